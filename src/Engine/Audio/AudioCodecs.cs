/*
 * Registers the codec that lets the asset system read .wav bytes into clips and write them back.
 */
namespace Quennbrook.Engine;

internal static partial class EngineCodecs
{
    static partial void RegisterAudio() =>
        AssetCodecs.Register(new AssetCodec("audio", typeof(AudioClip), new[] { ".wav" },
            static (name, bytes) => WavCodec.Decode(name, bytes),
            static a => WavCodec.Encode((AudioClip)a)));
}
