using Quennbrook.Engine;

/// <summary>A pooled positional sound: plays one clip at its target's position, following it while it moves.</summary>
public sealed class FollowAudioSource : Component
{
    private AudioSource? _audio;
    private AudioClip? _clip;

    /// <summary>The object whose position the sound follows.</summary>
    [NotSaved] public SceneObject? target { get; set; }

    /// <summary>The audio source exists and plays.</summary>
    public bool isPlaying => _audio is { IsDestroyed: false, IsPlaying: true };

    protected override void OnStarted()
    {
        Attach();
        if (!isPlaying) StartPlay();
    }

    public void Play(SceneObject? target, AudioClip? clip)
    {
        if (target == null || clip == null) return;
        this.target = target;
        _clip = clip;
        // Start at the target at once; the source is taken now so the pool sees it busy this frame.
        if (!target.IsDestroyed) Owner.Position = target.Position;
        Attach();
        StartPlay();
    }

    public void SetVolume(float volume)
    {
        if (_audio is { IsDestroyed: false }) _audio.Volume = volume;
    }

    public void StartPlay()
    {
        if (_clip == null || _audio == null || _audio.IsDestroyed) return;
        _audio.Clip = _clip;
        _audio.Loop = false;
        _audio.Play();
    }

    protected override void OnFrame()
    {
        if (target is { IsDestroyed: false } t) Owner.Position = t.Position;
    }

    private void Attach()
    {
        if (_audio is { IsDestroyed: false }) return;
        _audio = Owner.GetOrAdd<AudioSource>();
        _audio.Volume = SoundManager.instance.soundVolume;
    }
}
