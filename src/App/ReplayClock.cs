using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.App;

/// <summary>
/// Frames timed as a recording timed them: each step's frame time from its start on, the fixed
/// 1/60 s before the first. Its sum of frame times is the host's real time, added up the same way.
/// </summary>
public sealed class ReplayClock(IReadOnlyList<ScriptStep> steps) : IClock
{
    int next;
    double now, current = AppOptions.FixedFrameSeconds;

    /// <summary>The time the next frame will last.</summary>
    public double PeekFrameSeconds()
    {
        while (next < steps.Count && steps[next].At <= now + Time.Epsilon) current = steps[next++].Seconds;
        return current;
    }

    public double NextFrameSeconds()
    {
        double dt = PeekFrameSeconds();
        now += dt;
        return dt;
    }
}
