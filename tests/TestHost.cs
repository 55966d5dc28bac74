using Hookline.Engine.Core;
using Hookline.Engine.Platform;

namespace Hookline.Tests;

/// <summary>A fresh headless host stepping 1/60 s frames; errors in components fail the test.</summary>
public static class TestHost
{
    public static GameHost Create(double frameSeconds = 1.0 / 60.0, Hookline.Engine.Core.IDevice? device = null)
    {
        Log.ToConsole = false;
        // A fresh host brings a fresh context: empty log capture, random seed 1, default screen.
        return new GameHost(new FixedClock(frameSeconds), device ?? new Hookline.Engine.Platform.FakeDevice()) { RethrowErrors = true };
    }
}
