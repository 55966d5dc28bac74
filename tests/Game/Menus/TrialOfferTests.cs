/*
 * Covers the trial offer from two sides: inside levels, where the reward is given by a direct
 * call, and behind its button, where a simulated video has to be watched first. Both classes build
 * the offer with NewOffer and open it by activating its slot. A grant is kept in the session apart
 * from the chosen character, so the tests check that the trial applies to one level and that the
 * choice comes back afterwards.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content.Characters;
using Hookline.Game.Content.Menus;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Hookline.Tests.Game.Ads;
using Hookline.Tests.Game.Level;
using Xunit;

namespace Hookline.Tests.Game.Menus;

/// <summary>The trial offer as the level-complete panel shows it, and the levels after it.</summary>
public class TrialOfferTests : LevelFixture
{
    /// <summary>
    /// Sets the slot's active state before building, so the offer starts either already open or
    /// waiting for a test to activate it.
    /// </summary>
    internal static UnlockPlayerWithRewarded NewOffer(bool shown = false)
    {
        var canvas = UIFactory.CreateCanvas("Panels");
        var slot = UIFactory.CreateRect("RewardedPlayer", canvas.transform);
        slot.sizeDelta = new Vector2(760, 200);
        slot.gameObject.SetActive(shown);
        return TrialOffer.Build(slot);
    }

    [Fact]
    public void An_offer_built_in_a_shown_slot_opens_with_one_character_on_its_stage()
    {
        var offer = NewOffer(shown: true);
        Host.RunOneFrame();
        // Objects marked as destroyed may still be listed as children, so they are left out of the
        // count.
        Assert.Single(offer.playerParent!.children, c => !c.gameObject.destroyed);
        Assert.NotEqual(Session.currentPlayer, offer.offeredPlayer);
        Assert.DoesNotContain(Log.Messages, m => m.Contains("No other character"));
        Assert.True(offer.playerParent.gameObject.activeInHierarchy); // its stage is drawn while the offer shows
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_offer_never_shows_the_chosen_character_and_the_next_level_spawns_the_shown_one(int chosen)
    {
        Session.currentPlayer = chosen;
        var offer = NewOffer();
        var offered = new HashSet<int>();
        // Opens the offer often enough to meet all four other characters. If each is equally
        // likely, the chance that a given one never appears in 60 openings is 0.75 to the power
        // 60, about 3 in 100 million.
        for (int i = 0; i < 60; i++)
        {
            offer.gameObject.SetActive(true);
            Host.RunOneFrame();
            offered.Add(offer.offeredPlayer);
            // One model on the stage, the one on offer, placed on it unturned.
            var model = offer.playerParent!.children.Single(c => !c.gameObject.destroyed);
            Assert.Equal(Characters.Get(offer.offeredPlayer).name, model.gameObject.name);
            Assert.Equal(Vector3.Zero, model.localPosition);
            // Hiding it makes the next activation a new opening with a new pick.
            offer.gameObject.SetActive(false);
        }
        // With 2 chosen, the set must be exactly 0, 1, 3 and 4: nobody is missing and the chosen
        // one is never offered.
        Assert.Equal(Enumerable.Range(0, 5).Where(i => i != chosen).ToHashSet(), offered);

        offer.gameObject.SetActive(true);
        Host.RunOneFrame();
        int shown = offer.offeredPlayer;
        // Gives the reward directly, as no ad takes part in this test.
        offer.GiveRewrd();
        Assert.False(offer.btn!.activeSelf); // taken once
        Assert.True(Session.isPlayerUnlockedWithRewarded);

        var trial = NewLevel();
        Seconds(0.1);
        Assert.Equal(Characters.Get(shown).name, trial.Player!.name);
        Host.Scenes.LoadNow("GamePlay"); // an empty stand-in: clears the old level
        var next = NewLevel();
        Seconds(0.1);
        // The grant was used up by the level before, so this one spawns the chosen character
        // again.
        Assert.Equal(Characters.Get(chosen).name, next.Player!.name);
    }
}

/// <summary>The offer's button through the real ad manager and its simulated networks.</summary>
public sealed class TrialOfferAdTests : IDisposable
{
    /// <summary>
    /// A unique directory for each test instance keeps runs from reading each other's saves.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));

    public TrialOfferAdTests() => GameState.Reset(dataDir);

    public void Dispose()
    {
        GameState.Reset();
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_watched_video_grants_the_trial_and_a_skipped_one_does_not(bool watch)
    {
        // Settled lets the networks load their ads first, so a video is ready when the button is
        // pressed.
        using var w = new AdsWorld().Settled();
        var offer = TrialOfferTests.NewOffer();
        offer.gameObject.SetActive(true);
        w.Run(0.1);
        offer.btn!.GetComponent<Button>()!.Press();
        w.Run(0.25);
        Assert.Equal("Rewarded", w.Showing);
        if (watch) w.WatchToEnd();
        else { w.Run(2.3); w.Click(); } // skipped as soon as it may be
        w.Run(1);
        Assert.Equal(watch, GameManager.Instance.isPlayerUnlockedWithRewarded);
        // Without a grant the one-time character stays at 0, so the flag above is what tells a
        // refusal from a trial of character 0.
        Assert.Equal(watch ? offer.offeredPlayer : 0, GameManager.Instance.currentPlayerOnce);
        Assert.Equal(!watch, offer.btn.activeSelf); // a skipped video leaves the offer open
        Assert.False(offer.GetComponent<NoVideoNote>()!.Showing);
    }

    [Fact]
    public void With_no_video_to_show_the_button_grants_nothing_and_says_so_for_a_moment()
    {
        using var w = new AdsWorld(); // not settled: nothing loaded yet
        var offer = TrialOfferTests.NewOffer();
        offer.gameObject.SetActive(true);
        w.Run(0.1);
        offer.btn!.GetComponent<Button>()!.Press();
        w.Run(0.5);
        // The press must neither open an ad nor count as a reward when none is loaded.
        Assert.Null(w.Showing);
        Assert.False(GameManager.Instance.isPlayerUnlockedWithRewarded);
        Assert.True(offer.btn.activeSelf);
        var note = offer.GetComponent<NoVideoNote>()!;
        Assert.True(note.Showing);
        Assert.Equal(NoVideoNote.Message, note.pill!.GetComponentInChildren<Text>()!.text);
        // The note is up half a second after the press and gone by 2.6 seconds.
        w.Run(2.1);
        Assert.False(note.Showing);
    }
}
