namespace Hookline.Game.Ads;

/// <summary>Which ad units the manager asks for: the networks' test units or the live ones.</summary>
public enum AdType { TestAds = 0, LiveAds = 1 }

/// <summary>Which network a show request tries first.</summary>
public enum AdPriority { Admob = 0, Vidra = 1 }
