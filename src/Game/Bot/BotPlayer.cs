using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Navigation;
using Hookline.Engine.Physics;
using Hookline.Engine.UI;
using Hookline.Game.AI;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Bot;

/// <summary>
/// Plays the running level through the same input a person gives: clicks the first level's OK and
/// GOT IT, picks the nearest living enemy, runs to it along the navigation mesh (throwing the hook at
/// the street ahead when the way is long and straight), turns the camera onto it with the look axes,
/// shoots while it is in sight, and strafes back and forth while it is being hurt.
/// </summary>
public sealed class BotPlayer : Behaviour
{
    public GamePlayController? controller;
    /// <summary>Shoots from this close when the enemy is in sight.</summary>
    public float shootRange = 22f;
    /// <summary>Stops closing in here (melee enemies hit at about 2 m).</summary>
    public float keepAway = 7f;
    /// <summary>A straight run longer than this is worth a hook.</summary>
    public float hookRun = 35f;

    InputInjector? input;
    AIManager? target;
    readonly NavMeshPath path = new();
    double nextPath, nextHook, hurtUntil, strafeFlip, grappleSince = -1, stuckCheck;
    Vector3 stuckFrom;
    int stuckCount;
    double unstickUntil;
    float lastHealth = float.NaN;
    int strafe = 1;
    bool firing;

    public AIManager? Target => target.Alive() ? target : null;
    /// <summary>What the bot is doing, for the trace.</summary>
    public string State { get; private set; } = "idle";
    public Vector3 Goal { get; private set; }
    public int PathCorners => path.cornerCount;

    protected override void Start() => input = GameHost.Current?.GetSystem<InputSystem>().Injected;

    /// <summary>What the bot makes of this frame: where it is, where it goes, and what it can do.</summary>
    struct View
    {
        public double Now;
        public ThirdPersonCamera Cam;
        public Quenby_GrapplingHook? Hook;
        public Vector3 Feet, Aim, Eye, Goal;
        public float Distance;
        public bool InSight, WantHook, Stranded;
    }

    protected override void Update()
    {
        if (input is null || !controller.Alive()) return;
        if (ClickHelp() || !See(out var v)) { Idle(); return; }
        Look(v);
        Goal = v.Goal;
        State = v.Stranded ? "stranded" : v.InSight ? (v.Distance < shootRange ? "fighting" : "closing") : "running";
        float forward = Move(v);
        Shoot(v);
        Hook(v);
        Unstick(v, forward);
    }

    /// <summary>Reads the level: false while there is nothing to play (paused, ended, dead, no enemy left).</summary>
    bool See(out View v)
    {
        v = default;
        var c = controller!;
        var player = c.Player;
        if (player is null || !player.activeInHierarchy || c.LevelEnded || Time.timeScale == 0f) return false;
        var health = player.GetComponent<ThirdPersonHealth>();
        if (health is null || health.isDead) return false;
        var cam = c.thirdPersonCamera?.GetComponent<ThirdPersonCamera>();
        if (cam is null) return false;

        double now = Time.unscaledTimeAsDouble;
        if (!float.IsNaN(lastHealth) && health.currentHealth < lastHealth) hurtUntil = now + 1.5;
        lastHealth = health.currentHealth;

        if (!Target?.IsAlive ?? true) target = Nearest(player.transform.position);
        if (target is null) return false;

        v.Now = now;
        v.Cam = cam;
        v.Feet = player.transform.position;
        v.Aim = target.transform.position + Vector3.UnitY * 1.2f;
        v.Distance = Vector3.Distance(v.Feet, target.transform.position);
        v.Eye = cam.transform.position;
        v.InSight = InSight(v.Eye, v.Aim);

        // Where to go: straight at it when in sight, else the next corner of a path.
        v.Goal = target.transform.position;
        if (!v.InSight && NavMesh.Active is { } mesh)
        {
            if (now >= nextPath) { mesh.CalculatePath(v.Feet, v.Goal, path); nextPath = now + 0.5; }
            v.Goal = NextCorner(v.Feet, v.Goal);
        }

        var hook = player.GetComponent<Quenby_GrapplingHook>();
        v.Hook = hook;
        v.WantHook = !v.InSight && hook is { IsGrappling: false, IsGrappleHookedUp: false } && now >= nextHook
                     && Vector3.Distance(v.Feet, v.Goal) > hookRun;
        // Stranded on a roof (no path from up there): hook the street below, towards the enemy.
        v.Stranded = v.Feet.Y > 2.5f && stuckCount >= 2 && hook is { IsGrappling: false, IsGrappleHookedUp: false };
        return true;
    }

    /// <summary>At the enemy when shooting, along the way otherwise (up at the facades when a hook would pay).</summary>
    void Look(in View v)
    {
        var look = v.InSight && v.Distance < shootRange * 1.5f ? v.Aim : v.Goal + Vector3.UnitY * 1.4f;
        var flatGoal = (target!.transform.position - v.Feet) with { Y = 0f };
        var ahead = flatGoal.LengthSquared() > 1e-4f ? Vector3.Normalize(flatGoal) : Vector3.UnitZ;
        if (v.WantHook) look = v.Feet + ahead * 40f + Vector3.UnitY * 8f;
        Turn(v.Cam, v.Eye, look);
        if (v.Stranded)
        {
            // Look down over the edge and sweep round until the street is in the mark.
            float s = MathF.Max(0.01f, v.Cam.sensitivity);
            input!.SetAxis(GameBindings.MouseX, 5f / s);
            input.SetAxis(GameBindings.MouseY, -Math.Clamp((40f - v.Cam.pitch) * 0.35f, -12f, 12f) / s * (v.Cam.invertY ? -1f : 1f));
        }
    }

    /// <summary>Runs, closes in, keeps its distance or backs out, relative to the camera's heading; returns the forward push.</summary>
    float Move(in View v)
    {
        float forward = 0f, side = 0f;
        if (!v.InSight || v.Distance > keepAway) forward = 1f;
        else if (v.Distance < keepAway * 0.6f) forward = -1f;
        if (v.Now < unstickUntil) { forward = -0.6f; side = strafe; }
        bool hurt = v.Now < hurtUntil;
        if (v.Now >= unstickUntil && (hurt || (v.InSight && v.Distance < shootRange)))
        {
            if (v.Now >= strafeFlip) { strafe = -strafe; strafeFlip = v.Now + 0.7; }
            side = strafe * (hurt ? 1f : 0.5f);
        }
        input!.SetAxis(GameBindings.Vertical, forward);
        input.SetAxis(GameBindings.Horizontal, side);
        if (forward > 0f && !v.InSight) input.Press(KeyCode.LeftShift); else input.Release(KeyCode.LeftShift);
        return forward;
    }

    /// <summary>Holds the fire button while the enemy is in sight, in range and in the mark.</summary>
    void Shoot(in View v)
    {
        bool shoot = v.InSight && v.Distance < shootRange && AimedAt(v.Cam, v.Aim);
        if (shoot == firing) return;
        firing = shoot;
        if (shoot) input!.PressButton(GameBindings.Fire1); else input!.ReleaseButton(GameBindings.Fire1);
    }

    /// <summary>
    /// A long way ahead: hooks a facade along it and rides the rope; lets go after a few seconds or when
    /// the enemy comes into sight, as a player would. Stranded: hooks the street below.
    /// </summary>
    void Hook(in View v)
    {
        if (v.WantHook && Facing(v.Cam, v.Goal) > 0.97f && AimsAt(v.Cam, GameLayers.Building, 15f, 4f))
        {
            input!.Tap(KeyCode.E);
            nextHook = v.Now + 5.0;
        }
        else if (v.Stranded && AimsAt(v.Cam, GameLayers.Ground, 8f, float.NegativeInfinity))
        {
            input!.Tap(KeyCode.E);
            stuckCount = 0;
        }
        if (v.Hook is { IsGrappling: true } || v.Hook is { IsGrappleHookedUp: true })
        {
            if (grappleSince < 0) grappleSince = v.Now;
            if (v.Now - grappleSince > 3.0 || (v.InSight && v.Distance < shootRange)) { input!.Tap(KeyCode.E); grappleSince = v.Now + 10; }
        }
        else grappleSince = -1;
    }

    /// <summary>Not getting anywhere for a while: hops and sidesteps out of it.</summary>
    void Unstick(in View v, float forward)
    {
        if (v.Now < stuckCheck) return;
        if (forward != 0f && Vector3.Distance(v.Feet, stuckFrom) < 1f && v.Hook is not { IsGrappling: true })
        {
            input!.Tap(KeyCode.Space);
            strafe = -strafe;
            unstickUntil = v.Now + 1.0;
            stuckCount++;
        }
        else stuckCount = 0;
        stuckFrom = v.Feet;
        stuckCheck = v.Now + 2.5;
    }

    /// <summary>The screen's centre points at something on that layer, at a distance worth a rope and above a height.</summary>
    static bool AimsAt(ThirdPersonCamera cam, int layer, float minDistance, float minHeight)
    {
        var t = cam.transform;
        if (!Physics.Raycast(t.position, t.forward, out var hit, 90f, ThirdPersonShooter.DefaultShootMask)) return false;
        return hit.distance > minDistance && hit.collider.gameObject.layer == layer && hit.point.Y > minHeight
               && !hit.collider.CompareTag(GameTags.Grass);
    }


    void Idle()
    {
        State = "idle";
        if (input is null) return;
        input.SetAxis(GameBindings.Vertical, 0f);
        input.SetAxis(GameBindings.Horizontal, 0f);
        input.SetAxis(GameBindings.MouseX, 0f);
        input.SetAxis(GameBindings.MouseY, 0f);
        input.Release(KeyCode.LeftShift);
        if (firing) { input.ReleaseButton(GameBindings.Fire1); firing = false; }
    }

    /// <summary>Which of the character's controls are on (for the trace).</summary>
    public string Controls()
    {
        var p = controller.Alive() ? controller!.Player : null;
        if (p is null) return "";
        var tc = p.GetComponent<ThirdPersonController>();
        var ti = p.GetComponent<ThirdPersonInput>();
        var rb = p.GetComponent<Rigidbody>();
        var h = p.GetComponent<Quenby_GrapplingHook>();
        return $"controller {tc?.enabled} input {ti?.enabled} kinematic {rb?.isKinematic} sleeping {rb?.IsSleeping()} grounded {tc?.isGrounded} v {rb?.velocity} hookPulling {h?.IsPulling} vehicle {h?.IsRopeThrownToVehicle} braking {h?.IsBraking}";
    }

    static readonly string[] HelpButtons = ["OkBtn", "GotItBtn"];
    /// <summary>Real seconds a help button is left to the player (a scripted Enter or the pad's A) before the bot clicks it.</summary>
    public float helpPatience = 3f;
    GameObject? helpShown;
    double helpSince;

    /// <summary>Clicks the first level's help buttons where they are on the screen, as a player would.</summary>
    bool ClickHelp()
    {
        foreach (var name in HelpButtons)
        {
            var go = GameObject.Find(name);
            if (go is null || !go.activeInHierarchy) continue;
            if (go != helpShown) { helpShown = go; helpSince = Time.realtimeSinceStartup; }
            if (go.GetComponent<RectTransform>() is { } rt && Time.frameCount % 20 == 0 && Time.realtimeSinceStartup - helpSince >= helpPatience)
                input!.Click(rt.screenRect.center);
            return true;
        }
        return false;
    }

    static AIManager? Nearest(Vector3 from)
    {
        AIManager? best = null;
        float bestD = float.MaxValue;
        foreach (var a in GameObject.FindObjectsOfType<AIManager>())
        {
            if (!a.IsAlive) continue;
            float d = Vector3.DistanceSquared(a.transform.position, from);
            if (d < bestD) { bestD = d; best = a; }
        }
        return best;
    }

    bool InSight(Vector3 eye, Vector3 aim)
    {
        var d = aim - eye;
        float len = d.Length();
        if (len < 0.1f) return true;
        if (!Physics.Raycast(eye, d / len, out var hit, len + 1f, ThirdPersonShooter.DefaultShootMask)) return true;
        return hit.collider.transform.IsChildOf(target!.transform.root) || hit.distance > len - 0.6f;
    }

    Vector3 NextCorner(Vector3 feet, Vector3 fallback)
    {
        var corners = path.Corners;
        // The first corner is where the path starts (the mesh under the character): head for the next.
        for (int i = 1; i < corners.Length; i++)
        {
            var flat = corners[i] - feet;
            flat.Y = 0f;
            if (flat.Length() > 0.6f) return corners[i];
        }
        return fallback;
    }

    /// <summary>Moves the look axes so the camera turns towards the point within a few frames.</summary>
    void Turn(ThirdPersonCamera cam, Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg;
        float dYaw = Mathf.DeltaAngle(cam.yaw, yaw);
        float dPitch = pitch - cam.pitch;
        float s = MathF.Max(0.01f, cam.sensitivity);
        // A third of the way a frame, at most a turn of 12 degrees.
        input!.SetAxis(GameBindings.MouseX, Math.Clamp(dYaw * 0.35f, -12f, 12f) / s);
        input.SetAxis(GameBindings.MouseY, -Math.Clamp(dPitch * 0.35f, -12f, 12f) / s * (cam.invertY ? -1f : 1f));
    }

    static bool AimedAt(ThirdPersonCamera cam, Vector3 point)
    {
        var d = Vector3.Normalize(point - cam.transform.position);
        return Vector3.Dot(d, cam.transform.forward) > 0.995f;
    }

    static float Facing(ThirdPersonCamera cam, Vector3 point)
    {
        var d = point - cam.transform.position;
        d.Y = 0f;
        var f = cam.transform.forward;
        f.Y = 0f;
        if (d.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-4f) return 0f;
        return Vector3.Dot(Vector3.Normalize(d), Vector3.Normalize(f));
    }
}

/// <summary>The bot's state under "bot" in the trace.</summary>
public sealed class BotTrace : TraceFieldBehaviour
{
    public BotPlayer? bot;
    protected override string TraceName => "bot";
    protected override object? TraceValue()
    {
        if (!bot.Alive()) return null;
        var g = bot!.Goal;
        return new Dictionary<string, object?>
        {
            ["state"] = bot.State,
            ["goal"] = new[] { Math.Round(g.X, 1), Math.Round(g.Y, 1), Math.Round(g.Z, 1) },
            ["pathCorners"] = bot.PathCorners,
            ["target"] = bot.Target?.name,
            ["controls"] = bot.Controls(),
        };
    }
}
