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
    /// <summary>Render scale and shadow quality of this backend.</summary>
    RenderBackendOptions Options { get; }

    /// <summary>Start of the frame: pick up resizes and window events.</summary>
    void PollWindow();
    void ToggleFullscreen();
    /// <summary>Asks the window for a new drawable size (a replayed resize); it shows at a later poll.</summary>
    void RequestSize(int width, int height) { }
    /// <summary>Windowed at a size, exclusive full screen at that size, or a borderless window over the whole screen.</summary>
    void SetWindowMode(WindowMode mode, int width, int height) { }
    /// <summary>Waits for the screen's refresh before showing each frame, or not.</summary>
    void SetVsync(bool on) { }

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

/// <summary>
/// The window a <see cref="WindowFactory"/> opens: resizable, 4x MSAA unless <paramref name="Antialias"/> is off.
/// <paramref name="StartFailed"/> hears why when the window system itself fails to start; the process
/// then ends with exit 1, as the window library cannot go on from there. <paramref name="Icon"/> is
/// made where the window opens (on its thread when it opens on another).
/// </summary>
public enum WindowMode { Windowed, FullScreen, Borderless }

public sealed record WindowSettings(string Title, int Width = 1280, int Height = 720, bool Resizable = true, bool Antialias = true,
    Action<string>? StartFailed = null, Func<WindowIcon?>? Icon = null);

/// <summary>The picture the desktop shows for the window (title bar, task bar): RGBA rows, top first.</summary>
public sealed record WindowIcon(int Width, int Height, byte[] Rgba);

/// <summary>Opens a window backend; throws when no window can be opened. The App hands one to the render system.</summary>
public delegate IRenderBackend WindowFactory(WindowSettings settings);
