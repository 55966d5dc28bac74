using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// What goes through Raylib's own vertex batch with its default shader: rope ribbons, particle
/// billboards, debug lines, and the 2D projection that the overlays and screen copies use.
/// </summary>
internal static class ImmediateBatch
{
    /// <summary>Quads built on the CPU (four vertices each), with one texture.</summary>
    public static void Quads(BillboardBatch b, uint texture)
    {
        var verts = b.vertices;
        if (verts.Count < 4) return;
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        var span = CollectionsMarshal.AsSpan(verts);
        for (int i = 0; i + 3 < span.Length; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                ref readonly var vx = ref span[i + k];
                var (r, g, bl, a) = vx.color.ToBytes();
                Rlgl.Color4ub(r, g, bl, a);
                Rlgl.TexCoord2f(vx.uv.X, vx.uv.Y);
                Rlgl.Vertex3f(vx.position.X, vx.position.Y, vx.position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The debug lines drawn with (or without) the depth test.</summary>
    public static void Lines(IReadOnlyList<DebugLine> lines, bool depthTested)
    {
        if (lines.Count == 0) return;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.depthTest != depthTested) continue;
            Rlgl.CheckRenderBatchLimit(2);
            var (r, g, b, a) = l.color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex3f(l.a.X, l.a.Y, l.a.Z);
            Rlgl.Vertex3f(l.b.X, l.b.Y, l.b.Z);
        }
        Rlgl.End();
    }

    /// <summary>Flushes the batch and sets a pixel projection over a target of that size (y down).</summary>
    public static void Ortho(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
