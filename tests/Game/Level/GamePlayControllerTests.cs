/*
 * Plays whole levels through GamePlayController and checks how they start, end, pay, save and lead
 * to the next scene. A test sets the session and save first, builds the level with NewLevel, lets
 * time pass with Seconds, and ends the level by kills, by the clock or by the character's death.
 * The outcome is read from the panel shown, the shared Session and Save records, the logged events
 * and the count of interstitials. The first ending decides the level: what happens afterwards must
 * change neither the result nor the coins.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Kits.ThirdPerson;
using Hookline.Game.Content.Characters;
using Hookline.Game.AI;
using Hookline.Game.Level;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Game.Level;

public class GamePlayControllerTests : LevelFixture
{
    /// <summary>
    /// Session levels count from 0. In these rows a level has its index plus 2 enemies, pays 200
    /// times its index plus 1, and adds 100 for each enemy. Level 9 thus has 11 enemies and pays
    /// 2000 + 1100; as the last level it leaves currentLevel at 9 while levelNo still rises to 10.
    /// </summary>
    [Theory]
    // session level, enemies (in order), level reward, enemy reward, levelNo before -> after, currentLevel after, next shown
    [InlineData(0, "melee pistol", 200, 200, 0, 1, 1, true)]
    [InlineData(2, "melee pistol rifle melee", 600, 400, 2, 3, 3, true)]
    [InlineData(9, "melee pistol rifle melee pistol rifle melee pistol rifle melee pistol", 2000, 1100, 9, 10, 9, false)]
    // a replay of a cleared level pays again and moves on, but opens nothing
    [InlineData(2, "melee pistol rifle melee", 600, 400, 5, 5, 3, true)]
    public void A_won_level_pays_its_reward_opens_the_next_and_saves(int level, string kinds, int levelReward, int enemyReward,
        int levelNoBefore, int levelNoAfter, int currentLevelAfter, bool nextShown)
    {
        Session.currentLevel = level;
        // A balance other than zero shows that the reward is added and not assigned: the first row
        // ends at 50 + 200 + 200 = 450.
        Save.Coins = 50;
        Save.levelNo = levelNoBefore;
        var c = NewLevel();
        Seconds(1.5);
        Assert.Equal(kinds.Split(' '), Spawned);
        Assert.Equal(Spawned.Count, Session.totalEnemies);
        Assert.Equal(nextShown, c.nextBtn!.activeSelf);
        Assert.Equal("level_" + (level + 1) + "start", FirebaseAnalytics.RecentEvents[^1].SceneName);

        KillAll(c);
        Assert.Equal("Win", Session.GameStatus);
        Assert.Equal("complete", c.PanelShown);
        Assert.True(c.rewardedPlayerObj!.activeSelf);
        Assert.Equal(levelReward.ToString(), c.levelRewardText!.text);
        Assert.Equal(enemyReward.ToString(), c.timeRewardText!.text);
        Assert.Equal((levelReward + enemyReward).ToString(), c.totalRewardText!.text);
        Assert.Equal(50 + levelReward + enemyReward, Save.Coins);
        Assert.Equal(levelNoAfter, Save.levelNo);
        Assert.Equal(currentLevelAfter, Session.currentLevel);
        // The event names the level that was played, not the one the update moved on to.
        Assert.Equal(("level_" + (level + 1) + "win", "level_" + (level + 1) + "win", "levelwin"), FirebaseAnalytics.RecentEvents[^1]);

        // Reading the file into a fresh record proves that the win was written to disk and not
        // just held in memory.
        var onDisk = new SaveData();
        Hookline.Engine.Platform.JsonRecord.FromJsonOverwrite(File.ReadAllText(SaveLoad.filePath), onDisk);
        Assert.Equal(Save.Coins, onDisk.Coins);
        Assert.Equal(levelNoAfter, onDisk.levelNo);
    }

    [Fact]
    public void A_win_on_a_balance_near_the_largest_stops_there_and_loads_back_unchanged()
    {
        // The win is worth 400 and there is room for 100, so a plain addition would wrap to a
        // negative balance.
        Save.Coins = int.MaxValue - 100;
        var c = NewLevel();
        Seconds(1.5);
        KillAll(c);
        Assert.Equal(int.MaxValue, Save.Coins);
        // Dropping the record in memory first means that the balance checked below can only come
        // from the file.
        SaveData.Instance = new SaveData();
        SaveLoad.LoadProgress();
        Assert.Equal(int.MaxValue, SaveData.Instance.Coins);
    }

    [Fact]
    public void The_clock_counts_down_in_two_digit_seconds_and_loses_the_level_at_exactly_zero()
    {
        var c = NewLevel(timeLimit: 90);
        // Running the start by itself lines the following seconds up with the clock's ticks.
        Host.RunFrames(1); // the start
        Seconds(1);
        Assert.Equal("1:29", c.timerText!.text);
        // 25 of the 90 seconds are gone, leaving 65: the label needs the leading zero in 1:05.
        Seconds(24);
        Assert.Equal("1:05", c.timerText.text);

        // Pausing stops the clock; the pause asks for an interstitial even with the switch off.
        c.OnClickPauseBtn();
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, Ads.Interstitials);
        // Time scale is 0 here, so half a minute of host time must leave the clock where it was.
        Seconds(30);
        Assert.Equal("1:05", c.timerText.text);
        c.onClickResumeBtn();

        Seconds(64);
        Assert.Equal("0:01", c.timerText.text);
        Assert.False(c.LevelEnded);
        Seconds(1);
        Assert.Equal("0:00", c.timerText.text);
        Assert.True(c.LevelEnded);
        Assert.Equal("Fail", Session.GameStatus);
        // The level ends on the tick that reaches zero, but the fail panel follows a moment later.
        Seconds(0.05);
        Assert.Equal("fail", c.PanelShown);
        Seconds(1.5);
        Assert.Equal("levellose", Events()[^1]);
        Assert.Equal("0:00", c.timerText.text); // the tick was cancelled
        Assert.Equal(1, Ads.Interstitials); // gamePlayAds is off: no end-of-level ad
    }

    [Fact]
    public void A_kill_after_a_loss_shows_no_complete_panel_and_pays_nothing()
    {
        // The clock runs out after 3 s, so by the time of the kills the loss is settled.
        var lost = NewLevel(timeLimit: 3);
        Seconds(5);
        Assert.Equal("fail", lost.PanelShown);
        KillAll(lost);
        Assert.Equal("fail", lost.PanelShown);
        Assert.Equal("Fail", Session.GameStatus);
        Assert.False(lost.levelCompletePenal!.activeSelf);
        Assert.Equal(0, Save.Coins);
        Assert.Equal(0, Save.levelNo);
    }

    [Fact]
    public void A_won_level_stays_won_through_the_clock_running_out_and_strikes_at_the_dead_player()
    {
        var c = NewLevel(timeLimit: 5);
        Seconds(1);
        KillAll(c);
        int coins = Save.Coins;
        Assert.Equal(400, coins);
        // Forces the wrong status and reports the player's death twice, as late strikes would. The
        // status must read Win again at the end, with the coins still at 400.
        Session.GameStatus = "Fail";
        c.OnGameComplete();
        c.OnGameComplete();
        string stopped = c.timerText!.text;
        Seconds(6); // past the time limit: the clock stopped with the win
        Assert.Equal(stopped, c.timerText.text);
        Assert.Equal("complete", c.PanelShown);
        Assert.Equal("Win", Session.GameStatus);
        Assert.False(c.levelFailPenal!.activeSelf);
        Assert.Equal(coins, Save.Coins);
        Assert.DoesNotContain("levellose", Events());
    }

    /// <summary>
    /// Measured from the start, the last enemy is hit at 2.5 s, the clock reaches zero at 3 s and
    /// the kill counts at 4.5 s. The checks at 4.2 s and 4.7 s fall on either side of that: the
    /// level has to stay open while the kill is pending and then be won.
    /// </summary>
    [Fact]
    public void The_last_kill_still_on_its_way_when_the_clock_runs_out_wins_the_level()
    {
        var c = NewLevel(timeLimit: 3);
        Seconds(1);
        // Counts the first of the level's two enemies directly, so the agent below is the last
        // one.
        c.KillEnemyCount();
        var agent = new GameObject("Agent").AddComponent<AIManager>();
        agent.basicProps.movementType = MovementType.WayPoints;
        Seconds(1.5);
        agent.GetDamage(1000); // its kill counts 2 s from now, after the clock reaches 0
        Seconds(1.7);
        Assert.Equal("0:00", c.timerText!.text);
        Assert.False(c.LevelEnded);
        Seconds(0.5);
        Assert.True(c.LevelEnded);
        Assert.Equal("Win", Session.GameStatus);
        Seconds(c.delayForGameWin + 1.5);
        Assert.Equal("complete", c.PanelShown);
        Assert.Equal(400, Save.Coins);
        Assert.DoesNotContain("levellose", Events());
    }

    /// <summary>
    /// The expected 2 is one interstitial for the end of the level and one for leaving it. The
    /// second button press must not add a third.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void The_end_of_a_level_and_leaving_it_ask_for_an_interstitial_only_while_gamePlayAds_is_on(bool gamePlayAds, int expected)
    {
        GamesInfo.Instance.gamePlayAds = gamePlayAds;
        var c = NewLevel();
        Seconds(1);
        KillAll(c);
        c.OnClickNextBtn();
        c.OnClickRetryBtn(); // a second press while leaving does nothing
        Assert.Equal("loading", c.PanelShown);
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == "GamePlay", 200));
        Assert.Equal(expected, Ads.Interstitials);
    }

    [Fact]
    public void Home_waits_two_seconds_of_real_time_even_when_paused_then_loads_the_main_menu()
    {
        var c = NewLevel();
        Seconds(1);
        // The pause sets the time scale to 0, so a wait in scaled time would never end and the
        // menu would never load.
        c.OnClickPauseBtn();
        c.OnClickHomeBtn();
        Assert.True(c.loadingScreen!.activeSelf);
        // 1.9 s is just short of the two-second wait, so the old scene must still be active.
        Seconds(1.9);
        Assert.Equal(Host.Scenes.ActiveScene.name, c.gameObject.scene!.name);
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == "MainMenu", 30));
    }

    [Fact]
    public void A_trial_character_plays_one_level_then_the_chosen_one_is_back()
    {
        // Character 1 is the lasting choice and 4 the trial. Starting a level uses up the trial
        // flag without touching currentPlayer, which is how the next level finds its way back to
        // 1.
        Session.currentPlayer = 1;
        Session.isPlayerUnlockedWithRewarded = true;
        Session.currentPlayerOnce = 4;
        var trial = NewLevel();
        Seconds(0.1);
        Assert.Equal(Characters.Get(4).name, trial.Player!.name);
        Assert.False(Session.isPlayerUnlockedWithRewarded);

        Host.Scenes.LoadNow("GamePlay"); // an empty stand-in: clears the old level
        var next = NewLevel();
        Seconds(0.1);
        Assert.Equal(Characters.Get(1).name, next.Player!.name);
    }

    /// <summary>
    /// In debug mode currentLevelNo is entered counting from 1 and turned into an index, so 1
    /// becomes 0 and pays that level's 200. The enemies still follow session level 4: 6 of them at
    /// 100 each make 600.
    /// </summary>
    [Fact]
    public void A_debug_level_pays_its_own_level_reward_but_has_the_sessions_number_of_enemies()
    {
        Session.currentLevel = 4;
        var c = NewLevel(configure: c => { c.isDebug = true; c.currentLevelNo = 1; });
        Seconds(1);
        Assert.Equal(0, c.currentLevelNo);
        Assert.Equal(6, Session.totalEnemies);
        KillAll(c);
        Assert.Equal("200", c.levelRewardText!.text);
        Assert.Equal("600", c.timeRewardText!.text);
    }

    [Fact]
    public void The_character_gets_the_aiming_marks_and_the_spawn_point_it_stands_on_is_used_up()
    {
        var cross = new GameObject("Cross");
        var spin = Hookline.Engine.UI.UIFactory.CreateRect("Spin", Hookline.Engine.UI.UIFactory.CreateCanvas("Marks").transform);
        var c = NewLevel(configure: c => { c.crosshair = cross; c.spiningCross = spin; });
        Seconds(0.1);
        var hook = c.Player!.GetComponent<Quenby_GrapplingHook>()!;
        Assert.Same(cross, hook.crossHair);
        Assert.Same(spin, hook.crossHairSpinningPart);
        // Of 12 spawn points, one goes to the character and two to the first level's enemies.
        Assert.Equal(12 - 3, c.EnemySpawnPoints.Count);
        Assert.NotNull(c.VehiclePos);
        Assert.True(c.VehiclePos!.IsChildOf(c.Player.transform));
    }

    /// <summary>
    /// One of the four points goes to the character, which leaves three enemies instead of six. The
    /// total must drop to 3 as well, or killing all that spawned would never complete the level.
    /// </summary>
    [Fact]
    public void Too_few_spawn_points_are_reported_once_and_the_level_plays_with_the_enemies_that_fit()
    {
        Session.currentLevel = 4; // 6 enemies and the character need 7 points
        var c = NewLevel(spawnPoints: 4);
        Seconds(1);
        Assert.Single(Log.Messages, l => l.Contains("spawn points"));
        Assert.Equal(3, Session.totalEnemies);
        Assert.Equal(3, Spawned.Count);
        Assert.NotNull(c.Player);
        KillAll(c);
        Assert.Equal("complete", c.PanelShown);
    }

    [Fact]
    public void A_character_shot_dead_fails_the_level_once_after_the_fail_delay_and_lies_still()
    {
        // The checks below fall at 1.4 s and 1.6 s after the death, on either side of this delay.
        var c = NewLevel(configure: c => c.delayForGameFail = 1.5f);
        Seconds(1);
        var player = c.Player!;
        var health = player.GetComponent<ThirdPersonHealth>()!;
        health.TakeDamage(new Damage(500, false, null)); // a bullet, not a blow on the body
        Assert.True(c.LevelEnded);
        Assert.Equal("Fail", Session.GameStatus);
        Seconds(1.4);
        Assert.Equal("none", c.PanelShown);
        Seconds(0.2);
        Assert.Equal("fail", c.PanelShown);

        // Further bullets neither move the body nor make it a target; a blow and a kill change nothing.
        var at = player.transform.position;
        // Without the body being frozen, this push would carry it away from the position taken
        // above.
        player.GetComponent<Rigidbody>()!.AddForce(new Vector3(5000f, 0f, 0f), ForceMode.Impulse);
        c.OnGameComplete();
        KillAll(c);
        Seconds(2);
        Assert.Equal(at, player.transform.position);
        // Losing the player tag is what keeps the dead character from being picked as a target.
        Assert.NotEqual(Hookline.Game.AI.Tags.playerTag, player.tag);
        Assert.Equal("fail", c.PanelShown);
        // Neither the extra blow nor the late kills may log the loss a second time.
        Assert.Single(Events(), e => e == "levellose");
        Assert.Equal(0, Save.Coins);
    }

    [Fact]
    public void A_character_dying_after_the_win_leaves_the_level_won()
    {
        var c = NewLevel();
        Seconds(1);
        KillAll(c);
        // The damage kills the character after the level is already won, so it must not start the
        // fail sequence.
        c.Player!.GetComponent<ThirdPersonHealth>()!.TakeDamage(new Damage(500, false, null));
        Seconds(3);
        Assert.Equal("complete", c.PanelShown);
        Assert.Equal(400, Save.Coins);
    }

    [Theory]
    // the complete panel's RETRY replays the level just won, NEXT plays the next; the fail panel's RETRY the same level
    [InlineData(true, nameof(GamePlayController.OnClickRetryBtn), 2)]
    [InlineData(true, nameof(GamePlayController.OnClickNextBtn), 3)]
    [InlineData(false, nameof(GamePlayController.OnClickRetryBtn), 2)]
    public void Retry_plays_the_level_again_and_next_the_following_one(bool won, string button, int levelAfter)
    {
        // The win itself moves the session from 2 to 3, so RETRY has to step back to 2 while NEXT
        // stays at 3. A loss leaves it at 2, and RETRY must not step back then.
        Session.currentLevel = 2;
        var c = NewLevel(timeLimit: 3);
        Seconds(1);
        if (won) KillAll(c); else Seconds(4);
        Assert.Equal(won ? "complete" : "fail", c.PanelShown);
        // Attributes can hold only constants, so the row names the handler and reflection calls
        // it; nameof keeps the name in step with renames.
        typeof(GamePlayController).GetMethod(button)!.Invoke(c, null);
        // Waits for the old controller to be gone as well as for the scene name, so the session is
        // read after the reload has finished.
        Assert.True(Host.RunUntil(() => Host.Scenes.ActiveScene.name == "GamePlay" && GameObject.FindObjectOfType<GamePlayController>() is null, 300));
        Assert.Equal(levelAfter, Session.currentLevel);
        // Progress starts at 0 and a win raises it by one, even though the level won is index 2.
        Assert.Equal(won ? 1 : 0, Save.levelNo); // the save's progress is the win's, whatever is pressed
    }
}
