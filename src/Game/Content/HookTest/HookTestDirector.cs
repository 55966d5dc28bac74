using Hookline.Kits.ThirdPerson;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Content.City;
using Hookline.Game.Level;
using Hookline.Kits.ThirdPerson.Climbing;

namespace Hookline.Game.Content.HookTest;

/// <summary>
/// Runs the hook test: finishes the scene once the city is awake, and Tab hands the controls between the character and the rope capsule (the camera follows
/// whichever is played), and the trace gets the site under "hookTest".
/// </summary>
public sealed class HookTestDirector : Behaviour
{
    public const string TraceName = "hookTest";
    public KeyCode switchKey = KeyCode.Tab;

    public CityScene? city;
    /// <summary>The character the scene plays.</summary>
    public int characterIndex;
    public HookTestSite? site;
    public GameObject? character;
    public GameObject? capsule;
    public GameObject? car;
    public ThirdPersonCamera? cameraFollow;

    Func<object?>? source;
    GameHost? host;

    /// <summary>The rope capsule has the controls.</summary>
    public bool playingCapsule { get; private set; }

    protected override void Awake()
    {
        city ??= CityScene.Current;
        if (city is not null && site is null) HookTestScene.Populate(this);
        host = GameHost.Current;
        source = Snapshot;
        TraceFields.Set(TraceName, source);
    }

    protected override void OnDestroy()
    {
        if (source is not null) TraceFields.Remove(TraceName, source);
    }

    object? Snapshot()
    {
        if (!this.Alive() || GameHost.Current != host)
        {
            // The host ended without unloading the scene.
            if (source is not null) TraceFields.Remove(TraceName, source);
            return null;
        }
        if (site is null) return null;
        static double[] V(System.Numerics.Vector3 v) => new[] { Math.Round(v.X, 3), Math.Round(v.Y, 3), Math.Round(v.Z, 3) };
        return new Dictionary<string, object?>
        {
            ["aimPoint"] = V(site.AimPoint),
            ["faceNormal"] = V(site.FaceNormal),
            ["climbSpot"] = V(site.ClimbSpot),
            ["car"] = car.Alive() ? V(car!.transform.position) : null,
            ["capsule"] = playingCapsule,
        };
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(switchKey)) Switch(!playingCapsule);
    }

    /// <summary>Gives the controls to the capsule (true) or back to the character; not in the middle of a throw or a climb.</summary>
    public void Switch(bool toCapsule)
    {
        if (toCapsule == playingCapsule || !character.Alive() || !capsule.Alive()) return;
        var hook = character!.GetComponent<Quenby_GrapplingHook>();
        var climb = character.GetComponent<FreeClimb>();
        if (toCapsule && (hook is { IsGrappling: true } or { IsGrappleHookedUp: true } || climb is { playerClimbed: true })) return;

        playingCapsule = toCapsule;
        if (character.GetComponent<ThirdPersonInput>() is { } input) input.enabled = !toCapsule;
        if (character.GetComponent<ThirdPersonShooter>() is { } gun) gun.readInput = !toCapsule;
        if (hook is not null)
        {
            hook.enabled = !toCapsule;
            // The capsule's rope flies straight ahead, not at the screen's centre: no aiming marks for it.
            hook.SetGrappleCrosshair(!toCapsule);
            if (toCapsule) hook.crossHairSpinningPart?.gameObject.SetActive(false);
        }
        if (climb is not null) climb.enabled = !toCapsule;
        if (capsule!.GetComponent<PlayerController>() is { } rope) rope.enabled = toCapsule;
        if (cameraFollow.Alive())
        {
            cameraFollow!.target = toCapsule ? capsule.transform : character.transform;
            cameraFollow.height = toCapsule ? 0.7f : HookTestSite.CameraHeight;
            cameraFollow.SnapBehindTarget();
        }
    }
}
