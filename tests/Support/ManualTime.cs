/*
 * Gives tests a clock whose time is a stored value that changes only through Advance, which then
 * runs the callbacks that have fallen due. Timers keep themselves in a list on the owning clock,
 * and that list doubles as the lock for the time.
 */
namespace Hookline.Tests.Support;

/// <summary>A clock that moves only when told to, firing the timers that fall due.</summary>
public sealed class ManualTime : TimeProvider
{
    readonly List<Timer> timers = new();
    DateTimeOffset now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() { lock (timers) return now; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    public void Advance(TimeSpan by)
    {
        List<Timer> due;
        lock (timers)
        {
            now += by;
            due = timers.Where(t => t.Due <= now).ToList();
            foreach (var t in due) timers.Remove(t);
        }
        // Callbacks run after the lock is released, so one may wait on another thread that reads
        // the clock. A timer re-armed here waits for the next Advance.
        foreach (var t in due) t.Fire();
    }

    sealed class Timer(ManualTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.timers)
            {
                // Removing first keeps an armed timer in the list once.
                owner.timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner.now + dueTime;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);
        public void Dispose() { lock (owner.timers) owner.timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
