namespace Hookline.Engine.Input;

/// <summary>Keys and mouse buttons the game can read. Mouse buttons are keys so one map serves both.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>Key names as written in input scripts and key maps: enum names plus a few friendlier aliases.</summary>
public static class KeyNames
{
    /// <summary>One past the highest key value, for arrays indexed by key.</summary>
    public const int Count = (int)KeyCode.Mouse2 + 1;

    static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["MouseLeft"] = KeyCode.Mouse0, ["MouseRight"] = KeyCode.Mouse1, ["MouseMiddle"] = KeyCode.Mouse2,
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Shift"] = KeyCode.LeftShift,
        ["Ctrl"] = KeyCode.LeftControl, ["Control"] = KeyCode.LeftControl, ["Alt"] = KeyCode.LeftAlt,
        ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
    };

    /// <summary>Case-insensitive; also accepts a single digit ("1" is Alpha1). "None" and numeric values are refused.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (aliases.TryGetValue(name, out key)) return true;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        // Enum.TryParse would also take "42" or "A, B"; only plain names are keys.
        if (!name.All(char.IsAsciiLetterOrDigit)) return false;
        if (Enum.TryParse(name, ignoreCase: true, out key) && key != KeyCode.None && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0])) return true;
        key = KeyCode.None;
        return false;
    }

    public static KeyCode Parse(string name) =>
        TryParse(name, out var k) ? k : throw new FormatException($"Unknown key \"{name}\"");

    public static bool IsMouse(KeyCode k) => k is KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2;
}
