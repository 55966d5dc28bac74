using System.Collections;
using Hookline.Engine.Core;

namespace Hookline.Game.Ads;

/// <summary>
/// The waits between late retries of one ad slot once its quick retries are spent: 2, 4, 8 … 64 s,
/// then every 64 s, back to 2 s after a successful load. At most one retry waits at a time.
/// </summary>
internal sealed class LoadBackoff
{
    public const float First = 2f, Longest = 64f;

    int step;

    /// <summary>A retry is waiting.</summary>
    public bool Waiting { get; private set; }

    public float NextWait()
    {
        float wait = MathF.Min(Longest, First * MathF.Pow(2, step));
        if (wait < Longest) step++;
        return wait;
    }

    public void Reset() => step = 0;

    /// <summary>
    /// The routine of the next retry: waits, longer each time, until the slot can load, then loads.
    /// Null while a retry is already waiting.
    /// </summary>
    public IEnumerator? Retry(Func<bool> canLoad, Action load)
    {
        if (Waiting) return null;
        Waiting = true;
        return WaitThenLoad(canLoad, load);
    }

    IEnumerator WaitThenLoad(Func<bool> canLoad, Action load)
    {
        do yield return new WaitForSecondsRealtime(NextWait());
        while (!canLoad());
        Waiting = false;
        load();
    }
}
