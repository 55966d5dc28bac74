using System.Text.Json;
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

[Collection(ProcessRecordsCollection.Name)]
public class AITestRunTests
{
    [Fact]
    public void A_character_standing_still_in_the_AI_test_is_hurt_by_a_melee_and_a_ranged_agent()
    {
        var tmp = WindowRun.TempDir("hookline-aitest");
        var trace = Path.Combine(tmp, "trace.jsonl");
        var args = new[] { "--scene", "AITest", "--headless", "--seconds", "6", "--trace", trace, "--data-dir", tmp, "--seed", "3" };
        Assert.Equal(0, new AppRunner(AppOptions.Parse(args)).Run());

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
        Assert.True(hits.GetProperty("pistol").GetInt32() + hits.GetProperty("rifle").GetInt32() > 0, "a bullet struck");
        // The character never moved: it was hurt where it stood.
        var p0 = first.GetProperty("player").GetProperty("position");
        var p1 = last.GetProperty("player").GetProperty("position");
        for (int i = 0; i < 3; i += 2) Assert.InRange(p1[i].GetDouble() - p0[i].GetDouble(), -0.5, 0.5);
        Assert.Contains(lines, l => l.GetProperty("enemies").EnumerateArray().Any(e => e.GetProperty("currentState").GetString() == "Chase"));
    }
}
