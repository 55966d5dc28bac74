/*
 * Checks by pixel counts that ads are really drawn in a window and carry their badge. The same
 * scene is run twice in a child process, once ending while the interstitial is up and once after a
 * scripted click has closed it, and each run leaves a screenshot. Count and Badge then look for
 * the expected colours in regions given as fractions of the picture.
 */
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class AdsWindowTests
{
    /// <summary>
    /// Counts the matching pixels of a rectangle whose right and bottom edges are excluded. Pixels
    /// are stored row by row in four bytes each, and the fourth is ignored.
    /// </summary>
    static int Count(PngReader.Picture p, int x0, int y0, int x1, int y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * p.Width + x) * 4;
                if (match(p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2])) n++;
            }
        return n;
    }

    /// <summary>
    /// Matches a strong yellow: (240, 190, 40) passes, while white fails on both green and blue.
    /// </summary>
    static bool Badge(byte r, byte g, byte b) => r > 220 && g is > 170 and < 220 && b < 90;

    [WindowFact]
    public void An_interstitial_and_then_the_banner_draw_in_a_real_window_labelled_as_ads()
    {
        Display.Require();
        var data = WindowRun.TempDir("hookline-ads-window");
        var config = Path.Combine(data, "ads.json");
        // Starting and loading take 0.4 s together, so an ad is ready well before the F7 tap at
        // 2.5 s.
        File.WriteAllText(config, """{ "first": { "initSeconds": 0.1, "loadSeconds": 0.3 }, "viewer": { "auto": false } }""");
        var script = Path.Combine(data, "f7.txt");
        File.WriteAllText(script, "2.5 tap F7\n");
        string shot(string name) => Path.Combine(data, name + ".png");
        string[] args(string input, string seconds, string screenshot) =>
            ["--scene", "MainMenu", "--fixed-step", "--memory-mb", "2048", "--ads-config", config, "--data-dir", data,
             "--input", input, "--seconds", seconds, "--screenshot", screenshot];
        var ad = WindowRun.Run(TimeSpan.FromSeconds(120), args(script, "3", shot("interstitial")));
        Assert.True(ad.ExitCode == 0, $"exit {ad.ExitCode}\n{ad.Stdout}\n{ad.Stderr}");
        var p = PngReader.Read(shot("interstitial"));
        // The "Ad" badge top left, the product card in the middle.
        Assert.True(Count(p, 0, 0, p.Width / 10, p.Height / 10, Badge) > 200, "no Ad badge");
        Assert.True(Count(p, p.Width / 4, p.Height / 2, p.Width * 3 / 4, p.Height * 3 / 4, (r, g, b) => r > 230 && g > 230 && b > 220) > 1000, "no card");

        // Closed at 6 s (its button offers from 3.1 s after the show): the banner comes back at the top, over its black strip.
        var closing = Path.Combine(data, "close.txt");
        // The button can be clicked from about 2.5 + 3.1 = 5.6 s, so 6 leaves a little room. The
        // position is absolute and no --size is passed, so it depends on the default window size.
        File.WriteAllText(closing, "2.5 tap F7\n6 click 1850 70\n");
        var after = WindowRun.Run(TimeSpan.FromSeconds(120), args(closing, "7.5", shot("banner")));
        Assert.True(after.ExitCode == 0, $"exit {after.ExitCode}\n{after.Stdout}\n{after.Stderr}");
        var q = PngReader.Read(shot("banner"));
        int h = q.Height;
        Assert.True(Count(q, q.Width / 3, 0, q.Width * 2 / 3, h / 10, Badge) > 20, "no banner with its badge at the top");
        // At least nine tenths of the corner must be nearly black. At 1920x1080 the corner is 192
        // * 90 = 17280 pixels, so more than 15552 of them.
        Assert.True(Count(q, 0, 0, q.Width / 10, h / 12, (r, g, b) => r + g + b < 10) > q.Width / 10 * (h / 12) * 9 / 10, "no black strip beside the banner");
        // This is the corner where the first picture had to show more than 200 badge pixels.
        Assert.True(Count(q, 0, 0, q.Width / 10, q.Height / 10, Badge) < 20, "the interstitial is still up");
    }
}
