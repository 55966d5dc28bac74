
namespace Hookline.Game.Content.Menus;

/// <summary>What the menus say about each character: its price in coins and a one-line role.</summary>
public static class MenuCharacters
{
    /// <summary>Character i's price; character 0 is free and unlocked from the start.</summary>
    public static readonly int[] Prices = [0, 1000, 2000, 3500, 5000];

    public static string Name(int i) => Characters.Characters.Get(i).name;

    // Made once: the labels ask every frame.
    static readonly string[] Titles = Characters.Characters.All.Select(c => c.name.ToUpperInvariant()).ToArray();
    static readonly string[] Roles = Characters.Characters.All.Select(c => c.weapon.name.ToUpperInvariant()).ToArray();

    /// <summary>The name as the stage's plate shows it.</summary>
    public static string Title(int i) => Titles[Math.Clamp(i, 0, Titles.Length - 1)];

    public static string Role(int i) => Roles[Math.Clamp(i, 0, Roles.Length - 1)];
}
