using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Game.Vocabulary;

namespace Hookline.Game.Content.Sandbox;

/// <summary>
/// A free-flying camera: WASD or the left stick move, the mouse looks while the right button is held or the
/// cursor is locked (the right stick always looks), Q/E or Ctrl/Space go down and up, Shift flies faster.
/// </summary>
public sealed class FlyCamera : Behaviour
{
    public float speed = 18f;
    public float fastMultiplier = 4f;
    /// <summary>Degrees per unit of the mouse axes (about a tenth of a degree per pixel).</summary>
    public float mouseDegrees = 2.5f;
    /// <summary>Degrees per second at full stick.</summary>
    public float stickDegreesPerSecond = 120f;

    float yaw, pitch;

    /// <summary>Turns the camera to look at a point and keeps that as its heading.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - transform.position;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        pitch = -MathF.Asin(Mathf.Clamp(d.Y, -1f, 1f)) * Mathf.Rad2Deg;
        Apply();
    }

    protected override void Start()
    {
        var e = transform.eulerAngles;
        if (yaw == 0f && pitch == 0f) { yaw = e.Y; pitch = e.X > 180f ? e.X - 360f : e.X; }
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        float lx = Input.GetAxis(GameBindings.MouseX), ly = Input.GetAxis(GameBindings.MouseY);
        bool mouseLook = Input.GetMouseButton(1) || Input.cursorLocked;
        if (mouseLook)
        {
            yaw += lx * mouseDegrees;
            pitch -= ly * mouseDegrees;
        }
        else if (Input.mouseDelta == Vector2.Zero)
        {
            // No mouse motion: what the look axes carry comes from the stick.
            yaw += lx * stickDegreesPerSecond * dt;
            pitch -= ly * stickDegreesPerSecond * dt;
        }
        pitch = Mathf.Clamp(pitch, -89f, 89f);
        Apply();

        var move = new Vector3(Input.GetAxis(GameBindings.Horizontal), 0f, Input.GetAxis(GameBindings.Vertical));
        float up = 0f;
        if (Input.GetKey(KeyCode.E) || Input.GetKey(KeyCode.Space)) up += 1f;
        if (Input.GetKey(KeyCode.Q) || Input.GetKey(KeyCode.LeftControl)) up -= 1f;
        float v = speed * (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? fastMultiplier : 1f);
        var delta = transform.right * move.X + transform.forward * move.Z + Vector3.UnitY * up;
        if (delta != Vector3.Zero) transform.position += Vec.ClampMagnitude(delta, 1.5f) * v * dt;
    }

    void Apply() => transform.rotation = Quat.Euler(pitch, yaw, 0f);
}
