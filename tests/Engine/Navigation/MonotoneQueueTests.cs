using Hookline.Engine.Navigation;
using Xunit;

namespace Hookline.Tests.Engine.Navigation;

public class MonotoneQueueTests
{
    [Fact]
    public void Pops_come_out_smallest_first_under_a_search_like_load()
    {
        // Pushes never go below the last pop, except by a rounding error; equal keys, zero and large keys mixed;
        // a reuse after Clear must forget everything.
        var rnd = new Random(3);
        var q = new MonotoneQueue();
        for (int round = 0; round < 2; round++)
        {
            q.Clear();
            var reference = new List<(float key, int value)>();
            float last = 0f;
            int next = 0;
            void Push(float k) { q.Push(k, next); reference.Add((k, next)); next++; }
            Push(0f);
            Push(-0f); // as a sum of zero distances can come out
            Push(0f);
            for (int step = 0; step < 5000; step++)
            {
                int pushes = rnd.Next(4);
                for (int i = 0; i < pushes; i++)
                {
                    float k = rnd.Next(5) switch
                    {
                        0 => last,
                        1 => MathF.BitDecrement(last), // a rounding error below
                        _ => last + (float)rnd.NextDouble() * (rnd.Next(10) == 0 ? 500f : 3f),
                    };
                    Push(MathF.Max(0f, k));
                }
                if (q.Count == 0) continue;
                int v = q.Pop(out float key);
                // The smallest remaining key, give or take the entries filed with the smallest.
                float smallest = reference.Min(e => e.key);
                Assert.True(key <= MathF.Max(smallest, last), $"popped {key} while {smallest} waits (last {last})");
                int at = reference.FindIndex(e => e.value == v);
                Assert.True(at >= 0, $"value {v} popped twice or never pushed");
                Assert.Equal(reference[at].key, key);
                reference.RemoveAt(at);
                last = MathF.Max(last, key);
                Assert.Equal(reference.Count, q.Count);
            }
        }
    }
}
