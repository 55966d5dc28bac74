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
    public bool Settled { get; set; }
    /// <summary>The ad is coming up or on screen.</summary>
    public bool UnderWay { get; set; } = true;
}
