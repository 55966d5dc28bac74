/*
 * Gives level tests a complete gameplay controller without loading a scene. The constructor
 * installs an ad manager that counts calls; NewLevel then builds a floor, HUD, templates and spawn
 * points, fills the controller while it is disabled and enables it last. A test runs time with
 * Seconds, ends a level with KillAll, and reads the results from Ads, Spawned, Save, Session and
 * Events. The ad registry, save data and session are reached through static instances, so code
 * under test sees the same objects as the test.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Content.Characters;
using Hookline.Game.Level;
using Hookline.Game.Session;
using Hookline.Tests.Game.Menus;

namespace Hookline.Tests.Game.Level;

/// <summary>
/// A gameplay scene reduced to its controller: stand-in enemy templates that only record their kind,
/// the real characters, twelve spawn points on a floor, the panels and labels, and an ad manager that
/// counts what it is asked for.
/// </summary>
public abstract class LevelFixture : MenusFixture
{
    /// <summary>
    /// Records requests and shows nothing. Interstitials are reported as loaded at all times, while
    /// rewarded videos are unavailable until a test sets VideoAvailable.
    /// </summary>
    protected sealed class CountingAds : IAdsManager
    {
        public bool IsAlive => true;
        public bool isShowBannerAfterInterCallBack { get; set; }
        public bool VideoAvailable;
        public int Interstitials;
        public readonly List<Action> Rewards = new();
        public bool isInterstitialAdsLoaded() => true;
        public void ShowInterstitialAds() => Interstitials++;
        public bool IsRewardedVideoesAvailable() => VideoAvailable;
        public bool IsAnykindOfRewardedVideoAvaialable() => VideoAvailable;
        /// <summary>
        /// Keeps the callback without running it, as if the video were still playing. A test grants
        /// the reward by invoking the stored action, or leaves it alone to act out a video that was
        /// not finished.
        /// </summary>
        public void ShowRewardedVideo(Action rewardedFuction) => Rewards.Add(rewardedFuction);
        public void ShowAdmobBanner() { }
        public void HideAdmobBanner() { }
        public bool isRewardedInterstitialAdReady() => false;
        /// <summary>
        /// Runs neither callback, in line with the readiness check above, which answers false.
        /// </summary>
        public void ShowRewardedInterstitialAd(Action rewardedFuction, Action SkipFunction) { }
    }

    protected readonly CountingAds Ads = new();
    /// <summary>Enemy kinds in the order they were created.</summary>
    protected readonly List<string> Spawned = new();

    protected LevelFixture()
    {
        // Replaces whatever manager was registered before, so the counts a test reads come from
        // its own fixture.
        AdsManagerRegistry.Instance = Ads;
        RegisterEmpty(Hookline.Game.Session.Scene.MainMenu, Hookline.Game.Session.Scene.GamePlay);
    }

    /// <summary>
    /// The kind is recorded inside the factory, so building a template adds nothing to Spawned; an
    /// entry appears only when an enemy is created from it.
    /// </summary>
    Template Enemy(string kind) => new(kind, () =>
    {
        Spawned.Add(kind);
        return new GameObject("Enemy " + kind);
    });

    /// <summary>
    /// Starts hidden, so a test that finds a panel active knows that the controller opened it.
    /// </summary>
    protected static GameObject Panel(string name)
    {
        var g = new GameObject(name);
        g.SetActive(false);
        return g;
    }

    /// <summary>Builds the controller (not yet started: the first frame starts it).</summary>
    protected GamePlayController NewLevel(int spawnPoints = 12, int timeLimit = 90, Action<GamePlayController>? configure = null)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);

        var canvas = UIFactory.CreateCanvas("HUD");
        var go = new GameObject("GamePlayController");
        var c = go.AddComponent<GamePlayController>();
        // Disabled straight after being added, so no frame can start the controller while its
        // fields are still empty. It is enabled again only after configure has run.
        c.enabled = false;
        c.players = Enumerable.Range(0, Characters.Count).Select(CharacterBuilder.Template).ToArray();
        c.meleeEnemyPrefab = Enemy("melee");
        c.pistolEnemyPrefab = Enemy("pistol");
        c.rifleEnemyPrefab = Enemy("rifle");
        c.rewardedPlayerObj = Panel("RewardedPlayer");
        c.levelCompletePenal = Panel("LevelComplete");
        c.levelFailPenal = Panel("LevelFail");
        c.loadingScreen = Panel("Loading");
        c.pausePanel = Panel("Pause");
        c.levelRewardText = UIFactory.CreateText("LevelReward", canvas.transform, "", 20, Color.white);
        c.timeRewardText = UIFactory.CreateText("EnemyReward", canvas.transform, "", 20, Color.white);
        c.totalRewardText = UIFactory.CreateText("TotalReward", canvas.transform, "", 20, Color.white);
        c.timerText = UIFactory.CreateText("Timer", canvas.transform, "", 20, Color.white);
        c.nextBtn = new GameObject("Next");
        c.PlayerHealthBar = UIFactory.CreateImage("Health", canvas.transform, Color.white);
        for (int i = 0; i < spawnPoints; i++)
        {
            var p = new GameObject("Spawn " + i);
            // Points lie 15 m apart along x, the default twelve reaching x = 165. The floor ends
            // at x = 200, so up to 14 points stand on it.
            p.transform.SetPositionAndRotation(new Vector3(i * 15f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
            c.EnemySpawnPoints.Add(p.transform);
        }
        c.levelsInfo = LevelInfo.Defaults();
        // Gives each level the same time limit, so a test need not know which level is being
        // played.
        foreach (var info in c.levelsInfo) info.time = timeLimit;
        c.vehicleSelectImages = Enumerable.Range(0, 4).Select(i => UIFactory.CreateImage("Vehicle " + i, canvas.transform, Color.white)).ToArray();
        c.PlayerVehicles = Enumerable.Range(1, 3).Select(i => new Template("Car " + i, () => new GameObject("Car " + i))).ToArray();
        // Runs after the defaults and before the start, so a test can replace any field here and
        // the controller will start with the replacement.
        configure?.Invoke(c);
        c.enabled = true;
        return c;
    }

    /// <summary>Runs whole seconds of frames (60 a second).</summary>
    protected void Seconds(double s) => Host.RunFrames((int)Math.Round(s * 60));

    protected static SaveData Save => SaveData.Instance;
    protected static GameManager Session => GameManager.Instance;

    /// <summary>Kills every enemy the level spawned and lets the end run out (win delay, 1 s, the event).</summary>
    protected void KillAll(GamePlayController c)
    {
        // Reports the kills straight to the controller without touching the enemy objects, so it
        // does not matter how many of them have been spawned yet.
        for (int i = 0; i < Session.totalEnemies; i++) c.KillEnemyCount();
        // The extra 1.5 s cover the second after the win delay and leave half a second to spare.
        Seconds(c.delayForGameWin + 1.5);
    }

    /// <summary>
    /// Returns a copy of the values, so a list taken earlier does not grow with later events.
    /// </summary>
    protected IReadOnlyList<string> Events() => FirebaseAnalytics.RecentEvents.Select(e => e.value).ToList();
}
