/*
 * The GLSL bodies below are wrapped with a version line and the shared fragment code, built into
 * Shader objects and registered under their names. Get triggers that registration, so callers need
 * no set-up step, and then looks in the local table before asking the engine's registry. One lock
 * guards the table, both while it is filled and while it is read.
 */
using System.Numerics;
using Quennbrook.Engine;

/// <summary>The screen-effect shaders the effects here look up by name; registered on first use.</summary>
public static class PostEffectShaders
{
    public const string PlaneNoZTest = "VRX_Shader/PlaneNoZTest";
    public const string GuideMask = "Vrx/Effect/GuideMaskEffect";
    public const string GuideMaskTransparent = "Vrx/Effect/GuideMaskEffectTransparent";
    public const string RadialBlur = "Vrx/Effect/RadialBlur";
    public const string ShockWave = "Vrx/Effect/ShockWave";

    /// <summary>Seconds since the wave started, which the shock wave's ripple phase runs on.</summary>
    public const string WaveTimeProperty = "_WaveTime";

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Shader> s_own = new();

    /// <summary>
    /// GLSL wants the version directive ahead of other code, so it comes before the shared part.
    /// The bodies use fragTexCoord and finalColor without declaring them and rely on FragmentCommon
    /// for both.
    /// </summary>
    private static string Fragment(string body) => "#version 330\n" + StandardShaders.FragmentCommon + "\n" + body;

    private const string FlatBody = """
        uniform vec4 _Color;
        void main() { finalColor = _Color; }
        """;

    // Samples along the line to the centre, farther the stronger the factor.
    private const string RadialBlurBody = """
        uniform sampler2D _MainTex;
        uniform float _BlurFactor;
        uniform vec4 _BlurCenter;
        void main()
        {
            vec2 dir = fragTexCoord - _BlurCenter.xy;
            vec4 c = vec4(0.0);
            for (int i = 0; i < 12; i++)
                c += texture(_MainTex, fragTexCoord - dir * (_BlurFactor * float(i) / 11.0));
            finalColor = c / 12.0;
        }
        """;

    // A ring of radius _curWaveDis and width _waveWidth pushes texels along the radius by a ripple.
    private const string ShockWaveBody = """
        uniform sampler2D _MainTex;
        uniform float _distanceFactor;
        uniform float _timeFactor;
        uniform float _totalFactor;
        uniform float _waveWidth;
        uniform float _curWaveDis;
        uniform float _WaveTime;
        void main()
        {
            vec2 dv = vec2(0.5, 0.5) - fragTexCoord;
            float dis = length(dv);
            float ripple = sin(dis * _distanceFactor + _WaveTime * _timeFactor) * _totalFactor * 0.01;
            float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 0.0001);
            vec2 offset = dis > 0.0 ? normalize(dv) * ripple * ring : vec2(0.0);
            finalColor = texture(_MainTex, fragTexCoord + offset);
        }
        """;

    /// <summary>
    /// Alpha blending lays the colour over the picture, and with the depth test off nothing in the
    /// scene can hide it. Black at alpha 0.7 leaves 30% of the picture: a channel of 200 becomes
    /// 60.
    /// </summary>
    private static Shader Flat(string name, Color color) => new(name,
        new[] { new ShaderPass(Fragment(FlatBody)) { Blend = BlendMode.Alpha, DepthTest = false, DepthWrite = false } },
        new[] { ShaderProperty.Color("_Color", color) }, RenderQueues.Overlay);

    /// <summary>Registers every shader once.</summary>
    public static void EnsureRegistered()
    {
        lock (s_lock)
        {
            // A filled table marks the work as done. The check sits inside the lock, so a second
            // thread waits for the first to finish and then returns.
            if (s_own.Count > 0) return;
            Add(Flat(PlaneNoZTest, Color.Black));
            Add(Flat(GuideMask, new Color(0, 0, 0, 0.7f)));
            // Alpha 0 leaves the picture as it was, though the quad is still drawn.
            Add(Flat(GuideMaskTransparent, new Color(0, 0, 0, 0)));
            // At _BlurFactor 0 all 12 samples hit the same point and the picture is unchanged. At
            // 0.1, a point 0.4 from the centre is averaged with points up to 0.04 closer to it.
            Add(new Shader(RadialBlur,
                new[] { new ShaderPass(Fragment(RadialBlurBody)) { DepthTest = false, DepthWrite = false } },
                new[] { ShaderProperty.Texture("_MainTex"), ShaderProperty.Float("_BlurFactor", 0), ShaderProperty.Vector("_BlurCenter", new Vector4(0.5f, 0.5f, 0, 0)) }));
            // The ring is strongest where the distance equals _curWaveDis and fades to zero at
            // _waveWidth to either side. With radius 0.2 and width 0.3, distance 0.2 gives 1, 0.35
            // gives 0.5 and 0.5 gives 0. A _totalFactor of 8 limits the shift to 0.08 of the
            // screen.
            Add(new Shader(ShockWave,
                new[] { new ShaderPass(Fragment(ShockWaveBody)) { DepthTest = false, DepthWrite = false } },
                new[]
                {
                    ShaderProperty.Texture("_MainTex"), ShaderProperty.Float("_distanceFactor", 60), ShaderProperty.Float("_timeFactor", -30),
                    ShaderProperty.Float("_totalFactor", 8), ShaderProperty.Float("_waveWidth", 0.3f), ShaderProperty.Float("_curWaveDis", 0),
                    ShaderProperty.Float(WaveTimeProperty, 0),
                }));
        }
    }

    /// <summary>
    /// The table keeps what Register returns, so Get hands out the registered shader.
    /// </summary>
    private static void Add(Shader shader) => s_own[shader.Name] = Shader.Register(shader);

    /// <summary>One of these shaders, or any registered one; null (logged) when there is none of that name.</summary>
    public static Shader? Get(string name)
    {
        EnsureRegistered();
        lock (s_lock)
            if (s_own.TryGetValue(name, out var own)) return own;
        return Shader.Find(name);
    }
}
