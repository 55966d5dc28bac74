using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Kits.ThirdPerson;

/// <summary>
/// Reads the named axes and buttons every frame (keyboard, pad and the on-screen controls all feed the
/// same names) and drives the movement component. Switched off, the character stands still.
/// Firing is read by the shooter itself.
/// </summary>
public sealed class ThirdPersonInput : Behaviour
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    public string jumpButton = "Jump";
    /// <summary>Held: the character keeps facing the camera's heading (strafing).</summary>
    public string aimButton = "Fire2";
    public string sprintButton = "Sprint";
    public KeyCode sprintKey = KeyCode.LeftShift;

    ThirdPersonController? controller;

    public ThirdPersonController? Controller => controller.Alive() ? controller : controller = GetComponent<ThirdPersonController>();

    protected override void Update()
    {
        var c = Controller;
        if (c is null || c.isDead) return;
        var move = new Vector2(Input.GetAxis(horizontalAxis), Input.GetAxis(verticalAxis));
        bool sprint = Input.GetKey(sprintKey) || Input.GetButton(sprintButton);
        c.Move(move, sprint);
        c.isAiming = Input.GetButton(aimButton);
        if (Input.GetButtonDown(jumpButton)) c.Jump();
    }

    protected override void OnDisable()
    {
        // No stale stick value may keep the character walking while the input is off.
        var c = Controller;
        if (c is null) return;
        c.Move(Vector2.Zero, false);
        c.isAiming = false;
    }
}
