using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.AdNetworks;

/// <summary>
/// The networks' screen: at most one full-screen ad at a time, plus the visible banners. It runs
/// each show's timeline (reward at the end of the video, then close), lets the simulated viewer or
/// the player's clicks end it, draws the creatives over the game's UI, and while a full-screen ad
/// is up takes the game's input.
/// </summary>
public sealed partial class AdPresenter : IOverlay
{
    readonly AdNetworks hub;
    FullScreenShow? current;
    bool pointerWasDown, dismissWasDown, heldAfterDismiss;
    Vector2 pointer;
    int products;

    internal AdPresenter(AdNetworks hub) => this.hub = hub;

    public int OverlayOrder => 5000;

    /// <summary>A full-screen ad is on screen.</summary>
    public bool Busy => current is not null;

    public FullScreenShow? Current => current;

    ViewerSettings Viewer => hub.Settings.viewer;

    internal void Present(FullScreenShow show, Action? onReward, Action<bool> onEnd, Action? onClick = null)
    {
        double now = hub.Now();
        var v = Viewer;
        show.Start = now;
        show.Product = products++;
        show.onReward = onReward;
        show.onEnd = onEnd;
        show.onClick = onClick;
        if (show.Video)
        {
            show.VideoEnd = now + v.videoSeconds;
            show.SkipFrom = now + Math.Min(v.skipAfterSeconds, v.videoSeconds);
            show.CloseFrom = show.VideoEnd;
            if (v.auto)
            {
                // Drawn at the show, so the same seed gives the same viewer.
                bool watches = hub.Draw() < v.watchRate;
                double skipAt = show.SkipFrom + hub.Draw() * (show.VideoEnd - show.SkipFrom) * 0.9;
                show.AutoEndAt = watches ? show.VideoEnd + v.rewardToCloseSeconds : skipAt;
            }
        }
        else
        {
            show.CloseFrom = now + v.closeAfterSeconds;
            if (v.auto) show.AutoEndAt = show.CloseFrom + v.lingerSeconds;
        }
        current = show;
        hub.CountShown(show.Format);
    }

    /// <summary>The show's timeline at <paramref name="now"/>: the reward when the video ends, the viewer's close or skip.</summary>
    internal void Advance(double now)
    {
        if (current is not { } s) return;
        // A simulated viewer who is going to skip never reaches the end of the video.
        if (s.Video && !s.Watched && now >= s.VideoEnd - Time.Epsilon && s.AutoEndAt >= s.VideoEnd)
        {
            s.Watched = true;
            s.onReward?.Invoke();
        }
        if (now >= s.AutoEndAt - Time.Epsilon) End();
    }

    void End()
    {
        if (current is not { } s) return;
        current = null;
        s.onEnd?.Invoke(s.Watched);
    }

    /// <summary>
    /// Sees the frame's input before the game: a click on the ad's button ends it, a click on a banner
    /// opens its landing page. While a full-screen ad is up the game gets nothing.
    /// </summary>
    public bool Capture(InputFrame frame)
    {
        if (frame.MousePosition is { } p) pointer = p;
        bool down = frame.IsKeyHeld(KeyCode.Mouse0);
        bool pressed = down && !pointerWasDown;
        pointerWasDown = down;
        // A player without a mouse closes or skips with the keys and pad buttons that leave a screen.
        bool dismiss = frame.IsKeyHeld(KeyCode.Escape) || frame.IsKeyHeld(KeyCode.Return) || frame.IsKeyHeld(KeyCode.Backspace)
                    || frame.IsPadButtonHeld(PadButton.East) || frame.IsPadButtonHeld(PadButton.South) || frame.IsPadButtonHeld(PadButton.Start);
        bool dismissPressed = dismiss && !dismissWasDown;
        dismissWasDown = dismiss;
        if (current is { } s)
        {
            if (pressed) Click(s, hub.Now());
            else if (dismissPressed) heldAfterDismiss = ClickCorner();
            return true;
        }
        // The key that closed the ad is not also a fresh press for the game (Esc would pause it).
        if (heldAfterDismiss) { heldAfterDismiss = dismiss; if (dismiss) return true; }
        if (!pressed) return false;
        foreach (var b in hub.First.banners)
        {
            if (!b.Visible || !BannerRect(b).Contains(pointer)) continue;
            b.Clicked();
            return true;
        }
        return false;
    }

    void Click(FullScreenShow s, double now)
    {
        if (CornerButton().Contains(pointer) || (s.Format == AdFormat.AppOpen && ContinueLink().Contains(pointer)))
        {
            if (now >= s.CloseFrom - Time.Epsilon) { Advance(now); End(); }
            else if (s.Video && now >= s.SkipFrom - Time.Epsilon) End();
        }
        else if (CallToAction().Contains(pointer)) s.onClick?.Invoke();
    }

    /// <summary>Ends the ad on screen as the player's click on its close or skip button would.</summary>
    public bool ClickCorner()
    {
        if (current is not { } s) return false;
        double now = hub.Now();
        bool closable = now >= s.CloseFrom - Time.Epsilon || (s.Video && now >= s.SkipFrom - Time.Epsilon);
        if (!closable) return false;
        pointer = CornerButton().center;
        Click(s, now);
        return true;
    }
}
