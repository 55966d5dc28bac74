namespace Hookline.Game.Ads;

/// <summary>
/// One rewarded request from the moment it brings its ad up until the ad has gone: the view pays
/// this request's own callback, at most once, or runs its skip, never both.
/// </summary>
internal sealed class RewardedView(Action reward, Action? skip = null)
{
    public Action Reward { get; } = reward;
    public Action? Skip { get; } = skip;
    /// <summary>Paid or skipped: nothing more happens for this view.</summary>
    public bool Settled { get; private set; }
    /// <summary>The ad is coming up or on screen.</summary>
    public bool UnderWay { get; set; } = true;

    /// <summary>True the first time only: the caller pays or skips.</summary>
    public bool Settle()
    {
        if (Settled) return false;
        Settled = true;
        return true;
    }
}

/// <summary>The latest rewarded request that brought its ad up; while it is under way no other is taken.</summary>
internal sealed class RewardedViewSlot
{
    public RewardedView? Current { get; private set; }

    public bool UnderWay => Current is { UnderWay: true };

    public RewardedView Start(Action reward, Action? skip = null) => Current = new RewardedView(reward, skip);

    public void End()
    {
        if (Current is not null) Current.UnderWay = false;
    }
}
