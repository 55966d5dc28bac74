using System.Runtime;
using Hookline.Engine.Platform;

namespace Hookline.App;

/// <summary>
/// The runtime's multi-core JIT: a run records which methods it compiled, and the next run of the same
/// start compiles those on a worker thread ahead of the main thread, which otherwise spends about a
/// third of the way to the first frame compiling. One profile per first scene and window or headless,
/// as they compile different code; a stale or damaged profile only costs its head start. A native build
/// compiles nothing at run time, and there the calls do nothing.
/// </summary>
public static class StartupJit
{
    /// <summary>The profile's file name for a start (the scene's name made safe for a file name).</summary>
    public static string ProfileName(string scene, bool headless) =>
        $"start-{AppRunner.SafeFileName(scene)}{(headless ? "-headless" : "")}.jitprofile";

    /// <summary>Starts recording (and replaying the last recording) in the data directory; for the run that holds it only.</summary>
    public static void Start(string scene, bool headless)
    {
        try
        {
            var dir = Directory.CreateDirectory(DataDirectory.Combine(GameSetup.CacheFolder)).FullName;
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile(ProfileName(scene, headless));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // no cache folder: the run compiles as it goes
    }

    /// <summary>
    /// Ends the recording and writes the profile now, while the run still holds the data directory
    /// (left to the runtime it is written at the process's exit, after the lock is gone).
    /// </summary>
    public static void Stop()
    {
        try { ProfileOptimization.StartProfile(null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
