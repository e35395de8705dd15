namespace Quennbrook.Engine;

/// <summary>
/// The sky a camera on the same object draws when it clears with <see cref="CameraClear.Skybox"/>:
/// its material's shader paints every direction ("Skybox/6 Sided" from six textures,
/// "Skybox/Gradient" from sky, horizon and ground colours). Without a material, or disabled, the
/// camera clears to its background colour.
/// </summary>
public sealed class Skybox : Component
{
    public Material? Material { get; set; }
}
