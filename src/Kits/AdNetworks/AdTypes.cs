namespace Hookline.Kits.AdNetworks;

/// <summary>An ad request; the game sends the default one, built with nothing added.</summary>
public sealed class AdRequest { }

/// <summary>Why a load or a show of the first network failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public static readonly AdError NetworkOff = new(0, "The ad network is turned off");
    public static readonly AdError NetworkError = new(2, "Network error while fetching the ad");
    public static readonly AdError NoFill = new(3, "No ad to show");
    public static readonly AdError NotReady = new(10, "The ad is not loaded");
    public static readonly AdError AlreadyUsed = new(11, "The ad has already been shown");
    public static readonly AdError AnotherAdShowing = new(12, "Another full-screen ad is showing");
    public static readonly AdError PresentFailed = new(13, "The ad could not be presented");
    public static readonly AdError Expired = new(14, "The ad has expired");

    public override string ToString() => $"Code {Code}: {Message}";
}

/// <summary>What an earned reward carries (the game does not read it).</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>The revenue of a paid event (the game does not read it).</summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>What the first network's initialisation reports (the game ignores it).</summary>
public sealed record InitializationStatus(bool Ready);

public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

public enum ScreenOrientation { LandscapeLeft, LandscapeRight, Portrait, PortraitUpsideDown }

/// <summary>A banner's size in the network's units (device-independent points).</summary>
public sealed record AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>The argument of a banner's loaded event; its text form goes into the game's log.</summary>
public sealed record BannerLoadedArgs(string AdUnitId, AdSize Size)
{
    public override string ToString() => $"BannerLoadedArgs({AdUnitId}, {Size.Width}x{Size.Height})";
}
