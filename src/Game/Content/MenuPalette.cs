/*
 * Holds the colours and text sizes that the menu builders share, so a value changed here shows on
 * each screen that uses it. Fainter variants are made where they are needed with WithAlpha, such
 * as the backdrop's windows in Accent at 0.22.
 */
using Hookline.Engine.Core;

namespace Hookline.Game.Content;

/// <summary>The menus' colours, shared so the screens look like one game.</summary>
internal static class MenuPalette
{
    public static readonly Color Night = Color.Hex("#0d1117");
    public static readonly Color Skyline = Color.Hex("#151d2a");
    public static readonly Color Panel = Color.Hex("#1b2433");
    public static readonly Color PanelEdge = Color.Hex("#2e3b52");
    public static readonly Color Track = Color.Hex("#243044");
    public static readonly Color Accent = Color.Hex("#ffb02e");
    public static readonly Color AccentDeep = Color.Hex("#e07a10");
    public static readonly Color Title = Color.Hex("#f4f6fb");
    public static readonly Color Muted = Color.Hex("#8b98ad");
    public static readonly Color Ink = Color.Hex("#1a1206");
    public static readonly Color Coin = Color.Hex("#ffd54a");
    public static readonly Color CoinDeep = Color.Hex("#d99a1e");
    public static readonly Color Success = Color.Hex("#3ccf8e");
    public static readonly Color Danger = Color.Hex("#ff5d5d");
    public static readonly Color Locked = Color.Hex("#4a556a");
    public static readonly Color Focus = Color.Hex("#ffffff");
    /// <summary>
    /// The last two of the eight digits are the alpha: cc is 204 of 255, or 0.8.
    /// </summary>
    public static readonly Color Scrim = Color.Hex("#05080ccc");
}

/// <summary>The menus' type scale, in canvas units.</summary>
internal static class MenuType
{
    /// <summary>
    /// Callers may step off the scale by adding to it: Title + 4 gives the play button 52.
    /// </summary>
    public const int Display = 96, Heading = 64, Title = 48, Button = 40, Body = 32, Caption = 26;
}
