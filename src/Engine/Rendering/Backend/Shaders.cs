
/*
 * Holds the shader sources as strings for three vertex and fragment pairs: lit meshes, shadow
 * depth and sky. The depth pair runs first, from the light, and LitFragment then samples that
 * depth as texture1 at the position LitVertex projects with uShadowVP. LitVertex and DepthVertex
 * must pose a boned mesh alike, with the same bone lookup and the array size from
 * MeshRenderer.MaxBones, or shadows drift off their casters. Stages meet by name, so an out such
 * as vShadowPos has to be renamed in both strings, and a uniform also where it is set.
 */
namespace Hookline.Engine.Rendering.Backend;

/// <summary>The GLSL 330 programs of the window backend. Attribute and matrix names are the ones Raylib binds.</summary>
internal static class Shaders
{
    /// <summary>
    /// A boned mesh (<see cref="MeshRenderer.bones"/>) takes each vertex's model matrix from uBones by its
    /// bone index (in vertexTexCoord2.x), with mvp the view-projection alone.
    /// </summary>
    public static readonly string LitVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uShadowVP;
        uniform float uSkinned;
        uniform mat4 uBones[{{MeshRenderer.MaxBones}}];
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        out vec4 vShadowPos;
        void main()
        {
            vec4 wp;
            if (uSkinned > 0.5)
            {
                mat4 bone = uBones[int(vertexTexCoord2.x + 0.5)];
                wp = bone * vec4(vertexPosition, 1.0);
                vNormal = normalize(mat3(bone) * vertexNormal); // bones turn and move, they do not stretch
                gl_Position = mvp * wp;
            }
            else
            {
                wp = matModel * vec4(vertexPosition, 1.0);
                vNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            vWorldPos = wp.xyz;
            vUV = vertexTexCoord;
            vColor = vertexColor;
            vShadowPos = uShadowVP * wp;
        }
        """;

    /// <summary>
    /// The shadow bias grows from uShadow.w on a face square to the light to four times that at a
    /// grazing angle, where one texel spans more depth. With 3 of 9 taps blocked, lit is 0.67, and
    /// a strength of 0.6 leaves 0.8 of the sunlight; points outside the map count as lit. Ground
    /// occlusion dims only the ambient part, from 1 - strength at ground level to none at
    /// uGroundAO.y. Emission is added before fog, so distance hides glowing and unlit surfaces too:
    /// linear fog from 10 to 50 is half mixed at 30. The 0.001 floors avoid a zero-width range.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        in vec4 vShadowPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;   // shadow depth
        uniform vec4 colDiffuse;
        uniform vec3 uEmission;
        uniform vec4 uSurface;        // x: use vertex colours, y: unlit, z: flip v (render targets), w: double sided
        uniform vec2 uTexScale;
        uniform vec3 uCamPos;
        uniform vec3 uLightDir;       // direction the light travels
        uniform vec3 uLightColor;     // colour * intensity
        uniform vec3 uAmbient;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform vec3 uFogColor;
        uniform vec4 uFog;            // x: start, y: end, z: density, w: mode (0 off, 1 linear, 2 exp, 3 exp2)
        uniform vec3 uGroundAO;       // x: strength, y: height, z: ground level
        uniform vec4 uShadow;         // x: on, y: strength, z: texel size (uv), w: bias
        uniform float uShadowSoft;    // 1: 3x3 filtered edges, 0: one tap (software rasterisers)
        out vec4 finalColor;

        float shadowAt(vec3 n, vec3 l)
        {
            if (uShadow.x < 0.5) return 1.0;
            vec3 p = vShadowPos.xyz / vShadowPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - clamp(dot(n, l), 0.0, 1.0);
            float bias = uShadow.w * (1.0 + 3.0 * slope);
            float lit = 0.0;
            if (uShadowSoft > 0.5)
            {
                for (int y = -1; y <= 1; y++)
                    for (int x = -1; x <= 1; x++)
                    {
                        float d = texture(texture1, p.xy + vec2(x, y) * uShadow.z).r;
                        lit += (p.z - bias > d) ? 0.0 : 1.0;
                    }
                lit /= 9.0;
            }
            else lit = (p.z - bias > texture(texture1, p.xy).r) ? 0.0 : 1.0;
            // fade out towards the edge of the shadowed area instead of a hard border
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, mix(1.0, lit, uShadow.y), fade);
        }

        void main()
        {
            vec2 uv = vUV * uTexScale;
            if (uSurface.z > 0.5) uv.y = 1.0 - uv.y;
            vec4 albedo = texture(texture0, uv) * colDiffuse;
            if (uSurface.x > 0.5) albedo *= vColor;
            vec3 n = normalize(vNormal);
            if (uSurface.w > 0.5 && !gl_FrontFacing) n = -n;
            vec3 color;
            if (uSurface.y > 0.5)
            {
                color = albedo.rgb;
            }
            else
            {
                vec3 l = -uLightDir;
                float ndl = max(dot(n, l), 0.0);
                float sh = ndl > 0.0 ? shadowAt(n, l) : 1.0;
                vec3 hemi = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
                float h = vWorldPos.y - uGroundAO.z;
                float ao = 1.0 - uGroundAO.x * (1.0 - smoothstep(0.0, max(uGroundAO.y, 0.001), h));
                vec3 light = (uAmbient + hemi) * ao + uLightColor * ndl * sh;
                color = albedo.rgb * light;
            }
            color += uEmission;
            if (uFog.w > 0.5)
            {
                float dist = distance(vWorldPos, uCamPos);
                float f;
                if (uFog.w < 1.5) f = clamp((dist - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
                else if (uFog.w < 2.5) f = 1.0 - exp(-uFog.z * dist);
                else f = 1.0 - exp(-(uFog.z * dist) * (uFog.z * dist));
                color = mix(color, uFogColor, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>Shadow pass: depth only.</summary>
    public static readonly string DepthVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform float uSkinned;
        uniform mat4 uBones[{{MeshRenderer.MaxBones}}];
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            if (uSkinned > 0.5) p = uBones[int(vertexTexCoord2.x + 0.5)] * p;
            gl_Position = mvp * p;
            // a vertex marked to cast no shadow goes outside the clip volume, and its triangle with it
            if (uSkinned > 0.5 && vertexTexCoord2.y > 0.5) gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    /// <summary>
    /// The colour written here goes nowhere, because ShadowPass masks off colour writes while it
    /// draws; the useful result is the depth the rasteriser derives from gl_Position. That value
    /// runs from 0 to 1, which is why LitFragment maps its shadow position by * 0.5 + 0.5 before
    /// comparing. No texture is sampled and nothing is discarded, so a mesh with a see-through
    /// texture still casts the shadow of its whole triangles.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Full-screen sky gradient, drawn as a 2D rectangle after the opaque meshes; the view ray is
    /// rebuilt per pixel. It sits on the far plane, so the depth test leaves only the uncovered pixels to shade.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            gl_Position.z = gl_Position.w;
        }
        """;

    /// <summary>
    /// gl_FragCoord counts pixels of the target being drawn to, so uViewport must be that target's
    /// size, not the window's, when the views go to a smaller texture. Orthographic rays are
    /// parallel and would give one flat colour, so the 0.3 tilt fakes a vertical gradient. Both
    /// gradients start at uSkyHorizon, which avoids a seam at y = 0; the ground colour is reached
    /// by y = -1/6, and fog fades out by 0.18 either side. uSunDir must be unit length: at 1.01 the
    /// power of 900 already multiplies the disc by thousands. The sun is added after fog, so haze
    /// does not dim it.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 uViewport;
        uniform vec3 uCamRight;
        uniform vec3 uCamUp;
        uniform vec3 uCamForward;
        uniform vec2 uTanHalf;       // tan(fov/2) * aspect, tan(fov/2); zero for orthographic
        uniform vec3 uSkyTop;
        uniform vec3 uSkyHorizon;
        uniform vec3 uSkyGround;
        uniform vec3 uFogColor;
        uniform float uFogOn;
        uniform vec3 uSunDir;        // towards the sun
        uniform vec3 uSunColor;
        uniform float uSunOn;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / uViewport * 2.0 - 1.0;
            vec3 dir = uTanHalf.y > 0.0
                ? normalize(uCamForward + uCamRight * ndc.x * uTanHalf.x + uCamUp * ndc.y * uTanHalf.y)
                : normalize(uCamForward + uCamUp * ndc.y * 0.3);
            float y = dir.y;
            vec3 c;
            if (y >= 0.0) c = mix(uSkyHorizon, uSkyTop, pow(clamp(y, 0.0, 1.0), 0.55));
            else c = mix(uSkyHorizon, uSkyGround, clamp(-y * 6.0, 0.0, 1.0));
            if (uFogOn > 0.5) c = mix(c, uFogColor, (1.0 - smoothstep(0.0, 0.18, abs(y))) * 0.85);
            if (uSunOn > 0.5)
            {
                float s = max(dot(dir, uSunDir), 0.0);
                c += uSunColor * (pow(s, 900.0) * 1.2 + pow(s, 40.0) * 0.18);
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
