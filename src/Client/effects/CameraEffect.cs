using Quennbrook.Engine;

/// <summary>
/// A shock wave over its camera's picture: a ring grows from the centre at <see cref="waveSpeed"/>
/// screen fractions a second; enabling starts a wave and the component switches itself off after
/// 1/<see cref="waveSpeed"/> seconds.
/// </summary>
public sealed class CameraEffect : ImageEffect
{
    public Shader? shader = PostEffectShaders.Get(PostEffectShaders.ShockWave);
    public float distanceFactor = 60f;
    public float timeFactor = -30f;
    public float totalFactor = 8f;
    public float waveWidth = 0.3f;
    public float waveSpeed = 0.4f;
    public float waveStartTime;

    [NotSaved] private Material? _material;
    private Shader? _materialShader;
    private bool _waveStarted;
    private readonly Action _switchOff;

    public CameraEffect() => _switchOff = () => Enabled = false;

    private Material? Material
    {
        get
        {
            if (shader == null || !shader.IsSupported) return null;
            if (_material == null || _materialShader != shader)
            {
                _material?.Unload();
                _material = new Material(shader, "ShockWave");
                _materialShader = shader;
                // A shader changed during a wave: the new material gets the wave's factors too.
                if (_waveStarted) PassFactors(_material);
            }
            return _material;
        }
    }

    protected override void OnEnabled()
    {
        _waveStarted = false;
        if (Material is { } material) StartWave(material);
    }

    private void StartWave(Material material)
    {
        _waveStarted = true;
        PassFactors(material);
        waveStartTime = Clock.Time;
        CancelScheduled(_switchOff);
        Schedule(_switchOff, 1f / MathF.Max(waveSpeed, 1e-4f));
    }

    private void PassFactors(Material material)
    {
        material.SetFloat("_distanceFactor", distanceFactor);
        material.SetFloat("_timeFactor", timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", waveWidth);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = Material;
        if (material == null)
        {
            Enabled = false;
            Graphics.Blit(source, destination);
            return;
        }
        // A shader given after enabling: the wave starts now, not at the clock's zero.
        if (!_waveStarted) StartWave(material);
        float elapsed = Clock.Time - waveStartTime;
        material.SetFloat("_curWaveDis", elapsed * waveSpeed);
        material.SetFloat(PostEffectShaders.WaveTimeProperty, elapsed);
        Graphics.Blit(source, destination, material);
    }

    protected override void OnDestroyed()
    {
        _material?.Unload();
        _material = null;
    }
}
