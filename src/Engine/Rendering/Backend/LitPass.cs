using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The lit meshes: sun, hemisphere ambient, fog, ground occlusion and the shadow map. Drawn with the
/// program, the shadow map and the last texture left bound between draws: Raylib's DrawMesh rebinds
/// and unbinds all of it per mesh, which a software GL pays for dearly.
/// The world is left-handed, so front faces wind clockwise on screen: GL's front faces are culled.
/// </summary>
internal sealed unsafe class LitPass : IDisposable
{
    public const int CullFront = 0, CullBack = 1; // rlCullMode

    readonly GlProgram program;
    readonly GpuResources gpu;
    readonly BoneUniforms boneUniforms;
    /// <summary>Only for meshes without a vertex array object, which go through Raylib's DrawMesh;
    /// its map 1 carries the shadow map there.</summary>
    RL.Material material;

    // the program's uniform locations, looked up once
    readonly int mvp, model, normal, diffuse, texture0, texture1,
        emission, surface, texScale, camPos, lightDir, lightColor, ambient, skyAmbient, groundAmbient,
        fogColor, fog, groundAO, shadow, shadowVP, shadowSoft;

    Matrix4x4 view, projection;
    // the frame's fog and shadow settings; a view may turn either off
    Vector4 frameFog, frameShadow;
    uint shadowTexture;
    uint boundTexture;
    bool bound;

    public LitPass(GpuResources gpu)
    {
        this.gpu = gpu;
        program = new GlProgram(Shaders.LitVertex, Shaders.LitFragment, "lit");
        program.shader.Locs[(int)ShaderLocationIndex.MapSpecular] = program.Loc("texture1");
        mvp = program.Loc(ShaderLocationIndex.MatrixMvp);
        model = program.Loc(ShaderLocationIndex.MatrixModel);
        normal = program.Loc(ShaderLocationIndex.MatrixNormal);
        diffuse = program.Loc(ShaderLocationIndex.ColorDiffuse);
        texture0 = program.Loc(ShaderLocationIndex.MapDiffuse);
        texture1 = program.Loc(ShaderLocationIndex.MapSpecular);
        emission = program.Loc("uEmission"); surface = program.Loc("uSurface"); texScale = program.Loc("uTexScale");
        camPos = program.Loc("uCamPos"); lightDir = program.Loc("uLightDir"); lightColor = program.Loc("uLightColor");
        ambient = program.Loc("uAmbient"); skyAmbient = program.Loc("uSkyAmbient"); groundAmbient = program.Loc("uGroundAmbient");
        fogColor = program.Loc("uFogColor"); fog = program.Loc("uFog"); groundAO = program.Loc("uGroundAO");
        shadow = program.Loc("uShadow"); shadowVP = program.Loc("uShadowVP"); shadowSoft = program.Loc("uShadowSoft");
        boneUniforms = new BoneUniforms(program);
        material = Raylib.LoadMaterialDefault();
        material.Shader = program.shader;
    }

    /// <summary>The frame's sun and environment; no shadow until <see cref="UseShadowMap"/>.</summary>
    public void BeginFrame(RenderFrame f, bool softShadows)
    {
        ref readonly var env = ref f.environment;
        program.Use();
        GlProgram.Set(lightDir, f.sunDirection);
        GlProgram.Set(lightColor, f.hasSun ? RlConvert.Rgb(f.sunColor) : Vector3.Zero);
        GlProgram.Set(ambient, RlConvert.Rgb(env.ambientLight));
        GlProgram.Set(skyAmbient, RlConvert.Rgb(env.ambientSkyColor));
        GlProgram.Set(groundAmbient, RlConvert.Rgb(env.ambientGroundColor));
        GlProgram.Set(fogColor, RlConvert.Rgb(env.fogColor));
        float mode = !env.fog ? 0 : env.fogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        frameFog = new Vector4(env.fogStartDistance, env.fogEndDistance, env.fogDensity, mode);
        GlProgram.Set(fog, frameFog);
        GlProgram.Set(groundAO, new Vector3(Mathf.Clamp01(env.groundOcclusion), env.groundOcclusionHeight, env.groundLevel));
        frameShadow = Vector4.Zero;
        GlProgram.Set(shadow, frameShadow);
        GlProgram.Set(shadowSoft, softShadows ? 1f : 0f);
    }

    /// <summary>Shades with this frame's shadow map (a depth texture of <paramref name="size"/> texels square).</summary>
    public void UseShadowMap(uint depthTexture, int size, float strength, float bias, in Matrix4x4 worldToShadow)
    {
        program.Use();
        frameShadow = new Vector4(1, strength, 1f / size, bias);
        GlProgram.Set(shadow, frameShadow);
        GlProgram.Set(shadowVP, RlConvert.ToRaylib(worldToShadow));
        SetShadowTexture(new RL.Texture2D { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 });
    }

    /// <summary>The shadow map was freed: nothing is bound in its place any more.</summary>
    public void DropShadowMap() => SetShadowTexture(default);

    void SetShadowTexture(RL.Texture2D t)
    {
        material.Maps[1].Texture = t;
        shadowTexture = t.Id;
    }

    /// <summary>Binds the program for a run of <see cref="Draw"/>s seen by this view.</summary>
    public void Begin(ViewData v)
    {
        Rlgl.DrawRenderBatchActive();
        view = RlConvert.ToRaylib(v.view);
        projection = RlConvert.ToRaylib(v.projection);
        program.Use();
        GlProgram.Set(camPos, v.position);
        GlProgram.Set(fog, v.fog ? frameFog : frameFog with { W = 0 });
        GlProgram.Set(shadow, v.shadows ? frameShadow : Vector4.Zero);
        GlProgram.Set(texture0, 0);
        if (shadowTexture != 0)
        {
            GlProgram.Set(texture1, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowTexture);
        }
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
        bound = true;
    }

    public void End()
    {
        if (!bound) return;
        bound = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>One lit mesh, between <see cref="Begin"/> and <see cref="End"/>; returns the draw calls made.</summary>
    public int Draw(in DrawItem d)
    {
        var m = d.material;
        var tex = m.mainTexture;
        uint texId = gpu.White.Id;
        bool flip = false;
        if (tex is not null)
        {
            var g = gpu.Texture(tex);
            texId = g.tex.Id;
            flip = g.isTarget;
        }
        if (texId != boundTexture)
        {
            Rlgl.EnableTexture(texId); // slot 0 stays active
            boundTexture = texId;
        }
        var (cr, cg, cb, ca) = m.color.ToBytes();
        GlProgram.Set(diffuse, new Vector4(cr / 255f, cg / 255f, cb / 255f, ca / 255f));
        GlProgram.Set(emission, RlConvert.Rgb(m.emissionColor));
        GlProgram.Set(surface, new Vector4(m.vertexColors ? 1 : 0, m.unlit ? 1 : 0, flip ? 1 : 0, m.doubleSided ? 1 : 0));
        GlProgram.Set(texScale, m.textureScale);

        if (m.doubleSided) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(d.world.GetDeterminant() < 0 ? CullBack : CullFront);
        }
        Matrix4x4 world;
        if (d.bones is { } bones)
        {
            // the bones carry the vertices into the world; mvp is the view-projection alone
            world = Matrix4x4.Identity;
            boneUniforms.Skinned(bones);
            if (mvp >= 0) GlProgram.Set(mvp, Raymath.MatrixMultiply(view, projection));
        }
        else
        {
            world = RlConvert.ToRaylib(d.world);
            boneUniforms.Rigid();
            GlProgram.Set(model, world);
            if (normal >= 0) GlProgram.Set(normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(world)));
            if (mvp >= 0) GlProgram.Set(mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(world, view), projection));
        }
        int calls = 0;
        foreach (var part in gpu.MeshParts(d.mesh))
        {
            if (!Rlgl.EnableVertexArray(part.VaoId))
            {
                // no vertex array object: Raylib's own path binds the buffers
                End();
                material.Maps[0].Texture = new RL.Texture2D { Id = texId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                material.Maps[0].Color = RlConvert.ToRl(m.color);
                Raylib.DrawMesh(part, material, world);
                program.Use();
                Rebind();
                calls++;
                continue;
            }
            if (part.Indices != null) Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            else Rlgl.DrawVertexArray(0, part.VertexCount);
            calls++;
        }
        return calls;
    }

    void Rebind()
    {
        if (shadowTexture != 0) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(shadowTexture); }
        Rlgl.ActiveTextureSlot(0);
        boundTexture = 0;
        bound = true;
    }

    public void Dispose()
    {
        Raylib.MemFree(material.Maps);
        program.Dispose();
    }
}
