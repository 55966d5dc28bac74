using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Level;

namespace Hookline.Game.Bot;

/// <summary>The bot's progress over the levels of one run (kept by the host: the bot is rebuilt with each level).</summary>
public sealed class BotRecord
{
    public int levelsWon;
    public static BotRecord Current => HostContext.Current.Get<BotRecord>();
}

// A career: after a win the complete panel's NEXT, after a loss RETRY, clicked where they are on the
// screen; a win of the last level ends the run.
public sealed partial class BotPlayer
{
    /// <summary>Plays on from one level to the next (--bot --career).</summary>
    public bool career;
    /// <summary>Seconds on a panel before its button is pressed.</summary>
    public float panelPause = 1.5f;

    double panelSince = -1;
    bool counted;

    void PlayOn(GamePlayController c)
    {
        string panel = c.PanelShown;
        if (panel == "complete" && !counted) { counted = true; BotRecord.Current.levelsWon++; }
        if (!career || panel is not ("complete" or "fail")) { panelSince = -1; return; }
        double now = Time.unscaledTimeAsDouble;
        if (panelSince < 0) panelSince = now;
        if (now - panelSince < panelPause) return;
        if (panel == "complete" && c.currentLevelNo + 1 >= c.playableLevels)
        {
            Log.Line($"Career complete: {BotRecord.Current.levelsWon} levels won");
            GameHost.Current?.RequestQuit();
            return;
        }
        var name = panel == "complete" ? "NEXTBtn" : "RETRYBtn";
        foreach (var b in GameObject.FindObjectsOfType<Button>())
            if (b.name == name && b.IsUsable() && b.GetComponent<RectTransform>() is { } rt)
            {
                input!.Click(rt.screenRect.center);
                panelSince = now + 3.0; // one click, then wait for the load
                return;
            }
    }
}
