using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The native window and what its GL turned out to be: opens it (again without MSAA on a CPU
/// rasteriser), reads the GL renderer and finds glFlush. Main thread only.
/// </summary>
internal sealed unsafe class RaylibWindow : IDisposable
{
    bool closed;

    /// <summary>What GL reports as its renderer (empty when it could not be read).</summary>
    public string GlRenderer { get; }
    /// <summary>The GL is a CPU rasteriser: every pixel costs, so the defaults trade resolution for speed.</summary>
    public bool SoftwareRenderer { get; }

    delegate* unmanaged<void> glFlush;
    /// <summary>There is a glFlush to call (only looked up on software GL, where it pays).</summary>
    public bool CanFlush => glFlush != null;

    public RaylibWindow(WindowSettings s)
    {
        // Held until the window has its own connection.
        using var probe = X11KeepAlive.Probe(out string why);
        if (!probe.Reachable)
            throw new InvalidOperationException($"The window could not be opened: {why}. Run with --headless, or under a desktop or Xvfb.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = s.Resizable ? ConfigFlags.ResizableWindow : 0;
        // A CPU rasteriser pays for every sample of a multisampled window, so it gets none; opening a
        // window costs ~0.2 s there, so guess first and open again only when the guess was wrong.
        bool guessedSoftware = LooksLikeSoftwareGl();
        bool msaa = s.Antialias && !guessedSoftware;
        Open(s, msaa ? flags | ConfigFlags.Msaa4xHint : flags);
        GlRenderer = ReadGlRenderer();
        SoftwareRenderer = IsSoftwareRenderer(GlRenderer);
        if (s.Antialias && msaa == SoftwareRenderer)
        {
            Raylib.CloseWindow(); // the probe keeps the server from resetting in between
            Open(s, SoftwareRenderer ? flags : flags | ConfigFlags.Msaa4xHint);
        }
        Raylib.SetTargetFPS(0); // the App paces frames
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (s.Resizable) Raylib.SetWindowMinSize(320, 240);
        if (s.Icon?.Invoke() is { } icon) SetIcon(icon);
        if (SoftwareRenderer) glFlush = LoadGlFlush();
    }

    static void SetIcon(WindowIcon icon)
    {
        if (icon.Width <= 0 || icon.Height <= 0 || icon.Rgba.Length != icon.Width * icon.Height * 4) return;
        // The window system copies the pixels.
        fixed (byte* pixels = icon.Rgba)
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    static void Open(WindowSettings s, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        RaylibLog.Opening(s.StartFailed, () => Raylib.InitWindow(s.Width, s.Height, s.Title));
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>The framebuffer's size (differs from the window's on high-DPI screens).</summary>
    public int RenderWidth => Raylib.GetRenderWidth();
    public int RenderHeight => Raylib.GetRenderHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();
    public bool IsFullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
    public void SetSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetMode(WindowMode mode, int width, int height)
    {
        // Back to a plain window first: the two full-screen kinds do not stack.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (mode != WindowMode.Borderless) Raylib.SetWindowSize(width, height);
        if (mode == WindowMode.FullScreen) Raylib.ToggleFullscreen();
        else if (mode == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
    }

    public void SetVsync(bool on)
    {
        if (handedOver is { } glx)
        {
            glx.SetSwapInterval(on ? 1 : 0);
            return;
        }
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    GlxContext? handedOver;

    /// <summary>Lets go of the context on the thread that opened the window, for <see cref="TakeOver"/> on another;
    /// false when there is no GLX context to hand over (then nothing changed).</summary>
    public bool TryLetGo() => (handedOver = GlxContext.Release()) is not null;

    /// <summary>Makes the context it let go of current on the calling thread, which draws from now on.</summary>
    public void TakeOver() => handedOver?.MakeCurrent();

    /// <summary>Hands what is queued to the rasteriser now, so its threads work while we go on submitting.</summary>
    public void Flush()
    {
        if (glFlush != null) glFlush();
    }

    /// <summary>
    /// Whether the GL about to be opened will be a CPU rasteriser, from what can be seen before a
    /// context exists: Mesa told so, or a Linux machine with no GPU device node to render on.
    /// </summary>
    static bool LooksLikeSoftwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } g && IsSoftwareRenderer(g)) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool renderNode = Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
            return !renderNode && !File.Exists("/dev/nvidia0");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    internal static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareRenderers)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader" };

    static string[] GlLibraries => OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    static delegate* unmanaged<void> LoadGlFlush() => (delegate* unmanaged<void>)GlFunction("glFlush");

    /// <summary>A GL 1.x function of the GL library, which Raylib does not expose (kept loaded: the window's context lives in it); zero when not found.</summary>
    internal static IntPtr GlFunction(string function)
    {
        foreach (var name in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, function, out var fn)) return fn;
            NativeLibrary.Free(lib);
        }
        return IntPtr.Zero;
    }

    /// <summary>glGetString(GL_RENDERER) of the current context; Raylib does not expose it.</summary>
    static string ReadGlRenderer()
    {
        foreach (var name in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
                var getString = (delegate* unmanaged<uint, byte*>)fn;
                var text = getString(0x1F01); // GL_RENDERER
                if (text != null) return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }
            finally { NativeLibrary.Free(lib); }
        }
        return "";
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Raylib.CloseWindow();
    }
}
