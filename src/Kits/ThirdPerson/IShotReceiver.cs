using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// Something the character's gun can hurt. The shooter looks it up on the struck object or its
/// ancestors, so a hit on any child collider of an agent reaches the agent's own component.
/// </summary>
public interface IShotReceiver
{
    void OnShot(int damage, Vector3 point, Transform shooter);
}
