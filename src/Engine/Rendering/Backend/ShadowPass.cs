using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>The sun's shadow map: the casters' depth, drawn from the light into a square depth texture.</summary>
internal sealed unsafe class ShadowPass : IDisposable
{
    readonly GlProgram program;
    readonly GpuResources gpu;
    readonly BoneUniforms boneUniforms;
    RL.Material material;
    uint fbo, colorTexture;
    bool ready;

    public uint DepthTexture { get; private set; }
    public int Size { get; private set; }

    public ShadowPass(GpuResources gpu)
    {
        this.gpu = gpu;
        program = new GlProgram(Shaders.DepthVertex, Shaders.DepthFragment, "depth");
        boneUniforms = new BoneUniforms(program);
        material = Raylib.LoadMaterialDefault();
        material.Shader = program.shader;
    }

    /// <summary>
    /// Draws the frame's casters into the map (made or resized to the frame's resolution) and puts back
    /// the window's viewport of <paramref name="viewportWidth"/> x <paramref name="viewportHeight"/>.
    /// Returns the draw calls made, or -1 when there is no map to draw into.
    /// </summary>
    public int Draw(RenderFrame f, int viewportWidth, int viewportHeight)
    {
        if (!Ensure(f.shadowResolution)) return -1;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(RlConvert.ToRaylib(f.shadowProj));
        Rlgl.SetMatrixModelView(RlConvert.ToRaylib(f.shadowView));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        int calls = 0;
        foreach (var d in f.shadowCasters)
        {
            // the far sides of closed meshes go into the map, which keeps lit faces free of acne
            Rlgl.SetCullFace(d.world.GetDeterminant() < 0 ? LitPass.CullFront : LitPass.CullBack);
            // DrawMesh leaves no program bound: these bind it to set the bones
            if (d.bones is { } bones) boneUniforms.Skinned(bones);
            else boneUniforms.Rigid();
            var world = d.bones is null ? RlConvert.ToRaylib(d.world) : Matrix4x4.Identity;
            foreach (var part in gpu.MeshParts(d.mesh))
            {
                Raylib.DrawMesh(part, material, world);
                calls++;
            }
        }
        Rlgl.SetCullFace(LitPass.CullBack);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, viewportWidth, viewportHeight);
        return calls;
    }

    /// <summary>The depth bias for the lit pass: the map holds the far sides of the casters, so a couple of texels (in depth units) is plenty.</summary>
    public static float Bias(RenderFrame f) => 2f * f.shadowTexelWorld / MathF.Max(f.shadowDepthRange, 1e-3f);

    bool Ensure(int size)
    {
        if (ready && Size == size) return true;
        Free();
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!DrawNoColour(fbo))
        {
            // no glDrawBuffer to say so: a colour texture the pass never writes (a software GL still reads and keeps it)
            colorTexture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.FramebufferAttach(fbo, colorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        ready = Rlgl.FramebufferComplete(fbo);
        Size = size;
        if (!ready)
        {
            Log.Warning("Shadow map framebuffer is incomplete; shadows are off");
            Free();
        }
        return ready;
    }

    /// <summary>Makes the framebuffer depth only (draw and read buffers none); false without the GL calls to do it.</summary>
    static bool DrawNoColour(uint framebuffer)
    {
        var drawBuffer = (delegate* unmanaged<uint, void>)RaylibWindow.GlFunction("glDrawBuffer");
        var readBuffer = (delegate* unmanaged<uint, void>)RaylibWindow.GlFunction("glReadBuffer");
        if (drawBuffer == null || readBuffer == null) return false;
        const uint None = 0;
        Rlgl.EnableFramebuffer(framebuffer);
        drawBuffer(None);
        readBuffer(None);
        Rlgl.DisableFramebuffer();
        return true;
    }

    void Free()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo); // frees the depth texture with it
        if (colorTexture != 0) Rlgl.UnloadTexture(colorTexture);
        fbo = colorTexture = 0;
        DepthTexture = 0;
        ready = false;
    }

    public void Dispose()
    {
        Free();
        Raylib.MemFree(material.Maps);
        program.Dispose();
    }
}
