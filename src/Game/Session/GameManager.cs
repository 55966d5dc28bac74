namespace Hookline.Game.Session;

/// <summary>The run's session: what the player chose and how the running level ended. Never saved.</summary>
public class GameManager
{
    /// <summary>The current host's session, made on first use.</summary>
    public static GameManager Instance => SessionRecords.Current.Session ??= new GameManager();

    public int currentPlayer = 0;
    public int currentLevel = 0;
    public GameModes currentGameMode = GameModes.CarrerMode;
    public int CurrentPlayer = 0;
    public bool savedataInitialized = false;
    public int totalEnemies = 0;
    public string GameStatus = "Fail";
    public bool isPlayerUnlockedWithRewarded = false;
    public int currentPlayerOnce = 0;

    /// <summary>Forgets the session, as a restart of the game would.</summary>
    internal static void ResetForTests() => SessionRecords.Current.Session = null;
}
