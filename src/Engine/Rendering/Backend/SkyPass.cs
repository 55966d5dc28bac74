/*
 * Paints the sky for one camera view by running a gradient shader over a single rectangle the size
 * of the target. The constructor builds the program and looks up its uniform locations once; Draw
 * reuses them to upload the camera axes, colours and switches of each view. Draw relies on the
 * opaque meshes already being in the depth buffer.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>The sky gradient with fog at the horizon and a sun glow, as one screen rectangle behind the opaque meshes.</summary>
internal sealed class SkyPass : IDisposable
{
    readonly GlProgram program;
    readonly int viewport, right, up, forward, tanHalf, top, horizon, ground, fogColor, fogOn, sunDir, sunColor, sunOn;

    public SkyPass()
    {
        program = new GlProgram(Shaders.SkyVertex, Shaders.SkyFragment, "sky");
        viewport = program.Loc("uViewport"); right = program.Loc("uCamRight"); up = program.Loc("uCamUp"); forward = program.Loc("uCamForward");
        tanHalf = program.Loc("uTanHalf"); top = program.Loc("uSkyTop"); horizon = program.Loc("uSkyHorizon"); ground = program.Loc("uSkyGround");
        fogColor = program.Loc("uFogColor"); fogOn = program.Loc("uFogOn"); sunDir = program.Loc("uSunDir"); sunColor = program.Loc("uSunColor"); sunOn = program.Loc("uSunOn");
    }

    /// <summary>Fills the pixels no opaque mesh covered (the depth test keeps them), over a target of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public void Draw(ViewData v, RenderFrame f, int width, int height)
    {
        ref readonly var env = ref f.environment;
        ImmediateBatch.Ortho(width, height);
        program.Use();
        GlProgram.Set(viewport, new Vector2(width, height));
        GlProgram.Set(right, v.right);
        GlProgram.Set(up, v.up);
        GlProgram.Set(forward, v.forward);
        // Half extents of the view at distance 1: 60 degrees at aspect 2 gives t = 0.577 and
        // (1.155, 0.577). An orthographic view has no angular spread, hence zero.
        float t = v.orthographic ? 0 : MathF.Tan(v.fieldOfView * Mathf.Deg2Rad * 0.5f);
        GlProgram.Set(tanHalf, new Vector2(t * v.aspect, t));
        GlProgram.Set(top, RlConvert.Rgb(env.skyTopColor));
        GlProgram.Set(horizon, RlConvert.Rgb(env.skyHorizonColor));
        GlProgram.Set(ground, RlConvert.Rgb(env.skyGroundColor));
        GlProgram.Set(fogColor, RlConvert.Rgb(env.fogColor));
        // Scene and camera must both allow fog; either one off sends 0.
        GlProgram.Set(fogOn, env.fog && v.fog ? 1f : 0f);
        GlProgram.Set(sunDir, -f.sunDirection);
        GlProgram.Set(sunColor, RlConvert.Rgb(f.sunColor));
        GlProgram.Set(sunOn, f.hasSun && env.skySun ? 1f : 0f);
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(program.shader);
        Raylib.DrawRectangle(0, 0, width, height, RL.Color.White);
        // Raylib batches the rectangle and flushes it on leaving shader mode, so this must precede
        // restoring depth writes.
        Raylib.EndShaderMode();
        // The mask is global state: left off, later depth clears and mesh draws would not change
        // the depth buffer.
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => program.Dispose();
}
