using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Kits.Vehicles;

/// <summary>A chase camera: behind and above the car, swinging round after it with a little lag.</summary>
public sealed class CarCamera : Behaviour
{
    public Transform? target;
    public float distance = 8f;
    public float height = 3.2f;
    public float lookHeight = 1.2f;
    /// <summary>How quickly the camera swings round behind the car (per second).</summary>
    public float follow = 4f;

    float yaw = float.NaN;

    /// <summary>Puts the camera straight behind the target.</summary>
    public void Snap() { yaw = float.NaN; LateUpdate(); }

    protected override void LateUpdate()
    {
        if (!target.Alive()) return;
        var f = target!.forward;
        f.Y = 0f;
        float targetYaw = f.LengthSquared() > 1e-6f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        float dt = Time.unscaledDeltaTime;
        yaw = float.IsNaN(yaw) ? targetYaw : yaw + Mathf.DeltaAngle(yaw, targetYaw) * Mathf.Clamp01(follow * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, Quat.Euler(0f, yaw, 0f));
        var p = target.position;
        var eye = p + back * distance + Vector3.UnitY * height;
        transform.position = eye;
        transform.LookAt(p + Vector3.UnitY * lookHeight);
    }
}
