/*
 * Builds the two help screens of the first level and chains them through button events. The
 * instruction panel starts open, and its AutoType gets the text; OK resumes the game, closes the
 * panel and opens the overlay, and GOT IT ends the tutorial and closes the overlay. The vehicle
 * buttons are borrowed from the HUD meanwhile, so the controller's vehicleSelectImages and
 * levelsInfo must be filled before Build runs.
 */
using System.Numerics;
using Hookline.Engine.Audio;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content.Menus;
using Hookline.Game.Level;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// The first level's help: the typewriter instruction (the game waits while it is read; OK resumes),
/// then the tutorial overlay that lifts the vehicle buttons above a dim layer until GOT IT.
/// </summary>
public static class FirstLevelHelp
{
    public const string Controls =
        "WASD move, mouse look, left mouse shoot, E throw the hook, Space jump. " +
        "Pick a car with the buttons (or 0 to 3), call it with C, get in and out with F.";

    /// <summary>One instruction per level: the level's line, then the controls.</summary>
    public static string[] Instructions(LevelInfo[] levels) =>
        levels.Select(l => l.description + "\n\n" + Controls).ToArray();

    /// <summary>
    /// With no vehicle images the help is still built: no row is moved and controlsParent stays
    /// null.
    /// </summary>
    public static void Build(GamePlayController c)
    {
        // Order 25 draws the help above the HUD (10) and the result panels (20), but below the
        // loading screen (40).
        var canvas = UIFactory.CreateCanvas("GamePlay Tutorial", GamePlayHud.TutorialOrder).transform;

        // The tutorial overlay, shown once the instruction is closed.
        var overlay = UIFactory.CreateImage("TutorialOverlay", canvas, new Color(0f, 0f, 0f, 0.45f));
        var hint = UIFactory.CreateText("Hint", overlay.transform, "Your cars: pick one here, then CALL CAR (or C).\nF gets you in and out.", 36, Color.white, TextAnchor.MiddleRight);
        // Offsets count from the bottom right corner with Y growing downwards. The hint covers 330
        // to 450 above the bottom edge and the button below covers 460 to 550, which leaves a gap
        // of 10.
        hint.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -330f), new Vector2(1100f, 120f), new Vector2(1f, 1f));
        var gotIt = MenuWidgets.Button("GotItBtn", overlay.transform, "GOT IT", new Vector2(300f, 90f), ButtonStyle.Primary, MenuIcon.Check);
        gotIt.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-40f, -460f), new Vector2(300f, 90f), new Vector2(1f, 1f));
        // The controls taught sit above the dim layer until the overlay ends.
        var controls = new GameObject("TutorialControls", overlay.transform).AddComponent<RectTransform>().Stretch();
        // Read before the row is moved: afterwards the image would sit under the tutorial's
        // canvas, and the HUD canvas to give the controls back to would be lost.
        var hudCanvas = c.vehicleSelectImages.Length > 0 ? c.vehicleSelectImages[0].rectTransform.canvas : null;
        var row = c.vehicleSelectImages.Length > 0 ? c.vehicleSelectImages[0].transform.parent : null;
        // False keeps the row's local placement, so its anchors and offsets now apply within the
        // stretched controls rectangle.
        if (row is not null) row.SetParent(controls.transform, false);
        var tutorial = overlay.gameObject.AddComponent<TutorialController>();
        tutorial.overlyscreen = controls.transform;
        tutorial.controlsParent = hudCanvas?.transform;
        // Listeners are added in the order they should run: the tutorial's handler is called while
        // the overlay is still active, and the overlay is hidden after it.
        gotIt.onClick.AddPersistentCall(tutorial, nameof(TutorialController.OnclickJoyStick));
        gotIt.onClick.AddPersistentCall(overlay.gameObject, nameof(GameObject.SetActive), false);
        // The vehicle row now hangs below the overlay, so it is hidden too until OK shows the
        // overlay.
        overlay.gameObject.SetActive(false);

        // The instruction: typed while the game waits.
        var panel = UIFactory.CreateImage("InstructionPanel", canvas, new Color(0.02f, 0.03f, 0.05f, 0.78f), raycastTarget: true);
        var card = MenuWidgets.Panel("Card", panel.transform, new Vector2(1100f, 520f), MenuPalette.Panel, MenuWidgets.Corner, MenuPalette.PanelEdge);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 520f));
        var title = UIFactory.CreateText("Title", card.transform, "LEVEL 1", 56, MenuPalette.Accent);
        title.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(1000f, 70f), new Vector2(0.5f, 0f));
        var text = UIFactory.CreateText("InstructionText", card.transform, "", 34, MenuPalette.Title, TextAnchor.UpperLeft);
        text.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(1000f, 260f), new Vector2(0.5f, 0f));
        var ok = MenuWidgets.Button("OkBtn", card.transform, "OK", new Vector2(260f, 86f), ButtonStyle.Primary, MenuIcon.Play);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(260f, 86f), new Vector2(0.5f, 1f));
        // Resuming comes first, then the swap of panel for overlay, so the overlay is read with
        // the game already running.
        ok.onClick.AddPersistentCall(c, nameof(GamePlayController.onClickResumeBtn));
        ok.onClick.AddPersistentCall(panel.gameObject, nameof(GameObject.SetActive), false);
        ok.onClick.AddPersistentCall(overlay.gameObject, nameof(GameObject.SetActive), true);

        c.cursorPanels.Add(panel.gameObject);
        c.cursorPanels.Add(overlay.gameObject);

        var type = panel.gameObject.AddComponent<AutoType>();
        type.letterPause = 0.025f;
        // The texts are made once, here, in the order of levelsInfo; later edits to a level's
        // description do not reach them.
        type.Instruction = Instructions(c.levelsInfo);
        type.insTructionText = text;
        type.okBtn = ok.gameObject;
        type.sound = panel.gameObject.AddComponent<AudioSource>();
        type.sound.playOnAwake = false;
        type.sound.volume = 0.25f;
        type.letterSound = GameSounds.Click;
    }
}
