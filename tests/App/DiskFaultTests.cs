/*
 * Runs the game, mostly as a separate process, against full devices, pipes without a reader, a
 * full disk and a data directory already in use, then judges it by exit code, printed lines and
 * files left behind. A log that fails during play must cost one message and no more, while an
 * unusable file named on the command line must stop the start with exit code 2. The tests around
 * saving check that the last good save survives, that one game at a time writes it, and that a
 * save is synced to disk. StraceFactAttribute, at the end, skips the sync test where system calls
 * cannot be traced.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Engine.Core;
using Hookline.Game.Session;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

/// <summary>Logs, saves and command-line files on disks and files that misbehave.</summary>
public class DiskFaultTests
{
    static readonly TimeSpan Minute = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Dropping empty entries removes the piece after the final newline, so Assert.Single counts
    /// real lines.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [LinuxFact]
    public void A_log_file_that_refuses_writes_is_dropped_with_one_line_and_the_others_keep_every_line()
    {
        var dir = WindowRun.TempDir("hookline-log-sink");
        var kept = Path.Combine(dir, "kept.log");
        var files = new LogFiles();
        // /dev/full can be opened but refuses each write with "No space left", so the fault shows
        // at the first Write and not at Add.
        files.Add("/dev/full");
        files.Add(kept);
        // Write returns the files it had to drop for this line. The second call returns none,
        // because the full device has already left the set.
        var first = files.Write("one");
        Assert.Equal("/dev/full", Assert.Single(first).Path);
        Assert.Contains("No space left", first[0].Reason);
        Assert.Empty(files.Write("two"));
        Assert.True(files.WasDropped("/dev/full"));
        Assert.False(files.WasDropped(kept));
        files.Close();
        Assert.Equal(["one", "two"], File.ReadAllLines(kept));
    }

    public enum Sink { LogOption, DataDirectoryLog, Stdout }

    [LinuxTheory]
    [InlineData(Sink.LogOption)]
    [InlineData(Sink.DataDirectoryLog)]
    [InlineData(Sink.Stdout)]
    public void A_log_that_cannot_be_written_never_ends_the_game(Sink sink)
    {
        var data = WindowRun.TempDir("hookline-full-log");
        // The link is made before the start, so the game's own hookline.log in the data directory
        // leads to the full device.
        if (sink == Sink.DataDirectoryLog) File.CreateSymbolicLink(Path.Combine(data, "hookline.log"), "/dev/full");
        string extra = sink == Sink.LogOption ? " --log /dev/full" : "";
        string redirect = sink == Sink.Stdout ? " >/dev/full" : "";
        // A shell is needed here for the redirect. It receives the data directory as $1.
        var r = ShellRun.Run(Minute, "$APP --headless --scene MainMenu --frames 30 --data-dir \"$1\"" + extra + redirect, data);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.True(File.Exists(Path.Combine(data, SaveLoad.FileName)));
        // With stdout on the full device the notice can only arrive on stderr, so both streams are
        // searched together for exactly one notice.
        var said = Lines(r.Stdout + r.Stderr).Where(l => l.Contains("dropped it") || l.Contains("takes no more log lines")).ToList();
        Assert.True(said.Count == 1, string.Join('\n', said));
        // In the Stdout case this line is lost to /dev/full, so only the other two can be checked
        // for a normal end.
        if (sink != Sink.Stdout) Assert.Contains("Hookline quitting after 30 frames", r.Stdout);
    }

    [TmpfsFact]
    public void On_a_full_disk_a_won_level_plays_out_says_once_that_progress_is_not_kept_and_keeps_the_last_save()
    {
        var dir = WindowRun.TempDir("hookline-full-disk");
        var save = "{\n    \"Coins\": 150,\n    \"levelNo\": 0\n}";
        // The trace goes to $2, this roomy directory, and can be read afterwards. The recording
        // goes to $1, the full disk, so that it fails along with the save.
        var trace = Path.Combine(dir, "trace.jsonl");
        // The small disk is filled to the last block before the start.
        var (r, after) = ShellRun.OnSmallDisk(TimeSpan.FromSeconds(240), dir, save,
            prepare: """{ dd if=/dev/zero of="$1/fill" bs=4k 2>/dev/null; true; }""",
            appArgs: """--headless --scene GamePlay --level 1 --character 1 --bot --seconds 140 --seed 3 --trace "$2/trace.jsonl" --record "$1/run.txt" """);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // Only trace lines whose level is an object have a panel to read, so the others are left
        // out.
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("level", out var v) && v.ValueKind == JsonValueKind.Object).ToList();
        Assert.Contains(lines, l => l.GetProperty("level").GetProperty("panel").GetString() == "complete");
        // The save starts at 150 coins and the win adds 400, which makes 550 in memory although
        // the disk still says 150.
        Assert.Equal(550, lines[^1].GetProperty("coins").GetInt32()); // the win is played out and kept in play
        Assert.Single(Lines(r.Stdout), l => l.Contains("progress will not be kept"));
        Assert.Single(Lines(r.Stdout), l => l.StartsWith("Warning: Recording ") && l.Contains("stopped writing it"));
        Assert.Equal(save, after);
    }

    /// <summary>
    /// The names matter: a pipe is created for each case whose name ends in "Pipe".
    /// </summary>
    public enum BadFile { InputPipe, AdsConfigPipe, LogPipe, TracePipe, InputZero, InputRandom, AdsConfigZero, LogUnderAFile, TraceUnderAFile, InputBinary, AdsConfigBinary, ScreenshotPipe, ScreenshotsUnderAFile, RecordPipe, LogValueMissing }

    /// <summary>
    /// The first text must follow "hookline: " at the start of the error line, and the second must
    /// appear somewhere in it. An empty reason matches any line, so those rows check only the
    /// start.
    /// </summary>
    [LinuxTheory]
    [InlineData(BadFile.InputPipe, "--input ", "is not a regular file (a pipe)")]
    [InlineData(BadFile.AdsConfigPipe, "--ads-config ", "is not a regular file (a pipe)")]
    [InlineData(BadFile.LogPipe, "--log ", "a pipe that nothing reads")]
    [InlineData(BadFile.TracePipe, "--trace ", "a pipe that nothing reads")]
    [InlineData(BadFile.InputZero, "--input /dev/zero", "is not a regular file (a character device)")]
    [InlineData(BadFile.InputRandom, "--input /dev/urandom", "is not a regular file (a character device)")]
    [InlineData(BadFile.AdsConfigZero, "--ads-config /dev/zero", "is not a regular file (a character device)")]
    [InlineData(BadFile.LogUnderAFile, "--log ", "")]
    [InlineData(BadFile.TraceUnderAFile, "--trace ", "")]
    [InlineData(BadFile.InputBinary, "--input ", "line 1: ")]
    [InlineData(BadFile.AdsConfigBinary, "--ads-config ", "The JSON property '?kkk")]
    [InlineData(BadFile.ScreenshotPipe, "--screenshot ", "is not a regular file (a pipe)")]
    [InlineData(BadFile.ScreenshotsUnderAFile, "--screenshots ", "")]
    [InlineData(BadFile.RecordPipe, "--record ", "a pipe that nothing reads")]
    [InlineData(BadFile.LogValueMissing, "--log needs a value, not the option --headless", "")]
    public void Files_on_the_command_line_that_cannot_serve_are_refused_at_once(BadFile bad, string start, string reason)
    {
        var dir = WindowRun.TempDir("hookline-bad-file");
        var data = Path.Combine(dir, "data");
        var pipe = Path.Combine(dir, "pipe");
        var plain = Path.Combine(dir, "plain");
        File.WriteAllText(plain, "");
        if (bad.ToString().EndsWith("Pipe")) System.Diagnostics.Process.Start("mkfifo", pipe).WaitForExit();
        var binary = Path.Combine(dir, "binary");
        var bytes = new byte[200_000];
        new Random(5).NextBytes(bytes);
        // The fixed seed gives the same bytes on each run. Starting them with "0 " makes the first
        // line open like a script entry, a number and a space, so the refusal has to come from
        // what follows.
        bytes[0] = (byte)'0'; bytes[1] = (byte)' ';
        // The property name holds an escaped control character and 5000 letters. The message must
        // show the character as "?" and cut the name, or it breaks the printable and 400-character
        // checks below.
        if (bad == BadFile.AdsConfigBinary) bytes = System.Text.Encoding.UTF8.GetBytes("{\"\\u0007" + new string('k', 5000) + "\": 1}");
        File.WriteAllBytes(binary, bytes);
        string[] option = bad switch
        {
            BadFile.InputPipe => ["--input", pipe],
            BadFile.AdsConfigPipe => ["--ads-config", pipe],
            BadFile.LogPipe => ["--log", pipe],
            BadFile.TracePipe => ["--trace", pipe],
            BadFile.InputZero => ["--input", "/dev/zero"],
            BadFile.InputRandom => ["--input", "/dev/urandom"],
            BadFile.AdsConfigZero => ["--ads-config", "/dev/zero"],
            BadFile.LogUnderAFile => ["--log", Path.Combine(plain, "x.log")],
            BadFile.TraceUnderAFile => ["--trace", Path.Combine(plain, "x.jsonl")],
            BadFile.InputBinary => ["--input", binary],
            BadFile.ScreenshotPipe => ["--screenshot", pipe],
            BadFile.ScreenshotsUnderAFile => ["--screenshots", Path.Combine(plain, "shots")],
            BadFile.RecordPipe => ["--record", pipe],
            BadFile.AdsConfigBinary => ["--ads-config", binary],
            _ => ["--log"],
        };
        // The option stands right before --headless, so that a bare --log meets another option
        // where its value should be.
        var r = WindowRun.Run(Minute, ["--frames", "3", "--data-dir", data, .. option, "--headless"]);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        // A single line on stderr also rules out a stack trace.
        var line = Assert.Single(Lines(r.Stderr));
        Assert.StartsWith("hookline: " + start, line);
        Assert.Contains(reason, line);
        Assert.True(line.Length < 400 && line.All(c => !char.IsControl(c) && c != '\uFFFD'), line);
        Assert.False(File.Exists(Path.Combine(dir, "--headless")));
    }

    [LinuxFact]
    public void A_pipe_left_as_the_data_directorys_log_does_not_hold_the_start()
    {
        var data = WindowRun.TempDir("hookline-log-pipe");
        // Opening a pipe for writing normally blocks until something reads it, so a plain open
        // would hang the start. Unlike a pipe given with --log, which is refused, this one only
        // costs the game its log file.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(data, "hookline.log")).WaitForExit();
        var r = WindowRun.Run(Minute, "--headless", "--frames", "3", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Single(Lines(r.Stdout), l => l.Contains("Running with no log file") && l.Contains("a pipe that nothing reads"));
    }

    [LinuxFact]
    public void A_second_game_on_a_data_directory_in_use_says_so_once_and_saves_nothing()
    {
        var data = WindowRun.TempDir("hookline-two-games");
        var savePath = Path.Combine(data, SaveLoad.FileName);
        string save = "{\n    \"Coins\": 150,\n    \"levelNo\": 0\n}";
        File.WriteAllText(savePath, save);
        // The second and third games share these arguments, so the only difference between them is
        // whether the first game still holds the directory.
        string[] winLevel1 = ["--headless", "--scene", "GamePlay", "--level", "1", "--character", "1", "--bot", "--seconds", "140", "--seed", "3", "--data-dir", data];

        // The first game stays in the menu until it is killed.
        var first = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // This game is started directly because it must stay alive while the second runs, and its
        // process id is needed for the expected warning.
        foreach (var a in new[] { typeof(AppOptions).Assembly.Location, "--offline", "--headless", "--scene", "MainMenu", "--seconds", "100000", "--data-dir", data })
            first.ArgumentList.Add(a);
        using (var holder = System.Diagnostics.Process.Start(first)!)
        {
            try
            {
                string? line;
                // The second game must not start before the first is up, so this reads until the
                // starting line. A null means the first game ended without printing it.
                while ((line = holder.StandardOutput.ReadLine()) is not null && !line.StartsWith("Hookline starting")) { }
                Assert.NotNull(line);

                var second = WindowRun.Run(TimeSpan.FromSeconds(120), winLevel1);
                Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
                var said = Assert.Single(Lines(second.Stdout), l => l.Contains("in use"));
                Assert.Equal($"Warning: {data} is in use by another running game (process {holder.Id}); this one runs without saving", said);
                // The warning about the directory stands alone: a failed save must not be reported
                // on top of it.
                Assert.DoesNotContain("progress will not be kept", second.Stdout);
                Assert.Equal(save, File.ReadAllText(savePath));
            }
            finally
            {
                // Without the kill, a failed assertion would leave a game running for 100000
                // seconds, more than a day. Waiting for the exit makes sure it is gone before the
                // third game starts.
                holder.Kill(entireProcessTree: true);
                holder.WaitForExit();
            }
        }

        // Killed, the first game holds nothing: the next game saves its win.
        var third = WindowRun.Run(TimeSpan.FromSeconds(120), winLevel1);
        Assert.True(third.ExitCode == 0, third.Stdout + third.Stderr);
        Assert.DoesNotContain("in use", third.Stdout);
        Assert.Contains("\"Coins\": 550", File.ReadAllText(savePath));
        // Neither the killed game nor the finished ones may leave a hidden temporary save behind.
        Assert.Empty(Directory.GetFiles(data, ".SavedGame.json*"));
    }

    [StraceFact]
    public void A_save_syncs_its_directory_after_the_rename()
    {
        var data = WindowRun.TempDir("hookline-dir-sync");
        var calls = Path.Combine(data, "calls.txt");
        // -f follows the game's other threads and processes too, and the list after -e limits the
        // log to the calls examined below. The log is written to $2.
        var r = ShellRun.Run(TimeSpan.FromSeconds(120),
            "strace -f -qq -e trace=openat,rename,renameat,renameat2,fsync -o \"$2\" $APP --headless --scene MainMenu --frames 10 --data-dir \"$1\"",
            data, calls);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var lines = File.ReadAllLines(calls);
        // Only a rename that returned 0 and names the save itself counts. The quote after the file
        // name keeps out longer names that merely begin with it.
        int rename = Array.FindIndex(lines, l => l.Contains("rename") && l.Contains("SavedGame.json\"") && l.EndsWith("= 0"));
        Assert.True(rename >= 0, "no rename of the save");
        // A rename survives a power cut only once its directory is synced, so the directory must
        // be opened after it. The captured number is the descriptor: if openat returns 57, a later
        // fsync(57) must return 0.
        var open = lines.Skip(rename).Select(l => System.Text.RegularExpressions.Regex.Match(l, $"openat\\(AT_FDCWD, \"{System.Text.RegularExpressions.Regex.Escape(data)}\", [^)]*O_DIRECTORY[^)]*\\) = (\\d+)"))
            .FirstOrDefault(m => m.Success);
        Assert.True(open is not null, "the data directory is not opened after the rename");
        Assert.Contains(lines.Skip(rename), l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"fsync\({open.Groups[1].Value}\)\s+= 0"));
    }
}

/// <summary>A test that watches the App's system calls: reported as Skipped without strace or where tracing is not allowed.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    /// <summary>
    /// Being static, the probe runs once however many tests carry the attribute, and it is not run
    /// at all outside Linux.
    /// </summary>
    static readonly bool Works = OperatingSystem.IsLinux() && Probe();

    /// <summary>
    /// Traces the trivial command "true". A missing strace or a refused trace gives a nonzero exit
    /// code, and a shell that cannot be started gives the exception.
    /// </summary>
    static bool Probe()
    {
        try { return ShellRun.Run(TimeSpan.FromSeconds(20), "strace -qq -o /dev/null true").ExitCode == 0; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public StraceFactAttribute()
    {
        if (!Works) Skip = "strace is missing or may not trace here: the directory sync after a save is not checked";
    }
}
