/*
 * Builds the start-up screen and animates its loading bar. Build lays out the canvas from back to
 * front, then hands the same fill image to two components: BootBarFiller, which advances it every
 * frame, and Concent, which also gets the percentage text, the wait time and the next scene. Both
 * run on WaitTime, so the bar's length in time and the wait agree.
 */
using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content;

/// <summary>Fills the boot bar over the boot screen's wait, in game time like the wait itself.</summary>
public class BootBarFiller : Behaviour
{
    public Image? bar;
    public float duration = 3f;
    float elapsed;

    protected override void Update()
    {
        // Time counts only while a bar is set and alive, so a bar assigned late still starts from
        // empty.
        if (!bar.Alive()) return;
        elapsed += Time.deltaTime;
        // With a duration of 3, 1.5 seconds elapsed gives 0.5; a zero or negative duration shows a
        // full bar at once instead of dividing by it.
        bar!.fillAmount = duration <= 0f ? 1f : elapsed / duration;
    }
}

/// <summary>The "Plugin" scene: title, tagline, the boot bar with its percentage, and the boot screen component.</summary>
public static class BootScene
{
    public const float WaitTime = 3f;

    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("BootCanvas");
        var root = canvas.transform;

        // Built on the canvas itself, before root is re-pointed at the fixed 1920 by 1080
        // rectangle that holds the rest.
        MenuBackdrop.Build(root);

        // The content keeps the reference frame's proportions, centred whatever the window's shape.
        root = UIFactory.CreateRect("Content", root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080)).transform;

        var title = UIFactory.CreateText("Title", root, "Hookline", 190, MenuPalette.Title);
        title.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(1600, 230), new Vector2(0.5f, 0f));

        var rule = UIFactory.CreateImage("TitleRule", root, MenuPalette.Accent);
        rule.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 548), new Vector2(180, 8), new Vector2(0.5f, 0f));

        var tagline = UIFactory.CreateText("Tagline", root, "Swing across the city. Take it back.", 46, MenuPalette.Muted);
        tagline.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 590), new Vector2(1400, 70), new Vector2(0.5f, 0f));

        // Offsets run downwards from the top: the bar spans 800 to 822, the label's bottom edge
        // sits at 786, and the counter starts at x 482, centred on 811.
        const float barWidth = 900, barHeight = 22, barTop = 800;
        var label = UIFactory.CreateText("LoadingLabel", root, "LOADING", 28, MenuPalette.Muted, TextAnchor.LowerLeft);
        label.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-barWidth / 2, barTop - 14), new Vector2(400, 40), new Vector2(0f, 1f));

        var track = UIFactory.CreateImage("BarTrack", root, MenuPalette.Track);
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, barTop), new Vector2(barWidth, barHeight), new Vector2(0.5f, 0f));

        var fill = UIFactory.CreateImage("BarFill", track.transform, MenuPalette.Accent);
        // The filled type makes fillAmount reveal the image from the left, so progress needs no
        // resizing.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;

        var counter = UIFactory.CreateText("Percentage", root, "%", 40, MenuPalette.Title, TextAnchor.MiddleLeft);
        counter.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(barWidth / 2 + 32, barTop + barHeight / 2), new Vector2(200, 60), new Vector2(0f, 0.5f));

        var filler = canvas.gameObject.AddComponent<BootBarFiller>();
        filler.bar = fill;
        // Change the wait through WaitTime; setting only one of the two components would let the
        // bar and the wait drift apart.
        filler.duration = WaitTime;

        AdsSetup.CreateManager();

        var boot = new GameObject("Boot").AddComponent<Concent>();
        boot.waitTime = WaitTime;
        boot.NextScene = Scene.MainMenu;
        boot.fillBar = fill;
        boot.counterText = counter;
    }
}
