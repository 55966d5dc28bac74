using Hookline.Engine.Core;

namespace Hookline.Kits.ThirdPerson;

/// <summary>One hit on a character: how much health it takes and whether the victim flinches.</summary>
public record struct Damage(int damageValue, bool hitReaction = false, Transform? sender = null)
{
    public int damageValue = damageValue;
    public bool hitReaction = hitReaction;
    public Transform? sender = sender;
}
