using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>
/// Makes its object a dialog for the keyboard and pad while it is shown: focus moves only among the
/// controls under it, it opens on <see cref="preferred"/> (else its first control in reading order,
/// as soon as one can be used), and when it closes the focus goes back to the control that had it
/// (or was last pressed) when it opened. Of several shown, the one shown last holds the focus.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The control to open on, asked each time it is needed (it may change with the dialog's state).</summary>
    public Func<Selectable?>? preferred;

    internal Selectable? returnTo;

    /// <summary>The control focus goes back to when this closes.</summary>
    public Selectable? ReturnTo => returnTo;

    static UISystem? UI => GameHost.Current?.FindSystem<UISystem>();

    protected internal override void OnEnable() => UI?.Enter(this);

    protected internal override void OnDisable() => UI?.Leave(this);
}
