using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.AdNetworks;

/// <summary>
/// The two simulated ad networks of a host. Their latencies run on <see cref="Now"/> (the host's
/// real time unless a test gives another source); what falls due is settled on the main thread at
/// the start of each frame, and the resulting callbacks are raised on the networks' own thread.
/// </summary>
public sealed class AdNetworks : HostSystem
{
    public override int Order => 100;

    public AdNetworkSettings Settings { get; }
    public AdmobNetwork First { get; }
    public VidraNetwork Second { get; }
    public AdPresenter Presenter { get; }

    /// <summary>The networks' clock in seconds.</summary>
    public Func<double> Now { get; set; }

    /// <summary>The longest the frame waits for the networks' thread to raise a frame's callbacks.</summary>
    public TimeSpan DeliveryTimeout { get; set; } = TimeSpan.FromSeconds(10);

    readonly Random random;
    readonly List<(double due, long seq, Action act)> pending = new();
    readonly List<Action> raised = new();
    readonly AdEventThread events = new();
    long seq;
    bool hooked;

    public AdNetworks(AdNetworkSettings? settings = null)
    {
        Settings = settings ?? new AdNetworkSettings();
        Settings.Validate();
        random = new Random(Settings.seed);
        Now = () => Host?.RealTime ?? 0;
        First = new AdmobNetwork(this);
        Second = new VidraNetwork(this);
        Presenter = new AdPresenter(this);
    }

    /// <summary>The host's networks, or null when it was built without them.</summary>
    public static AdNetworks? Current => GameHost.Current?.FindSystem<AdNetworks>();

    /// <summary>The managed id of the networks' callback thread (0 before the first callback).</summary>
    public int CallbackThreadId => events.ThreadId;

    /// <summary>Formats shown so far (a full-screen ad counts when it presents, the banner each time it appears).</summary>
    public Dictionary<AdFormat, int> Shown { get; } = Enum.GetValues<AdFormat>().ToDictionary(f => f, _ => 0);

    internal void CountShown(AdFormat format) => Shown[format]++;

    /// <summary>Rewarded views (rewarded video or rewarded interstitial, either network) watched to the end.</summary>
    public int CompletedRewarded { get; private set; }

    /// <summary>Loads of either network that found an ad.</summary>
    public int LoadsFilled { get; private set; }

    /// <summary>Counted as the network reports it: the first network's reward, the second's completion.</summary>
    internal void CountCompleted() => CompletedRewarded++;

    internal void CountFilled() => LoadsFilled++;

    /// <summary>What the game asked of the networks and when, by the networks' clock (the latest 10,000).</summary>
    public IReadOnlyList<(double at, string what)> Journal => journal;
    readonly List<(double at, string what)> journal = new();

    internal void Note(string what)
    {
        if (journal.Count >= 10000) journal.RemoveRange(0, 5000);
        journal.Add((Now(), what));
    }

    /// <summary>Either network holds an ad of the format ready to show.</summary>
    public bool IsReady(AdFormat format) => First.HoldsReady(format) || Second.HoldsReady(format);

    internal double Draw() => random.NextDouble();

    internal void After(double seconds, Action act) => pending.Add((Now() + seconds, seq++, act));

    /// <summary>Queues an SDK callback; it is raised on the networks' thread at the end of this pump.</summary>
    internal void Raise(Action callback) => raised.Add(callback);

    public override void OnFrameStart()
    {
        Hook();
        Pump();
        Presenter.KeepSafeArea();
    }

    /// <summary>Settles everything that is due, then raises the callbacks. Tests may call it between frames.</summary>
    public void Pump()
    {
        double now = Now();
        while (true)
        {
            int next = -1;
            for (int i = 0; i < pending.Count; i++)
                if (pending[i].due <= now + Time.Epsilon && (next < 0 || Before(pending[i], pending[next]))) next = i;
            if (next < 0) break;
            var act = pending[next].act;
            pending.RemoveAt(next);
            act();
        }
        Presenter.Advance(now);
        if (raised.Count == 0) return;
        var calls = raised.ToArray();
        raised.Clear();
        foreach (var e in events.Raise(calls, DeliveryTimeout))
        {
            // Rethrown with the handler's own stack, which names the callback that failed.
            if (Host is null || Host.RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            Log.Error($"Ad network callback: {e.GetType().Name}: {e.Message}");
        }
    }

    static bool Before((double due, long seq, Action) a, (double due, long seq, Action) b) =>
        a.due < b.due || (a.due == b.due && a.seq < b.seq);

    // The presenter draws over the UI and takes the game's input while a full-screen ad is up.
    void Hook()
    {
        if (hooked || Host is null) return;
        hooked = true;
        Host.FindSystem<RenderSystem>()?.Overlays.Add(Presenter);
        if (Host.FindSystem<InputSystem>() is { } input) input.Capture = Presenter.Capture;
    }

    public override void OnShutdown() => events.Dispose();
}

/// <summary>The formats the networks serve, as the trace and the counters name them.</summary>
public enum AdFormat { Interstitial, Rewarded, RewardedInterstitial, AppOpen, Banner }
