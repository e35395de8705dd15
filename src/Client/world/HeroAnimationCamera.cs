using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Renders a character model into an off-screen texture that a UI texture shows (portraits and
/// model previews). Its child holds the model camera, its parent the UI texture. The texture is
/// its own from creation to destruction.
/// </summary>
public sealed class HeroAnimationCamera : Component
{
    public static int index;
    public static Vector3 s_initPos = new(20000, 0, 0);

    public int texture_width = 512;
    public int texture_height = 512;
    public int depthBuffer = 24;
    public bool isTextureSizeByScreenSize;
    public bool isUseMarkMat;
    public SceneObject? heroModelParent;
    public string? _animationName;
    public bool isAdd;

    private Camera? _heroCamera;
    private RenderTexture? _texture;
    private TextureWidget? _shownBy;

    /// <summary>The first camera among the descendants, found on first use.</summary>
    public Camera? heroCamera => _heroCamera is { IsDestroyed: false } ? _heroCamera : _heroCamera = Owner.FindInChildren<Camera>(includeInactive: true);

    /// <summary>The texture the model is drawn into; null until created or after destruction.</summary>
    public RenderTexture? texture => _texture;

    protected override void OnCreated()
    {
        var cam = heroCamera;
        if (cam == null || cam.TargetTexture != null) return;
        if (isTextureSizeByScreenSize && World.Host is { ScreenWidth: > 0, ScreenHeight: > 0 } host)
        {
            texture_width = host.ScreenWidth;
            texture_height = host.ScreenHeight;
        }
        try
        {
            _texture = RenderTexture.GetTemporary(texture_width, texture_height, depthBuffer, RenderTextureFormat.ARGB32, 2);
        }
        catch (ArgumentException e)
        {
            GLogger.LogError("HeroAnimationCamera: no texture of {0} x {1}: {2}", texture_width, texture_height, e.Message);
            return;
        }
        _texture.Filter = FilterMode.Bilinear;
        cam.ClearFlags = CameraClear.SolidColor;
        cam.TargetTexture = _texture;
        cam.PixelRect = new RectF(0, 0, texture_width, texture_height);
        // Shown from the frame it is made in (the camera draws before the UI): a texture widget
        // without its texture until the start would show a white square for a frame.
        ShowInParent();
    }

    // A script sets its fields after adding it, so the start looks again.
    protected override void OnStarted() => ShowInParent();

    private void ShowInParent()
    {
        if (_texture == null || Owner.Parent?.Get<TextureWidget>() is not { } ui) return;
        _shownBy = ui;
        if (!isUseMarkMat) ui.Texture = _texture;
        else if (ui.Texture == _texture) ui.Texture = null;
    }

    protected override void OnDestroyed()
    {
        // The camera may go with this object's children first; it still lets go of the texture.
        if (_heroCamera != null && _heroCamera.TargetTexture == _texture) _heroCamera.TargetTexture = null;
        if (_shownBy != null && _shownBy.Texture == _texture) _shownBy.Texture = null;
        _shownBy = null;
        RenderTexture.ReleaseTemporary(_texture);
        _texture = null;
    }
}
