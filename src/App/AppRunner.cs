using Hookline.Engine.Platform;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.App;

/// <summary>Sets up the host from the options and runs the main loop, windowed or headless.</summary>
public sealed class AppRunner
{
    readonly AppOptions o;
    GameHost host = null!;
    DesktopDevice device = null!;
    Frontend frontend = null!;
    TraceWriter? trace;
    InputRecorder? recorder;
    string? lastScene;
    double sceneStartRealTime;
    bool sceneShotTaken;
    string? dataRoot;
    int crashed;

    public AppRunner(AppOptions options) => o = options;

    /// <summary>
    /// Whether the run records the runtime's start profile (<see cref="StartupJit"/>). The profile is the
    /// process's, so only the game's own process records one: runs inside another process (the tests, many
    /// at once) would write each other's profiles into each other's folders.
    /// </summary>
    public bool RecordsStartProfile { get; init; }

    /// <summary>Why the process's hash seed could not be pinned, if it could not: said once in the log.</summary>
    public string? HashSeedFailure { get; init; }

    /// <summary>A log file of the run that takes every line (the data directory's, else the --log copy); null without one.</summary>
    public string? LogPath => logPath is not null && !logFiles!.WasDropped(logPath) ? logPath : null;
    string? logPath;
    LogFiles? logFiles;
    DataDirectoryLock? dataLock;

    public int Run()
    {
        o.CheckPaths();
        // The host first: the data directory, the log capture and the random source are its own.
        device = new DesktopDevice(o.Offline, o.MemoryMb);
        // A recording's own frame times, where it has them, make its replay land every event in its frame.
        IClock clock = !(o.Headless || o.FixedStep) ? new RealClock()
            : o.Script is { Steps.Count: > 0 } script ? new ReplayClock(script.Steps)
            : new FixedClock(AppOptions.FixedFrameSeconds);
        // An error no component, routine or ad callback handles ends the run with a crash report
        // instead of leaving a game that goes on in a broken state.
        host = new GameHost(clock, device) { RethrowErrors = true };
        if (o.DataDir is not null) DataDirectory.Root = o.DataDir;
        dataRoot = DataDirectory.Root;
        logFiles = host.Context.LogFiles;
        dataLock = DataDirectoryLock.TryTake(out string? holder);
        bool profiling = dataLock is not null && RecordsStartProfile;
        if (profiling) StartupJit.Start(o.Scene, o.Headless);
        try
        {
            string? noLogFile = OpenLogFile();
            if (o.LogFile is not null)
            {
                OptionFile("--log", o.LogFile, () => Log.AddFile(o.LogFile));
                if (LogPath is null) logPath = System.IO.Path.GetFullPath(o.LogFile);
            }
            // First, so every log and crash report says what build it came from.
            Log.Line($"{GameVersion.Line} on {GameVersion.Platform}");
            if (noLogFile is not null) Log.Warning(noLogFile);
            if (HashSeedFailure is not null) Log.Warning(HashSeedFailure + "; a fixed-seed run may not repeat exactly");
            if (holder is not null) Log.Warning($"{dataRoot} is in use by another running game ({holder}); this one runs without saving");
            if (o.TraceFile is not null) trace = OptionFile("--trace", o.TraceFile, () => new TraceWriter(o.TraceFile));
            // Made at the start: a folder that cannot be made is a bad command line, not a failure a second into the run.
            if (o.ScreenshotsDir is not null) OptionFile("--screenshots", o.ScreenshotsDir, () => Directory.CreateDirectory(o.ScreenshotsDir));
            return RunLoop();
        }
        // What the machine refuses (no window, a file that cannot be made) is a fatal error with its reason, not a crash.
        catch (Exception e) when (e is WindowStartFailed or IOException or UnauthorizedAccessException)
        {
            LogFatal(e.ToString());
            throw;
        }
        catch (Exception e) when (e is not ArgumentException)
        {
            return Crash(e, "main");
        }
        finally
        {
            trace?.Dispose();
            recorder?.Dispose();
            host?.Dispose();
            host?.Context.LogFiles.Close(); // after the shutdown's lines; the host is no longer the current one
            if (profiling) StartupJit.Stop();
            dataLock?.Dispose();
        }
    }

    /// <summary>A file the command line names that cannot be made is a bad command line, like a missing one.</summary>
    static T OptionFile<T>(string option, string path, Func<T> open)
    {
        try { return open(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {AppOptions.Reason(e, path)}");
        }
    }

    static void OptionFile(string option, string path, Action open) => OptionFile(option, path, () => { open(); return 0; });

    /// <summary>
    /// Writes the crash report of <paramref name="e"/> into the data directory, logs it, and tells the
    /// console where it is; only the first crash of a run is reported. Returns the exit code, 1.
    /// Any thread may call it (the process's handler of exceptions on other threads does).
    /// </summary>
    public int Crash(Exception e, string thread)
    {
        if (Interlocked.Exchange(ref crashed, 1) != 0 || host is null) return 1;
        host.MakeCurrent();
        // The input up to the crash is what reproduces it; another thread's crash ends the process before the loop closes the file.
        try { recorder?.Flush(); } catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
        var path = CrashReport.Write(dataRoot ?? DataDirectory.Root, e, thread, o.Arguments, host.Context.LogCapture.Snapshot(), DateTime.UtcNow);
        LogFatal(e.ToString());
        Log.Line(path is null ? "Crash report could not be written" : "Crash report: " + path);
        Log.ErrorLine($"hookline: crashed: {e.GetType().Name}: {e.Message}");
        Log.ErrorLine(path is null ? "(no crash report: the data directory and the temporary folder take no file)" : "(crash report: " + path + ")");
        return 1;
    }

    /// <summary>
    /// The console's account of a fatal error: the one-line reason and the log file with the details.
    /// With no log file the console has had every line already.
    /// </summary>
    public static void WriteFatal(string message, string? logPath)
    {
        Log.ErrorLine("hookline: fatal error: " + message);
        if (logPath is not null) Log.ErrorLine("(details in " + logPath + ")");
    }

    /// <summary>A fatal error that ends the process where it is (a window system that failed to start).</summary>
    void ReportFatal(string message)
    {
        LogFatal(message);
        WriteFatal(message, LogPath);
    }

    // The whole story goes to the log file and the console gets the one-line reason; with no file, the console gets it all.
    static void LogFatal(string details)
    {
        if (Log.HasFile) Log.ToConsole = false;
        Log.Error("Fatal: " + details);
    }

    /// <summary>A data directory that takes no log file (read-only, full) does not stop the game; returns the warning to log then.</summary>
    string? OpenLogFile()
    {
        string path = System.IO.Path.Combine(DataDirectory.Root, "hookline.log");
        try
        {
            DataDirectory.EnsureExists();
            Log.OpenFile(path);
            logPath = path;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Running with no log file ({e.Message.TrimEnd('.')}); the console gets every line";
        }
    }

    int RunLoop()
    {
        Rng.InitState(o.Seed);
        GameSetup.Configure(host, o);
        if (o.CrashTest is { } place) host.AddSystem(new CrashTest(place));

        if (!host.Scenes.IsRegistered(o.Scene))
            throw new ArgumentException($"no scene named '{o.Scene}' (scenes: {string.Join(", ", host.Scenes.Names.Order())})");

        frontend = Frontend.Create(host, o, ReportFatal);
        // After the window: the recorder listens to the input system the frontend made.
        if (o.RecordFile is not null) recorder = OptionFile("--record", o.RecordFile, () => Recording.Start(host, o));
        Log.Line($"Hookline starting: scene {o.Scene}, seed {o.Seed}, {(o.Headless ? "headless" : "window")}, data {DataDirectory.Root}");

        GameSetup.LoadFirstScene(host, o);
        frontend.FinishOpening();
        var pacer = o.Headless || o.FixedStep ? null : new FramePacer(1.0 / 60.0);
        while (true)
        {
            if (pacer is not null)
            {
                // The player's cap, else the game's own rate (Application.targetFrameRate), else 60.
                int rate = Application.frameCap > 0 ? Application.frameCap : Application.targetFrameRate;
                pacer.FrameSeconds = rate > 0 ? 1.0 / rate : 1.0 / 60.0;
                pacer.Wait();
            }
            bool last = IsLastFrame();
            if (last && o.Screenshot is not null) frontend.RequestScreenshot(o.Screenshot);
            PlanSceneScreenshot();
            host.RunOneFrame();
            trace?.AfterFrame(host);
            frontend.AfterFrame(host);
            if (last || host.QuitRequested || device.QuitRequested || frontend.CloseRequested) break;
        }
        Log.Line($"Hookline quitting after {host.FrameCount} frames");
        if (recorder is not null) Recording.End(recorder, host);
        return 0;
    }

    bool IsLastFrame()
    {
        if (o.Frames is int n && host.FrameCount + 1 >= n) return true;
        // The last frame is chosen before it runs, on a guess of its length. A replay guesses as the
        // recorded run did (a real clock's 1/60 s, or the fixed step), not with the frame it knows is
        // coming: a long recorded frame would otherwise end the replay one frame early.
        if (o.Seconds is double s && host.RealTime + host.Clock switch
            {
                FixedClock f => f.FrameSeconds,
                _ => 1.0 / 60.0,
            } >= s - Time.Epsilon) return true;
        return false;
    }

    /// <summary>With --screenshots, one PNG per scene, one second after it starts.</summary>
    void PlanSceneScreenshot()
    {
        string scene = host.Scenes.ActiveScene.name;
        if (scene != lastScene)
        {
            lastScene = scene;
            sceneStartRealTime = host.RealTime;
            sceneShotTaken = false;
        }
        if (o.ScreenshotsDir is null || sceneShotTaken) return;
        if (host.RealTime - sceneStartRealTime >= 1.0 - Time.Epsilon - AppOptions.FixedFrameSeconds)
        {
            sceneShotTaken = true;
            Directory.CreateDirectory(o.ScreenshotsDir);
            frontend.RequestScreenshot(System.IO.Path.Combine(o.ScreenshotsDir, SafeFileName(scene) + ".png"));
        }
    }

    /// <summary>Keeps a real-time window at about 60 frames a second instead of spinning the CPU.</summary>
    sealed class FramePacer(double frameSeconds)
    {
        public double FrameSeconds = frameSeconds;
        readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
        double next;

        public void Wait()
        {
            double now = watch.Elapsed.TotalSeconds;
            if (next > now)
            {
                double ms = (next - now) * 1000.0;
                if (ms > 2) Thread.Sleep((int)(ms - 1));
                while (watch.Elapsed.TotalSeconds < next) Thread.SpinWait(64);
            }
            next = Math.Max(next + FrameSeconds, watch.Elapsed.TotalSeconds - FrameSeconds);
        }
    }

    internal static string SafeFileName(string s) =>
        string.Concat(s.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
}
