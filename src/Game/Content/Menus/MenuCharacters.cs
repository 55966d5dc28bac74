using Hookline.Game.Content.Characters;

namespace Hookline.Game.Content.Menus;

/// <summary>What the menus say about each character: its price in coins and a one-line role.</summary>
public static class MenuCharacters
{
    /// <summary>Character i's price; character 0 is free and unlocked from the start.</summary>
    public static readonly int[] Prices = [0, 1000, 2000, 3500, 5000];

    public static string Name(int i) => Characters.Characters.Get(i).name;

    public static string Role(int i) => Characters.Characters.Get(i).weapon.name.ToUpperInvariant();
}
