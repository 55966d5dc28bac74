using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Game.Content.Menus;

/// <summary>
/// A short note, a pill under or over the control it speaks for, shown for a few real seconds when a
/// video was asked for and none could be shown (a paid car, the trial offer).
/// </summary>
public sealed class NoVideoNote : Behaviour
{
    public const string Message = "No video right now \u2014 try again in a moment";
    /// <summary>Real seconds the note stays up; a second ask restarts them.</summary>
    public float seconds = 2.5f;
    public GameObject? pill;

    double hideAt;

    public bool Showing => pill.Alive() && pill!.activeSelf;

    /// <summary>Builds the note on <paramref name="parent"/> at a place of it (hidden) and returns it.</summary>
    public static NoVideoNote Build(Transform parent, Vector2 anchor, Vector2 position, Vector2 pivot)
    {
        var size = new Vector2(MenuWidgets.EstimateWidth(Message, MenuType.Caption) + 48f, 48f);
        var back = MenuWidgets.Panel("NoVideoNote", parent, size, MenuPalette.Panel, 24f, MenuPalette.Accent);
        back.rectTransform.Place(anchor, position, size, pivot);
        MenuWidgets.Label("Text", back.transform, Message, MenuType.Caption, MenuPalette.Title).rectTransform.Stretch();
        back.gameObject.SetActive(false);
        // The behaviour lives on the parent, which stays shown while the pill comes and goes.
        var note = parent.gameObject.AddComponent<NoVideoNote>();
        note.pill = back.gameObject;
        return note;
    }

    public void Show()
    {
        if (!pill.Alive()) return;
        pill!.SetActive(true);
        hideAt = Time.unscaledTimeAsDouble + seconds;
    }

    protected override void Update()
    {
        if (Showing && Time.unscaledTimeAsDouble >= hideAt - Time.Epsilon) pill!.SetActive(false);
    }

    protected override void OnDisable() { if (pill.Alive()) pill!.SetActive(false); }
}
