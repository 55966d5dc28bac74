namespace Hookline.Engine.Navigation;

public sealed partial class NavMesh
{
    // A polygon with a side longer than this keeps the ways into it apart, one search state per stretch of a
    // side; routes entering a long street at its two ends, or from its two kerbs, would otherwise share the one
    // entry point the search keeps per state and be judged from whichever arrived first.
    const float SplitSide = 13f;
    // The stretches: each side cut into pieces of at most this length, a portal filed by its middle.
    const float StretchLength = 20f;

    /// <summary>
    /// The path search's states: every polygon has one, a long polygon one per side stretch. The state a link
    /// leads into, each state's polygon, and each polygon's first state (its states are consecutive).
    /// </summary>
    sealed class SearchStates
    {
        public readonly int[] OfLink, Poly, First;

        public SearchStates(Poly[] polys, Link[] links)
        {
            First = new int[polys.Length + 1];
            for (int i = 0; i < polys.Length; i++)
            {
                ref readonly var p = ref polys[i];
                First[i + 1] = First[i] + (IsSplit(p) ? 2 * Stretches(p.MaxZ - p.MinZ) + 2 * Stretches(p.MaxX - p.MinX) : 1);
            }
            Poly = new int[First[^1]];
            for (int i = 0; i < polys.Length; i++) Array.Fill(Poly, i, First[i], First[i + 1] - First[i]);
            // Padded like the search's link arrays, which are read four at a time.
            OfLink = new int[links.Length + 3];
            for (int li = 0; li < links.Length; li++)
            {
                ref readonly var l = ref links[li];
                ref readonly var p = ref polys[l.Neighbor];
                OfLink[li] = First[l.Neighbor] + (IsSplit(p) ? Stretch(p, l) : 0);
            }
        }

        static bool IsSplit(in Poly p) => MathF.Max(p.MaxX - p.MinX, p.MaxZ - p.MinZ) > SplitSide;

        static int Stretches(float side) => Math.Max(1, (int)MathF.Ceiling(side / StretchLength));

        // Sides in the order max x, min x (both along z), max z, min z (both along x).
        static int Stretch(in Poly p, in Link l)
        {
            int alongZ = Stretches(p.MaxZ - p.MinZ), alongX = Stretches(p.MaxX - p.MinX);
            if (l.Ax == l.Bx)
            {
                int k = Math.Min(alongZ - 1, (int)(((l.Az + l.Bz) * 0.5f - p.MinZ) / StretchLength));
                return (MathF.Abs(l.Ax - p.MaxX) < 1e-3f ? 0 : alongZ) + k;
            }
            int j = Math.Min(alongX - 1, (int)(((l.Ax + l.Bx) * 0.5f - p.MinX) / StretchLength));
            return 2 * alongZ + (MathF.Abs(l.Az - p.MaxZ) < 1e-3f ? 0 : alongX) + j;
        }
    }

    readonly SearchStates states;

    internal int SearchStateCount => states.Poly.Length;
}
