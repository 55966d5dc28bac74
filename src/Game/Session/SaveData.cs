namespace Hookline.Game.Session;

/// <summary>The player's persistent progress; its fields are the keys of "SavedGame.json", in order.</summary>
[Serializable]
public class SaveData
{
    public const int CharacterCount = 5;

    /// <summary>The levels a player can clear; levelNo counts the cleared ones, so it reaches this number.</summary>
    public const int PlayableLevels = 10;

    /// <summary>The current host's live record; made with the defaults on first use. The menus install a fresh one before loading.</summary>
    public static SaveData Instance
    {
        get => SessionRecords.Current.Progress ??= new SaveData();
        set => SessionRecords.Current.Progress = value;
    }

    public int Coins;
    public List<ModeProps> Modes;
    public string hashOfSaveData = "";
    public int playerNo;
    public int levelNo;
    public bool[] playersLocked;
    public float sound;
    public float music;
    public int qualityIndex;

    public SaveData()
    {
        Coins = 0;
        Modes = new List<ModeProps>();
        playerNo = 0;
        levelNo = 0;
        playersLocked = Enumerable.Range(0, CharacterCount).Select(i => i != 0).ToArray(); // only the first is free
        sound = 1f;
        music = 1f;
        qualityIndex = 0;
    }

    /// <summary>Every persistent field but the digest; the list and the array are taken as they are, not copied.</summary>
    public SaveData(int coins, List<ModeProps> _modes, int _playerNo, int _levelNo, bool[] _player, float _sound, float _music, int _qualityIndex)
    {
        Coins = coins;
        Modes = _modes;
        playerNo = _playerNo;
        levelNo = _levelNo;
        playersLocked = _player;
        sound = _sound;
        music = _music;
        qualityIndex = _qualityIndex;
    }

    /// <summary>Adds a reward or a cost; the balance stops at the ends of its range instead of wrapping round.</summary>
    public void AddCoins(int amount) => Coins = (int)Math.Clamp((long)Coins + amount, int.MinValue, int.MaxValue);

    internal static void ResetForTests() => SessionRecords.Current.Progress = null;
}

[Serializable]
public class ModeProps
{
    public bool isLocked = false;
}
