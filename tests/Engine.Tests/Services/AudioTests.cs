/*
 * Exercises audio clips, the wav codec and playback by running a headless host in small time
 * slices and reading back what a null device recorded. The constructor installs a fresh device and
 * sets the static listener values, so a test starts at master volume 1 and unpaused. Tone and
 * Source build playable inputs, while Wav lays out raw file bytes for the decoder. Playback tests
 * act on a source, step the host where time or position has to be taken up, and then inspect the
 * device's sounds.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class AudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly NullAudioDevice _device = new();

    public AudioTests()
    {
        AudioDevices.Use(_device);
        // These settings are static and outlive a test: the mixing test leaves the volume at 0.5,
        // which would halve the volumes expected by a later test.
        AudioListener.MasterVolume = 1f;
        AudioListener.Paused = false;
    }

    public void Dispose() => AudioDevices.Close();

    private static AudioClip Tone(string name, float seconds, int channels = 1, int rate = 8000)
    {
        // Casting drops a partial frame. For 0.25 s at 44100 Hz this gives 11025 frames, so two
        // channels need 22050 floats.
        int frames = (int)(seconds * rate);
        var data = new float[frames * channels];
        // The sine runs over the flat array regardless of channel, and its peak of 0.5 keeps clear
        // of clipping when encoded.
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.5f;
        return new AudioClip(name, frames, channels, rate, data);
    }

    private static AudioSource Source(AudioClip clip, Vector3 position = default)
    {
        var o = new SceneObject("speaker") { Position = position };
        var s = o.Add<AudioSource>();
        s.Clip = clip;
        return s;
    }

    // ---------------------------------------------------------------- clips and the codec

    [Theory]
    [InlineData(1, 8000)]
    [InlineData(2, 44100)]
    public void Wav_round_trip_keeps_shape_and_samples(int channels, int rate)
    {
        var clip = Tone("t", 0.25f, channels, rate);
        var codec = AssetCodecs.ForType(typeof(AudioClip))!;
        Assert.Contains(".wav", codec.Extensions);
        // No such file is created here, so the codec must be found from the name alone.
        Assert.Same(codec, AssetCodecs.ForFile("sound/uisound/click.wav"));

        var back = (AudioClip)codec.Decode("t", codec.Encode!(clip));
        Assert.Equal(clip.Samples, back.Samples);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.Frequency);
        Assert.Equal(0.25f, back.Length, 3);
        // Compared with a tolerance because encoding may round: 1e-4 leaves room for about three
        // 16-bit steps of 1/32768.
        for (int i = 0; i < clip.Data.Length; i++) Assert.InRange(back.Data[i] - clip.Data[i], -1e-4f, 1e-4f);
    }

    /// <summary>
    /// Builds a 44-byte header followed by the samples: 12 bytes of RIFF header, a 24-byte format
    /// chunk and the 8-byte data chunk header. Byte rate and block align (bytes 28 to 33) stay
    /// zero, so the decoding tests pass only if the decoder does not depend on them.
    /// </summary>
    private static byte[] Wav(ushort format, ushort bits, byte[] data, ushort channels = 1)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + 4 - 8 = 40 for four bytes of
        // samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 1000);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    /// <summary>
    /// Each row holds format, bits, raw bytes and expected samples. Eight-bit data is unsigned
    /// around 128, so 255 gives (255 - 128) / 128. Wider integers are signed little-endian: 0x4000
    /// is 16384 / 32768 = 0.5. Format 3 holds floats, which come through unchanged.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float[]> SampleFormats => new()
    {
        { 1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127 / 128f } },
        { 1, 16, new byte[] { 0x00, 0x80, 0x00, 0x40 }, new[] { -1f, 0.5f } },
        { 1, 24, new byte[] { 0x00, 0x00, 0x80, 0x00, 0x00, 0x40 }, new[] { -1f, 0.5f } },
        { 3, 32, BitConverter.GetBytes(0.25f).Concat(BitConverter.GetBytes(-0.75f)).ToArray(), new[] { 0.25f, -0.75f } },
    };

    [Theory]
    [MemberData(nameof(SampleFormats))]
    public void Wav_sample_formats_decode_to_unit_range(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var clip = WavCodec.Decode("x", Wav(format, bits, data));
        // Exact equality works because the expected values are binary fractions that a float holds
        // without rounding.
        Assert.Equal(expected, clip.Data.ToArray());
        Assert.Equal(1000, clip.Frequency);
    }

    [Theory]
    [InlineData("not a wave")]
    [InlineData("adpcm")]
    [InlineData("no data")]
    public void Bad_wav_files_are_format_errors(string what)
    {
        // Each case fails at a different point: the wrong form type after RIFF, a format code the
        // decoder does not accept, and a file cut at byte 36, just before the data chunk header.
        byte[] bytes = what switch
        {
            "not a wave" => "RIFF....AVI "u8.ToArray(),
            "adpcm" => Wav(2, 4, new byte[8]),
            _ => Wav(1, 16, Array.Empty<byte>())[..36],
        };
        Assert.Throws<FormatException>(() => WavCodec.Decode("bad", bytes));
    }

    // ---------------------------------------------------------------- sources on the null device

    [Fact]
    public void Non_looping_clip_plays_for_its_length_then_stops()
    {
        var clip = Tone("click", 0.5f);
        var src = Source(clip, new Vector3(1, 2, 3));
        src.Volume = 0.8f;
        src.Play();

        var sound = Assert.Single(_device.Sounds);
        Assert.Same(src, sound.Source);
        Assert.Same(clip, sound.Clip);
        Assert.Equal(0.8f, sound.Volume, 4);
        Assert.Equal(new Vector3(1, 2, 3), sound.Position);
        Assert.True(src.IsPlaying);

        _host.Run(20, 0.02f); // 0.4 s
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        _host.Run(6, 0.02f);  // past 0.5 s
        Assert.False(src.IsPlaying);
        Assert.Empty(_device.Sounds);
        // Running past the end rewinds to 0 instead of leaving the time at the clip's length.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Looping_clip_wraps_and_pause_holds_the_position()
    {
        var src = Source(Tone("music", 0.5f));
        src.Loop = true;
        src.Play();
        _host.Run(40, 0.02f); // 0.8 s
        Assert.True(src.IsPlaying);
        // 0.8 s played less one full pass of 0.5 s leaves 0.3 s.
        Assert.Equal(0.3f, src.Time, 3);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _host.Run(10, 0.02f);
        Assert.Equal(0.3f, src.Time, 3);
        src.UnPause();
        _host.Run(5, 0.02f);
        // Five steps add 0.1 s to the held 0.3 s, so the 0.2 s spent paused is not caught up.
        Assert.Equal(0.4f, src.Time, 3);

        src.Pitch = 2f;
        _host.Run(5, 0.02f);
        Assert.Equal(0.1f, src.Time, 3); // twice as fast: 0.4 + 5 × 0.04 = 0.6, wrapped to 0.1
    }

    [Fact]
    public void Mute_volume_and_the_listener_set_what_is_heard()
    {
        var listener = new SceneObject("camera").Add<AudioListener>();
        var src = Source(Tone("skill", 5f), new Vector3(50, 0, 0));
        src.SpatialBlend = 1f;
        src.Rolloff = AudioRolloff.Linear;
        src.MinDistance = 0f;
        src.MaxDistance = 100f;
        src.Play();
        // This one object is read for the rest of the test, so the device has to update a playing
        // sound in place.
        var sound = _device.Find(src)!;
        Assert.Equal(0.5f, sound.Volume, 3); // half way to the maximum distance
        Assert.True(sound.Pan > 0.99f);      // to the listener's right

        src.Owner.Position = new Vector3(-75, 0, 0);
        _host.Step();
        // Linear rolloff from 0 to 100 gives 1 - 75 / 100. The step before it lets the new
        // position be taken up.
        Assert.Equal(0.25f, sound.Volume, 3);
        Assert.True(sound.Pan < -0.99f);

        src.Mute = true;
        // Read without a step in between, so setting Mute must reach the playing sound at once;
        // the same holds for SpatialBlend below.
        Assert.Equal(0f, sound.Volume);
        src.Mute = false;
        src.SpatialBlend = 0f; // plain 2D: distance no longer matters
        Assert.Equal(1f, sound.Volume, 3);
        AudioListener.MasterVolume = 0.5f;
        _host.Step();
        Assert.Equal(0.5f, sound.Volume, 3);
        Assert.Same(listener, AudioListener.Current);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_one_shots_overlap()
    {
        var click = Tone("click", 1f);
        var src = Source(Tone("voice", 5f));
        src.Play();
        src.PlayOneShot(click);
        src.PlayOneShot(click, 0.5f);
        Assert.Equal(3, _device.Sounds.Count);
        // Sounds are listed in the order they started, the source's own clip first.
        Assert.Equal(new[] { false, true, true }, _device.Sounds.Select(s => s.IsOneShot));
        Assert.Equal(0.5f, _device.Sounds[2].Volume, 3);

        src.Play(); // restarting the clip leaves the one-shots alone
        Assert.Equal(3, _device.Sounds.Count);

        src.Owner.SetActive(false);
        Assert.Empty(_device.Sounds);
        src.Owner.SetActive(true);
        src.Play();
        Assert.Single(_device.Sounds);
        World.Destroy(src.Owner);
        // The step gives the destruction a frame to take effect before the device is checked.
        _host.Step();
        Assert.Empty(_device.Sounds);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one_and_play_without_clip_does_nothing()
    {
        var src = Source(Tone("a", 5f));
        src.Play();
        src.Clip = Tone("b", 5f);
        Assert.False(src.IsPlaying);
        src.Clip = null;
        src.Play();
        Assert.Empty(_device.Sounds);
    }
}
