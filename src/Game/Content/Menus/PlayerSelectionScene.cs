/*
 * Builds the character picking screen and keeps its widgets in step with the selection. Build
 * makes the stage first, then the PlayerSelection component, then the widgets whose clicks call
 * that component, and last hands the component the widgets and models it works on. The character
 * index ties the parts together: card, model, price and lock flag of one character share the same
 * position in their arrays. SelectionView gets no event from a click or a purchase; it reads
 * shownPlayer, isLocked and the saved coins in LateUpdate and redraws from them.
 */
using System.Globalization;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Menus;
using Hookline.Game.Session;
using Scene = Hookline.Game.Session.Scene;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The "playerSelection" scene: a card per character on the left, the one picked on the stage with
/// the lock over it when it must be bought, and buy or next under it.
/// </summary>
public static class PlayerSelectionScene
{
    /// <summary>Metres the figure stands right of centre, and where that lands in the reference frame.</summary>
    const float FigureShift = 1f, FigureX = 252f;

    public static void Build()
    {
        // The stage's camera looks a little left, so the figure stands right of the cards.
        var stage = ShowroomStage.Build(Vector3.Zero, screenShift: FigureShift);

        var (canvas, f, group) = MenuWidgets.MenuScreen("PlayerSelectionCanvas");

        // Made before the widgets because the header, cards and buttons bind their clicks to it.
        // The fields that point at those widgets can only be filled further down, once they exist.
        var sel = new GameObject("PlayerSelection").AddComponent<PlayerSelection>();
        sel.NextScene = Scene.LevelSelection;
        sel.previousScene = Scene.MainMenu;

        var coins = MenuWidgets.SelectionHeader(f, "Choose your runner", sel, nameof(PlayerSelection.OnClickBack));

        int count = Characters.Characters.Count;
        // Cards are 116 high at a step of 132, so 16 stays free below each; three characters would
        // make a column 396 high. The pivot is at mid-height, so a longer list grows evenly up and
        // down.
        var cards = UIFactory.CreateRect("Cards", f).Place(new Vector2(0, 0.5f), new Vector2(72, 40), new Vector2(560, count * 132), new Vector2(0, 0.5f));
        cards.fitSafeArea = true; // moves down with the header while a banner shows
        var cardViews = new CharacterCard[count];
        for (int i = 0; i < count; i++) cardViews[i] = Card(cards.transform, i, sel);

        var lockBadge = MenuWidgets.Panel("LockedImage", f, new Vector2(150, 150), MenuPalette.Panel.WithAlpha(0.9f), 75, MenuPalette.PanelEdge);
        lockBadge.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(FigureX, -20), new Vector2(150, 150));
        MenuWidgets.Icon("Lock", lockBadge.transform, MenuIcon.Lock, 84, MenuPalette.Title);

        var plate = UIFactory.CreateRect("NamePlate", f).Place(new Vector2(0.5f, 0f), new Vector2(FigureX, 150), new Vector2(700, 110), new Vector2(0.5f, 0f));
        var name = MenuWidgets.Label("CharacterName", plate.transform, "", MenuType.Heading, MenuPalette.Title);
        name.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(700, 72), new Vector2(0.5f, 0f));
        var role = MenuWidgets.Label("CharacterRole", plate.transform, "", MenuType.Caption, MenuPalette.Accent);
        role.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 74), new Vector2(700, 36), new Vector2(0.5f, 0f));

        var buy = MenuWidgets.Button("BuyBtn", f, "0000", new Vector2(380, 116), ButtonStyle.Primary, MenuIcon.Coin, MenuType.Title);
        buy.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-72, -60), new Vector2(380, 116), new Vector2(1, 1));
        buy.onClick.AddPersistentCall(sel, nameof(PlayerSelection.OnClickBuyBtn));
        // Takes exactly the place and size of the buy button, so the two cover each other and only
        // one should be active at a time. PlayerSelection receives both objects below.
        var next = MenuWidgets.Button("NextBtn", f, "NEXT", new Vector2(380, 116), ButtonStyle.Primary, MenuIcon.ArrowRight, MenuType.Title);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-72, -60), new Vector2(380, 116), new Vector2(1, 1));
        next.onClick.AddPersistentCall(sel, nameof(PlayerSelection.OnClickNext));

        sel.lockedImage = lockBadge.gameObject;
        sel.NextBtn = next.gameObject;
        sel.buyBtn = buy.gameObject;
        sel.buyBtnText = buy.GetComponentInChildren<Text>();
        sel.players = new PlayerSelection.PlayerInfo[count];
        // The first character starts unlocked and the others locked. Reading models[i] is valid
        // because the stage, built with its default pedestal, holds one model per character in the
        // same order.
        for (int i = 0; i < count; i++)
            sel.players[i] = new PlayerSelection.PlayerInfo { playerObj = stage.models[i], isLocked = i > 0, price = MenuCharacters.Prices[i] };

        // The price is looked up when the lambda runs, so it follows the character shown at that
        // moment. The clamp keeps the index inside the array: a shownPlayer of -1 would read entry
        // 0.
        BuyAffordance.Attach(buy, f, () => sel.players[Math.Clamp(sel.shownPlayer, 0, count - 1)].price);

        var view = sel.gameObject.AddComponent<SelectionView>();
        view.selection = sel;
        view.cards = cardViews;
        view.nameText = name;
        view.roleText = role;
        view.coinsText = coins;

        // The showroom and preferred callbacks are lambdas so that they read the selection and
        // button states when asked, not as they were while the screen was being built.
        var nav = canvas.gameObject.AddComponent<MenuNavigation>();
        nav.screen = nameof(Scene.playerSelection);
        nav.screenGroup = group;
        nav.showroom = () => sel.shownPlayer;
        // Next for a character that can be played, else its buy button, else its card (to pick another).
        nav.preferred = () => next.IsUsable() ? next : buy.IsUsable() ? buy : cardViews[sel.shownPlayer].button;
        nav.back = sel.OnClickBack;
    }

    static CharacterCard Card(Transform parent, int i, PlayerSelection sel)
    {
        var size = new Vector2(520, 116);
        var b = MenuWidgets.Button("PlayerCard" + i, parent, "", size, ButtonStyle.Ghost);
        b.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(0, i * 132), size, Vector2.Zero);
        // The index is stored with the call, so pressing card 2 runs OnClickPlayerImage(2).
        b.onClick.AddPersistentCall(sel, nameof(PlayerSelection.OnClickPlayerImage), i);
        var t = b.transform;
        var swatch = UIFactory.CreateImage("Swatch", t, Color.white,
            MenuSprites.Rounded(new Vector2(76, 76), 38, Characters.Characters.Get(i).look.shirt, Characters.Characters.Get(i).look.accent, 6f));
        swatch.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(76, 76), new Vector2(0, 0.5f));
        var name = MenuWidgets.Label("Name", t, MenuCharacters.Name(i), MenuType.Title - 6, MenuPalette.Title, TextAnchor.MiddleLeft);
        // Offsets count from the card's middle: the name covers -42 to 10 and the role below it 10
        // to 42, so they meet without overlapping and stay inside the 116 high card.
        name.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(124, -16), new Vector2(260, 52), new Vector2(0, 0.5f));
        var role = MenuWidgets.Label("Role", t, MenuCharacters.Role(i), MenuType.Caption - 4, MenuPalette.Muted, TextAnchor.MiddleLeft);
        role.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(124, 26), new Vector2(260, 32), new Vector2(0, 0.5f));
        // The lock is only the starting picture; SelectionView sets the sprite and colour again in
        // LateUpdate.
        var status = MenuWidgets.Icon("Status", t, MenuIcon.Lock, 40, MenuPalette.Muted);
        status.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 40), new Vector2(1, 0.5f));
        var price = MenuWidgets.Label("Price", t, MenuCharacters.Prices[i].ToString(CultureInfo.InvariantCulture), MenuType.Body - 2, MenuPalette.Coin, TextAnchor.MiddleRight);
        // Ends 84 from the right edge, which clears the status icon that covers 30 to 70.
        price.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-84, 0), new Vector2(140, 44), new Vector2(1, 0.5f));
        var chosen = UIFactory.CreateImage("Chosen", t, Color.white, MenuSprites.Rounded(new Vector2(8, 72), 4, MenuPalette.Accent, shade: 0f));
        chosen.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(8, 72), new Vector2(0, 0.5f));
        return new CharacterCard(i, b, status, price, chosen.gameObject);
    }
}

/// <summary>
/// The handles SelectionView needs to redraw one card. The index must be the character's position
/// in PlayerSelection.players, since it is used both to find the lock flag and to match
/// shownPlayer.
/// </summary>
public sealed record CharacterCard(int index, Button button, Image status, Text price, GameObject chosenBar);

/// <summary>What follows the selection on screen: the cards' lock or tick and the marker of the shown one, the name, the balance.</summary>
public sealed class SelectionView : Behaviour
{
    public PlayerSelection? selection;
    public CharacterCard[] cards = [];
    public Text? nameText, roleText, coinsText;
    /// <summary>
    /// Starts at -1, so even a balance of 0 differs from it and is written the first time.
    /// </summary>
    int shownCoins = -1;

    protected override void LateUpdate()
    {
        if (!selection.Alive()) return;
        int shown = selection!.shownPlayer;
        foreach (var c in cards)
        {
            // A card whose index lies beyond the players array counts as unlocked instead of
            // throwing, so it shows the tick and no price.
            bool locked = c.index < selection.players.Length && selection.players[c.index].isLocked;
            c.status.sprite = MenuIcons.Get(locked ? MenuIcon.Lock : MenuIcon.Check);
            c.status.color = locked ? MenuPalette.Muted : MenuPalette.Success;
            c.price.gameObject.SetActive(locked);
            c.chosenBar.SetActive(c.index == shown);
        }
        if (nameText.Alive()) nameText!.text = MenuCharacters.Title(shown);
        if (roleText.Alive()) roleText!.text = MenuCharacters.Role(shown);
        int coins = SaveData.Instance.Coins;
        // The text is rebuilt only when the balance changes. The new value is remembered only if a
        // label was there to show it, so a label assigned later still gets filled.
        if (coins != shownCoins && coinsText.Alive())
        {
            shownCoins = coins;
            coinsText!.text = coins.ToString(CultureInfo.InvariantCulture);
        }
    }
}
