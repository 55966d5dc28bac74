/*
 * Builds a fresh snapshot from the shared GamesInfo record, the manager on the same object and the
 * icons in the scene each time the trace asks for its value.
 */
using Hookline.Engine.Core;
using Hookline.Game.Session;

namespace Hookline.Game.CrossPromo;

/// <summary>Puts the catalogue's state into the run trace under "crossPromo" while its manager exists.</summary>
public sealed class CrossPromoTrace : TraceFieldBehaviour
{
    public const string FieldName = "crossPromo";

    CrossPromotionManager? manager;

    protected override string TraceName => FieldName;

    protected override object? TraceValue() => Snapshot();

    public Dictionary<string, object?> Snapshot()
    {
        // Looked up again whenever the cached manager is missing or no longer alive; with none on
        // this object, fetched reads false.
        if (!manager.Alive()) manager = GetComponent<CrossPromotionManager>();
        var info = GamesInfo.Instance;
        return new Dictionary<string, object?>
        {
            ["fetched"] = manager?.Fetched ?? false,
            ["entries"] = info.gamesData.Count,
            ["icons"] = info.gamesData.Count(e => e?.appIcon is not null),
            ["shown"] = GameObject.FindObjectsOfType<IconAd>().Count(a => a.IsShown),
            ["gamePlayAds"] = info.gamePlayAds,
        };
    }
}
