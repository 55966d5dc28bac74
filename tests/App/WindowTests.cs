using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

// Each run is an App process with a window of its own, so the classes run beside each other.
public class MenuWindowTests
{
    [WindowFact]
    public void Boot_and_menu_scenes_draw_in_a_real_window() => MenusDraw(1280, 720);

    [WindowFact]
    public void The_menus_draw_at_full_hd_too() => MenusDraw(1920, 1080);

    /// <summary>Boot, then Enter on the main menu and on the selection: a screenshot of each scene a second after it starts.</summary>
    static void MenusDraw(int width, int height)
    {
        Display.Require();
        var data = WindowRun.TempDir("hookline-window");
        var shots = Path.Combine(data, "shots");
        var script = Path.Combine(data, "enter.txt");
        File.WriteAllText(script, "4.0 tap Return\n7.5 tap Return\n");
        // Offline: no ad covers a screen while the script presses its keys.
        var r = WindowRun.Run(TimeSpan.FromSeconds(120), "--seconds", "9", "--fixed-step", "--offline", "--screenshots", shots, "--input", script,
            "--size", $"{width}x{height}", "--screenshot", Path.Combine(shots, "last.png"), "--data-dir", data, "--seed", "7");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (var name in new[] { "Plugin", "MainMenu", "playerSelection", "LevelSelection", "last" })
        {
            var file = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(file), $"{file} missing\n{r.Stdout}");
            var pic = PngReader.Read(file);
            Assert.Equal((width, height), (pic.Width, pic.Height));
            // A drawn screen has text and shapes: many colours and real contrast, not one flat fill.
            Assert.True(pic.DistinctColours() > 20, $"{name}: only {pic.DistinctColours()} colours");
            Assert.True(pic.LuminanceSpread() > 8, $"{name}: flat picture (spread {pic.LuminanceSpread():F1})");
        }
    }
}

public class SandboxWindowTests
{
    [WindowFact]
    public void Sandbox_city_draws_with_and_without_the_debug_view()
    {
        Display.Require();
        var data = WindowRun.TempDir("hookline-sandbox");
        var script = Path.Combine(data, "debug.txt");
        File.WriteAllText(script, "0.5 tap C\n0.6 tap C\n1.0 tap F3\n1.2 click 960 700\n");
        var plain = Path.Combine(data, "sandbox.png");
        var debug = Path.Combine(data, "sandbox-debug.png");
        var p1 = WindowRun.Screenshot(TimeSpan.FromSeconds(120), plain, "--scene", "Sandbox", "--frames", "90", "--fixed-step", "--data-dir", data, "--seed", "7");
        var p2 = WindowRun.Screenshot(TimeSpan.FromSeconds(120), debug, "--scene", "Sandbox", "--frames", "120", "--fixed-step", "--input", script, "--data-dir", data, "--seed", "7");
        Assert.True(p1.DistinctColours() > 200, $"city: only {p1.DistinctColours()} colours");
        Assert.True(p1.LuminanceSpread() > 15);
        // the debug view draws collider and nav mesh lines over the same city view
        int changed = 0;
        for (int i = 0; i < p1.Rgba.Length; i += 4)
            if (Math.Abs(p1.Rgba[i] - p2.Rgba[i]) + Math.Abs(p1.Rgba[i + 1] - p2.Rgba[i + 1]) + Math.Abs(p1.Rgba[i + 2] - p2.Rgba[i + 2]) > 60) changed++;
        Assert.True(changed > p1.Width * p1.Height / 100, $"the debug view changed only {changed} pixels");
    }
}
