using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// A compiled shader program. Uniforms are set on the program in use: <see cref="Use"/> it first
/// (the passes keep it in use across their draws, so a draw sets only what changed).
/// </summary>
internal sealed unsafe class GlProgram : IDisposable
{
    public readonly RL.Shader shader;

    public GlProgram(string vertex, string fragment, string name)
    {
        shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {name} shader did not compile");
    }

    public uint Id => shader.Id;

    /// <summary>The uniform's location, -1 when the program does not use it (setting it is then skipped).</summary>
    public int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>A location Raylib binds itself (matrices, diffuse colour, texture units).</summary>
    public int Loc(ShaderLocationIndex index) => shader.Locs[(int)index];

    public void Use() => Rlgl.EnableShader(shader.Id);

    public static void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public static void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public static void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public static void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public static void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    /// <summary>A matrix already in Raylib's layout (<see cref="RlConvert.ToRaylib"/>).</summary>
    public static void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }

    public void Dispose() => Raylib.UnloadShader(shader);
}
