using Hookline.Engine.Core;
namespace Hookline.Engine.Rendering;

/// <summary>
/// Draws nothing and never touches Raylib: tests and --headless runs. It still reports the draw calls
/// the window would make, and keeps the screen at its default size (1280x720).
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public bool HasWindow => false;
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool WindowShouldClose => false;
    public bool IsFullscreen { get; private set; }
    public IPainter2D Painter => NullPainter.Instance;
    public RenderBackendOptions Options { get; } = new();
    public int FramesDrawn { get; private set; }
    public int ViewsDrawn { get; private set; }

    public void PollWindow() { }
    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;
    public void BeginFrame(RenderFrame frame) { }

    public int DrawShadows(RenderFrame frame)
    {
        int calls = 0;
        foreach (var d in frame.shadowCasters) calls += d.mesh.GpuParts().Length;
        return calls;
    }

    public int DrawView(ViewData view, RenderFrame frame)
    {
        ViewsDrawn++;
        int calls = 0;
        foreach (var d in view.opaque) calls += d.mesh.GpuParts().Length;
        foreach (var d in view.transparent) calls += d.mesh.GpuParts().Length;
        return calls;
    }

    public void ClearScreen(Color color) { }
    public void BeginOverlays() { }
    public void EndOverlays() { }

    public bool EndFrame(string? screenshotPath, bool present)
    {
        if (present) FramesDrawn++;
        return false;
    }

    public void CollectGarbage() { }
    public void Dispose() { }
}
