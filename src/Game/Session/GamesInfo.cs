using Hookline.Engine.Rendering;

namespace Hookline.Game.Session;

/// <summary>The downloaded cross-promotion catalogue and its remote switches. Never saved.</summary>
[Serializable]
public class GamesInfo
{
    /// <summary>The current host's catalogue, made empty on first use.</summary>
    public static GamesInfo Instance => SessionRecords.Current.Catalogue ??= new GamesInfo();

    public bool isBanner;
    public string hashOfSaveData = "";
    public List<GamesData> gamesData = new();
    public bool mainMenuAds;
    public bool levelselectionAds;
    /// <summary>Allows the level's end-of-level and scene-change interstitials.</summary>
    public bool gamePlayAds;

    internal static void ResetForTests() => SessionRecords.Current.Catalogue = null;
}

/// <summary>One promoted game of the catalogue.</summary>
[Serializable]
public class GamesData
{
    public string appVersion = "";
    /// <summary>Also the icon's file name, without extension.</summary>
    public string appName = "";
    public string appLink = "";

    /// <summary>The downloaded icon picture; null until it has arrived. Never read from the catalogue file.</summary>
    [NonSerialized]
    public Texture2D? appIcon;
}
