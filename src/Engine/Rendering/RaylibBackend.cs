/*
 * Opens the window and draws each frame through Raylib and its lower-level rlgl layer. A frame
 * starts with BeginFrame, which sets the shared uniforms; DrawShadows, when used, must follow it
 * and precede the views, then come DrawView for each camera, BeginOverlays and EndOverlays around
 * the 2D painter, and EndFrame. Below full render scale the screen's views go into a smaller
 * texture that is stretched over the window before the overlays. Meshes and textures are uploaded
 * when first drawn, refreshed when their version changes, and released by CollectGarbage or
 * Dispose. rlgl queues geometry, so the code flushes that queue before changing targets, matrices
 * or depth state.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>Raylib's matrices keep the translation where System.Numerics' transpose puts it; every conversion goes through here.</summary>
internal static class RlConvert
{
    /// <summary>A row-vector System.Numerics matrix as Raylib expects it (column-vector layout).</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RL.Color ToRl(Hookline.Engine.Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public static Vector3 Rgb(Hookline.Engine.Core.Color c) => new(c.r, c.g, c.b);
}

/// <summary>
/// The window: Raylib draws the frames, uploads meshes and textures on first use, and owns the font and
/// shaders. Main thread only. The world is left-handed, so the projection maps camera +Z into the
/// screen without a mirror and front faces wind clockwise on screen: we cull GL's front faces.
/// </summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    const int CullFront = 0, CullBack = 1; // rlCullMode

    readonly RaylibPainter painter;
    bool disposed;

    Shader lit, depth, sky;
    RL.Material litMaterial, depthMaterial;
    RL.Texture2D whiteTexture;
    /// <summary>
    /// Goes through the same texture cache as game textures; this reference keeps CollectGarbage
    /// from releasing its GPU copy.
    /// </summary>
    readonly Hookline.Engine.Rendering.Texture2D dotTexture = ProceduralTextures.SoftDot();

    // lit uniforms
    int uEmission, uSurface, uTexScale, uCamPos, uLightDir, uLightColor, uAmbient, uSkyAmbient, uGroundAmbient,
        uFogColor, uFog, uGroundAO, uShadow, uShadowVP, uShadowSoft;
    // sky uniforms
    int sViewport, sRight, sUp, sForward, sTanHalf, sTop, sHorizon, sGround, sFogColor, sFogOn, sSunDir, sSunColor, sSunOn;

    // shadow map
    uint shadowFbo, shadowDepthTex, shadowColorTex;
    /// <summary>
    /// The size the current map was built with; a request for another size rebuilds it.
    /// </summary>
    int shadowSize;
    bool shadowReady;

    // the screen's 3D views at a lower resolution, stretched onto the window before the overlays
    RL.RenderTexture2D sceneTarget;
    int sceneWidth, sceneHeight;
    /// <summary>
    /// True from BindScene until ResolveScene, so the target is bound and stretched at most once
    /// for each pass through the pair.
    /// </summary>
    bool sceneBound;
    /// <summary>
    /// The colour of a ClearScreen call made before the scaled texture was bound, applied by
    /// BindScene. Null means that no such clear was asked for in this frame.
    /// </summary>
    Hookline.Engine.Core.Color? sceneClear;
    float renderScale = 1f;

    /// <summary>
    /// The uploaded pieces of one managed mesh. There can be several because GPU indices are
    /// 16-bit; version is the mesh version they were built from.
    /// </summary>
    sealed class GpuMesh
    {
        public RL.Mesh[] parts = Array.Empty<RL.Mesh>();
        public int version;
    }

    /// <summary>
    /// For a render target, tex is the colour texture inside rt, so unloading rt releases both and
    /// tex must not be unloaded separately.
    /// </summary>
    sealed class GpuTexture
    {
        public RL.Texture2D tex;
        public RL.RenderTexture2D rt;
        public bool isTarget;
        public int version;
    }

    /// <summary>
    /// Owners are held weakly, so the cache does not keep meshes alive. The GPU handles are held
    /// strongly, so they outlast a collected owner and CollectGarbage can still release them.
    /// </summary>
    readonly List<(WeakReference<Hookline.Engine.Rendering.Mesh> owner, GpuMesh gpu)> meshes = new();
    readonly List<(WeakReference<Hookline.Engine.Rendering.Texture2D> owner, GpuTexture gpu)> textures = new();

    public bool HasWindow => true;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool WindowShouldClose => Raylib.WindowShouldClose();
    public bool IsFullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public IPainter2D Painter => painter;
    public int MeshesOnGpu => meshes.Count;
    public int TexturesOnGpu => textures.Count;

    /// <summary>What GL reports as its renderer (empty when it could not be read).</summary>
    public string GlRenderer { get; }
    /// <summary>The GL is a CPU rasteriser: every pixel costs, so the defaults trade resolution for speed.</summary>
    public bool SoftwareRenderer { get; }

    /// <summary>Resolution of the screen's 3D views relative to the window (0.25..1). Below 1 they are drawn
    /// into a smaller texture and stretched with bilinear filtering; the overlays stay at full resolution.</summary>
    public float RenderScale
    {
        get => renderScale;
        // The finite check comes first because NaN passes through Math.Clamp unchanged. A value of
        // 0.1 becomes 0.25, and infinity or NaN becomes 1.
        set => renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>Filtered (3x3) shadow edges; one tap when off.</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>
    /// On a CPU rasteriser the queued triangles are only rasterised (on its worker threads) once flushed;
    /// left alone that happens when the picture is read, after all draws were submitted. A flush every
    /// this many draws lets the two overlap: ~2 ms a frame on llvmpipe.
    /// </summary>
    internal const int SoftwareFlushEvery = 40;
    /// <summary>
    /// Loaded just for software renderers and null otherwise, so a null test also serves as the
    /// switch for the extra flushes.
    /// </summary>
    delegate* unmanaged<void> glFlush;

    internal const float MinRenderScale = 0.25f;
    /// <summary>Render scale picked on software GL: a quarter of the pixels keeps the city near 60 fps at 720p.</summary>
    internal const float SoftwareRenderScale = 0.5f;

    /// <summary>
    /// Matches known software rasteriser names anywhere in the string, ignoring case. An unreadable
    /// name counts as hardware, which keeps the full-quality defaults.
    /// </summary>
    internal static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in new[] { "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader" })
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The size of the 3D views' texture at a render scale (at least one pixel each way).</summary>
    internal static (int width, int height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>
    /// Opens the window, then creates what depends on its GL context: shaders, uniform locations,
    /// materials and the painter. The renderer's name can be read only once a context exists, so
    /// the software defaults are chosen after the window is open.
    /// </summary>
    public RaylibBackend(string title, int width, int height, bool resizable, bool antialias = true)
    {
        if (!X11KeepAlive.DisplayReachable(out string why))
            throw new InvalidOperationException($"The window could not be opened: {why}. Run with --headless, or under a desktop or Xvfb.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = antialias ? ConfigFlags.Msaa4xHint : 0;
        if (resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
        GlRenderer = ReadGlRenderer();
        SoftwareRenderer = IsSoftwareRenderer(GlRenderer);
        // This must happen before any shader, texture or material is created, since closing the
        // window destroys the context that would own them.
        if (SoftwareRenderer && antialias)
        {
            // a CPU rasteriser pays for every sample of a multisampled window: open it again without
            using (X11KeepAlive.Hold())
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(flags & ~ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(width, height, title);
            }
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
        }
        Raylib.SetTargetFPS(0); // the App paces frames
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        if (resizable) Raylib.SetWindowMinSize(320, 240);

        lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        depth = LoadShader(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        sky = LoadShader(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        lit.Locs[(int)ShaderLocationIndex.MapSpecular] = Loc(lit, "texture1"); // material map 1 carries the shadow map
        // Raylib looked these locations up while loading the shader. They are copied because
        // DrawItem sets the uniforms itself instead of going through DrawMesh.
        locMvp = lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = lit.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = lit.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locColDiffuse = lit.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        locTex0 = lit.Locs[(int)ShaderLocationIndex.MapDiffuse];
        locTex1 = lit.Locs[(int)ShaderLocationIndex.MapSpecular];

        // A uniform the shader lacks, or that its compiler removed, gives -1, which the setters
        // skip.
        uEmission = Loc(lit, "uEmission"); uSurface = Loc(lit, "uSurface"); uTexScale = Loc(lit, "uTexScale");
        uCamPos = Loc(lit, "uCamPos"); uLightDir = Loc(lit, "uLightDir"); uLightColor = Loc(lit, "uLightColor");
        uAmbient = Loc(lit, "uAmbient"); uSkyAmbient = Loc(lit, "uSkyAmbient"); uGroundAmbient = Loc(lit, "uGroundAmbient");
        uFogColor = Loc(lit, "uFogColor"); uFog = Loc(lit, "uFog"); uGroundAO = Loc(lit, "uGroundAO");
        uShadow = Loc(lit, "uShadow"); uShadowVP = Loc(lit, "uShadowVP"); uShadowSoft = Loc(lit, "uShadowSoft");
        sViewport = Loc(sky, "uViewport"); sRight = Loc(sky, "uCamRight"); sUp = Loc(sky, "uCamUp"); sForward = Loc(sky, "uCamForward");
        sTanHalf = Loc(sky, "uTanHalf"); sTop = Loc(sky, "uSkyTop"); sHorizon = Loc(sky, "uSkyHorizon"); sGround = Loc(sky, "uSkyGround");
        sFogColor = Loc(sky, "uFogColor"); sFogOn = Loc(sky, "uFogOn"); sSunDir = Loc(sky, "uSunDir"); sSunColor = Loc(sky, "uSunColor"); sSunOn = Loc(sky, "uSunOn");

        // Wraps rlgl's own 1x1 white texture, used where a draw has no texture. Raylib owns it, so
        // Dispose does not unload it.
        whiteTexture = new RL.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;

        painter = new RaylibPainter(this);

        if (SoftwareRenderer)
        {
            RenderScale = SoftwareRenderScale;
            SoftShadows = false;
            glFlush = LoadGlFlush();
            Log.Line($"Software GL ({GlRenderer}): 3D at {SoftwareRenderScale:0.##}x resolution, hard shadows, no MSAA");
        }
    }

    /// <summary>
    /// Candidate library names for the platform, tried in order by both loaders below.
    /// </summary>
    static string[] GlLibraries => OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>glFlush of the GL library (kept loaded: the window's context lives in it); null when not found.</summary>
    static delegate* unmanaged<void> LoadGlFlush()
    {
        foreach (var name in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // On success the library stays loaded, because the returned pointer leads into it; a
            // library without the function is released before the next name is tried.
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) return (delegate* unmanaged<void>)fn;
            NativeLibrary.Free(lib);
        }
        return null;
    }

    /// <summary>glGetString(GL_RENDERER) of the current context; Raylib does not expose it.</summary>
    static string ReadGlRenderer()
    {
        foreach (var name in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            try
            {
                // Leaving through continue still runs the finally block, so each opened library is
                // released once.
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
                var getString = (delegate* unmanaged<uint, byte*>)fn;
                var text = getString(0x1F01); // GL_RENDERER
                // The text is copied into a managed string before the library is released.
                if (text != null) return Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }
            finally { NativeLibrary.Free(lib); }
        }
        return "";
    }

    static Shader LoadShader(string vs, string fs, string name)
    {
        var s = Raylib.LoadShaderFromMemory(vs, fs);
        // When compilation fails Raylib may hand back its default shader, which is valid in
        // itself, so the id is compared as well.
        if (!Raylib.IsShaderValid(s) || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile");
        return s;
    }

    static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    /// <summary>
    /// These setters go through Raylib and name the shader; the SetUniform group further down
    /// writes to whichever program is already enabled.
    /// </summary>
    static void Set(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    static void Set(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }
    static void Set(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    static void Set(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }

    // ---- window ----

    public void PollWindow() { /* Raylib polls events in EndDrawing; sizes are read live */ }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    // ---- frame ----

    public void BeginFrame(RenderFrame frame)
    {
        Raylib.BeginDrawing();
        // Last frame's scene state is dropped, so a clear colour recorded then cannot leak into
        // this frame.
        sceneBound = false;
        sceneClear = null;
        SetFrameUniforms(frame);
    }

    void SetFrameUniforms(RenderFrame l)
    {
        Set(lit, uLightDir, l.sunDirection);
        // Without a sun the light colour is sent as black, which spares a separate on/off uniform.
        Set(lit, uLightColor, l.hasSun ? RlConvert.Rgb(l.sunColor) : Vector3.Zero);
        Set(lit, uAmbient, RlConvert.Rgb(l.environment.ambientLight));
        Set(lit, uSkyAmbient, RlConvert.Rgb(l.environment.ambientSkyColor));
        Set(lit, uGroundAmbient, RlConvert.Rgb(l.environment.ambientGroundColor));
        Set(lit, uFogColor, RlConvert.Rgb(l.environment.fogColor));
        // The fog mode travels in the fourth component: 0 for none, 1 linear, 2 exponential, 3 for
        // the remaining mode.
        float mode = !l.environment.fog ? 0 : l.environment.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Set(lit, uFog, new Vector4(l.environment.fogStartDistance, l.environment.fogEndDistance, l.environment.fogDensity, mode));
        Set(lit, uGroundAO, new Vector3(Mathf.Clamp01(l.environment.groundOcclusion), l.environment.groundOcclusionHeight, l.environment.groundLevel));
        // Shadows start each frame disabled. DrawShadows overwrites this value, so calling it
        // before BeginFrame would lose its result.
        Set(lit, uShadow, Vector4.Zero);
        Set(lit, uShadowSoft, SoftShadows ? 1f : 0f);
    }

    /// <summary>
    /// Renders the casters' depth from the light and hands the map to the lit shader. Returns the
    /// number of draw calls, or 0 with the frame's shadows switched off when no map could be made.
    /// </summary>
    public int DrawShadows(RenderFrame l)
    {
        if (!EnsureShadowMap(l.shadowResolution)) { l.shadows = false; return 0; }
        // Queued geometry belongs to the previous target and must be drawn before the framebuffer
        // changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        // With colour writes masked, the clear and the draws below affect depth alone.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        // DrawMesh takes its view and projection from rlgl's current matrices, so they must be set
        // before the caster loop.
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(l.shadowProj));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(l.shadowView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        int calls = 0;
        foreach (var d in l.shadowCasters)
        {
            // the far sides of closed meshes go into the map, which keeps lit faces free of acne
            Rlgl.SetCullFace(d.world.GetDeterminant() < 0 ? CullFront : CullBack);
            foreach (var part in Gpu(d.mesh))
            {
                Raylib.DrawMesh(part, depthMaterial, RlConvert.ToRaylib(d.world));
                calls++;
            }
        }
        Rlgl.SetCullFace(CullBack);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        // the map holds the far sides of the casters, so a bias of a couple of texels (in depth units) is plenty
        float bias = 2f * l.shadowTexelWorld / MathF.Max(l.shadowDepthRange, 1e-3f);
        // Packs the on flag, strength, size of one texel and depth bias. With texels 0.05 units
        // wide and a depth range of 200, the bias is 2 * 0.05 / 200 = 0.0005.
        Set(lit, uShadow, new Vector4(1, l.shadowStrength, 1f / shadowSize, bias));
        if (uShadowVP >= 0) Raylib.SetShaderValueMatrix(lit, uShadowVP, RlConvert.ToRaylib(l.shadowViewProj));
        // Map 1 is where both lit paths find the shadow texture: BeginLit reads its id, and
        // DrawMesh binds it from the material.
        litMaterial.Maps[1].Texture = new RL.Texture2D { Id = shadowDepthTex, Width = shadowSize, Height = shadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        return calls;
    }

    /// <summary>
    /// Reuses the map while the size stays the same, otherwise frees and rebuilds it. After a
    /// failure shadowReady stays false, so the next call tries again.
    /// </summary>
    bool EnsureShadowMap(int size)
    {
        if (shadowReady && shadowSize == size) return true;
        FreeShadowMap();
        shadowFbo = Rlgl.LoadFramebuffer();
        if (shadowFbo == 0) return false;
        shadowColorTex = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        // The false asks for a depth texture rather than a renderbuffer, because the lit shader
        // has to sample it.
        shadowDepthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(shadowFbo, shadowColorTex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(shadowFbo, shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        shadowReady = Rlgl.FramebufferComplete(shadowFbo);
        shadowSize = size;
        if (!shadowReady)
        {
            Log.Warning("Shadow map framebuffer is incomplete; shadows are off");
            FreeShadowMap();
        }
        return shadowReady;
    }

    /// <summary>
    /// Can be called with nothing allocated. It also clears material map 1 so that BeginLit does
    /// not bind a deleted texture; this writes into the material's maps, which must therefore still
    /// be allocated.
    /// </summary>
    void FreeShadowMap()
    {
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo); // frees the depth texture with it
        if (shadowColorTex != 0) Rlgl.UnloadTexture(shadowColorTex);
        shadowFbo = shadowDepthTex = shadowColorTex = 0;
        shadowReady = false;
        litMaterial.Maps[1].Texture = default;
    }

    public void ClearScreen(Hookline.Engine.Core.Color color)
    {
        // scaled views start from it; the window gets it too, in case no view draws
        if (!sceneBound && renderScale < 1f) sceneClear = color;
        Raylib.ClearBackground(RlConvert.ToRl(color));
    }

    /// <summary>Directs the screen's views into the scaled texture (made or resized as needed) until the overlays.</summary>
    void BindScene()
    {
        // Later screen views in the frame share the texture, so it is neither bound nor cleared
        // again here.
        if (sceneBound) return;
        // A 1280 x 720 window at scale 0.5 gives a 640 x 360 texture. Both sizes are compared
        // below, so a window resize or a new scale rebuilds it.
        var (w, h) = ScaledSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), renderScale);
        if (sceneTarget.Id == 0 || sceneWidth != w || sceneHeight != h)
        {
            if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
            // a plain colour texture and depth buffer: no multisampling on this path
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(sceneTarget.Texture, TextureWrap.Clamp);
            sceneWidth = w; sceneHeight = h;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(sceneTarget);
        sceneBound = true;
        if (sceneClear is Hookline.Engine.Core.Color c) Raylib.ClearBackground(RlConvert.ToRl(c));
    }

    /// <summary>Stretches the scaled views over the window (opaque copy, bilinear).</summary>
    void ResolveScene()
    {
        // Does nothing when no scaled view was drawn or the texture was already resolved, so
        // BeginOverlays and EndFrame can both call it.
        if (!sceneBound) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        sceneBound = false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        ResetTo2D(w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend(); // blended particles leave alpha below 1 in the texture
        // The source height is negative because render textures are stored bottom row first;
        // without it the picture would be upside down.
        Raylib.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sceneWidth, -sceneHeight),
            new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RL.Color.White);
        // The quad is only queued until this flush, so it must be drawn before blending is
        // switched back on.
        Rlgl.DrawRenderBatchActive();
        if (glFlush != null) glFlush(); // the stretch rasterises while the overlays are submitted
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Draws one camera: clear, opaque meshes, sky, depth-tested lines and ribbons, transparent
    /// meshes, particles, then lines on top. The order matters, since the later layers test against
    /// the depth the opaque meshes wrote. Returns lit mesh draw calls; sky, lines and particles are
    /// not counted.
    /// </summary>
    public int DrawView(ViewData v, RenderFrame l)
    {
        Rlgl.DrawRenderBatchActive();
        bool toTexture = v.target is not null;
        int vw = v.width, vh = v.height;
        if (toTexture) Raylib.BeginTextureMode(Gpu(v.target!).rt);
        else if (renderScale < 1f)
        {
            BindScene();
            (vw, vh) = (sceneWidth, sceneHeight);
        }

        switch (v.clearFlags)
        {
            // The sky is drawn after the opaque meshes, so the clear uses the horizon colour until
            // then. It resets depth too, which the meshes need.
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RlConvert.ToRl(l.environment.skyHorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(RlConvert.ToRl(v.background));
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false); // glClear honours the colour mask: depth only
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        Rlgl.DrawRenderBatchActive();
        SetViewMatrices(v);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Set(lit, uCamPos, v.position);

        int calls = 0;
        BeginLit(v);
        int sinceFlush = 0;
        foreach (var d in v.opaque)
        {
            calls += DrawItem(d);
            // Counts only when glFlush is loaded. At 40 draws per flush, a view with 100
            // single-part meshes flushes after the 40th and the 80th.
            if (glFlush != null && ++sinceFlush == SoftwareFlushEvery)
            {
                glFlush(); // the rasteriser's threads start on what is queued while we go on submitting
                sinceFlush = 0;
            }
        }
        EndLit();

        if (v.clearFlags == CameraClearFlags.Skybox)
        {
            // after the opaque meshes: the depth test skips every pixel they cover
            DrawSky(v, l, vw, vh);
            // DrawSky leaves 2D matrices and disabled culling behind, so the camera's state is
            // restored for the layers that follow.
            SetViewMatrices(v);
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        // debug lines, rope ribbons and particles go through Raylib's batch with its default shader
        DrawDebugLines(v.debugLines, depthTested: true);
        Rlgl.DisableBackfaceCulling();
        // The white texture leaves the vertex colours unchanged.
        DrawBillboards(v.lines, whiteTexture);

        if (v.transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // Transparent meshes still test depth but do not write it, so one cannot hide another
            // behind it. They are drawn in list order, which therefore decides how they blend.
            Rlgl.DisableDepthMask();
            BeginLit(v);
            foreach (var d in v.transparent) calls += DrawItem(d);
            EndLit();
            Rlgl.DisableBackfaceCulling();
        }

        Rlgl.DrawRenderBatchActive();
        // Particles also test without writing, so overlapping sprites blend instead of cutting
        // holes in one another.
        Rlgl.DisableDepthMask();
        var dot = Gpu(dotTexture).tex;
        DrawBillboards(v.particlesBlended, dot);
        // Skipping an empty batch avoids the blend mode change and the flushes it causes.
        if (v.particlesAdditive.QuadCount > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            DrawBillboards(v.particlesAdditive, dot);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        // Depth writes return before the target is left, since a later depth clear has no effect
        // while they are masked. The test goes off so that the remaining lines show through
        // geometry.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        DrawDebugLines(v.debugLines, depthTested: false);
        // The lines are still queued here; they must be drawn before the culling state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);

        if (toTexture) Raylib.EndTextureMode();
        if (sceneBound) ResetTo2D(sceneWidth, sceneHeight);
        else ResetTo2D(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return calls;
    }

    /// <summary>
    /// Sets the matrices that Raylib's batched lines, ribbons and particles use. The lit pass
    /// computes its own from BeginLit's copies.
    /// </summary>
    static void SetViewMatrices(ViewData v)
    {
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(v.projection));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(v.view));
    }

    /// <summary>
    /// Switches to pixel coordinates with the origin at the top left. The flush comes first because
    /// queued vertices would otherwise be drawn with the new matrices.
    /// </summary>
    void ResetTo2D(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    void DrawSky(ViewData v, RenderFrame l, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        ResetTo2D(width, height);
        Set(sky, sViewport, new Vector2(width, height));
        Set(sky, sRight, v.right);
        Set(sky, sUp, v.up);
        Set(sky, sForward, v.forward);
        // Half the view's extent at distance 1: 60 degrees with aspect 16:9 gives about 0.577
        // vertically and 1.026 horizontally. An orthographic camera sends 0, as its rays are
        // parallel to the forward direction.
        float t = v.orthographic ? 0 : MathF.Tan(v.fieldOfView * Mathf.Deg2Rad * 0.5f);
        Set(sky, sTanHalf, new Vector2(t * v.aspect, t));
        Set(sky, sTop, RlConvert.Rgb(l.environment.skyTopColor));
        Set(sky, sHorizon, RlConvert.Rgb(l.environment.skyHorizonColor));
        Set(sky, sGround, RlConvert.Rgb(l.environment.skyGroundColor));
        Set(sky, sFogColor, RlConvert.Rgb(l.environment.fogColor));
        Set(sky, sFogOn, l.environment.fog ? 1f : 0f);
        // The frame holds the direction the light travels; the negated value points towards the
        // sun.
        Set(sky, sSunDir, -l.sunDirection);
        Set(sky, sSunColor, RlConvert.Rgb(l.sunColor));
        Set(sky, sSunOn, l.hasSun && l.environment.skySun ? 1f : 0f);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Raylib.DrawRectangle(0, 0, width, height, RL.Color.White);
        // Leaving shader mode draws the queued rectangle, so depth writes may only be enabled
        // again after it.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    // The lit meshes are drawn with the program, the shadow map and the last texture left bound between
    // draws: Raylib's DrawMesh rebinds and unbinds all of it per mesh, which a software GL pays for dearly.
    int locMvp = -1, locModel = -1, locNormal = -1, locColDiffuse = -1, locTex0 = -1, locTex1 = -1;
    /// <summary>
    /// The pass's matrices, already in Raylib's layout. DrawItem builds each mesh's combined matrix
    /// from them, and EndLit puts them back into rlgl.
    /// </summary>
    Matrix4x4 litView, litProj;
    /// <summary>
    /// The texture id DrawItem last bound in slot 0; 0 means unknown and makes the next item bind
    /// its own.
    /// </summary>
    uint boundTexture;
    /// <summary>
    /// True while the lit program and its textures are set up by hand, so an EndLit without a
    /// matching BeginLit does nothing.
    /// </summary>
    bool litBound;

    /// <summary>
    /// Prepares the state that the following DrawItem calls share. EndLit must come before any
    /// Raylib batch drawing, which expects its own program and texture slots.
    /// </summary>
    void BeginLit(ViewData v)
    {
        Rlgl.DrawRenderBatchActive();
        litView = RlConvert.ToRaylib(v.view);
        litProj = RlConvert.ToRaylib(v.projection);
        Rlgl.EnableShader(lit.Id);
        int unit0 = 0, unit1 = 1;
        if (locTex0 >= 0) Rlgl.SetUniform(locTex0, &unit0, (int)ShaderUniformDataType.Int, 1);
        // An id of 0 means that there is no shadow map, and slot 1 is then left alone.
        uint shadowTex = litMaterial.Maps[1].Texture.Id;
        if (shadowTex != 0)
        {
            if (locTex1 >= 0) Rlgl.SetUniform(locTex1, &unit1, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTex);
        }
        // Slot 0 must be the active one from here on, because DrawItem binds textures without
        // choosing a slot.
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
        litBound = true;
    }

    void EndLit()
    {
        if (!litBound) return;
        litBound = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(litView);
        Rlgl.SetMatrixProjection(litProj);
    }

    /// <summary>
    /// Writes straight to the enabled program, so these overloads are meant for use between
    /// BeginLit and EndLit.
    /// </summary>
    static void SetUniform(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void SetUniform(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    static void SetUniform(int loc, Vector2 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>One lit mesh, between <see cref="BeginLit"/> and <see cref="EndLit"/>.</summary>
    int DrawItem(in DrawItem d)
    {
        var m = d.material;
        var tex = m.mainTexture;
        uint texId = whiteTexture.Id;
        bool flip = false;
        if (tex is not null)
        {
            var g = Gpu(tex);
            texId = g.tex.Id;
            // Render targets are stored bottom row first; the flag lets the shader turn the
            // texture coordinates over.
            flip = g.isTarget;
        }
        if (texId != boundTexture)
        {
            Rlgl.EnableTexture(texId); // slot 0 stays active
            boundTexture = texId;
        }
        // Going through bytes clamps nothing extra in one path alone: the DrawMesh fallback
        // converts the material colour with the same call.
        var (cr, cg, cb, ca) = m.color.ToBytes();
        SetUniform(locColDiffuse, new Vector4(cr / 255f, cg / 255f, cb / 255f, ca / 255f));
        SetUniform(uEmission, RlConvert.Rgb(m.emissionColor));
        // Four switches in one vector: vertex colours, unlit, flipped texture, double-sided.
        SetUniform(uSurface, new Vector4(m.vertexColors ? 1 : 0, m.unlit ? 1 : 0, flip ? 1 : 0, m.doubleSided ? 1 : 0));
        SetUniform(uTexScale, m.textureScale);

        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // A mirroring transform, such as scale (-1, 1, 1) with determinant -1, reverses the
            // winding, so the culled side swaps. The choice is the opposite of the shadow pass,
            // which keeps the far sides.
            Rlgl.SetCullFace(d.world.GetDeterminant() < 0 ? CullBack : CullFront);
        }
        var model = RlConvert.ToRaylib(d.world);
        if (locModel >= 0) Rlgl.SetUniformMatrix(locModel, model);
        // The inverse transpose keeps normals perpendicular to their surface when the scale is
        // uneven.
        if (locNormal >= 0) Rlgl.SetUniformMatrix(locNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        // In Raymath the left operand is applied first: model, then view, then projection.
        if (locMvp >= 0) Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, litView), litProj));
        int calls = 0;
        foreach (var part in Gpu(d.mesh))
        {
            if (!Rlgl.EnableVertexArray(part.VaoId))
            {
                // no vertex array object: Raylib's own path binds the buffers
                EndLit();
                litMaterial.Maps[0].Texture = new RL.Texture2D { Id = texId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                litMaterial.Maps[0].Color = RlConvert.ToRl(m.color);
                Raylib.DrawMesh(part, litMaterial, model);
                // DrawMesh leaves no program enabled, so the lit one is enabled again before the
                // rest of the pass state is restored.
                Rlgl.EnableShader(lit.Id);
                BeginLitAgain();
                calls++;
                continue;
            }
            // Upload keeps the index pointer set for this test. The indices themselves come from
            // the buffer attached to the vertex array, so no pointer is passed.
            if (part.Indices != null) Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, part.VertexCount);
            calls++;
        }
        return calls;
    }

    /// <summary>
    /// Restores the bindings after a DrawMesh fallback. The caller must already have enabled the
    /// lit program; the pass matrices and sampler numbers are still in place, and clearing
    /// boundTexture makes the next item bind its texture again.
    /// </summary>
    void BeginLitAgain()
    {
        uint shadowTex = litMaterial.Maps[1].Texture.Id;
        if (shadowTex != 0) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(shadowTex); }
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
        litBound = true;
    }

    /// <summary>
    /// Queues each group of four consecutive vertices as one quad in the current view. Fewer than
    /// four draw nothing and an incomplete last group is ignored, so 10 vertices give two quads.
    /// </summary>
    void DrawBillboards(BillboardBatch b, RL.Texture2D texture)
    {
        var verts = b.vertices;
        if (verts.Count < 4) return;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // The span points into the list's own storage, so the list must not grow or shrink during
        // the loop.
        var span = CollectionsMarshal.AsSpan(verts);
        for (int i = 0; i + 3 < span.Length; i += 4)
        {
            // Flushes first if the next four vertices would not fit, so a quad is not split
            // between two batches.
            Rlgl.CheckRenderBatchLimit(4);
            for (int k = 0; k < 4; k++)
            {
                ref readonly var vx = ref span[i + k];
                var (r, g, bl, a) = vx.color.ToBytes();
                Rlgl.Color4ub(r, g, bl, a);
                Rlgl.TexCoord2f(vx.uv.X, vx.uv.Y);
                Rlgl.Vertex3f(vx.position.X, vx.position.Y, vx.position.Z);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws only the lines whose depthTest flag matches. DrawView calls it once for each value,
    /// with the depth test set to suit.
    /// </summary>
    static void DrawDebugLines(IReadOnlyList<DebugLine> lines, bool depthTested)
    {
        if (lines.Count == 0) return;
        Rlgl.Begin(DrawMode.Lines);
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (l.depthTest != depthTested) continue;
            Rlgl.CheckRenderBatchLimit(2);
            var (r, g, b, a) = l.color.ToBytes();
            Rlgl.Color4ub(r, g, b, a);
            Rlgl.Vertex3f(l.a.X, l.a.Y, l.a.Z);
            Rlgl.Vertex3f(l.b.X, l.b.Y, l.b.Z);
        }
        Rlgl.End();
    }

    public void BeginOverlays()
    {
        // Must come first, or the overlays would be drawn into the scaled texture and stretched
        // with it.
        ResolveScene();
        Rlgl.DrawRenderBatchActive();
        ResetTo2D(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // the painter's triangles may come in either winding
        painter.BeginFrame();
    }

    public void EndOverlays()
    {
        // The painter finishes before the flush, so whatever it queued last is still drawn with
        // culling off.
        painter.EndFrame();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Finishes the frame and returns true only when a screenshot was asked for and written. With
    /// present false EndDrawing is not called, so the picture is not swapped to the screen and
    /// Raylib polls no events.
    /// </summary>
    public bool EndFrame(string? screenshotPath, bool present)
    {
        bool saved = false;
        // Covers a frame without overlays, where the scaled views would otherwise not reach the
        // window.
        ResolveScene();
        Rlgl.DrawRenderBatchActive();
        if (screenshotPath is not null) saved = SaveBackBuffer(screenshotPath);
        if (present) Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Reads the finished picture from the back buffer (before it is swapped away) and writes a PNG.</summary>
    static bool SaveBackBuffer(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        // File and path errors become a warning and false, so a failed screenshot does not stop
        // the game. Other exceptions pass through, and the image is released in either case.
        try
        {
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
            int n = img.Width * img.Height * 4;
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            var rgba = new byte[n];
            Marshal.Copy((IntPtr)img.Data, rgba, 0, n);
            var png = PngCodec.Encode(img.Width, img.Height, rgba);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the screenshot: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---- GPU copies ----

    RL.Mesh[] Gpu(Hookline.Engine.Rendering.Mesh mesh)
    {
        // The cached copy is used while the versions match. After an edit the old buffers are
        // released and rebuilt in the same GpuMesh, so its entry in the list remains valid.
        if (mesh.gpu is GpuMesh g)
        {
            if (g.version == mesh.version) return g.parts;
            Unload(g); // edited since the upload
        }
        else
        {
            g = new GpuMesh();
            mesh.gpu = g;
            meshes.Add((new WeakReference<Hookline.Engine.Rendering.Mesh>(mesh), g));
        }
        var parts = mesh.GpuParts();
        g.parts = new RL.Mesh[parts.Length];
        for (int i = 0; i < parts.Length; i++) g.parts[i] = Upload(parts[i]);
        g.version = mesh.version;
        return g.parts;
    }

    /// <summary>
    /// Copies one part into Raylib's buffers and uploads it. Attributes whose length differs from
    /// the vertex count are replaced: normals point up, texture coordinates are zero, and colours
    /// are left out.
    /// </summary>
    static RL.Mesh Upload(Hookline.Engine.Rendering.Mesh m)
    {
        m.Validate();
        int vc = m.vertexCount, tc = m.triangleCount;
        var rm = new RL.Mesh(vc, tc);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var verts = m.vertices; var norms = m.normals; var uvs = m.uv; var cols = m.colors; var tris = m.triangles;
        float* pv = rm.Vertices, pn = rm.Normals, pt = rm.TexCoords;
        for (int i = 0; i < vc; i++)
        {
            pv[i * 3] = verts[i].X; pv[i * 3 + 1] = verts[i].Y; pv[i * 3 + 2] = verts[i].Z;
            var n = norms.Length == vc ? norms[i] : Vector3.UnitY;
            pn[i * 3] = n.X; pn[i * 3 + 1] = n.Y; pn[i * 3 + 2] = n.Z;
            var t = uvs.Length == vc ? uvs[i] : Vector2.Zero;
            pt[i * 2] = t.X; pt[i * 2 + 1] = t.Y;
        }
        if (cols.Length == vc)
        {
            rm.AllocColors();
            byte* pc = rm.Colors;
            for (int i = 0; i < vc; i++)
            {
                var (r, g, b, a) = cols[i].ToBytes();
                pc[i * 4] = r; pc[i * 4 + 1] = g; pc[i * 4 + 2] = b; pc[i * 4 + 3] = a;
            }
        }
        ushort* pi = rm.Indices;
        // Indices are narrowed to 16 bits, so a part may use vertex numbers up to 65,535; a larger
        // one would wrap to the wrong vertex.
        for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref rm, false);
        // the managed mesh keeps the CPU copy; drop Raylib's, except the indices: DrawMesh draws
        // indexed only while that pointer is set
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        // Each pointer is cleared after its memory is released, because UnloadMesh frees the ones
        // that are still set.
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
        return rm;
    }

    /// <summary>
    /// Emptying the list makes a second unload of the same copy harmless, since there is nothing
    /// left to release.
    /// </summary>
    static void Unload(GpuMesh g)
    {
        foreach (var p in g.parts) Raylib.UnloadMesh(p);
        g.parts = Array.Empty<RL.Mesh>();
    }

    /// <summary>The GPU copy of a texture (uploading or refreshing it as needed).</summary>
    internal GpuTextureInfo Texture(Hookline.Engine.Rendering.Texture2D t)
    {
        var g = Gpu(t);
        return new GpuTextureInfo(g.tex, g.isTarget);
    }

    /// <summary>
    /// Returns the texture's GPU copy, creating it on first use. Filter and wrap are applied at
    /// creation; a refresh replaces pixels only.
    /// </summary>
    GpuTexture Gpu(Hookline.Engine.Rendering.Texture2D t)
    {
        if (t.gpu is GpuTexture g)
        {
            // A render target's picture is made on the GPU, so its version is not compared and no
            // pixels are uploaded over it.
            if (g.isTarget || g.version == t.version) return g;
            // pixels changed: same size, so update in place
            fixed (byte* p = t.rgba) Raylib.UpdateTexture(g.tex, p);
            // The update replaces the full-size level alone, so the smaller levels have to be made
            // again from it.
            if (t.filterMode == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref g.tex);
            g.version = t.version;
            return g;
        }
        g = new GpuTexture { version = t.version };
        if (t is RenderTexture)
        {
            g.rt = Raylib.LoadRenderTexture(t.width, t.height);
            g.tex = g.rt.Texture;
            g.isTarget = true;
        }
        else
        {
            fixed (byte* p = t.rgba)
            {
                uint id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.tex = new RL.Texture2D { Id = id, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            if (t.filterMode == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref g.tex);
        }
        // Mipmap generation updates the count in g.tex, so it has to run before this choice. With
        // one level, as for a render target, trilinear falls back to bilinear.
        Raylib.SetTextureFilter(g.tex, t.filterMode switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Bilinear => TextureFilter.Bilinear,
            _ => g.tex.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(g.tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        t.gpu = g;
        textures.Add((new WeakReference<Hookline.Engine.Rendering.Texture2D>(t), g));
        return g;
    }

    static void Unload(GpuTexture g)
    {
        if (g.isTarget) Raylib.UnloadRenderTexture(g.rt);
        else Raylib.UnloadTexture(g.tex);
    }

    /// <summary>
    /// Releases the copies of meshes and textures that the .NET collector has reclaimed. Both loops
    /// run backwards so that removing an entry does not shift those still to be checked.
    /// </summary>
    public void CollectGarbage()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].owner.TryGetTarget(out _)) { Unload(meshes[i].gpu); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].owner.TryGetTarget(out _)) { Unload(textures[i].gpu); textures.RemoveAt(i); }
    }

    /// <summary>
    /// Releases the GPU objects while the context still exists; CloseWindow destroys it and so
    /// comes last. Live meshes and textures lose their link to the freed copies, so they do not
    /// keep dead handles.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        painter.Dispose();
        foreach (var (owner, g) in meshes) { Unload(g); if (owner.TryGetTarget(out var m)) m.gpu = null; }
        foreach (var (owner, g) in textures) { Unload(g); if (owner.TryGetTarget(out var t)) t.gpu = null; }
        meshes.Clear(); textures.Clear();
        FreeShadowMap();
        if (sceneTarget.Id != 0) Raylib.UnloadRenderTexture(sceneTarget);
        sceneTarget = default;
        // The map arrays are freed directly because the shaders are unloaded on their own below.
        // This has to follow FreeShadowMap, which still writes to map 1.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        Raylib.UnloadShader(sky);
        Raylib.CloseWindow();
    }
}

/// <summary>
/// The uploaded texture together with whether its rows are stored bottom first, which is the case
/// for render targets.
/// </summary>
internal readonly record struct GpuTextureInfo(RL.Texture2D texture, bool flippedY);
