using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

public enum Transition { None, ColorTint }

/// <summary>The tints a control gives its target graphic in each state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color disabledColor;
    public float colorMultiplier;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

/// <summary>
/// A control the pointer and the keyboard can reach: hover, press and focus are tracked by the
/// <see cref="UISystem"/>, and the state shows as a tint on <see cref="targetGraphic"/>.
/// A control that is not interactable (itself or through a <see cref="CanvasGroup"/>) shows the
/// disabled tint and ignores clicks and submits.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic that shows the state; the object's own graphic unless set.</summary>
    public Graphic? targetGraphic;

    internal bool hovered, pressedDown, focused;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Interactable itself and not switched off by an enclosing group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }

    /// <summary>Shown, enabled and interactable: can be clicked or submitted now.</summary>
    public bool IsUsable() => isActiveAndEnabled && IsInteractable();

    public SelectionState currentState =>
        !IsInteractable() ? SelectionState.Disabled
        : pressedDown && hovered ? SelectionState.Pressed
        : hovered || focused ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color currentTint
    {
        get
        {
            if (transition != Transition.ColorTint) return Color.white;
            var c = currentState switch
            {
                SelectionState.Disabled => colors.disabledColor,
                SelectionState.Pressed => colors.pressedColor,
                SelectionState.Highlighted => colors.highlightedColor,
                _ => colors.normalColor,
            };
            float k = colors.colorMultiplier;
            return new Color(Math.Min(1f, c.r * k), Math.Min(1f, c.g * k), Math.Min(1f, c.b * k), Math.Min(1f, c.a * k));
        }
    }

    public bool isFocused => focused;

    /// <summary>Press and release on this control.</summary>
    protected internal virtual void OnPointerClick() { }
    /// <summary>The focused control was submitted (Return, the pad's confirm button).</summary>
    protected internal virtual void OnSubmit() { }
    /// <summary>The pointer went down on this control (at a window pixel).</summary>
    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }
    /// <summary>The pointer moves while held after going down on this control.</summary>
    protected internal virtual void OnDrag(Vector2 screenPoint) { }
    /// <summary>A move while focused; return true to keep it (a slider's left/right) instead of moving focus.</summary>
    protected internal virtual bool OnMove(int dx, int dy) => false;
}

/// <summary>A push button: a click (press and release on it) or a submit while focused fires <see cref="onClick"/>.</summary>
public sealed class Button : Selectable
{
    public EventList onClick = new();

    /// <summary>Fires the click as the user would, only when the button can be used.</summary>
    public void Press()
    {
        if (!IsUsable()) return;
        onClick.Invoke();
    }

    protected internal override void OnPointerClick() => Press();
    protected internal override void OnSubmit() => Press();
}

/// <summary>An on/off switch; <see cref="graphic"/> (the check mark) is shown while on.</summary>
public sealed class Toggle : Selectable
{
    bool on = true;
    public Graphic? graphic;
    public EventList<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (on == value) { Show(); return; }
        on = value;
        Show();
        if (notify) onValueChanged.Invoke(on);
    }

    void Show() { if (graphic.Alive()) graphic!.enabled = on; }

    protected internal override void OnEnable() => Show();

    protected internal override void OnPointerClick() { if (IsUsable()) isOn = !isOn; }
    protected internal override void OnSubmit() { if (IsUsable()) isOn = !isOn; }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by dragging along the slider
/// (left to right) or with left/right while focused. <see cref="fillRect"/> stretches to the value and
/// <see cref="handleRect"/> sits at it.
/// </summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public EventList<float> onValueChanged = new();

    float current;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0f : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != current;
        current = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(current);
    }

    void UpdateVisuals()
    {
        float n = Mathf.Clamp01(normalizedValue);
        if (fillRect.Alive()) { fillRect!.anchorMin = new Vector2(0, fillRect.anchorMin.Y); fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y); }
        if (handleRect.Alive()) { handleRect!.anchorMin = new Vector2(n, handleRect.anchorMin.Y); handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y); }
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>The span the pointer is measured against: the fill's parent if there is one, else the slider.</summary>
    Rect Track()
    {
        var area = fillRect.Alive() ? fillRect!.parentRect : null;
        return (area ?? GetComponent<RectTransform>())?.screenRect ?? default;
    }

    void SetFromPointer(Vector2 screenPoint)
    {
        var r = Track();
        if (r.width <= 0) return;
        normalizedValue = (screenPoint.X - r.x) / r.width;
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) { if (IsUsable()) SetFromPointer(screenPoint); }
    protected internal override void OnDrag(Vector2 screenPoint) { if (IsUsable()) SetFromPointer(screenPoint); }

    protected internal override bool OnMove(int dx, int dy)
    {
        if (dx == 0 || !IsUsable()) return false;
        float step = wholeNumbers ? 1f : (maxValue - minValue) * 0.1f;
        value = current + dx * step;
        return true;
    }
}
