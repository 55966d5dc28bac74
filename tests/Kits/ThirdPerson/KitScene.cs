using System.Numerics;
using Hookline.Kits.Characters;
using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.Characters;

namespace Hookline.Tests.Kits.ThirdPerson;

/// <summary>Small worlds for the kit's tests: ground on layer 9, boxes, a kit character, a camera.</summary>
static class KitScene
{
    public const int GroundLayer = 9;

    public static GameObject Box(string name, Vector3 center, Vector3 size, int layer = GroundLayer, string tag = "Untagged")
    {
        var go = new GameObject(name) { layer = layer, tag = tag };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 200 m square floor whose top is at y = 0.</summary>
    public static GameObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));

    public static ThirdPersonController Character(Vector3 at, float yaw = 0f, ThirdPersonRigOptions? options = null)
    {
        var go = new GameObject("Hero");
        go.transform.position = at;
        go.transform.rotation = Quat.Euler(0, yaw, 0);
        var c = ThirdPersonRig.Assemble(go, options);
        c.groundMask = 1 << GroundLayer;
        return c;
    }

    /// <summary>A main camera at a position, looking along a yaw (degrees, 0 = +Z) and a pitch.</summary>
    public static Camera MainCamera(Vector3 at, float yaw, float pitch = 0f)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(at, Quat.Euler(pitch, yaw, 0));
        return go.AddComponent<Camera>();
    }

    /// <summary>The input system with the game's bindings, which the kit's default names match.</summary>
    public static InputSystem Input(GameHost host) => GameInput.Of(host);
}

static class KitSceneExtensions
{
    /// <summary>Gives the character the standard humanoid state machine.</summary>
    public static Animator WithAnimator(this ThirdPersonController c)
    {
        var a = c.gameObject.AddComponent<Animator>();
        a.runtimeAnimatorController = HumanoidAnimator.CreateDefault();
        return a;
    }

    public static float Yaw(this Transform t)
    {
        var f = t.forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }
}
