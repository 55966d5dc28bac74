using System.Numerics;
using Hookline.Engine.Animation;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Kits.Characters;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// How fast an agent really moves over the ground, whoever moves it (its navigation agent or its
/// straight-line steps): fed to the humanoid's "Speed", so the locomotion an attack or a flinch fades
/// back into shows the agent's own pace, and read by the trace with the agent's height above the ground.
/// </summary>
public sealed class AgentGait : Behaviour
{
    /// <summary>Seconds over which the measured speed settles (a frame's jitter must not flicker the legs).</summary>
    public const float Smoothing = 0.15f;
    /// <summary>Highest the feet may be above the ground and still count as standing on it.</summary>
    public const float GroundedHeight = 0.3f;
    const float ProbeUp = 0.5f, ProbeDown = 20f;

    Vector3 last;
    bool measured;
    Animator? anim;
    bool hasSpeed;

    /// <summary>Metres per second along the ground, smoothed.</summary>
    public float speed { get; private set; }

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        hasSpeed = anim?.runtimeAnimatorController?.FindParameter(HumanoidAnimator.SpeedParam) is not null;
        last = transform.position;
        measured = true;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        var p = transform.position;
        if (!measured || dt <= 0f) { last = p; measured = true; return; }
        var d = p - last;
        last = p;
        float now = new Vector2(d.X, d.Z).Length() / dt;
        speed += (now - speed) * MathF.Min(1f, dt / Smoothing);
        if (speed < 0.01f) speed = 0f;
        if (hasSpeed && anim.Alive()) anim!.SetFloat(HumanoidAnimator.SpeedParam, speed);
    }

    /// <summary>Metres from the feet down to the first solid thing under them (null over nothing).</summary>
    public float? HeightAboveGround()
    {
        var feet = transform.position;
        var hits = Physics.RaycastAll(feet + Vector3.UnitY * ProbeUp, -Vector3.UnitY, ProbeUp + ProbeDown);
        float? best = null;
        foreach (var h in hits)
        {
            if (!h.collider.Alive() || h.collider.transform.IsChildOf(transform)) continue;
            if (h.collider.gameObject.layer is GameLayers.Enemy or GameLayers.Player or GameLayers.Projectile) continue;
            float height = feet.Y - h.point.Y;
            if (best is null || height < best) best = height;
        }
        return best;
    }

    public bool grounded => HeightAboveGround() is { } h && h <= GroundedHeight;
}
