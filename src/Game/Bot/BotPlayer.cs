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
/// the street ahead when the way is long and straight, calling a car and driving when it is far),
/// turns the camera onto it with the look axes, shoots while it is in sight, and strafes back and
/// forth while it is being hurt. In a career it presses NEXT or RETRY on the panel (BotCareer.cs).
/// </summary>
public sealed partial class BotPlayer : Behaviour
{
    public GamePlayController? controller;
    /// <summary>Shoots from this close when the enemy is in sight.</summary>
    public float shootRange = 34f;
    /// <summary>Stops closing in here: just outside what an enemy notices (28 m), so it shoots first and from out of reach.</summary>
    public float keepAway = 29f;
    /// <summary>A straight run longer than this is worth a hook.</summary>
    public float hookRun = 35f;

    InputInjector? input;
    AIManager? target;
    readonly NavMeshPath path = new();
    double hurtUntil;
    float lastHealth = float.NaN;
    bool firing;

    public AIManager? Target => target.Alive() ? target : null;
    /// <summary>What the bot is doing, for the trace.</summary>
    public string State { get; private set; } = "idle";
    public Vector3 Goal { get; private set; }
    public int PathCorners => path.cornerCount;

    protected override void Start() => input = GameHost.Current?.GetSystem<InputSystem>().Injected;

    /// <summary>What the bot does this frame, tried in this order.</summary>
    enum Step
    {
        /// <summary>A help button is up: leave it to the player a moment, then click it.</summary>
        Help,
        /// <summary>The level is over: NEXT or RETRY on its panel.</summary>
        Panel,
        /// <summary>Nothing to play: paused, dead, no character, no enemy left.</summary>
        Wait,
        /// <summary>At the wheel.</summary>
        Drive,
        /// <summary>On foot: to the enemy or to a car, fighting, off a roof, out of a corner.</summary>
        OnFoot,
    }

    protected override void Update()
    {
        if (input is null || !controller.Alive()) return;
        switch (NextStep(out var player, out var cam, out var now))
        {
            case Step.Panel: Idle(); PlayOn(controller!); break;
            case Step.Drive: Drive(player!.GetComponent<VehicleDriver>()!, now); break;
            case Step.OnFoot: OnFoot(player!, cam!, now); break;
            default: Idle(); break;
        }
    }

    /// <summary>Picks this frame's step, keeping track of the hurt and of the enemy on the way.</summary>
    Step NextStep(out GameObject? player, out ThirdPersonCamera? cam, out double now)
    {
        player = null;
        cam = null;
        now = 0;
        if (ClickHelp()) return Step.Help;
        var c = controller!;
        if (c.LevelEnded) return Step.Panel;
        player = c.Player;
        if (player is null || Time.timeScale == 0f) return Step.Wait;
        var health = player.GetComponent<ThirdPersonHealth>();
        if (health is null || health.isDead) return Step.Wait;
        cam = c.thirdPersonCamera?.GetComponent<ThirdPersonCamera>();
        if (cam is null) return Step.Wait;

        now = Time.unscaledTimeAsDouble;
        if (!float.IsNaN(lastHealth) && health.currentHealth < lastHealth) hurtUntil = now + 1.5;
        lastHealth = health.currentHealth;

        var driver = player.GetComponent<VehicleDriver>();
        var from = driver is { isDriving: true, currentVehicle: { } driven } ? driven.transform.position : player.transform.position;
        if (!Target?.IsAlive ?? true) target = Nearest(from);
        if (target is null) return Step.Wait;

        if (driver is { isDriving: true }) return Step.Drive;
        driving = false;
        return player.activeInHierarchy ? Step.OnFoot : Step.Wait;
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
        input.ReleaseButton(GameBindings.Jump);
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

    readonly List<AIManager> agents = new();

    AIManager? Nearest(Vector3 from)
    {
        AIManager? best = null;
        float bestD = float.MaxValue;
        GameObject.FindObjectsOfType(agents);
        foreach (var a in agents)
        {
            if (!a.IsAlive) continue;
            float d = Vector3.DistanceSquared(a.transform.position, from);
            if (d < bestD) { bestD = d; best = a; }
        }
        agents.Clear();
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

    /// <summary>The screen's centre is within a body's width of the point (the gun's ray has no spread).</summary>
    static bool AimedAt(ThirdPersonCamera cam, Vector3 point)
    {
        var to = point - cam.transform.position;
        float d = to.Length();
        if (d < 1e-3f) return true;
        float miss = Vector3.Cross(to / d, cam.transform.forward).Length() * d;
        return Vector3.Dot(to, cam.transform.forward) > 0f && miss < MathF.Min(0.35f, d * 0.1f);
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
            ["driving"] = bot.Driving,
            ["levelsWon"] = BotRecord.Current.levelsWon,
            ["controls"] = bot.Controls(),
        };
    }
}
