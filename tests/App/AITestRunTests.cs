/*
 * Runs the AITest scene from start to finish, once headless inside the test process and once in a
 * real window, and judges it by what the run leaves on disk. The headless test parses the
 * JSON-lines trace and compares the first row that lists enemies with the last one: health, hit
 * counts and position. The window test takes two pictures with the same seed and fixed step, one
 * of them with a scripted F4 tap, and compares their brightness pixel by pixel.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class AITestRunTests
{
    [Fact]
    public void A_character_standing_still_in_the_AI_test_is_hurt_by_a_melee_and_a_ranged_agent()
    {
        var tmp = WindowRun.TempDir("hookline-aitest");
        var trace = Path.Combine(tmp, "trace.jsonl");
        var args = new[] { "--scene", "AITest", "--headless", "--seconds", "6", "--trace", trace, "--data-dir", tmp, "--seed", "3" };
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());

        // Rows whose enemies property is missing or not an array are dropped, because the reads
        // below would throw on them.
        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("enemies", out var e) && e.ValueKind == JsonValueKind.Array).ToList();
        Assert.True(lines.Count > 30, $"{lines.Count} traced frames with the squad");
        var first = lines[0];
        var kinds = first.GetProperty("enemies").EnumerateArray().Select(e => e.GetProperty("kind").GetString()).ToHashSet();
        Assert.Equal(new HashSet<string?> { "melee", "pistol", "rifle" }, kinds);
        foreach (var e in first.GetProperty("enemies").EnumerateArray())
        {
            Assert.Equal(3, e.GetProperty("position").GetArrayLength());
            Assert.True(e.GetProperty("isAlive").GetBoolean());
            Assert.Contains(e.GetProperty("currentState").GetString(), new[] { "None", "Wander", "Flee", "Chase", "Follow" });
        }
        Assert.All(lines, l => Assert.Equal(0, l.GetProperty("kills").GetInt32()));

        double start = first.GetProperty("player").GetProperty("currentHealth").GetDouble();
        var last = lines[^1];
        Assert.True(last.GetProperty("player").GetProperty("currentHealth").GetDouble() < start);
        var hits = last.GetProperty("aiTest").GetProperty("hitsBy");
        Assert.True(hits.GetProperty("melee").GetInt32() > 0, "a melee agent struck");
        // Pistol and rifle hits are added together, so one of the two may miss for the whole six
        // seconds without failing the test.
        Assert.True(hits.GetProperty("pistol").GetInt32() + hits.GetProperty("rifle").GetInt32() > 0, "a bullet struck");
        // The character never moved: it was hurt where it stood.
        var p0 = first.GetProperty("player").GetProperty("position");
        var p1 = last.GetProperty("player").GetProperty("position");
        // The step of 2 visits indices 0 and 2, so the horizontal drift is held to half a unit
        // while the height, index 1, goes unchecked.
        for (int i = 0; i < 3; i += 2) Assert.InRange(p1[i].GetDouble() - p0[i].GetDouble(), -0.5, 0.5);
        Assert.Contains(lines, l => l.GetProperty("enemies").EnumerateArray().Any(e => e.GetProperty("currentState").GetString() == "Chase"));
    }
}

// An App process of its own: it shares nothing with this process, so it runs beside the other collections.
public class AITestWindowTests
{
    [WindowFact]
    public void The_AI_test_draws_in_a_real_window_and_F4_lays_the_inspector_over_it()
    {
        Display.Require();
        var data = WindowRun.TempDir("hookline-aitest-window");
        var script = Path.Combine(data, "f4.txt");
        // The tap has to land before the 60 frames are over, or the second picture would be taken
        // without the inspector.
        File.WriteAllText(script, "0.5 tap F4\n");
        var plain = Path.Combine(data, "aitest.png");
        var inspected = Path.Combine(data, "aitest-f4.png");
        var p1 = WindowRun.Screenshot(TimeSpan.FromSeconds(120), plain, "--scene", "AITest", "--frames", "60", "--fixed-step", "--data-dir", data, "--seed", "7");
        var p2 = WindowRun.Screenshot(TimeSpan.FromSeconds(120), inspected, "--scene", "AITest", "--frames", "60", "--fixed-step", "--input", script, "--data-dir", data, "--seed", "7");
        Assert.True(p1.DistinctColours() > 200, $"only {p1.DistinctColours()} colours");
        Assert.True(p1.LuminanceSpread() > 15);
        // The panel darkens the left of the picture.
        int darker = 0, left = 0;
        // Samples a block on the left, leaving out the top and bottom fifths. At 1280x720 that is
        // rows 144 to 575 and columns 64 to 319, so left ends at 432 * 256 = 110592.
        for (int y = p1.Height / 5; y < p1.Height * 4 / 5; y++)
            for (int x = p1.Width / 20; x < p1.Width / 4; x++, left++)
            {
                int i = (y * p1.Width + x) * 4;
                // The margin of 60 is on the sum of three channels, about 20 each, so small
                // differences between the two runs don't count as darkening.
                if (p2.Rgba[i] + p2.Rgba[i + 1] + p2.Rgba[i + 2] + 60 < p1.Rgba[i] + p1.Rgba[i + 1] + p1.Rgba[i + 2]) darker++;
            }
        Assert.True(darker > left / 3, $"the inspector darkened {darker} of {left} pixels");
    }
}
