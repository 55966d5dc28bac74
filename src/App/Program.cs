using Hookline.App;
using Hookline.Engine.Core;

// Before anything is hashed: a fixed-seed run must repeat in every process.
HashSeed.TryPin(out string? hashSeedFailure);
AppRunner? runner = null;
try
{
    var options = AppOptions.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(AppOptions.Usage);
        return 0;
    }
    if (options.Version)
    {
        Console.WriteLine(GameVersion.Line);
        return 0;
    }
    runner = new AppRunner(options) { HashSeedFailure = hashSeedFailure, RecordsStartProfile = true };
    // A thread of the game other than the main one: its crash ends the process, with the same report.
    AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        if (e.ExceptionObject is Exception ex) Environment.Exit(runner.Crash(ex, Thread.CurrentThread.Name ?? $"thread {Environment.CurrentManagedThreadId}"));
    };
    return runner.Run();
}
catch (ArgumentException e)
{
    Log.ErrorLine("hookline: " + e.Message);
    return 2;
}
catch (Exception e)
{
    // The host is gone by now: its data directory is the runner's to tell.
    AppRunner.WriteFatal(e.Message, runner?.LogPath);
    return 1;
}
