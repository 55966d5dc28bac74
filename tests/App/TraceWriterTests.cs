/*
 * Loads the same scene twice in a test host, runs five frames after each load, and checks that
 * TraceWriter marks both loads with sceneChanged.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Engine.Core;
using Xunit;

namespace Hookline.Tests.App;

public class TraceWriterTests
{
    [Fact]
    public void Every_load_of_a_scene_is_marked_as_a_change_a_reload_of_the_same_one_too()
    {
        var path = Path.Combine(Path.GetTempPath(), "hookline-trace-" + Guid.NewGuid().ToString("N") + ".jsonl");
        // The block must end before the file is read: leaving it disposes the trace writer, then
        // the host.
        using (var host = TestHost.Create())
        {
            host.Scenes.Register("Level", () => new GameObject("Level"));
            using var trace = new TraceWriter(path);
            void Frames(int n) { for (int i = 0; i < n; i++) { host.RunOneFrame(); trace.AfterFrame(host); } }
            host.Scenes.LoadNow("Level");
            Frames(5);
            host.Scenes.LoadNow("Level"); // RETRY or NEXT
            Frames(5);
        }
        var changes = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("sceneChanged", out _)).Select(l => l.GetProperty("frame").GetInt64()).ToList();
        File.Delete(path);
        Assert.Equal(2, changes.Count);
        // Five frames run between the loads, so the marks belong on frames n and n + 5.
        Assert.Equal(5, changes[1] - changes[0]);
    }
}
