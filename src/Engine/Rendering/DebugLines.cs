using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

public struct DebugLine
{
    public Vector3 a, b;
    public Color color;
    public double expires;
    public bool depthTest;
    public bool drawn;
}

/// <summary>The debug lines of one host, kept until they expire (and were drawn at least once).</summary>
public sealed class DebugLines
{
    readonly List<DebugLine> lines = new();
    readonly Func<double> clock;

    internal DebugLines(Func<double> clock) { this.clock = clock; }

    public int Count => lines.Count;
    public IReadOnlyList<DebugLine> Lines => lines;
    public int MaxLines { get; set; } = 200_000;

    internal void Add(Vector3 a, Vector3 b, Color color, float duration, bool depthTest)
    {
        if (lines.Count >= MaxLines) return;
        lines.Add(new DebugLine { a = a, b = b, color = color, expires = clock() + Math.Max(0, duration), depthTest = depthTest });
    }

    internal void MarkDrawn()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lines);
        for (int i = 0; i < span.Length; i++) span[i].drawn = true;
    }

    /// <summary>Drops lines that were drawn and whose time is up.</summary>
    internal void Prune(double now)
    {
        // by hand: RemoveAll's predicate would capture now, a new closure every frame
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lines);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
            if (!(span[i].drawn && span[i].expires <= now)) span[kept++] = span[i];
        lines.RemoveRange(kept, lines.Count - kept);
    }

    public void Clear() => lines.Clear();
}
