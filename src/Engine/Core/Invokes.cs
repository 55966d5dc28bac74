namespace Hookline.Engine.Core;

/// <summary>Delayed and repeated calls of operations by name, on game time.</summary>
public sealed class InvokeScheduler
{
    sealed class Entry
    {
        public Behaviour Target = null!;
        public string Method = "";
        public double Due;
        public double Rate; // <= 0: once
        public bool Cancelled;
        /// <summary>The call itself, made once so a repeating invoke allocates nothing when it fires.</summary>
        public Action Call = null!;
    }

    readonly GameHost host;
    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();
    // Entries done with, scheduled again later: a delayed call costs nothing once the game has warmed up.
    readonly Stack<Entry> free = new();

    internal InvokeScheduler(GameHost host) => this.host = host;

    internal void Schedule(Behaviour target, string method, float delay, float rate)
    {
        if (MethodCache.Find(target.GetType(), method) is null)
        {
            Log.Warning($"Trying to Invoke method: {target.GetType().Name}.{method} couldn't be called.");
            return;
        }
        var e = free.Count > 0 ? free.Pop() : NewEntry();
        e.Target = target;
        e.Method = method;
        e.Due = host.GameTime + Math.Max(0f, delay);
        e.Rate = rate;
        e.Cancelled = false;
        entries.Add(e);
    }

    static Entry NewEntry()
    {
        var e = new Entry();
        e.Call = () => MethodCache.TryCall(e.Target, e.Method);
        return e;
    }

    internal void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
    }

    internal bool IsScheduled(Behaviour target, string method)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Target == target && e.Method == method) return true;
        return false;
    }

    internal void Tick()
    {
        if (entries.Count == 0) return;
        // Earliest first, so calls that fall due in the same frame keep their order.
        due.Clear();
        foreach (var e in entries)
            if (!e.Cancelled && host.GameTime >= e.Due - Time.Epsilon) due.Add(e);
        StableSort.Sort(due, static (a, b) => a.Due.CompareTo(b.Due));
        foreach (var e in due)
        {
            int guard = 0;
            while (!e.Cancelled && host.GameTime >= e.Due - Time.Epsilon && guard++ < 16)
            {
                if (e.Target.destroyed) { e.Cancelled = true; break; }
                if (e.Rate > 0) e.Due += e.Rate; else e.Cancelled = true;
                host.SafeCall(e.Call, e.Target, e.Method);
            }
        }
        due.Clear();
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Target.destroyed)
            {
                e.Target = null!; // no hold on a destroyed object while it waits
                free.Push(e);
            }
            else entries[kept++] = e;
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    internal void Forget(Component c) { foreach (var e in entries) if (e.Target == c) e.Cancelled = true; }
}
