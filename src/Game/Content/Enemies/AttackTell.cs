using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// The warning a player can read before an attack lands: the "Attack" clip calls <see cref="AttackWindup"/>
/// at its start, and while the weapon comes up a light on it swells, from half its size to full, until
/// the blow or the shot.
/// </summary>
public sealed class AttackTell : Behaviour
{
    /// <summary>Size the light starts at, as a part of its full size.</summary>
    public const float StartScale = 0.5f;

    public GameObject? glint;
    /// <summary>Seconds from the start of the attack to its blow or shot: how long the light shows.</summary>
    public float lead = 0.5f;
    double shownAt = double.NegativeInfinity;

    public bool showing => glint.Alive() && glint!.activeSelf;

    /// <summary>Clip callback at the start of the attack.</summary>
    public void AttackWindup()
    {
        if (!glint.Alive()) return;
        glint!.SetActive(true);
        glint.transform.localScale = Vector3.One * StartScale;
        shownAt = Time.timeAsDouble;
    }

    protected override void Update()
    {
        if (!glint.Alive() || !glint!.activeSelf) return;
        float t = (float)(Time.timeAsDouble - shownAt);
        // Interrupted or landed, the light goes out at the moment the blow was due.
        if (t + 1e-6f >= lead) { glint.SetActive(false); return; }
        glint.transform.localScale = Vector3.One * (StartScale + (1f - StartScale) * t / lead);
    }

    /// <summary>An unlit ball of light at <paramref name="parent"/>'s origin, hidden until the wind-up.</summary>
    public static GameObject MakeGlint(Transform parent, Color color, float radius)
    {
        var g = new GameObject("Glint", parent);
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Sphere(radius, 10, 8);
        r.material = new Material(color) { name = "Glint", unlit = true, emissionColor = color };
        g.SetActive(false);
        return g;
    }
}
