using System.Numerics;
using Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// A program's bone matrices and its skinned switch, set only when a draw changes them (each call
/// leaves the program in use).
/// </summary>
internal sealed unsafe class BoneUniforms
{
    readonly GlProgram program;
    readonly int skinned, bones;
    readonly Matrix4x4[] scratch = new Matrix4x4[MeshRenderer.MaxBones];
    bool on;

    public BoneUniforms(GlProgram program)
    {
        this.program = program;
        skinned = program.Loc("uSkinned");
        bones = program.Loc("uBones");
        // a freshly linked program's uniforms are zero: rigid
    }

    /// <summary>The next draws are rigid meshes at their model matrix.</summary>
    public void Rigid()
    {
        if (!on) return;
        program.Use();
        GlProgram.Set(skinned, 0f);
        on = false;
    }

    /// <summary>The next draw's vertices go by these bones (row-vector local-to-world matrices).</summary>
    public void Skinned(Matrix4x4[] boneMatrices)
    {
        int n = Math.Min(boneMatrices.Length, scratch.Length);
        for (int i = 0; i < n; i++) scratch[i] = RlConvert.ToRaylib(boneMatrices[i]);
        program.Use();
        if (bones >= 0 && n > 0)
            fixed (Matrix4x4* p = scratch) Rlgl.SetUniformMatrices(bones, p, n);
        if (!on) GlProgram.Set(skinned, 1f);
        on = true;
    }
}
