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

/// <summary>The table from names to bindings. Change it freely at run time (rebinding, tests).</summary>
public sealed class InputMap
{
    readonly Dictionary<string, List<ButtonBinding>> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);

    public IEnumerable<string> ButtonNames => buttons.Keys;
    public IEnumerable<string> AxisNames => axes.Keys;

    /// <summary>Replaces the bindings of a button (creating it if new).</summary>
    public void SetButton(string name, params ButtonBinding[] bindings) => buttons[name] = new List<ButtonBinding>(bindings);

    public void AddBinding(string button, ButtonBinding binding)
    {
        if (!buttons.TryGetValue(button, out var list)) buttons[button] = list = new List<ButtonBinding>();
        if (!list.Contains(binding)) list.Add(binding);
    }

    public bool RemoveBinding(string button, ButtonBinding binding) => buttons.TryGetValue(button, out var list) && list.Remove(binding);
    public bool RemoveButton(string name) => buttons.Remove(name);
    public bool HasButton(string name) => buttons.ContainsKey(name);

    public IReadOnlyList<ButtonBinding> GetBindings(string button) =>
        buttons.TryGetValue(button, out var list) ? list : Array.Empty<ButtonBinding>();

    public void SetAxis(AxisDefinition axis) => axes[axis.Name] = axis;
    public bool RemoveAxis(string name) => axes.Remove(name);
    public bool TryGetAxis(string name, out AxisDefinition axis) => axes.TryGetValue(name, out axis!);
    public AxisDefinition? GetAxis(string name) => axes.GetValueOrDefault(name);

    /// <summary>The game's bindings for keyboard and mouse, a gamepad, and the on-screen controls.</summary>
    public static InputMap CreateDefault()
    {
        var m = new InputMap();
        m.SetAxis(new AxisDefinition("Horizontal").WithKeys(KeyCode.A, KeyCode.D).WithKeys(KeyCode.LeftArrow, KeyCode.RightArrow).WithPad(PadAxis.LeftX));
        m.SetAxis(new AxisDefinition("Vertical").WithKeys(KeyCode.S, KeyCode.W).WithKeys(KeyCode.DownArrow, KeyCode.UpArrow).WithPad(PadAxis.LeftY));
        // Mouse Y up is positive, while window pixels grow downwards.
        m.SetAxis(new AxisDefinition("Mouse X") { Sensitivity = 0, DeadZone = 0.1f }.WithMouse(MouseAxis.X, 0.1f).WithPad(PadAxis.RightX));
        m.SetAxis(new AxisDefinition("Mouse Y") { Sensitivity = 0, DeadZone = 0.1f }.WithMouse(MouseAxis.Y, -0.1f).WithPad(PadAxis.RightY));
        m.SetAxis(new AxisDefinition("Mouse ScrollWheel") { Sensitivity = 0, DeadZone = 0 }.WithMouse(MouseAxis.ScrollWheel, 0.1f));

        m.SetButton("Fire1", KeyCode.Mouse0, KeyCode.LeftControl, PadButton.RightTrigger, PadButton.West);
        m.SetButton("Fire2", KeyCode.Mouse1, KeyCode.LeftAlt, PadButton.LeftTrigger);
        m.SetButton("Jump", KeyCode.Space, PadButton.South);
        m.SetButton("Submit", KeyCode.Return, PadButton.South);
        m.SetButton("Cancel", KeyCode.Escape, PadButton.East);
        m.SetButton("Grapple", KeyCode.E, PadButton.RightBumper);
        m.SetButton("Sprint", KeyCode.LeftShift, KeyCode.RightShift, PadButton.LeftStick);
        return m;
    }
}
