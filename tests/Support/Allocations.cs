using Xunit;

namespace Hookline.Tests.Support;

/// <summary>
/// Checks that a piece of work allocates nothing on this thread. The thread's allocation counter is not
/// exact while other threads allocate: a collection they cause can count the unused rest of this thread's
/// allocation block (up to 8 KB) as allocated. Work that allocates does so on every pass, so the work runs
/// up to ten times and one clean pass proves it.
/// </summary>
public static class Allocations
{
    /// <summary>Runs <paramref name="pass"/> until one pass allocates nothing (at most ten) and returns how many ran.</summary>
    public static int AssertNone(Action pass)
    {
        var passes = new List<long>();
        while (passes.Count < 10 && (passes.Count == 0 || passes[^1] != 0))
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            pass();
            passes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(passes[^1] == 0, "bytes allocated by each pass: " + string.Join(", ", passes));
        return passes.Count;
    }
}
