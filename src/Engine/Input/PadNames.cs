/*
 * Turns gamepad names into enum values, ignoring case and outer spaces and returning false for
 * unknown text; buttons try a table of short names before the enum names, axes take enum names
 * only.
 */
namespace Hookline.Engine.Input;

/// <summary>Gamepad button and axis names as written in input scripts: the usual face and shoulder names, or the enum names.</summary>
public static class PadNames
{
    static readonly Dictionary<string, PadButton> buttons = new(StringComparer.OrdinalIgnoreCase)
    {
        ["A"] = PadButton.South, ["B"] = PadButton.East, ["X"] = PadButton.West, ["Y"] = PadButton.North,
        ["LB"] = PadButton.LeftBumper, ["RB"] = PadButton.RightBumper, ["LT"] = PadButton.LeftTrigger, ["RT"] = PadButton.RightTrigger,
        ["LS"] = PadButton.LeftStick, ["RS"] = PadButton.RightStick, ["Select"] = PadButton.Back,
        ["Up"] = PadButton.DPadUp, ["Down"] = PadButton.DPadDown, ["Left"] = PadButton.DPadLeft, ["Right"] = PadButton.DPadRight,
    };

    public static bool TryParseButton(string? name, out PadButton button)
    {
        // On failure this stays South, a real button, so callers must check the result.
        button = default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (buttons.TryGetValue(name, out button)) return true;
        // Letters only, because Enum.TryParse would also take "3" or "South, East"; "Start"
        // resolves here.
        return name.All(char.IsAsciiLetter) && Enum.TryParse(name, ignoreCase: true, out button);
    }

    public static bool TryParseAxis(string? name, out PadAxis axis)
    {
        axis = default;
        // "LeftTrigger" parses here and as a button, but "LT" only as a button.
        return !string.IsNullOrWhiteSpace(name) && name.Trim().All(char.IsAsciiLetter) && Enum.TryParse(name.Trim(), ignoreCase: true, out axis);
    }
}
