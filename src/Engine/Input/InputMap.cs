namespace Hookline.Engine.Input;

/// <summary>Buttons of the first gamepad, by position (South is A on most pads).</summary>
public enum PadButton
{
    South, East, West, North,
    LeftBumper, RightBumper, LeftTrigger, RightTrigger,
    Back, Start, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>Analog inputs of the first gamepad. Sticks are −1..1 with up positive; triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum MouseAxis { X, Y, ScrollWheel }

/// <summary>One way to hold a named button: a key (or mouse button) or a gamepad button.</summary>
public readonly record struct ButtonBinding(KeyCode Key, PadButton? Pad = null)
{
    public static implicit operator ButtonBinding(KeyCode key) => new(key);
    public static implicit operator ButtonBinding(PadButton pad) => new(KeyCode.None, pad);
    public override string ToString() => Pad is { } p ? $"Pad.{p}" : Key.ToString();
}

/// <summary>
/// A named axis: key pairs give a digital value that <see cref="Input.GetAxis"/> eases towards at
/// <see cref="Sensitivity"/> (and back to rest at <see cref="Gravity"/>) units per second; gamepad,
/// mouse and on-screen sources are analog and pass through unsmoothed. The strongest source wins.
/// </summary>
public sealed class AxisDefinition
{
    public string Name { get; }
    public List<(KeyCode negative, KeyCode positive)> Keys { get; } = new();
    public List<(PadAxis axis, float scale)> PadAxes { get; } = new();
    public MouseAxis? Mouse { get; set; }
    /// <summary>Per pixel for mouse motion, per notch for the wheel.</summary>
    public float MouseScale { get; set; } = 0.1f;
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;
    /// <summary>Reversing direction jumps through zero instead of easing across it.</summary>
    public bool Snap { get; set; } = true;
    /// <summary>Stick values below this are rest; above, rescaled so the range stays 0..1.</summary>
    public float DeadZone { get; set; } = 0.19f;

    public AxisDefinition(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public AxisDefinition WithKeys(KeyCode negative, KeyCode positive) { Keys.Add((negative, positive)); return this; }
    public AxisDefinition WithPad(PadAxis axis, float scale = 1f) { PadAxes.Add((axis, scale)); return this; }
    public AxisDefinition WithMouse(MouseAxis axis, float scale) { Mouse = axis; MouseScale = scale; return this; }
}

/// <summary>
/// The table from names to bindings; a fresh map has none (the game declares its own). Change it freely at
/// run time (rebinding, tests).
/// </summary>
public sealed class InputMap
{
    readonly Dictionary<string, List<ButtonBinding>> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);
    readonly List<(string button, KeyCode key)> keyEchoes = new();

    // The key collections themselves (not IEnumerable): the input system walks them every frame, and their
    // enumerators are structs.
    public Dictionary<string, List<ButtonBinding>>.KeyCollection ButtonNames => buttons.Keys;
    public Dictionary<string, AxisDefinition>.KeyCollection AxisNames => axes.Keys;
    /// <summary>Keys that read as held while their button is held (see <see cref="EchoKey"/>).</summary>
    public IReadOnlyList<(string button, KeyCode key)> KeyEchoes => keyEchoes;

    /// <summary>Replaces the bindings of a button (creating it if new).</summary>
    public void SetButton(string name, params ButtonBinding[] bindings) => buttons[name] = new List<ButtonBinding>(bindings);

    public bool HasButton(string name) => buttons.ContainsKey(name);

    public IReadOnlyList<ButtonBinding> GetBindings(string button) =>
        buttons.TryGetValue(button, out var list) ? list : Array.Empty<ButtonBinding>();

    /// <summary>
    /// While the button is held, by any of its bindings or by a source (the on-screen controls), the key
    /// reads as held too: code that reads the key then works with every device bound to the button.
    /// </summary>
    public void EchoKey(string button, KeyCode key)
    {
        if (key == KeyCode.None) throw new ArgumentException("a key to echo is needed", nameof(key));
        if (!keyEchoes.Contains((button, key))) keyEchoes.Add((button, key));
    }

    public bool RemoveKeyEcho(string button, KeyCode key) => keyEchoes.Remove((button, key));

    public void SetAxis(AxisDefinition axis) => axes[axis.Name] = axis;
    public bool TryGetAxis(string name, out AxisDefinition axis) => axes.TryGetValue(name, out axis!);
    public AxisDefinition? GetAxis(string name) => axes.GetValueOrDefault(name);
}
