using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>Shorthands for building UI trees in scene builders; position the result with its RectTransform.</summary>
public static class UIFactory
{
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty element (a container) under a parent.</summary>
    public static RectTransform CreateRect(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A plain or pictured image; stretched over its parent unless placed afterwards.</summary>
    public static Image CreateImage(string name, Transform parent, Color color, Sprite? sprite = null, bool raycastTarget = false)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>A label that does not catch the pointer, stretched over its parent unless placed afterwards.</summary>
    public static Text CreateText(string name, Transform parent, string text, int fontSize, Color color,
                                  TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button with a background image and a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, string label, Vector2 size, Color background,
                                      Color labelColor, int fontSize = 40)
    {
        var rt = CreateRect(name, parent);
        rt.sizeDelta = size;
        var img = rt.gameObject.AddComponent<Image>();
        img.color = background;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        CreateText("Text", rt.transform, label, fontSize, labelColor);
        return button;
    }
}
