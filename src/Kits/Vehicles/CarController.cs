using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;

namespace Hookline.Kits.Vehicles;

/// <summary>One wheel of a <see cref="CarController"/>: where it hangs and what it does.</summary>
[Serializable]
public sealed class Wheel
{
    /// <summary>The top of the suspension, in the car's frame.</summary>
    public Vector3 mount;
    public float radius = 0.36f;
    public bool steers;
    public bool driven;
    /// <summary>The wheel's drawing, moved up and down and spun by the car.</summary>
    public Transform? visual;

    // State of the last physics step.
    public bool grounded { get; internal set; }
    public float compression { get; internal set; }
    public float load { get; internal set; }
    internal float spin;
}

/// <summary>
/// A drivable car on a rigid body with ray-cast wheels: each wheel is a spring and damper along the
/// car's down axis, with tyre grip across it, engine force on the driven wheels, brakes, steering of
/// the front wheels and a little downforce. The tyre forces act at the height of the centre of mass,
/// so hard turns lean the car on its springs but do not roll it over. Driven by <see cref="throttle"/>,
/// <see cref="steer"/> and <see cref="brake"/>, which it reads from the named axes while someone is at the wheel.
/// </summary>
public sealed class CarController : Behaviour
{
    public Wheel[] wheels = [];
    /// <summary>Suspension travel below the mount, before the wheel's radius.</summary>
    public float suspensionLength = 0.35f;
    /// <summary>Newtons per metre, each wheel.</summary>
    public float springStrength = 32000f;
    public float damperStrength = 4200f;
    /// <summary>Newtons at the driven wheels, all together.</summary>
    public float engineForce = 9000f;
    public float brakeForce = 14000f;
    public float maxSpeed = 28f;
    public float maxReverseSpeed = 8f;
    /// <summary>Degrees at standstill; less at speed, so a fast car does not spin.</summary>
    public float maxSteerAngle = 34f;
    public float steerAngleAtSpeed = 10f;
    /// <summary>Sideways force per metre per second of slip, per unit of load share (how hard the tyres bite).</summary>
    public float grip = 1.6f;
    /// <summary>Friction limit: the most a tyre holds, as a multiple of its load.</summary>
    public float friction = 1.3f;
    public float rollingResistance = 0.015f;
    /// <summary>Metres per second per second the engine holds the car back with the throttle let go, so it coasts to a stop.</summary>
    public float coastDeceleration = 3.6f;
    /// <summary>Newtons per (m/s)² pressing the car down.</summary>
    public float downforce = 3f;
    /// <summary>What the wheels stand on; the car's own layer should be left out.</summary>
    public int groundMask = Physics.DefaultRaycastLayers;

    /// <summary>Seconds on its side or roof, at a crawl, before the car is put back on its wheels.</summary>
    public float rightingDelay = 3f;

    public string throttleAxis = "Vertical", steerAxis = "Horizontal", brakeButton = "Jump";
    /// <summary>Read the axes; set while someone drives.</summary>
    public bool readInput;

    /// <summary>-1 (reverse) to 1 (full throttle).</summary>
    public float throttle;
    /// <summary>-1 (left) to 1 (right).</summary>
    public float steer;
    public bool brake;

    Rigidbody? rb;
    float capsized;

    public Rigidbody? Body => rb.Alive() ? rb : rb = GetComponent<Rigidbody>();
    /// <summary>Metres per second along the car's nose (negative in reverse).</summary>
    public float ForwardSpeed => Body is { } b ? Vector3.Dot(b.velocity, transform.forward) : 0f;
    public float SteerAngle { get; private set; }
    public int GroundedWheels { get; private set; }

    protected override void Update()
    {
        if (readInput)
        {
            throttle = Math.Clamp(Input.GetAxis(throttleAxis), -1f, 1f);
            steer = Math.Clamp(Input.GetAxis(steerAxis), -1f, 1f);
            brake = Input.GetButton(brakeButton);
        }
        PlaceWheels();
    }

    protected override void FixedUpdate()
    {
        var body = Body;
        if (body is null || body.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        var up = transform.up;
        var forward = transform.forward;
        var com = body.worldCenterOfMass;
        float speed = ForwardSpeed;
        float steerLimit = Mathf.Lerp(maxSteerAngle, steerAngleAtSpeed, Mathf.Clamp01(MathF.Abs(speed) / maxSpeed));
        SteerAngle = steer * steerLimit;

        int driven = 0, grounded = 0;
        foreach (var w in wheels) if (w.driven) driven++;
        float massShare = body.mass / Math.Max(1, wheels.Length);

        foreach (var w in wheels)
        {
            var mount = transform.TransformPoint(w.mount);
            w.grounded = Physics.Raycast(mount, -up, out var hit, suspensionLength + w.radius, groundMask);
            if (!w.grounded) { w.compression = 0f; w.load = 0f; continue; }
            grounded++;
            float compression = suspensionLength + w.radius - hit.distance;
            var pointVelocity = body.GetPointVelocity(hit.point);
            float along = Vector3.Dot(pointVelocity, up);
            float load = MathF.Max(0f, springStrength * compression - damperStrength * along);
            w.compression = compression;
            w.load = load;
            body.AddForceAtPosition(up * load, mount);

            // The tyre: forward and sideways in the ground's plane, turned by the steering.
            var wheelForward = w.steers ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, SteerAngle * Mathf.Deg2Rad)) : forward;
            wheelForward = Vector3.Normalize(wheelForward - hit.normal * Vector3.Dot(wheelForward, hit.normal));
            var wheelRight = Vector3.Cross(hit.normal, wheelForward);
            float slip = Vector3.Dot(pointVelocity, wheelRight);
            float roll = Vector3.Dot(pointVelocity, wheelForward);

            // Sideways: enough to cancel the slip within a step or two, up to what the load holds.
            float limit = friction * load;
            float side = Math.Clamp(-slip * grip * massShare / MathF.Max(dt, 1e-4f) * 0.5f, -limit, limit);

            float push = 0f;
            if (w.driven && driven > 0)
            {
                bool reversing = throttle < 0f && speed < 0.5f;
                if (throttle > 0f && speed < maxSpeed) push = throttle * engineForce / driven;
                else if (reversing && -speed < maxReverseSpeed) push = throttle * engineForce * 0.6f / driven;
                else if (MathF.Abs(throttle) < 0.01f)
                {
                    float share = body.mass / driven;
                    push = -MathF.Sign(roll) * MathF.Min(coastDeceleration * share, MathF.Abs(roll) * share / MathF.Max(dt, 1e-4f));
                }
            }
            bool braking = brake || (throttle < 0f && speed > 0.5f) || (throttle > 0f && speed < -0.5f);
            if (braking)
            {
                // Never more than stops the wheel's share of the car this step.
                float stop = MathF.Abs(roll) * massShare / MathF.Max(dt, 1e-4f);
                push = -MathF.Sign(roll) * MathF.Min(brakeForce / wheels.Length, stop);
            }
            push -= MathF.Sign(roll) * MathF.Min(rollingResistance * load, MathF.Abs(roll) * massShare / MathF.Max(dt, 1e-4f));
            push = Math.Clamp(push, -limit, limit);

            // At the height of the centre of mass: the tyres steer the car without levering it over.
            var at = hit.point + up * Vector3.Dot(com - hit.point, up);
            body.AddForceAtPosition(wheelRight * side + wheelForward * push, at);
            w.spin += roll / MathF.Max(0.05f, w.radius) * dt * Mathf.Rad2Deg;
        }
        GroundedWheels = grounded;
        if (grounded > 0)
        {
            float v2 = body.velocity.LengthSquared();
            body.AddForce(-up * downforce * v2);
        }
        Right(body, dt);
    }

    /// <summary>
    /// Back to how a freshly built car stands: nobody at the wheel, handbrake on, wheels straight and still, at rest.
    /// For a car put somewhere else instead of being built again; call it while the car is switched off.
    /// </summary>
    public void Park()
    {
        readInput = false;
        throttle = 0f;
        steer = 0f;
        brake = true;
        capsized = 0f;
        SteerAngle = 0f;
        GroundedWheels = 0;
        foreach (var w in wheels)
        {
            w.grounded = false;
            w.compression = 0f;
            w.load = 0f;
            w.spin = 0f;
            if (w.visual.Alive()) { w.visual!.localPosition = w.mount; w.visual.localRotation = Quaternion.Identity; }
        }
        if (Body is { } b)
        {
            b.velocity = Vector3.Zero;
            b.angularVelocity = Vector3.Zero;
        }
    }

    /// <summary>A car left on its side or roof is lifted back onto its wheels after a while, facing the same way.</summary>
    void Right(Rigidbody body, float dt)
    {
        bool over = transform.up.Y < 0.3f && body.velocity.Length() < 1.5f;
        capsized = over ? capsized + dt : 0f;
        if (capsized < rightingDelay) return;
        capsized = 0f;
        var f = transform.forward;
        float yaw = f.X * f.X + f.Z * f.Z > 1e-4f ? MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg : transform.eulerAngles.Y;
        var p = transform.position + Vector3.UnitY * 1.2f;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.position = p;
        body.rotation = Quat.Euler(0f, yaw, 0f);
        transform.SetPositionAndRotation(p, Quat.Euler(0f, yaw, 0f));
    }

    /// <summary>Puts each wheel's drawing where its spring holds it, turned by the steering and spun by the road.</summary>
    void PlaceWheels()
    {
        foreach (var w in wheels)
        {
            if (!w.visual.Alive()) continue;
            float drop = w.grounded ? suspensionLength - w.compression : suspensionLength;
            w.visual!.localPosition = w.mount - Vector3.UnitY * MathF.Max(0f, drop);
            var turn = w.steers ? Quat.Euler(0f, SteerAngle, 0f) : Quaternion.Identity;
            w.visual.localRotation = turn * Quat.Euler(Mathf.Repeat(w.spin, 360f), 0f, 0f);
        }
    }
}
