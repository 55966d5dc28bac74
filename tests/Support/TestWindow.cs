using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Engine.Rendering.Backend;

namespace Hookline.Tests.Support;

/// <summary>A host drawing into a real window (Xvfb's, in CI), for tests that look at the picture.</summary>
public sealed class TestWindow : IDisposable
{
    public RenderSystem Render { get; }
    public GameHost Host { get; }

    TestWindow(RenderSystem render, GameHost host) => (Render, Host) = (render, host);

    /// <param name="settings">Sets the scene's render settings (reset first) before the window opens.</param>
    public static TestWindow Open(string title, int width, int height, Action? settings = null)
    {
        Display.Require();
        var rs = new RenderSystem(RaylibBackend.Open);
        var host = TestHost.Create(render: rs);
        RenderSettings.Reset();
        settings?.Invoke();
        rs.OpenWindow(new WindowSettings(title, width, height, Resizable: false));
        return new TestWindow(rs, host);
    }

    public void Dispose() => Host.Dispose();
}
