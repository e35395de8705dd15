using System.Collections;
using Quennbrook.Engine;
using Quennbrook.Lua;

/// <summary>
/// One blurred capture of the main camera's view into <see cref="_uiBlurRT"/>, the background of
/// full-screen windows: the standard blur beside it is on for the capture only.
/// </summary>
public sealed class UIBlurEffect : Component
{
    public RenderTexture? _uiBlurRT;
    public RectF _renderRect = new(0, 0, 1, 1);

    private Action? _callbackFunc;
    private BlurEffect? _blur;
    private Camera? _camera;
    private Routine? _capture;
    // What the camera had before the first of overlapping captures.
    private RenderTexture? _savedTarget;
    private RectF _savedViewport;

    public bool IsCapturing => _capture != null;

    protected override void OnCreated()
    {
        _camera = Owner.Get<Camera>();
        _blur = Owner.Get<BlurEffect>();
        if (_blur == null)
        {
            _blur = Owner.Add<BlurEffect>();
            _blur.Enabled = false;
        }
    }

    public void ScreenShot(LuaFunctionRef? callbackFunc) =>
        ScreenShot(Callbacks.Of(callbackFunc));

    /// <summary>Starts a capture; false (with the reason logged) when there is nothing to capture into.</summary>
    [LuaHidden]
    public bool ScreenShot(Action? callbackFunc)
    {
        if (_camera == null || _camera.IsDestroyed)
        {
            GLogger.LogError("UIBlurEffect.ScreenShot: no camera on {0}", Owner.Name);
            return false;
        }
        if (_uiBlurRT == null || _uiBlurRT.IsUnloaded)
        {
            GLogger.LogError("UIBlurEffect.ScreenShot: no target texture set");
            return false;
        }
        if (_renderRect.Width <= 0 || _renderRect.Height <= 0 || _uiBlurRT.Width <= 0 || _uiBlurRT.Height <= 0)
        {
            GLogger.LogError("UIBlurEffect.ScreenShot: refused a capture of size {0}x{1} (viewport {2}x{3})",
                _uiBlurRT.Width, _uiBlurRT.Height, _renderRect.Width, _renderRect.Height);
            return false;
        }
        if (!Owner.ActiveInHierarchy)
        {
            // Its wait could not run: the camera would stay pointed at the texture.
            GLogger.LogError("UIBlurEffect.ScreenShot: {0} is inactive", Owner.Name);
            return false;
        }
        _callbackFunc = callbackFunc;
        if (_capture != null) StopRoutine(_capture);
        else
        {
            _savedTarget = _camera.TargetTexture;
            _savedViewport = _camera.Viewport;
        }
        if (_blur is { IsDestroyed: false }) _blur.Enabled = true;
        _camera.TargetTexture = _uiBlurRT;
        _camera.Viewport = _renderRect;
        _capture = StartRoutine(Finish());
        _camera.Render();
        return true;
    }

    private IEnumerator Finish()
    {
        yield return Wait.EndOfFrame;
        yield return null;
        Complete();
    }

    private void Complete()
    {
        Restore();
        var call = _callbackFunc;
        _callbackFunc = null;
        if (call != null)
        {
            try { call(); }
            catch (Exception e) { GLogger.LogError(e); }
        }
    }

    private void Restore()
    {
        _capture = null;
        if (_blur is { IsDestroyed: false }) _blur.Enabled = false;
        if (_camera is { IsDestroyed: false })
        {
            _camera.TargetTexture = _savedTarget;
            _camera.Viewport = _savedViewport;
        }
        _savedTarget = null;
    }

    // Hiding the camera's object stops the wait: the capture, already rendered, ends now instead of
    // leaving the camera drawing into the texture and the scripts waiting for good.
    protected override void OnDisabled()
    {
        if (_capture == null) return;
        StopRoutine(_capture);
        Complete();
    }

    protected override void OnDestroyed()
    {
        if (_capture != null) Restore();
        _callbackFunc = null;
    }
}
