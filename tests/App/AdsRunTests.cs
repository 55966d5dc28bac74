/*
 * Runs the app headless with simulated ads and checks the ads object that the trace carries in its
 * rows. Each run test writes its settings and input script into a temporary directory where it
 * needs them, runs the app in this process, then reads the trace back, either the last ads object
 * for final counts or the rows in sequence for what happened while an ad was up. The last two
 * tests start no run: they parse options and call CheckPaths, which must refuse bad settings with
 * a telling message.
 */
using System.Text.Json;
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

public class AdsRunTests
{
    /// <summary>
    /// Takes the ads object from the last row that has one, so its counters are the final totals of
    /// the run. Last throws when no row qualifies, which fails the calling test.
    /// </summary>
    static JsonElement LastAds(string trace) =>
        File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Last(l => l.TryGetProperty("ads", out var a) && a.ValueKind == JsonValueKind.Object).GetProperty("ads");

    [Theory]
    [InlineData("Plugin", false, "[true,true]", true)]
    [InlineData("MainMenu", false, "[true,true]", true)]
    [InlineData("MainMenu", true, "[false,false]", false)]
    public void The_boot_scene_or_a_direct_start_makes_the_ad_manager_and_ads_off_turns_both_networks_off(string scene, bool off, string initialised, bool loaded)
    {
        var tmp = WindowRun.TempDir("hookline-ads");
        var trace = Path.Combine(tmp, "trace.jsonl");
        var config = Path.Combine(tmp, "ads.json");
        // The short load and close times let the app-open ad load and show well within the ten
        // seconds of the run.
        File.WriteAllText(config, """{ "seed": 5, "first": { "loadSeconds": 0.3 }, "viewer": { "closeAfterSeconds": 1 } }""");
        var args = new List<string> { "--scene", scene, "--headless", "--seconds", "10", "--trace", trace, "--data-dir", tmp,
                                      "--memory-mb", "4096", "--ads-config", config };
        if (off) args.AddRange(["--ads", "off"]);
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());
        var ads = LastAds(trace);
        // GetRawText compares the JSON as written, so a space after the comma in the trace would
        // fail this even with equal values.
        Assert.Equal(initialised, ads.GetProperty("initialised").GetRawText());
        Assert.Equal(loaded, ads.GetProperty("loaded").GetProperty("interstitial").GetBoolean());
        Assert.Equal(loaded ? 1 : 0, ads.GetProperty("shown").GetProperty("appOpen").GetInt32());
    }

    [Fact]
    public void A_paid_vehicle_button_in_a_level_shows_a_rewarded_video_and_pays_for_it_once()
    {
        var tmp = WindowRun.TempDir("hookline-ads-car");
        var trace = Path.Combine(tmp, "trace.jsonl");
        var config = Path.Combine(tmp, "ads.json");
        var input = Path.Combine(tmp, "car.txt");
        File.WriteAllText(config, """{ "first": { "loadSeconds": 0.3 }, "viewer": { "watchRate": 1, "closeAfterSeconds": 1, "lingerSeconds": 0.2 } }""");
        // A tap at 10 s leaves 8 of the 18 seconds for the video to be watched, paid for and
        // closed.
        File.WriteAllText(input, "10 tap Alpha2\n"); // the first paid car
        var args = new[] { "--scene", "GamePlay", "--level", "3", "--headless", "--seconds", "18", "--trace", trace,
                           "--data-dir", tmp, "--memory-mb", "4096", "--ads-config", config, "--input", input };
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());
        var ads = LastAds(trace);
        // The three counts are checked for equality, so a second showing or a double payment fails
        // just as a missing one does.
        Assert.Equal(1, ads.GetProperty("shown").GetProperty("rewarded").GetInt32());
        Assert.Equal(1, ads.GetProperty("rewardsPaid").GetInt32());
        Assert.Equal(1, ads.GetProperty("completedRewarded").GetInt32());
    }

    [Fact]
    public void At_a_direct_start_the_app_open_ad_stops_the_levels_clock_until_it_closes()
    {
        var tmp = WindowRun.TempDir("hookline-ads-appopen");
        var trace = Path.Combine(tmp, "trace.jsonl");
        var args = new[] { "--scene", "GamePlay", "--level", "3", "--headless", "--seconds", "14", "--trace", trace,
                           "--data-dir", tmp, "--memory-mb", "4096" };
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());
        var rows = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("ads", out var a) && a.ValueKind == JsonValueKind.Object).ToList();
        var under = rows.Where(r => r.GetProperty("ads").GetProperty("showing").GetString() == "appOpen").ToList();
        // Guards the checks that follow: Assert.All passes on an empty list, so without this a run
        // that showed no ad would get through it.
        Assert.True(under.Count > 10, "the app-open ad never showed");
        // The first row is skipped because the ad may be reported as showing before the time scale
        // in the trace has dropped to 0.
        Assert.All(under.Skip(1), r => Assert.Equal(0, r.GetProperty("timeScale").GetDouble()));
        var clock = under.Select(r => r.GetProperty("level").GetProperty("remainingTime").GetDouble()).Distinct();
        // One distinct value over all the rows under the ad, the first included, means the level's
        // clock did not move at all.
        Assert.Single(clock);
        // The last row must be back at normal speed, which shows that the ad closed within the 14
        // seconds and let time go again.
        Assert.Equal(1, rows[^1].GetProperty("timeScale").GetDouble());
    }

    /// <summary>
    /// The second value is text the error must contain: the knob's name, its dotted path for a
    /// value out of range, or the file's name when the root is not an object.
    /// </summary>
    [Theory]
    [InlineData("""{ "first": { "fillrate": 1 } }""", "fillrate")]
    [InlineData("""{ "first": { "initFails": true } }""", "initFails")] // only the second network's initialisation can fail
    [InlineData("""{ "viewer": { "watchRate": 2 } }""", "viewer.watchRate")]
    [InlineData("""{ "second": { "loadSeconds": -1 } }""", "second.loadSeconds")]
    [InlineData("""[1, 2]""", "ads.json")]
    public void A_settings_file_with_an_unknown_knob_or_a_value_out_of_range_is_refused(string json, string named)
    {
        var tmp = WindowRun.TempDir("hookline-ads-bad");
        var config = Path.Combine(tmp, "ads.json");
        File.WriteAllText(config, json);
        // Parse stands outside Assert.Throws, so it has to accept the option; the refusal must
        // come from CheckPaths.
        var o = AppOptions.Parse(["--headless", "--ads-config", config]);
        var e = Assert.Throws<ArgumentException>(o.CheckPaths);
        Assert.Contains(named, e.Message);
    }

    [Theory]
    [InlineData("--ads", "maybe", "--ads takes on or off")]
    [InlineData("--ads-config", "/nonexistent/ads.json", "no such file")]
    public void Bad_ads_options_are_refused(string option, string value, string message)
    {
        // Both calls are inside the lambda, so either step may do the refusing.
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--headless", option, value]).CheckPaths());
        Assert.Contains(message, e.Message);
    }
}
