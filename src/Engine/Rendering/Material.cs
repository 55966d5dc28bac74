using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>How a surface is shaded by the one lit shader.</summary>
public sealed class Material
{
    public string name { get; set; } = "";
    /// <summary>Albedo; its alpha is the opacity of <see cref="transparent"/> materials.</summary>
    public Color color { get; set; } = Color.white;
    public Texture2D? mainTexture { get; set; }
    /// <summary>UV tiling of <see cref="mainTexture"/>.</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;
    /// <summary>Added after lighting (lit windows, muzzle glow); black for none.</summary>
    public Color emissionColor { get; set; } = Color.black;
    /// <summary>Multiply by the mesh's per-vertex colours (merged city meshes carry their tints there).</summary>
    public bool vertexColors { get; set; }
    /// <summary>Ignore the lights: albedo (plus emission) only, still fogged.</summary>
    public bool unlit { get; set; }
    /// <summary>Blended over the opaque scene, drawn far to near without writing depth.</summary>
    public bool transparent { get; set; }
    /// <summary>Draw both sides (thin leaves, flags, signs).</summary>
    public bool doubleSided { get; set; }

    public Material() { }
    public Material(Color color) { this.color = color; }

    public static Material VertexColored() => new(Color.white) { vertexColors = true, name = "VertexColored" };

    public Material Clone() => (Material)MemberwiseClone();
}
