namespace Hookline.Kits.AdNetworks;

/// <summary>One full-screen ad on screen: its timeline, the viewer's plan and what its end reports.</summary>
public sealed class FullScreenShow
{
    public FullScreenShow(AdFormat format, string network, bool video, bool intro = false)
    {
        Format = format;
        Network = network;
        Video = video;
        Intro = intro;
    }

    public AdFormat Format { get; }
    public string Network { get; }
    /// <summary>A video runs to its end before it may be closed; earlier it can only be skipped.</summary>
    public bool Video { get; }
    /// <summary>Opens with an intro that tells the reward (rewarded interstitial).</summary>
    public bool Intro { get; }

    public double Start { get; internal set; }
    public double VideoEnd { get; internal set; }
    public double CloseFrom { get; internal set; }
    public double SkipFrom { get; internal set; }
    /// <summary>When the simulated viewer ends the ad (infinity: it waits for the player).</summary>
    public double AutoEndAt { get; internal set; } = double.PositiveInfinity;
    public bool Watched { get; internal set; }
    public int Product { get; internal set; }

    internal Action? onReward;
    internal Action<bool>? onEnd;
    internal Action? onClick;
}
