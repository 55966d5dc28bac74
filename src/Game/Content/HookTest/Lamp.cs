using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.HookTest;

/// <summary>A lamp head that glows once switched on; check points' event lists call <see cref="TurnOn"/> by name.</summary>
public sealed class Lamp : Behaviour
{
    public MeshRenderer? head;
    public Color offColor = Color.Hex("#3a3d42");
    public Color onColor = Color.Hex("#ffd26a");
    public bool isOn;

    protected override void Awake() => Apply();

    public void TurnOn() { isOn = true; Apply(); }
    public void TurnOff() { isOn = false; Apply(); }

    void Apply()
    {
        if (head is null) return;
        head.material = isOn
            ? new Material(onColor) { name = "LampOn", emissionColor = onColor, unlit = true }
            : new Material(offColor) { name = "LampOff" };
    }
}
