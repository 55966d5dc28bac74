/*
 * Runs the sandbox scene with injected input and checks the flying camera, the thrown crates, the
 * debug view and the draw call trace. Load starts the scene and hands back the host, its input and
 * the camera object, which carries the components under test. The city comes from the static
 * CityScene.Current, whose spawn points serve as known places on the street. Input takes effect
 * only once frames run, so each check follows a run of the host.
 */
using System.Numerics;
using Hookline.Engine.Navigation;
using Hookline.Game.Content;
using Xunit;
using Hookline.Engine.Core;
using Hookline.Engine.Input;
using Hookline.Engine.Physics;
using Hookline.Engine.Rendering;
using Hookline.Game.Content.City;
using Hookline.Game.Content.Sandbox;

namespace Hookline.Tests.Game.Content;

public class SandboxSceneTests
{
    /// <summary>
    /// The caller must dispose the returned host. Two frames run first so that the scene's objects
    /// have started, and the camera is checked here so that tests can use it directly.
    /// </summary>
    static (GameHost host, InputSystem input, GameObject cam) Load()
    {
        var host = TestHost.Create();
        var input = GameInput.Of(host);
        SandboxScene.Register(host);
        host.Scenes.LoadNow(SandboxScene.Name);
        host.RunFrames(2);
        var cam = GameObject.Find("Sandbox Camera");
        Assert.NotNull(cam);
        return (host, input, cam!);
    }

    [Fact]
    public void The_sandbox_shows_the_city_and_the_camera_flies_where_the_keys_say()
    {
        var (host, input, cam) = Load();
        using var _ = host;
        Assert.Equal(SandboxScene.Name, host.Scenes.ActiveScene.name);
        var city = CityScene.Current;
        Assert.NotNull(city);
        Assert.True(city!.SpawnPoints.Count >= 16);
        Assert.Same(city.NavMesh, NavMesh.Active);
        Assert.NotNull(cam.GetComponent<Camera>());
        Assert.NotNull(GameObject.FindObjectOfType<Light>());

        var t = cam.transform;
        var start = t.position;
        var forward = t.forward;
        input.InjectKeyDown(KeyCode.W);
        host.RunSeconds(1);
        input.InjectKeyUp(KeyCode.W);
        // Projecting the movement on the starting view direction counts only travel straight
        // ahead; drifting sideways would not raise it.
        float slow = Vector3.Dot(t.position - start, forward);
        Assert.InRange(slow, 8f, 20f);

        // The start is taken again, so this measures the climb alone. Shift must speed it up: 50
        // to 80 units in the second, against 8 to 20 for plain flight.
        start = t.position;
        input.InjectKeyDown(KeyCode.LeftShift);
        input.InjectKeyDown(KeyCode.Space);
        host.RunSeconds(1);
        input.InjectKeyUp(KeyCode.Space);
        input.InjectKeyUp(KeyCode.LeftShift);
        Assert.InRange(t.position.Y - start.Y, 50f, 80f);

        // Looking needs the right button held (or the cursor locked).
        var heading = t.forward;
        // The same mouse movement is sent twice, first without the button and then with it, so
        // only the button can explain the turn.
        input.InjectMouseMove(new Vector2(200f, 0f));
        host.RunOneFrame();
        Assert.True(Vector3.Distance(heading, t.forward) < 1e-3f);
        input.InjectKeyDown(KeyCode.Mouse1);
        input.InjectMouseMove(new Vector2(200f, 0f));
        host.RunOneFrame();
        Assert.True(Vector3.Distance(heading, t.forward) > 0.1f);
    }

    [Fact]
    public void C_throws_crates_that_fall_and_come_to_rest_on_the_city()
    {
        var (host, input, cam) = Load();
        using var _ = host;
        // Hover over a road so the crates land on the street.
        var spot = CityScene.Current!.SpawnPoints[0].position;
        // Six units above the spawn point and looking slightly down, the camera throws from low
        // enough for the crates to settle within the time allowed.
        cam.transform.position = spot + new Vector3(0f, 6f, 0f);
        cam.GetComponent<FlyCamera>()!.LookAt(spot + new Vector3(0f, 3f, 8f));
        input.InjectTap(KeyCode.C);
        host.RunFrames(2);
        // Moving aside keeps the second crate from landing on the first; the last check relies on
        // the two resting apart.
        cam.transform.position += new Vector3(1.5f, 0f, 0f);
        input.InjectTap(KeyCode.C);
        host.RunFrames(2);
        var crates = GameObject.FindObjectsOfType<Rigidbody>().Where(r => r.gameObject.name == "Crate").ToArray();
        Assert.Equal(2, crates.Length);
        host.RunSeconds(4);
        foreach (var c in crates)
        {
            // A centre below 0.2 would mean a crate sinking into the street, and one above 2 a
            // crate that is still up in the air.
            Assert.InRange(c.transform.position.Y, 0.2f, 2f);
            Assert.True(c.velocity.Length() < 0.5f, $"still moving at {c.velocity}");
        }
        Assert.True(Vector3.Distance(crates[0].transform.position, crates[1].transform.position) > 0.5f);
    }

    [Fact]
    public void The_debug_view_toggles_draws_colliders_and_the_nav_mesh_and_plans_a_path_to_a_clicked_point()
    {
        var (host, input, cam) = Load();
        using var _ = host;
        var view = cam.GetComponent<CityDebugView>()!;
        Assert.False(view.visible);
        host.RunOneFrame();
        Assert.Equal(0, view.CollidersDrawn);

        input.InjectTap(KeyCode.G);
        host.RunOneFrame();
        Assert.True(view.visible);
        Assert.True(view.CollidersDrawn > 50, $"{view.CollidersDrawn} colliders drawn");

        var spawns = CityScene.Current!.SpawnPoints;
        // The path is planned from beneath the camera, so hovering over the first spawn point
        // gives it a known start.
        cam.transform.position = spawns[0].position + new Vector3(0f, 20f, 0f);
        host.RunOneFrame();
        Assert.True(view.PolygonsDrawn > 10, $"{view.PolygonsDrawn} polygons drawn");

        var target = spawns[1].position;
        // The ray stands in for a click: it starts 30 units above the second spawn point and goes
        // straight down, so it should meet the ground at the target.
        Assert.True(view.PlanTo(new Ray(target + new Vector3(0f, 30f, 0f), -Vector3.UnitY)));
        Assert.Equal(NavMeshPathStatus.PathComplete, view.Path.status);
        var corners = view.Path.Corners;
        Assert.True(Vector3.Distance(corners[^1], target) < 1f, $"path ends at {corners[^1]}, clicked {target}");
        Assert.True(Vector3.Distance(corners[0], spawns[0].position) < 1f, $"path starts at {corners[0]}, camera over {spawns[0].position}");

        // Opened with G and closed with F3, which shows that either key toggles the same view.
        // Hiding it must also bring the collider count back to zero.
        input.InjectTap(KeyCode.F3);
        host.RunOneFrame();
        Assert.False(view.visible);
        Assert.Equal(0, view.CollidersDrawn);
    }

    [Fact]
    public void The_trace_carries_the_draw_calls_of_the_last_frame_until_the_scene_goes()
    {
        var (host, _, _) = Load();
        using var _h = host;
        // The trace value is a function, so calling it later reads the count at that moment.
        // Single also fails if the field was registered twice.
        var field = TraceFields.Snapshot().Single(f => f.Key == DrawCallTrace.FieldName).Value;
        var render = host.GetSystem<Hookline.Engine.Rendering.RenderSystem>();
        Assert.True(render.DrawCallsLastFrame > 0);
        Assert.Equal(render.DrawCallsLastFrame, field());

        // Loading an empty scene removes the sandbox's objects, and the trace field must go with
        // them, or the trace would keep a reader for a scene that has ended.
        host.Scenes.Register("Empty", () => { });
        host.Scenes.LoadNow("Empty");
        host.RunFrames(1);
        Assert.DoesNotContain(TraceFields.Snapshot(), f => f.Key == DrawCallTrace.FieldName);
    }
}
