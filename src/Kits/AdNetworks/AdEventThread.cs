using System.Collections.Concurrent;

namespace Hookline.Kits.AdNetworks;

/// <summary>
/// The networks' own thread: every callback of either SDK is raised here, never on the game's
/// main thread, as a real SDK would. Started on the first callback; ended with the host.
/// </summary>
internal sealed class AdEventThread : IDisposable
{
    sealed class Batch(Action[] calls)
    {
        public readonly Action[] Calls = calls;
        public readonly ManualResetEventSlim Done = new();
        public readonly List<Exception> Errors = new();
    }

    readonly BlockingCollection<Batch> queue = new();
    Thread? thread;

    /// <summary>The managed id of the thread the callbacks run on (0 before the first batch).</summary>
    public int ThreadId { get; private set; }

    /// <summary>
    /// Raises the calls in order on the event thread and waits for them, at most <paramref name="timeout"/>:
    /// the handlers only record and hand over, so the wait is short, and it keeps a run with a fixed
    /// clock reproducible. Returns what the handlers threw.
    /// </summary>
    public IReadOnlyList<Exception> Raise(Action[] calls, TimeSpan timeout)
    {
        if (calls.Length == 0) return [];
        EnsureStarted();
        var b = new Batch(calls);
        queue.Add(b);
        if (!b.Done.Wait(timeout))
            return [new TimeoutException($"ad callbacks took longer than {timeout.TotalSeconds} s on the networks' thread")];
        return b.Errors;
    }

    void EnsureStarted()
    {
        if (thread is not null) return;
        thread = new Thread(Run) { IsBackground = true, Name = "ad networks" };
        thread.Start();
    }

    void Run()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        foreach (var b in queue.GetConsumingEnumerable())
        {
            foreach (var call in b.Calls)
            {
                try { call(); }
                catch (Exception e) { lock (b.Errors) b.Errors.Add(e); }
            }
            b.Done.Set();
        }
    }

    public void Dispose() => queue.CompleteAdding();
}
