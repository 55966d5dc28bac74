using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Game.Content.Menus;

public enum ButtonStyle { Primary, Secondary, Ghost, Success }

/// <summary>The menus' building blocks, one look for every screen.</summary>
internal static class MenuWidgets
{
    public const float Corner = 22f;

    /// <summary>A full-window canvas and the frame the screen is laid out in: corners hug the window's, the middle stays centred.</summary>
    public static (Canvas canvas, RectTransform frame) Screen(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder);
        var frame = UIFactory.CreateRect("Frame", canvas.transform).Stretch();
        return (canvas, frame);
    }

    /// <summary>
    /// A menu screen: its canvas, the frame to lay it out in, and the group that takes the screen's
    /// input away while a dialog or the loading panel is up.
    /// </summary>
    public static (Canvas canvas, Transform frame, CanvasGroup group) MenuScreen(string name)
    {
        var (canvas, frame) = Screen(name);
        var root = UIFactory.CreateRect("Screen", canvas.transform);
        root.Stretch();
        var group = root.gameObject.AddComponent<CanvasGroup>();
        frame.transform.SetParent(root.transform, false);
        return (canvas, frame.transform, group);
    }

    /// <summary>The layer of a screen's top row: the whole frame, but kept below a banner ad while one shows.</summary>
    public static Transform TopBar(Transform frame)
    {
        var top = UIFactory.CreateRect("TopBar", frame).Stretch();
        top.fitSafeArea = true;
        return top.transform;
    }

    /// <summary>A selection screen's top row: back on the left, the title beside it, the balance on the right.</summary>
    public static Text SelectionHeader(Transform frame, string title, EngineObject backTarget, string onBack)
    {
        frame = TopBar(frame);
        var back = Button("BackBtn", frame, "", new Vector2(92, 92), ButtonStyle.Ghost, MenuIcon.Back);
        back.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(72, 48), new Vector2(92, 92), Vector2.Zero);
        back.onClick.AddPersistentCall(backTarget, onBack);
        var label = Label("Title", frame, title, MenuType.Heading, MenuPalette.Title, TextAnchor.MiddleLeft);
        label.rectTransform.Place(Vector2.Zero, new Vector2(196, 44), new Vector2(900, 100), Vector2.Zero);
        return CoinCounter(frame, new Vector2(1, 0), new Vector2(-72, 48), new Vector2(1, 0));
    }

    public static Image Panel(string name, Transform parent, Vector2 size, Color fill, float radius = Corner, Color? edge = null)
    {
        var img = UIFactory.CreateImage(name, parent, Color.white, MenuSprites.Rounded(size, radius, fill, edge, 3f));
        img.rectTransform.sizeDelta = size;
        img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        return img;
    }

    public static Image Icon(string name, Transform parent, MenuIcon icon, float size, Color color)
    {
        var img = UIFactory.CreateImage(name, parent, color, MenuIcons.Get(icon));
        img.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return img;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIFactory.CreateText(name, parent, text, size, color, align);
        // One line, cut to its box: no name, price or caption runs out of its slot.
        t.horizontalOverflow = HorizontalWrapMode.Ellipsis;
        return t;
    }

    static (Color fill, Color edge, Color ink) Colours(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (MenuPalette.Accent, MenuPalette.AccentDeep, MenuPalette.Ink),
        ButtonStyle.Success => (MenuPalette.Success, Color.Hex("#25a56d"), MenuPalette.Ink),
        ButtonStyle.Secondary => (MenuPalette.Track, MenuPalette.PanelEdge, MenuPalette.Title),
        _ => (MenuPalette.Panel.WithAlpha(0.82f), MenuPalette.PanelEdge, MenuPalette.Title),
    };

    /// <summary>
    /// A button: a rounded face in the style's colours, an optional icon left of the label, the focus
    /// ring, and the looks of hover, press and disabled.
    /// </summary>
    public static Button Button(string name, Transform parent, string label, Vector2 size, ButtonStyle style,
                                MenuIcon? icon = null, int fontSize = MenuType.Button, bool pressScale = true)
    {
        var (fill, edge, ink) = Colours(style);
        var rt = UIFactory.CreateRect(name, parent);
        rt.sizeDelta = size;
        var face = rt.gameObject.AddComponent<Image>();
        face.sprite = MenuSprites.Rounded(size, Math.Min(Corner, size.Y / 2), fill, edge, 3f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = States;

        float iconSize = Math.Min(size.Y * 0.5f, 56f);
        Image? iconImage = null;
        Text? text = null;
        if (label.Length > 0)
        {
            text = Label("Text", rt.transform, label, fontSize, ink);
            if (icon is { } i)
            {
                // Icon and label centred together: the label's rect leaves the icon's room on its left.
                // The coin keeps its gold; other icons take the label's colour.
                iconImage = Icon("Icon", rt.transform, i, iconSize, i == MenuIcon.Coin ? Color.white : ink);
                float labelWidth = EstimateWidth(label, fontSize);
                float total = iconSize + 16 + labelWidth;
                iconImage.rectTransform.anchoredPosition = new Vector2(-total / 2 + iconSize / 2, 0);
                text.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-total / 2 + iconSize + 16 + labelWidth / 2, 0), new Vector2(labelWidth + 8, size.Y));
            }
        }
        else if (icon is { } only)
        {
            iconImage = Icon("Icon", rt.transform, only, iconSize * 1.15f, ink);
        }

        var look = FocusRing(rt, size, Math.Min(Corner, size.Y / 2) + 10);
        look.label = text;
        look.icon = iconImage;
        look.pressScale = pressScale;
        return button;
    }

    /// <summary>The hidden focus ring round a widget of this size, and the look that shows it.</summary>
    public static ButtonLook FocusRing(RectTransform rt, Vector2 size, float radius)
    {
        var ring = UIFactory.CreateImage("FocusRing", rt.transform, MenuPalette.Focus,
            MenuSprites.Rounded(size + new Vector2(20, 20), radius, new Color(1, 1, 1, 0), MenuPalette.Focus, 5f, 0f));
        ring.rectTransform.Stretch(-10, -10, -10, -10);
        ring.gameObject.SetActive(false);
        var look = rt.gameObject.AddComponent<ButtonLook>();
        look.ring = ring.gameObject;
        return look;
    }

    /// <summary>Puts a widget made at its size (a button) at a point of its parent; the size stays the one it was made with.</summary>
    public static T At<T>(this T widget, Vector2 anchor, Vector2 position, Vector2? pivot = null) where T : Component
    {
        var rt = widget.GetComponent<RectTransform>()!;
        rt.Place(anchor, position, rt.sizeDelta, pivot);
        return widget;
    }

    /// <summary>A click calls the target's method, as a persistent call of the scene.</summary>
    public static Button Calls(this Button button, Behaviour target, string method, string? argument = null)
    {
        if (argument is null) button.onClick.AddPersistentCall(target, method);
        else button.onClick.AddPersistentCall(target, method, argument);
        return button;
    }

    /// <summary>Hover brightens the face, press darkens it; the face's own colour is the hover one.</summary>
    public static readonly ColorBlock States = new()
    {
        normalColor = new Color(0.9f, 0.9f, 0.9f),
        highlightedColor = Color.white,
        pressedColor = new Color(0.72f, 0.72f, 0.72f),
        disabledColor = new Color(0.5f, 0.5f, 0.52f, 0.55f),
        colorMultiplier = 1f,
    };

    /// <summary>A rough width of a label at a size, for centring an icon with it (the window's font is a little narrower).</summary>
    public static float EstimateWidth(string s, int fontSize) => s.Length * fontSize * 0.56f;

    /// <summary>The coin balance: a plate with the coin and the number, which pulses on a change.</summary>
    public static Text CoinCounter(Transform parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var size = new Vector2(300, 92);
        var plate = Panel("Coins", parent, size, MenuPalette.Panel.WithAlpha(0.92f), 46, MenuPalette.PanelEdge);
        plate.rectTransform.Place(anchor, position, size, pivot);
        var coin = Icon("CoinIcon", plate.transform, MenuIcon.Coin, 64, Color.white);
        coin.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        var text = Label("CoinsText", plate.transform, "0", MenuType.Title, MenuPalette.Title, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(left: 96, right: 24);
        plate.gameObject.AddComponent<CoinPulse>().label = text;
        return text;
    }

    /// <summary>The loading panel: a dark veil over the screen with the bar the load's progress fills.</summary>
    public static (GameObject panel, Image fill) LoadingPanel(Transform canvasRoot)
    {
        var panel = UIFactory.CreateImage("LoadingScreen", canvasRoot, MenuPalette.Night.WithAlpha(0.94f), raycastTarget: true);
        var frame = UIFactory.CreateRect("Frame", panel.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        var title = Label("LoadingTitle", frame.transform, "Hookline", MenuType.Display, MenuPalette.Title);
        title.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1200, 130));
        var rule = UIFactory.CreateImage("Rule", frame.transform, MenuPalette.Accent);
        rule.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(140, 6));

        const float barWidth = 900, barHeight = 22;
        var label = Label("LoadingLabel", frame.transform, "LOADING", MenuType.Caption, MenuPalette.Muted, TextAnchor.LowerLeft);
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-barWidth / 2, 110), new Vector2(400, 40), new Vector2(0f, 1f));
        var track = UIFactory.CreateImage("BarTrack", frame.transform, Color.white, MenuSprites.Rounded(new Vector2(barWidth, barHeight), 11, MenuPalette.Track));
        track.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 124), new Vector2(barWidth, barHeight), new Vector2(0.5f, 0f));
        var fill = UIFactory.CreateImage("BarFill", track.transform, Color.white, MenuSprites.Rounded(new Vector2(barWidth, barHeight), 11, MenuPalette.Accent, shade: 0f));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = FillOrigin.Left;
        fill.fillAmount = 0f;
        panel.gameObject.SetActive(false);
        return (panel.gameObject, fill);
    }

    /// <summary>A dimmed layer over the whole window that catches the pointer, for dialogs.</summary>
    public static Image Scrim(string name, Transform canvasRoot)
    {
        var scrim = UIFactory.CreateImage(name, canvasRoot, MenuPalette.Scrim, raycastTarget: true);
        return scrim;
    }

    /// <summary>A dialog: the scrim, and a rounded card of the given size centred in the reference frame.</summary>
    public static (Image scrim, Transform card) DialogCard(string name, Transform canvasRoot, Vector2 size, Color edge)
    {
        var scrim = Scrim(name, canvasRoot);
        var frame = UIFactory.CreateRect("Frame", scrim.transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        var card = Panel("Card", frame.transform, size, MenuPalette.Panel, 28, edge);
        return (scrim, card.transform);
    }

    /// <summary>A settings page's title at its top left and its close cross at its top right, <paramref name="top"/> units down.</summary>
    public static Button PageHeader(Transform card, string title, float titleWidth, string closeName, float top)
    {
        var heading = Label("Heading", card, title, MenuType.Heading, MenuPalette.Title, TextAnchor.MiddleLeft);
        heading.rectTransform.Place(Vector2.Zero, new Vector2(60, top + 2), new Vector2(titleWidth, 80), Vector2.Zero);
        var close = Button(closeName, card, "", new Vector2(84, 84), ButtonStyle.Ghost, MenuIcon.Cross);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-40, top), new Vector2(84, 84), new Vector2(1, 0));
        return close;
    }
}
