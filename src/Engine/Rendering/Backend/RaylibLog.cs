using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// Raylib's messages, printed as Raylib prints them, and watched while the window opens: after a
/// failed window-system start Raylib carries on into its first GL call and crashes, so the run ends
/// here instead, with the reason and exit 1.
/// </summary>
internal static unsafe class RaylibLog
{
    static bool installed;
    static bool opening;
    static Action<string>? startFailed;
    static string lastGlfwError = "";

    /// <summary>
    /// Window-system errors after which no window comes: no platform, no OpenGL of the asked kind, no
    /// matching pixel format, no memory. Raylib goes on with a null window after any of them.
    /// </summary>
    static readonly int[] FatalGlfwErrors = [0x10005 /* out of memory */, 0x10006 /* API unavailable */,
        0x10007 /* version unavailable */, 0x10009 /* format unavailable */, 0x1000E /* platform unavailable */];

    /// <summary>Runs <paramref name="open"/> (Raylib's window start) watched, on the thread that opens the window; one at a time.</summary>
    public static void Opening(Action<string>? onStartFailed, Action open)
    {
        if (!installed)
        {
            installed = true;
            Raylib.SetTraceLogCallback(&OnMessage);
        }
        (opening, startFailed, lastGlfwError) = (true, onStartFailed, "");
        try { open(); }
        finally { (opening, startFailed) = (false, null); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            Console.Out.WriteLine(Prefix((TraceLogLevel)level) + text);
            bool fatal = text.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal);
            const string glfwError = "GLFW: Error: ", description = " Description: ";
            if (text.StartsWith(glfwError, StringComparison.Ordinal))
            {
                int d = text.IndexOf(description, StringComparison.Ordinal);
                lastGlfwError = d >= 0 ? text[(d + description.Length)..] : text[glfwError.Length..];
                if (d >= 0 && int.TryParse(text.AsSpan(glfwError.Length, d - glfwError.Length), out int code))
                    fatal |= FatalGlfwErrors.Contains(code);
            }
            if (opening && fatal) EndRun();
            if (level == (int)TraceLogLevel.Fatal) Environment.Exit(1); // Raylib's own end of a fatal message
        }
        catch (Exception)
        {
            // nothing may unwind into native code
        }
    }

    static void EndRun()
    {
        string detail = lastGlfwError.Length > 0 ? lastGlfwError : "no reason given";
        string why = $"The window could not be opened: the window system did not start ({detail}). Run with --headless, or under a desktop or Xvfb.";
        if (startFailed is { } report) report(why);
        else
        {
            Log.Error(why);
            Console.Error.WriteLine(why);
        }
        Environment.Exit(1);
    }

    static string Prefix(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };
}
