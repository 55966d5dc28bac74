using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hookline.Kits.AdNetworks;

/// <summary>How one simulated network behaves: its latencies and how often each step fails.</summary>
public class NetworkSettings
{
    /// <summary>An off network never finishes initialising and answers every load with an error.</summary>
    public bool enabled { get; set; } = true;
    public double initSeconds { get; set; } = 0.5;
    public double loadSeconds { get; set; } = 1.0;
    /// <summary>Share of loads that find an ad; the rest answer no-fill.</summary>
    public double fillRate { get; set; } = 1.0;
    /// <summary>Share of loads that fail with a network error (drawn before the fill).</summary>
    public double loadErrorRate { get; set; }
    /// <summary>Share of shows of a loaded ad that fail to present.</summary>
    public double showErrorRate { get; set; }
}

/// <summary>The second network's settings: only its initialisation can fail (the first has no failure path, so no such knob).</summary>
public sealed class SecondNetworkSettings : NetworkSettings
{
    public bool initFails { get; set; }
}

/// <summary>The simulated person in front of the ads.</summary>
public sealed class ViewerSettings
{
    /// <summary>The viewer closes and skips by itself; off, only the player's clicks end an ad.</summary>
    public bool auto { get; set; } = true;
    /// <summary>Share of rewarded views watched to the end; the rest are skipped part-way.</summary>
    public double watchRate { get; set; } = 0.8;
    /// <summary>Length of a video (rewarded video, rewarded interstitial).</summary>
    public double videoSeconds { get; set; } = 5.0;
    /// <summary>When an interstitial or app-open ad offers its close button.</summary>
    public double closeAfterSeconds { get; set; } = 3.0;
    /// <summary>When a rewarded interstitial's intro offers its skip.</summary>
    public double skipAfterSeconds { get; set; } = 2.0;
    /// <summary>Between the reward and the close of a watched video.</summary>
    public double rewardToCloseSeconds { get; set; } = 0.5;
    /// <summary>How long the auto viewer looks at a closable ad before closing it.</summary>
    public double lingerSeconds { get; set; } = 0.5;
}

/// <summary>
/// The one seeded configuration of both simulated ad networks, read from a small JSON file
/// (--ads-config) or built by tests.
/// </summary>
public sealed class AdNetworkSettings
{
    public int seed { get; set; } = 1;
    public NetworkSettings first { get; set; } = new();
    public SecondNetworkSettings second { get; set; } = new();
    public ViewerSettings viewer { get; set; } = new();
    /// <summary>An app-open ad older than this fails to present.</summary>
    public double appOpenExpirySeconds { get; set; } = 4 * 3600;

    /// <summary>Both networks off (--ads off).</summary>
    public static AdNetworkSettings Off()
    {
        var s = new AdNetworkSettings();
        s.first.enabled = false;
        s.second.enabled = false;
        return s;
    }

    static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads the JSON text; a misspelt knob or a value out of range is a <see cref="FormatException"/>.</summary>
    public static AdNetworkSettings Parse(string json)
    {
        AdNetworkSettings? s;
        try { s = JsonSerializer.Deserialize<AdNetworkSettings>(json, Json); }
        catch (JsonException e) { throw new FormatException(e.Message, e); }
        if (s is null) throw new FormatException("the file holds no settings object");
        s.first ??= new(); s.second ??= new(); s.viewer ??= new();
        s.Validate();
        return s;
    }

    public void Validate()
    {
        foreach (var (name, n) in new[] { ("first", first), ("second", second) })
        {
            Seconds($"{name}.initSeconds", n.initSeconds);
            Seconds($"{name}.loadSeconds", n.loadSeconds);
            Share($"{name}.fillRate", n.fillRate);
            Share($"{name}.loadErrorRate", n.loadErrorRate);
            Share($"{name}.showErrorRate", n.showErrorRate);
        }
        Share("viewer.watchRate", viewer.watchRate);
        Seconds("viewer.videoSeconds", viewer.videoSeconds);
        Seconds("viewer.closeAfterSeconds", viewer.closeAfterSeconds);
        Seconds("viewer.skipAfterSeconds", viewer.skipAfterSeconds);
        Seconds("viewer.rewardToCloseSeconds", viewer.rewardToCloseSeconds);
        Seconds("viewer.lingerSeconds", viewer.lingerSeconds);
        Seconds("appOpenExpirySeconds", appOpenExpirySeconds);
    }

    static void Share(string name, double v)
    {
        if (!(v >= 0 && v <= 1)) throw new FormatException($"{name} takes a share from 0 to 1, not {v}");
    }

    static void Seconds(string name, double v)
    {
        if (!(v >= 0 && v <= 86400 * 365)) throw new FormatException($"{name} takes seconds from 0 up, not {v}");
    }
}
