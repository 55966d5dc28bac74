using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// A window being opened on another thread. It stands in for the window's backend meanwhile: it has
/// a window of the asked size, keeps the size, mode and vsync asked of it for the real one, and the
/// first call that needs the real one waits for it and takes it over on the calling thread. Where the
/// opening thread could not hand its window over (it says so with no window), the window opens again
/// on the calling thread.
/// </summary>
public sealed class OpeningWindow : IRenderBackend
{
    readonly Task<IRenderBackend?> opening;
    readonly Action<IRenderBackend> takeOver;
    readonly Func<IRenderBackend> openHere;
    readonly WindowSettings settings;
    readonly List<Action<IRenderBackend>> asked = new();
    IRenderBackend? opened;
    Exception? failed;

    /// <param name="takeOver">Runs once on the thread that first needs the window, before it is used there.</param>
    /// <param name="openHere">Opens the window on that thread instead when <paramref name="opening"/> ends with none.</param>
    public OpeningWindow(Task<IRenderBackend?> opening, WindowSettings settings, Action<IRenderBackend> takeOver, Func<IRenderBackend> openHere) =>
        (this.opening, this.settings, this.takeOver, this.openHere) = (opening, settings, takeOver, openHere);

    /// <summary>The window, waited for: throws what stopped it opening (every time it is asked).</summary>
    public IRenderBackend Window
    {
        get
        {
            if (opened is not null) return opened;
            if (failed is not null) throw new InvalidOperationException(failed.Message, failed);
            try
            {
                var b = opening.GetAwaiter().GetResult();
                if (b is null) b = openHere();
                else takeOver(b);
                foreach (var a in asked) a(b);
                asked.Clear();
                return opened = b;
            }
            catch (Exception e)
            {
                failed = e;
                throw new InvalidOperationException(e.Message, e);
            }
        }
    }

    /// <summary>Whether the window is open and taken over (then every call goes straight to it).</summary>
    public bool IsOpen => opened is not null;

    public bool HasWindow => true;
    public int Width => opened?.Width ?? settings.Width;
    public int Height => opened?.Height ?? settings.Height;
    public bool WindowShouldClose => opened?.WindowShouldClose ?? false;
    public bool IsFullscreen => opened?.IsFullscreen ?? false;
    public IPainter2D Painter => Window.Painter;
    public RenderBackendOptions Options => Window.Options;

    void AskOrDo(Action<IRenderBackend> a)
    {
        if (opened is not null) a(opened);
        else asked.Add(a);
    }

    public void ToggleFullscreen() => AskOrDo(static b => b.ToggleFullscreen());
    public void RequestSize(int width, int height) => AskOrDo(b => b.RequestSize(width, height));
    public void SetWindowMode(WindowMode mode, int width, int height) => AskOrDo(b => b.SetWindowMode(mode, width, height));
    public void SetVsync(bool on) => AskOrDo(b => b.SetVsync(on));

    public void PollWindow() => Window.PollWindow();
    public void BeginFrame(RenderFrame frame) => Window.BeginFrame(frame);
    public int DrawShadows(RenderFrame frame) => Window.DrawShadows(frame);
    public int DrawView(ViewData view, RenderFrame frame) => Window.DrawView(view, frame);
    public void ClearScreen(Color color) => Window.ClearScreen(color);
    public void BeginOverlays() => Window.BeginOverlays();
    public void EndOverlays() => Window.EndOverlays();
    public bool EndFrame(string? screenshotPath, bool present) => Window.EndFrame(screenshotPath, present);

    // nothing is on the GPU before the window is there
    public void CollectGarbage() => opened?.CollectGarbage();

    public void Dispose()
    {
        if (opened is not null) opened.Dispose();
        else if (failed is null)
        {
            // a window that opens after all is taken over to be closed; none is opened just to close it
            try
            {
                if (opening.GetAwaiter().GetResult() is not { } b) return;
                takeOver(b);
                b.Dispose();
            }
            catch (Exception) { }
        }
    }
}
