/*
 * SetEnable resets the clock and strength and stores the callback; OnFrame then advances both and
 * fires the callback once. OnRenderImage draws the blur at the current strength and keeps a copy
 * of each result, which it shows unchanged once the freeze begins. Time running out does not
 * disable the component, so the frozen picture remains until SetEnable is called.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;

/// <summary>
/// A timed radial blur of its camera's picture: the strength grows for <see cref="totleTime"/>
/// seconds, the picture freezes for the last 0.7 s and the callback fires 0.2 s before the end.
/// It stays on until switched off.
/// </summary>
public sealed class RadialBlurEffect : ImageEffect
{
    public const float FREEZE_TIME = 0.7f;
    public const float CALLBACK_LEAD = 0.2f;

    public float blurFactor = 1f;
    public float totleTime = 1f;
    public float factorSpeed = 0.15f;
    public Vector2 blurCenter = new(0.5f, 0.5f);
    public float curFactor;
    public float curTime;

    /// <summary>The blur's shader; without one the picture passes through unchanged.</summary>
    public Shader? shader = PostEffectShaders.Get(PostEffectShaders.RadialBlur);

    private Action? _callbackFunc;
    private Material? _material;
    private Shader? _materialShader;
    // Our own texture: a pooled destination goes back to the pool and is reused next frame.
    private RenderTexture? _lastDestination;

    public void SetEnable(bool enable, LuaFunctionRef? callbackFunc) =>
        SetEnable(enable, Callbacks.Of(callbackFunc));

    [LuaHidden]
    public void SetEnable(bool enable, Action? callbackFunc)
    {
        if (enable)
        {
            curFactor = 0;
            curTime = 0;
            _callbackFunc = callbackFunc;
            // Without this, a run that begins inside the freeze period would show the previous
            // run's last picture.
            DropLastImage();
        }
        else _callbackFunc = null;
        Enabled = enable;
    }

    protected override void OnFrame()
    {
        float dt = Clock.Delta;
        curTime += dt;
        // The strength stops at whichever limit comes first, blurFactor or totleTime. With the
        // defaults time wins: one second at 0.15 reaches about 0.15, far below 1.
        if (curFactor < blurFactor && curTime < totleTime) curFactor += dt * factorSpeed;
        if (curTime >= totleTime - CALLBACK_LEAD && _callbackFunc != null)
        {
            var call = _callbackFunc;
            // Cleared before the call, so it fires once and a callback that starts a new run
            // through SetEnable keeps the new callback.
            _callbackFunc = null;
            try { call(); }
            catch (Exception e) { GLogger.LogError(e); }
        }
    }

    private Material? Material
    {
        get
        {
            if (shader == null || !shader.IsSupported) return null;
            if (_material == null || _materialShader != shader)
            {
                _material?.Unload();
                _material = new Material(shader, "RadialBlur");
                _materialShader = shader;
            }
            return _material;
        }
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        var material = Material;
        if (material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat("_BlurFactor", curFactor);
        material.SetVector("_BlurCenter", new Vector4(blurCenter.X, blurCenter.Y, 0, 0));
        // With totleTime at 1 the freeze starts at 0.3 s. If no picture has been kept yet, the
        // code goes on and draws one blurred frame to freeze on; this also covers a totleTime
        // below FREEZE_TIME.
        if (curTime >= totleTime - FREEZE_TIME && _lastDestination is { IsUnloaded: false } last)
        {
            Graphics.Blit(last, destination);
            return;
        }
        Graphics.Blit(source, destination, material);
        // The copy is remade only when it is missing, unloaded or of another size, not every
        // frame.
        if (_lastDestination == null || _lastDestination.IsUnloaded || _lastDestination.Width != destination.Width || _lastDestination.Height != destination.Height)
        {
            DropLastImage();
            _lastDestination = new RenderTexture(destination.Width, destination.Height, 0, name: "RadialBlurLast");
        }
        Graphics.Blit(destination, _lastDestination);
    }

    private void DropLastImage()
    {
        _lastDestination?.Unload();
        _lastDestination = null;
    }

    protected override void OnDestroyed()
    {
        DropLastImage();
        _material?.Unload();
        _material = null;
    }
}
