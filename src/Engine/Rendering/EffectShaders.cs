using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>The shaders of image effects and projectors, registered with the standard set.</summary>
public static class EffectShaders
{
    /// <summary>Two passes over "_MainTex": 0 blurs across, 1 down.</summary>
    public const string BlurName = "Hidden/BlurEffect";

    /// <summary>Darkens receivers by the alpha of "_ShadowTex" where the projector's picture falls.</summary>
    public const string ProjectorShadowName = "Projector/Shadow";

    // Nine taps with binomial weights, spaced by the spread in texels along one axis.
    private const string BlurBody = """
        uniform sampler2D _MainTex;
        uniform vec4 _MainTex_TexelSize;
        uniform float _BlurSpread;
        void main()
        {
            vec2 step = AXIS * _MainTex_TexelSize.xy * _BlurSpread;
            const float w[5] = float[](0.2734375, 0.21875, 0.109375, 0.03125, 0.00390625);
            vec4 c = texture(_MainTex, fragTexCoord) * w[0];
            for (int i = 1; i < 5; i++)
                c += (texture(_MainTex, fragTexCoord + step * float(i)) + texture(_MainTex, fragTexCoord - step * float(i))) * w[i];
            finalColor = c;
        }
        """;

    // The receiver's world position through the projector's matrix gives its place in the picture;
    // outside the volume, behind the projector or beyond its planes nothing is drawn.
    private const string ProjectorBody = """
        uniform sampler2D _ShadowTex;
        uniform vec4 _Color;
        uniform vec4 _ProjectorColumn0;
        uniform vec4 _ProjectorColumn1;
        uniform vec4 _ProjectorColumn2;
        uniform vec4 _ProjectorColumn3;
        void main()
        {
            vec4 w = vec4(fragPosition, 1.0);
            vec4 p = vec4(dot(w, _ProjectorColumn0), dot(w, _ProjectorColumn1), dot(w, _ProjectorColumn2), dot(w, _ProjectorColumn3));
            if (p.w <= 0.0) discard;
            vec3 ndc = p.xyz / p.w;
            if (abs(ndc.x) > 1.0 || abs(ndc.y) > 1.0 || ndc.z < 0.0 || ndc.z > 1.0) discard;
            float a = texture(_ShadowTex, vec2(ndc.x * 0.5 + 0.5, 0.5 - ndc.y * 0.5)).a * _Color.a;
            if (a <= 0.0) discard;
            finalColor = vec4(qb_Fog(_Color.rgb), a);
        }
        """;

    private static string Fragment(string body) => "#version 330\n" + StandardShaders.FragmentCommon + "\n" + body;

    public static readonly Shader Blur = new(BlurName, new[]
        {
            new ShaderPass(Fragment(BlurBody.Replace("AXIS", "vec2(1.0, 0.0)"))),
            new ShaderPass(Fragment(BlurBody.Replace("AXIS", "vec2(0.0, 1.0)"))),
        },
        new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Vector("_MainTex_TexelSize", new Vector4(1, 1, 1, 1)), ShaderProperty.Float("_BlurSpread", 1) });

    public static readonly Shader ProjectorShadow = new(ProjectorShadowName,
        new[] { new ShaderPass(Fragment(ProjectorBody)) { Blend = BlendMode.Alpha, DepthWrite = false } },
        new[]
        {
            ShaderProperty.Texture("_ShadowTex"), ShaderProperty.Color("_Color", new Color(0, 0, 0, 0.6f)),
            ShaderProperty.Vector(Projector.MatrixColumn0), ShaderProperty.Vector(Projector.MatrixColumn1),
            ShaderProperty.Vector(Projector.MatrixColumn2), ShaderProperty.Vector(Projector.MatrixColumn3),
            ShaderProperty.Float(StandardShaders.FogAmount, 1),
        }, RenderQueues.AlphaTest + 10);

    internal static IEnumerable<Shader> All => new[] { Blur, ProjectorShadow };
}
