/*
 * Lays out and paints the simulated ads over the game, and reserves the window edges that banners
 * cover. Rectangles are worked out from the current window size on each call and kept nowhere, so
 * a resize takes effect at once and the drawing methods agree on positions by calling the same
 * helpers. AdNetworks refreshes the safe area at each frame start, after its pump; DrawOverlay
 * then paints the visible banners and, over them, the current full-screen ad. Coordinates are
 * window pixels with y growing downwards, and times are seconds on the hub's clock.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Kits.AdNetworks;

/// <summary>The creatives: made-up products drawn in code, each clearly labelled "Ad".</summary>
public sealed partial class AdPresenter
{
    sealed record Product(string Name, string Line, string Action, Color Colour);

    /// <summary>
    /// Ads pick an entry by their number modulo the length, so the list must not be empty: with
    /// four entries, number 6 shows the third. Names must not be empty either, as a banner draws
    /// the first letter as its logo.
    /// </summary>
    static readonly Product[] Catalogue =
    [
        new("Turbo Tea", "Brewed in eight seconds flat.", "ORDER NOW", Color.Hex("#e0603a")),
        new("Pocket Planets", "Grow a tiny galaxy on your desk.", "PLAY FREE", Color.Hex("#4f7de0")),
        new("Skyline Sneakers", "Land every jump in style.", "SHOP", Color.Hex("#3aa76d")),
        new("CloudBank", "Savings that float, not sink.", "OPEN ACCOUNT", Color.Hex("#8a55c9")),
    ];

    // Nearly opaque: the game shows faintly behind, as under a real full-screen ad's fade.
    static readonly Color Backdrop = Color.Hex("#10131a").WithAlpha(0.9f);
    static readonly Color Card = Color.Hex("#f4f1ea");
    static readonly Color Ink = Color.Hex("#1b1d22");
    static readonly Color Badge = Color.Hex("#f2c230");

    /// <summary>
    /// One at a window height of 720 pixels and 1.5 at 1080; below 360 pixels it stays at 0.5.
    /// </summary>
    static float Scale => Math.Max(0.5f, Screen.height / 720f);

    Rect CornerButton()
    {
        float k = Scale, size = 56 * k, m = 20 * k;
        return new Rect(Screen.width - size - m, m, size, size);
    }

    /// <summary>
    /// The 760-pixel cap keeps the card from stretching in a wide window. At 1280 by 720, 62% of
    /// the width would be 793.6, so the card is 760 by 446.4 with its corner at (260, 136.8).
    /// </summary>
    Rect CardRect()
    {
        float w = Math.Min(Screen.width * 0.62f, 760 * Scale), h = Screen.height * 0.62f;
        return new Rect((Screen.width - w) / 2, (Screen.height - h) / 2, w, h);
    }

    // The card is laid out for a 446-pixel card (a 720-pixel window) and scales with its height, so
    // its texts keep clear of its button in a short window too.
    static float CardScale(Rect card) => Math.Min(Scale, card.height / 446f);

    internal Rect CallToAction()
    {
        var c = CardRect();
        float k = CardScale(c), w = c.width * 0.5f, h = 64 * k;
        return new Rect(c.x + (c.width - w) / 2, c.yMax - h - 28 * k, w, h);
    }

    /// <summary>The app-open ad's "Continue to the game" line under the card; it closes the ad as the corner button does.</summary>
    internal Rect ContinueLink()
    {
        // The band runs from 12 to 60 scaled pixels below the card, enclosing the text that
        // CardTexts puts at 24 with a size of at most 24.
        var c = CardRect();
        float k = CardScale(c);
        return new Rect(c.x, c.yMax + 12 * k, c.width, 48 * k);
    }

    /// <summary>Where a banner sits: its size in points, scaled with the window, at its edge.</summary>
    internal static Rect BannerRect(BannerView b)
    {
        // A 320 by 50 banner becomes 480 by 75 pixels in a 720-pixel window. Any position not
        // listed below is centred both ways.
        float k = Scale * 1.5f, w = b.Size.Width * k, h = b.Size.Height * k;
        float cx = (Screen.width - w) / 2, right = Screen.width - w, bottom = Screen.height - h;
        return b.Position switch
        {
            AdPosition.Top => new Rect(cx, 0, w, h),
            AdPosition.Bottom => new Rect(cx, bottom, w, h),
            AdPosition.TopLeft => new Rect(0, 0, w, h),
            AdPosition.TopRight => new Rect(right, 0, w, h),
            AdPosition.BottomLeft => new Rect(0, bottom, w, h),
            AdPosition.BottomRight => new Rect(right, bottom, w, h),
            _ => new Rect(cx, (Screen.height - h) / 2, w, h),
        };
    }

    /// <summary>
    /// Keeps the window's edges that shown banners take out of the game's safe area, so the game lays
    /// its controls out beside them rather than under them.
    /// </summary>
    internal void KeepSafeArea()
    {
        // Each edge keeps the deepest banner's inset, not the sum, because banners on one edge all
        // start at that edge. A centred banner matches neither case and reserves nothing.
        float top = 0, bottom = 0;
        foreach (var b in hub.First.banners)
        {
            if (!b.TakesItsEdge) continue;
            var r = BannerRect(b);
            switch (b.Position)
            {
                case AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight: top = Math.Max(top, r.yMax); break;
                case AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight: bottom = Math.Max(bottom, Screen.height - r.y); break;
            }
        }
        // With no edge taken the area is reset, so an earlier banner's inset doesn't linger. A
        // 75-pixel bottom banner in a 720-pixel window leaves a height of 645; the clamp stops two
        // tall banners from making it negative.
        if (top == 0 && bottom == 0) Screen.ResetSafeArea();
        else Screen.safeArea = new Rect(0, top, Screen.width, Math.Max(0, Screen.height - top - bottom));
    }

    public void DrawOverlay(IPainter2D p)
    {
        foreach (var b in hub.First.banners) if (b.Visible) DrawBanner(p, b);
        if (current is { } s) DrawFullScreen(p, s, hub.Now());
    }

    void DrawBanner(IPainter2D p, BannerView b)
    {
        var r = BannerRect(b);
        var product = Catalogue[b.Creative % Catalogue.Length];
        // The offsets below are written for a banner 50 units high, so one 75 pixels high draws
        // them at 1.5.
        float k = r.height / 50f;
        p.FillRect(r, Card);
        p.FillRect(new Rect(r.x, r.y, r.height, r.height), product.Colour);
        p.DrawText(product.Name[..1], new Vector2(r.x + r.height * 0.3f, r.y + r.height * 0.18f), r.height * 0.6f, Color.white);
        p.DrawText(product.Name, new Vector2(r.x + r.height + 8 * k, r.y + 6 * k), 17 * k, Ink);
        p.DrawText(product.Line, new Vector2(r.x + r.height + 8 * k, r.y + 28 * k), 11 * k, Ink * 0.6f);
        DrawBadge(p, new Vector2(r.xMax - 26 * k, r.y + 3 * k), 10 * k);
    }

    void DrawFullScreen(IPainter2D p, FullScreenShow s, double now)
    {
        float k = Scale;
        var product = Catalogue[s.Product % Catalogue.Length];
        p.FillRect(new Rect(0, 0, Screen.width, Screen.height), Backdrop);
        var card = CardRect();
        p.FillRect(card, Card);
        var art = ArtRect(card);
        p.FillRect(art, product.Colour);
        // A few shapes stand in for the product shot.
        for (int i = 0; i < 3; i++)
        {
            // The squares shrink to 0.5, 0.38 and 0.26 of the art's height, sit left, centre and
            // right, and get paler from 25% to 65% white.
            float d = art.height * (0.5f - i * 0.12f);
            p.FillRect(new Rect(art.center.X - d / 2 + (i - 1) * d * 0.9f, art.center.Y - d / 2, d, d), Color.Lerp(product.Colour, Color.white, 0.25f + i * 0.2f));
        }
        p.FillRect(CallToAction(), product.Colour);
        if (s.Video)
        {
            float kc = CardScale(card);
            // Played share of the video: started at 10 and ending at 15, it is 0.4 at 12. A video
            // with no length counts as finished, which avoids dividing by zero.
            float t = s.VideoEnd > s.Start ? (float)Math.Clamp((now - s.Start) / (s.VideoEnd - s.Start), 0, 1) : 1f;
            var track = new Rect(card.x, card.yMax + 24 * kc, card.width, 10 * kc);
            p.FillRect(track, Color.white * 0.25f);
            p.FillRect(track with { width = track.width * t }, Badge);
        }
        foreach (var (text, at, size, colour) in CardTexts(p, s, now)) p.DrawText(text, at, size, colour);

        DrawBadge(p, new Vector2(20 * k, 20 * k), 26 * k);
        p.DrawText(Label(s), new Vector2(20 * k, 64 * k), 20 * k, Color.white * 0.8f);
        DrawCorner(p, s, now);
    }

    static Rect ArtRect(Rect card) => new(card.x, card.y, card.width, card.height * 0.42f);

    /// <summary>The card's texts and where they go: name and line above the button, its label inside, the lines under the card.</summary>
    internal List<(string text, Vector2 at, float size, Color colour)> CardTexts(IPainter2D p, FullScreenShow s, double now)
    {
        var product = Catalogue[s.Product % Catalogue.Length];
        var card = CardRect();
        // Leaves a 32-unit margin on both sides of the card.
        float k = CardScale(card), inner = card.width - 64 * k;
        var art = ArtRect(card);
        var texts = new List<(string, Vector2, float, Color)>
        {
            (product.Name, new Vector2(card.x + 32 * k, art.yMax + 24 * k), Fit(p, product.Name, 44 * k, inner), Ink),
            (product.Line, new Vector2(card.x + 32 * k, art.yMax + 80 * k), Fit(p, product.Line, 24 * k, inner), Ink * 0.6f),
        };
        var cta = CallToAction();
        float actionSize = Fit(p, product.Action, 26 * k, cta.width - 16 * k);
        // Measured at the fitted size, not the wanted one, or a shrunken label would sit off
        // centre.
        texts.Add((product.Action, cta.center - p.MeasureText(product.Action, actionSize) / 2, actionSize, Color.white));

        if (s.Format == AdFormat.AppOpen)
            texts.Add(("Continue to the game >", new Vector2(card.x, card.yMax + 24 * k), Fit(p, "Continue to the game >", 24 * k, card.width), Color.white * 0.85f));
        if (s.Video)
        {
            // Rounding up makes 3.2 seconds left read as 4, and the count shows 1 until the video
            // ends.
            string line = now < s.VideoEnd
                ? (s.Intro && now < s.SkipFrom ? "Watch to the end to earn your reward" : $"Reward in {Math.Ceiling(s.VideoEnd - now):0} s")
                : "Reward earned";
            // Replaces the line chosen above, since an interstitial must not promise a reward.
            if (s.Format == AdFormat.Interstitial) line = now < s.VideoEnd ? $"Video ends in {Math.Ceiling(s.VideoEnd - now):0} s" : "";
            texts.Add((line, new Vector2(card.x, card.yMax + 46 * k), Fit(p, line, 22 * k, card.width), Color.white));
        }
        return texts;
    }

    /// <summary>The text's size, made smaller if need be to fit the width.</summary>
    static float Fit(IPainter2D p, string text, float size, float width)
    {
        // Assumes that text width grows in proportion to size: 500 pixels wide at size 44 becomes
        // 35.2 for a width of 400. Text that already fits is never enlarged.
        float w = p.MeasureText(text, size).X;
        return w > width && w > 0 ? size * width / w : size;
    }

    void DrawCorner(IPainter2D p, FullScreenShow s, double now)
    {
        var r = CornerButton();
        float k = Scale;
        // Closing is tested before skipping, so an ad that may be closed shows the X even when its
        // skip time has passed too. The small tolerance keeps clock rounding from delaying the
        // change by a frame.
        if (now >= s.CloseFrom - Time.Epsilon)
        {
            p.FillRect(r, Color.white * 0.9f);
            var x = p.MeasureText("X", 34 * k);
            p.DrawText("X", r.center - x / 2, 34 * k, Ink);
        }
        else if (s.Video && now >= s.SkipFrom - Time.Epsilon)
        {
            // Grows leftwards from the corner button's right edge, so the wider label stays inside
            // the window.
            var wide = new Rect(r.xMax - 120 * k, r.y, 120 * k, r.height);
            p.FillRect(wide, Color.white * 0.9f);
            var x = p.MeasureText("Skip >", 24 * k);
            p.DrawText("Skip >", wide.center - x / 2, 24 * k, Ink);
        }
        else
        {
            // A video counts down to its skip, other ads to their close. The branches above have
            // taken every time at or past that moment, so the number shown is at least 1.
            double until = s.Video ? s.SkipFrom : s.CloseFrom;
            string n = $"{Math.Ceiling(until - now):0}";
            p.FillRect(r, Color.white * 0.3f);
            var x = p.MeasureText(n, 30 * k);
            p.DrawText(n, r.center - x / 2, 30 * k, Color.white);
        }
    }

    static void DrawBadge(IPainter2D p, Vector2 at, float size)
    {
        // The plate is sized from the measured text, with a quarter of the text size as padding on
        // either side.
        var text = p.MeasureText("Ad", size);
        p.FillRect(new Rect(at.X, at.Y, text.X + size * 0.5f, size * 1.3f), Badge);
        p.DrawText("Ad", new Vector2(at.X + size * 0.25f, at.Y + size * 0.15f), size, Ink);
    }

    /// <summary>
    /// The suffix is added to the result of the whole switch, so it follows every format's label
    /// and not just the last arm.
    /// </summary>
    static string Label(FullScreenShow s) => s.Format switch
    {
        AdFormat.Interstitial => "Interstitial",
        AdFormat.Rewarded => "Rewarded video",
        AdFormat.RewardedInterstitial => "Rewarded interstitial",
        AdFormat.AppOpen => "Welcome back",
        _ => "",
    } + (s.Network == "second" ? " - network two" : "");
}
