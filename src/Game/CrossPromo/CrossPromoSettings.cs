using Hookline.Engine.Core;

namespace Hookline.Game.CrossPromo;

/// <summary>
/// The run's choice of catalogue server (--catalogue-url): screens that place a
/// <see cref="CrossPromotionManager"/> give it this path as a debug server.
/// </summary>
public sealed class CrossPromoSettings : HostSystem
{
    /// <summary>Base address ending with "/"; null uses the built-in address.</summary>
    public string? DebugServerPath { get; set; }

    /// <summary>Sets the manager up for this run's server.</summary>
    public static void Apply(CrossPromotionManager manager)
    {
        if (GameHost.Current?.FindSystem<CrossPromoSettings>()?.DebugServerPath is not string path) return;
        manager.isDebug = true;
        manager.serverPath = path;
    }
}
