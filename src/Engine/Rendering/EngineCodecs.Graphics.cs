/*
 * Joins the graphics codecs to the engine's codec registration.
 */
namespace Quennbrook.Engine;

internal static partial class EngineCodecs
{
    /// <summary>
    /// Without this body, C# silently drops calls to it.
    /// </summary>
    static partial void RegisterGraphics() => GraphicsCodecs.Register();
}
