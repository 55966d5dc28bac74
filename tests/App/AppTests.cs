/*
 * Tests the app from its command line inwards: how options parse, which ones are refused and with
 * what words, and how whole runs start, end and fail. Most runs go through AppRunner in this
 * process, where a bad command line surfaces as an ArgumentException. Tests that need an exit
 * code, standard error or a changed environment start a child process through WindowRun.Run
 * instead. There, 2 stands for a bad command line and 1 for a fatal error while starting. Each run
 * gets a temporary data directory, and results are read from the trace or the log.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Tests.Engine.Rendering;
using Hookline.Tests.Support;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Session;

namespace Hookline.Tests.App;

public class AppTests
{
    /// <summary>
    /// The rows sit at the edges of what is allowed: levels 0 and 11 around 1 to 10, and width
    /// 16385 just above the largest accepted size. 1e400 is too large for a double and parses to
    /// infinity, so it must be refused like the word Infinity.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "--frames takes a whole number")]
    [InlineData(new[] { "--character", "5" }, "--character takes a whole number from 0 to 4")]
    [InlineData(new[] { "--level", "0" }, "--level takes a whole number from 1 to 10")]
    [InlineData(new[] { "--level", "11" }, "--level takes a whole number from 1 to 10")]
    [InlineData(new[] { "--seconds", "soon" }, "--seconds takes a non-negative number")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--size", "40000x40000" }, "--size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "16385x720" }, "--size takes WIDTHxHEIGHT")]
    [InlineData(new[] { "--seconds", "Infinity" }, "--seconds takes a non-negative number")]
    [InlineData(new[] { "--seconds", "1e400" }, "--seconds takes a non-negative number")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a path, not an empty value")]
    [InlineData(new[] { "--trace", " " }, "--trace needs a path, not an empty value")]
    [InlineData(new[] { "--log", "" }, "--log needs a path, not an empty value")]
    [InlineData(new[] { "--input", "" }, "--input needs a path, not an empty value")]
    public void Bad_command_lines_say_what_is_wrong(string[] args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(args));
        // The message may go on after the expected text, for instance to quote the value it was
        // given.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Options_parse_into_their_settings()
    {
        var o = AppOptions.Parse(new[] { "--headless", "--frames", "30", "--scene", "MainMenu", "--seed", "42", "--offline", "--memory-mb", "1024", "--size", "800x600" });
        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal("MainMenu", o.Scene);
        Assert.Equal(42, o.Seed);
        Assert.True(o.Offline);
        Assert.Equal(1024, o.MemoryMb);
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    [Fact]
    public void Help_and_the_README_list_the_same_options_and_every_one_parses()
    {
        // An option line in the help starts with exactly two spaces, then the option and, after a
        // single space, its placeholder. The lookahead wants a space behind the placeholder: for
        // WxH the capitals alone would match W, fail there, and fall through to the WxH
        // alternative.
        var help = AppOptions.Usage.Split('\n')
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^  (--[a-z-]+)(?: ([A-Z]+|WxH|[a-z]+\|[a-z]+)(?= ))?"))
            .Where(m => m.Success).Select(m => m.Value.Trim()).ToList();
        // The README lists options in a table, where the bar in a choice such as on|off is
        // escaped; the backslash is removed so that both lists are spelled alike.
        var readme = File.ReadAllLines(Path.Combine(Repo.Root, "README.md"))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\| `(--[^`]+)`"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value.Replace("\\|", "|")).ToList();
        // Both lists are sorted, so their order may differ, but an option missing, repeated or
        // given another placeholder on one side fails.
        Assert.Equal(help.Order(), readme.Order());

        // Gives each kind of placeholder a value that the parser accepts. A new kind that can't
        // take x needs an arm of its own here.
        static string Sample(string placeholder) => placeholder switch
        {
            "N" or "S" => "1",
            "NAME" => "MainMenu",
            "URL" => "http://127.0.0.1/",
            "WxH" => "800x600",
            "on|off" => "on",
            _ => "x",
        };
        // With --bot, which the bot's own options need.
        foreach (var option in help)
        {
            var words = option.Split(' ');
            // There is no assertion because a refused option throws and fails the test. An option
            // with a value, such as --frames N, becomes --frames 1 --bot, and a plain flag is
            // passed with --bot alone.
            AppOptions.Parse(words.Length == 1 ? [.. words, "--bot"] : [words[0], Sample(words[1]), "--bot"]);
        }
    }

    [Fact]
    public void Headless_run_boots_into_the_main_menu_and_traces_it()
    {
        var data = WindowRun.TempDir("hookline-headless");
        GameState.Reset(data);
        var tracePath = Path.Combine(data, "trace.jsonl");
        int code = new AppRunner(AppOptions.Parse(new[] { "--headless", "--seconds", "5", "--data-dir", data, "--trace", tracePath, "--seed", "3" })).Run();
        Assert.Equal(0, code);

        var lines = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("Plugin", lines[0].GetProperty("scene").GetString());
        // The first row in the menu must also be the one that reports the scene change, so the
        // change can't be traced late.
        var menu = lines.First(l => l.GetProperty("scene").GetString() == "MainMenu");
        Assert.True(menu.GetProperty("sceneChanged").GetBoolean());
        // a 3 s boot pause then a short async load
        double t = menu.GetProperty("realtime").GetDouble();
        Assert.InRange(t, 3.0, 3.5);
        // Five seconds end on frame 300, so a headless run advances by 1/60 s a frame however fast
        // the machine is.
        Assert.Equal(300, lines[^1].GetProperty("frame").GetInt32());
        foreach (var key in new[] { "frame", "t", "realtime", "scene", "timeScale" })
            Assert.True(lines[^1].TryGetProperty(key, out _), key);
        Assert.True(File.Exists(Path.Combine(data, "SavedGame.json"))); // the menu's Initialize created it
    }

    [Fact]
    public void The_largest_window_size_is_accepted()
    {
        // The accepted side of the size limit; 16385 is refused in the table of bad command lines.
        var o = AppOptions.Parse(new[] { "--size", "16384x16384", "--seconds", "0.5" });
        Assert.Equal((16384, 16384), (o.Width, o.Height));
        Assert.Equal(0.5, o.Seconds);
    }

    /// <summary>
    /// The ways a path can be unusable. The switch in the test below turns each into files on disk
    /// and arguments.
    /// </summary>
    public enum BadFile { InputMissing, InputMalformed, InputUnknownAxis, DataDirIsAFile, TraceIsADirectory, LogIsADirectory }

    [Theory]
    [InlineData(BadFile.InputMissing, "--input ", "no such file")]
    [InlineData(BadFile.InputMalformed, "--input ", "line 2: unknown key \"Foo\"")]
    [InlineData(BadFile.InputUnknownAxis, "--input ", "line 1: unknown axis \"Horizontl\"")]
    [InlineData(BadFile.DataDirIsAFile, "--data-dir ", "is a file, not a directory")]
    [InlineData(BadFile.TraceIsADirectory, "--trace ", "is a directory")]
    [InlineData(BadFile.LogIsADirectory, "--log ", "is a directory")]
    public void Paths_on_the_command_line_that_cannot_serve_are_bad_command_lines(BadFile bad, string option, string reason)
    {
        var dir = WindowRun.TempDir("hookline-bad-path");
        // The directory is not created here, so a log file found in it later can only come from
        // the run.
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "script.txt");
        var args = new List<string> { "--headless", "--frames", "3" };
        switch (bad)
        {
            case BadFile.InputMissing: args.AddRange(["--input", script]); break;
            case BadFile.InputMalformed: File.WriteAllText(script, "0 press W\n1 tap Foo\n"); args.AddRange(["--input", script]); break;
            case BadFile.InputUnknownAxis: File.WriteAllText(script, "0 axis Horizontl 1\n"); args.AddRange(["--input", script]); break;
            // No option is added here because --data-dir is appended for every case after the
            // switch.
            case BadFile.DataDirIsAFile: File.WriteAllText(data, "x"); break;
            case BadFile.TraceIsADirectory: args.AddRange(["--trace", dir]); break;
            case BadFile.LogIsADirectory: args.AddRange(["--log", dir]); break;
        }
        args.AddRange(["--data-dir", data]);

        var e = Assert.Throws<ArgumentException>(() => new AppRunner(AppOptions.Parse(args)).Run());
        Assert.StartsWith(option, e.Message);
        Assert.Contains(reason, e.Message);
        // The message has to fit on one line, since a bad command line is reported to the user as
        // a single line on standard error.
        Assert.DoesNotContain('\n', e.Message);
        // Where the data path is itself a file, no log could exist below it and the check would
        // prove nothing. The unknown axis is left out too, so nothing is claimed about the log in
        // that case.
        if (bad != BadFile.DataDirIsAFile && bad != BadFile.InputUnknownAxis)
            Assert.False(File.Exists(Path.Combine(data, "hookline.log")), "refused before anything is written");
    }

    [Theory]
    [InlineData("Plugin", true)]
    [InlineData("Sandbox", true)]
    [InlineData("GamePlay", false)] // pauses instead
    public void Esc_quits_only_the_scenes_that_do_not_answer_it(string scene, bool quits)
    {
        var dir = WindowRun.TempDir("hookline-esc");
        var script = Path.Combine(dir, "esc.txt");
        // The tap comes halfway through a two-second run, so a run that quits on it ends clearly
        // earlier than one that doesn't.
        File.WriteAllText(script, "1.0 tap Escape\n");
        var data = Path.Combine(dir, "data");
        GameState.Reset(data);
        var trace = Path.Combine(dir, "trace.jsonl");
        var o = AppOptions.Parse(["--headless", "--scene", scene, "--seconds", "2", "--data-dir", data, "--input", script, "--trace", trace]);
        Assert.Equal(0, new AppRunner(o).Run());
        // The time of the last traced row stands for the moment the run ended; the exit code is 0
        // either way and can't tell the two apart.
        double end = JsonDocument.Parse(File.ReadLines(trace).Last()).RootElement.GetProperty("realtime").GetDouble();
        if (quits) Assert.InRange(end, 0.9, 1.1);
        else Assert.True(end > 1.9, $"ended at {end:0.00} s");
    }

    [Fact]
    public void An_input_script_may_drive_the_game_axes()
    {
        var dir = WindowRun.TempDir("hookline-axes");
        var script = Path.Combine(dir, "script.txt");
        // The second axis has a space in its name, so the script's reader must take Mouse X as one
        // name and 0.5 as the value. Both lines fall due within the run, as three frames last 0.05
        // s.
        File.WriteAllText(script, "0 axis Horizontal 1\n0.02 axis Mouse X 0.5\n");
        GameState.Reset(Path.Combine(dir, "data"));
        var o = AppOptions.Parse(["--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "data"), "--input", script]);
        // An unknown axis name would have thrown, so a normal exit is enough to show that both
        // were accepted.
        Assert.Equal(0, new AppRunner(o).Run());
    }

    [Fact]
    public void A_bad_path_exits_with_2_and_one_line()
    {
        var dir = WindowRun.TempDir("hookline-bad-input");
        // A child process is needed here, since the exit code and standard error are what is being
        // tested.
        var r = WindowRun.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "3", "--data-dir", dir, "--input", Path.Combine(dir, "missing.txt"));
        Assert.Equal(2, r.ExitCode);
        // Dropping empty entries keeps the newline at the end of the output from counting as a
        // second line.
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("hookline: --input ", lines[0]);
    }

    [XvfbFact]
    public void A_window_system_that_cannot_start_is_a_clear_fatal_error_not_a_crash()
    {
        // A display without OpenGL: the probe reaches it, the window system then fails to start.
        using var server = PrivateXvfb.Start(extraArgs: "-extension GLX", screen: "320x240x24");
        Assert.NotNull(server);
        string display = server.Display;
        var data = WindowRun.TempDir("hookline-no-glx");
        // The Wayland variable is nulled so that a desktop session on the machine is not used in
        // place of the private X server.
        var r = WindowRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", data);
        // Written with Assert.True so that a failure prints the child's whole output along with
        // its exit code.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("hookline: fatal error: The window could not be opened: the window system did not start (GLX", r.Stderr);
        Assert.Contains("(details in " + Path.Combine(data, "hookline.log") + ")", r.Stderr);
        // The error on screen points to the log for details, so the log must really hold the fatal
        // entry.
        Assert.Contains("Fatal: ", File.ReadAllText(Path.Combine(data, "hookline.log")));
    }

    [Fact]
    public void Unknown_start_scene_is_a_clear_error()
    {
        var data = WindowRun.TempDir("hookline-bad-scene");
        // The scene name is only refused once a run starts or its options are read, so both steps
        // are inside the lambda.
        var e = Assert.Throws<ArgumentException>(() =>
            new AppRunner(AppOptions.Parse(new[] { "--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", data })).Run());
        Assert.Contains("no scene named 'Nowhere'", e.Message);
    }

    [LinuxFact]
    public void A_window_without_a_display_is_a_clear_fatal_error()
    {
        var data = WindowRun.TempDir("hookline-no-display");
        // With both display variables nulled there is neither an X server nor a Wayland session to
        // open a window on, even on a developer's desktop.
        var r = WindowRun.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "5", "--data-dir", data);
        // Exit code 1, not 2: the command line is fine and it is the environment that fails.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("hookline: fatal error: The window could not be opened: no display", r.Stderr);
        Assert.Contains("Fatal: ", File.ReadAllText(Path.Combine(data, "hookline.log")));
    }
}
