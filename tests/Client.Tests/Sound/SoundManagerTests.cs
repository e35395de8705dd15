/*
 * Drives the SoundManager singleton through a null audio device that records what would be heard.
 * The constructor installs the device and a tagged main camera, Started runs Init and sets the two
 * switches, and the tests then play sounds and look at the device, the channels and the clip
 * cache. In these tests channel 0 carries music, 1 voices, 2 overlapping interface sounds and 3
 * the voices of PlayVoice2. Positional sounds use a separate pool of sources that follow scene
 * objects. Manager, device and key array are static, so they are put back after a test.
 */
using System.Numerics;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Client.Tests.Resources;
using Quennbrook.Engine;
using Quennbrook.UI;
using ResourceLib;

namespace Quennbrook.Client.Tests.Sound;

/// <summary>
/// The sound manager on the sample content's clips ("sound/uisound/click" 0.08 s, "hello" 0.5 s,
/// "sound/bgmusic/theme" and "field" 1 s, "sound/skillsound/slash" 0.25 s), heard through the null device.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly ResourceEnv _env = new();
    private readonly LogCapture _log = new();
    private readonly NullAudioDevice _device = new();
    /// <summary>
    /// Init writes into this static setting, so the array is remembered before a test runs and
    /// Dispose puts it back.
    /// </summary>
    private readonly uint[] _oldKeys = ResConst.s_uiKs;
    private readonly SceneObject _camera;

    /// <summary>
    /// Shutting the manager down first drops whatever an earlier test left in it. The tagged camera
    /// has to exist before Init, which hangs the channels under it.
    /// </summary>
    public SoundManagerTests()
    {
        AudioDevices.Use(_device);
        SoundManager.ShutDown();
        _camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        _camera.Add<Camera>();
        _camera.Add<AudioListener>();
        _env.Step();
    }

    public void Dispose()
    {
        SoundManager.ShutDown();
        ResConst.s_uiKs = _oldKeys;
        AudioDevices.Close();
        _log.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// Looked up again on each use, so a test that calls ShutDown sees the state that follows it.
    /// </summary>
    private static SoundManager Sm => SoundManager.instance;

    /// <summary>
    /// Init leaves both switches off, so they are set after it. Without this step most play calls
    /// would stay silent.
    /// </summary>
    private SoundManager Started(bool audio = true, bool music = true)
    {
        Sm.Init();
        Sm.isAudioOpen = audio;
        Sm.isMusicOpen = music;
        return Sm;
    }

    /// <summary>
    /// Gives null when the device plays nothing on that channel. The channel itself must exist, so
    /// Init has to come first.
    /// </summary>
    private PlayingSound? On(int channel) => _device.Find(Sm.Channel(channel)!);

    /// <summary>
    /// Several one-shots can sound on one source at once, so they are listed here instead of being
    /// looked up singly with On.
    /// </summary>
    private List<PlayingSound> OneShots(int channel) =>
        _device.Sounds.Where(s => s.Source == Sm.Channel(channel) && s.IsOneShot).ToList();

    /// <summary>
    /// Takes one environment step for each sixtieth of a second asked for, so 0.2 gives about 12
    /// steps.
    /// </summary>
    private void Seconds(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) _env.Step();
    }

    [Fact]
    public void Init_puts_four_silent_channels_under_the_main_camera_and_sets_the_key_word()
    {
        // Known keys show that Init changes the third entry alone: 1, 2, 3, 4 becomes 1, 2, the
        // script pack constant, 4.
        ResConst.s_uiKs = new uint[] { 1, 2, 3, 4 };
        Sm.Init();
        Assert.Equal(new[] { "Audio_0", "Audio_1", "Audio_2", "Audio_3" }, _camera.Children.Select(c => c.Name));
        for (int i = 0; i < 4; i++)
        {
            var s = Sm.Channel(i)!;
            Assert.Same(_camera.Children[i], s.Owner);
            Assert.Equal(AudioRolloff.Linear, s.Rolloff);
            Assert.False(s.IsPlaying);
            Assert.Equal(0.5f, s.Volume);
        }
        // Switches start off: music, voice and ui muted, pre never.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(i => Sm.Channel(i)!.Mute));
        Assert.Equal(new uint[] { 1, 2, BuildSettings.Current.ScriptPackKeyConstant, 4 }, ResConst.s_uiKs);
        Assert.Equal(BuildSettings.Current.ScriptPackKeyConstant, Sm.KeyWord);
    }

    [Fact]
    public void Music_waits_for_its_switch_then_loops_and_stops_with_it()
    {
        Started(music: false);
        // The result says whether the clip was missing, not whether music started. With the switch
        // off it is false, nothing plays, and the name is only remembered.
        Assert.False(Sm.PlayMusic("theme"));
        Assert.Equal("theme", Sm.GetLastMusic());
        Assert.Empty(_device.Sounds);

        // Opening the switch starts the remembered music without another PlayMusic call.
        Sm.isMusicOpen = true;
        var music = On(0)!;
        Assert.Equal("sound/bgmusic/theme", Sm.LastMusicKey);
        Assert.Equal("theme.wav", music.Clip.Name);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
        Seconds(1.5f);
        Assert.Same(music, On(0)); // looped past its one second

        // Switching to its own value changes nothing; switching off stops and mutes.
        Sm.isMusicOpen = true;
        Assert.Same(music, On(0));
        Sm.isMusicOpen = false;
        Assert.Null(On(0));
        Assert.True(Sm.Channel(0)!.Mute);
        Assert.Equal("theme", Sm.GetLastMusic());
    }


    [Fact]
    public void Next_music_releases_the_previous_one_and_a_missing_music_reports_true()
    {
        Started();
        Assert.False(Sm.PlayMusic("theme"));
        Assert.True(_env.Has("sound/bgmusic/theme"));
        Assert.False(Sm.PlayMusic("field"));
        Assert.Equal("field.wav", On(0)!.Clip.Name);
        // The old bundle does not have to be gone at once; a few steps are allowed for its
        // release.
        _env.Steps(3);
        Assert.False(_env.Has("sound/bgmusic/theme"));

        // A missing clip gives true. Its name still becomes the last music and the previous clip
        // is let go, which leaves the cache empty.
        Assert.True(Sm.PlayMusic("nothing_here"));
        Assert.Null(On(0)); // the released clip does not go on playing
        Assert.Equal("nothing_here", Sm.GetLastMusic());
        Assert.Empty(Sm.CachedKeys);
    }

    [Fact]
    public void Volumes_reach_their_channels_and_the_pooled_sources()
    {
        Started();
        Sm.PlayMusic("theme");
        Sm.PlayVoice("hello");
        var enemy = new SceneObject("Enemy");
        Sm.PlayAudioBySceneObject(enemy, "slash");
        var follow = Sm.FollowAudios.Single();

        Sm.musicVolume = 0.2f;
        Assert.Equal(0.2f, Sm.Channel(0)!.Volume);
        Assert.Equal(0.2f, On(0)!.Volume, 3);
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0.5f, Sm.Channel(i)!.Volume));

        // The sound volume reaches channels 1 to 3 and the pooled source in use, while the music
        // channel keeps its 0.2.
        Sm.soundVolume = 0.8f;
        Assert.Equal(0.2f, Sm.Channel(0)!.Volume);
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(0.8f, Sm.Channel(i)!.Volume));
        Assert.Equal(0.8f, follow.Owner.Get<AudioSource>()!.Volume);
        Assert.Equal(0.8f, On(1)!.Volume, 3);
    }

    [Fact]
    public void Interface_sounds_overlap_and_voices_do_not_restart_themselves()
    {
        Started();
        // Both clicks come in the same frame, and the second must not cut off the first.
        Sm.PlayAudio("click");
        Sm.PlayAudio("click");
        Assert.Equal(2, OneShots(2).Count);
        Assert.Contains("sound/uisound/click", Sm.CachedKeys);

        Sm.PlayVoice("hello");
        // 0.2 s into a clip of 0.5 s the voice is still playing, so the second call must leave it
        // alone. A restart would put its time back to 0.
        Seconds(0.2f);
        var voice = On(1)!;
        Sm.PlayVoice("hello");
        Assert.Same(voice, On(1));
        Assert.True(voice.Time > 0.1f);

        // The last argument decides about a clip that is already playing: false lets it run on,
        // true starts it again as a new sound at time 0.
        Sm.PlayVoice2("hello", SoundManager.uiSoundEffectPath, false);
        Seconds(0.2f);
        var pre = On(3)!;
        Sm.PlayVoice2("hello", SoundManager.uiSoundEffectPath, false);
        Assert.Same(pre, On(3));
        Sm.PlayVoice2("hello", SoundManager.uiSoundEffectPath, true);
        Assert.NotSame(pre, On(3));
        Assert.Equal(0f, On(3)!.Time);
    }

    [Fact]
    public void With_sound_off_only_the_prefixed_voice_and_positional_forms_play()
    {
        Started(audio: false, music: false);
        var go = new SceneObject("Hero");
        // These five calls obey the switch, two of them even with a path given. Only PlayVoice and
        // PlayAudioBySceneObject get past it when they are given a path.
        Sm.PlayAudio("click");
        Sm.PlayAudio("click", SoundManager.uiSoundEffectPath);
        Sm.PlayVoice2("hello", SoundManager.uiSoundEffectPath, true);
        Sm.PlayVoice("hello");
        Sm.PlayAudioBySceneObject(go, "slash");
        Assert.Empty(_device.Sounds);

        Sm.PlayVoice("hello", SoundManager.uiSoundEffectPath);
        Assert.Equal(0f, On(1)!.Volume); // plays, muted
        // Pooled sources are not muted by the switch, so this one is heard while the voice on
        // channel 1 runs at volume 0.
        Sm.PlayAudioBySceneObject(go, "slash", SoundManager.skillSoundEffectPath);
        var positional = _device.Find(Sm.FollowAudios.Single().Owner.Get<AudioSource>()!)!;
        Assert.True(positional.Volume > 0f);

        // Opening the switch unmutes the voice that is already running. Puase likewise only mutes:
        // the sound is still found on its channel at volume 0.
        Sm.isAudioOpen = true;
        Assert.Equal(0.5f, On(1)!.Volume, 3);
        Sm.Puase(true);
        Assert.Equal(0f, On(1)!.Volume);
        Sm.Puase(false);
        Assert.Equal(0.5f, On(1)!.Volume, 3);
    }

    [Fact]
    public void Positional_sounds_follow_their_target_and_go_back_to_the_pool()
    {
        Started();
        var targets = Enumerable.Range(0, 10).Select(i => new SceneObject("T" + i) { Position = new Vector3(i, 0, 0) }).ToList();
        // Ten sounds start in one frame, so no source is free for reuse and the pool grows to ten.
        foreach (var t in targets) Sm.PlayAudioBySceneObject(t, "slash");
        Assert.Equal(10, Sm.FollowAudios.Count);
        Assert.All(Sm.FollowAudios, f => Assert.True(f.isPlaying));
        Assert.Equal(10, Sm.FollowAudios.Select(f => f.target).Distinct().Count());
        var first = Sm.FollowAudios[0];
        // An instantiated copy may carry the "(Clone)" suffix, so it is taken off before
        // comparing.
        Assert.Equal("followaudio", first.Owner.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(1f, first.Owner.Get<AudioSource>()!.SpatialBlend); // from the template

        targets[0].Position = new Vector3(5, 0, 7);
        _env.Step();
        Assert.Equal(new Vector3(5, 0, 7), first.Owner.Position);
        Assert.Equal(new Vector3(5, 0, 7), _device.Find(first.Owner.Get<AudioSource>()!)!.Position);

        // A scene change keeps the pool.
        Assert.Contains(first.Owner, Scenes.PersistentRoots);

        // Longer than the 0.25 s clip, so the sources fall idle. They stay in the pool.
        Seconds(0.4f);
        Assert.All(Sm.FollowAudios, f => Assert.False(f.isPlaying));
        var hero = new SceneObject("Hero");
        Sm.PlayAudioBySceneObject(hero, "slash");
        // The same target may have two sounds at once. Both take idle sources, starting with the
        // first in the list, so the pool stays at ten.
        Sm.PlayAudioBySceneObject(hero, "slash");
        Assert.Equal(10, Sm.FollowAudios.Count);
        Assert.Equal(2, Sm.FollowAudios.Count(f => f.isPlaying));
        Assert.Same(first, Sm.FollowAudios.First(f => f.isPlaying));
    }

    /// <summary>
    /// Pairs the key expected in the log with the call that asks for it. The keys also show the
    /// default folders: uisound for interface sounds and voices, skillsound for positional ones,
    /// bgmusic for music. The actions take the manager as an argument because the rows belong to no
    /// test instance.
    /// </summary>
    public static TheoryData<string, Action<SoundManager>> MissingClips => new()
    {
        { "sound/uisound/none", s => s.PlayAudio("none") },
        { "sound/uisound/none", s => s.PlayVoice("none") },
        { "sound/uisound/none", s => s.PlayVoice2("none", SoundManager.uiSoundEffectPath, true) },
        { "sound/skillsound/none", s => s.PlayAudioBySceneObject(new SceneObject("Hero"), "none") },
        { "sound/bgmusic/none", s => s.PlayMusic("none") },
    };

    [Theory]
    [MemberData(nameof(MissingClips))]
    public void A_missing_clip_is_logged_once_and_nothing_plays(string key, Action<SoundManager> play)
    {
        Started();
        // Asks three times with a step between, so a miss that was not remembered would be logged
        // again.
        for (int i = 0; i < 3; i++) { play(Sm); _env.Step(); }
        Assert.Empty(_device.Sounds);
        Assert.Empty(Sm.CachedKeys);
        Assert.Single(_log.Messages, m => m.Message.Contains("SoundManager", StringComparison.Ordinal) && m.Message.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void Before_init_only_positional_sounds_play_and_clear_releases_the_cache()
    {
        // The switches are opened so that they cannot be the reason for the silence: without Init
        // there are no channels to play on. Positional sounds bring their own sources.
        Sm.isAudioOpen = true;
        Sm.isMusicOpen = true;
        Assert.False(Sm.PlayMusic("theme"));
        Sm.PlayAudio("click");
        Sm.PlayVoice("hello");
        Assert.Empty(_device.Sounds);
        Sm.PlayAudioBySceneObject(new SceneObject("Hero"), "slash");
        Assert.Single(_device.Sounds);

        Assert.True(_env.Has("sound/skillsound/slash"));
        Sm.ClearClip();
        Assert.Empty(Sm.CachedKeys);
        _env.Steps(3);
        Assert.False(_env.Has("sound/skillsound/slash"));

        SoundManager.ShutDown();
        // The switch was opened above, so reading false shows that ShutDown dropped the old state.
        Assert.False(Sm.isAudioOpen);
    }

    [Fact]
    public void A_clicked_button_plays_its_named_interface_sound()
    {
        Started();
        var button = new SceneObject("Button");
        var click = button.Add<UIOnclickSound>();
        click.soundName = "click";
        IUIEventTarget target = click;
        // Hovering must stay silent; only the click event plays the sound.
        target.HandleUIEvent(new UIEvent(UIEventKind.Hover, button, Flag: true));
        Assert.Empty(OneShots(2));
        target.HandleUIEvent(new UIEvent(UIEventKind.Click, button));
        Assert.Equal("click.wav", OneShots(2).Single().Clip.Name);

        // A button with no sound set plays nothing and reports nothing.
        click.soundName = "";
        target.HandleUIEvent(new UIEvent(UIEventKind.Click, button));
        // The one entry is the earlier click, still listed because no step has passed since.
        Assert.Single(OneShots(2));
        Assert.DoesNotContain(_log.Messages, m => m.Message.Contains("SoundManager", StringComparison.Ordinal));
    }
}
