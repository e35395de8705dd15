using Quennbrook.Engine;
using ResourceLib;

/// <summary>
/// Background music, interface sounds, spoken lines and positional skill sounds: four fixed channels
/// on the main camera, a pool of positional sources that follow their target, and a clip cache.
/// Everything is silent until the scripts switch sound and music on.
/// </summary>
public sealed class SoundManager
{
    public static string skillSoundEffectPath = "sound/skillsound/";
    public static string uiSoundEffectPath = "sound/uisound/";
    public static string bgMusicPath = "sound/bgmusic/";

    public const string FOLLOW_AUDIO_DIR = "prefabs/others";
    public const string FOLLOW_AUDIO_NAME = "followaudio";

    private static SoundManager? s_instance;

    private readonly Dictionary<string, AudioClip> _map = new(StringComparer.Ordinal);
    // Keys already reported missing: a button clicked a hundred times logs its missing sound once.
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private readonly int _maxAudioCount = 4;
    private readonly AudioSource?[] _sources = new AudioSource?[4];
    private readonly List<FollowAudioSource> _followAudios = new();
    private AudioSource? _musicSource;
    private AudioSource? _voiceSource;
    private AudioSource? _uiSource;
    private AudioSource? _preSource;
    private string _lastMusic = string.Empty;
    // The music clip this manager loaded and still holds, released when the next music loads.
    private string? _loadedMusicKey;
    private float _musicVolume = 0.5f;
    private float _soundVolume = 0.5f;
    private bool _isAudioOpen;
    private bool _isMusicOpen;
    private string _temp = string.Empty;
    private uint _keyWord;

    static SoundManager() => ComponentTypes.Register(typeof(FollowAudioSource));

    private SoundManager() { }

    public static SoundManager instance => s_instance ??= new SoundManager();

    /// <summary>Forgets the manager; the next <see cref="instance"/> is a new one.</summary>
    public static void ShutDown() => s_instance = null;

    // ---------------------------------------------------------------- settings

    public float musicVolume
    {
        get => _musicVolume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == _musicVolume) return;
            _musicVolume = value;
            if (_musicSource != null) _musicSource.Volume = value;
        }
    }

    public float soundVolume
    {
        get => _soundVolume;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == _soundVolume) return;
            _soundVolume = value;
            for (int i = 1; i < _maxAudioCount; i++)
                if (_sources[i] is { IsDestroyed: false } s) s.Volume = value;
            foreach (var f in _followAudios)
                if (!f.IsDestroyed) f.SetVolume(value);
        }
    }

    public bool isAudioOpen
    {
        get => _isAudioOpen;
        set
        {
            if (_voiceSource != null) _voiceSource.Mute = !value;
            if (_uiSource != null) _uiSource.Mute = !value;
            _isAudioOpen = value;
        }
    }

    public bool isMusicOpen
    {
        get => _isMusicOpen;
        set
        {
            if (value == _isMusicOpen) return;
            _isMusicOpen = value;
            if (_musicSource == null) return;
            _musicSource.Mute = !value;
            if (value) PlayMusic(_lastMusic);
            else StopMusic();
        }
    }

    // ---------------------------------------------------------------- start

    /// <summary>Creates the four channels under the main camera; runs once at game start, before the script packs are read.</summary>
    public void Init()
    {
        var camera = Camera.Main?.Owner;
        if (camera == null)
        {
            GLogger.LogError("SoundManager.Init: no object tagged \"MainCamera\"; music and interface sounds stay off");
        }
        else
        {
            for (int i = 0; i < _maxAudioCount; i++)
            {
                var child = new SceneObject("Audio_" + i, camera) { Layer = camera.Layer };
                var source = child.Add<AudioSource>();
                source.PlayOnStart = false;
                source.Volume = _soundVolume;
                source.Rolloff = AudioRolloff.Linear;
                _sources[i] = source;
            }
            _musicSource = _sources[0];
            _voiceSource = _sources[1];
            _uiSource = _sources[2];
            _preSource = _sources[3];
        }

        _LoadSettings();

        if (_musicSource == null) return;
        _musicSource.Volume = _musicVolume;
        _voiceSource!.Volume = _soundVolume;
        _preSource!.Volume = _soundVolume;
        _uiSource!.Volume = _soundVolume;
        _voiceSource.Mute = !_isAudioOpen;
        _uiSource.Mute = !_isAudioOpen;
        _musicSource.Mute = !_isMusicOpen;
    }

    /// <summary>Puts the build's word in place of the third word of the script pack key.</summary>
    internal void _LoadSettings()
    {
        _keyWord = BuildSettings.Current.ScriptPackKeyConstant;
        var keys = ResConst.s_uiKs;
        if (keys == null || keys.Length < 3)
        {
            GLogger.LogError("SoundManager: the script pack key has fewer than three words");
            return;
        }
        keys[2] = _keyWord;
    }

    // ---------------------------------------------------------------- music

    public bool PlayMusic(string? name)
    {
        if (_isMusicOpen) return PlayMusic(name, bgMusicPath);
        _lastMusic = name ?? string.Empty;
        return false;
    }

    /// <summary>Plays prefix + name in a loop on the music channel; true only when that clip does not exist.</summary>
    public bool PlayMusic(string? name, string? prefix)
    {
        name ??= string.Empty;
        var key = (prefix ?? string.Empty) + name;
        _temp = key;
        if (_musicSource == null || !_isMusicOpen || name.Length == 0) return false;

        if (_map.TryGetValue(key, out var cached))
        {
            StartMusic(cached);
            _lastMusic = name;
            return false;
        }

        // The old clip is stopped before it is released: a released clip must not go on playing.
        if (_loadedMusicKey != null)
        {
            StopMusic();
            Resourcer.Recycle(_loadedMusicKey);
            _loadedMusicKey = null;
        }
        var clip = Load(key);
        bool missing = clip == null;
        if (clip != null)
        {
            _loadedMusicKey = key;
            StartMusic(clip);
        }
        _lastMusic = name;
        return missing;
    }

    private void StartMusic(AudioClip clip)
    {
        var s = _musicSource!;
        s.Clip = clip;
        s.Loop = true;
        s.Play();
    }

    public void StopMusic()
    {
        if (_musicSource == null) return;
        _musicSource.Clip = null;
        _musicSource.Stop();
    }

    public string GetLastMusic() => _lastMusic;

    /// <summary>True silences voice and music; false gives them back the mutes of the switches.</summary>
    public void Puase(bool val)
    {
        if (val)
        {
            if (_voiceSource != null) _voiceSource.Mute = true;
            if (_musicSource != null) _musicSource.Mute = true;
        }
        else
        {
            if (_voiceSource != null) _voiceSource.Mute = !_isAudioOpen;
            if (_musicSource != null) _musicSource.Mute = !_isMusicOpen;
        }
    }

    // ---------------------------------------------------------------- interface sounds and voices

    public void PlayAudio(string? name)
    {
        if (_isAudioOpen) PlayAudio(name, uiSoundEffectPath);
    }

    /// <summary>One shot on the interface channel; one-shots overlap.</summary>
    public void PlayAudio(string? name, string? prefix)
    {
        if (!_isAudioOpen || string.IsNullOrEmpty(name) || _uiSource == null) return;
        var clip = Cached(prefix + name);
        if (clip != null) _uiSource.PlayOneShot(clip);
    }

    public void PlayVoice(string? name)
    {
        if (_isAudioOpen) PlayVoice(name, uiSoundEffectPath);
    }

    /// <summary>Plays on the voice channel unless that clip already plays there.</summary>
    public void PlayVoice(string? name, string? prefix)
    {
        if (string.IsNullOrEmpty(name) || _voiceSource == null) return;
        var key = prefix + name;
        if (_map.TryGetValue(key, out var clip))
        {
            if (_voiceSource.Clip == clip && _voiceSource.IsPlaying) return;
            _voiceSource.Clip = clip;
            _voiceSource.Play();
            return;
        }
        CoPlayVoice(key);
    }

    /// <summary>Plays on the pre channel; a clip already running there is left alone unless <paramref name="isReplace"/>.</summary>
    public void PlayVoice2(string? name, string? prefix, bool isReplace)
    {
        if (!_isAudioOpen || string.IsNullOrEmpty(name) || _preSource == null) return;
        var key = prefix + name;
        if (_map.TryGetValue(key, out var clip))
        {
            if (_preSource.Clip != clip || !_preSource.IsPlaying || isReplace)
            {
                _preSource.Clip = clip;
                _preSource.Play();
            }
            return;
        }
        CoPlayVoice2(key);
    }

    /// <summary>Loads the clip of a full key and plays it on the voice channel.</summary>
    public void CoPlayVoice(string? name) => LoadAndPlay(_voiceSource, name);

    /// <summary>Loads the clip of a full key and plays it on the pre channel.</summary>
    public void CoPlayVoice2(string? name) => LoadAndPlay(_preSource, name);

    private void LoadAndPlay(AudioSource? channel, string? key)
    {
        if (channel == null || string.IsNullOrEmpty(key)) return;
        var clip = Cached(key);
        if (clip == null) return;
        channel.Clip = clip;
        channel.Play();
        channel.Volume = _soundVolume;
    }

    // ---------------------------------------------------------------- positional sounds

    public void PlayAudioBySceneObject(SceneObject? go, string? name)
    {
        if (_isAudioOpen) PlayAudioBySceneObject(go, name, skillSoundEffectPath);
    }

    /// <summary>A sound that follows <paramref name="go"/>, on an idle pooled source or a new one.</summary>
    public void PlayAudioBySceneObject(SceneObject? go, string? name, string? prefix)
    {
        if (go == null || go.IsDestroyed || string.IsNullOrEmpty(name)) return;
        var source = TakeFollowAudio();
        if (source == null) return;
        var clip = Cached(prefix + name);
        if (clip == null) return;
        source.Play(go, clip);
    }

    private FollowAudioSource? TakeFollowAudio()
    {
        // Pooled objects are kept across scene loads, but a world reset can still destroy them.
        _followAudios.RemoveAll(f => f.IsDestroyed);
        foreach (var f in _followAudios)
            if (!f.isPlaying) return f;

        var go = Resourcer.Get(FOLLOW_AUDIO_DIR, FOLLOW_AUDIO_NAME);
        if (go == null)
        {
            GLogger.LogError("SoundManager: the positional sound object \"{0}/{1}\" could not be made", FOLLOW_AUDIO_DIR, FOLLOW_AUDIO_NAME);
            return null;
        }
        World.KeepAcrossLoads(go);
        var follow = go.GetOrAdd<FollowAudioSource>();
        _followAudios.Add(follow);
        return follow;
    }

    // ---------------------------------------------------------------- clips

    /// <summary>Releases every cached clip and empties the cache.</summary>
    public void ClearClip()
    {
        foreach (var key in _map.Keys) Resourcer.Recycle(key);
        _map.Clear();
    }

    /// <summary>The clip of a key from the cache, or loaded and cached; null when it does not exist.</summary>
    private AudioClip? Cached(string key)
    {
        if (_map.TryGetValue(key, out var clip)) return clip;
        clip = Load(key);
        if (clip != null) _map[key] = clip;
        return clip;
    }

    private AudioClip? Load(string key)
    {
        var clip = Resourcer.GetAudioClip(key);
        if (clip != null) _missing.Remove(key);
        else if (_missing.Add(key)) GLogger.LogWarning("SoundManager: no sound \"{0}\"", key);
        return clip;
    }

    // ---------------------------------------------------------------- for tests and tools

    internal AudioSource? Channel(int index) => _sources[index];
    internal IReadOnlyList<FollowAudioSource> FollowAudios => _followAudios;
    internal IReadOnlyCollection<string> CachedKeys => _map.Keys;
    internal string LastMusicKey => _temp;
    internal uint KeyWord => _keyWord;
}
