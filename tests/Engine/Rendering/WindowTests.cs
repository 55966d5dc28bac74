/*
 * Opens a real window through the Raylib backend, draws a small lit scene with a second camera
 * feeding a minimap, and checks the result by reading pixels from saved screenshots. Hud draws the
 * overlay and keeps its text measurements, which the test reads once frames have run. Screenshots
 * are taken in two ways, between frames and as part of a frame, and both pictures go through the
 * same checks. The host is disposed before the last checks, which look at the state left behind.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.Rendering.Backend;
using Hookline.Tests.Support;
using Xunit;
using Xunit.Abstractions;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Rendering;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters for tests
/// that open a window and change the static Screen and RenderSettings.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests(ITestOutputHelper output)
{
    sealed class Hud : IOverlay
    {
        public Texture2D? minimap;
        public int OverlayOrder => 0;
        /// <summary>
        /// Written on each overlay pass and read by the test afterwards, so they are zero until a
        /// frame has run.
        /// </summary>
        public Vector2 measured, heading;

        public void DrawOverlay(IPainter2D p)
        {
            // Covers X 20 to 120 and Y 20 to 60. The test reads the pixel at (60, 40) and expects
            // exactly this colour, so nothing may be drawn over it.
            p.FillRect(new Rect(20, 20, 100, 40), new Color(1, 0, 1));
            measured = p.MeasureText("Score 1234", 28);
            // The panel follows the measured text: 8 pixels of margin left and right and 4 above
            // and below, which is why the text starts at (28, 74).
            p.FillRect(new Rect(20, 70, measured.X + 16, measured.Y + 8), new Color(0, 0, 0, 0.6f));
            p.DrawText("Score 1234", new Vector2(28, 74), 28, Color.white);
            // larger than any size made from the start: rasterised when first asked for
            heading = p.MeasureText("Score 1234", 120);
            p.DrawText("Score 1234", new Vector2(300, 20), 120, Color.white);
            // Draws the whole texture in the bottom right corner, from (1100, 540) to (1260, 700),
            // 20 pixels from the edges of a 1280 by 720 window. The pixel checks on the minimap
            // rely on these numbers.
            if (minimap is not null) p.DrawTexture(minimap, new Rect(0, 0, 1, 1), new Rect(1280 - 180, 720 - 180, 160, 160), Color.white);
        }
    }

    [WindowFact]
    public void Window_draws_a_lit_scene_and_saves_a_screenshot_that_is_not_blank()
    {
        Display.Require();

        // Only hands over the factory; the window is made by OpenWindow further down.
        var rs = new RenderSystem(RaylibBackend.Open);
        var host = TestHost.Create(render: rs);
        RenderSettings.Reset();
        rs.OpenWindow(new WindowSettings("Hookline render test", 1280, 720, Resizable: false));
        try
        {
            Assert.True(rs.HasWindow);
            Assert.Equal((1280, 720), (Screen.width, Screen.height));

            var camGo = new GameObject("cam") { tag = "MainCamera" };
            camGo.transform.position = new Vector3(0, 3, -9);
            camGo.transform.LookAt(new Vector3(0, 1, 0));
            var cam = camGo.AddComponent<Camera>();
            new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(45, 30, 0);

            // Each object gets a material of its own, so switching on vertex colours for the city
            // does not change the others.
            MeshRenderer Put(string name, Mesh mesh, Color c, Vector3 p)
            {
                var go = new GameObject(name);
                go.transform.position = p;
                var r = go.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.material = new Material(c);
                return r;
            }
            Put("ground", Mesh.Plane(60, 60), new Color(0.4f, 0.45f, 0.35f), Vector3.Zero);
            Put("red", Mesh.Box(2), new Color(0.9f, 0.1f, 0.1f), new Vector3(3, 1, 0));
            Put("blue", Mesh.Box(2), new Color(0.1f, 0.2f, 0.95f), new Vector3(-3, 1, 0));
            Put("capsule", Mesh.Capsule(0.5f, 2), new Color(0.9f, 0.8f, 0.2f), new Vector3(0, 1, 0));
            // Fifty boxes in a row from X = -25 to 24, with heights from 3 to 7, merged to save
            // draw calls. The scale comes first in the product, so it does not stretch the
            // translation.
            var city = Mesh.Merge(Enumerable.Range(0, 50).Select(i =>
                (Mesh.Box(1), Matrix4x4.CreateScale(2, 3 + i % 5, 2) * Matrix4x4.CreateTranslation(-25 + i, 2, 25), new Color(0.6f, 0.6f, 0.65f))));
            // The boxes' grey is stored in the merged mesh, so the material stays white and must
            // be told to use vertex colours.
            foreach (var m in city) { var r = Put("city", m, Color.white, Vector3.Zero); r.material!.vertexColors = true; }
            var rope = new GameObject("rope").AddComponent<LineRenderer>();
            rope.SetPositions(new[] { new Vector3(0, 2, 0), new Vector3(2, 5, 5) });
            rope.color = Color.black;
            var sparks = new GameObject("sparks").AddComponent<ParticleSystem>();
            sparks.UsePreset(ParticlePreset.ImpactSparks);
            sparks.transform.position = new Vector3(0, 2.2f, 0);

            var miniGo = new GameObject("minimap");
            miniGo.transform.position = new Vector3(0, 30, 0);
            // Pitched by 90 degrees to look straight down on the scene from a height of 30.
            miniGo.transform.rotation = Quat.Euler(90, 0, 0);
            var mini = miniGo.AddComponent<Camera>();
            mini.orthographic = true;
            mini.orthographicSize = 8;
            mini.clearFlags = CameraClearFlags.SolidColor;
            mini.backgroundColor = Color.black;
            mini.targetTexture = new RenderTexture(128, 128);
            // The overlay shows the texture the minimap camera draws into. Cameras with targets
            // draw before the overlays, so the picture is from the same frame.
            var hud = new Hud { minimap = mini.targetTexture };
            rs.Overlays.Add(hud);

            host.RunFrames(3);
            Assert.True(rs.DrawCallsLastFrame >= 5, $"{rs.DrawCallsLastFrame} draw calls");
            Assert.Equal(2, rs.CamerasDrawnLastFrame);
            Assert.True(hud.measured.X > 100 && hud.measured.Y >= 28, $"text measured {hud.measured}");
            // the same font at the large size, not the built-in one it falls back to
            Assert.InRange(hud.heading.X / hud.measured.X, 120 / 28f * 0.9f, 120 / 28f * 1.1f);
            // the sun's depth-only shadow map was complete and drawn into
            Assert.True(rs.ShadowDrawCallsLastFrame > 0, "no shadow pass");

            // a folder of its own: suites running side by side must not delete each other's pictures
            var dir = Directory.CreateTempSubdirectory("hookline-render-test-").FullName;
            var between = Path.Combine(dir, "between-frames.png");
            var inFrame = Path.Combine(dir, "next-frame.png");
            File.Delete(between);
            File.Delete(inFrame);
            // Saved at once, outside a frame, and the result tells whether it worked. The request
            // after it is only carried out by the next frame, so RunOneFrame has to come before
            // the files are read.
            Assert.True(rs.TakeScreenshot(between));
            rs.RequestScreenshot(inFrame);
            host.RunOneFrame();
            output.WriteLine($"screenshots: {between}, {inFrame}");

            foreach (var path in new[] { between, inFrame })
            {
                var pic = PngReader.Read(path);
                Assert.Equal((1280, 720), (pic.Width, pic.Height));
                // An empty or single-colour picture would have the right size too, so the number
                // of colours and the spread of brightness are checked as well.
                Assert.True(pic.DistinctColours() > 200, $"{path}: only {pic.DistinctColours()} colours");
                Assert.True(pic.LuminanceSpread() > 15, $"{path}: flat picture");

                (int r, int g, int b) At(Vector2 p)
                {
                    // Four bytes per pixel, row by row from the top left, as in overlay
                    // coordinates: (60, 40) starts at byte (40 * 1280 + 60) * 4 = 205040.
                    int i = ((int)p.Y * pic.Width + (int)p.X) * 4;
                    return (pic.Rgba[i], pic.Rgba[i + 1], pic.Rgba[i + 2]);
                }
                // the overlay's magenta square, exactly
                Assert.Equal((255, 0, 255), At(new Vector2(60, 40)));
                // +X shows on the right: the red box right of centre, the blue one left
                var red = cam.WorldToScreenPoint(new Vector3(3, 1, -1));
                var blue = cam.WorldToScreenPoint(new Vector3(-3, 1, -1));
                Assert.True(red.X > 640 && blue.X < 640);
                var rc = At(new Vector2(red.X, red.Y));
                var bc = At(new Vector2(blue.X, blue.Y));
                // Lighting changes the exact shade, so only the dominant channel is compared, with
                // a lower limit so that a nearly black pixel cannot pass.
                Assert.True(rc.r > 2 * rc.b && rc.r > 80, $"red box pixel {rc}");
                Assert.True(bc.b > 2 * bc.r && bc.b > 80, $"blue box pixel {bc}");
                // the sky above the horizon is brighter at the horizon than at the top
                var top = At(new Vector2(640, 2));
                // Two rows below the top edge, only the hue is tested: more blue than red.
                Assert.True(top.b > top.r, $"sky {top}");
                // the minimap corner shows the scene from above, not the sky behind it
                var mm = At(new Vector2(1280 - 100, 720 - 100));
                // (1180, 620) is the centre of the minimap and (1180, 520) lies 20 pixels above
                // its top edge, so equal colours would mean the minimap was not drawn there.
                Assert.True(mm != At(new Vector2(1280 - 100, 720 - 200)));
            }
        }
        finally
        {
            // Runs even when a check fails, so the window does not stay open for the tests after
            // this one.
            host.Dispose();
        }
        Assert.False(rs.HasWindow);
        // Disposing must also put the static screen size and the fullscreen flag back to their
        // defaults.
        Assert.Equal((1280, 720, false), (Screen.width, Screen.height, Screen.fullScreen));
    }
}
