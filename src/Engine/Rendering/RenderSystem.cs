using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>
/// Draws the frame after everything else: each enabled camera's 3D view (cameras with a target
/// texture first, then the screen ones, each group in ascending depth), then the overlays (UI) in
/// ascending order. Owns the window through its backend; headless by default.
/// All of it runs on the main thread (Raylib is not thread-safe).
/// </summary>
public sealed class RenderSystem : HostSystem
{
    public override int Order => 10_000;

    IRenderBackend backend;
    public IRenderBackend Backend => backend;
    public bool HasWindow => backend.HasWindow;

    internal readonly List<Camera> cameras = new();
    internal readonly List<MeshRenderer> meshRenderers = new();
    internal readonly List<LineRenderer> lineRenderers = new();
    internal readonly List<ParticleSystem> particleSystems = new();
    internal readonly List<Light> lights = new();
    internal readonly DebugLines debugLines;

    /// <summary>Drawn over the 3D view each frame, lowest <see cref="IOverlay.OverlayOrder"/> first (ties: in the order added).</summary>
    public List<IOverlay> Overlays { get; } = new();

    /// <summary>Mesh draw calls of the last frame, shadow pass included (what the window backend issued, or would have).</summary>
    public int DrawCallsLastFrame { get; private set; }
    public int ShadowDrawCallsLastFrame { get; private set; }
    /// <summary>Mesh renderers that passed culling, summed over the cameras.</summary>
    public int VisibleRenderersLastFrame { get; private set; }
    public int CamerasDrawnLastFrame { get; private set; }
    public int FramesDrawn { get; private set; }
    /// <summary>Wall time of the last frame's drawing, the swap included (for benches and the frame-rate display).</summary>
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Render scale and shadow quality of the current backend (the window picks its defaults).</summary>
    public RenderBackendOptions Options => backend.Options;

    /// <summary>Skip all drawing (the frame still runs); the window keeps its last picture.</summary>
    public bool Paused { get; set; }

    /// <summary>The painter of the backend, for measuring text outside the overlay pass too.</summary>
    public IPainter2D Painter => backend.Painter;
    public DebugLines DebugLines => debugLines;

    readonly RenderFrame frame = new();
    readonly List<ViewData> viewPool = new();
    readonly List<Camera> cameraOrder = new();
    readonly List<IOverlay> overlayOrder = new();
    readonly List<ParticleSystem> particleSnapshot = new();
    string? pendingScreenshot;
    bool inFrame;

    readonly WindowFactory? openWindow;

    /// <summary>Headless, and no window can be opened.</summary>
    public RenderSystem() : this(new HeadlessBackend()) { }
    /// <summary>Headless until <see cref="OpenWindow"/> opens a window with <paramref name="openWindow"/>.</summary>
    public RenderSystem(WindowFactory openWindow) : this(new HeadlessBackend()) => this.openWindow = openWindow;
    public RenderSystem(IRenderBackend backend)
    {
        this.backend = backend;
        debugLines = new DebugLines(() => Host?.RealTime ?? 0);
    }

    /// <summary>The render system of the host a component lives on (created on first use).</summary>
    internal static RenderSystem? Of(Component c) => c.gameObject.Host?.GetSystem<RenderSystem>();

    // ---- the window ----

    /// <summary>
    /// Opens the game window (no vsync: the App paces frames) with the factory this system was given,
    /// and draws into it from now on. Throws when there is no factory or no window can be opened.
    /// </summary>
    public void OpenWindow(WindowSettings settings)
    {
        if (backend.HasWindow) return;
        if (openWindow is null) throw new InvalidOperationException("This render system was made without a window factory, so it stays headless");
        DropWindow(openWindow(settings));
    }

    /// <summary>The user asked to close the window (its close button).</summary>
    public bool WindowShouldClose => backend.WindowShouldClose;

    public void ToggleFullscreen()
    {
        backend.ToggleFullscreen();
        SyncScreen();
    }

    /// <summary>The window's mode and size (a headless run has none to change).</summary>
    public void SetWindowMode(WindowMode mode, int width, int height)
    {
        if (!backend.HasWindow) return;
        backend.SetWindowMode(mode, width, height);
        SyncScreen();
    }

    public void SetVsync(bool on) { if (backend.HasWindow) backend.SetVsync(on); }

    /// <summary>
    /// Saves the current picture as a PNG. Between frames the current state is drawn again, without
    /// showing it, and read back; returns false without a window or when saving failed.
    /// </summary>
    public bool TakeScreenshot(string path)
    {
        if (!backend.HasWindow) return false;
        if (inFrame) { pendingScreenshot = path; return true; }
        return DrawFrame(path, present: false);
    }

    /// <summary>Saves the next drawn frame as a PNG (read before it is shown).</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>A new size for the window; headless, for <see cref="Screen"/> itself.</summary>
    public void RequestWindowSize(int width, int height)
    {
        if (backend.HasWindow) backend.RequestSize(width, height);
        else { Screen.width = width; Screen.height = height; }
    }

    /// <summary>The window's size goes to <see cref="Screen"/>; headless, Screen is left alone (tests may set it).</summary>
    void SyncScreen()
    {
        if (!backend.HasWindow) return;
        Screen.width = backend.Width;
        Screen.height = backend.Height;
        Screen.fullScreen = backend.IsFullscreen;
    }

    void DropWindow(IRenderBackend next)
    {
        bool hadWindow = backend.HasWindow;
        backend.Dispose();
        backend = next;
        if (hadWindow && !next.HasWindow)
        {
            Screen.width = next.Width;
            Screen.height = next.Height;
            Screen.fullScreen = false;
        }
        SyncScreen();
    }

    // ---- frame phases ----

    public override void OnFrameStart()
    {
        debugLines.Prune(Host?.RealTime ?? 0);
        backend.PollWindow();
        if (Screen.fullScreenRequested)
        {
            Screen.fullScreenRequested = false;
            backend.ToggleFullscreen();
        }
        else if (backend.HasWindow && Screen.fullScreen != backend.IsFullscreen)
        {
            backend.ToggleFullscreen(); // game code set Screen.fullScreen
        }
        SyncScreen();
    }

    public override void OnAnimate(float dt)
    {
        particleSnapshot.Clear();
        particleSnapshot.AddRange(particleSystems);
        foreach (var ps in particleSnapshot)
            if (ps.isActiveAndEnabled) ps.Simulate(dt);
    }

    public override void OnRender()
    {
        if (Paused) return;
        var shot = pendingScreenshot;
        pendingScreenshot = null;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawFrame(shot, present: true);
        LastFrameMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public override void OnSceneUnloaded(Scene scene) => RenderSettings.Reset();

    public override void OnSceneLoaded(Scene scene) => backend.CollectGarbage();

    public override void OnFrameEnd()
    {
        // meshes and textures dropped without a scene change still free their GPU copies now and then
        if (FramesDrawn > 0 && FramesDrawn % 600 == 0) backend.CollectGarbage();
    }

    public override void OnShutdown() => DropWindow(new HeadlessBackend());

    // ---- drawing ----

    bool DrawFrame(string? screenshot, bool present)
    {
        inFrame = true;
        bool saved = false;
        int calls = 0, visible = 0, drawnCameras = 0;
        try
        {
            backend.Options.QualityScale = QualitySettings.current.renderScale;
            BuildFrame();
            SortCameras();
            Camera? shadowCamera = null;
            foreach (var c in cameraOrder) if (c.targetTexture is null) { shadowCamera = c; break; }
            var main = Camera.main;
            if (main is not null && main.targetTexture is null && cameraOrder.Contains(main)) shadowCamera = main;

            backend.BeginFrame(frame);
            ShadowDrawCallsLastFrame = 0;
            if (frame.shadows && shadowCamera is not null && backend.HasWindow)
            {
                BuildShadowSetup(shadowCamera);
                ShadowDrawCallsLastFrame = backend.DrawShadows(frame);
                calls += ShadowDrawCallsLastFrame;
            }
            else frame.shadows = false;

            bool screenDrawn = false;
            for (int i = 0; i < cameraOrder.Count; i++)
            {
                var cam = cameraOrder[i];
                if (i >= viewPool.Count) viewPool.Add(new ViewData());
                var view = viewPool[i];
                if (!BuildView(cam, view)) continue;
                if (cam.targetTexture is null)
                {
                    if (!screenDrawn && view.clearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing)
                        backend.ClearScreen(NoCameraColor);
                    screenDrawn = true;
                    view.debugLines = debugLines.Lines;
                }
                visible += view.opaque.Count + view.transparent.Count;
                calls += backend.DrawView(view, frame);
                drawnCameras++;
            }
            if (!screenDrawn) backend.ClearScreen(NoCameraColor);

            backend.BeginOverlays();
            try { DrawOverlays(); }
            finally { backend.EndOverlays(); }
            debugLines.MarkDrawn();
        }
        finally
        {
            saved = backend.EndFrame(screenshot, present);
            inFrame = false;
        }
        if (present)
        {
            DrawCallsLastFrame = calls;
            VisibleRenderersLastFrame = visible;
            CamerasDrawnLastFrame = drawnCameras;
            FramesDrawn++;
        }
        if (screenshot is not null && !saved && backend.HasWindow) Log.Warning($"Screenshot failed: {screenshot}");
        return saved;
    }

    /// <summary>What the screen shows where no camera draws (menus without a 3D scene).</summary>
    public Color NoCameraColor { get; set; } = new(0.07f, 0.08f, 0.1f);

    void DrawOverlays()
    {
        overlayOrder.Clear();
        overlayOrder.AddRange(Overlays);
        StableSort.Sort(overlayOrder, static (a, b) => a.OverlayOrder.CompareTo(b.OverlayOrder));
        var painter = backend.Painter;
        foreach (var o in overlayOrder)
        {
            try { o.DrawOverlay(painter); }
            catch (Exception e) when (Host is not null) { Host.ReportError($"Overlay {o.GetType().Name}", e); }
        }
    }

    /// <summary>Cameras that draw into textures first (the screen's views may show them), each group by depth.</summary>
    void SortCameras()
    {
        cameraOrder.Clear();
        foreach (var c in cameras) if (c.isActiveAndEnabled) cameraOrder.Add(c);
        StableSort.Sort(cameraOrder, static (a, b) =>
        {
            int group = (a.targetTexture is null ? 1 : 0).CompareTo(b.targetTexture is null ? 1 : 0);
            return group != 0 ? group : a.depth.CompareTo(b.depth);
        });
    }

    void BuildFrame()
    {
        frame.environment = RenderSettings.Environment;
        ApplyQuality(ref frame.environment, QualitySettings.current);
        Light? sun = null;
        float best = -1;
        foreach (var l in lights)
        {
            if (!l.isActiveAndEnabled || l.type != LightType.Directional) continue;
            var c = l.color;
            float lum = (0.3f * c.r + 0.59f * c.g + 0.11f * c.b) * l.intensity;
            if (lum > best) { best = lum; sun = l; }
        }
        frame.hasSun = sun is not null;
        if (sun is not null)
        {
            var d = sun.direction;
            frame.sunDirection = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
            frame.sunColor = sun.color * sun.intensity;
        }
        else
        {
            frame.sunColor = Color.black;
        }
        frame.shadows = frame.environment.shadows && sun is not null && sun.shadows && sun.intensity > 0;
        frame.shadowResolution = Math.Clamp(frame.environment.shadowResolution, 256, 8192);
        frame.shadowStrength = Mathf.Clamp01(frame.environment.shadowStrength);
        frame.shadowCasters.Clear();
    }

    /// <summary>
    /// The quality level on top of the scene's look: no shadows or smaller maps, and fog that closes
    /// in before the draw distance so the cut-off does not show.
    /// </summary>
    internal static void ApplyQuality(ref RenderEnvironment env, QualityLevel q)
    {
        env.shadows &= q.shadows;
        env.shadowResolution = Math.Min(env.shadowResolution, q.shadowResolution);
        env.shadowDistance = MathF.Min(env.shadowDistance, MathF.Min(q.shadowDistance, q.drawDistance));
        if (env.fog && env.fogMode == FogMode.Linear && env.fogEndDistance > q.drawDistance)
        {
            float k = q.drawDistance / env.fogEndDistance;
            env.fogStartDistance *= k;
            env.fogEndDistance = q.drawDistance;
        }
    }

    void BuildShadowSetup(Camera cam)
    {
        float dist = MathF.Max(1f, MathF.Min(frame.environment.shadowDistance, cam.farClipPlane));
        var ct = cam.transform;
        var centre = ct.position + ct.forward * (dist * 0.45f);
        float radius = dist * 0.6f;
        const float back = 400f;
        var dir = frame.sunDirection;
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var rot = Quat.LookRotation(dir, up);
        // keep the shadow map's texels fixed in the world as the camera moves, so edges do not crawl
        var viewAtOrigin = CameraMath.View(Vector3.Zero, rot);
        var c = Vector3.Transform(centre, viewAtOrigin);
        float texel = 2 * radius / frame.shadowResolution;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        Matrix4x4.Invert(viewAtOrigin, out var lightToWorld);
        var snapped = Vector3.Transform(c, lightToWorld);
        frame.shadowView = CameraMath.View(snapped - dir * back, rot);
        frame.shadowProj = CameraMath.Orthographic(radius, 1f, 0.1f, back * 2f);
        frame.shadowViewProj = frame.shadowView * frame.shadowProj;
        frame.shadowTexelWorld = texel;
        frame.shadowDepthRange = back * 2f - 0.1f;

        Span<Vector4> planes = stackalloc Vector4[6];
        CameraMath.FrustumPlanes(frame.shadowViewProj, planes);
        foreach (var r in meshRenderers)
        {
            if (!r.castShadows || !r.isActiveAndEnabled) continue;
            var mesh = r.mesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0) continue;
            var mat = r.material ?? MeshRenderer.DefaultMaterial;
            if (mat.transparent) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            if (!CameraMath.SphereInFrustum(planes, r.SphereCentre, r.SphereRadius)) continue;
            frame.shadowCasters.Add(new DrawItem { mesh = mesh, material = mat, world = r.WorldMatrix, bones = r.BoneMatrices });
        }
    }

    bool BuildView(Camera cam, ViewData v)
    {
        v.Reset();
        v.camera = cam;
        v.target = cam.targetTexture;
        v.width = cam.pixelWidth;
        v.height = cam.pixelHeight;
        if (v.width <= 0 || v.height <= 0) return false;
        var t = cam.transform;
        v.position = t.position;
        var rot = t.rotation;
        v.forward = Vector3.Transform(Vector3.UnitZ, rot);
        v.right = Vector3.Transform(Vector3.UnitX, rot);
        v.up = Vector3.Transform(Vector3.UnitY, rot);
        v.view = CameraMath.View(v.position, rot);
        float far = MathF.Max(cam.nearClipPlane + 0.01f, MathF.Min(cam.farClipPlane, QualitySettings.current.drawDistance));
        v.projection = cam.orthographic
            ? CameraMath.Orthographic(cam.orthographicSize, cam.aspect, cam.nearClipPlane, far)
            : CameraMath.Perspective(cam.fieldOfView, cam.aspect, cam.nearClipPlane, far);
        v.viewProjection = v.view * v.projection;
        v.orthographic = cam.orthographic;
        v.fieldOfView = cam.fieldOfView;
        v.aspect = cam.aspect;
        v.near = cam.nearClipPlane;
        v.far = far;
        v.clearFlags = cam.clearFlags;
        v.background = cam.backgroundColor;
        v.fog = cam.fog;
        v.shadows = cam.shadows;

        Span<Vector4> planes = stackalloc Vector4[6];
        CameraMath.FrustumPlanes(v.viewProjection, planes);
        int mask = cam.cullingMask;
        foreach (var r in meshRenderers)
        {
            if (!r.isActiveAndEnabled) continue;
            var mesh = r.mesh;
            if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            var centre = r.SphereCentre;
            if (!CameraMath.SphereInFrustum(planes, centre, r.SphereRadius)) continue;
            var mat = r.material ?? MeshRenderer.DefaultMaterial;
            var item = new DrawItem { mesh = mesh, material = mat, world = r.WorldMatrix, bones = r.BoneMatrices, distanceSq = Vector3.DistanceSquared(centre, v.position) };
            (mat.transparent ? v.transparent : v.opaque).Add(item);
        }
        // near first lets the depth test skip hidden pixels; blended surfaces go far to near
        v.opaque.Sort(static (a, b) => a.distanceSq.CompareTo(b.distanceSq));
        v.transparent.Sort(static (a, b) => b.distanceSq.CompareTo(a.distanceSq));

        foreach (var lr in lineRenderers)
            if (lr.isActiveAndEnabled && (mask & (1 << lr.gameObject.layer)) != 0) BuildRibbon(v, lr);
        foreach (var ps in particleSystems)
            if (ps.isActiveAndEnabled && ps.count > 0 && (mask & (1 << ps.gameObject.layer)) != 0) BuildParticles(v, ps);
        return true;
    }

    Color Fogged(ViewData v, Vector3 p, Color c, bool additive)
    {
        ref readonly var env = ref frame.environment;
        if (!env.fog || !v.fog) return c;
        float f = env.FogFactor(Vector3.Distance(p, v.position));
        if (f <= 0) return c;
        if (additive) return new Color(c.r * (1 - f), c.g * (1 - f), c.b * (1 - f), c.a * (1 - f));
        var fc = env.fogColor;
        return new Color(c.r + (fc.r - c.r) * f, c.g + (fc.g - c.g) * f, c.b + (fc.b - c.b) * f, c.a);
    }

    Vector3 ToCamera(ViewData v, Vector3 p)
    {
        var d = v.orthographic ? -v.forward : v.position - p;
        float len = d.Length();
        return len > 1e-6f ? d / len : -v.forward;
    }

    static readonly ThreadLocal<Vector3[]> ribbonPoints = new(() => new Vector3[64]);

    /// <summary>A camera-facing strip through the line's points; width and colour run from start to end by length.</summary>
    internal void BuildRibbon(ViewData v, LineRenderer lr)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        int total = lr.loop ? n + 1 : n;
        var pts = ribbonPoints.Value!;
        if (pts.Length < total) { pts = new Vector3[total * 2]; ribbonPoints.Value = pts; }
        for (int i = 0; i < n; i++) pts[i] = lr.WorldPoint(i);
        if (lr.loop) pts[n] = pts[0];

        float length = 0;
        for (int i = 1; i < total; i++) length += Vector3.Distance(pts[i - 1], pts[i]);
        if (length <= 1e-6f) return;

        Vector3 prevL = default, prevR = default;
        Color prevC = default;
        float along = 0;
        for (int i = 0; i < total; i++)
        {
            if (i > 0) along += Vector3.Distance(pts[i - 1], pts[i]);
            float f = along / length;
            var p = pts[i];
            var a = i > 0 ? pts[i - 1] : p;
            var b = i < total - 1 ? pts[i + 1] : p;
            var tangent = b - a;
            if (tangent.LengthSquared() < 1e-12f) tangent = v.right;
            var side = Vector3.Cross(tangent, ToCamera(v, p));
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : v.up;
            float w = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, f) * 0.5f;
            var l = p - side * w;
            var r = p + side * w;
            var c = Fogged(v, p, Color.Lerp(lr.startColor, lr.endColor, f), false);
            if (i > 0) v.lines.Quad(prevL, l, r, prevR, prevC, c, c, prevC);
            prevL = l; prevR = r; prevC = c;
        }
    }

    internal void BuildParticles(ViewData v, ParticleSystem ps)
    {
        var batch = ps.additive ? v.particlesAdditive : v.particlesBlended;
        var right = v.right;
        var up = v.up;
        var fwd = v.forward;
        for (int i = 0; i < ps.count; i++)
        {
            ref readonly var p = ref ps.particles[i];
            float life = p.age / p.lifetime;
            float half = ps.SizeAt(p) * 0.5f;
            if (half <= 0) continue;
            var col = Fogged(v, p.position, ps.ColorAt(life), ps.additive);
            if (col.a <= 0.002f) continue;
            Vector3 ax = right * half, ay = up * half;
            if (ps.velocityStretch > 0)
            {
                var vel = p.velocity - Vector3.Dot(p.velocity, fwd) * fwd;
                float speed = vel.Length();
                if (speed > 1e-4f)
                {
                    var dir = vel / speed;
                    ay = dir * (half + speed * ps.velocityStretch);
                    ax = Vector3.Normalize(Vector3.Cross(dir, fwd)) * half;
                }
            }
            var c = p.position;
            batch.Quad(c - ax - ay, c - ax + ay, c + ax + ay, c + ax - ay, col, col, col, col);
        }
    }
}
