using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content.HookTest;
using Hookline.Game.Content.Menus;
using Hookline.Game.Level;
using Hookline.Game.Session;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// The level's screen: clock, health, kills, aiming marks, pause button, vehicle buttons and the minimap
/// frame on the HUD; the complete, fail, pause and loading panels above it. It fills the controller's
/// fields and binds the buttons to its handlers, as the scene's author would.
/// </summary>
public sealed class GamePlayHud : Behaviour
{
    public GamePlayController? controller;
    public Text? killsLabel;
    public Text? levelLabel;
    public Image? healthFill;
    /// <summary>The top row (clock, health, kills, pause and the map), kept below a banner ad while one shows.</summary>
    public RectTransform? topBar;

    public const int HudOrder = 10, PanelOrder = 20, TutorialOrder = 25, LoadingOrder = 40;
    /// <summary>Room above the top row; a banner ad's edge is kept clear by the top row's safe area.</summary>
    public const float TopInset = 24f;

    static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.72f);
    static readonly Color Good = Color.Hex("#4cd46a");
    static readonly Color Bad = Color.Hex("#e5483a");

    public static string KillsText(int kills, int total) => $"KILLS {kills} / {total}";

    int shownKills = -1, shownTotal = -1, shownLevel = -1;

    protected override void Update()
    {
        if (!controller.Alive()) return;
        // Labels are rewritten only when their numbers change: no new strings in a quiet frame.
        int kills = controller!.LocalKillCount, total = GameManager.Instance.totalEnemies, level = controller.currentLevelNo + 1;
        if (killsLabel is not null && (kills != shownKills || total != shownTotal))
        {
            killsLabel.text = KillsText(kills, total);
            (shownKills, shownTotal) = (kills, total);
        }
        if (levelLabel is not null && level != shownLevel)
        {
            levelLabel.text = "LEVEL " + level;
            shownLevel = level;
        }
        if (healthFill is not null) healthFill.color = healthFill.fillAmount > 0.35f ? Good : Bad;
    }

    /// <summary>Builds every canvas and wires it to <paramref name="c"/>; <paramref name="vehicles"/> is the number of cars (buttons 1 to n).</summary>
    public static GamePlayHud Build(GamePlayController c, int vehicles)
    {
        var canvas = UIFactory.CreateCanvas("GamePlay HUD", HudOrder);
        var hud = canvas.gameObject.AddComponent<GamePlayHud>();
        hud.controller = c;

        // The aiming marks, handed to the character's hook by the controller.
        var cross = UIFactory.CreateImage("CrossHair", canvas.transform, Color.white, Sprite.Create(HookTestHud.CrossTexture()));
        cross.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44f, 44f));
        c.crosshair = cross.gameObject;
        var spin = UIFactory.CreateImage("CrossHairSpinningPart", canvas.transform, MenuPalette.Accent, Sprite.Create(HookTestHud.SpinTexture()));
        spin.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        spin.gameObject.SetActive(false);
        c.spiningCross = spin.rectTransform;

        var top = UIFactory.CreateRect("TopBar", canvas.transform).Stretch();
        top.fitSafeArea = true;
        hud.topBar = top;

        // Clock and level, top centre.
        var clockPlate = HudPlate("ClockPlate", top.transform, new Vector2(220f, 74f), 18f);
        clockPlate.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, TopInset + 8f), new Vector2(220f, 74f), new Vector2(0.5f, 0f));
        c.timerText = UIFactory.CreateText("Timer", clockPlate.transform, "", 52, MenuPalette.Title);
        var levelPlate = HudPlate("LevelPlate", top.transform, new Vector2(150f, 34f), 17f);
        levelPlate.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, TopInset + 88f), new Vector2(150f, 34f), new Vector2(0.5f, 0f));
        hud.levelLabel = UIFactory.CreateText("Level", levelPlate.transform, "LEVEL 1", 24, MenuPalette.Accent);

        // Health and kills, top left.
        var frame = HudPlate("HealthBar", top.transform, new Vector2(420f, 38f), 19f);
        frame.rectTransform.Place(new Vector2(0f, 0f), new Vector2(36f, TopInset + 16f), new Vector2(420f, 38f));
        // A white rounded bar, so the health colour tints it.
        var fill = UIFactory.CreateImage("Fill", frame.transform, Good, MenuSprites.Rounded(new Vector2(408f, 26f), 13f, Color.white, shade: 0.3f));
        fill.rectTransform.Stretch(6f, 6f, 6f, 6f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        c.PlayerHealthBar = fill;
        hud.healthFill = fill;
        var caption = UIFactory.CreateText("Caption", top.transform, "HEALTH", 22, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleLeft);
        caption.rectTransform.Place(new Vector2(0f, 0f), new Vector2(466f, TopInset + 16f), new Vector2(200f, 38f));
        var killsPlate = HudPlate("KillsPlate", top.transform, new Vector2(260f, 46f), 23f);
        killsPlate.rectTransform.Place(new Vector2(0f, 0f), new Vector2(36f, TopInset + 66f), new Vector2(260f, 46f));
        hud.killsLabel = UIFactory.CreateText("Kills", killsPlate.transform, KillsText(0, 0), 28, MenuPalette.Accent);

        // Pause, top right.
        var pause = MenuWidgets.Button("PauseBtn", top.transform, "II", new Vector2(88f, 88f), ButtonStyle.Ghost, fontSize: 40);
        pause.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0f), new Vector2(-32f, TopInset + 8f), new Vector2(88f, 88f));
        c.pauseBtn = pause;

        // Short hints from the level (a car call refused at the wheel), over the middle of the street.
        var info = HudPlate("InfoText", canvas.transform, new Vector2(760f, 60f), 24f);
        info.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 180f), new Vector2(760f, 60f));
        UIFactory.CreateText("Text", info.transform, "", 30, Color.white);
        info.gameObject.SetActive(false);
        c.InfoText = info.gameObject;

        var vehicleRow = VehiclePicker.Build(canvas.transform, c, vehicles);
        BuildPanels(c, pause, vehicleRow.gameObject, pause.gameObject);
        hud.Update();
        return hud;
    }

    /// <summary>The panels; while one shows, the play controls (<paramref name="playControls"/>) are put away.</summary>
    static void BuildPanels(GamePlayController c, Button pauseBtn, params GameObject[] playControls)
    {
        var canvas = UIFactory.CreateCanvas("GamePlay Panels", PanelOrder).transform;

        // Complete.
        var (complete, completeCard) = Panel(canvas, "LevelCompletePanel", "LEVEL COMPLETE", Good, 640f);
        c.levelRewardText = Row(completeCard, 0, "Level reward");
        c.timeRewardText = Row(completeCard, 1, "Enemy reward");
        c.totalRewardText = Row(completeCard, 2, "Total", MenuPalette.Accent);
        // The trial offer: a video for one level with a locked character; the controller shows it on a win.
        var rewarded = UIFactory.CreateRect("RewardedPlayer", completeCard);
        rewarded.Place(new Vector2(0.5f, 1f), new Vector2(0f, -156f), new Vector2(780f, 104f), new Vector2(0.5f, 1f));
        TrialOffer.Build(rewarded);
        rewarded.gameObject.SetActive(false);
        c.rewardedPlayerObj = rewarded.gameObject;
        var nextBtn = PanelButtons(completeCard, c, ("HOME", nameof(GamePlayController.OnClickHomeBtn)),
            ("RETRY", nameof(GamePlayController.OnClickRetryBtn)), ("NEXT", nameof(GamePlayController.OnClickNextBtn)));
        c.nextBtn = nextBtn.gameObject;
        c.levelCompletePenal = complete;

        // Fail.
        var (fail, failCard) = Panel(canvas, "LevelFailPanel", "LEVEL FAILED", Bad, 460f);
        var why = UIFactory.CreateText("Why", failCard, "The gang got away this time.", 32, MenuPalette.Muted);
        why.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(700f, 60f), new Vector2(0.5f, 0f));
        PanelButtons(failCard, c, ("HOME", nameof(GamePlayController.OnClickHomeBtn)), ("RETRY", nameof(GamePlayController.OnClickRetryBtn)));
        c.levelFailPenal = fail;

        // Pause: the pause button shows it, resume hides it.
        var (pause, pauseCard) = Panel(canvas, "PausePanel", "PAUSED", MenuPalette.Accent, 460f);
        var buttons = PanelButtons(pauseCard, c, ("HOME", nameof(GamePlayController.OnClickHomeBtn)),
            ("RETRY", nameof(GamePlayController.OnClickRetryBtn)), ("RESUME", nameof(GamePlayController.onClickResumeBtn)));
        buttons.onClick.AddPersistentCall(pause, nameof(GameObject.SetActive), false);
        pauseBtn.onClick.AddPersistentCall(c, nameof(GamePlayController.OnClickPauseBtn));
        pauseBtn.onClick.AddPersistentCall(pause, nameof(GameObject.SetActive), true);
        c.pausePanel = pause;
        c.resumeBtn = buttons;

        foreach (var panel in new[] { complete, fail, pause })
        {
            var toggle = panel.AddComponent<OnEnabelAndDisbaleEvent>();
            foreach (var control in playControls)
            {
                toggle.Enable.AddPersistentCall(control, nameof(GameObject.SetActive), false);
                toggle.Disable.AddPersistentCall(control, nameof(GameObject.SetActive), true);
            }
        }

        // Loading, above everything.
        var loadingCanvas = UIFactory.CreateCanvas("GamePlay Loading", LoadingOrder).transform;
        var loading = UIFactory.CreateImage("LoadingScreen", loadingCanvas, MenuPalette.Night, raycastTarget: true);
        UIFactory.CreateText("Label", loading.transform, "LOADING...", 64, MenuPalette.Accent);
        loading.gameObject.SetActive(false);
        c.loadingScreen = loading.gameObject;
    }

    static (GameObject panel, Transform card) Panel(Transform canvas, string name, string title, Color titleColor, float height)
    {
        var dim = UIFactory.CreateImage(name, canvas, Dim, raycastTarget: true);
        var card = MenuWidgets.Panel("MenuPalette.Panel", dim.transform, new Vector2(900f, height), MenuPalette.Panel, MenuWidgets.Corner, MenuPalette.PanelEdge);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, height));
        // The title's colour says how the level went; a short rule under it, as on the menus' loading screen.
        var bar = UIFactory.CreateImage("Bar", card.transform, titleColor);
        bar.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(140f, 6f), new Vector2(0.5f, 0f));
        var t = UIFactory.CreateText("Title", card.transform, title, 64, titleColor);
        t.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(860f, 80f), new Vector2(0.5f, 0f));
        dim.gameObject.SetActive(false);
        return (dim.gameObject, card.transform);
    }

    /// <summary>A label on the left and its value on the right, row <paramref name="i"/> under the title.</summary>
    static Text Row(Transform card, int i, string label, Color? valueColor = null)
    {
        float y = 150f + i * 62f;
        var l = UIFactory.CreateText(label, card, label, 36, MenuPalette.Title, TextAnchor.MiddleLeft);
        l.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(-300f, y), new Vector2(400f, 54f), new Vector2(0f, 0f));
        var v = UIFactory.CreateText(label + " Value", card, "0", 40, valueColor ?? MenuPalette.Title, TextAnchor.MiddleRight);
        v.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(300f, y), new Vector2(300f, 54f), new Vector2(1f, 0f));
        return v;
    }

    /// <summary>Buttons along the card's foot, bound to the controller; returns the last one.</summary>
    static Button PanelButtons(Transform card, GamePlayController c, params (string label, string handler)[] buttons)
    {
        float w = 240f, gap = 24f;
        float total = buttons.Length * w + (buttons.Length - 1) * gap;
        Button? last = null;
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, handler) = buttons[i];
            bool main = i == buttons.Length - 1;
            var b = MenuWidgets.Button(label + "Btn", card, label, new Vector2(w, 86f), main ? ButtonStyle.Primary : ButtonStyle.Secondary,
                main ? MenuIcon.Play : null, fontSize: 36);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(-total / 2f + i * (w + gap), -40f), new Vector2(w, 86f), new Vector2(0f, 1f));
            b.onClick.AddPersistentCall(c, handler);
            last = b;
        }
        return last!;
    }

    /// <summary>A HUD plate in the menus' look: the dark panel colour, see-through enough for the street, with its edge.</summary>
    static Image HudPlate(string name, Transform parent, Vector2 size, float radius) =>
        MenuWidgets.Panel(name, parent, size, MenuPalette.Panel.WithAlpha(0.8f), radius, MenuPalette.PanelEdge);
}
