namespace Hookline.Engine.Physics;

/// <summary>How two materials' values are merged for a contact; the higher rule wins when they differ.</summary>
public enum PhysicMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>
/// Surface response of a collider. Friction and bounciness are read live at every contact, so
/// changing a material (or swapping a collider's material) takes effect on the next step.
/// </summary>
public sealed class PhysicMaterial
{
    public string name;
    /// <summary>0 (no bounce) to 1 (keeps all its speed).</summary>
    public float bounciness;
    /// <summary>Friction while sliding. Our solver has one coefficient per contact; this is the one it uses.</summary>
    public float dynamicFriction = 0.6f;
    /// <summary>Kept for scenes that set it; the solver uses <see cref="dynamicFriction"/>.</summary>
    public float staticFriction = 0.6f;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial(string name = "Material") { this.name = name; }

    /// <summary>Values used by colliders without a material.</summary>
    internal const float DefaultFriction = 0.6f;

    internal static float Combine(PhysicMaterialCombine ma, PhysicMaterialCombine mb, float a, float b)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => name;
}
