/*
 * Builds the engine's built-in shaders from GLSL text and hands them to the shader registry.
 * Surface, particle, UI and fallback shaders join a short body to FragmentCommon through Fragment,
 * so they share one set of inputs and one light and fog calculation; the two skyboxes are complete
 * programs paired with SkyVertex. The Shader objects are created once, when the type is
 * initialised, from property arrays that must be declared above them because static fields
 * initialise in textual order. EnsureRegistered then passes them, followed by those of
 * EffectShaders, to Shader.Add, once and under a lock.
 */
using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// The engine's own shaders and the GLSL pieces they share. Every pass sees these built-in inputs
/// (set by the backend each draw): <c>qb_MVP</c>, <c>qb_Model</c>, <c>qb_View</c> (mat4),
/// <c>qb_UVTransform</c> (scale xy, offset zw of the main texture), <c>qb_EyePos</c>, the light
/// (<c>qb_LightDir</c>, <c>qb_LightColor</c>, <c>qb_AmbientColor</c>), the fog (<c>qb_FogMode</c>,
/// <c>qb_FogParams</c>, <c>qb_FogColor</c>, <c>qb_FogAmount</c>) and, when skinned, <c>qb_Bones</c>.
/// </summary>
public static class StandardShaders
{
    /// <summary>Bones a skinned mesh may have: the size of the palette every skinned program holds.</summary>
    public const int MaxBones = 128;

    /// <summary>Defined (with <c>QB_MAX_BONES</c>) when a pass is compiled for skinned meshes.</summary>
    public const string SkinnedDefine = "QB_SKINNED";

    /// <summary>The vertex stage passes use unless they bring their own; it skins when compiled with <see cref="SkinnedDefine"/>.</summary>
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 qb_MVP;
        uniform mat4 qb_Model;
        uniform vec4 qb_UVTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        #ifdef QB_SKINNED
        layout(location = 6) in vec4 vertexBoneIndices;
        layout(location = 7) in vec4 vertexBoneWeights;
        // Three rows of each bone's matrix (the fourth is always 0 0 0 1).
        uniform vec4 qb_Bones[QB_MAX_BONES * 3];
        #endif
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            vec4 n = vec4(vertexNormal, 0.0);
        #ifdef QB_SKINNED
            float total = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
            if (total > 0.0)
            {
                vec4 r0 = vec4(0.0), r1 = vec4(0.0), r2 = vec4(0.0);
                for (int k = 0; k < 4; k++)
                {
                    float w = vertexBoneWeights[k] / total;
                    int b = clamp(int(vertexBoneIndices[k] + 0.5), 0, QB_MAX_BONES - 1) * 3;
                    r0 += qb_Bones[b] * w;
                    r1 += qb_Bones[b + 1] * w;
                    r2 += qb_Bones[b + 2] * w;
                }
                p = vec4(dot(r0, p), dot(r1, p), dot(r2, p), 1.0);
                n = vec4(dot(r0, n), dot(r1, n), dot(r2, n), 0.0);
            }
        #endif
            fragPosition = vec3(qb_Model * p);
            fragTexCoord = vertexTexCoord * qb_UVTransform.xy + qb_UVTransform.zw;
            fragColor = vertexColor;
            fragNormal = vec3(qb_Model * n);
            gl_Position = qb_MVP * p;
        }
        """;

    /// <summary>Inputs from <see cref="Vertex"/> and the light and fog helpers; put after a fragment's #version line.</summary>
    public const string FragmentCommon = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec3 qb_EyePos;
        uniform vec3 qb_LightDir;
        uniform vec3 qb_LightColor;
        uniform vec3 qb_AmbientColor;
        uniform int qb_FogMode;
        uniform vec3 qb_FogParams;
        uniform vec3 qb_FogColor;
        uniform float qb_FogAmount;
        out vec4 finalColor;
        vec3 qb_Light(vec3 rgb, vec3 normal)
        {
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -qb_LightDir), 0.0);
            return rgb * (qb_AmbientColor * (0.8 + 0.2 * n.y) + qb_LightColor * diffuse);
        }
        // Linear (1), exponential (2) and exponential squared (3) fog by distance from the eye.
        vec3 qb_Fog(vec3 rgb)
        {
            float dist = length(fragPosition - qb_EyePos);
            float f = 0.0;
            if (qb_FogMode == 1)
                f = qb_FogParams.y <= qb_FogParams.x ? (dist >= qb_FogParams.y ? 1.0 : 0.0) : clamp((dist - qb_FogParams.x) / (qb_FogParams.y - qb_FogParams.x), 0.0, 1.0);
            else if (qb_FogMode == 2)
                f = 1.0 - exp(-qb_FogParams.z * dist);
            else if (qb_FogMode == 3)
                f = 1.0 - exp(-(qb_FogParams.z * dist) * (qb_FogParams.z * dist));
            return mix(rgb, qb_FogColor, f * qb_FogAmount);
        }
        """;

    /// <summary>
    /// The #version directive has to come first and end with its own newline, since GLSL reads a
    /// directive to the end of the line. A body passed here must therefore have no #version, and
    /// must not declare again what FragmentCommon declares, such as finalColor. The skybox
    /// fragments carry both, so they go to ShaderPass directly.
    /// </summary>
    private static string Fragment(string body) => "#version 330\n" + FragmentCommon + "\n" + body;

    /// <summary>
    /// Texture, material colour and vertex colour multiply per channel, so white in two of them
    /// leaves the third unchanged. Fog changes only rgb; alpha passes through untouched for the
    /// blend stage. The opaque and the blended shaders share this body and differ in pass state.
    /// </summary>
    private const string TexturedBody = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(qb_Fog(c.rgb), c.a);
        }
        """;

    /// <summary>
    /// Light is applied before fog, so a fully fogged surface ends at exactly qb_FogColor however
    /// dark its lit side is. The ambient share in qb_Light depends on the normal's height: 0.8 +
    /// 0.2 * n.y gives 1.0 facing up, 0.8 sideways and 0.6 facing down.
    /// </summary>
    private const string LitBody = """
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(qb_Fog(qb_Light(c.rgb, fragNormal)), c.a);
        }
        """;

    // Lit colour plus a highlight looked up by the view-space normal.
    private const string ReflectionBody = """
        uniform sampler2D _MainTex;
        uniform sampler2D _MatCap;
        uniform vec4 _Color;
        uniform mat4 qb_View;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * _Color * fragColor;
            vec3 vn = normalize(mat3(qb_View) * normalize(fragNormal));
            vec3 cap = texture(_MatCap, vec2(vn.x, -vn.y) * 0.5 + 0.5).rgb;
            finalColor = vec4(qb_Fog(qb_Light(c.rgb, fragNormal) + cap * c.rgb), c.a);
        }
        """;

    /// <summary>
    /// Reads no texture, colour, light or fog, so it shows the same magenta whatever the material
    /// holds. It still goes through Fragment, which declares finalColor.
    /// </summary>
    private const string MissingBody = """
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;

    /// <summary>Sky boxes: a cube around the eye pushed to the far plane; the fragment sees the view direction.</summary>
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 qb_MVP;
        out vec3 fragDirection;
        void main()
        {
            fragDirection = vertexPosition;
            vec4 p = qb_MVP * vec4(vertexPosition, 1.0);
            gl_Position = p.xyww;
        }
        """;

    // Faces as seen from inside, each upright: front +Z, back -Z, right +X, left -X, up +Y, down -Y.
    private const string SixSidedFragment = """
        #version 330
        in vec3 fragDirection;
        uniform sampler2D _FrontTex;
        uniform sampler2D _BackTex;
        uniform sampler2D _LeftTex;
        uniform sampler2D _RightTex;
        uniform sampler2D _UpTex;
        uniform sampler2D _DownTex;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main()
        {
            vec3 d = fragDirection;
            vec3 a = abs(d);
            vec4 c;
            if (a.x >= a.y && a.x >= a.z)
            {
                vec2 uv = vec2(0.5 - 0.5 * sign(d.x) * d.z / a.x, 0.5 - 0.5 * d.y / a.x);
                c = d.x > 0.0 ? textureLod(_RightTex, uv, 0.0) : textureLod(_LeftTex, uv, 0.0);
            }
            else if (a.y >= a.z)
            {
                vec2 uv = vec2(0.5 + 0.5 * d.x / a.y, 0.5 - 0.5 * sign(d.y) * d.z / a.y);
                c = d.y > 0.0 ? textureLod(_UpTex, uv, 0.0) : textureLod(_DownTex, uv, 0.0);
            }
            else
            {
                vec2 uv = vec2(0.5 + 0.5 * sign(d.z) * d.x / a.z, 0.5 - 0.5 * d.y / a.z);
                c = d.z > 0.0 ? textureLod(_FrontTex, uv, 0.0) : textureLod(_BackTex, uv, 0.0);
            }
            finalColor = vec4(c.rgb * _Tint.rgb, 1.0);
        }
        """;

    /// <summary>
    /// t is the height of the unit view direction, from -1 straight down to 1 straight up. The
    /// lower half passes -t because pow is undefined for a negative base. With a positive _Exponent
    /// both halves give the horizon colour at t = 0, so they meet without a seam; zero or less is
    /// undefined there. A larger exponent widens the horizon band: at t = 0.5, exponent 1 mixes in
    /// 50% sky and exponent 2 only 25%.
    /// </summary>
    private const string GradientFragment = """
        #version 330
        in vec3 fragDirection;
        uniform vec4 _SkyColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _GroundColor;
        uniform float _Exponent;
        out vec4 finalColor;
        void main()
        {
            float t = normalize(fragDirection).y;
            vec3 c = t >= 0.0 ? mix(_HorizonColor.rgb, _SkyColor.rgb, pow(t, _Exponent)) : mix(_HorizonColor.rgb, _GroundColor.rgb, pow(-t, _Exponent));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Must stay above the shaders that take it: below them, their initialisers would receive null.
    /// FogAmount may be declared later because it is a constant. The default of 1 applies fog in
    /// full.
    /// </summary>
    private static readonly ShaderProperty[] s_textured =
    {
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Color("_Color", Color.White),
        ShaderProperty.Float(FogAmount, 1),
    };

    /// <summary>
    /// Adds _ClipRect to the entries of s_textured, for the two particle shaders alone. It too must
    /// stay above the fields that use it.
    /// </summary>
    private static readonly ShaderProperty[] s_particle =
    {
        ShaderProperty.Texture("_MainTex"),
        ShaderProperty.Color("_Color", Color.White),
        ShaderProperty.Vector("_ClipRect", new Vector4(-10, -10, 10, 10)),
        ShaderProperty.Float(FogAmount, 1),
    };

    /// <summary>Material float that scales the fog on it: 0 for sky objects that fog must not hide.</summary>
    public const string FogAmount = "_Fog";

    /// <summary>
    /// Sets no blend, depth or queue value, so the defaults of ShaderPass and Shader apply. Light
    /// does not affect it, but fog does.
    /// </summary>
    public static readonly Shader Unlit = new("Unlit/Texture", new[] { new ShaderPass(Fragment(TexturedBody)) }, s_textured);
    /// <summary>
    /// Differs from Unlit only in its fragment body. The mesh must supply non-zero normals, because
    /// qb_Light normalises them and a zero vector has no direction.
    /// </summary>
    public static readonly Shader Lit = new("Lit/Diffuse", new[] { new ShaderPass(Fragment(LitBody)) }, s_textured);
    /// <summary>
    /// Depth writing is off so that a see-through surface does not hide what is drawn behind it
    /// later. The result of alpha blending depends on draw order, so these surfaces belong in the
    /// transparent queue, not among the opaque ones.
    /// </summary>
    public static readonly Shader Transparent = new("Unlit/Transparent",
        new[] { new ShaderPass(Fragment(TexturedBody)) { Blend = BlendMode.Alpha, DepthWrite = false } }, s_textured, RenderQueues.Transparent);
    /// <summary>
    /// Same body, depth state and queue as Transparent; only the blend differs. Adding gives the
    /// same sum in either order, so overlapping additive surfaces do not depend on being sorted
    /// among themselves.
    /// </summary>
    public static readonly Shader Additive = new("Unlit/Additive",
        new[] { new ShaderPass(Fragment(TexturedBody)) { Blend = BlendMode.Additive, DepthWrite = false } }, s_textured, RenderQueues.Transparent);

    /// <summary>Character highlight: lit texture plus a reflection picture ("_MatCap") by view-space normal.</summary>
    public static readonly Shader RoleReflection = new("Vrx/Game/RoleSphereReflection", new[] { new ShaderPass(Fragment(ReflectionBody)) },
        new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White), ShaderProperty.Texture("_MatCap", white: false), ShaderProperty.Float(FogAmount, 1) });

    /// <summary>Billboard particles: texture times vertex colour times "_Color", blended over or added to what is behind.</summary>
    public static readonly Shader ParticlesAlpha = new("Particles/Alpha Blended",
        new[] { new ShaderPass(Fragment(TexturedBody)) { Blend = BlendMode.Alpha, DepthWrite = false } }, s_particle, RenderQueues.Transparent);
    /// <summary>
    /// Same pass settings as Additive, but with the particle property list and its own name.
    /// </summary>
    public static readonly Shader ParticlesAdditive = new("Particles/Additive",
        new[] { new ShaderPass(Fragment(TexturedBody)) { Blend = BlendMode.Additive, DepthWrite = false } }, s_particle, RenderQueues.Transparent);

    /// <summary>What UI triangles draw with when they bring no material: texture times vertex colour.</summary>
    public static readonly Shader UI = new("UI/Default", new[] { new ShaderPass(Fragment(TexturedBody)) { Blend = BlendMode.Alpha, DepthWrite = false } },
        new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White), ShaderProperty.Float(FogAmount, 0) }, RenderQueues.Transparent);

    /// <summary>
    /// With depth test and write both off, the sky paints over whatever is already there and leaves
    /// no depth behind, so it has to be drawn before the scene; hence the background queue. There
    /// is no _Fog property because the fragment never calls qb_Fog.
    /// </summary>
    public static readonly Shader SkyboxSixSided = new("Skybox/6 Sided",
        new[] { new ShaderPass(SixSidedFragment) { Vertex = SkyVertex, DepthTest = false, DepthWrite = false } },
        new[]
        {
            ShaderProperty.Texture("_FrontTex", false), ShaderProperty.Texture("_BackTex", false), ShaderProperty.Texture("_LeftTex", false),
            ShaderProperty.Texture("_RightTex", false), ShaderProperty.Texture("_UpTex", false), ShaderProperty.Texture("_DownTex", false),
            ShaderProperty.Color("_Tint", Color.White),
        }, RenderQueues.Background);

    /// <summary>
    /// Needs no texture, so the defaults alone give a sky. Looking 30 degrees up, t is 0.5 and
    /// exponent 1 gives the midpoint of horizon and sky colour: (0.5, 0.635, 0.85). Pass state and
    /// queue follow the same reasoning as the six-sided sky.
    /// </summary>
    public static readonly Shader SkyboxGradient = new("Skybox/Gradient",
        new[] { new ShaderPass(GradientFragment) { Vertex = SkyVertex, DepthTest = false, DepthWrite = false } },
        new[]
        {
            ShaderProperty.Color("_SkyColor", new Color(0.25f, 0.45f, 0.8f)), ShaderProperty.Color("_HorizonColor", new Color(0.75f, 0.82f, 0.9f)),
            ShaderProperty.Color("_GroundColor", new Color(0.35f, 0.32f, 0.3f)), ShaderProperty.Float("_Exponent", 1),
        }, RenderQueues.Background);

    /// <summary>Plain magenta: what a material whose shader is missing or broken draws with.</summary>
    public static readonly Shader Missing = new("Hidden/Missing", new[] { new ShaderPass(Fragment(MissingBody)) }, s_textured);

    /// <summary>
    /// Goes from false to true once, after the last Shader.Add has returned, and is never set back
    /// here.
    /// </summary>
    private static bool s_registered;
    /// <summary>
    /// Initialised after the shader fields, so nothing their initialisers run may call
    /// EnsureRegistered: the lock object would still be null.
    /// </summary>
    private static readonly object s_gate = new();

    /// <summary>
    /// Can be called repeatedly and from several threads; when it returns normally, all the shaders
    /// have been added. If an Add throws, the flag stays false and the next call starts again from
    /// the first shader. Code run by Shader.Add must not call back here, because the lock lets its
    /// own thread in again while the flag is still false.
    /// </summary>
    internal static void EnsureRegistered()
    {
        // Skips the lock once registration is done. This read pairs with the volatile write below,
        // so a thread that sees true also sees the effects of the adds before it.
        if (Volatile.Read(ref s_registered)) return;
        lock (s_gate)
        {
            // Checked again because two threads can both pass the first test; the second gets the
            // lock only after the first has finished, and must not add everything twice.
            if (s_registered) return;
            // This list is kept by hand: a shader field added to this class is not registered
            // until it is named here too.
            foreach (var s in new[] { Unlit, Lit, Transparent, Additive, RoleReflection, ParticlesAlpha, ParticlesAdditive, UI, SkyboxSixSided, SkyboxGradient, Missing })
                Shader.Add(s);
            foreach (var s in EffectShaders.All) Shader.Add(s);
            // Has to come last. Set any earlier, it would let another thread take the quick return
            // and look for shaders that are not yet added.
            Volatile.Write(ref s_registered, true);
        }
    }
}
