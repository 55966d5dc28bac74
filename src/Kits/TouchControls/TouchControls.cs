using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Kits.TouchControls;

/// <summary>An on-screen control. Geometry is in 1920x1080 reference pixels, scaled to the window.</summary>
public abstract class TouchWidget
{
    public string Name { get; set; } = "";
    public Vector2 Center { get; set; }
    public float Radius { get; set; }
    public bool Visible { get; set; } = true;
    /// <summary>A pointer went down on this widget and has not been lifted.</summary>
    public bool Pressed => PointerId is not null;
    public int? PointerId { get; internal set; }

    public Vector2 ScreenCenter => new(Center.X * Screen.width / ScriptedInput.ReferenceWidth, Center.Y * Screen.height / ScriptedInput.ReferenceHeight);
    /// <summary>Circles stay round in windows of any shape: the smaller of the two scales.</summary>
    public float ScreenRadius => Radius * MathF.Min(Screen.width / ScriptedInput.ReferenceWidth, Screen.height / ScriptedInput.ReferenceHeight);

    /// <summary>How far out a press still lands on the widget, as a factor of its radius.</summary>
    public float HitSlop { get; set; } = 1f;

    public bool HitTest(Vector2 windowPixels) => Vector2.Distance(windowPixels, ScreenCenter) <= ScreenRadius * HitSlop;

    internal virtual void OnDown(Vector2 p) { }
    internal virtual void OnDrag(Vector2 p) { }
    internal virtual void OnUp() { }
    internal abstract void Contribute(InputFrame frame);
}

/// <summary>A thumb stick: the knob follows the pointer within the base circle and drives two named axes.</summary>
public sealed class VirtualStick : TouchWidget
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Fraction of the radius that still reads as rest.</summary>
    public float DeadZone { get; set; } = 0.08f;
    /// <summary>x right, y up, inside the unit circle.</summary>
    public Vector2 Value { get; private set; }
    /// <summary>Knob centre in window pixels, for drawing.</summary>
    public Vector2 ScreenKnob => ScreenCenter + new Vector2(Value.X, -Value.Y) * ScreenRadius;

    public VirtualStick() => HitSlop = 1.3f;

    internal override void OnDown(Vector2 p) => OnDrag(p);

    internal override void OnDrag(Vector2 p)
    {
        float r = ScreenRadius;
        if (r <= 0) { Value = Vector2.Zero; return; }
        var d = (p - ScreenCenter) / r;
        d.Y = -d.Y;
        float len = d.Length();
        if (len > 1f) d /= len;
        len = MathF.Min(len, 1f);
        // Rescale past the dead zone so the value still reaches 1 at the rim.
        Value = len <= DeadZone ? Vector2.Zero : d * ((len - DeadZone) / (1f - DeadZone) / len);
    }

    internal override void OnUp() => Value = Vector2.Zero;

    internal override void Contribute(InputFrame frame)
    {
        if (Value == Vector2.Zero) return;
        frame.SetAxis(HorizontalAxis, Value.X);
        frame.SetAxis(VerticalAxis, Value.Y);
    }
}

/// <summary>A round button that holds a named button and/or a key while pressed.</summary>
public sealed class VirtualButton : TouchWidget
{
    public string? Button { get; set; }
    public KeyCode Key { get; set; }
    public string Label { get; set; } = "";

    internal override void Contribute(InputFrame frame)
    {
        if (!Pressed) return;
        if (Button is not null) frame.HoldButton(Button);
        frame.HoldKey(Key);
    }
}

/// <summary>
/// The on-screen controls: a stick and buttons driving the same named axes, buttons and keys as the
/// keyboard. Pointers (the mouse is pointer 0) that go down on a widget belong to it until lifted.
/// Give them to <see cref="InputSystem.PointerControls"/> and draw them with a <see cref="TouchControlsOverlay"/>.
/// </summary>
public sealed class TouchControls : IPointerControls
{
    readonly List<TouchWidget> widgets = new();
    readonly Dictionary<int, TouchWidget?> pointers = new();

    public bool Enabled { get; set; }
    public IReadOnlyList<TouchWidget> Widgets => widgets;

    public T Add<T>(T widget) where T : TouchWidget { widgets.Add(widget); return widget; }
    public bool Remove(TouchWidget widget) { Release(widget); return widgets.Remove(widget); }
    public TouchWidget? Find(string name) => widgets.Find(w => w.Name == name);
    public VirtualStick? Stick => widgets.OfType<VirtualStick>().FirstOrDefault();

    /// <summary>
    /// The standard layout, off until enabled: the stick bottom left; fire, jump and the hook bottom right,
    /// driving the game's names for them (the kit's defaults are the usual ones). The hook holds only its
    /// button: a game whose hook reads a key echoes that key from the button.
    /// </summary>
    public static TouchControls CreateDefault(string horizontalAxis = "Horizontal", string verticalAxis = "Vertical",
        string fireButton = "Fire1", string jumpButton = "Jump", string hookButton = "Grapple")
    {
        var t = new TouchControls();
        t.Add(new VirtualStick { Name = "Move", HorizontalAxis = horizontalAxis, VerticalAxis = verticalAxis, Center = new(260, 820), Radius = 160 });
        t.Add(new VirtualButton { Name = "Fire", Label = "FIRE", Button = fireButton, Center = new(1760, 760), Radius = 90 });
        t.Add(new VirtualButton { Name = "Jump", Label = "JUMP", Button = jumpButton, Center = new(1600, 920), Radius = 85 });
        t.Add(new VirtualButton { Name = "Hook", Label = "HOOK", Button = hookButton, Center = new(1580, 700), Radius = 75 });
        return t;
    }

    /// <summary>Returns whether a widget took the pointer. Topmost (last added) wins.</summary>
    public bool PointerDown(int id, Vector2 windowPixels)
    {
        PointerUp(id);
        TouchWidget? hit = null;
        if (Enabled)
            for (int i = widgets.Count - 1; i >= 0 && hit is null; i--)
                if (widgets[i].Visible && !widgets[i].Pressed && widgets[i].HitTest(windowPixels)) hit = widgets[i];
        pointers[id] = hit;
        if (hit is not null) { hit.PointerId = id; hit.OnDown(windowPixels); }
        return hit is not null;
    }

    public void PointerMove(int id, Vector2 windowPixels)
    {
        if (pointers.TryGetValue(id, out var w) && w is not null) w.OnDrag(windowPixels);
    }

    public void PointerUp(int id)
    {
        if (!pointers.Remove(id, out var w) || w is null) return;
        w.PointerId = null;
        w.OnUp();
    }

    public bool IsPointerDown(int id) => pointers.ContainsKey(id);
    /// <summary>The pointer went down on a widget: clicks under it should not reach the game or the UI.</summary>
    public bool Captures(int id) => pointers.TryGetValue(id, out var w) && w is not null;

    public void ReleaseAll()
    {
        foreach (var id in pointers.Keys.ToArray()) PointerUp(id);
    }

    void Release(TouchWidget w)
    {
        if (w.PointerId is { } id) PointerUp(id);
    }

    /// <summary>Feeds one pointer's state for this frame: down, drag or up as it changed.</summary>
    public void TrackPointer(int id, Vector2 windowPixels, bool down)
    {
        bool wasDown = IsPointerDown(id);
        if (down && !wasDown) PointerDown(id, windowPixels);
        else if (down) PointerMove(id, windowPixels);
        else if (wasDown) PointerUp(id);
    }

    public void Contribute(InputFrame frame)
    {
        if (!Enabled) return;
        foreach (var w in widgets) if (w.Visible) w.Contribute(frame);
    }
}
