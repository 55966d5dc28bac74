/*
 * Runs frames through RenderSystem with a backend that records what it is handed instead of
 * drawing, then checks culling, draw order, ribbons, fog, debug lines and window handling. A test
 * builds a host, puts cameras and renderers in the scene, runs a frame and reads the recorded
 * views, the call log or the system's own counters. The recorder empties its views and
 * environments when a frame begins, so they describe the latest frame, while its call log keeps
 * growing. RenderSettings, Screen and DebugDraw are static, so a test that changes them can affect
 * the next one unless they are reset or put back.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Xunit;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.Rendering;

/// <summary>Keeps a copy of what each view would draw.</summary>
sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// The lists are copies made in DrawView, so they hold their contents after the frame. In items
    /// the opaque entries come first and the transparent ones follow, so with opaque = 1 the first
    /// transparent item is items[1].
    /// </summary>
    public record View(string camera, int opaque, int transparent, int lineQuads, int blendedQuads, int additiveQuads,
        List<DrawItem> items, List<BillboardVertex> lines, List<BillboardVertex> particles, int debugLines);

    public readonly List<View> views = new();
    /// <summary>
    /// Not cleared by BeginFrame, unlike views, so a test that compares the exact sequence must run
    /// a single frame.
    /// </summary>
    public readonly List<string> calls = new();
    /// <summary>The environment each view was handed, in order.</summary>
    public readonly List<RenderEnvironment> environments = new();
    /// <summary>
    /// False unless a test sets it, which makes the recorder count as headless; only the window
    /// factory test turns it on.
    /// </summary>
    public bool HasWindow { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Set by Dispose so that a test can see that disposing the host reaches the backend.
    /// </summary>
    public bool Disposed { get; private set; }
    public bool WindowShouldClose => false;
    public bool IsFullscreen => false;
    public IPainter2D Painter => NullPainter.Instance;
    public RenderBackendOptions Options { get; } = new();
    public void PollWindow() => calls.Add("poll");
    public void ToggleFullscreen() { }
    /// <summary>
    /// Emptying both lists here lets a test index views[0] after each frame without picking up
    /// results from the frame before.
    /// </summary>
    public void BeginFrame(RenderFrame frame) { views.Clear(); environments.Clear(); calls.Add("begin"); }
    public int DrawShadows(RenderFrame frame) => 0;
    /// <summary>
    /// Returns one draw call per item. Since DrawShadows returns 0, the tests can compare
    /// DrawCallsLastFrame directly with the number of visible items.
    /// </summary>
    public int DrawView(ViewData v, RenderFrame frame)
    {
        views.Add(new View(v.camera.gameObject.name, v.opaque.Count, v.transparent.Count, v.lines.QuadCount,
            v.particlesBlended.QuadCount, v.particlesAdditive.QuadCount, v.opaque.Concat(v.transparent).ToList(),
            v.lines.vertices.ToList(), v.particlesBlended.vertices.Concat(v.particlesAdditive.vertices).ToList(), v.debugLines.Count));
        calls.Add("view " + v.camera.gameObject.name);
        environments.Add(frame.environment);
        return v.opaque.Count + v.transparent.Count;
    }
    public void ClearScreen(Color color) => calls.Add("clear");
    public void BeginOverlays() => calls.Add("overlays");
    public void EndOverlays() => calls.Add("/overlays");
    public bool EndFrame(string? screenshotPath, bool present) { calls.Add("end"); return false; }
    public void CollectGarbage() { }
    public void Dispose() => Disposed = true;
}

public class RenderSystemTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. RenderSettings is reset after the host exists,
    /// so that values left in the static settings by an earlier test do not reach this one.
    /// </summary>
    static (GameHost host, RenderSystem rs, RecordingBackend rec) Setup()
    {
        var rec = new RecordingBackend();
        var rs = new RenderSystem(rec);
        var host = TestHost.Create(render: rs);
        RenderSettings.Reset();
        return (host, rs, rec);
    }

    /// <summary>
    /// No rotation is set, so the camera looks along +Z; objects meant to be seen therefore get a
    /// positive Z and hidden ones a negative Z. With a target the camera draws into that texture
    /// instead of the screen.
    /// </summary>
    static Camera Cam(string name, Vector3 pos, float depth = 0, RenderTexture? target = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        return c;
    }

    /// <summary>
    /// A box of size 1 around its position. With no material given it still draws, and counts as
    /// opaque.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 pos, Material? mat = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(1);
        r.material = mat;
        return r;
    }

    [Fact]
    public void Only_visible_enabled_renderers_on_drawn_layers_are_drawn()
    {
        // Only "front" and "side" pass each condition; the other objects each break one: behind
        // the camera, component disabled, object inactive, layer masked out, or no mesh.
        var (host, rs, rec) = Setup();
        using var _ = host;
        var cam = Cam("main", Vector3.Zero);
        Box("front", new Vector3(0, 0, 10));
        Box("side", new Vector3(2, 1, 6));
        Box("behind", new Vector3(0, 0, -10));
        Box("disabled", new Vector3(0, 0, 8)).enabled = false;
        var inactive = Box("inactive", new Vector3(0, 0, 8));
        inactive.gameObject.SetActive(false);
        var layered = Box("layer5", new Vector3(0, 0, 12));
        layered.gameObject.layer = 5;
        // A renderer without a mesh must be skipped quietly, not counted and not throw.
        new GameObject("no mesh").AddComponent<MeshRenderer>();
        // Sets each bit except bit 5, so layer 5 is the one layer this camera leaves out.
        cam.cullingMask = ~(1 << 5);

        host.RunOneFrame();
        Assert.Equal(2, rs.DrawCallsLastFrame);
        Assert.Equal(2, rs.VisibleRenderersLastFrame);
        // "side" is sqrt(4 + 1 + 36), about 6.4, from the camera and "front" is 10, so "side"
        // comes first although it was created second.
        var v = Assert.Single(rec.views);
        // nearest first
        Assert.Equal(new Vector3(2, 1, 6), v.items[0].world.Translation);

        // Opens the mask to layer 5 and wakes the inactive box, which adds two to the earlier two.
        // The disabled box, the one behind and the one without a mesh stay out, giving 4.
        cam.cullingMask = ~0;
        inactive.gameObject.SetActive(true);
        host.RunOneFrame();
        Assert.Equal(4, rs.DrawCallsLastFrame);
    }

    [Fact]
    public void A_mesh_over_the_16_bit_limit_costs_one_draw_call_per_part()
    {
        using var host = TestHost.Create();
        var rs = host.GetSystem<RenderSystem>(); // the headless backend counts what the window would draw
        // Placed above and behind the plane and turned to its centre, so that the plane is in view
        // and not culled.
        Cam("main", new Vector3(0, 50, -60)).transform.LookAt(Vector3.Zero);
        var r = new GameObject("big").AddComponent<MeshRenderer>();
        r.mesh = Mesh.Plane(100, 100, 300);
        host.RunOneFrame();
        // The expected number is read from the mesh, so it follows any change in how meshes are
        // split. The next check makes sure a split really happened; with a single part this one
        // would pass without testing anything.
        Assert.Equal(r.mesh.GpuParts().Length, rs.DrawCallsLastFrame);
        Assert.True(rs.DrawCallsLastFrame >= 2);
    }

    [Fact]
    public void Moving_an_ancestor_moves_the_drawn_matrix()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", Vector3.Zero);
        var parent = new GameObject("parent");
        var box = Box("child", Vector3.Zero);
        // With false the child keeps its local values instead of its world position, so the
        // localPosition set next is a plain offset from the parent.
        box.transform.SetParent(parent.transform, false);
        box.transform.localPosition = new Vector3(0, 0, 10);
        host.RunOneFrame();
        Assert.Equal(new Vector3(0, 0, 10), rec.views[0].items[0].world.Translation);

        // Only the parent is touched. The child's world position becomes (1, 2, 3) + (0, 0, 10) =
        // (1, 2, 13), so a matrix or bounds cached on the child must be refreshed when an ancestor
        // moves.
        parent.transform.position = new Vector3(1, 2, 3);
        host.RunOneFrame();
        Assert.Equal(new Vector3(1, 2, 13), rec.views[0].items[0].world.Translation);
        Assert.Equal(new Vector3(1, 2, 13), box.bounds.center);

        // The child ends up at Z = -50 + 10 = -40. If culling used stale bounds, the box would
        // still be listed.
        parent.transform.position = new Vector3(0, 0, -50); // now behind the camera
        host.RunOneFrame();
        Assert.Empty(rec.views[0].items);
    }

    [Fact]
    public void A_boned_mesh_is_culled_and_drawn_by_where_its_bones_are()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", Vector3.Zero); // looks along +Z
        var root = new GameObject("figure");
        var a = new GameObject("a", root.transform).transform;
        // b is a child of a, so moving a carries b along; the world positions below depend on
        // that.
        var b = new GameObject("b", a).transform;
        // one small box on each bone, in the bone's space
        var box = Mesh.Box(0.2f);
        // The number in each entry is the bone that part follows, as an index into the renderer's
        // bones: the red box follows bone 0 and the blue one bone 1.
        var mesh = Mesh.MergeBoned(new[] { (box, Matrix4x4.Identity, Color.red, 0, true), (box, Matrix4x4.Identity, Color.blue, 1, true) });
        var r = new GameObject("body", root.transform).AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.bones = new[] { a, b };

        a.position = new Vector3(0, 0, -10); // behind the camera
        // In world space b is at (4, 0, -7). The two boxes together span X from -0.1 to 4.1 and Z
        // from -10.1 to -6.9, so the centre of the bounds is (2, 0, -8.5), and the whole mesh is
        // behind the camera.
        b.localPosition = new Vector3(4, 0, 3);
        host.RunOneFrame();
        Assert.Empty(rec.views[0].items);
        Assert.Equal(new Vector3(2, 0, -8.5f), r.bounds.center);

        // only a bone moved, not the renderer's object: seen now, with the bones' matrices
        b.localPosition = new Vector3(0, 0, 20);
        host.RunOneFrame();
        var item = Assert.Single(rec.views[0].items);
        // b sits at -10 + 20 = 10 in world space, in front of the camera, while a stays behind it.
        // One visible part is enough to draw the whole mesh, and the matrices come in the order of
        // r.bones.
        Assert.Equal(new Vector3(0, 0, 10), item.bones![1].Translation);
        Assert.Equal(new Vector3(0, 0, -10), item.bones[0].Translation);
        Assert.Equal(1, rs.DrawCallsLastFrame);

        // a vertex on a bone the renderer does not have is refused, not drawn with whatever the shader finds
        r.bones = new[] { a };
        // Assigning too few bones is accepted; the error comes when the bounds are read, since the
        // mesh refers to bone 1 and the list now holds only bone 0. Too many bones, by contrast,
        // are refused on assignment.
        Assert.Throws<InvalidOperationException>(() => r.bounds);
        Assert.Throws<ArgumentException>(() => r.bones = new Transform[MeshRenderer.MaxBones + 1]);
    }

    [Fact]
    public void Cameras_with_targets_draw_first_then_screen_cameras_by_depth_then_overlays()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        // Created in the wrong order on purpose: the higher depth comes first, and the minimap has
        // the highest depth of the three, so neither creation order nor depth alone gives the
        // expected sequence.
        Cam("screen high", Vector3.Zero, depth: 5);
        Cam("screen low", Vector3.Zero, depth: -1);
        Cam("minimap", Vector3.Zero, depth: 10, target: new RenderTexture(64, 64));
        Cam("off", Vector3.Zero).enabled = false;
        var order = new List<string>();
        // "ui" and "ui2" share order 0 and must keep the order they were added in, so the sort has
        // to be stable. "back" is added last but has the lowest order and draws first.
        rs.Overlays.Add(new Probe("ui", 0, order));
        rs.Overlays.Add(new Probe("top", 10, order));
        rs.Overlays.Add(new Probe("ui2", 0, order));
        rs.Overlays.Add(new Probe("back", -5, order));

        host.RunOneFrame();
        // The list has no "clear": that call is expected when no camera draws. Polling is filtered
        // out because it is not part of the drawing order.
        Assert.Equal(new[] { "begin", "view minimap", "view screen low", "view screen high", "overlays", "/overlays", "end" },
            rec.calls.Where(c => c != "poll"));
        Assert.Equal(new[] { "back", "ui", "ui2", "top" }, order);
        Assert.Equal(3, rs.CamerasDrawnLastFrame);
    }

    /// <summary>
    /// Writes its name to the shared log before it throws, so a failing overlay still shows that it
    /// was reached.
    /// </summary>
    sealed class Probe(string name, int order, List<string> log, bool fail = false) : IOverlay
    {
        public int OverlayOrder => order;
        public void DrawOverlay(IPainter2D painter)
        {
            log.Add(name);
            if (fail) throw new InvalidOperationException("overlay broke");
        }
    }

    [Fact]
    public void A_failing_overlay_is_reported_and_the_frame_still_ends()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        // The exception is meant to end up in the log here, not in the test.
        host.RethrowErrors = false;
        var order = new List<string>();
        rs.Overlays.Add(new Probe("bad", 0, order, fail: true));
        rs.Overlays.Add(new Probe("good", 1, order));
        host.RunOneFrame();
        Assert.Equal(new[] { "bad", "good" }, order);
        // The last call must still be "end": if the exception skipped EndFrame, the backend would
        // be left in the middle of a frame.
        Assert.Equal("end", rec.calls[^1]);
        Assert.Contains(Log.Messages, m => m.Contains("overlay broke"));
    }

    [Fact]
    public void No_camera_still_clears_and_draws_the_overlays()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        // With no view drawn, the system has to ask the backend for a clear itself, and the
        // overlays must not depend on a camera being there.
        host.RunOneFrame();
        Assert.Contains("clear", rec.calls);
        Assert.Contains("overlays", rec.calls);
        Assert.Equal(0, rs.DrawCallsLastFrame);
    }

    [Fact]
    public void Transparent_materials_are_drawn_after_opaque_ones_far_to_near()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", Vector3.Zero);
        var glass = new Material(new Color(1, 1, 1, 0.4f)) { transparent = true };
        // The near pane is created first, so creation order would fail the check below.
        Box("near glass", new Vector3(0, 0, 5), glass);
        Box("far glass", new Vector3(0, 0, 20), glass);
        Box("solid", new Vector3(0, 0, 10));
        host.RunOneFrame();
        var v = rec.views[0];
        Assert.Equal(1, v.opaque);
        Assert.Equal(2, v.transparent);
        // items[0] is the solid box, so the panes are at 1 and 2. The one at Z = 20 must precede
        // the one at Z = 5, because blending mixes a surface with what is already behind it.
        Assert.Equal(20f, v.items[1].world.Translation.Z);
        Assert.Equal(5f, v.items[2].world.Translation.Z);
    }

    [Fact]
    public void A_line_becomes_a_ribbon_facing_the_camera_with_its_widths()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", new Vector3(0, 0, -10));
        var lr = new GameObject("rope").AddComponent<LineRenderer>();
        // Three points make two segments, so two quads of four vertices each.
        lr.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        lr.startWidth = 0.2f;
        lr.endWidth = 0.6f;
        host.RunOneFrame();
        var v = rec.views[0];
        Assert.Equal(2, v.lineQuads);
        var q = v.lines; // quads: (prevL, l, r, prevR)
        // The width runs evenly from 0.2 to 0.6, so the middle point gets 0.4. Vertices 0 and 3
        // are the two edges at the start, 1 and 2 those at the middle, and 5 and 6, in the second
        // quad, those at the end.
        Assert.Equal(0.2f, Vector3.Distance(q[0].position, q[3].position), 4);
        Assert.Equal(0.4f, Vector3.Distance(q[1].position, q[2].position), 4);
        Assert.Equal(0.6f, Vector3.Distance(q[5].position, q[6].position), 4);
        // the ribbon lies across the view: its width runs along Y for a horizontal line seen from -Z
        Assert.Equal(0f, (q[0].position - q[3].position).Z, 4);

        // A single point has no segment to draw, so it gives no quads and no error.
        lr.positionCount = 1;
        host.RunOneFrame();
        Assert.Equal(0, rec.views[0].lineQuads);
        lr.enabled = false;
        // With positionCount at 1, index 3 is outside the line and must be refused rather than
        // make the line grow.
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(3, Vector3.Zero));
    }

    [Fact]
    public void Local_space_lines_follow_their_transform()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", new Vector3(0, 0, -10));
        var go = new GameObject("rope");
        go.transform.position = new Vector3(5, 0, 0);
        var lr = go.AddComponent<LineRenderer>();
        lr.useWorldSpace = false;
        lr.SetPositions(new[] { Vector3.Zero, new Vector3(0, 1, 0) });
        host.RunOneFrame();
        var q = rec.views[0].lines;
        // The line runs along Y, so its width lies along X and each edge is off by half the width.
        // Averaging the two edges cancels that and leaves the centre line, at local 0 + 5 from the
        // transform.
        Assert.Equal(5f, (q[0].position + q[3].position).X / 2, 4);
    }

    [Fact]
    public void Fog_tints_far_ribbons_towards_the_fog_colour_unless_the_camera_goes_without()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        var cam = Cam("main", Vector3.Zero);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogStartDistance = 10;
        RenderSettings.fogEndDistance = 30;
        RenderSettings.fogColor = Color.white;
        var lr = new GameObject("rope").AddComponent<LineRenderer>();
        lr.color = Color.black;
        // The points lie on the view axis, where depth and distance from the camera are the same,
        // and in turn before, halfway through and beyond the fog range.
        lr.SetPositions(new[] { new Vector3(0, 0, 5), new Vector3(0, 0, 20), new Vector3(0, 0, 40) });
        host.RunOneFrame();
        var q = rec.views[0].lines;
        // Black line and white fog make the red channel equal to the fog amount. At 5 it is 0, at
        // 20 it is (20 - 10) / (30 - 10) = 0.5, and at 40 it would be 1.5 but is held at 1.
        Assert.Equal(0f, q[0].color.r, 3);
        Assert.Equal(0.5f, q[1].color.r, 3);
        Assert.Equal(1f, q[5].color.r, 3);

        // The camera's own switch wins over RenderSettings.fog, which is still on, so the farthest
        // point goes back to plain black.
        cam.fog = false;
        host.RunOneFrame();
        Assert.Equal(0f, rec.views[0].lines[5].color.r, 3);
    }

    /// <summary>
    /// Changes a static setting during the overlay pass, which comes after the views, to show
    /// whether the frame reads the settings live or from a copy.
    /// </summary>
    sealed class FogChanger : IOverlay
    {
        public int OverlayOrder => 0;
        public void DrawOverlay(IPainter2D p) => RenderSettings.fogColor = Color.red;
    }

    [Fact]
    public void The_backend_gets_the_environment_in_the_frame_as_it_was_when_the_frame_began()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("minimap", Vector3.Zero, target: new RenderTexture(32, 32));
        Cam("main", Vector3.Zero);
        RenderSettings.fogColor = Color.white;
        RenderSettings.fogEndDistance = 77;
        RenderSettings.ambientSkyColor = new Color(0.1f, 0.2f, 0.3f);
        RenderSettings.skySun = false;
        RenderSettings.shadowDistance = 12;
        rs.Overlays.Add(new FogChanger()); // game code changing a setting after the views were drawn
        host.RunOneFrame();

        // One entry per camera. By now the overlay has already turned the static fog colour red,
        // so seeing white shows the values were taken when the frame began.
        Assert.Equal(2, rec.environments.Count);
        foreach (var env in rec.environments)
        {
            Assert.Equal(Color.white, env.fogColor);
            Assert.Equal(77f, env.fogEndDistance);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f), env.ambientSkyColor);
            Assert.False(env.skySun);
            Assert.Equal(12f, env.shadowDistance);
        }
        // The red set during the last frame takes effect one frame later, for both cameras.
        host.RunOneFrame();
        Assert.All(rec.environments, env => Assert.Equal(Color.red, env.fogColor));

        host.Scenes.Register("next", () => Cam("main", Vector3.Zero));
        host.Scenes.LoadNow("next");
        host.RunOneFrame();
        // Loading a scene put the fog distance back from 77 to its default. Assert.Single also
        // shows that the two cameras of the old scene are gone.
        Assert.Equal(RenderEnvironment.Default.fogEndDistance, Assert.Single(rec.environments).fogEndDistance);
    }

    [Fact]
    public void Scene_change_resets_the_render_settings()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        host.Scenes.Register("a", () => RenderSettings.fogEndDistance = 42);
        host.Scenes.Register("b", () => { });
        host.Scenes.LoadNow("a");
        // The value set inside the scene's builder survives the load, so the reset has to come
        // before the builder runs, not after it.
        Assert.Equal(42, RenderSettings.fogEndDistance);
        host.Scenes.LoadNow("b");
        Assert.NotEqual(42, RenderSettings.fogEndDistance);
    }

    [Fact]
    public void Debug_lines_show_for_their_frame_or_their_duration()
    {
        var (host, rs, rec) = Setup();
        using var _ = host;
        Cam("main", Vector3.Zero);
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.green, duration: 0.5f);
        DebugDraw.WireBox(Vector3.Zero, Vector3.One, Quaternion.Identity, Color.blue);
        host.RunOneFrame();
        // Two single lines and the 12 edges of the box make 14. On the next frame only the line
        // with a duration is left.
        Assert.Equal(14, rec.views[0].debugLines);
        host.RunOneFrame();
        Assert.Equal(1, rec.views[0].debugLines);
        // Thirty frames must use up the 0.5 seconds, so this relies on the test host advancing
        // about a sixtieth of a second or more per frame.
        host.RunFrames(30);
        Assert.Equal(0, rec.views[0].debugLines);

        // The switch is static, so the finally block turns it back on even if the check fails;
        // otherwise later tests would record no debug lines. The lines are refused when asked for,
        // so no frame has to run.
        DebugDraw.enabled = false;
        try
        {
            DebugDraw.WireSphere(Vector3.Zero, 1, Color.red);
            Assert.Equal(0, rs.DebugLines.Count);
        }
        finally { DebugDraw.enabled = true; }
    }

    [Fact]
    public void The_window_comes_from_the_factory_the_system_was_given()
    {
        Assert.Throws<InvalidOperationException>(() => new RenderSystem().OpenWindow(new WindowSettings("no factory")));

        // Counts the factory calls: the second OpenWindow must leave the first window in place and
        // not ask for another.
        var asked = new List<WindowSettings>();
        var window = new RecordingBackend { HasWindow = true, Width = 800, Height = 600 };
        var rs = new RenderSystem(s => { asked.Add(s); return window; });
        // Disposed by hand, not with using, because the checks at the end look at the state after
        // disposal.
        var host = TestHost.Create(render: rs);
        try
        {
            // Having a factory is not yet having a window: until OpenWindow the system runs
            // headless.
            Assert.False(rs.HasWindow);
            rs.OpenWindow(new WindowSettings("game", 800, 600, Resizable: false));
            rs.OpenWindow(new WindowSettings("again"));
            Assert.Equal(new WindowSettings("game", 800, 600, Resizable: false), Assert.Single(asked));
            Assert.Same(window, rs.Backend);
            // Opening the window copies its size to Screen, and disposing the host puts back 1280
            // by 720, as the last check shows.
            Assert.Equal((800, 600), (Screen.width, Screen.height));
            host.RunOneFrame();
            Assert.Contains("begin", window.calls);
        }
        finally { host.Dispose(); }
        Assert.True(window.Disposed);
        Assert.False(rs.HasWindow);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
    }

    [Fact]
    public void Headless_screenshots_report_failure_and_the_screen_size_is_left_alone()
    {
        using var host = TestHost.Create();
        var rs = host.GetSystem<RenderSystem>();
        // Screen is static, so finally puts the width back. The height is left at 720, which is
        // why the check expects 1000 by 720: headless frames must not write the backend's own size
        // over it.
        Screen.width = 1000; // a UI test laying out for another size
        try
        {
            host.RunFrames(2);
            Assert.False(rs.HasWindow);
            // Without a window the call reports failure by returning false, not by throwing.
            Assert.False(rs.TakeScreenshot(Path.Combine(Path.GetTempPath(), "never.png")));
            Assert.Equal((1000, 720), (Screen.width, Screen.height));
        }
        finally { Screen.width = 1280; }
    }
}
