namespace Quennbrook.Engine;

/// <summary>
/// A step of a camera's image-effect chain: a component on the camera's object that turns the
/// camera's picture (source) into a new one (destination). Enabled effects run in component order,
/// each on the result of the one before; the last result is what the camera shows.
/// </summary>
public abstract class ImageEffect : Component
{
    /// <summary>Writes the new picture into <paramref name="destination"/>; <see cref="Graphics.Blit(Texture, RenderTexture?)"/> at least.</summary>
    protected abstract void OnRenderImage(RenderTexture source, RenderTexture destination);

    internal void RenderImage(RenderTexture source, RenderTexture destination) => OnRenderImage(source, destination);
}
