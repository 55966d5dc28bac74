using Hookline.Engine.Core;

namespace Hookline.Game.Content;

/// <summary>The menus' colours, shared so the screens look like one game.</summary>
internal static class MenuPalette
{
    public static readonly Color Night = Color.Hex("#0d1117");
    public static readonly Color Skyline = Color.Hex("#151d2a");
    public static readonly Color Panel = Color.Hex("#1b2433");
    public static readonly Color Track = Color.Hex("#243044");
    public static readonly Color Accent = Color.Hex("#ffb02e");
    public static readonly Color AccentDeep = Color.Hex("#e07a10");
    public static readonly Color Title = Color.Hex("#f4f6fb");
    public static readonly Color Muted = Color.Hex("#8b98ad");
    public static readonly Color Coin = Color.Hex("#ffd54a");
}
