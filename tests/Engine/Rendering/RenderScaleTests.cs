/*
 * Covers drawing the scene at a lower resolution than the window: telling software renderers by
 * name, working out the scaled size, and the resulting picture. The picture test renders one scene
 * at three scales and reads pixels from screenshots, which stay at window size throughout. Scene
 * pixels are judged loosely, by which colour dominates, since light and scaling change them, while
 * overlay pixels must match exactly because they are drawn after scaling.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.Rendering.Backend;
using Hookline.Tests.Support;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Rendering;

[Collection(WindowCollection.Name)]
public class RenderScaleTests
{
    /// <summary>
    /// The Radeon string also contains "LLVM", so that word alone cannot mark a software renderer.
    /// An empty or null string counts as a GPU.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("NVIDIA GeForce GTX 1060/PCIe/SSE2", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_GPUs_by_the_renderer_string(string? renderer, bool software) =>
        Assert.Equal(software, RaylibWindow.IsSoftwareRenderer(renderer));

    /// <summary>
    /// Sizes are rounded, not cut off: 1366 * 0.6 = 819.6 gives 820 and 768 * 0.6 = 460.8 gives
    /// 461. A 1 x 1 view at 0.25 would round to 0 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280, 720)]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1366, 768, 0.6f, 820, 461)]
    [InlineData(1, 1, 0.25f, 1, 1)]
    public void The_scaled_view_keeps_at_least_a_pixel(int w, int h, float scale, int ew, int eh) =>
        Assert.Equal((ew, eh), SceneTarget.ScaledSize(w, h, scale));

    sealed class Frame : IOverlay
    {
        public int OverlayOrder => 0;
        /// <summary>
        /// Covers x 101 to 140 and y 51 to 70. The odd start falls between the blocks of 2 or 4
        /// window pixels that a scaled pixel fills, so an overlay drawn at scene resolution would
        /// miss these edges.
        /// </summary>
        public void DrawOverlay(IPainter2D p) => p.FillRect(new Rect(101, 51, 40, 20), new Color(1, 0, 1));
    }

    [WindowFact]
    public void A_lower_render_scale_keeps_the_scene_and_the_overlay_pixels_sharp()
    {
        using var window = TestWindow.Open("Hookline render scale test", 1280, 720);
        var (rs, host) = (window.Render, window.Host);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 2, -8);
        camGo.transform.LookAt(new Vector3(0, 1, 0));
        var cam = camGo.AddComponent<Camera>();
        new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(45, 30, 0);
        var box = new GameObject("box");
        box.transform.position = new Vector3(0, 1, 0);
        var r = box.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(2);
        r.material = new Material(new Color(0.9f, 0.1f, 0.1f));
        rs.Overlays.Add(new Frame());

        // Values outside 0.25 to 1 are clamped, not refused: 7 becomes 1 and 0 becomes 0.25.
        rs.Options.RenderScale = 7f;
        Assert.Equal(1f, rs.Options.RenderScale);
        rs.Options.RenderScale = 0f;
        Assert.Equal(0.25f, rs.Options.RenderScale);

        // a folder of its own: suites running side by side must not delete each other's pictures
        var dir = Directory.CreateTempSubdirectory("hookline-render-test-").FullName;
        foreach (var scale in new[] { 1f, 0.5f, 0.25f })
        {
            rs.Options.RenderScale = scale;
            host.RunFrames(2);
            var path = Path.Combine(dir, $"scale-{scale:0.00}.png");
            Assert.True(rs.TakeScreenshot(path));
            var pic = PngReader.Read(path);
            Assert.Equal((1280, 720), (pic.Width, pic.Height));
            (int r, int g, int b) At(int x, int y)
            {
                int i = (y * pic.Width + x) * 4;
                return (pic.Rgba[i], pic.Rgba[i + 1], pic.Rgba[i + 2]);
            }
            // the overlay is drawn at window resolution: its edge pixels are exact at any scale
            Assert.Equal((255, 0, 255), At(101, 51));
            Assert.Equal((255, 0, 255), At(140, 70));
            // One pixel outside the first and last corners, where any smearing of the overlay's
            // edge would show.
            Assert.NotEqual((255, 0, 255), At(100, 50));
            Assert.NotEqual((255, 0, 255), At(141, 71));
            // the scene fills the whole window, not a corner of it
            var centre = cam.WorldToScreenPoint(new Vector3(0, 1, -1));
            var c = At((int)centre.X, (int)centre.Y);
            Assert.True(c.r > 2 * c.b && c.r > 80, $"scale {scale}: box pixel {c}");
            var sky = At(640, 5);
            Assert.True(sky.b > sky.r, $"scale {scale}: sky {sky}");
            // At scale 0.25 the scene is only 320 x 180, so without stretching it would not reach
            // this pixel near the bottom right.
            var corner = At(1275, 715);
            Assert.NotEqual((0, 0, 0), corner);
        }
    }
}
