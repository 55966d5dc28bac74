using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;
using Hookline.Game.Content.Menus;
using Hookline.Game.Level;

namespace Hookline.Game.Content.GamePlay;

/// <summary>
/// The level's car picker, bottom right, in the menus' look: a dark card holding one chip per vehicle
/// button (its key, the car's name, free or a video) and the call button. Each chip's face is the image
/// the controller tints (white, or green for the chosen one), so the face is pale and the ink dark
/// enough to read on both.
/// </summary>
internal static class VehiclePicker
{
    const float Pad = 18f, ChipWidth = 140f, ChipHeight = 96f, Gap = 12f, Header = 34f, CallHeight = 84f;

    static readonly Color ChipFace = Color.Hex("#eef2f8");
    static readonly Color ChipEdge = Color.Hex("#9aa6b8");
    static readonly Color ChipInk = MenuPalette.Panel;
    static readonly Color ChipKey = Color.Hex("#3b4556");

    /// <summary>Builds the picker on <paramref name="canvas"/>, binds it to <paramref name="c"/> and returns its row (what the panels put away).</summary>
    public static RectTransform Build(Transform canvas, GamePlayController c, int vehicles)
    {
        int buttons = vehicles + 1;
        float inner = buttons * ChipWidth + (buttons - 1) * Gap;
        var size = new Vector2(inner + 2 * Pad, Pad + Header + 8f + ChipHeight + 14f + CallHeight + Pad);
        var row = UIFactory.CreateRect("VehicleButtons", canvas);
        row.Place(new Vector2(1f, 1f), new Vector2(-32f, -32f), size);

        var card = MenuWidgets.Panel("Card", row.transform, size, MenuPalette.Panel.WithAlpha(0.86f), MenuWidgets.Corner, MenuPalette.PanelEdge);
        card.rectTransform.Stretch();
        var title = MenuWidgets.Label("Title", row.transform, "YOUR CAR", MenuType.Caption, MenuPalette.Muted, TextAnchor.MiddleLeft);
        title.rectTransform.Place(Vector2.Zero, new Vector2(Pad + 4f, Pad), new Vector2(inner / 2f, Header), Vector2.Zero);
        var hint = MenuWidgets.Label("Hint", row.transform, "F: get in / out", MenuType.Caption, MenuPalette.Title, TextAnchor.MiddleRight);
        hint.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-Pad - 4f, Pad), new Vector2(inner / 2f, Header), new Vector2(1f, 0f));

        var images = new Image[buttons];
        float chipsY = Pad + Header + 8f;
        for (int b = 0; b < buttons; b++)
        {
            var chip = Chip(row.transform, b, Name(c, b), b >= 2);
            chip.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Pad + b * (ChipWidth + Gap), chipsY), new Vector2(ChipWidth, ChipHeight), Vector2.Zero);
            chip.onClick.AddPersistentCall(c, nameof(GamePlayController.OnClickVehiclesBtn), b);
            images[b] = chip.GetComponent<Image>()!;
        }
        c.vehicleSelectImages = images;

        var call = MenuWidgets.Button("StartBtn", row.transform, "CALL CAR", new Vector2(inner, CallHeight), ButtonStyle.Primary, fontSize: MenuType.Button);
        call.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(Pad, chipsY + ChipHeight + 14f), new Vector2(inner, CallHeight), Vector2.Zero);
        call.onClick.AddPersistentCall(c, nameof(GamePlayController.OnClickStartGameBtn));
        c.startBtn = call;
        KeyCap(call.transform, "C", new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(1f, 0.5f), 48f);
        // Over the card: a paid car asked for with no video to show says so.
        var note = NoVideoNote.Build(row.transform, new Vector2(0.5f, 0f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        c.onNoVideo.AddListener(note.Show);
        return row;
    }

    static string Name(GamePlayController c, int b) =>
        b == 0 ? "NONE" : b - 1 < c.PlayerVehicles.Length && c.PlayerVehicles[b - 1] is { } t ? t.Name.ToUpperInvariant() : "CAR " + b;

    /// <summary>One chip: its key top left, the car's name, and under it "FREE", "ON FOOT" or the video badge.</summary>
    static Button Chip(Transform parent, int b, string name, bool paid)
    {
        var size = new Vector2(ChipWidth, ChipHeight);
        var chip = MenuWidgets.Button("VehicleBtn " + b, parent, name, size, ButtonStyle.Secondary, fontSize: name.Length > 7 ? 21 : 24);
        chip.GetComponent<Image>()!.sprite = MenuSprites.Rounded(size, 16f, ChipFace, ChipEdge, 3f);
        var label = chip.transform.Find("Text")!.GetComponent<Text>()!;
        label.color = ChipInk;
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -4f), new Vector2(ChipWidth - 8f, 34f));

        var key = MenuWidgets.Label("Key", chip.transform, b.ToString(), 20, ChipKey, TextAnchor.UpperLeft);
        key.rectTransform.Place(Vector2.Zero, new Vector2(10f, 6f), new Vector2(30f, 24f), Vector2.Zero);

        if (paid)
        {
            // A video earns the car: an amber pill with the film mark, as on the menus' video buttons.
            var badgeSize = new Vector2(64f, 26f);
            var badge = MenuWidgets.Panel("AdBadge", chip.transform, badgeSize, MenuPalette.Accent, 13f, MenuPalette.AccentDeep);
            badge.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), badgeSize, new Vector2(0.5f, 1f));
            var film = MenuWidgets.Icon("Film", badge.transform, MenuIcon.Film, 18f, MenuPalette.Ink);
            film.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(18f, 18f), new Vector2(0f, 0.5f));
            var ad = MenuWidgets.Label("Text", badge.transform, "AD", 20, MenuPalette.Ink);
            ad.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(30f, 24f), new Vector2(1f, 0.5f));
        }
        else
        {
            var note = MenuWidgets.Label("Note", chip.transform, b == 0 ? "ON FOOT" : "FREE", 18, ChipKey);
            note.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(ChipWidth - 12f, 24f), new Vector2(0.5f, 1f));
        }
        return chip;
    }

    /// <summary>A small dark key cap telling which key presses the button.</summary>
    static void KeyCap(Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 pivot, float side)
    {
        var capSize = new Vector2(side, side);
        var cap = MenuWidgets.Panel("KeyCap", parent, capSize, MenuPalette.Panel, 10f, MenuPalette.Ink);
        cap.rectTransform.Place(anchor, position, capSize, pivot);
        MenuWidgets.Label("Key", cap.transform, key, MenuType.Caption, MenuPalette.Title).rectTransform.Stretch();
    }
}
