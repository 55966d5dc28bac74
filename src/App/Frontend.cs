using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Engine.Rendering.Backend;
using Hookline.Engine.UI;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Animation;
using Hookline.Engine.Physics;
using Hookline.Game.Content;
using Hookline.Game.Session;
using Hookline.Kits.TouchControls;

namespace Hookline.App;

/// <summary>The engine systems of a run: physics, animation, window or headless drawing, input devices or script, UI, audio; the game's content in them.</summary>
public sealed class Frontend
{
    readonly RenderSystem render;

    Frontend(RenderSystem render) => this.render = render;

    /// <param name="startFailed">Hears why the window system did not start; the process then ends.</param>
    public static Frontend Create(GameHost host, AppOptions o, Action<string>? startFailed = null)
    {
        bool window = !o.Headless;
        // The player's settings, before the window opens at their size and before the first frame.
        var settings = SettingsFile.Load();
        if (o.SizeGiven) (settings.windowWidth, settings.windowHeight) = (o.Width, o.Height);
        // the window first: it opens while the rest is made and the first scene built
        var render = host.AddSystem(window ? new RenderSystem(RaylibBackend.OpenInBackground) : new RenderSystem());
        if (window)
        {
            try { render.OpenWindow(new WindowSettings("Hookline", settings.windowWidth, settings.windowHeight, Resizable: true, StartFailed: startFailed, Icon: GameIcon.Load)); }
            catch (InvalidOperationException e) { throw new WindowStartFailed(e.Message, e); }
        }
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new AnimationSystem());
        var input = host.AddSystem(new InputSystem(windowDevices: window) { Resize = render.RequestWindowSize });
        host.AddSystem(new AudioSystem(useDevice: window));
        // The game's layer names, bindings and on-screen controls, before a script's axes are checked against the bindings.
        GameContent.Register(host);
        PlayerSettings.Apply(host, settings, window: PlayerSettings.ModeOf(settings.windowMode) != WindowMode.Windowed);
        if (o.Script is not null)
        {
            try { o.Script.CheckAxes(input.Map); }
            catch (FormatException e) { throw new ArgumentException("--input " + e.Message); }
            input.Script = o.Script;
        }
        render.Overlays.Add(host.AddSystem(new UISystem()));
        if (input.PointerControls is TouchControls touch) render.Overlays.Add(new TouchControlsOverlay(touch));
        return new Frontend(render);
    }

    /// <summary>
    /// Waits for the window that opens while the first scene is built (where it opens on another
    /// thread); it failing to open is the same fatal error as at once.
    /// </summary>
    public void FinishOpening()
    {
        if (render.Backend is not OpeningWindow w) return;
        try { _ = w.Window; }
        catch (InvalidOperationException e) { throw new WindowStartFailed(e.Message, e); }
    }

    /// <summary>The window's close button or Esc.</summary>
    public bool CloseRequested { get; private set; }

    public void RequestScreenshot(string path)
    {
        if (render.HasWindow) render.RequestScreenshot(path);
    }

    /// <summary>
    /// Window keys, after the frame: F11 full screen, F12 a screenshot into the data directory, Esc quits
    /// a scene that does not answer it itself (the boot and the test scenes).
    /// </summary>
    public void AfterFrame(GameHost host)
    {
        if (render.WindowShouldClose) CloseRequested = true;
        if (Input.GetKeyDown(KeyCode.Escape) && !host.Scenes.ActiveScene.handlesEscape) CloseRequested = true;
        if (!render.HasWindow) return;
        if (Input.GetKeyDown(KeyCode.F11)) Screen.fullScreenRequested = true;
        if (Input.GetKeyDown(KeyCode.F12))
        {
            var path = DataDirectory.Combine($"screenshot-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.png");
            DataDirectory.EnsureExists();
            if (render.TakeScreenshot(path)) Log.Line("Screenshot saved: " + path);
        }
    }
}

/// <summary>The machine gives the game no window: a fatal error with its reason, not a crash.</summary>
public sealed class WindowStartFailed(string message, Exception inner) : Exception(message, inner);
