namespace Hookline.Game.Level;

/// <summary>What one level is: its number (from 1), a line for the player, its time limit and its enemies by kind.</summary>
[Serializable]
public class LevelInfo
{
    public int levelNo;
    public string description = "";
    /// <summary>The clock's start, in whole seconds.</summary>
    public int time;
    public int pistolEnemies;
    public int rifleEnemies;
    public int meleeEnemies;

    public int totalEnemies => pistolEnemies + rifleEnemies + meleeEnemies;

    /// <summary>A time limit for a level that has none (or a broken one).</summary>
    public const int FallbackTime = 120;

    /// <summary>
    /// The ten levels. Level n has n + 1 enemies in the cycle melee, pistol, rifle, spread over the whole
    /// city. The clock gives 75 s plus 25 s for each of the first four enemies and 18 s for each further
    /// one (the more of them, the closer together they stand): about what it takes to run from fight to
    /// fight, so a player who dawdles, or takes the long way round, runs out.
    /// </summary>
    public static LevelInfo[] Defaults(int levels = 10)
    {
        var all = new LevelInfo[levels];
        for (int i = 0; i < levels; i++)
        {
            int enemies = i + 2;
            all[i] = new LevelInfo
            {
                levelNo = i + 1,
                description = Describe(i + 1, enemies),
                time = TimeFor(enemies),
                meleeEnemies = (enemies + 2) / 3,
                pistolEnemies = (enemies + 1) / 3,
                rifleEnemies = enemies / 3,
            };
        }
        return all;
    }

    public static int TimeFor(int enemies) => 75 + 25 * Math.Min(enemies, 4) + 18 * Math.Max(0, enemies - 4);

    static string Describe(int level, int enemies) => level switch
    {
        1 => "Two of the gang are loose in the streets. Find them and take them down before the clock runs out.",
        _ when level == 10 => $"The whole gang is out: {enemies} of them. Clear the city.",
        _ => $"Level {level}: {enemies} enemies in the city. Take every one of them down before the clock runs out.",
    };
}
