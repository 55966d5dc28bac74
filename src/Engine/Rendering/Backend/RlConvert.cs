using System.Numerics;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>Raylib's matrices keep the translation where System.Numerics' transpose puts it; every conversion goes through here.</summary>
internal static class RlConvert
{
    /// <summary>A row-vector System.Numerics matrix as Raylib expects it (column-vector layout).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);
}
