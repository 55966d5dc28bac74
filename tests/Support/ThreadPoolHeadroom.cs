using System.Runtime.CompilerServices;

namespace Hookline.Tests.Support;

/// <summary>
/// Test collections run side by side and some hold pool threads for seconds (whole App runs, parallel
/// writers), so a loopback transfer could wait for the pool to grow past a test's real-time bound.
/// Before any test runs, the pool may start that many threads at once instead of adding them slowly.
/// </summary>
static class ThreadPoolHeadroom
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
}
