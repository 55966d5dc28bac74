using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Level;
using Hookline.Game.Vocabulary;
using Hookline.Kits.ThirdPerson;
using Hookline.Kits.Vehicles;

namespace Hookline.Game.Bot;

// The car: called up with 1 and C when the enemy is far, walked to and entered with F, driven along
// the navigation mesh with the same axes a player steers with, and left with F near the enemy.
public sealed partial class BotPlayer
{
    /// <summary>Enemies further than this are worth a car.</summary>
    public float driveDistance = 60f;
    /// <summary>Gets out this close to the enemy.</summary>
    public float leaveCarDistance = 40f;
    /// <summary>Gets out when the drive has not brought it this much nearer in <see cref="progressSeconds"/>.</summary>
    public float progressMetres = 6f;
    public float progressSeconds = 8f;

    readonly List<Vector3> route = new();
    double nextCall, nextF, noCarUntil, towardsCarSince = -1, nextCarPath, carStuckSince = -1, reverseUntil;
    int carStucks;
    double progressSince = -1;
    float progressBest;
    bool driving, chosen;
    float reverseThrottle = 1f;
    bool leaving;

    /// <summary>At the wheel (for the trace).</summary>
    public bool Driving => driving;

    /// <summary>The car to walk to now, calling one up when there is none near; null when it is not worth one.</summary>
    GameObject? CarToTake(GamePlayController c, Vector3 feet, float enemyDistance, double now)
    {
        if (enemyDistance < driveDistance || now < noCarUntil || c.PlayerVehicles.Length == 0) { towardsCarSince = -1; return null; }
        var car = c.PreviousCar;
        bool usable = car is not null && car.transform.up.Y > 0.7f && Vector3.Distance(car.transform.position, feet) < 30f
                      && Vector3.Distance(car.transform.position, target!.transform.position) > leaveCarDistance;
        if (!usable)
        {
            if (now >= nextCall)
            {
                // The free car's button, then CALL CAR, as a player would press them.
                if (!chosen || c.CurrentCarNo < 0) { input!.Tap(KeyCode.Alpha1); chosen = true; nextCall = now + 0.2; return null; }
                input!.Tap(KeyCode.C);
                nextCall = now + 4.0;
            }
            return null;
        }
        if (towardsCarSince < 0) towardsCarSince = now;
        // A car that cannot be reached in a while is given up for a while.
        if (now - towardsCarSince > 10.0) { noCarUntil = now + 20.0; towardsCarSince = -1; return null; }
        return car;
    }

    void Drive(VehicleDriver driver, double now)
    {
        driving = true;
        towardsCarSince = -1;
        var car = driver.currentVehicle!;
        var cc = car.GetComponent<CarController>();
        var pos = car.transform.position;
        var goal = target!.transform.position;
        float distance = Flat(goal - pos).Length();
        float speed = cc?.ForwardSpeed ?? 0f;
        State = "driving";
        input!.SetAxis(GameBindings.MouseX, 0f);
        input.SetAxis(GameBindings.MouseY, 0f);
        if (firing) { input.ReleaseButton(GameBindings.Fire1); firing = false; }

        // Along the street grid, crossing by crossing; the route is planned again now and then as the enemy moves.
        if (now >= nextCarPath || route.Count == 0)
        {
            if (controller!.playArea is { } area) area.Route(pos, goal, route);
            else route.Clear();
            if (route.Count == 0) route.Add(goal);
            nextCarPath = now + 3.0;
        }
        while (route.Count > 1 && Flat(route[0] - pos).Length() < 7f) route.RemoveAt(0);
        var next = route[0];
        float toNext = Flat(next - pos).Length();

        // Progress is along the route, whose first leg may well lead away from the enemy.
        float left = toNext + Flat(goal - route[^1]).Length();
        for (int i = 1; i < route.Count; i++) left += Flat(route[i] - route[i - 1]).Length();
        if (progressSince < 0 || left < progressBest - progressMetres) { progressSince = now; progressBest = left; carStucks = 0; }
        bool noWay = carStucks >= 4 || now - progressSince > progressSeconds;
        if (distance < leaveCarDistance || noWay)
        {
            if (!leaving) Log.Line($"Bot leaves the car {distance:0} m from {target.name}{(noWay ? ", getting nowhere" : "")}");
            leaving = true;
            // Brake to a stop, then out.
            input.SetAxis(GameBindings.Vertical, 0f);
            input.SetAxis(GameBindings.Horizontal, 0f);
            input.PressButton(GameBindings.Jump);
            if (MathF.Abs(speed) < 2f)
            {
                input.ReleaseButton(GameBindings.Jump);
                if (TapF(now))
                {
                    noCarUntil = now + (noWay ? 25.0 : 8.0);
                    carStucks = 0;
                    progressSince = -1;
                    leaving = false;
                }
            }
            return;
        }
        input.ReleaseButton(GameBindings.Jump);

        var local = car.transform.InverseTransformDirection(Flat(next - pos));
        float angle = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        float steer = Math.Clamp(angle / 25f, -1f, 1f);
        float wanted = MathF.Abs(angle) > 45f ? 6f : MathF.Abs(angle) > 20f ? 10f : 24f;
        // Slow for the turn at the crossing ahead.
        if (route.Count > 1 && toNext < 22f) wanted = MathF.Min(wanted, 9f);
        float throttle = speed < wanted ? 1f : 0f;
        if (speed > wanted + 5f) throttle = -1f; // brakes while going forward
        if (MathF.Abs(angle) > 110f && speed < 4f) { throttle = -1f; steer = -MathF.Sign(angle); } // back round

        // Not getting anywhere with the throttle open: go the other way a moment, steering the other way.
        if (now < reverseUntil) { throttle = -reverseThrottle; steer = -steer; }
        else if (throttle != 0f && MathF.Abs(speed) < 1f)
        {
            if (carStuckSince < 0) carStuckSince = now;
            else if (now - carStuckSince > 1.5) { reverseUntil = now + 1.3; reverseThrottle = MathF.Sign(throttle); carStuckSince = -1; carStucks++; }
        }
        else carStuckSince = -1;

        input.SetAxis(GameBindings.Vertical, throttle);
        input.SetAxis(GameBindings.Horizontal, steer);
        Goal = next;
    }

    static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>F once, then not again for a while: the car takes the key a frame later, and a second press would undo the first.</summary>
    bool TapF(double now)
    {
        if (now < nextF) return false;
        input!.Tap(KeyCode.F);
        nextF = now + 1.5;
        return true;
    }
}
