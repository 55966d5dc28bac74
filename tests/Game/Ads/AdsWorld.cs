using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Platform;
using Hookline.Game.Ads;
using Hookline.Game.Content;
using Hookline.Kits.AdNetworks;

namespace Hookline.Tests.Game.Ads;

/// <summary>
/// A headless host with the two simulated networks and the ad manager as the boot scene makes it.
/// Latencies are short and fixed, nothing fails unless a test says so, and the viewer waits for the
/// test's clicks.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public readonly FakeDevice Device = new();
    public readonly GameHost Host;
    public readonly AdNetworkSettings Settings = new();
    public readonly AdNetworks Networks;
    public MyAdsManager Ads { get; private set; } = null!;
    /// <summary>When the start-up schedule began (the first network's completion was handled).</summary>
    public double ScheduleStart { get; private set; } = double.NaN;

    public AdsWorld(int memoryMb = 4096, Action<AdNetworkSettings>? configure = null, bool create = true, double frameSeconds = 1.0 / 60)
    {
        Device.SystemMemoryMB = memoryMb;
        Settings.first.initSeconds = 0.1;
        Settings.second.initSeconds = 0.1;
        Settings.first.loadSeconds = 0.5;
        Settings.second.loadSeconds = 0.5;
        Settings.viewer.auto = false;
        configure?.Invoke(Settings);
        Host = TestHost.Create(frameSeconds, device: Device);
        Networks = new AdNetworks(Settings);
        Host.AddSystem(Networks);
        if (create) Create();
    }

    public MyAdsManager Create() => Ads = AdsSetup.CreateManager();

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs until the start-up schedule begins, and notes when.</summary>
    public void RunToSchedule()
    {
        Assert.True(Host.RunUntil(() => Log.Contains("Initialized"), 600), "the first network never initialised");
        ScheduleStart = Host.RealTime;
    }

    /// <summary>
    /// Boots, lets the start-up schedule load everything its device class loads, and closes the
    /// app-open ad that it shows.
    /// </summary>
    public AdsWorld Settled()
    {
        RunToSchedule();
        Run(8.5);
        if (Networks.Presenter.Busy) Click();
        Run(1);
        return this;
    }

    /// <summary>The journal's entries since <paramref name="from"/>, with times relative to it.</summary>
    public List<(double at, string what)> JournalSince(double from) =>
        Networks.Journal.Where(e => e.at >= from - 1e-9).Select(e => (Math.Round(e.at - from, 4), e.what)).ToList();

    public int Count(string what) => Networks.Journal.Count(e => e.what == what);

    /// <summary>The player's click on the close or skip button of the ad on screen.</summary>
    public void Click() => Assert.True(Networks.Presenter.ClickCorner(), "no closable ad on screen");

    /// <summary>Waits out a video and closes it, as a viewer who watches to the end.</summary>
    public void WatchToEnd()
    {
        Assert.True(Networks.Presenter.Busy, "no ad on screen");
        Run(Settings.viewer.videoSeconds + 0.05);
        Click();
    }

    public string? Showing => Networks.Presenter.Current?.Format.ToString();

    public void Dispose() => Host.Dispose();
}
