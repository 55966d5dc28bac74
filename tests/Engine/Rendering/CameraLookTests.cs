using System.Numerics;
using Hookline.Engine.Core;
using Hookline.Engine.Rendering;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

[Collection(WindowCollection.Name)]
public class CameraLookTests
{
    [WindowFact]
    public void A_camera_can_go_without_the_scenes_fog_and_shadows_while_another_keeps_them()
    {
        using var window = TestWindow.Open("Hookline camera look test", 320, 240, () =>
        {
            RenderSettings.fog = true;
            RenderSettings.fogMode = FogMode.Linear;
            RenderSettings.fogStartDistance = 0f;
            RenderSettings.fogEndDistance = 40f;
            RenderSettings.fogColor = Color.red;
        });
        var (rs, host) = (window.Render, window.Host);
        new GameObject("sun").AddComponent<Light>().transform.rotation = Quat.Euler(70, 0, 0);
        var ground = new GameObject("ground").AddComponent<MeshRenderer>();
        ground.mesh = Mesh.Plane(40, 40);
        ground.material = new Material(Color.white);
        var post = new GameObject("post").AddComponent<MeshRenderer>();
        post.mesh = Mesh.Box(new Vector3(1, 6, 1));
        post.material = new Material(Color.white);
        post.transform.position = new Vector3(0, 3, 0);

        // two views of the same ground from 20 m up: the screen's as the scene says, one into a texture clear of both
        // (the shadow map follows the screen's camera)
        Camera View(string name, bool clear)
        {
            var go = new GameObject(name) { tag = clear ? "Untagged" : "MainCamera" };
            go.transform.SetPositionAndRotation(new Vector3(0, 20, 0), Quat.Euler(90, 0, 0));
            var c = go.AddComponent<Camera>();
            c.orthographic = true;
            c.orthographicSize = 8;
            c.clearFlags = CameraClearFlags.SolidColor;
            if (clear) c.targetTexture = new RenderTexture(64, 64);
            c.fog = c.shadows = !clear;
            return c;
        }
        var scene = View("scene", clear: false);
        var plain = View("plain", clear: true);
        rs.Overlays.Add(new Show(plain.targetTexture!));
        host.RunFrames(2);
        var dir = Directory.CreateTempSubdirectory("hookline-camera-look-").FullName;
        var path = Path.Combine(dir, "look.png");
        rs.RequestScreenshot(path);
        host.RunOneFrame();
        var pic = PngReader.Read(path);
        Directory.Delete(dir, true);
        // a view's pixel for a ground point: 16 m from top to bottom, +X right, +Z up; the texture shown at the top left
        (int r, int g, int b) At(bool onScreen, float x, float z)
        {
            float side = onScreen ? 240 : 64;
            int px = (int)((onScreen ? 160 : 32) + x / 16f * side), py = (int)(side / 2 - z / 16f * side);
            int i = (py * pic.Width + px) * 4;
            return (pic.Rgba[i], pic.Rgba[i + 1], pic.Rgba[i + 2]);
        }
        // lit ground 4 m aside, and ground 1.5 m ahead of the post, in its shadow (the sun leans 20 degrees towards +Z)
        var (fogged, clean) = (At(true, 4, 0), At(false, 4, 0));
        var (foggedShade, cleanShade) = (At(true, 0, 1.5f), At(false, 0, 1.5f));
        Assert.True(fogged.r > fogged.g + 60, $"fogged ground {fogged}");
        Assert.True(Math.Abs(clean.r - clean.g) < 10 && clean.g > 150, $"clear ground {clean}");
        Assert.True(foggedShade.g + 20 < fogged.g, $"shadowed {foggedShade}, lit {fogged}");
        Assert.Equal(clean, cleanShade);
    }

    sealed class Show(RenderTexture shot) : IOverlay
    {
        public int OverlayOrder => 0;
        public void DrawOverlay(IPainter2D p) => p.DrawTexture(shot, new Rect(0, 0, 1, 1), new Rect(0, 0, 64, 64), Color.white);
    }
}
