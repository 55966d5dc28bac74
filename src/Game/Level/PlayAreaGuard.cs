using System.Collections;
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Physics;
using Hookline.Engine.UI;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.ThirdPerson.Climbing;

namespace Hookline.Game.Level;

/// <summary>
/// Brings the player's character and car back when they leave the <see cref="PlayArea"/> (over the edge
/// of the city or through its ground): after <see cref="returnDelay"/> outside, the screen fades to
/// <see cref="fade"/>, the thing is put on the nearest street point, and the screen fades back.
/// </summary>
public sealed class PlayAreaGuard : Behaviour
{
    public GamePlayController? controller;
    public PlayArea? area;
    /// <summary>A full-screen image whose alpha is raised for the move (none headless is fine).</summary>
    public Image? fade;
    public float returnDelay = 0.75f;
    /// <summary>Seconds of real time for each half of the fade.</summary>
    public float fadeTime = 0.25f;

    double playerOutSince = -1, carOutSince = -1;
    bool returning;

    /// <summary>How many times the character or its car has been brought back this level.</summary>
    public int Returned { get; private set; }

    protected override void Update()
    {
        if (!controller.Alive() || !area.Alive() || returning) return;
        double now = Time.timeAsDouble;
        var player = controller!.Player;
        if (player is not null && player.activeInHierarchy && !IsDead(player) && Outside(player.transform.position, ref playerOutSince, now))
            StartCoroutine(Return(player, isCar: false));
        else if (Car() is { } car && Outside(car.transform.position, ref carOutSince, now))
            StartCoroutine(Return(car, isCar: true));
    }

    bool Outside(Vector3 p, ref double since, double now)
    {
        if (area!.Holds(p)) { since = -1; return false; }
        if (since < 0) since = now;
        return now - since >= returnDelay;
    }

    static bool IsDead(GameObject player) => player.GetComponent<ThirdPersonHealth>() is { isDead: true };

    /// <summary>The car the character drives, else the one it called up last.</summary>
    GameObject? Car()
    {
        var driving = controller!.Player?.GetComponent<VehicleDriver>()?.currentVehicle;
        return driving.Alive() ? driving : controller.PreviousCar;
    }

    IEnumerator Return(GameObject thing, bool isCar)
    {
        returning = true;
        yield return Fade(0f, 1f);
        if (thing.Alive())
        {
            var to = area!.NearestStreetPoint(thing.transform.position);
            if (isCar) PutCar(thing, to); else PutCharacter(thing, to);
            Returned++;
            Log.Line($"Brought the {(isCar ? "car" : "character")} back into the city at {to}");
        }
        playerOutSince = carOutSince = -1;
        yield return Fade(1f, 0f);
        returning = false;
    }

    IEnumerator Fade(float from, float to)
    {
        if (!fade.Alive()) yield break;
        fade!.gameObject.SetActive(true);
        for (float t = 0f; t < fadeTime; t += Time.unscaledDeltaTime)
        {
            SetAlpha(Mathf.Lerp(from, to, t / fadeTime));
            yield return null;
        }
        SetAlpha(to);
        if (to <= 0f) fade.gameObject.SetActive(false);
    }

    void SetAlpha(float a)
    {
        var c = fade!.color;
        fade.color = new Color(c.r, c.g, c.b, a);
    }

    static void PutCharacter(GameObject player, Vector3 at)
    {
        player.GetComponent<Quenby_GrapplingHook>()?.DropRope();
        if (player.GetComponent<FreeClimb>() is { playerClimbed: true } climb) climb.ExitClimb();
        var p = at + Vector3.UnitY * 0.1f;
        player.transform.position = p;
        if (player.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.position = p;
        }
    }

    static void PutCar(GameObject car, Vector3 at)
    {
        var f = car.transform.forward;
        float yaw = f.X * f.X + f.Z * f.Z > 1e-4f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : 0f;
        var p = at + Vector3.UnitY * 0.3f;
        var rot = Quat.Euler(0f, yaw, 0f);
        car.transform.SetPositionAndRotation(p, rot);
        if (car.GetComponent<Rigidbody>() is { } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.position = p;
            rb.rotation = rot;
        }
    }
}
