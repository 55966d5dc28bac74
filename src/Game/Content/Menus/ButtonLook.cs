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
        if (pressScale) transform.localScale = new Vector3(state == SelectionState.Pressed ? 0.96f : 1f);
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
        transform.localScale = new Vector3(1f + swell);
        label.color = Color.Lerp(MenuPalette.Title, MenuPalette.Coin, t < 1f ? 1f - t : 0f);
    }
}
