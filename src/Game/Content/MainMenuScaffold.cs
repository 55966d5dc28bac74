/*
 * Builds the main menu scene in code: a backdrop, a top band with the title and coin balance, a
 * centred note and the cross-promotion slots. Build makes the balance text with a "0" in it and
 * hands it to a MainMenuPlaceholder, whose Start sets up the save data and writes the real number
 * over it.
 */
using System.Globalization;
using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Engine.Core;
using Hookline.Game.Menus;
using Hookline.Game.Session;

namespace Hookline.Game.Content;

/// <summary>Stand-in for the main menu until its controller exists: reads the save record and shows the coins.</summary>
public class MainMenuPlaceholder : Behaviour
{
    public Text? coinsText;

    protected override void Start()
    {
        // Has to come before SaveData.Instance is read, or the balance would be taken before the
        // save is set up.
        SaveStartup.Initialize();
        // Written once, at start; a later change of the balance does not reach this text.
        if (coinsText.Alive()) coinsText!.text = SaveData.Instance.Coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The "MainMenu" scene as it stands for now: title, coin balance and a note that the menu is on its way.</summary>
public static class MainMenuScaffold
{
    public const string ComingSoon = "Main menu coming soon";

    public static void Build()
    {
        var canvas = UIFactory.CreateCanvas("MainMenuCanvas");
        var root = canvas.transform;

        MenuBackdrop.Build(root);
        var band = UIFactory.CreateImage("TopBand", root, MenuPalette.Panel);
        // Canvas y runs downwards, so y 0 is the top edge. The anchors span the full width, which
        // leaves sizeDelta to add nothing to the width and give the height of 150.
        band.rectTransform.anchorMin = Vector2.Zero;
        band.rectTransform.anchorMax = new Vector2(1, 0);
        band.rectTransform.pivot = new Vector2(0.5f, 0f);
        band.rectTransform.sizeDelta = new Vector2(0, 150);

        var title = UIFactory.CreateText("Title", band.transform, "Hookline", 84, MenuPalette.Title, TextAnchor.MiddleLeft);
        title.rectTransform.Stretch(left: 70);

        // Coin balance, top right: a gold diamond and the number.
        var coins = UIFactory.CreateRect("Coins", band.transform);
        coins.Place(new Vector2(1f, 0.5f), new Vector2(-70, 0), new Vector2(300, 90), new Vector2(1f, 0.5f));
        UIFactory.CreateImage("Plate", coins.transform, MenuPalette.Track);
        var icon = UIFactory.CreateImage("CoinIcon", coins.transform, MenuPalette.Coin);
        icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(38, 38), new Vector2(0.5f, 0.5f));
        // Turned 45 degrees, the 38-unit square is about 54 wide, so around x 50 it covers 23 to
        // 77 and stays clear of the number, which starts at 96.
        icon.transform.localEulerAngles = new Vector3(0, 0, 45);
        var coinsText = UIFactory.CreateText("CoinsText", coins.transform, "0", 52, MenuPalette.Title, TextAnchor.MiddleLeft);
        coinsText.rectTransform.Stretch(left: 96, right: 24);

        var note = UIFactory.CreateText("ComingSoon", root, ComingSoon, 64, MenuPalette.Title);
        note.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(1400, 90));
        var rule = UIFactory.CreateImage("NoteRule", root, MenuPalette.Accent);
        // The note covers y -55 to 35 around the centre, so this bar at 57 to 63 sits just beneath
        // it.
        rule.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(140, 6));

        CrossPromoSlots.Build(root);

        var menu = new GameObject("MainMenu").AddComponent<MainMenuPlaceholder>();
        menu.coinsText = coinsText;
    }
}
