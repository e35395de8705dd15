namespace Quennbrook.Engine;

public sealed partial class Camera
{
    /// <summary>Draws the camera now, into its target or the screen, also when it is disabled.</summary>
    /// <remarks>Its after-render hook and image effects run as in a frame. Allowed inside another camera's after-render hook.</remarks>
    public void Render() => Graphics.RenderCamera(this);

    /// <summary>Times this camera has drawn (each frame and each <see cref="Render"/>).</summary>
    public int RenderCount { get; internal set; }

    /// <summary>Frame of the last drawing; 0 before the first.</summary>
    public int LastRenderedFrame { get; internal set; }

    /// <summary>The part of the target (or screen) drawn into, in pixels from the bottom-left.</summary>
    public RectF PixelRect
    {
        get => new(PixelX, PixelY, PixelWidth, PixelHeight);
        set
        {
            float w = SurfaceWidth, h = SurfaceHeight;
            Viewport = new RectF(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    /// <summary>
    /// Takes every setting of <paramref name="other"/>: clear, colour, mask, depth, projection, planes,
    /// aspect, viewport and target. The transform and the hooks stay this camera's own.
    /// </summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other == this) return;
        Depth = other.Depth;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        CullingMask = other.CullingMask;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClip = other.NearClip;
        FarClip = other.FarClip;
        Viewport = other.Viewport;
        TargetTexture = other.TargetTexture;
        _aspect = other._aspect;
    }

    /// <summary>The image effects on the camera's object that are on now, in component order.</summary>
    internal void CollectEffects(List<ImageEffect> into)
    {
        into.Clear();
        var comps = Owner._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ImageEffect e && e.IsActiveAndEnabled) into.Add(e);
    }
}
