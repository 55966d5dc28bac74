/*
 * Feeds pointer presses to the on-screen controls and checks which axes, buttons and keys the
 * game's input then reports. Most tests take a host from Touch, move the mouse with Pointer and
 * run one frame before reading, because injected input is observed through the frame loop. One
 * test instead calls the control set directly with several pointer ids, and another draws the
 * overlay into RecordingPainter to inspect its shapes. The rule behind many of the checks is that
 * a press belongs to whatever it began on until it is released.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Xunit;
using In = Hookline.Engine.Input.Input;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Kits.TouchControls;
using Hookline.Tests.Engine.Input;
using Hookline.Tests.Engine.UI;

namespace Hookline.Tests.Kits.TouchControls;

using TouchControls = Hookline.Kits.TouchControls.TouchControls; // this folder's namespace would hide the class

public class TouchControlsTests
{
    /// <summary>
    /// GameInput.Of registers the game's content before Touch() casts the input system's pointer
    /// controls, so keep that order. The caller owns the returned host and must dispose it.
    /// </summary>
    static (GameHost host, InputSystem input) Touch()
    {
        var host = TestHost.Create();
        var input = GameInput.Of(host);
        input.Touch().Enabled = true;
        return (host, input);
    }

    /// <summary>
    /// The position goes in before the button, so a press lands at p. Calling this again with down
    /// true acts as a drag: the button is already held and only the position changes.
    /// </summary>
    static void Pointer(InputSystem input, Vector2 p, bool down)
    {
        input.InjectMousePosition(p);
        if (down) input.InjectKeyDown(KeyCode.Mouse0); else input.InjectKeyUp(KeyCode.Mouse0);
    }

    [Fact]
    public void Dragging_the_stick_drives_the_named_axes_and_the_press_does_not_fire()
    {
        using var screen = new ScreenSize(1280, 720); // two thirds of the reference size
        var (host, input) = Touch();
        using var _ = host;
        var stick = input.Touch().Stick!;
        var c = stick.ScreenCenter;
        float r = stick.ScreenRadius;
        // The layout is scaled with the screen: 260, 820 and 160 in reference units become about
        // 173.3, 546.7 and 106.7 pixels.
        Assert.Equal(260f * 2f / 3f, c.X, 3);
        Assert.Equal(820f * 2f / 3f, c.Y, 3);
        Assert.Equal(160f * 2f / 3f, r, 3);

        Pointer(input, c, down: true);
        host.RunOneFrame();
        Assert.True(stick.Pressed);
        // A press at the exact centre has no deflection, so the axis stays at zero although the
        // stick has taken the pointer.
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        Assert.False(In.GetButton("Fire1")); // the stick owns the press
        Assert.False(In.GetMouseButton(0));

        Pointer(input, c + new Vector2(r, 0), down: true);
        host.RunOneFrame();
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(1f, In.GetAxis("Horizontal"), 4); // analog, not eased
        Assert.Equal(0f, In.GetAxisRaw("Vertical"), 4);

        // Half way up (y down on screen): past the 8% dead zone, rescaled.
        Pointer(input, c + new Vector2(0, -r / 2), down: true);
        host.RunOneFrame();
        // Rescaling maps a deflection of 0.08 to 0 and 1 to 1, so one half gives 0.42 / 0.92,
        // about 0.457, with no jump at the edge of the dead zone.
        Assert.Equal((0.5f - 0.08f) / 0.92f, In.GetAxisRaw("Vertical"), 4);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"), 4);

        // Dragged far outside: clamped to the rim, still held by the stick.
        Pointer(input, c + new Vector2(-3 * r, 3 * r), down: true);
        host.RunOneFrame();
        // The offset (-3r, 3r) is cut to length 1 with its direction kept, so each part is about
        // 0.707. Vertical is negative because screen y grows downwards.
        Assert.Equal(-MathF.Sqrt(0.5f), In.GetAxisRaw("Horizontal"), 4);
        Assert.Equal(-MathF.Sqrt(0.5f), In.GetAxisRaw("Vertical"), 4);
        Assert.Equal(1f, stick.Value.Length(), 4);

        // The release happens far outside the rim and must still free the stick, with its value
        // back at zero within one frame.
        Pointer(input, c + new Vector2(-3 * r, 3 * r), down: false);
        host.RunOneFrame();
        Assert.False(stick.Pressed);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.Value);
    }

    /// <summary>
    /// KeyCode.None marks a control for which no key is checked; Hook must press both its button
    /// and E.
    /// </summary>
    [Theory]
    [InlineData("Jump", "Jump", KeyCode.None)]
    [InlineData("Fire", "Fire1", KeyCode.None)]
    [InlineData("Hook", "Grapple", KeyCode.E)]
    public void On_screen_buttons_hold_their_button_and_key(string widget, string button, KeyCode key)
    {
        var (host, input) = Touch();
        using var _ = host;
        var w = (VirtualButton)input.Touch().Find(widget)!;
        // Presses at 90% of the radius, so the whole disc has to respond and not just its middle.
        Pointer(input, w.ScreenCenter + new Vector2(w.ScreenRadius * 0.9f, 0), down: true);
        host.RunOneFrame();
        Assert.True(w.Pressed);
        // Down and up states last for a single frame, so each is read straight after the one frame
        // that follows its event.
        Assert.True(In.GetButtonDown(button));
        if (key != KeyCode.None) Assert.True(In.GetKeyDown(key));
        Pointer(input, w.ScreenCenter, down: false);
        host.RunOneFrame();
        Assert.True(In.GetButtonUp(button));
    }

    [Fact]
    public void A_press_that_misses_every_control_is_an_ordinary_click()
    {
        var (host, input) = Touch();
        using var _ = host;
        Pointer(input, new Vector2(Screen.width / 2f, 40), down: true);
        host.RunOneFrame();
        Assert.True(In.GetButtonDown("Fire1"));
        Assert.DoesNotContain(input.Touch().Widgets, w => w.Pressed);

        // Sliding onto a control while held does not hand the press over.
        var jump = input.Touch().Find("Jump")!;
        Pointer(input, jump.ScreenCenter, down: true);
        host.RunOneFrame();
        // The pointer now rests on Jump's centre, but its press began on no control, so neither
        // the widget nor its button reacts.
        Assert.False(jump.Pressed);
        Assert.False(In.GetButton("Jump"));
    }

    [Fact]
    public void Controls_ignore_the_mouse_when_off_or_while_the_cursor_is_locked()
    {
        // Built without the Touch helper, which would switch the controls on and hide the default.
        using var host = TestHost.Create();
        var input = GameInput.Of(host);
        Assert.False(input.Touch().Enabled); // desktop default
        var stick = input.Touch().Stick!;
        Pointer(input, stick.ScreenCenter + new Vector2(stick.ScreenRadius, 0), down: true);
        host.RunOneFrame();
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));
        Assert.True(In.GetButton("Fire1"));

        input.Touch().Enabled = true;
        In.cursorLocked = true;
        // Releases and presses again with a frame for each, because a press already under way is
        // not handed to a control. Only a new press really tests the locked cursor.
        Pointer(input, stick.ScreenCenter + new Vector2(stick.ScreenRadius, 0), down: false);
        host.RunOneFrame();
        Pointer(input, stick.ScreenCenter + new Vector2(stick.ScreenRadius, 0), down: true);
        host.RunOneFrame();
        Assert.False(stick.Pressed);
        Assert.Equal(0f, In.GetAxisRaw("Horizontal"));

        In.cursorLocked = false;
        Pointer(input, stick.ScreenCenter + new Vector2(stick.ScreenRadius, 0), down: false);
        host.RunOneFrame();
        Pointer(input, stick.ScreenCenter + new Vector2(stick.ScreenRadius, 0), down: true);
        host.RunOneFrame();
        // Same place and same sequence as in the locked round, so the full deflection shows that
        // the lock alone caused the zero there.
        Assert.Equal(1f, In.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void Several_pointers_each_hold_their_own_control()
    {
        var t = TouchControls.CreateDefault();
        t.Enabled = true;
        var stick = t.Stick!;
        var jump = t.Find("Jump")!;
        // PointerDown returns whether a control took the pointer, and the stick's value changes
        // within the call, so no host or frame is needed.
        Assert.True(t.PointerDown(3, stick.ScreenCenter + new Vector2(0, stick.ScreenRadius)));
        Assert.True(t.PointerDown(4, jump.ScreenCenter));
        Assert.False(t.PointerDown(5, jump.ScreenCenter)); // already held by pointer 4
        Assert.Equal(-1f, stick.Value.Y, 4);
        // Lifting pointer 3 frees only the stick it held; pointer 4 keeps Jump pressed.
        t.PointerUp(3);
        Assert.False(stick.Pressed);
        Assert.True(jump.Pressed);
    }

    /// <summary>
    /// Stores triangles and texts and ignores the other drawing calls, so the assertions speak only
    /// of those two.
    /// </summary>
    sealed class RecordingPainter : IPainter2D
    {
        public readonly List<(Vector2 a, Vector2 b, Vector2 c, Color color)> triangles = new();
        public readonly List<string> texts = new();
        public void FillRect(Rect r, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => triangles.Add((a, b, c, color));
        public void DrawTexture(Texture2D texture, Rect uv, Rect dest, Color tint, float rotationDegrees = 0f) { }
        public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) => texts.Add(text);
        /// <summary>
        /// Gives a fixed size without a font: four characters at size 20 measure 40 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.5f, pixelSize);
        public void PushClip(Rect r) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_overlay_draws_each_control_inside_its_circle_and_shows_presses()
    {
        var (host, input) = Touch();
        using var _ = host;
        var overlay = new TouchControlsOverlay(input.Touch());
        var jump = input.Touch().Find("Jump")!;

        var p = new RecordingPainter();
        overlay.DrawOverlay(p);
        Assert.NotEmpty(p.triangles);
        Assert.Contains("JUMP", p.texts);
        // Each corner must lie within some control's circle; the 0.01 allows for float rounding.
        foreach (var (a, b, c, _) in p.triangles)
            foreach (var v in new[] { a, b, c })
                Assert.Contains(input.Touch().Widgets, w => Vector2.Distance(v, w.ScreenCenter) <= w.ScreenRadius + 0.01f);
        // With nothing pressed the colour must be absent, or finding it after the press would
        // prove nothing.
        Assert.DoesNotContain(p.triangles, t => t.color == overlay.PressedColor);

        Pointer(input, jump.ScreenCenter, down: true);
        host.RunOneFrame();
        // The lists only grow, so each drawing gets a new painter.
        p = new RecordingPainter();
        overlay.DrawOverlay(p);
        // Relies on the overlay putting the control's centre in the first corner of its triangles.
        Assert.Contains(p.triangles, t => t.color == overlay.PressedColor && Vector2.Distance(t.a, jump.ScreenCenter) < 0.01f);

        // Jump is still held here, so being switched off must win over a press.
        input.Touch().Enabled = false;
        p = new RecordingPainter();
        overlay.DrawOverlay(p);
        Assert.Empty(p.triangles);
    }
}
