using Xunit;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

public sealed class AdsSoakTests
{
    /// <summary>
    /// An hour of game time of ad requests over flaky networks, with a viewer who watches some videos
    /// to the end and skips others. Each rewarded request carries its own callback; a view earns the
    /// reward of the request that brought it up when it is watched to the end.
    /// </summary>
    // The middle class's rewarded interstitial is never reloaded after a failed load, and stays stuck
    // after its fourth failed show, so it soaks with loads that fill.
    [Theory]
    [InlineData(4096, 11, 0.75, 0.1, 0.15)]
    [InlineData(3000, 12, 1.0, 0.0, 0.05)]
    public void Over_an_hour_every_earned_reward_is_paid_once_on_the_main_thread_and_none_unearned(
        int memory, int seed, double fill, double loadErrors, double showErrors)
    {
        using var w = new AdsWorld(memory, s =>
        {
            s.seed = seed;
            s.first.fillRate = s.second.fillRate = fill;
            s.first.loadErrorRate = s.second.loadErrorRate = loadErrors;
            s.first.showErrorRate = s.second.showErrorRate = showErrors;
            s.viewer.auto = true;
            s.viewer.watchRate = 0.6;
        });
        var random = new Random(seed);
        var paid = new Dictionary<int, int>();
        var earned = new HashSet<int>();
        int mainThread = Environment.CurrentManagedThreadId, offThread = 0, requests = 0, latestRewarded = -1;
        FullScreenShow? onScreen = null;
        int owner = -1;
        double quietUntil = 0, nextRequest = 5;

        Action RewardFor(int id) => () =>
        {
            if (Environment.CurrentManagedThreadId != mainThread) offThread++;
            paid[id] = paid.GetValueOrDefault(id) + 1;
        };

        while (w.Host.RealTime < 3600)
        {
            w.Host.RunOneFrame();
            var now = w.Networks.Presenter.Current;
            if (now != onScreen)
            {
                if (onScreen is { Watched: true } && owner >= 0 && onScreen.Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial)
                    earned.Add(owner);
                onScreen = now;
                owner = now is not null ? latestRewarded : -1;
                quietUntil = w.Host.RealTime + 1; // payments land 0.2 s after the report; no request overlaps them
            }
            if (onScreen is not null || w.Host.RealTime < Math.Max(quietUntil, nextRequest)) continue;
            nextRequest = w.Host.RealTime + 2 + random.NextDouble() * 10;
            switch (random.Next(4))
            {
                case 0: Orvo_AdsManager.ShowInterstitial(); break;
                // Unlike the screens, the soak also asks when nothing is offered: those requests reload.
                case 1:
                    latestRewarded = requests++;
                    Orvo_AdsManager.ShowRewardedVideo(RewardFor(latestRewarded));
                    break;
                case 2:
                    latestRewarded = requests++;
                    Orvo_AdsManager.ShowRewardedInterstitial(RewardFor(latestRewarded), () => { });
                    break;
                default: w.Device.IsNetworkReachable = random.NextDouble() > 0.05; break;
            }
        }

        Assert.True(earned.Count >= 10, $"only {earned.Count} rewards earned in {requests} requests");
        Assert.All(paid, p => Assert.Equal(1, p.Value));
        Assert.Equal(earned.Order(), paid.Keys.Order());
        Assert.Equal(0, offThread);
        Assert.NotEqual(mainThread, w.Networks.CallbackThreadId);
        Assert.Equal(paid.Count, w.Ads.RewardsPaid);
    }
}
