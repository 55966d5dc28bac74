/*
 * Cuts sets of holes out of a square area and checks the remaining rectangles by sampling points
 * across it.
 */
using Hookline.Game.Content;
using Xunit;
using Hookline.Game.Content.City;

namespace Hookline.Tests.Game.Content;

public class RectSubtractTests
{
    /// <summary>
    /// The cases run from no holes, through one inside, ones crossing the edge and overlapping
    /// ones, to a hole that swallows the whole area.
    /// </summary>
    public static readonly TheoryData<CityRect[]> Holes = new()
    {
        Array.Empty<CityRect>(),
        new[] { new CityRect(3, 3, 5, 6) },
        new[] { new CityRect(-2, -2, 4, 4), new CityRect(6, 1, 12, 3) },
        new[] { new CityRect(1, 1, 4, 9), new CityRect(3, 2, 8, 5), new CityRect(7, 7, 9, 9) },
        new[] { new CityRect(-1, -1, 11, 11) },
    };

    [Theory, MemberData(nameof(Holes))]
    public void What_is_left_covers_every_free_point_once_and_no_hole(CityRect[] holes)
    {
        var area = new CityRect(0, 0, 10, 10);
        var left = new List<CityRect>();
        CityVisuals.Subtract(area, holes.ToList(), left);
        // Samples sit at 0.05, 0.15 and so on, away from the whole-number edges, so it doesn't
        // matter whether Contains includes its border. A count of 2 would mean overlapping pieces,
        // and 0 outside a hole a gap.
        for (float x = 0.05f; x < 10f; x += 0.1f)
            for (float z = 0.05f; z < 10f; z += 0.1f)
            {
                bool inHole = holes.Any(h => h.Contains(x, z));
                int n = left.Count(r => r.Contains(x, z));
                Assert.Equal(inHole ? 0 : 1, n);
            }
        // Rectangles without width or depth could slip between the samples, so they are ruled out
        // separately.
        Assert.All(left, r => Assert.True(r.Width > 0 && r.Depth > 0));
    }
}
