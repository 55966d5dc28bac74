/*
 * Splits the character's work between frame and physics steps: Update reads the rope and jump
 * buttons, FixedUpdate applies the extra downward pull and the walking push. Both depend on the
 * ground state, which collision callbacks set from contacts on the ground layer and which a held
 * rope overrides. SetGrounded is where that state changes, switching drag and extra gravity along
 * with it. The rope lives in two fields that change together in Update, the end point and the
 * joint.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Level;

/// <summary>
/// A simple rigid-body character for scenes: walks on the ground with the sticks, jumps, and swings
/// on a rope shot straight ahead, the rope being a soft 5-unit distance limit to the point hit.
/// </summary>
public sealed class PlayerController : Behaviour, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
{
    public Transform? arm;
    public LineRenderer? web;
    public float walkSpeed = 1f;
    public float jumpHeight = 1f;
    public float jumpGravity = 1f;

    Rigidbody? rb;
    /// <summary>
    /// World position of the rope's far end; zero doubles as "no rope", which is what Update tests.
    /// </summary>
    Vector3 endPoint;
    Vector3 spawnPoint;
    ConfigurableJoint? joint;
    /// <summary>
    /// 1 is on the ground and 2 is in the air; it stays 0 until the first SetGrounded call, so
    /// Start's call with 2 is not skipped as unchanged.
    /// </summary>
    int grounded;
    float gravity;
    float defaultDrag;

    // Read-only views for tests and the debug overlay.
    public int Grounded => grounded;
    public float ExtraGravity => gravity;
    public Vector3 EndPoint => endPoint;
    public ConfigurableJoint? Joint => joint.Alive() ? joint : null;

    protected override void Awake()
    {
        spawnPoint = transform.position;
        rb = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        if (web is not null) web.positionCount = 0;
        // Must be read before SetGrounded(2), which overwrites the body's drag with 0.1.
        if (rb is not null) defaultDrag = rb.drag;
        SetGrounded(2);
    }

    void SetGrounded(int state)
    {
        if (state == grounded) return;
        grounded = state;
        if (state == 1)
        {
            gravity = 1f;
            if (rb is not null) rb.drag = defaultDrag;
        }
        else
        {
            gravity = jumpGravity;
            if (rb is not null) rb.drag = 0.1f;
        }
    }

    protected override void Update()
    {
        if (Input.GetButtonDown(GameBindings.Fire1)
            && Physics.Raycast(transform.position, transform.forward, out var hit, float.PositiveInfinity, Physics.AllLayers))
        {
            // Pulled back 0.02 units along the aim, so the end sits just in front of the surface.
            endPoint = hit.point - transform.forward * 0.02f;
            ToggleJoint(true);
            // On another body the anchor is stored in that body's local space, so it moves with
            // the body; otherwise it is a fixed world point.
            if (hit.rigidbody is { } body && body != rb)
            {
                joint!.connectedBody = body;
                joint.connectedAnchor = body.transform.InverseTransformPoint(endPoint);
            }
            else
            {
                joint!.connectedAnchor = endPoint;
            }
        }

        if (endPoint != Vector3.Zero)
        {
            if (Input.GetButton(GameBindings.Fire1))
            {
                // Repeated each frame because ground contacts can set 1 again between frames; it
                // also makes the jump test below fail while the rope is held.
                SetGrounded(2);
                if (web is not null && web.positionCount >= 2)
                {
                    web.SetPosition(0, arm?.position ?? transform.position);
                    web.SetPosition(1, endPoint);
                }
            }
            else
            {
                endPoint = Vector3.Zero;
                ToggleJoint(false);
            }
        }

        if (Input.GetButtonDown(GameBindings.Jump) && grounded == 1)
            rb?.AddForce(Vector3.UnitY * jumpHeight * Time.deltaTime, ForceMode.VelocityChange);
    }

    void ToggleJoint(bool on)
    {
        if (on)
        {
            if (web is not null) web.positionCount = 2;
            if (joint.Alive()) Destroy(joint); // a new shot replaces the old rope
            joint = gameObject.AddComponent<ConfigurableJoint>();
            joint.enableCollision = true;
            joint.connectedAnchor = Vector3.Zero;
            joint.anchor = new Vector3(0f, 0.5f, 0f);
            joint.autoConfigureConnectedAnchor = false;
            joint.linearLimitSpring = new SoftJointLimitSpring { spring = 100f, damper = 100f };
            // Inside 5 units the rope is slack; at 12 units the spring acts on the 7 beyond the
            // limit.
            joint.linearLimit = new SoftJointLimit { limit = 5f, bounciness = 0f, contactDistance = 0f };
            joint.xMotion = ConfigurableJointMotion.Limited;
            joint.yMotion = ConfigurableJointMotion.Limited;
            joint.zMotion = ConfigurableJointMotion.Limited;
        }
        else if (joint.Alive())
        {
            if (web is not null) web.positionCount = 0;
            Destroy(joint);
            joint = null;
        }
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        float dt = Time.fixedDeltaTime;
        rb.AddForce(Vector3.UnitY * -gravity * dt, ForceMode.VelocityChange);

        var e = transform.eulerAngles;
        // Pitch is dropped so that looking up or down does not tilt the walking push off the
        // ground.
        var level = Quat.Euler(0f, e.Y, e.Z);
        var move = new Vector3(Input.GetAxisRaw(GameBindings.Horizontal), 0f, Input.GetAxisRaw(GameBindings.Vertical));
        if (move != Vector3.Zero && grounded == 1)
            rb.AddForce(Vector3.Transform(move, level) * walkSpeed * dt, ForceMode.VelocityChange);
    }

    public void OnCollisionEnter(Collision c) { if (c.gameObject.layer == GameLayers.Ground) SetGrounded(1); }
    /// <summary>
    /// Restores state 1 after a rope release, or after leaving one ground collider while still
    /// touching another.
    /// </summary>
    public void OnCollisionStay(Collision c) { if (c.gameObject.layer == GameLayers.Ground) SetGrounded(1); }
    public void OnCollisionExit(Collision c) { if (c.gameObject.layer == GameLayers.Ground) SetGrounded(2); }

    void Respawn()
    {
        if (rb is not null) rb.velocity = Vector3.Zero;
        transform.position = spawnPoint;
        if (web is not null) web.positionCount = 0;
        SetGrounded(2);
    }
}
