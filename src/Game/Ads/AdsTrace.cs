/*
 * Builds a fresh snapshot of both ad networks for the run trace. Of walks the Formats table once,
 * so the loaded and shown maps carry the same keys, and NameOf reads that table to name the ad on
 * screen. Nothing is kept between calls.
 */
using Hookline.Kits.AdNetworks;

namespace Hookline.Game.Ads;

/// <summary>The "ads" field of the run trace: what the networks hold and show, and the rewards paid.</summary>
public static class AdsTrace
{
    public const string Name = "ads";

    /// <summary>
    /// A format absent from this table is left out of both maps, and NameOf throws on it because
    /// First finds no match.
    /// </summary>
    static readonly (AdFormat format, string name)[] Formats =
    [
        (AdFormat.Interstitial, "interstitial"),
        (AdFormat.Rewarded, "rewarded"),
        (AdFormat.RewardedInterstitial, "rewardedInterstitial"),
        (AdFormat.AppOpen, "appOpen"),
        (AdFormat.Banner, "banner"),
    ];

    public static string NameOf(AdFormat format) => Formats.First(f => f.format == format).name;

    /// <summary>
    /// Null networks still give the full set of keys: flags false, counts 0, showing "none".
    /// </summary>
    public static Dictionary<string, object> Of(AdNetworks? networks, int rewardsPaid)
    {
        var loaded = new Dictionary<string, object>();
        var shown = new Dictionary<string, object>();
        foreach (var (format, name) in Formats)
        {
            loaded[name] = networks?.IsReady(format) ?? false;
            shown[name] = networks?.Shown[format] ?? 0;
        }
        return new Dictionary<string, object>
        {
            ["initialised"] = new[] { networks?.First.IsInitialized ?? false, networks?.Second.IsInitialized ?? false },
            ["loaded"] = loaded,
            ["showing"] = networks?.Presenter.Current is { } s ? NameOf(s.Format) : "none",
            ["shown"] = shown,
            ["rewardsPaid"] = rewardsPaid,
            ["completedRewarded"] = networks?.CompletedRewarded ?? 0,
        };
    }
}
