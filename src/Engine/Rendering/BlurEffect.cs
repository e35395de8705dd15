using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// The standard blur of a camera's picture: shrunk by 2^<see cref="Downsample"/>, then blurred
/// across and down <see cref="Iterations"/> times, each time a little wider. Switch it on and off
/// with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class BlurEffect : ImageEffect
{
    /// <summary>Texel size of the image being blurred, set before each pass: (1/width, 1/height, width, height).</summary>
    public const string TexelSizeProperty = "_MainTex_TexelSize";

    /// <summary>How far apart, in texels, the blur's samples lie.</summary>
    public const string SpreadProperty = "_BlurSpread";

    private int _iterations = 2;
    private int _downsample = 1;
    private Material? _material;

    /// <summary>Rounds of blurring across and down, 0 to 10.</summary>
    public int Iterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 0, 10);
    }

    /// <summary>Halvings of the picture before blurring, 0 to 4: each makes the blur wider and cheaper.</summary>
    public int Downsample
    {
        get => _downsample;
        set => _downsample = Math.Clamp(value, 0, 4);
    }

    /// <summary>Sample distance of the first round in texels; later rounds add one each.</summary>
    public float Spread { get; set; } = 0.6f;

    /// <summary>The blur's material ("Hidden/BlurEffect": pass 0 across, pass 1 down).</summary>
    public Material Material => _material ??= new Material(Shader.Find(EffectShaders.BlurName) ?? Shader.Unlit, "Blur");

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        int w = Math.Max(1, source.Width >> _downsample), h = Math.Max(1, source.Height >> _downsample);
        var current = RenderTexture.GetTemporary(w, h);
        try
        {
            Graphics.Blit(source, current);
            var material = Material;
            material.SetVector(TexelSizeProperty, new Vector4(1f / w, 1f / h, w, h));
            for (int i = 0; i < _iterations; i++)
            {
                material.SetFloat(SpreadProperty, Spread + i);
                for (int pass = 0; pass < 2; pass++)
                {
                    var next = RenderTexture.GetTemporary(w, h);
                    Graphics.Blit(current, next, material, pass);
                    RenderTexture.ReleaseTemporary(current);
                    current = next;
                }
            }
            Graphics.Blit(current, destination);
        }
        finally { RenderTexture.ReleaseTemporary(current); }
    }

    protected internal override void OnDestroyed()
    {
        _material?.Unload();
        _material = null;
    }
}
