using System.Globalization;

namespace Quennbrook.Engine;

/// <summary>
/// Where recorded sound comes from. A source produces mono samples in -1..1 at its rate as fast
/// as it is read; the reader paces itself by the clock, as it would with a microphone.
/// </summary>
public interface IAudioCaptureSource : IDisposable
{
    string Name { get; }

    /// <summary>Sample frames per second.</summary>
    int SampleRate { get; }

    /// <summary>Fills <paramref name="target"/> with the next samples; fewer (0 at the end) when the source has run out.</summary>
    int Read(Span<float> target);
}

/// <summary>A sine tone: the capture source of tests and of machines without a microphone.</summary>
public sealed class ToneCaptureSource : IAudioCaptureSource
{
    private readonly double _step;
    private double _phase;

    public ToneCaptureSource(float frequency = 440f, int sampleRate = 16000, float amplitude = 0.5f)
    {
        if (frequency <= 0 || frequency >= sampleRate / 2f) throw new ArgumentOutOfRangeException(nameof(frequency), "the tone must lie between 0 and half the sample rate");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Frequency = frequency;
        SampleRate = sampleRate;
        Amplitude = Math.Clamp(amplitude, 0f, 1f);
        _step = 2 * Math.PI * frequency / sampleRate;
    }

    public string Name => string.Create(CultureInfo.InvariantCulture, $"tone {Frequency} Hz");

    public float Frequency { get; }

    public int SampleRate { get; }

    public float Amplitude { get; }

    public int Read(Span<float> target)
    {
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = (float)(Amplitude * Math.Sin(_phase));
            _phase += _step;
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
        return target.Length;
    }

    public void Dispose() { }
}

/// <summary>Plays a WAVE file into the recorder (its first channel), looping so a long recording never runs dry.</summary>
public sealed class FileCaptureSource : IAudioCaptureSource
{
    private readonly float[] _mono;
    private int _pos;

    /// <exception cref="FormatException">Not a WAVE file, or one without samples.</exception>
    public FileCaptureSource(string path)
    {
        var clip = WavCodec.Decode(Path.GetFileName(path), File.ReadAllBytes(path));
        if (clip.Samples == 0) throw new FormatException($"'{path}' holds no samples");
        _mono = new float[clip.Samples];
        var data = clip.Data;
        for (int i = 0; i < _mono.Length; i++) _mono[i] = data[i * clip.Channels];
        SampleRate = clip.Frequency;
        Name = "file " + Path.GetFileName(path);
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Read(Span<float> target)
    {
        for (int i = 0; i < target.Length; i++)
        {
            target[i] = _mono[_pos];
            if (++_pos == _mono.Length) _pos = 0;
        }
        return target.Length;
    }

    public void Dispose() { }
}

/// <summary>
/// Opens the capture source the setting names: "tone" or "tone:FREQ" (the default; this machine
/// class has no microphone), "file:PATH" for a WAVE file, "none" for no capture at all. The
/// setting is <see cref="Setting"/>, from the environment variable QB_CAPTURE unless set in code.
/// </summary>
public static class AudioCapture
{
    public const string ENV_SETTING = "QB_CAPTURE";

    private static string? s_setting;

    public static string Setting
    {
        get => s_setting ?? Environment.GetEnvironmentVariable(ENV_SETTING) ?? "tone";
        set => s_setting = value;
    }

    /// <summary>Back to the environment's setting.</summary>
    public static void ResetSetting() => s_setting = null;

    /// <summary>The source of <see cref="Setting"/> at <paramref name="sampleRate"/>, or null (with the reason) when there is none.</summary>
    public static IAudioCaptureSource? Open(int sampleRate, out string? problem)
    {
        problem = null;
        string s = Setting.Trim();
        try
        {
            if (s.Equals("none", StringComparison.OrdinalIgnoreCase))
            {
                problem = "no capture source (" + ENV_SETTING + "=none)";
                return null;
            }
            if (s.Equals("tone", StringComparison.OrdinalIgnoreCase)) return new ToneCaptureSource(440f, sampleRate);
            if (s.StartsWith("tone:", StringComparison.OrdinalIgnoreCase)
                && float.TryParse(s.AsSpan(5), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                return new ToneCaptureSource(f, sampleRate);
            if (s.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            {
                var src = new FileCaptureSource(s[5..]);
                if (src.SampleRate == sampleRate) return src;
                problem = $"capture file runs at {src.SampleRate} Hz, the recorder at {sampleRate} Hz";
                return null;
            }
            problem = $"unknown capture setting \"{s}\" (tone, tone:FREQ, file:PATH or none)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            problem = "capture source unusable: " + e.Message;
            return null;
        }
    }
}
