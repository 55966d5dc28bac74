/*
 * Subscribes to the runtime's own event source as soon as it is announced, adds up the sampled
 * bytes under each type name, and prints the 25 largest sums on request. Events can arrive on
 * other threads, so the dictionary is used only under its lock.
 */
using System.Diagnostics.Tracing;

namespace Hookline.Bench;

/// <summary>The runtime's allocation samples (about one per 100 KB allocated) by type name.</summary>
sealed class AllocListener : EventListener
{
    readonly Dictionary<string, long> bytes = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // Fields are looked up by name; a sample without a type name is dropped, while one without
        // an amount counts as 100,000 bytes.
        int i = e.PayloadNames!.IndexOf("TypeName");
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        string name = e.Payload[i] as string ?? "?";
        long amount = a >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        lock (bytes) bytes[name] = bytes.GetValueOrDefault(name) + amount;
    }

    public void Print()
    {
        lock (bytes)
            foreach (var (name, b) in bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"  {b,10} {name}");
    }
}
