/*
 * Compiles the mesh shader, looks up its uniforms and fills them from SceneLighting and from
 * material values. The constructor needs a live OpenGL context and throws if the program cannot be
 * built. Then SetScene is called for each camera and SetMaterial for each material, before the
 * draws that depend on them. Uniform values stay in the program until overwritten, so a draw uses
 * whatever was set last. The lighting and fog arithmetic itself runs in the fragment source, which
 * relies on the ranges and encodings these setters produce.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>The one program meshes draw with: texture times colour, optional diffuse light, distance fog.</summary>
internal sealed class RaylibSceneShader : IDisposable
{
    /// <summary>
    /// The attribute names, mvp, matModel, matNormal, and in the fragment source texture0 and
    /// colDiffuse, are names raylib looks up and fills by itself. Renaming one here would cut that
    /// link without a compile error.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fog follows SceneLighting.FogFactor: 1 linear, 2 exponential, 3 exponential squared.
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;
        uniform int lit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 eyePos;
        uniform int fogMode;
        uniform vec3 fogParams;
        uniform vec3 fogColor;
        uniform float fogAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                float sky = 0.8 + 0.2 * n.y;
                rgb = base.rgb * (ambientColor * sky + lightColor * diffuse);
            }
            float dist = length(fragPosition - eyePos);
            float f = 0.0;
            if (fogMode == 1)
                f = fogParams.y <= fogParams.x ? (dist >= fogParams.y ? 1.0 : 0.0) : clamp((dist - fogParams.x) / (fogParams.y - fogParams.x), 0.0, 1.0);
            else if (fogMode == 2)
                f = 1.0 - exp(-fogParams.z * dist);
            else if (fogMode == 3)
                f = 1.0 - exp(-(fogParams.z * dist) * (fogParams.z * dist));
            finalColor = vec4(mix(rgb, fogColor, f * fogAmount), base.a);
        }
        """;

    private readonly int _uvTransform, _lit, _lightDir, _lightColor, _ambient, _eye, _fogMode, _fogParams, _fogColor, _fogAmount;

    public RaylibSceneShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        // raylib may return its default shader when compilation fails, so that id counts as
        // failure too.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The scene shader did not compile (OpenGL 3.3 is needed)");
        _uvTransform = RL.GetShaderLocation(Shader, "uvTransform");
        _lit = RL.GetShaderLocation(Shader, "lit");
        _lightDir = RL.GetShaderLocation(Shader, "lightDir");
        _lightColor = RL.GetShaderLocation(Shader, "lightColor");
        _ambient = RL.GetShaderLocation(Shader, "ambientColor");
        _eye = RL.GetShaderLocation(Shader, "eyePos");
        _fogMode = RL.GetShaderLocation(Shader, "fogMode");
        _fogParams = RL.GetShaderLocation(Shader, "fogParams");
        _fogColor = RL.GetShaderLocation(Shader, "fogColor");
        _fogAmount = RL.GetShaderLocation(Shader, "fogAmount");
    }

    public Raylib_cs.Shader Shader { get; }

    /// <summary>Scene-wide values, once per camera.</summary>
    public void SetScene(Vector3 eye)
    {
        RL.SetShaderValue(Shader, _eye, eye, ShaderUniformDataType.Vec3);
        var dir = SceneLighting.LightDirection;
        // Normalizing a zero vector would give NaN, so a missing direction becomes straight down.
        // The shader takes dot(n, -lightDir) as the diffuse factor, which needs unit length: a
        // face pointing up under a downward light gets 1.
        dir = dir == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(dir);
        RL.SetShaderValue(Shader, _lightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _lightColor, Rgb(SceneLighting.LightColor), ShaderUniformDataType.Vec3);
        // The shader scales ambient light by 0.8 + 0.2 * n.y, so faces pointing up receive all of
        // it and faces pointing down 0.6.
        RL.SetShaderValue(Shader, _ambient, Rgb(SceneLighting.AmbientColor), ShaderUniformDataType.Vec3);
        // Mode 0 matches no branch in the shader and leaves the fog factor at 0.
        int mode = !SceneLighting.FogEnabled ? 0 : SceneLighting.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        RL.SetShaderValue(Shader, _fogMode, mode, ShaderUniformDataType.Int);
        // Packed as x start, y end, z density; linear fog reads x and y, the exponential modes z.
        // With start 10 and end 30, a fragment 20 away is half fogged; an end at or before the
        // start gives a hard edge at the end distance.
        RL.SetShaderValue(Shader, _fogParams, new Vector3(SceneLighting.FogStart, SceneLighting.FogEnd, SceneLighting.FogDensity), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(Shader, _fogColor, Rgb(SceneLighting.FogColor), ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-material values.</summary>
    /// <param name="fogAmount">How much fog the material takes, 0..1 (sky objects take none).</param>
    public void SetMaterial(bool lit, Vector2 scale, Vector2 offset, float fogAmount)
    {
        // Multiplies the distance fog, so 0.5 on a half-fogged fragment mixes in a quarter of the
        // fog colour. Beyond 0..1 the shader's mix would extrapolate past both colours.
        RL.SetShaderValue(Shader, _fogAmount, Math.Clamp(fogAmount, 0f, 1f), ShaderUniformDataType.Float);
        RL.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        // The shader computes uv * xy + zw: scale (2, 2) with offset (0.5, 0) sends (0.25, 0.5) to
        // (1, 1).
        RL.SetShaderValue(Shader, _uvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Alpha is dropped because the light and fog uniforms are vec3; the output alpha comes from
    /// texture, tint and vertex colour.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // Unloading is a GL call and needs the context, so it is skipped once RaylibGpu.Alive is
        // false.
        if (RaylibGpu.Alive) RL.UnloadShader(Shader);
    }
}
