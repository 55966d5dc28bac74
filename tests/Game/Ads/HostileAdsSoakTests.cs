using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Ads;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

/// <summary>
/// Ten minutes of play on hostile networks, on each device class, with a player who double-presses
/// rewarded buttons, pauses (which asks for an interstitial) and tries formats with F7: every watched
/// rewarded view is paid once, nothing else is paid, no ad sticks, the pause holds, and the slots keep
/// loading to the end.
/// </summary>
public sealed class HostileAdsSoakTests
{
    const string Ignored = "Rewarded ad already under way: request ignored";

    [Theory]
    [InlineData(2048)]
    [InlineData(3000)]
    [InlineData(4096)]
    public void Twenty_hostile_runs_pay_every_completed_view_once_and_keep_loading(int memory)
    {
        var failures = new List<string>();
        int completed = 0;
        for (int seed = 1; seed <= 20; seed++) failures.AddRange(Run(memory, seed, ref completed).Select(f => $"seed {seed}: {f}"));
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
        if (memory > 2560) Assert.True(completed >= 20, $"only {completed} rewarded views completed in 20 runs");
    }

    static List<string> Run(int memory, int seed, ref int completed)
    {
        using var w = new AdsWorld(memory, s =>
        {
            s.seed = seed;
            s.first.fillRate = s.second.fillRate = 0.3;
            s.first.loadErrorRate = s.second.loadErrorRate = 0.4;
            s.first.showErrorRate = s.second.showErrorRate = 0.3;
            s.viewer.auto = true;
            s.viewer.watchRate = 0.5;
        }, frameSeconds: 1.0 / 30);
        var input = w.Host.GetSystem<InputSystem>();
        var random = new Random(seed);
        var paid = new Dictionary<int, int>();
        int requests = 0;
        bool paused = false;
        double nextAction = 3, resumeAt = double.MaxValue, upSince = 0, doubleAt = double.MaxValue;
        int filledBeforeLastMinute = -1;
        // What each slot of the device class did in the last minute: held a loaded ad, or was asked to load.
        var slots = new List<(string load, Func<bool> ready)>
        {
            ("first load Interstitial", () => w.Networks.First.HoldsReady(AdFormat.Interstitial)),
            ("first load Banner", () => w.Networks.First.HoldsReady(AdFormat.Banner)),
        };
        if (memory > 2560) slots.Add(("first load RewardedInterstitial", () => w.Networks.First.HoldsReady(AdFormat.RewardedInterstitial)));
        if (memory > 3584)
        {
            slots.Add(("first load Rewarded", () => w.Networks.First.HoldsReady(AdFormat.Rewarded)));
            slots.Add(("second load video-interstitial", () => w.Networks.Second.IsReady("video-interstitial")));
            slots.Add(("second load video-rewarded", () => w.Networks.Second.IsReady("video-rewarded")));
        }
        var alive = new HashSet<string>();
        var problems = new List<string>();
        // The first time each kind of fault shows, with when.
        void Problem(string kind, double at)
        {
            if (!problems.Any(p => p.StartsWith(kind))) problems.Add($"{kind} at {at:0.0} s");
        }

        Action Reward()
        {
            int id = requests++;
            return () => paid[id] = paid.GetValueOrDefault(id) + 1;
        }

        void RewardedPress()
        {
            if (random.Next(3) == 0) Orvo_AdsManager.ShowRewardedInterstitial(Reward(), () => { });
            else Orvo_AdsManager.ShowRewardedVideo(Reward());
        }

        while (w.Host.RealTime < 600)
        {
            w.Host.RunOneFrame();
            double now = w.Host.RealTime;
            bool up = w.Networks.Presenter.Busy;
            if (!up) upSince = now;
            else if (now - upSince > 30) { Problem("an ad stuck on screen", now); break; }
            // Game time stands still under an ad; off it, the pause holds until the player resumes.
            if (up && now - upSince > 0.1 && Time.timeScale != 0) Problem("game time ran under an ad", now);
            if (!up && w.Networks.Presenter.Current is null && Time.timeScale != (paused ? 0f : 1f) && now - upSince > 0.1)
                Problem(paused ? "the pause did not hold" : "the game stayed stopped", now);
            if (w.Ads.RewardsPaid > w.Networks.CompletedRewarded) Problem("paid with no completed view", now);
            if (now >= 540 && filledBeforeLastMinute < 0) filledBeforeLastMinute = w.Networks.LoadsFilled;
            if (now >= 540) foreach (var (load, ready) in slots) if (ready()) alive.Add(load);

            if (now >= doubleAt) { doubleAt = double.MaxValue; RewardedPress(); }
            if (now >= resumeAt) { resumeAt = double.MaxValue; paused = false; Time.timeScale = 1f; }
            if (now < nextAction || now > 590) continue;
            nextAction = now + 2 + random.NextDouble() * 10;
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    RewardedPress();
                    // A second press within 0.2 s, or while the video plays.
                    if (random.Next(2) == 0) doubleAt = now + (random.Next(2) == 0 ? random.NextDouble() * 0.2 : 1 + random.NextDouble() * 3);
                    break;
                case 2:
                    if (paused) break;
                    // The pause button: an interstitial, and the game stopped until resumed.
                    Orvo_AdsManager.ShowInterstitial();
                    Time.timeScale = 0f;
                    paused = true;
                    resumeAt = now + 4 + random.NextDouble() * 6;
                    break;
                default:
                    input.InjectTap(KeyCode.F7);
                    break;
            }
        }
        w.Run(5); // payments and closes under way land
        if (paused) Time.timeScale = 1f;
        w.Run(10);

        foreach (var (id, times) in paid) if (times > 1) problems.Add($"request {id} paid {times} times");
        if (w.Ads.RewardsPaid != w.Networks.CompletedRewarded)
            problems.Add($"{w.Ads.RewardsPaid} rewards paid for {w.Networks.CompletedRewarded} completed views");
        if (w.Networks.Presenter.Busy) problems.Add("an ad still showing at the end");
        if (w.Networks.LoadsFilled <= filledBeforeLastMinute && alive.Count == 0) problems.Add("no ad loaded in the last minute");
        foreach (var (load, _) in slots)
            if (!alive.Contains(load) && !w.Networks.Journal.Any(e => e.what == load && e.at >= 540 - 6 && e.at <= 600))
                problems.Add($"{load}: a dead slot in the last minute");
        int ignored = Log.Messages.Count(m => m == Ignored);
        Orvo_AdsManager.ShowRewardedVideo(() => { });
        Orvo_AdsManager.ShowRewardedInterstitial(() => { }, () => { });
        if (Log.Messages.Count(m => m == Ignored) > ignored + 1) problems.Add("a rewarded view stuck under way");
        completed += w.Networks.CompletedRewarded;
        return problems;
    }
}
