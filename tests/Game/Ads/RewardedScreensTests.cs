/*
 * Runs the trial-character offer from button press to payout over simulated ad networks with an
 * automatic viewer. A video watched to the end unlocks the character, hides the button and counts
 * one reward; an unfinished one leaves the button in place and pays nothing.
 */
using Xunit;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Hookline.Game.Session;

namespace Hookline.Tests.Game.Ads;

/// <summary>The screens' rewarded offers over the real manager and networks.</summary>
public sealed class RewardedScreensTests
{
    [Theory]
    [InlineData(4096, 1.0, true)]
    [InlineData(3000, 1.0, true)]
    [InlineData(4096, 0.0, false)]
    public void The_trial_offer_grants_the_character_only_for_a_video_watched_to_the_end(int memory, double watchRate, bool granted)
    {
        using var w = new AdsWorld(memory, s => { s.viewer.auto = true; s.viewer.watchRate = watchRate; });
        GameState.Reset();
        w.Settled();
        var offer = new GameObject("Offer").AddComponent<UnlockPlayerWithRewarded>();
        offer.btn = new GameObject("TrialButton");
        offer.OnClickPlayerWithNewCharacter();
        // Ten seconds cover the request, the video and the delayed payment.
        w.Run(10);
        Assert.Equal(granted, GameManager.Instance.isPlayerUnlockedWithRewarded);
        Assert.Equal(!granted, offer.btn.activeSelf);
        Assert.Equal(granted ? 1 : 0, w.Ads.RewardsPaid);
    }
}
