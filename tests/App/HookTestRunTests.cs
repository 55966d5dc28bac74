/*
 * Plays the HookTest scene headless in this process with one scripted tap of E, then judges the
 * swing from the JSON trace the run leaves behind. The theory runs it with no character argument
 * and with character 3. Frames without a player object are dropped first, the aim point and face
 * normal come from the first frame left, and the later checks read distances and states from those
 * same frames.
 */
using System.Numerics;
using System.Text.Json;
using Hookline.App;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Tests.App;

public class HookTestRunTests
{
    static Vector3 Vec(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void Tapping_E_in_the_hook_test_swings_the_character_to_the_facade_and_it_lands(int? character)
    {
        var tmp = WindowRun.TempDir("hookline-hooktest");
        var script = Path.Combine(tmp, "hook.txt");
        var trace = Path.Combine(tmp, "trace.jsonl");
        File.WriteAllText(script, "# the scene already aims at the facade\n1.0 tap E\n");
        var args = new List<string> { "--scene", "HookTest", "--headless", "--seconds", "8", "--input", script, "--trace", trace, "--data-dir", tmp, "--seed", "5" };
        if (character is int c) args.AddRange(new[] { "--character", c.ToString() });
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());

        var lines = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("player", out var p) && p.ValueKind == JsonValueKind.Object).ToList();
        // An empty or short list fails here, before lines[0] is read.
        Assert.True(lines.Count > 40, $"{lines.Count} traced frames with the player");
        var site = lines[0].GetProperty("hookTest");
        var aim = Vec(site.GetProperty("aimPoint"));
        var normal = Vec(site.GetProperty("faceNormal"));
        // Signed distance along the face normal, so moving sideways or up the facade does not
        // change it; with normal (0, 0, 1), a player 30 m in front of the aim point gives 30.
        float FaceDistance(JsonElement line) => Vector3.Dot(Vec(line.GetProperty("player").GetProperty("position")) - aim, normal);

        float start = FaceDistance(lines[0]);
        Assert.InRange(start, 20f, 40f);
        Assert.Contains(lines, l => l.GetProperty("player").GetProperty("hookedUp").GetBoolean());
        Assert.Contains(lines, l => l.GetProperty("player").GetProperty("grappling").GetBoolean());
        float closest = lines.Min(FaceDistance);
        Assert.True(closest < start - 15f, $"came from {start:0.0} m to {closest:0.0} m of the facade");

        // Down again: on the ground (or on a wall), not still flying or falling through the world.
        var last = lines[^1].GetProperty("player");
        var tail = lines.TakeLast(6).Select(l => Vec(l.GetProperty("player").GetProperty("position")).Y).ToList();
        Assert.All(lines, l => Assert.InRange(Vec(l.GetProperty("player").GetProperty("position")).Y, -1f, aim.Y + 25f));
        Assert.False(last.GetProperty("grappling").GetBoolean());
        Assert.False(last.GetProperty("dead").GetBoolean());
        Assert.Equal(100.0, last.GetProperty("currentHealth").GetDouble());
        bool climbing = last.GetProperty("climbing").GetBoolean();
        // A climbing player may end at a height on the wall; one not climbing must hold its height
        // within 0.05 over the last six traced frames and end below y = 1.
        Assert.True(climbing || tail.Max() - tail.Min() < 0.05f, $"still moving up or down: {string.Join(", ", tail)}");
        Assert.True(climbing || tail[^1] < 1f, $"ends at y = {tail[^1]:0.00}");
    }
}
