using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>One sound being played by a device: a source's clip, or a one-shot of a source.</summary>
public sealed class PlayingSound
{
    internal PlayingSound(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }

    /// <summary>A one-shot plays once beside the source's own clip and cannot be paused or moved.</summary>
    public bool IsOneShot { get; }

    public float VolumeScale { get; }

    /// <summary>Play position in seconds.</summary>
    public float Time { get; internal set; }

    public bool IsPaused { get; internal set; }

    /// <summary>Volume heard after mute, the listener's distance and the master volume.</summary>
    public float Volume { get; internal set; }

    /// <summary>Left (-1) to right (+1) as the listener hears it.</summary>
    public float Pan { get; internal set; }

    /// <summary>World position of the sound (its source's object).</summary>
    public Vector3 Position { get; internal set; }

    public bool Loop => !IsOneShot && Source.Loop;

    /// <summary>What a backend keeps for this sound.</summary>
    internal object? DeviceData;
}

/// <summary>
/// Plays sounds. The common part keeps the sounds' positions, times and heard volumes and ends
/// finished ones; a backend turns that into sound. See <see cref="NullAudioDevice"/> and <see cref="RaylibAudioDevice"/>.
/// </summary>
public abstract class AudioDevice
{
    private readonly List<PlayingSound> _sounds = new();

    public abstract string Name { get; }

    /// <summary>True when no sound is heard (no sound card).</summary>
    public abstract bool IsNull { get; }

    /// <summary>Every sound playing or paused, in start order.</summary>
    public IReadOnlyList<PlayingSound> Sounds => _sounds;

    /// <summary>The sound of a source's own clip, or null when it has none.</summary>
    public PlayingSound? Find(AudioSource source)
    {
        foreach (var s in _sounds)
            if (s.Source == source && !s.IsOneShot) return s;
        return null;
    }

    internal PlayingSound Play(AudioSource source, AudioClip clip, float fromTime)
    {
        StopMain(source);
        var s = new PlayingSound(source, clip, oneShot: false, volumeScale: 1f) { Time = Math.Clamp(fromTime, 0f, clip.Length) };
        Start(s);
        return s;
    }

    internal void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        Start(new PlayingSound(source, clip, oneShot: true, volumeScale: Math.Max(0f, volumeScale)));
    }

    private void Start(PlayingSound s)
    {
        Mix(s);
        _sounds.Add(s);
        OnStart(s);
    }

    /// <summary>Stops a source's own clip (its one-shots too when <paramref name="withOneShots"/>).</summary>
    internal void Stop(AudioSource source, bool withOneShots)
    {
        for (int i = _sounds.Count - 1; i >= 0; i--)
        {
            var s = _sounds[i];
            if (s.Source != source || (s.IsOneShot && !withOneShots)) continue;
            _sounds.RemoveAt(i);
            OnStop(s);
        }
    }

    private void StopMain(AudioSource source) => Stop(source, withOneShots: false);

    internal void SetPaused(AudioSource source, bool paused)
    {
        var s = Find(source);
        if (s == null || s.IsPaused == paused) return;
        s.IsPaused = paused;
        OnPause(s, paused);
    }

    internal void Seek(AudioSource source, float time)
    {
        var s = Find(source);
        if (s == null) return;
        s.Time = Math.Clamp(time, 0f, s.Clip.Length);
        OnSeek(s);
    }

    /// <summary>Settings of a source changed: volume, mute, pitch, loop, distances.</summary>
    internal void Refresh(AudioSource source)
    {
        foreach (var s in _sounds)
            if (s.Source == source) { Mix(s); OnChange(s); }
    }

    /// <summary>One frame of <paramref name="seconds"/>: sounds advance, follow their objects and end.</summary>
    public void Advance(float seconds)
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            var s = _sounds[i];
            if (s.Source.IsDestroyed) { _sounds.RemoveAt(i--); OnStop(s); continue; }
            if (!s.IsPaused)
            {
                s.Time += seconds * MathF.Max(0f, s.Source.Pitch);
                float length = s.Clip.Length;
                if (s.Time >= length)
                {
                    if (s.Loop && length > 0)
                    {
                        s.Time %= length;
                        OnLooped(s);
                    }
                    else
                    {
                        _sounds.RemoveAt(i--);
                        OnStop(s);
                        continue;
                    }
                }
            }
            Mix(s);
            OnChange(s);
        }
    }

    /// <summary>Sets a sound's heard volume, pan and position from its source and the listener.</summary>
    private static void Mix(PlayingSound s)
    {
        var src = s.Source;
        var position = src.Owner.Position;
        s.Position = position;
        float volume = src.Mute ? 0f : src.Volume * s.VolumeScale;
        float pan = 0f;
        float blend = src.SpatialBlend;
        if (blend > 0f && AudioListener.Current is { } listener && !listener.IsDestroyed)
        {
            var lp = listener.Owner.Position;
            var offset = position - lp;
            float distance = offset.Length();
            float heard = volume * src.Attenuation(distance);
            volume = volume * (1f - blend) + heard * blend;
            if (distance > 1e-5f) pan = Vector3.Dot(offset / distance, listener.Owner.Right) * blend;
        }
        s.Volume = Math.Clamp(volume * AudioListener.MasterVolume * (AudioListener.Paused ? 0f : 1f), 0f, 1f);
        s.Pan = Math.Clamp(pan, -1f, 1f);
    }

    /// <summary>Stops everything and frees the device.</summary>
    public void Close()
    {
        foreach (var s in _sounds.ToArray()) OnStop(s);
        _sounds.Clear();
        OnClose();
    }

    /// <summary>Frees what the device holds for a clip.</summary>
    public virtual void ReleaseClip(AudioClip clip) { }

    protected virtual void OnStart(PlayingSound sound) { }
    protected virtual void OnStop(PlayingSound sound) { }
    protected virtual void OnPause(PlayingSound sound, bool paused) { }
    protected virtual void OnSeek(PlayingSound sound) { }
    protected virtual void OnLooped(PlayingSound sound) { }

    /// <summary>Volume, pan or pitch of a sound may have changed.</summary>
    protected virtual void OnChange(PlayingSound sound) { }

    protected virtual void OnClose() { }
}

/// <summary>Plays nothing but keeps every sound's state, for machines without a sound card and for tests.</summary>
public sealed class NullAudioDevice : AudioDevice
{
    public override string Name => "null";
    public override bool IsNull => true;
}

/// <summary>The audio device in use.</summary>
public static class AudioDevices
{
    private static AudioDevice? s_current;

    /// <summary>The open device; a <see cref="NullAudioDevice"/> until a host opens a real one.</summary>
    public static AudioDevice Current => s_current ??= new NullAudioDevice();

    /// <summary>Opens the sound card when there is one (through Raylib), else the null device.</summary>
    public static AudioDevice OpenBest()
    {
        Close();
        s_current = RaylibAudioDevice.TryOpen() ?? (AudioDevice)new NullAudioDevice();
        EngineLog.Log($"Audio device: {s_current.Name}");
        return s_current;
    }

    /// <summary>Replaces the device (tests use a fresh <see cref="NullAudioDevice"/>).</summary>
    public static void Use(AudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (s_current != device) Close();
        s_current = device;
    }

    public static void Close()
    {
        s_current?.Close();
        s_current = null;
    }
}
