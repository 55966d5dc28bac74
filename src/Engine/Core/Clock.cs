namespace Hookline.Engine.Core;

/// <summary>Where frame durations come from. Headless runs and tests step a fixed one.</summary>
public interface IClock
{
    /// <summary>Real seconds since the previous call (the first call returns the first frame's duration).</summary>
    double NextFrameSeconds();
}

public sealed class FixedClock : IClock
{
    public double FrameSeconds { get; set; }
    public FixedClock(double frameSeconds = 1.0 / 60.0) => FrameSeconds = frameSeconds;
    public double NextFrameSeconds() => FrameSeconds;
}

/// <summary>Wall-clock frames, clamped so a stall (debugger, window drag) does not explode the physics.</summary>
public sealed class RealClock : IClock
{
    readonly System.Diagnostics.Stopwatch watch = System.Diagnostics.Stopwatch.StartNew();
    double last;
    bool first = true;
    public double MaxFrameSeconds { get; set; } = 0.1;
    public double NextFrameSeconds()
    {
        double now = watch.Elapsed.TotalSeconds;
        double dt = first ? 1.0 / 60.0 : now - last;
        first = false;
        last = now;
        return Math.Clamp(dt, 0.0, MaxFrameSeconds);
    }
}
