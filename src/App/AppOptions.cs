using System.Globalization;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Platform;
using Hookline.Game.Session;
using Hookline.Kits.AdNetworks;

namespace Hookline.App;

/// <summary>The command line of the App: what scripts, CI and tests use to drive a run.</summary>
public sealed class AppOptions
{
    public bool Headless;
    public int? Frames;
    public double? Seconds;
    public bool FixedStep;
    public string Scene = "Plugin";
    public string? DataDir;
    public int Seed = Environment.TickCount & 0x7fffffff;
    public bool SeedGiven;
    public bool Offline;
    public string? CatalogueUrl;
    public int? MemoryMb;
    public string? Screenshot;
    public string? ScreenshotsDir;
    public string? LogFile;
    public string? TraceFile;
    public string? InputFile;
    /// <summary>The script of <see cref="InputFile"/>, read by <see cref="CheckPaths"/>.</summary>
    public ScriptedInput? Script;
    /// <summary>Where --record writes the session's input, for a replay.</summary>
    public string? RecordFile;
    public int? Character;
    /// <summary>The level (1 to 10) a direct start of the GamePlay scene plays.</summary>
    public int? Level;
    public bool Bot;
    /// <summary>With <see cref="Bot"/>: plays the levels from the open one through the last in one run.</summary>
    public bool Career;
    public string? AdsConfigFile;
    public bool AdsOff;
    /// <summary>The ad networks' settings: --ads-config's file (read by <see cref="CheckPaths"/>), then --ads off.</summary>
    public AdNetworkSettings AdsSettings = new();
    public bool Help;
    public bool Version;
    /// <summary>The arguments as given, for crash reports and recordings.</summary>
    public IReadOnlyList<string> Arguments = [];
    /// <summary>Hidden: throws in the given place to test crash reports.</summary>
    public CrashPlace? CrashTest;
    public int Width = 1280, Height = 720;
    /// <summary>--size was given: it wins over the size in the settings file.</summary>
    public bool SizeGiven;

    /// <summary>The window system's own limit is 32767 a side; past this a window is a typo, not a wish.</summary>
    public const int MaxWindowSide = 16384;

    public const double FixedFrameSeconds = 1.0 / 60.0;

    public static readonly string Usage = string.Join('\n', new[]
    {
        GameVersion.Line + " — swing, fight and drive through the city.",
        "",
        "usage: dotnet run --project src/App -- [options]",
        "",
        "  --headless          no window; frames step a fixed 1/60 s as fast as the CPU allows",
        "  --frames N          quit after N frames",
        "  --seconds S         quit after S seconds of frames",
        "  --fixed-step        the window also steps a fixed 1/60 s (reproducible screenshots)",
        "  --scene NAME        start in that scene instead of Plugin",
        "  --data-dir DIR      where saves and the log live (default $XDG_DATA_HOME/Hookline or ~/.local/share/Hookline)",
        "  --seed N            the random seed",
        "  --offline           the device reports no network",
        "  --catalogue-url URL fetch the cross-promotion catalogue from URL (an http(s) folder) instead of the built-in one",
        "  --memory-mb N       the device reports N MB of system memory",
        "  --screenshot FILE   save a PNG of the last frame",
        "  --screenshots DIR   also save one PNG per scene, one second after it starts, named after the scene",
        "  --log FILE          also write the log there",
        "  --trace FILE        write a JSON line of the game state every 10 frames and at each scene change",
        "  --input FILE        play a scripted input (see README.md)",
        "  --record FILE       write everything the player does to FILE, to replay with --input FILE --fixed-step",
        "  --character N       the character to play (0 to 4)",
        "  --level N           with --scene GamePlay: the level to play (1 to 10)",
        "  --bot               a bot plays the level through the game's input",
        "  --career            with --bot: from the save's open level through level 10, NEXT after a win, RETRY after a loss",
        "  --ads-config FILE   the simulated ad networks' settings (JSON, see README.md)",
        "  --ads on|off        off: every ad network is turned off (default on)",
        "  --size WxH          window size (default: the settings file's, else 1280x720; at most 16384x16384)",
        "  --version           print the game's version",
        "  --help              this text",
        "",
        "In the window: F11 full screen, F12 screenshot into the data directory; closing the window quits, as does Esc",
        "on the main menu (it asks first) and in the test scenes. Controls and where saves live: README.md.",
        "The settings of the menus' second settings page live in Settings.json in the data directory, beside the save.",
    });

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions { Arguments = args.ToArray() };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                // "--log --headless": the value was left out, not a file to be named "--headless".
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value, not the option {args[i + 1]}");
                return args[++i];
            }
            // An empty path would mean "the current directory" to some callers and a crash to others.
            string NextPath()
            {
                var s = Next();
                if (string.IsNullOrWhiteSpace(s)) throw new ArgumentException($"{a} needs a path, not an empty value");
                return s;
            }
            int NextInt(int min, int max)
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                    throw new ArgumentException($"{a} takes a whole number from {min} to {max}, not '{s}'");
                return v;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(0, int.MaxValue); break;
                case "--seconds":
                    {
                        var s = Next();
                        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0 || !double.IsFinite(v))
                            throw new ArgumentException($"--seconds takes a non-negative number, and a finite one, not '{s}'");
                        o.Seconds = v;
                        break;
                    }
                case "--fixed-step": o.FixedStep = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--data-dir": o.DataDir = NextPath(); break;
                case "--seed": o.Seed = NextInt(int.MinValue, int.MaxValue); o.SeedGiven = true; break;
                case "--offline": o.Offline = true; break;
                case "--catalogue-url": o.CatalogueUrl = CatalogueFolder(Next()); break;
                case "--memory-mb": o.MemoryMb = NextInt(1, int.MaxValue); break;
                case "--screenshot": o.Screenshot = NextPath(); break;
                case "--screenshots": o.ScreenshotsDir = NextPath(); break;
                case "--log": o.LogFile = NextPath(); break;
                case "--trace": o.TraceFile = NextPath(); break;
                case "--input": o.InputFile = NextPath(); break;
                case "--record": o.RecordFile = NextPath(); break;
                case "--character": o.Character = NextInt(0, 4); break;
                case "--level": o.Level = NextInt(1, SaveData.PlayableLevels); break;
                case "--bot": o.Bot = true; break;
                case "--career": o.Career = true; break;
                case "--ads-config": o.AdsConfigFile = NextPath(); break;
                case "--ads":
                    {
                        var s = Next();
                        o.AdsOff = s switch
                        {
                            "off" => true,
                            "on" => false,
                            _ => throw new ArgumentException($"--ads takes on or off, not '{s}'"),
                        };
                        break;
                    }
                case "--size":
                    {
                        var s = Next();
                        var parts = s.Split('x');
                        if (parts.Length != 2 || !int.TryParse(parts[0], out o.Width) || !int.TryParse(parts[1], out o.Height)
                            || o.Width < 320 || o.Height < 200 || o.Width > MaxWindowSide || o.Height > MaxWindowSide)
                            throw new ArgumentException($"--size takes WIDTHxHEIGHT from 320x200 to {MaxWindowSide}x{MaxWindowSide}, not '{s}'");
                        o.SizeGiven = true;
                        break;
                    }
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--crash-test": o.CrashTest = Hookline.App.CrashTest.Parse(Next()); break;
                default: throw new ArgumentException($"unknown option '{a}' (try --help)");
            }
        }
        if (o.Career)
        {
            if (!o.Bot) throw new ArgumentException("--career needs --bot (the bot plays the career)");
            if (o.Level is not null) throw new ArgumentException("--career starts at the save's open level; leave out --level");
            o.Scene = nameof(Hookline.Game.Session.Scene.GamePlay);
        }
        return o;
    }

    /// <summary>
    /// Refuses, as a bad command line, the paths that cannot serve before anything is written: a
    /// data directory that is a file, a log or trace that is a directory, an input script that is
    /// missing or malformed (which is read here).
    /// </summary>
    public void CheckPaths()
    {
        if (DataDir is not null && File.Exists(DataDir))
            throw new ArgumentException($"--data-dir {DataDir}: is a file, not a directory");
        if (LogFile is not null && Directory.Exists(LogFile))
            throw new ArgumentException($"--log {LogFile}: is a directory");
        if (TraceFile is not null && Directory.Exists(TraceFile))
            throw new ArgumentException($"--trace {TraceFile}: is a directory");
        if (RecordFile is not null && Directory.Exists(RecordFile))
            throw new ArgumentException($"--record {RecordFile}: is a directory");
        if (Screenshot is not null && Path.Exists(Screenshot)) CheckReplaceable("--screenshot", Screenshot);
        ReadAdsSettings();
        if (InputFile is null) return;
        // The script's own messages name the file and the line.
        try { Script = ReadOptionFile("--input", InputFile, MaxInputBytes, text => ScriptedInput.Parse(text, Path.GetFileName(InputFile))); }
        catch (FormatException e) { throw new ArgumentException("--input " + Log.Excerpt(e.Message, 300)); }
    }

    void ReadAdsSettings()
    {
        if (AdsConfigFile is not null)
        {
            try { AdsSettings = ReadOptionFile("--ads-config", AdsConfigFile, MaxAdsConfigBytes, AdNetworkSettings.Parse); }
            catch (FormatException e) { throw new ArgumentException($"--ads-config {AdsConfigFile}: {Log.Excerpt(e.Message, 300)}"); }
        }
        if (AdsOff)
        {
            AdsSettings.first.enabled = false;
            AdsSettings.second.enabled = false;
        }
    }

    /// <summary>A file error's message without the path it starts with, which the option's message names already.</summary>
    internal static string Reason(Exception e, string path) =>
        e.Message.StartsWith(path, StringComparison.Ordinal) ? e.Message[path.Length..].TrimStart(':', ' ') : e.Message;

    /// <summary>A file the run writes at its end: one that is there already must be a plain file, or the write would hang (a pipe).</summary>
    static void CheckReplaceable(string option, string path)
    {
        if (Directory.Exists(path)) throw new ArgumentException($"{option} {path}: is a directory");
        try { using (RegularFile.OpenRead(path)) { } }
        catch (IOException e)
        {
            throw new ArgumentException($"{option} {path}: {Reason(e, path)}");
        }
        catch (UnauthorizedAccessException) { } // unreadable is not unwritable
    }

    /// <summary>Far more than a hand-written script or settings file needs; a bigger one is a wrong file.</summary>
    public const int MaxInputBytes = 16 << 20, MaxAdsConfigBytes = 1 << 20;

    /// <summary>
    /// An option's file, read whole but bounded and only when it is a regular file (a pipe or a device
    /// would hang the start or fill the memory), then parsed; one that cannot serve is a bad command line.
    /// </summary>
    static T ReadOptionFile<T>(string option, string path, int maxBytes, Func<string, T> parse)
    {
        if (Directory.Exists(path)) throw new ArgumentException($"{option} {path}: is a directory");
        if (!Path.Exists(path)) throw new ArgumentException($"{option} {path}: no such file");
        string text;
        try { text = RegularFile.ReadText(path, maxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: {Reason(e, path)}");
        }
        return parse(text);
    }

    /// <summary>An absolute http(s) address, taken as a folder: a missing final "/" is added.</summary>
    static string CatalogueFolder(string url)
    {
        // TryCreate alone is not enough, since it accepts other schemes such as file. A query or
        // fragment is refused because a "/" or a file name added after it would not become part of
        // the path.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new ArgumentException($"--catalogue-url takes an http or https address of a folder, not '{url}'");
        // The text is returned as typed, not in the Uri's normalised form: an address ending in
        // "/promo" becomes "/promo/", and one that already ends in "/" is unchanged.
        return url.EndsWith('/') ? url : url + "/";
    }
}
