namespace Quennbrook.Engine;

/// <summary>A sound in memory: interleaved samples in -1..1 at a frequency, with one or more channels.</summary>
public sealed class AudioClip : Asset
{
    private readonly float[] _data;

    /// <param name="samples">Sample frames per channel.</param>
    /// <param name="data">Interleaved samples (samples × channels of them); null for silence.</param>
    public AudioClip(string name, int samples, int channels, int frequency, float[]? data = null)
    {
        if (samples < 0) throw new ArgumentOutOfRangeException(nameof(samples));
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "1 to 8 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        long total = (long)samples * channels;
        if (data != null && data.Length != total)
            throw new ArgumentException($"{samples} frames of {channels} channels need {total} samples, not {data.Length}", nameof(data));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data ?? new float[total];
    }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples (read-only view).</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies interleaved samples from frame <paramref name="offsetSamples"/> on into <paramref name="target"/>.</summary>
    /// <returns>How many values were copied.</returns>
    public int GetData(Span<float> target, int offsetSamples = 0)
    {
        if (offsetSamples < 0 || offsetSamples > Samples) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        var src = _data.AsSpan(offsetSamples * Channels);
        int n = Math.Min(src.Length, target.Length);
        src[..n].CopyTo(target);
        return n;
    }

    /// <summary>What a backend keeps for this clip (a device buffer); released when the clip is unloaded.</summary>
    internal object? DeviceData;

    protected override void OnUnload()
    {
        AudioDevices.Current.ReleaseClip(this);
        DeviceData = null;
    }
}
