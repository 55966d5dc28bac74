using System.Runtime.InteropServices;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The window's GL context on Linux (GLX), handed from the thread that opened the window to the one
/// that draws: the window system takes ~0.1 s to open, which the main thread spends building the
/// first scene instead. The window library still thinks its context is current on the opening
/// thread, so what it does through the current context (the swap interval) goes through GLX here.
/// </summary>
internal sealed unsafe class GlxContext
{
    const string Gl = "libGL.so.1";
    readonly IntPtr display, drawable, context;

    GlxContext(IntPtr display, IntPtr drawable, IntPtr context) => (this.display, this.drawable, this.context) = (display, drawable, context);

    /// <summary>Whether a window may open on another thread and be drawn on this one (Linux with GLX).</summary>
    public static bool CanHandOver
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return false;
            if (!NativeLibrary.TryLoad(Gl, out var lib)) return false;
            return NativeLibrary.TryGetExport(lib, "glXMakeCurrent", out _) && NativeLibrary.TryGetExport(lib, "glXGetCurrentContext", out _);
        }
    }

    /// <summary>Lets go of the context current on this thread; null when none is (then nothing changed).</summary>
    public static GlxContext? Release()
    {
        var c = new GlxContext(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        if (c.display == IntPtr.Zero || c.context == IntPtr.Zero) return null;
        return glXMakeCurrent(c.display, IntPtr.Zero, IntPtr.Zero) != 0 ? c : null;
    }

    /// <summary>Makes the context current on this thread.</summary>
    public void MakeCurrent()
    {
        if (glXMakeCurrent(display, drawable, context) == 0)
            throw new InvalidOperationException("The window's GL context could not be taken over by the drawing thread");
    }

    /// <summary>Waits for the screen's refresh before each swap (1), or not (0): EXT, else MESA swap control.</summary>
    public void SetSwapInterval(int interval)
    {
        // only what the server and driver name: an unknown call is an X error, which ends the process
        var names = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
        if (Has(names, "GLX_EXT_swap_control") && GetProc("glXSwapIntervalEXT") is var ext && ext != IntPtr.Zero)
            ((delegate* unmanaged<IntPtr, IntPtr, int, void>)ext)(display, drawable, interval);
        else if (Has(names, "GLX_MESA_swap_control") && GetProc("glXSwapIntervalMESA") is var mesa && mesa != IntPtr.Zero)
            ((delegate* unmanaged<uint, int>)mesa)((uint)interval);
    }

    static bool Has(string names, string name) => names.Split(' ').Contains(name);

    static IntPtr GetProc(string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return glXGetProcAddressARB(p);
    }

    [DllImport(Gl)] static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentDrawable();
    [DllImport(Gl)] static extern IntPtr glXGetCurrentContext();
    [DllImport(Gl)] static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);
    [DllImport(Gl)] static extern IntPtr glXGetProcAddressARB(byte* name);
    [DllImport(Gl)] static extern IntPtr glXQueryExtensionsString(IntPtr display, int screen);
    [DllImport("libX11.so.6")] static extern int XDefaultScreen(IntPtr display);
}
