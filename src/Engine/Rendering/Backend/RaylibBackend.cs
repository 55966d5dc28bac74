using Raylib_cs;
using Hookline.Engine.Core;
using Color = Hookline.Engine.Core.Color;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The window backend: a frame goes through the shadow pass, then per view the lit pass, the sky and
/// the immediate batch (into the scaled target for the screen's views when the render scale is below
/// 1), then the overlays through the painter. Main thread only.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    /// <summary>Render scale picked on software GL: a quarter of the pixels keeps the city near 60 fps at 720p.</summary>
    internal const float SoftwareRenderScale = 0.5f;
    /// <summary>
    /// On a CPU rasteriser the queued triangles are only rasterised (on its worker threads) once flushed;
    /// left alone that happens when the picture is read, after all draws were submitted. A flush every
    /// this many draws lets the two overlap: ~2 ms a frame on llvmpipe.
    /// </summary>
    internal const int SoftwareFlushEvery = 40;

    readonly RaylibWindow window;
    readonly GpuResources gpu;
    readonly LitPass lit;
    readonly SkyPass sky;
    readonly ShadowPass shadow;
    readonly SceneTarget scene = new();
    readonly RaylibPainter painter;
    readonly Texture2D dotTexture = ProceduralTextures.SoftDot();
    bool disposed;

    /// <summary>Opens the window; the App hands this to the render system as its <see cref="WindowFactory"/>.</summary>
    public static IRenderBackend Open(WindowSettings settings) => new RaylibBackend(settings);

    /// <summary>
    /// Opens the window on a worker thread where the window system lets its context move to another
    /// thread (Linux), so the caller goes on building meanwhile; the backend is the caller's from its
    /// first use. Elsewhere opens it at once, as <see cref="Open"/>.
    /// </summary>
    public static IRenderBackend OpenInBackground(WindowSettings settings)
    {
        if (!GlxContext.CanHandOver) return Open(settings);
        var opening = Task.Factory.StartNew(() =>
        {
            var b = new RaylibBackend(settings);
            if (b.window.TryLetGo()) return (IRenderBackend)b;
            // the window library made no GLX context (EGL, say): close it here and open it again where it is drawn
            b.Dispose();
            return null;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new OpeningWindow(opening, settings, b => ((RaylibBackend)b).window.TakeOver(), () => Open(settings));
    }

    public RaylibBackend(WindowSettings settings)
    {
        // the fonts need no window: they are rasterised while it opens
        var fonts = RaylibPainter.StartFonts();
        try { window = new RaylibWindow(settings); }
        catch
        {
            foreach (var a in fonts.Atlases ?? []) a?.Dispose();
            throw;
        }
        gpu = new GpuResources();
        lit = new LitPass(gpu);
        shadow = new ShadowPass(gpu);
        sky = new SkyPass();
        painter = new RaylibPainter(gpu, fonts);
        if (window.SoftwareRenderer)
        {
            Options.RenderScale = SoftwareRenderScale;
            Options.ShadowQuality = ShadowQuality.Hard;
            Log.Line($"Software GL ({window.GlRenderer}): 3D at {SoftwareRenderScale:0.##}x resolution, hard shadows, no MSAA");
        }
    }

    public bool HasWindow => true;
    public int Width => window.Width;
    public int Height => window.Height;
    public bool WindowShouldClose => window.ShouldClose;
    public bool IsFullscreen => window.IsFullscreen;
    public IPainter2D Painter => painter;
    public RenderBackendOptions Options { get; } = new();
    /// <summary>What GL reports as its renderer (empty when it could not be read).</summary>
    public string GlRenderer => window.GlRenderer;
    public bool SoftwareRenderer => window.SoftwareRenderer;

    public void PollWindow() { /* Raylib polls events in EndDrawing; sizes are read live */ }
    public void ToggleFullscreen() => window.ToggleFullscreen();
    public void RequestSize(int width, int height) => window.SetSize(width, height);
    public void SetWindowMode(WindowMode mode, int width, int height) => window.SetMode(mode, width, height);
    public void SetVsync(bool on) => window.SetVsync(on);

    bool Scaled => Options.EffectiveRenderScale < 1f;

    public void BeginFrame(RenderFrame frame)
    {
        Raylib.BeginDrawing();
        scene.BeginFrame();
        lit.BeginFrame(frame, Options.ShadowQuality == ShadowQuality.Soft);
    }

    public int DrawShadows(RenderFrame frame)
    {
        int calls = shadow.Draw(frame, window.RenderWidth, window.RenderHeight);
        if (calls < 0)
        {
            lit.DropShadowMap();
            return 0;
        }
        lit.UseShadowMap(shadow.DepthTexture, shadow.Size, frame.shadowStrength, ShadowPass.Bias(frame), frame.shadowViewProj);
        return calls;
    }

    public void ClearScreen(Color color)
    {
        // scaled views start from it; the window gets it too, in case no view draws
        if (Scaled) scene.ClearedTo(color);
        Raylib.ClearBackground(RlConvert.ToRl(color));
    }

    public int DrawView(ViewData v, RenderFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        bool toTexture = v.target is not null;
        int vw = v.width, vh = v.height;
        if (toTexture) Raylib.BeginTextureMode(gpu.Texture(v.target!).rt);
        else if (Scaled)
        {
            scene.Bind(window.RenderWidth, window.RenderHeight, Options.EffectiveRenderScale);
            (vw, vh) = (scene.Width, scene.Height);
        }

        switch (v.clearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(RlConvert.ToRl(frame.environment.skyHorizonColor));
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
        Begin3D(v);

        int calls = 0;
        lit.Begin(v);
        int sinceFlush = 0;
        foreach (var d in v.opaque)
        {
            calls += lit.Draw(d);
            if (window.CanFlush && ++sinceFlush == SoftwareFlushEvery)
            {
                window.Flush(); // the rasteriser's threads start on what is queued while we go on submitting
                sinceFlush = 0;
            }
        }
        lit.End();

        if (v.clearFlags == CameraClearFlags.Skybox)
        {
            // after the opaque meshes: the depth test skips every pixel they cover
            sky.Draw(v, frame, vw, vh);
            Begin3D(v);
        }

        // debug lines, rope ribbons and particles go through Raylib's batch with its default shader
        ImmediateBatch.Lines(v.debugLines, depthTested: true);
        Rlgl.DisableBackfaceCulling();
        ImmediateBatch.Quads(v.lines, gpu.White.Id);

        if (v.transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthMask();
            lit.Begin(v);
            foreach (var d in v.transparent) calls += lit.Draw(d);
            lit.End();
            Rlgl.DisableBackfaceCulling();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        uint dot = gpu.Texture(dotTexture).tex.Id;
        ImmediateBatch.Quads(v.particlesBlended, dot);
        if (v.particlesAdditive.QuadCount > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            ImmediateBatch.Quads(v.particlesAdditive, dot);
            Raylib.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        ImmediateBatch.Lines(v.debugLines, depthTested: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(LitPass.CullBack);

        if (toTexture) Raylib.EndTextureMode();
        if (scene.Bound) ImmediateBatch.Ortho(scene.Width, scene.Height);
        else ImmediateBatch.Ortho(window.Width, window.Height);
        return calls;
    }

    /// <summary>The view's matrices for Raylib's batch, depth tested and written, back faces culled.</summary>
    static void Begin3D(ViewData v)
    {
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(v.projection));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(v.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void BeginOverlays()
    {
        scene.Resolve(window);
        Rlgl.DrawRenderBatchActive();
        ImmediateBatch.Ortho(window.Width, window.Height);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling(); // the painter's triangles may come in either winding
        painter.BeginFrame();
    }

    public void EndOverlays()
    {
        painter.EndFrame();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public bool EndFrame(string? screenshotPath, bool present)
    {
        bool saved = false;
        scene.Resolve(window);
        Rlgl.DrawRenderBatchActive();
        if (screenshotPath is not null) saved = ScreenCapture.SaveBackBuffer(screenshotPath);
        if (present) Raylib.EndDrawing();
        return saved;
    }

    public void CollectGarbage() => gpu.CollectGarbage();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        painter.Dispose();
        gpu.Dispose();
        shadow.Dispose();
        scene.Dispose();
        lit.Dispose();
        sky.Dispose();
        window.Dispose();
    }
}
