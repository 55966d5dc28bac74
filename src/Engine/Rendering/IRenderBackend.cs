using Hookline.Engine.Core;
namespace Hookline.Engine.Rendering;

/// <summary>Where the render system's frames go: the Raylib window, or nowhere (headless).</summary>
public interface IRenderBackend : IDisposable
{
    bool HasWindow { get; }
    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    bool WindowShouldClose { get; }
    bool IsFullscreen { get; }
    /// <summary>2D drawing in window pixels; usable for measuring text at any time.</summary>
    IPainter2D Painter { get; }

    /// <summary>Start of the frame: pick up resizes and window events.</summary>
    void PollWindow();
    void ToggleFullscreen();

    void BeginFrame(RenderFrame frame);
    /// <summary>Draws the shadow map; returns the mesh draw calls made.</summary>
    int DrawShadows(RenderFrame frame);
    /// <summary>Draws one camera's view; returns the mesh draw calls made.</summary>
    int DrawView(ViewData view, RenderFrame frame);
    /// <summary>Clears the screen where no camera drew (no camera in the scene).</summary>
    void ClearScreen(Color color);
    void BeginOverlays();
    void EndOverlays();
    /// <summary>Ends the frame; saves the picture to <paramref name="screenshotPath"/> first if given.
    /// With <paramref name="present"/> false the picture is not shown (a redraw just for a screenshot).</summary>
    bool EndFrame(string? screenshotPath, bool present);

    /// <summary>Frees GPU copies of meshes and textures that are no longer referenced.</summary>
    void CollectGarbage();
}
