/*
 * Turns the sound list kept by AudioDevice into Raylib calls, through the On... hooks that the
 * base class runs as sounds start, change, loop and stop. TryOpen is the way in and yields a
 * device only after Raylib reports its audio ready. A clip's samples are uploaded on its first
 * play and remembered in the clip's DeviceData, while the alias made for each playing sound sits
 * in that sound's DeviceData. Aliases share the samples of the clip's buffer, so they have to be
 * unloaded before it.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quennbrook.Engine;

/// <summary>Plays sounds on the sound card through Raylib. Clips become device buffers once; each playing sound is an alias of one.</summary>
/// <remarks>Raylib sounds cannot start part-way, so a play position set while playing is kept for timing but not heard.</remarks>
public sealed class RaylibAudioDevice : AudioDevice
{
    /// <summary>
    /// Clips whose DeviceData holds a buffer of this device, kept so that OnClose can free them.
    /// </summary>
    private readonly List<AudioClip> _loaded = new();

    private RaylibAudioDevice() { }

    public override string Name => "raylib";
    public override bool IsNull => false;

    /// <summary>Opens the sound card, or null when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        if (!SoundOutputLikely()) return null;
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // A missing or mismatched native library ends up here and yields null, so OpenBest
            // falls back to the null device; other exceptions pass through.
            EngineLog.Warning($"Audio backend unavailable: {e.Message}");
        }
        return null;
    }

    // The audio library falls back to a silent software device; do not mistake that for a sound card.
    private static bool SoundOutputLikely()
    {
        // When set, the variable decides alone: "null" in any letter case refuses the sound card,
        // another value skips the checks below.
        if (Environment.GetEnvironmentVariable("QB_AUDIO") is { } forced)
            return !string.Equals(forced, "null", StringComparison.OrdinalIgnoreCase);
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    private unsafe Sound BaseSound(AudioClip clip)
    {
        if (clip.DeviceData is Sound loaded) return loaded;
        var data = clip.Data;
        // Raylib takes a raw pointer, so the samples go through native memory, freed in the
        // finally block even when loading throws. An empty clip still asks for one element.
        var buffer = (float*)NativeMemory.Alloc((nuint)Math.Max(1, data.Length), sizeof(float));
        try
        {
            data.CopyTo(new Span<float>(buffer, data.Length));
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = buffer,
            };
            var sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            clip.DeviceData = sound;
            _loaded.Add(clip);
            return sound;
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    protected override void OnStart(PlayingSound sound)
    {
        // An alias has its own volume, pitch, pan and position, so one clip can overlap itself.
        // The base class has already mixed the sound, so Apply sets the right values before the
        // first sample is heard.
        var alias = Raylib.LoadSoundAlias(BaseSound(sound.Clip));
        sound.DeviceData = alias;
        Apply(sound, alias);
        Raylib.PlaySound(alias);
    }

    protected override void OnStop(PlayingSound sound)
    {
        if (sound.DeviceData is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        // Cleared so that later hooks for this sound do nothing instead of touching a freed alias.
        sound.DeviceData = null;
    }

    protected override void OnPause(PlayingSound sound, bool paused)
    {
        if (sound.DeviceData is not Sound alias) return;
        if (paused) Raylib.PauseSound(alias);
        else Raylib.ResumeSound(alias);
    }

    protected override void OnLooped(PlayingSound sound)
    {
        // The alias plays through once, so each wrap of Time in Advance starts it again.
        if (sound.DeviceData is Sound alias) Raylib.PlaySound(alias);
    }

    protected override void OnChange(PlayingSound sound)
    {
        if (sound.DeviceData is Sound alias) Apply(sound, alias);
    }

    private static void Apply(PlayingSound sound, Sound alias)
    {
        Raylib.SetSoundVolume(alias, sound.Volume);
        Raylib.SetSoundPitch(alias, MathF.Max(0.01f, sound.Source.Pitch));
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(alias, 0.5f - 0.5f * sound.Pan);
    }

    public override void ReleaseClip(AudioClip clip)
    {
        if (clip.DeviceData is not Sound sound) return;
        // Stop removes entries from Sounds, hence the copy. It ends the source's other sounds as
        // well.
        foreach (var s in Sounds.Where(s => s.Clip == clip).ToArray()) Stop(s.Source, withOneShots: true);
        Raylib.UnloadSound(sound);
        clip.DeviceData = null;
        _loaded.Remove(clip);
    }

    protected override void OnClose()
    {
        // Close has already stopped the sounds, so no alias is left. Clearing DeviceData makes a
        // later device upload the clip again instead of using a dead handle.
        foreach (var clip in _loaded.ToArray())
            if (clip.DeviceData is Sound s) { Raylib.UnloadSound(s); clip.DeviceData = null; }
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
