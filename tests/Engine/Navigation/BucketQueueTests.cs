using Hookline.Engine.Navigation;
using Xunit;

namespace Hookline.Tests.Engine.Navigation;

public class BucketQueueTests
{
    // The queue's bucket width: its order is exact to within it.
    const float Width = 1f / 16f;
    static int Bucket(float key) => (int)MathF.Floor(key / Width);

    [Fact]
    public void Pops_come_out_smallest_first_under_a_search_like_load()
    {
        // Pushes mostly at or a little above the last pop, some a rounding error below it, some far beyond the
        // window (they wait in the overflow), zero and -0 among them; a reuse after Clear must forget everything.
        var rnd = new Random(3);
        var q = new BucketQueue();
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
                // The smallest remaining key to within a bucket; what came in below the last pop counts as at it.
                float smallest = reference.Min(e => e.key);
                Assert.True(Bucket(key) <= Math.Max(Bucket(smallest), Bucket(last)), $"popped {key} while {smallest} waits (last {last})");
                int at = reference.FindIndex(e => e.value == v);
                Assert.True(at >= 0, $"value {v} popped twice or never pushed");
                Assert.Equal(reference[at].key, key);
                reference.RemoveAt(at);
                last = MathF.Max(last, key);
                Assert.Equal(reference.Count, q.Count);
            }
        }
    }

    [Fact]
    public void Keys_far_apart_come_out_in_order_across_window_moves()
    {
        // Each key lies beyond the window of the one before, so every pop moves the window.
        var q = new BucketQueue();
        float[] keys = [5000f, 0.5f, 900f, 70f, float.PositiveInfinity, 200f];
        for (int i = 0; i < keys.Length; i++) q.Push(keys[i], i);
        var order = new List<float>();
        while (q.Count > 0) { q.Pop(out float k); order.Add(k); }
        Assert.Equal(keys.OrderBy(k => k), order);
    }

    [Fact]
    public void A_search_piling_up_in_other_buckets_than_before_allocates_nothing()
    {
        // Each search crowds a different key: what one bucket has needed must serve the next one too.
        var q = new BucketQueue();
        bool latestFirst = true; // within a bucket
        void Search(float key)
        {
            q.Clear();
            for (int i = 0; i < 40; i++) q.Push(key, i);
            for (int i = 39; i >= 0; i--) latestFirst &= q.Pop(out _) == i;
        }
        Search(1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 2; s < 50; s++) Search(s * 0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(latestFirst);
        Assert.Equal(0, allocated);
    }
}
