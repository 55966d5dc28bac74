using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Game.Level;

/// <summary>Ends the tutorial overlay: the controls lifted above it go back to their usual parent.</summary>
public class TutorialController : Behaviour
{
    public Transform? overlyscreen;
    public Transform? controlsParent;

    public void OnclickJoyStick() => overlyScreenOff();

    public void OnReachfirstPoint() { }

    void overlyScreenOff()
    {
        if (!overlyscreen.Alive()) return;
        if (controlsParent.Alive())
            foreach (var child in overlyscreen!.Children.ToArray()) Move(child, controlsParent!);
        overlyscreen!.gameObject.SetActive(false);
    }

    /// <summary>Reparents a control where it stands on the screen: a UI element is pinned to the same rect.</summary>
    static void Move(Transform child, Transform parent)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt is null) { child.SetParent(parent, worldPositionStays: true); return; }
        var r = rt.rect;
        child.SetParent(parent, worldPositionStays: true);
        var origin = rt.parentRect is { } p ? p.rect : new Rect(0, 0, 0, 0);
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = r.size;
        rt.anchoredPosition = new Vector2(r.x + rt.pivot.X * r.width - origin.x, r.y + rt.pivot.Y * r.height - origin.y);
    }
}
