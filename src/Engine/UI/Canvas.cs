using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// The root of a UI tree, laid out against a 1920x1080 reference and scaled to the window.
/// The scale matches width and height half-and-half (the geometric mean of the two ratios), so
/// a 16:9 window shows exactly the reference layout and other shapes keep elements readable
/// without letting either side dominate. Canvases are drawn by ascending <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReference = new(1920f, 1080f);

    public int sortingOrder;
    public Vector2 referenceResolution = DefaultReference;
    /// <summary>0 follows the width only, 1 the height only; 0.5 weighs both.</summary>
    public float matchWidthOrHeight = 0.5f;

    internal int registrationIndex;

    /// <summary>True for a canvas that is not inside another canvas; inner canvases are plain containers.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor => ScaleFor(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight);

    public static float ScaleFor(float width, float height, Vector2 reference, float match)
    {
        if (width <= 0 || height <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Mathf.Clamp01(match));
    }

    /// <summary>The whole canvas in canvas units: the window divided by the scale.</summary>
    public Rect canvasRect
    {
        get
        {
            float s = scaleFactor;
            return new Rect(0, 0, Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>The window area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    protected internal override void OnEnable() => gameObject.Host?.GetSystem<UISystem>().Register(this);
    protected internal override void OnDisable() => gameObject.Host?.FindSystem<UISystem>()?.Unregister(this);
}

/// <summary>Fades and switches off the input of everything below it.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
