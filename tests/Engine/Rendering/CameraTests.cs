/*
 * Pins down the camera's conventions: +X is right, +Y is up and depth grows along +Z, while screen
 * and viewport y grow downwards. Tests of Camera itself first create a TestHost, then place
 * cameras with MakeCamera and check projected points, rays or which camera is chosen as main. The
 * projection and frustum tests call CameraMath directly and need no host. Where positions are
 * compared, tolerances allow for single-precision rounding.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Rendering;

public class CameraTests
{
    /// <summary>
    /// Takes the rotation in degrees. The orthographic size is set for both kinds of camera but
    /// shapes the view only when ortho is true.
    /// </summary>
    static Camera MakeCamera(Vector3 pos, Vector3 euler, bool ortho = false)
    {
        var go = new GameObject("cam");
        go.transform.position = pos;
        go.transform.eulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        c.orthographicSize = 6;
        return c;
    }

    [Fact]
    public void Looking_along_plus_z_puts_plus_x_on_the_right_and_plus_y_at_the_top()
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 10));
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        // The 50-pixel margin makes this a test of direction, which rounding near the centre could
        // not pass by chance.
        Assert.True(right.X > Screen.width / 2f + 50, $"{right}");
        Assert.Equal(Screen.height / 2f, right.Y, 2);
        Assert.True(up.Y < Screen.height / 2f - 50, $"screen y grows downwards: {up}");
        // The Z of a screen point is the distance along the view axis in world units, here 10, not
        // a normalised depth.
        Assert.Equal(new Vector3(Screen.width / 2f, Screen.height / 2f, 10), centre);

        // turned to face +X, the world's -Z is on the right
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(cam.WorldToScreenPoint(new Vector3(10, 0, -2)).X > Screen.width / 2f + 50);
    }

    [Fact]
    public void Projection_maps_the_near_and_far_planes_to_the_depth_range_without_mirroring()
    {
        var p = CameraMath.Perspective(60, 16f / 9f, 0.5f, 100f);
        // System.Numerics multiplies row vectors by the matrix. Dividing by W then turns the clip
        // position into normalised coordinates, where the view spans -1 to 1.
        Vector3 Ndc(Vector3 v) { var c = Vector4.Transform(new Vector4(v, 1), p); return new Vector3(c.X, c.Y, c.Z) / c.W; }
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f)).Z, 4);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 100f)).Z, 3);
        Assert.True(Ndc(new Vector3(1, 0, 5)).X > 0);
        Assert.True(p.GetDeterminant() > 0, "a mirrored projection would flip +X to the left");
        // top edge of the view: y = tan(30°) * z maps to +1
        Assert.Equal(1f, Ndc(new Vector3(0, MathF.Tan(30 * Mathf.Deg2Rad) * 10, 10)).Y, 4);
    }

    /// <summary>
    /// Position, rotation in degrees, and whether the camera is orthographic. The rotations include
    /// roll, a camera looking straight down and a yaw beyond 180, where angle handling is most
    /// likely to slip.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Poses => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 0), false },
        { new Vector3(3, 5, -8), new Vector3(20, 35, 0), false },
        { new Vector3(-4, 12, 6), new Vector3(60, -120, 10), false },
        { new Vector3(0, 30, 0), new Vector3(90, 0, 0), true },
        { new Vector3(5, 2, 1), new Vector3(-10, 200, 0), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_and_back_round_trips(Vector3 pos, Vector3 euler, bool ortho)
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(pos, euler, ortho);
        var t = cam.transform;
        foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -0.7f, 9), new Vector3(-2, 1, 20) })
        {
            // The point is chosen in the camera's own space, so its depth is known beforehand:
            // local.Z must come back as the screen point's Z.
            var world = t.TransformPoint(local);
            var s = cam.WorldToScreenPoint(world);
            Assert.Equal(local.Z, s.Z, 3);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = world - ray.origin;
            // Subtracting the part of toPoint that runs along the ray leaves the distance at right
            // angles to it. For toPoint (3, 4, 0) and direction (1, 0, 0) that is 4. The formula
            // needs a direction of unit length.
            float miss = (toPoint - Vector3.Dot(toPoint, ray.direction) * ray.direction).Length();
            // The allowed miss grows with distance, as rounding errors do: 0.001 up to one unit
            // away, 0.02 at twenty.
            Assert.True(miss < 1e-3f * MathF.Max(1, toPoint.Length()), $"ray misses {world} by {miss}");
            Assert.True(Vector3.Dot(toPoint, ray.direction) > 0, "the point lies in front of the ray's origin");
            // The depth in s.Z picks the point along the ray, so the full vector must be passed
            // back, not just the pixel position.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(world, back) < 2e-3f * MathF.Max(1, local.Z), $"{world} came back as {back}");
        }
    }

    [Fact]
    public void Viewport_centre_ray_runs_along_forward_and_corners_spread_by_the_field_of_view()
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(15, 40, 0));
        var centre = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(cam.transform.forward, centre.direction) < 1e-4f);
        // Rays start on the near plane, not at the camera's position.
        Assert.True(Vector3.Distance(cam.transform.position + cam.transform.forward * cam.nearClipPlane, centre.origin) < 1e-3f);

        var top = cam.ViewportPointToRay(new Vector2(0.5f, 0f)); // y down: 0 is the top edge
        // The middle of the top edge is half the vertical field of view away from the centre. An
        // angle has no sign, so the dot product below is needed to tell top from bottom.
        float angle = Vec.Angle(centre.direction, top.direction);
        Assert.Equal(cam.fieldOfView / 2, angle, 1);
        Assert.True(Vector3.Dot(top.direction, cam.transform.up) > 0);
    }

    [Fact]
    public void Points_behind_the_camera_get_negative_depth()
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // This point lies on the view axis, so its x and y could pass for the screen centre; the
        // sign of Z is what shows it is behind.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -4)).Z < 0);
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        using var host = TestHost.Create();
        Assert.Null(Camera.main);
        var first = MakeCamera(Vector3.Zero, Vector3.Zero);
        var tagged = MakeCamera(Vector3.One, Vector3.Zero);
        // Without a tagged camera, an enabled untagged one will do, and the one created first is
        // returned.
        Assert.Same(first, Camera.main);
        tagged.gameObject.tag = "MainCamera";
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Same(first, Camera.main);
        // Deactivating the object rules a camera out just as disabling the component does. With
        // both cameras out, main is null.
        first.gameObject.SetActive(false);
        Assert.Null(Camera.main);
        tagged.enabled = true;
        Assert.Same(tagged, Camera.main);
        // The first camera's object is still inactive, so it is missing from this list too.
        Assert.Single(Camera.allCameras);
    }

    [Fact]
    public void Target_texture_sets_the_pixel_size_and_aspect()
    {
        using var host = TestHost.Create();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(1280f / 720f, cam.aspect, 4);
        cam.targetTexture = new RenderTexture(200, 100);
        Assert.Equal(2f, cam.aspect, 4);
        // Screen points are now in the texture's pixels: the centre of 200 by 100 is (100, 50),
        // while the depth stays 10.
        Assert.Equal(new Vector3(100, 50, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
    }

    [Fact]
    public void Frustum_planes_keep_what_is_in_view()
    {
        // View comes before projection because vectors are rows and pass through the matrices from
        // left to right.
        var vp = CameraMath.View(Vector3.Zero, Quaternion.Identity) * CameraMath.Perspective(60, 1, 0.3f, 100);
        Span<Vector4> planes = stackalloc Vector4[6];
        CameraMath.FrustumPlanes(vp, planes);
        Assert.True(CameraMath.SphereInFrustum(planes, new Vector3(0, 0, 10), 1));
        Assert.False(CameraMath.SphereInFrustum(planes, new Vector3(0, 0, -10), 1));   // behind
        Assert.False(CameraMath.SphereInFrustum(planes, new Vector3(0, 0, 150), 1));   // past far
        // At depth 10 the view reaches only about 5.77 to the side, and the centre of this sphere
        // lies about 21 units outside the side plane. A radius of 1 falls short, while the 30
        // below reaches in.
        Assert.False(CameraMath.SphereInFrustum(planes, new Vector3(30, 0, 10), 1));   // off to the side
        Assert.True(CameraMath.SphereInFrustum(planes, new Vector3(30, 0, 10), 30));   // big enough to reach in
    }
}
