namespace Hookline.Bench;

/// <summary>
/// Runs a warm-up pass a few times with pauses between, so the tiered JIT has put its optimized code in
/// place (it compiles hot methods again on a background thread, after a delay) before the timed loop starts:
/// one pass alone left part of a query's code at its first tiers while it was timed.
/// </summary>
static class JitWarmup
{
    public static void Run(Action pass)
    {
        for (int i = 0; i < 3; i++)
        {
            pass();
            Thread.Sleep(250);
        }
    }
}
