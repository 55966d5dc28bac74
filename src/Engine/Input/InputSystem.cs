using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Input;

/// <summary>
/// Builds each frame's input before anything else runs: window devices (when there is a window),
/// the scripted input, code-injected input, extra sources and the on-screen controls all feed one
/// <see cref="InputFrame"/>. Pressed and released are the difference from the previous frame's held
/// state, so a key that went down and up between two frames is still seen as pressed once.
/// </summary>
public sealed class InputSystem : HostSystem
{
    /// <summary>Poll Raylib's keyboard, mouse and gamepad (the App's window runs).</summary>
    public bool UseWindowDevices { get; }

    public override int Order => int.MinValue;

    /// <summary>The bindings; empty until the game sets its own.</summary>
    public InputMap Map { get; set; } = new();
    /// <summary>On-screen controls, if the game has any.</summary>
    public IPointerControls? PointerControls { get; set; }
    /// <summary>Input set by code: tests, bots, and the scripted input plays into it.</summary>
    public InputInjector Injected { get; } = new();
    public ScriptedInput? Script { get; set; }
    /// <summary>Writes the player's input (window devices and the script, not code or bots) for a replay.</summary>
    public InputRecorder? Recorder { get; set; }
    /// <summary>Where a script's window sizes go (the App: the window, or the headless screen).</summary>
    public Action<int, int>? Resize { get; set; }
    // The script's own injector, so a recording tells it apart from what code and bots inject.
    readonly InputInjector scripted = new();
    public bool CursorLocked { get; set; }
    /// <summary>
    /// Something over the whole game (a full-screen ad) that sees each frame's input first; when it
    /// takes the frame, the game gets none of it but the pointer's position.
    /// </summary>
    public Func<InputFrame, bool>? Capture { get; set; }

    readonly List<IInputSource> sources = new();
    RaylibInputSource? window;
    readonly InputFrame frame = new();

    bool[] held = new bool[KeyNames.Count], prevHeld = new bool[KeyNames.Count];
    bool[] padHeld = new bool[InputFrame.PadButtonCount], prevPadHeld = new bool[InputFrame.PadButtonCount];
    readonly float[] padAxes = new float[InputFrame.PadAxisCount];

    sealed class ButtonState { public bool held, prev; }
    sealed class AxisState { public float raw, smoothedKeys, value; }
    readonly Dictionary<string, ButtonState> buttons = new(StringComparer.Ordinal);
    readonly Dictionary<string, AxisState> axes = new(StringComparer.Ordinal);
    readonly HashSet<string> warnedNames = new(StringComparer.Ordinal);

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";
    public bool AnyKeyDown { get; private set; }
    public bool AnyKey { get; private set; }
    /// <summary>Frames built so far.</summary>
    public int FramesBuilt { get; private set; }

    /// <param name="windowDevices">Poll the window's devices; only with a window open.</param>
    public InputSystem(bool windowDevices = false)
    {
        UseWindowDevices = windowDevices;
        MousePosition = new Vector2(Screen.width / 2f, Screen.height / 2f);
    }

    public void AddSource(IInputSource source) { if (!sources.Contains(source)) sources.Add(source); }

    public override void OnFrameStart() => BuildFrame(Host.UnscaledDeltaTime, Host.RealTime);

    /// <summary>One frame of input. The host calls it; exposed for tools that step input alone.</summary>
    public void BuildFrame(double dt, double realTime)
    {
        frame.Clear();
        if (UseWindowDevices)
        {
            window ??= new RaylibInputSource();
            window.CursorLocked = CursorLocked;
            window.Contribute(frame);
            if (window.MouseMoved) { Injected.ForgetPosition(); scripted.ForgetPosition(); }
        }
        if (Script is { } script)
        {
            script.Advance(realTime, scripted, Resize);
            scripted.Contribute(frame);
        }
        Recorder?.Observe(frame, dt, realTime, Screen.width, Screen.height);
        Injected.Contribute(frame);
        foreach (var s in sources) s.Contribute(frame);
        if (Capture is { } capture && capture(frame)) frame.ClearKeepingPointer();

        if (frame.MousePosition is { } p) MousePosition = p;
        MouseDelta = frame.MouseDelta;
        MouseScrollDelta = frame.Scroll;

        // The mouse is touch pointer 0 while the cursor is free; a press that lands on a control is the control's.
        if (PointerControls is { } touch)
        {
            if (touch.Enabled && !CursorLocked)
            {
                touch.TrackPointer(0, MousePosition, frame.IsKeyHeld(KeyCode.Mouse0));
                if (touch.Captures(0)) frame.keys[(int)KeyCode.Mouse0] = false;
            }
            else touch.ReleaseAll();
            touch.Contribute(frame);
        }

        (prevHeld, held) = (held, prevHeld);
        Array.Copy(frame.keys, held, held.Length);
        (prevPadHeld, padHeld) = (padHeld, prevPadHeld);
        Array.Copy(frame.padButtons, padHeld, padHeld.Length);
        Array.Copy(frame.padAxes, padAxes, padAxes.Length);
        InputString = frame.text.ToString();

        bool anyDown = false, any = false;
        for (int i = 1; i < held.Length; i++) { any |= held[i]; anyDown |= held[i] && !prevHeld[i]; }
        for (int i = 0; i < padHeld.Length; i++) { any |= padHeld[i]; anyDown |= padHeld[i] && !prevPadHeld[i]; }
        AnyKey = any; AnyKeyDown = anyDown;

        UpdateButtons();
        EchoKeys();
        UpdateAxes((float)dt);
        FramesBuilt++;
    }

    void UpdateButtons()
    {
        foreach (var name in Map.ButtonNames) if (!buttons.ContainsKey(name)) buttons[name] = new ButtonState();
        foreach (var name in frame.buttons) if (!buttons.ContainsKey(name)) buttons[name] = new ButtonState();
        foreach (var (name, st) in buttons)
        {
            bool h = frame.buttons.Contains(name);
            if (!h)
            {
                var bindings = Map.GetBindings(name);
                for (int i = 0; i < bindings.Count && !h; i++) // indexed: no boxed enumerator each frame
                {
                    var b = bindings[i];
                    h = b.Pad is { } pb ? padHeld[(int)pb] : b.Key != KeyCode.None && held[(int)b.Key];
                }
            }
            st.prev = st.held;
            st.held = h;
        }
    }

    // The held keys become the previous frame's next time, so an echoed key goes down and up with its button.
    void EchoKeys()
    {
        var echoes = Map.KeyEchoes;
        for (int i = 0; i < echoes.Count; i++)
            if (buttons.TryGetValue(echoes[i].button, out var st) && st.held) held[(int)echoes[i].key] = true;
    }

    void UpdateAxes(float dt)
    {
        foreach (var name in Map.AxisNames) if (!axes.ContainsKey(name)) axes[name] = new AxisState();
        foreach (var name in frame.axes.Keys) if (!axes.ContainsKey(name)) axes[name] = new AxisState();
        foreach (var (name, st) in axes)
        {
            float keys = 0f, analog = frame.axes.GetValueOrDefault(name);
            if (Map.TryGetAxis(name, out var def))
            {
                foreach (var (neg, pos) in def.Keys)
                    keys += (pos != KeyCode.None && held[(int)pos] ? 1f : 0f) - (neg != KeyCode.None && held[(int)neg] ? 1f : 0f);
                keys = Math.Clamp(keys, -1f, 1f);
                foreach (var (axis, scale) in def.PadAxes) analog = Stronger(analog, ApplyDeadZone(padAxes[(int)axis], def.DeadZone) * scale);
                if (def.Mouse is { } m)
                {
                    float mv = m switch { MouseAxis.X => MouseDelta.X, MouseAxis.Y => MouseDelta.Y, _ => MouseScrollDelta.Y };
                    analog = Stronger(analog, mv * def.MouseScale);
                }
                st.smoothedKeys = Ease(st.smoothedKeys, keys, def, dt);
            }
            else st.smoothedKeys = 0f;
            st.raw = Stronger(keys, analog);
            st.value = Stronger(st.smoothedKeys, analog);
        }
    }

    static float Ease(float current, float target, AxisDefinition def, float dt)
    {
        if (def.Sensitivity <= 0f) return target;
        if (target == 0f) return Mathf.MoveTowards(current, 0f, (def.Gravity > 0 ? def.Gravity : float.PositiveInfinity) * dt);
        if (def.Snap && current != 0f && MathF.Sign(current) != MathF.Sign(target)) current = 0f;
        return Mathf.MoveTowards(current, target, def.Sensitivity * dt);
    }

    static float ApplyDeadZone(float v, float dz)
    {
        float a = MathF.Abs(v);
        if (a <= dz) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - dz) / (1f - dz));
    }

    static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    // ---- reads ----

    public bool GetKey(KeyCode k) => k != KeyCode.None && held[(int)k];
    public bool GetKeyDown(KeyCode k) => k != KeyCode.None && held[(int)k] && !prevHeld[(int)k];
    public bool GetKeyUp(KeyCode k) => k != KeyCode.None && !held[(int)k] && prevHeld[(int)k];
    public bool GetPadButton(PadButton b) => padHeld[(int)b];
    public float GetPadAxis(PadAxis a) => padAxes[(int)a];

    public bool GetButton(string name) => Button(name) is { held: true };
    public bool GetButtonDown(string name) => Button(name) is { held: true, prev: false };
    public bool GetButtonUp(string name) => Button(name) is { held: false, prev: true };
    public float GetAxis(string name) => Axis(name)?.value ?? 0f;
    public float GetAxisRaw(string name) => Axis(name)?.raw ?? 0f;

    ButtonState? Button(string name)
    {
        if (buttons.TryGetValue(name, out var st)) return st;
        if (!Map.HasButton(name)) WarnOnce("button", name);
        return null;
    }

    AxisState? Axis(string name)
    {
        if (axes.TryGetValue(name, out var st)) return st;
        if (Map.GetAxis(name) is null) WarnOnce("axis", name);
        return null;
    }

    void WarnOnce(string kind, string name)
    {
        if (warnedNames.Add(kind + ":" + name)) Log.Warning($"Input {kind} \"{name}\" is not set up");
    }

    // ---- injection for tests and tools (takes effect from the next frame) ----

    public void InjectKeyDown(KeyCode k) => Injected.Press(k);
    public void InjectKeyUp(KeyCode k) => Injected.Release(k);
    public void InjectTap(KeyCode k) => Injected.Tap(k);
    public void InjectButton(string name, bool down) { if (down) Injected.PressButton(name); else Injected.ReleaseButton(name); }
    /// <summary>Holds a named axis at a value (0 lets go).</summary>
    public void InjectAxis(string name, float value) => Injected.SetAxis(name, value);
    public void InjectMouseMove(Vector2 deltaPixels) => Injected.MoveMouse(deltaPixels);
    public void InjectMousePosition(Vector2 windowPixels) => Injected.SetMousePosition(windowPixels);
    public void InjectScroll(float notches) => Injected.Scroll(notches);
    /// <summary>Moves the pointer to a window position and taps the left button there.</summary>
    public void InjectClick(Vector2 windowPixels) => Injected.Click(windowPixels);

    public override void OnShutdown()
    {
        // Leave the desktop with a usable cursor.
        if (window is not null && CursorLocked) { CursorLocked = false; window.CursorLocked = false; window.Contribute(new InputFrame()); }
    }
}
