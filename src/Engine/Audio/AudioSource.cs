namespace Quennbrook.Engine;

/// <summary>How a positional sound fades with distance from the listener.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance beyond <see cref="AudioSource.MinDistance"/>, silent beyond the maximum.</summary>
    Logarithmic,

    /// <summary>Full volume at the minimum distance falling straight to silence at the maximum.</summary>
    Linear,
}

/// <summary>Plays clips at its object's position. Disabling or destroying it stops its sounds.</summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;
    private bool _loop;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private AudioRolloff _rolloff = AudioRolloff.Logarithmic;

    private static AudioDevice Device => AudioDevices.Current;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            // A new clip ends the old one, as changing a record on a player does.
            if (IsPlaying || IsPaused) Device.Stop(this, withOneShots: false);
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => Set(ref _volume, Math.Clamp(value, 0f, 1f)); }

    public bool Mute { get => _mute; set => Set(ref _mute, value); }

    public bool Loop { get => _loop; set => Set(ref _loop, value); }

    /// <summary>Playback speed; 1 is normal. Negative values count as 0.</summary>
    public float Pitch { get => _pitch; set => Set(ref _pitch, value); }

    /// <summary>0: heard the same everywhere; 1: fully positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => Set(ref _spatialBlend, Math.Clamp(value, 0f, 1f)); }

    public float MinDistance { get => _minDistance; set => Set(ref _minDistance, MathF.Max(0f, value)); }

    public float MaxDistance { get => _maxDistance; set => Set(ref _maxDistance, MathF.Max(0.0001f, value)); }

    public AudioRolloff Rolloff { get => _rolloff; set => Set(ref _rolloff, value); }

    /// <summary>Start the clip when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The clip is playing (not paused, not ended).</summary>
    public bool IsPlaying => Device.Find(this) is { IsPaused: false };

    public bool IsPaused => Device.Find(this) is { IsPaused: true };

    /// <summary>Play position in seconds; 0 when stopped. Setting it while playing jumps there.</summary>
    public float Time
    {
        get => Device.Find(this)?.Time ?? 0f;
        set => Device.Seek(this, value);
    }

    /// <summary>Plays the clip from the start (restarting it if it plays).</summary>
    public void Play()
    {
        if (_clip == null || _clip.IsUnloaded || !IsActiveAndEnabled) return;
        Device.Play(this, _clip, 0f);
    }

    /// <summary>Plays <paramref name="clip"/> once beside the source's own clip; one-shots overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.IsUnloaded || !IsActiveAndEnabled) return;
        Device.PlayOneShot(this, clip, volumeScale);
    }

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop() => Device.Stop(this, withOneShots: true);

    public void Pause() => Device.SetPaused(this, true);

    public void UnPause() => Device.SetPaused(this, false);

    /// <summary>Heard share of the volume at <paramref name="distance"/> from the listener, 0..1.</summary>
    public float Attenuation(float distance)
    {
        if (distance <= _minDistance) return 1f;
        if (distance >= _maxDistance) return 0f;
        return _rolloff == AudioRolloff.Linear
            ? 1f - (distance - _minDistance) / (_maxDistance - _minDistance)
            : _minDistance <= 0 ? 0f : _minDistance / distance;
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled() => Stop();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (!IsDestroyed) Device.Refresh(this);
    }
}

/// <summary>Where the player's ears are; the last one enabled hears positional sounds.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> s_enabled = new();

    /// <summary>The listener in use, or null.</summary>
    public static AudioListener? Current => s_enabled.Count > 0 ? s_enabled[^1] : null;

    /// <summary>Volume of everything, 0..1.</summary>
    public static float MasterVolume { get; set; } = 1f;

    /// <summary>Silences everything while true.</summary>
    public static bool Paused { get; set; }

    protected internal override void OnEnabled()
    {
        s_enabled.Remove(this);
        s_enabled.Add(this);
    }

    protected internal override void OnDisabled() => s_enabled.Remove(this);
}
