using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Navigation;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;
using Hookline.Kits.ThirdPerson;

namespace Hookline.Game.Bot;

// On foot: what the frame sees, then one short step after another (the way, the look, the legs, the
// gun, the rope, the check for being stuck), each reading the same view of the frame.
public sealed partial class BotPlayer
{
    double nextPath, nextHook, strafeFlip, grappleSince = -1, stuckCheck;
    Vector3 stuckFrom;
    int stuckCount;
    double roofSince = -1, nextHop;
    double unstickUntil;
    int strafe = 1;

    /// <summary>One frame on foot, as the steps see it.</summary>
    struct FootView
    {
        public double now;
        public Vector3 feet, aim, eye, goal;
        public float distance;
        public bool inSight, wantHook, stranded;
        /// <summary>In sight and within shooting range.</summary>
        public bool fighting;
        /// <summary>The car being walked to, if any.</summary>
        public GameObject? car;
        public Quenby_GrapplingHook? hook;
        public readonly bool Free => hook is { IsGrappling: false, IsGrappleHookedUp: false };
    }

    void OnFoot(GameObject player, ThirdPersonCamera cam, double now)
    {
        var f = See(player, cam, now);
        f.car = f.fighting ? null : CarToTake(controller!, f.feet, f.distance, now);
        f.goal = Way(f);
        if (f.car is not null && Vector3.Distance(f.feet, f.car.transform.position) < 3.8f) TapF(now);
        f.wantHook = WantsHook(f);
        f.stranded = Stranded(f);
        if (f.stranded && now >= nextHop) { input!.Tap(KeyCode.Space); nextHop = now + 1.2; }
        Turn(cam, f.eye, LookAt(f));
        Goal = f.goal;
        State = f.stranded ? "stranded" : f.car is not null ? "toCar" : f.inSight ? (f.fighting ? "fighting" : "closing") : "running";
        float forward = Walk(f);
        Shoot(f, cam);
        Rope(f, cam);
        Unstick(f, forward);
    }

    FootView See(GameObject player, ThirdPersonCamera cam, double now)
    {
        var f = new FootView { now = now, feet = player.transform.position, eye = cam.transform.position };
        f.aim = target!.transform.position + Vector3.UnitY * 1.2f;
        f.distance = Vector3.Distance(f.feet, target.transform.position);
        f.inSight = InSight(f.eye, f.aim);
        f.fighting = f.inSight && f.distance < shootRange;
        f.hook = player.GetComponent<Quenby_GrapplingHook>();
        return f;
    }

    /// <summary>Where to go: straight at the enemy when in sight, else the next corner of a path (to it or to the car).</summary>
    Vector3 Way(in FootView f)
    {
        var goal = f.car?.transform.position ?? target!.transform.position;
        if ((f.car is null && f.inSight) || NavMesh.Active is not { } mesh) return goal;
        if (f.now >= nextPath) { mesh.CalculatePath(f.feet, goal, path); nextPath = f.now + 0.5; }
        return NextCorner(f.feet, goal);
    }

    bool WantsHook(in FootView f) =>
        !f.inSight && f.car is null && f.Free && f.now >= nextHook && Vector3.Distance(f.feet, f.goal) > hookRun;

    /// <summary>Up on a roof for a while, or stuck up there: the street is where the enemies are.</summary>
    bool Stranded(in FootView f)
    {
        if (f.feet.Y > 2.5f && f.Free && !f.inSight) { if (roofSince < 0) roofSince = f.now; }
        else roofSince = -1;
        return f.feet.Y > 2.5f && f.Free && (stuckCount >= 2 || (roofSince >= 0 && f.now - roofSince > 3.0));
    }

    /// <summary>At the enemy when shooting, along the way otherwise: up at the facades when a hook would pay, down at a street off a roof.</summary>
    Vector3 LookAt(in FootView f)
    {
        if (f.stranded)
        {
            // Off the edge nearest a street, hopping over the parapet; no fall hurts.
            var street = controller!.playArea?.NearestStreetPoint(f.feet) ?? target!.transform.position;
            return street with { Y = f.feet.Y - 3f };
        }
        if (f.wantHook)
        {
            var flatGoal = (target!.transform.position - f.feet) with { Y = 0f };
            var ahead = flatGoal.LengthSquared() > 1e-4f ? Vector3.Normalize(flatGoal) : Vector3.UnitZ;
            return f.feet + ahead * 40f + Vector3.UnitY * 8f;
        }
        return f.inSight && f.distance < shootRange * 1.5f && f.car is null ? f.aim : f.goal + Vector3.UnitY * 1.4f;
    }

    /// <summary>Moves relative to the camera's heading; returns how hard it pushes forward.</summary>
    float Walk(in FootView f)
    {
        float forward = 0f, side = 0f;
        bool hurt = f.now < hurtUntil;
        if (!f.inSight || f.distance > keepAway || f.car is not null) forward = 1f;
        // Backs off out of the gunmen's reach (20 to 25 m), and away from whatever hurts it.
        else if (f.distance < keepAway * 0.85f || hurt) forward = -1f;
        if (f.now < unstickUntil) { forward = -0.6f; side = strafe; }
        else if (hurt || f.fighting)
        {
            if (f.now >= strafeFlip) { strafe = -strafe; strafeFlip = f.now + 0.7; }
            side = strafe * (hurt ? 1f : 0.5f);
        }
        input!.SetAxis(GameBindings.Vertical, forward);
        input.SetAxis(GameBindings.Horizontal, side);
        if ((forward > 0f && !f.inSight) || forward < 0f) input.Press(KeyCode.LeftShift); else input.Release(KeyCode.LeftShift);
        return forward;
    }

    void Shoot(in FootView f, ThirdPersonCamera cam)
    {
        bool shoot = f.fighting && AimedAt(cam, f.aim);
        if (shoot == firing) return;
        firing = shoot;
        if (shoot) input!.PressButton(GameBindings.Fire1); else input!.ReleaseButton(GameBindings.Fire1);
    }

    /// <summary>A long way ahead: hooks a facade along it and rides the rope, letting go after a few seconds or
    /// when the enemy comes into sight, as a player would. Stranded: hooks the street below.</summary>
    void Rope(in FootView f, ThirdPersonCamera cam)
    {
        if (f.wantHook && Facing(cam, f.goal) > 0.97f && AimsAt(cam, GameLayers.Building, 15f, 4f))
        {
            input!.Tap(KeyCode.E);
            nextHook = f.now + 5.0;
        }
        else if (f.stranded && AimsAt(cam, GameLayers.Ground, 8f, float.NegativeInfinity))
        {
            input!.Tap(KeyCode.E);
            stuckCount = 0;
        }
        if (f.hook is { IsGrappling: true } || f.hook is { IsGrappleHookedUp: true })
        {
            if (grappleSince < 0) grappleSince = f.now;
            if (f.now - grappleSince > 3.0 || f.fighting) { input!.Tap(KeyCode.E); grappleSince = f.now + 10; }
        }
        else grappleSince = -1;
    }

    /// <summary>Not getting anywhere for a while: hops and sidesteps out of it.</summary>
    void Unstick(in FootView f, float forward)
    {
        if (f.now < stuckCheck) return;
        if (forward != 0f && Vector3.Distance(f.feet, stuckFrom) < 1f && f.hook is not { IsGrappling: true })
        {
            input!.Tap(KeyCode.Space);
            strafe = -strafe;
            unstickUntil = f.now + 1.0;
            stuckCount++;
        }
        else stuckCount = 0;
        stuckFrom = f.feet;
        stuckCheck = f.now + 2.5;
    }
}
