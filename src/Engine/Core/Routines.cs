using System.Collections;

namespace Hookline.Engine.Core;

/// <summary>Anything a routine can wait on until it reports done (scene loads, web requests).</summary>
public interface IAsyncOperation
{
    bool isDone { get; }
    float progress { get; }
}

/// <summary>Base of the objects a routine yields to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn, before the next one starts.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// The condition is polled once per ordinary pass, starting the frame after the yield, so even one
/// that is already true costs a frame.
/// </summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed routine; yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine
{
    // The routine being stepped, and the ones it was nested in (made only when a routine nests another).
    internal IEnumerator? top;
    Stack<IEnumerator>? outer;
    internal readonly Component owner;
    internal WaitKind wait;
    internal double until;
    internal int yieldFrame;
    internal bool yieldedAtEndOfFrame;
    internal Func<bool>? condition;
    /// <summary>The wait lasts while the condition holds (a WaitWhile) rather than until it does.</summary>
    internal bool whileCondition;
    internal Coroutine? awaited;
    internal IAsyncOperation? operation;
    internal bool stepping;
    /// <summary>In the scheduler's list (it leaves at the end of the pass after it stops).</summary>
    internal bool listed;

    internal Coroutine(Component owner) => this.owner = owner;

    /// <summary>Whether this handle may carry a new run of its owner: ended and out of the scheduler's list.</summary>
    internal bool Reusable(Component by) => !IsRunning && !listed && !stepping && owner == by;

    internal void Restart()
    {
        Clear();
        wait = WaitKind.Frame;
        condition = null; awaited = null; operation = null; whileCondition = false;
        IsRunning = true;
    }

    internal void Push(IEnumerator routine)
    {
        if (top is not null) (outer ??= new Stack<IEnumerator>()).Push(top);
        top = routine;
    }

    internal void Pop() => top = outer is { Count: > 0 } ? outer.Pop() : null;

    internal void Clear()
    {
        top = null;
        outer?.Clear();
    }

    public bool IsRunning { get; internal set; } = true;
}

internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Condition, Routine, Operation }

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    readonly GameHost host;
    /// <summary>
    /// Kept in start order. Stop leaves entries in place, so routines may stop themselves or others
    /// while a pass or StopAll walks the list.
    /// </summary>
    readonly List<Coroutine> running = new();

    internal RoutineScheduler(GameHost host) => this.host = host;

    public int Count => running.Count;

    /// <summary>
    /// Starts a routine; in <paramref name="reuse"/> when that is an ended run of the same owner (nothing is
    /// allocated then, and whoever still holds that handle sees the new run), else in a new handle.
    /// </summary>
    internal Coroutine Start(Component owner, IEnumerator routine, Coroutine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Coroutine co;
        if (reuse is not null && reuse.Reusable(owner)) { co = reuse; co.Restart(); }
        else co = new Coroutine(owner);
        co.Push(routine);
        if (owner.destroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.gameObject.name} is inactive");
            co.IsRunning = false;
            return co;
        }
        running.Add(co);
        co.listed = true;
        Step(co, false);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsRunning = false;
        co.Clear();
    }

    internal void StopAll(Component owner)
    {
        foreach (var co in running) if (co.owner == owner) Stop(co);
    }

    /// <summary>Resumes routines whose wait is over (the frame's routine phase).</summary>
    internal void Tick() => Pass(endOfFrame: false);

    internal void TickEndOfFrame() => Pass(endOfFrame: true);

    void Pass(bool endOfFrame)
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = running[i];
            if (!co.IsRunning || co.stepping) continue;
            if (Ready(co, endOfFrame)) Step(co, endOfFrame);
        }
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (c.IsRunning) running[kept++] = c;
            else c.listed = false;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    bool Ready(Coroutine co, bool endOfFrame)
    {
        if (co.wait == WaitKind.EndOfFrame)
            return endOfFrame && (!co.yieldedAtEndOfFrame || host.FrameCount > co.yieldFrame);
        if (endOfFrame || host.FrameCount <= co.yieldFrame) return false;
        return co.wait switch
        {
            WaitKind.Frame => true,
            WaitKind.GameTime => host.GameTime >= co.until - Time.Epsilon,
            WaitKind.RealTime => host.RealTime >= co.until - Time.Epsilon,
            WaitKind.Condition => co.condition!() != co.whileCondition,
            WaitKind.Routine => !co.awaited!.IsRunning,
            WaitKind.Operation => co.operation!.isDone,
            _ => true,
        };
    }

    void Step(Coroutine co, bool atEndOfFrame)
    {
        co.stepping = true;
        try
        {
            while (co.IsRunning && co.top is { } top)
            {
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    host.ReportError($"Routine of {co.owner.GetType().Name} on {SafeName(co.owner)}", e);
                    Stop(co);
                    return;
                }
                if (!co.IsRunning) return; // stopped itself
                if (!more) { co.Pop(); continue; }
                if (top.Current is IEnumerator nested) { co.Push(nested); continue; }
                SetWait(co, top.Current, atEndOfFrame);
                return;
            }
            co.IsRunning = false;
        }
        finally { co.stepping = false; }
    }

    static string SafeName(Component c) => c.owner?.name ?? "?";

    void SetWait(Coroutine co, object? y, bool atEndOfFrame)
    {
        co.yieldFrame = host.FrameCount;
        co.yieldedAtEndOfFrame = atEndOfFrame;
        co.condition = null; co.awaited = null; co.operation = null; co.whileCondition = false;
        switch (y)
        {
            case null: co.wait = WaitKind.Frame; break;
            case WaitForSeconds w: co.wait = WaitKind.GameTime; co.until = host.GameTime + w.Seconds; break;
            case WaitForSecondsRealtime w: co.wait = WaitKind.RealTime; co.until = host.RealTime + w.Seconds; break;
            case WaitForEndOfFrame: co.wait = WaitKind.EndOfFrame; break;
            case WaitUntil w: co.wait = WaitKind.Condition; co.condition = w.Condition; break;
            // No lambda here: one capturing a case's variable made every wait of every routine allocate.
            case WaitWhile w: co.wait = WaitKind.Condition; co.condition = w.Condition; co.whileCondition = true; break;
            case Coroutine other: co.wait = WaitKind.Routine; co.awaited = other; break;
            case IAsyncOperation op: co.wait = WaitKind.Operation; co.operation = op; break;
            default: co.wait = WaitKind.Frame; break; // any other value waits one frame
        }
    }
}
