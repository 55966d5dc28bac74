using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The "LevelSelection" scene: the two mode tabs, the grid of the ten levels (cleared, open and locked
/// looks, the selected one raised), and next and back.
/// </summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Sizes both the grid cells and the pictures drawn for them, so the two stay matched.
    /// </summary>
    public static readonly Vector2 TileSize = new(230, 210);
    const int Columns = 5;

    public static void Build()
    {
        GamePlay.GamePlayScene.Prepare(); // the level picked here plays in it
        // The showroom's hall and city without the pedestal, so the three screens share one backdrop.
        ShowroomStage.Build(Vector3.Zero, pedestal: false);
        var (canvas, f, group) = MenuWidgets.MenuScreen("LevelSelectionCanvas");
        // The tabs and the grid hang under the header: the whole screen keeps below a banner ad.
        f.gameObject.GetComponent<RectTransform>()!.fitSafeArea = true;

        var sel = new GameObject("LevelSelection").AddComponent<LevelSelection>();
        sel.NextScene = Scene.GamePlay;
        sel.previouScene = Scene.playerSelection;

        sel.coinsText = MenuWidgets.SelectionHeader(f, "Pick a level", sel, nameof(LevelSelection.OnClickBack));

        // The modes as two tabs; the one in force is lit.
        var tabs = UIFactory.CreateRect("Modes", f).Place(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(760, 96), new Vector2(0.5f, 0f));
        var career = MenuWidgets.Button("CareerModeBtn", tabs.transform, "Career", new Vector2(370, 96), ButtonStyle.Secondary, MenuIcon.Flag, MenuType.Body + 4);
        career.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(370, 96), new Vector2(0, 0.5f));
        career.onClick.AddPersistentCall(sel, nameof(LevelSelection.OnClickModeSelectionBtn), (int)GameModes.CarrerMode);
        var free = MenuWidgets.Button("FreeModeBtn", tabs.transform, "Free ride", new Vector2(370, 96), ButtonStyle.Secondary, MenuIcon.Infinity, MenuType.Body + 4);
        free.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(370, 96), new Vector2(1, 0.5f));
        free.onClick.AddPersistentCall(sel, nameof(LevelSelection.OnClickModeSelectionBtn), (int)GameModes.FreeMode);
        var modeLook = tabs.gameObject.AddComponent<ModeTabs>();
        modeLook.career = career.GetComponent<Image>();
        modeLook.free = free.GetComponent<Image>();

        // The level panel: a 5 x 2 grid.
        var panel = UIFactory.CreateRect("LevelScreen", f);
        float gap = 36;
        var gridSize = new Vector2(Columns * TileSize.X + (Columns - 1) * gap, 2 * TileSize.Y + gap);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), gridSize);
        sel.levelScreen = panel.gameObject;

        sel.selectedSprite = MenuSprites.Rounded(TileSize, 28, MenuPalette.Accent, Color.Hex("#ffd27a"), 4f);
        // The cleared look is also the open level's once another is selected, so it carries no tick: the tick is a mark of its own.
        sel.clearSprite = MenuSprites.Rounded(TileSize, 28, MenuPalette.Panel, MenuPalette.PanelEdge, 4f);
        sel.lockSprite = MenuSprites.WithGlyph(TileSize, 28, Color.Hex("#161d29"), Color.Hex("#222b3a"), MenuIcon.Lock, 76, MenuPalette.Locked, new Vector2(0.5f, 0.4f));
        for (int i = 0; i < SaveData.PlayableLevels; i++)
        {
            var tile = Tile(panel.transform, i);
            tile.GetComponent<RectTransform>()!.Place(Vector2.Zero,
                new Vector2((i % Columns) * (TileSize.X + gap) + TileSize.X / 2, (i / Columns) * (TileSize.Y + gap) + TileSize.Y / 2), TileSize, new Vector2(0.5f, 0.5f));
            tile.GetComponent<LevelTileInk>()!.selection = sel;
            sel.levelBtns.Add(tile.gameObject);
        }

        var next = MenuWidgets.Button("NextBtn", f, "PLAY", new Vector2(400, 128), ButtonStyle.Primary, MenuIcon.Play, MenuType.Title + 4);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-72, -60), new Vector2(400, 128), new Vector2(1, 1));
        next.onClick.AddPersistentCall(sel, nameof(LevelSelection.OnClickNext));
        var chosen = MenuWidgets.Label("ChosenLevel", f, "", MenuType.Title, MenuPalette.Title, TextAnchor.MiddleRight);
        chosen.rectTransform.Place(new Vector2(1, 1), new Vector2(-508, -124), new Vector2(600, 70), new Vector2(1, 0.5f));
        var hint = MenuWidgets.Label("Hint", f, "Clear a level to open the next", MenuType.Caption, MenuPalette.Muted, TextAnchor.MiddleLeft);
        hint.rectTransform.Place(new Vector2(0, 1), new Vector2(72, -100), new Vector2(800, 40), new Vector2(0, 0.5f));
        tabs.gameObject.AddComponent<ChosenLevelLabel>().label = chosen;

        var (loading, fill) = MenuWidgets.LoadingPanel(canvas.transform);
        sel.loadingScreen = loading;
        sel.loadingImage = fill;

        var nav = canvas.gameObject.AddComponent<MenuNavigation>();
        nav.screen = nameof(Scene.LevelSelection);
        nav.screenGroup = group;
        nav.loadingScreen = loading;
        nav.showroom = () => GameManager.Instance.currentPlayer;
        nav.preferred = () => next;
        nav.back = sel.OnClickBack;
    }

    /// <summary>A level button as the controller expects it: the picture on the object, the number as the first child, the state word as the second.</summary>
    static Button Tile(Transform parent, int i)
    {
        var rt = UIFactory.CreateRect("Level" + (i + 1), parent);
        var face = rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = MenuWidgets.States with { disabledColor = Color.white };
        var number = MenuWidgets.Label("Number", rt.transform, "", MenuType.Display, MenuPalette.Title);
        number.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -18), new Vector2(200, 110));
        var state = MenuWidgets.Label("State", rt.transform, "", MenuType.Caption, MenuPalette.Muted);
        state.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(200, 36), new Vector2(0.5f, 1f));
        var tick = MenuWidgets.Icon("ClearedMark", rt.transform, MenuIcon.Check, 40, MenuPalette.Success);
        tick.rectTransform.Place(new Vector2(0.84f, 0.17f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        tick.gameObject.SetActive(false);
        MenuWidgets.FocusRing(rt, TileSize, 38).pressScale = false; // the controller scales the selected level
        rt.gameObject.AddComponent<LevelTileInk>().tick = tick.gameObject;
        return button;
    }
}

/// <summary>Keeps a level tile's labels readable on whichever picture the controller gave it, and shows its tick only on a cleared level.</summary>
public sealed class LevelTileInk : Behaviour
{
    public LevelSelection? selection;
    public GameObject? tick;

    protected override void LateUpdate()
    {
        if (!selection.Alive() || transform.childCount < 2) return;
        if (tick.Alive()) tick!.SetActive(transform.GetChild(1).gameObject.GetComponent<Text>()?.text == LevelSelection.Cleared);
        bool selected = GetComponent<Image>()?.sprite == selection!.selectedSprite;
        if (transform.GetChild(0).gameObject.GetComponent<Text>() is { } n) n.color = selected ? MenuPalette.Ink : MenuPalette.Title;
        if (transform.GetChild(1).gameObject.GetComponent<Text>() is { } s) s.color = selected ? MenuPalette.Ink.WithAlpha(0.75f) : MenuPalette.Muted;
    }
}

/// <summary>Lights the tab of the mode in force.</summary>
public sealed class ModeTabs : Behaviour
{
    public Image? career, free;

    protected override void LateUpdate()
    {
        // Only two looks exist: any mode other than CarrerMode lights the free tab.
        bool isCareer = GameManager.Instance.currentGameMode == GameModes.CarrerMode;
        Light(career, isCareer);
        Light(free, !isCareer);
    }

    static void Light(Image? face, bool on)
    {
        if (!face.Alive()) return;
        // sizeDelta equals the real size here because Build anchors each tab to a single point;
        // with stretched anchors it would be only a difference from the parent.
        var size = face!.rectTransform.sizeDelta;
        face.sprite = on
            ? MenuSprites.Rounded(size, 22, Color.Hex("#3a4a66"), MenuPalette.Accent, 4f)
            : MenuSprites.Rounded(size, 22, MenuPalette.Track, MenuPalette.PanelEdge, 3f);
    }
}

/// <summary>"Level n" beside the play button, for the level the session will start.</summary>
public sealed class ChosenLevelLabel : Behaviour
{
    public Text? label;
    /// <summary>
    /// No level has index -1, so the first update with a live label writes the text even for level
    /// 0.
    /// </summary>
    int shown = -1;

    protected override void LateUpdate()
    {
        int level = GameManager.Instance.currentLevel;
        if (level == shown || !label.Alive()) return;
        // Recorded only once the label is known to be alive, so a missing label does not use up
        // the change.
        shown = level;
        // Levels count from zero inside and from one on screen: 0 reads "Level 1".
        label!.text = "Level " + (level + 1).ToString(CultureInfo.InvariantCulture);
    }
}
