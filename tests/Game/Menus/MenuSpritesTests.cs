using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Game.Content.Menus;
using Xunit;

namespace Hookline.Tests.Game.Menus;

public class MenuSpritesTests
{
    public static TheoryData<int, int, float, float> Faces => new()
    {
        { 360, 104, 22f, 0f },     // a button face, no edge
        { 1200, 700, 36f, 4f },    // a large panel with an edge band (painted in bands on the pool)
        { 91, 37, 8f, 3f },        // odd sizes: no pixel sits on the middle line
        { 40, 120, 80f, 2f },      // the radius wider than half the face
        { 4, 4, 1f, 6f },          // all edge, no inside
    };

    /// <summary>The inside of each row is filled with one colour; it must be the one each pixel painted alone gets.</summary>
    [Theory, MemberData(nameof(Faces))]
    public void A_face_is_what_its_pixels_painted_one_by_one_make(int w, int h, float radius, float edgeWidth)
    {
        var look = new MenuSprites.Look(w, h, radius, new Color(0.2f, 0.3f, 0.45f, 0.9f), new Color(0.9f, 0.8f, 0.3f), edgeWidth, Shade: 0.12f);
        var face = MenuSprites.Draw(look);
        Assert.Equal((w, h), (face.width, face.height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                MenuSprites.Pixel(look, face, x, y, out var alone);
                var (r, g, b, a) = alone.ToBytes();
                var got = face.GetPixel(x, y);
                Assert.True(got == Color.FromBytes(r, g, b, a), $"({x}, {y}) of {w}x{h}: {got} against {alone}");
            }
    }
}
