/*
 * Assembles the main menu in code and connects it to its controller. Build creates the stage, the
 * canvas and a MainMenuController, lets helper methods place the widgets and return the ones
 * needed later, then hands those to the controller and to a MenuNavigation. The dialogs open
 * through that navigation, so their handlers are wired once it exists. While the menu runs,
 * ShowroomCaption and the price given to BuyAffordance read menu.currentPlayer afresh, so the name
 * plate and the buy button follow the character on display without being told of a change.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The "MainMenu" scene: the showroom stage with the characters, the coin balance, the cross-promotion
/// icons, play, rate, settings and quit, and the quit question Esc asks.
/// </summary>
public static class MainMenuScene
{
    /// <summary>The game's page the rate button opens.</summary>
    public const string StorePage = "https://example.com/games/hookline";

    public static void Build()
    {
        var stage = ShowroomStage.Build(Vector3.Zero);
        var (canvas, f, group) = MenuWidgets.MenuScreen("MainMenuCanvas");
        var menu = new GameObject("MainMenu").AddComponent<MainMenuController>();
        menu.NextScene = Scene.playerSelection;
        // Sets the number of dots and of player entries alike, so the stage's models and
        // MenuCharacters.Prices need at least this many items.
        int count = Characters.Characters.Count;

        var (coins, settingsBtn) = TopRow(f);
        CrossPromoSlots.Build(f);
        var (prev, next) = Arrows(f, menu);
        var (name, role, lockMark) = NamePlate(f);
        var marks = Markers(f, count);
        var (buy, select) = BuyOrSelect(f, menu);
        var (play, quit) = BottomRow(f, menu);

        // Built in the order in which one opens from another: settings, then its further page,
        // then controls. What is built later draws on top, so an opened dialog covers the one it
        // came from.
        var settings = SettingsPanel.Build(canvas.transform);
        var more = SettingsMorePage.Build(canvas.transform);
        var controls = ControlsPage.Build(canvas.transform);
        var ask = QuitDialog.Build(canvas.transform);
        // Built last, so it draws over everything else.
        var (loading, fill) = MenuWidgets.LoadingPanel(canvas.transform);

        // The controller takes a list of counters; this screen has just one.
        menu.coinsText = [coins];
        menu.playerSelectBtnText = select.GetComponentInChildren<Text>();
        menu.loadingScreen = loading;
        menu.loadingfillImage = fill;
        // Buy and select occupy the same spot, and the controller gets both objects so that it can
        // switch between them.
        menu.buyBtn = buy.gameObject;
        menu.VehicleSelectBtn = select.gameObject;
        menu.currentVehiclPriceText = buy.GetComponentInChildren<Text>();
        // These are the lit marks, not the dots beneath them, which stay visible.
        menu.tickMark = marks;
        menu.previousBtn = prev.gameObject;
        menu.nextBtn = next.gameObject;
        menu.players = new AllPlayers[count];
        // The entries follow the order of the stage's models, so one index picks the model, the
        // price and the dot. Only the first character starts out unlocked here.
        for (int i = 0; i < count; i++)
            menu.players[i] = new AllPlayers { playerObj = stage.models[i], isLocked = i > 0, price = MenuCharacters.Prices[i] };

        // The price is a function because the character on display changes while the menu is open.
        // The clamp keeps the index within the array: -1 reads the first price and count reads the
        // last. The hint's lower edge lands 60 + 104 + 10 = 174 above the screen's bottom, which
        // is 10 above the button.
        BuyAffordance.Attach(buy, f, () => menu.players[Math.Clamp(menu.currentPlayer, 0, count - 1)].price);

        // Sits on the controller's object and updates itself each frame, so the controller needs
        // no reference to the plate.
        var caption = menu.gameObject.AddComponent<ShowroomCaption>();
        caption.menu = menu;
        caption.nameText = name;
        caption.roleText = role;
        caption.lockMark = lockMark.gameObject;

        var nav = canvas.gameObject.AddComponent<MenuNavigation>();
        nav.screen = nameof(Scene.MainMenu);
        nav.screenGroup = group;
        nav.loadingScreen = loading;
        // Passed as a function, so the navigation reads the current index when it asks and not the
        // one at build time.
        nav.showroom = () => menu.currentPlayer;
        // Forward is Play; on a locked character the buy button comes first to hand.
        nav.preferred = () => play;

        // The closing action is given twice: to the dialog, for backing out, and to the close
        // button on the next line. Settings stays open beneath when a further page is opened from
        // it.
        settingsBtn.onClick.AddListener(() => nav.OpenDialog("Settings", settings.panel, () => settings.close, () => nav.CloseDialog(settings.panel)));
        settings.close.onClick.AddListener(() => nav.CloseDialog(settings.panel));
        settings.more.onClick.AddListener(() => nav.OpenDialog("SettingsMore", more.panel, () => more.close, () => nav.CloseDialog(more.panel)));
        more.close.onClick.AddListener(() => nav.CloseDialog(more.panel));
        more.controls.onClick.AddListener(() => nav.OpenDialog("Controls", controls.panel, () => controls.close, () => nav.CloseDialog(controls.panel)));
        // Has to follow the creation of nav, since the binder opens its key prompt and clash
        // question through it.
        controls.Wire(nav);

        // Shared by the quit button and by going back from the screen itself, so both lead to the
        // same question. The dialog is handed the stay button, not the quit one.
        void AskQuit() => nav.OpenDialog("QuitConfirm", ask.panel, () => ask.stay, () => nav.CloseDialog(ask.panel));
        quit.onClick.AddListener(AskQuit);
        nav.back = AskQuit;
        ask.stay.onClick.AddListener(() => nav.CloseDialog(ask.panel));
        // The game is left from here; the quit button on the menu only opens the question.
        ask.quit.Calls(menu, nameof(MainMenuController.OnClickExit));
    }

    /// <summary>Title, top left; the balance and the settings, top right.</summary>
    static (Text coins, Button settings) TopRow(Transform f)
    {
        var top = MenuWidgets.TopBar(f);
        var title = MenuWidgets.Label("Title", top, "Hookline", MenuType.Heading + 12, MenuPalette.Title, TextAnchor.MiddleLeft);
        // The title spans 44 to 144 from the top, and the accent rule below it starts at 146, so a
        // change of the title's height or place has to move the rule as well.
        title.rectTransform.Place(Vector2.Zero, new Vector2(72, 44), new Vector2(600, 100), Vector2.Zero);
        var rule = UIFactory.CreateImage("TitleRule", top, MenuPalette.Accent);
        rule.rectTransform.Place(Vector2.Zero, new Vector2(76, 146), new Vector2(110, 6), Vector2.Zero);
        var coins = MenuWidgets.CoinCounter(top, new Vector2(1, 0), new Vector2(-72, 48), new Vector2(1, 0));
        // The gear's right edge is 396 from the screen's right and the counter's is 72, which
        // leaves the counter 324 to grow to the left before the two meet.
        var settings = MenuWidgets.Button("SettingsBtn", top, "", new Vector2(92, 92), ButtonStyle.Ghost, MenuIcon.Gear)
            .At(new Vector2(1, 0), new Vector2(-396, 48), new Vector2(1, 0));
        return (coins, settings);
    }

    /// <summary>The arrows either side of the stage.</summary>
    static (Button prev, Button next) Arrows(Transform f, MainMenuController menu)
    {
        // The arrows mirror each other about the centre; they change the character through the
        // controller, and the plate picks up the new index by itself.
        var prev = MenuWidgets.Button("PreviousBtn", f, "", new Vector2(110, 110), ButtonStyle.Ghost, MenuIcon.ArrowLeft)
            .At(new Vector2(0.5f, 0.5f), new Vector2(-430, -10))
            .Calls(menu, nameof(MainMenuController.OnClickPreviousVehicleBtn));
        var next = MenuWidgets.Button("NextBtn", f, "", new Vector2(110, 110), ButtonStyle.Ghost, MenuIcon.ArrowRight)
            .At(new Vector2(0.5f, 0.5f), new Vector2(430, -10))
            .Calls(menu, nameof(MainMenuController.OnClickNextVehicleBtn));
        return (prev, next);
    }

    /// <summary>The plate under the stage for the name and gun of the character on display, and its lock.</summary>
    static (Text name, Text role, Image lockMark) NamePlate(Transform f)
    {
        const float width = 700;
        // The plate covers 136 to 256 from the top, and the row of dots begins right at 256.
        // Inside it the name takes the first 72 and the role starts at 74.
        var plate = UIFactory.CreateRect("NamePlate", f).Place(new Vector2(0.5f, 0f), new Vector2(0, 136), new Vector2(width, 120), new Vector2(0.5f, 0f));
        var name = MenuWidgets.Label("CharacterName", plate.transform, "", MenuType.Heading, MenuPalette.Title);
        name.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, 72), new Vector2(0.5f, 0f));
        var role = MenuWidgets.Label("CharacterRole", plate.transform, "", MenuType.Caption, MenuPalette.Accent);
        role.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(width, 36), new Vector2(0.5f, 0f));
        // Not placed here, because its position depends on the width of the name; ShowroomCaption
        // sets it at run time.
        var lockMark = MenuWidgets.Icon("LockMark", plate.transform, MenuIcon.Lock, 44, MenuPalette.Muted);
        return (name, role, lockMark);
    }

    /// <summary>One dot per character; the shown one's lights up.</summary>
    static GameObject[] Markers(Transform f, int count)
    {
        const float step = 40, dotSize = 16;
        // The row is as wide as count steps and the first dot sits half a step in, which centres
        // the dots. Three characters give a width of 120 with dots at 20, 60 and 100.
        var dots = UIFactory.CreateRect("Markers", f).Place(new Vector2(0.5f, 0f), new Vector2(0, 266), new Vector2(count * step, 20), new Vector2(0.5f, 0.5f));
        var marks = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            var dot = UIFactory.CreateImage("Dot" + i, dots.transform, Color.white, MenuSprites.Rounded(new Vector2(dotSize, dotSize), 8, MenuPalette.Locked, shade: 0f));
            dot.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(20 + i * step, 0), new Vector2(dotSize, dotSize), new Vector2(0.5f, 0.5f));
            // The lit mark is a child of its dot and wider than it: 34 against 16. With a step of
            // 40 it ends 15 short of the next dot, so a smaller step narrows that gap.
            var on = UIFactory.CreateImage("TickMark", dot.transform, Color.white, MenuSprites.Rounded(new Vector2(34, 16), 8, MenuPalette.Accent, shade: 0f));
            on.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 16));
            // Starts hidden; lighting one is left to the holder of the returned array.
            on.gameObject.SetActive(false);
            marks[i] = on.gameObject;
        }
        return marks;
    }

    /// <summary>Under the stage, in one place: buy a locked character or select an unlocked one.</summary>
    static (Button buy, Button select) BuyOrSelect(Transform f, MainMenuController menu)
    {
        var size = new Vector2(360, 104);
        // One anchor and one offset serve both buttons, so they cover each other exactly and just
        // one should be active at a time.
        Vector2 anchor = new(0.5f, 1f), at = new(0, -60);
        var buy = MenuWidgets.Button("BuyBtn", f, "0000", size, ButtonStyle.Primary, MenuIcon.Coin)
            .At(anchor, at, anchor)
            .Calls(menu, nameof(MainMenuController.OnClickBuyBtn));
        var select = MenuWidgets.Button("SelectBtn", f, "Selected", size, ButtonStyle.Secondary, MenuIcon.Check)
            .At(anchor, at, anchor)
            .Calls(menu, nameof(MainMenuController.OnClickPlayerSelect));
        return (buy, select);
    }

    /// <summary>Play, bottom right; rate and quit, bottom left.</summary>
    static (Button play, Button quit) BottomRow(Transform f, MainMenuController menu)
    {
        var play = MenuWidgets.Button("PlayBtn", f, "PLAY", new Vector2(400, 128), ButtonStyle.Primary, MenuIcon.Play, MenuType.Title + 4)
            .At(new Vector2(1, 1), new Vector2(-72, -60), new Vector2(1, 1))
            .Calls(menu, nameof(MainMenuController.OnClickPlay));
        var small = new Vector2(200, 84);
        // Not returned, as nothing else in Build needs it: the call and the page address are fixed
        // here.
        MenuWidgets.Button("RateBtn", f, "Rate", small, ButtonStyle.Ghost, MenuIcon.Star, MenuType.Body)
            .At(new Vector2(0, 1), new Vector2(72, -60), new Vector2(0, 1))
            .Calls(menu, nameof(MainMenuController.RateUs), StorePage);
        // Gets no handler here, unlike its neighbours, because the quit question needs the
        // navigation that Build creates later. Its left edge at 296 leaves 24 after the rate
        // button, which ends at 72 + 200 = 272.
        var quit = MenuWidgets.Button("QuitBtn", f, "Quit", small, ButtonStyle.Ghost, MenuIcon.Power, MenuType.Body)
            .At(new Vector2(0, 1), new Vector2(296, -60), new Vector2(0, 1));
        return (play, quit);
    }
}

/// <summary>The showroom's name plate: the name and gun of the character on display, and a lock on a locked one.</summary>
public sealed class ShowroomCaption : Behaviour
{
    /// <summary>
    /// Build fills these in after adding the component. Parts that are missing or destroyed are
    /// skipped, but without a menu nothing is updated.
    /// </summary>
    public MainMenuController? menu;
    public Text? nameText, roleText;
    public GameObject? lockMark;

    /// <summary>
    /// Reads the index in the late pass, so a change made during the same frame's Update already
    /// shows.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!menu.Alive()) return;
        int i = menu!.currentPlayer;
        if (nameText.Alive()) nameText!.text = MenuCharacters.Title(i);
        if (roleText.Alive()) roleText!.text = MenuCharacters.Role(i);
        var locks = SaveData.Instance.playersLocked;
        // The lock comes from the save data, not from the isLocked flags set in Build. An index
        // outside the saved array counts as unlocked.
        bool locked = i >= 0 && i < locks.Length && locks[i];
        if (lockMark.Alive())
        {
            lockMark!.SetActive(locked);
            // Puts the lock to the left of the centred name. For a name estimated at 300 wide,
            // half is 150, so the lock's centre is at -190 and its right edge at -168, leaving 18
            // before the text. The 36 is half the name's height of 72. It is worked out again each
            // frame because the name changes with the character.
            float half = MenuWidgets.EstimateWidth(MenuCharacters.Title(i), MenuType.Heading) / 2;
            lockMark.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(-half - 40, 36), new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        }
    }
}
