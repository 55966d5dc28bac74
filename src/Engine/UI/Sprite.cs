using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>A picture for images: a texture and the part of it to show (0..1, y down).</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public Rect uv { get; }
    public string name { get; set; }

    public Sprite(Texture2D texture, Rect? uv = null, string? name = null)
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.uv = uv ?? new Rect(0, 0, 1, 1);
        this.name = name ?? texture.name;
    }

    public static Sprite Create(Texture2D texture) => new(texture);

    /// <summary>A sprite over a pixel rect of the texture (x, y from the top-left).</summary>
    public static Sprite Create(Texture2D texture, Rect pixelRect, string? name = null) =>
        new(texture, new Rect(pixelRect.x / texture.width, pixelRect.y / texture.height,
                              pixelRect.width / texture.width, pixelRect.height / texture.height), name);

    /// <summary>Size of the shown part in texture pixels.</summary>
    public Vector2 pixelSize => new(MathF.Abs(uv.width) * texture.width, MathF.Abs(uv.height) * texture.height);

    public override string ToString() => name;
}
