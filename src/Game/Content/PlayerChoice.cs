using Hookline.Game.Content.Characters;
namespace Hookline.Game.Content;

/// <summary>The character asked for on the command line (--character N); test scenes play it when set.</summary>
public static class PlayerChoice
{
    public static int? CharacterOverride { get; set; }

    /// <summary>The override when there is one in range, else <paramref name="fallback"/>.</summary>
    public static int Character(int fallback = 0) =>
        CharacterOverride is int n && n >= 0 && n < Characters.Characters.Count ? n : fallback;
}
