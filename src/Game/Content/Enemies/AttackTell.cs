using Hookline.Engine.Core;
using Hookline.Engine.Rendering;

namespace Hookline.Game.Content.Enemies;

/// <summary>
/// The warning a player can read before an attack lands: the "Attack" clip calls <see cref="AttackWindup"/>
/// at its start, and a small glint lights on the weapon until the blow or the shot.
/// </summary>
public sealed class AttackTell : Behaviour
{
    public const float GlintTime = 0.2f;

    public GameObject? glint;
    double hideAt = double.NegativeInfinity;

    public bool showing => glint.Alive() && glint!.activeSelf;

    /// <summary>Clip callback at the start of the attack.</summary>
    public void AttackWindup()
    {
        if (!glint.Alive()) return;
        glint!.SetActive(true);
        hideAt = Time.timeAsDouble + GlintTime;
    }

    protected override void Update()
    {
        if (glint.Alive() && glint!.activeSelf && Time.timeAsDouble + 1e-9 >= hideAt) glint.SetActive(false);
    }

    /// <summary>A small unlit star at <paramref name="parent"/>'s origin, hidden until the wind-up.</summary>
    public static GameObject MakeGlint(Transform parent, Color color, float size)
    {
        var g = new GameObject("Glint", parent);
        var r = g.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Sphere(size, 8, 6);
        r.material = new Material(color) { name = "Glint", unlit = true, emissionColor = color };
        g.SetActive(false);
        return g;
    }
}
