using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// The parts of a button's look the tint does not cover: the focus ring, a small squeeze while
/// pressed, and a faded label and icon while disabled.
/// </summary>
public sealed class ButtonLook : Behaviour
{
    public GameObject? ring;
    public Text? label;
    public Image? icon;
    public bool pressScale = true;

    Selectable? control;
    Color labelColour, iconColour;

    protected override void Start()
    {
        control = GetComponent<Selectable>();
        if (label.Alive()) labelColour = label!.color;
        if (icon.Alive()) iconColour = icon!.color;
    }

    protected override void LateUpdate()
    {
        if (!control.Alive()) return;
        var state = control!.currentState;
        bool focused = control.isFocused && state != SelectionState.Disabled;
        if (ring.Alive() && ring!.activeSelf != focused) ring.SetActive(focused);
        var scale = new Vector3(state == SelectionState.Pressed ? 0.96f : 1f);
        if (pressScale && transform.localScale != scale) transform.localScale = scale;
        float fade = state == SelectionState.Disabled ? 0.45f : 1f;
        if (label.Alive()) label!.color = labelColour.WithAlpha(labelColour.a * fade);
        if (icon.Alive()) icon!.color = iconColour.WithAlpha(iconColour.a * fade);
    }
}

/// <summary>A short swell of the coin counter when the balance changes, so a purchase is seen.</summary>
public sealed class CoinPulse : Behaviour
{
    public Text? label;
    public float duration = 0.45f;

    string? last;
    float since = float.MaxValue;

    protected override void Update()
    {
        if (!label.Alive()) return;
        if (last is not null && label!.text != last) since = 0f;
        last = label!.text;
        since += Time.unscaledDeltaTime;
        float t = since / duration;
        float swell = t < 1f ? MathF.Sin(t * MathF.PI) * 0.18f : 0f;
        var scale = new Vector3(1f + swell);
        if (transform.localScale != scale) transform.localScale = scale;
        label.color = Color.Lerp(MenuPalette.Title, MenuPalette.Coin, t < 1f ? 1f - t : 0f);
    }
}

/// <summary>
/// A buy button that shows whether the balance covers the price on display: short of coins it takes
/// the disabled look, cannot be pressed and has a hint over it, so a refused buy is seen before it is tried.
/// </summary>
public sealed class BuyAffordance : Behaviour
{
    public const string ShortText = "Not enough coins yet";

    public Button? button;
    public Func<int>? price;
    /// <summary>Shown over the button while the balance is short.</summary>
    public GameObject? shortHint;

    /// <summary>Puts the check on a buy button placed in <paramref name="parent"/>, with its hint just above it.</summary>
    public static BuyAffordance Attach(Button buy, Transform parent, Func<int> price)
    {
        var r = buy.GetComponent<RectTransform>()!;
        // A dark pill, so the hint reads over the stage as well as over the screen.
        var size = new Vector2(MenuWidgets.EstimateWidth(ShortText, MenuType.Caption) * 0.92f + 40f, 44f);
        var hint = MenuWidgets.Panel("NotEnoughCoins", parent, size, MenuPalette.Panel.WithAlpha(0.92f), 22f, MenuPalette.PanelEdge);
        float above = r.sizeDelta.Y * r.pivot.Y + 10f;
        float sideways = (r.pivot.X - 0.5f) * (size.X - r.sizeDelta.X); // keeps the pill over the button's middle
        hint.rectTransform.Place(r.anchorMin, r.anchoredPosition + new Vector2(sideways, -above), size, new Vector2(r.pivot.X, 1f));
        MenuWidgets.Label("Text", hint.transform, ShortText, MenuType.Caption, MenuPalette.Muted).rectTransform.Stretch();
        hint.gameObject.SetActive(false);
        var a = buy.gameObject.AddComponent<BuyAffordance>();
        a.button = buy;
        a.price = price;
        a.shortHint = hint.gameObject;
        return a;
    }

    protected override void LateUpdate()
    {
        if (!button.Alive() || price is null) return;
        bool affordable = Hookline.Game.Session.SaveData.Instance.Coins >= price();
        button!.interactable = affordable;
        if (shortHint.Alive()) shortHint!.SetActive(!affordable);
    }

    protected override void OnDisable()
    {
        if (shortHint.Alive()) shortHint!.SetActive(false);
    }
}
