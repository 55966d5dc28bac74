using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class WindowTests
{
    [Fact]
    public void Boot_and_menu_scenes_draw_in_a_real_window()
    {
        if (!WindowRun.DisplayAvailable()) return;
        var data = WindowRun.TempDir("hookline-window");
        var shots = Path.Combine(data, "shots");
        var r = WindowRun.Run(TimeSpan.FromSeconds(120), "--seconds", "6", "--fixed-step", "--screenshots", shots,
            "--screenshot", Path.Combine(shots, "last.png"), "--data-dir", data, "--seed", "7");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        foreach (var name in new[] { "Plugin", "MainMenu", "last" })
        {
            var file = Path.Combine(shots, name + ".png");
            Assert.True(File.Exists(file), $"{file} missing\n{r.Stdout}");
            var pic = PngReader.Read(file);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            // A drawn screen has text and shapes: many colours and real contrast, not one flat fill.
            Assert.True(pic.DistinctColours() > 20, $"{name}: only {pic.DistinctColours()} colours");
            Assert.True(pic.LuminanceSpread() > 8, $"{name}: flat picture (spread {pic.LuminanceSpread():F1})");
        }
    }
}
