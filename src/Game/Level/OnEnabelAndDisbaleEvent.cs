using Hookline.Engine.Core;
using Hookline.Engine.UI;

namespace Hookline.Game.Level;

/// <summary>Fires <see cref="Enable"/> when its object is shown and <see cref="Disable"/> when it is hidden.</summary>
public class OnEnabelAndDisbaleEvent : Behaviour
{
    public EventList Enable = new();
    public EventList Disable = new();

    protected override void OnEnable() => Enable.Invoke();
    protected override void OnDisable() => Disable.Invoke();
}
