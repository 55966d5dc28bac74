/*
 * Draws one mesh whose vertices follow two bones, then checks the picture by reading pixels back
 * from a screenshot. World points are projected through the camera to find the pixels to sample,
 * so the expected places come from the bones' positions and not from fixed screen coordinates. The
 * scene is shot twice: once with both boxes casting shadows, and once after bone b's vertices are
 * flagged to cast none. The first shot's lit ground colour is kept as the reference for the
 * second.
 */
using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

[Collection(WindowCollection.Name)]
public class BonedDrawTests
{
    [WindowFact]
    public void A_boned_mesh_draws_and_casts_its_shadow_where_its_bones_are_in_one_draw()
    {
        using var window = TestWindow.Open("Hookline boned draw test", 640, 360, () => RenderSettings.fog = false);
        var (rs, host) = (window.Render, window.Host);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 9, -9);
        camGo.transform.LookAt(new Vector3(0, 0, 1));
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(70, 0, 0);
        var ground = new GameObject("ground").AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Plane(30, 30);
        ground.material = new Material(Color.white);

        // a red box on bone a, a blue one on its child b; the renderer's own object stays at the origin
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        var box = Mesh.Box(1f);
        // Both boxes are merged with identity matrices, so in the mesh data they overlap at the
        // origin and only the bones pull them apart. The 0 and 1 are positions in body.bones, so
        // their order there must match.
        var mesh = Mesh.MergeBoned(new[] { (box, Matrix4x4.Identity, Color.red, 0, true), (box, Matrix4x4.Identity, Color.blue, 1, true) });
        var body = new GameObject("body").AddComponent<MeshRenderer>();
        body.mesh = mesh;
        body.material = new Material(Color.white) { vertexColors = true, unlit = true };
        body.bones = new[] { a, b };
        a.position = new Vector3(-3, 0.5f, 0);
        // Set after a's position: b is a's child, so moving a later would carry b away from the
        // point sampled below.
        b.position = new Vector3(3, 3, 0);
        b.rotation = Quat.Euler(0, 45, 0);

        host.RunFrames(2);
        var pic = Shot();
        (int r, int g, int b) At(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            // Four bytes per pixel, rows from the top: pixel (320, 180) in a 640 wide picture
            // starts at (180 * 640 + 320) * 4 = 462,080.
            int i = ((int)s.Y * pic.Width + (int)s.X) * 4;
            return (pic.Rgba[i], pic.Rgba[i + 1], pic.Rgba[i + 2]);
        }
        var red = At(new Vector3(-3, 0.5f, -0.4f));
        var blue = At(new Vector3(3, 3, -0.4f));
        Assert.True(red.r > 200 && red.b < 60, $"bone a's box {red}");
        Assert.True(blue.b > 200 && blue.r < 60, $"bone b's box {blue}");
        var origin = At(new Vector3(0, 0.5f, 0));
        // The ground is white, so red equals blue there; a red or blue box left at the origin
        // would make them differ.
        Assert.True(origin.r == origin.b, $"nothing at the renderer's own place: {origin}");
        // the sun leans 20 degrees off straight down towards +Z: b's shadow falls 3 tan 20 = 1.1 m ahead of it
        var shade = At(new Vector3(3, 0, 1.1f));
        var lit = At(new Vector3(1, 0, 1.1f));
        Assert.True(shade.g + 40 < lit.g, $"ground under b {shade}, beside it {lit}");

        // b's vertices marked to cast none: the box still draws, its shadow is gone
        mesh.boneIndices = mesh.boneIndices.Select(i => i == 1 ? (byte)(1 | Mesh.NoShadow) : i).ToArray();
        pic = Shot();
        Assert.True(At(new Vector3(3, 3, -0.4f)).b > 200);
        Assert.Equal(lit, At(new Vector3(3, 0, 1.1f)));

        PngReader.Picture Shot()
        {
            var dir = Directory.CreateTempSubdirectory("hookline-boned-test-").FullName;
            var path = Path.Combine(dir, "boned.png");
            rs.RequestScreenshot(path);
            // The request is served by the next frame, so the frame must run before the file is
            // read. It also makes each shot show the mesh as it is now.
            host.RunOneFrame();
            var p = PngReader.Read(path);
            Directory.Delete(dir, true);
            return p;
        }
    }
}
