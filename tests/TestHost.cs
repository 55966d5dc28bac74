using Hookline.Engine.Animation;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Platform;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;

namespace Hookline.Tests;

/// <summary>A fresh headless host stepping 1/60 s frames; errors in components fail the test.</summary>
public static class TestHost
{
    /// <summary>
    /// The host with every engine system a headless run has: physics, animation, drawing (headless,
    /// or the given render system), input without window devices, UI and silent audio.
    /// </summary>
    public static GameHost Create(double frameSeconds = 1.0 / 60.0, IDevice? device = null, RenderSystem? render = null)
    {
        Log.ToConsole = false;
        // A fresh host brings a fresh context: empty log capture, random seed 1, default screen.
        var host = new GameHost(new FixedClock(frameSeconds), device ?? new FakeDevice()) { RethrowErrors = true };
        host.AddSystem(new PhysicsWorld());
        host.AddSystem(new AnimationSystem());
        host.AddSystem(render ?? new RenderSystem());
        host.AddSystem(new InputSystem());
        host.AddSystem(new UISystem());
        host.AddSystem(new AudioSystem());
        return host;
    }
}
