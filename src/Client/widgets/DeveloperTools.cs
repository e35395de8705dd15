using System.Globalization;
using System.Numerics;
using Quennbrook.Engine;

/// <summary>A line of text drawn over the game at a pixel position (top-left origin), for the developer tools.</summary>
public sealed class ScreenText : Component
{
    [NotSaved] public string text = string.Empty;
    [NotSaved] public Vector2 position;
    [NotSaved] public Color color = Color.White;
    [NotSaved] public int fontSize = 16;

    protected override void OnGui(ScreenGui gui)
    {
        if (text.Length == 0) return;
        var size = ScreenGui.MeasureLabel(text, fontSize);
        gui.Label(new RectF(position.X, position.Y, size.X + 2, size.Y + 2), text, color, fontSize);
    }

    /// <summary>A hidden object that scenes do not save, holding one text.</summary>
    public static ScreenText Create(string name, Vector2 position)
    {
        var go = new SceneObject(name) { Flags = SceneObjectFlags.HiddenAndNotSaved };
        var t = go.Add<ScreenText>();
        t.position = position;
        return t;
    }
}

/// <summary>Shows milliseconds per frame and frames per second, refreshed every <see cref="updateInterval"/> seconds of real time.</summary>
public sealed class MyShowFps : Component
{
    public const string DISPLAY_NAME = "FPS Display";

    public float updateInterval = 1f;

    private int _frames;
    private float _lastReport;
    private ScreenText? _display;

    public string? shownText => _display?.text;

    protected override void OnEnabled()
    {
        _frames = 0;
        _lastReport = Clock.UnscaledTime;
        _display ??= ScreenText.Create(DISPLAY_NAME, new Vector2(5, 55));
    }

    protected override void OnFrame()
    {
        _frames++;
        float now = Clock.UnscaledTime;
        float elapsed = now - _lastReport;
        if (elapsed <= updateInterval) return;
        float fps = _frames / elapsed;
        float ms = 1000f / MathF.Max(fps, 0.00001f);
        if (_display != null) _display.text = string.Create(CultureInfo.InvariantCulture, $"{ms:F2}ms {fps:F2}FPS");
        _frames = 0;
        _lastReport = now;
    }

    protected override void OnDisabled()
    {
        if (_display != null) World.Destroy(_display.Owner);
        _display = null;
    }
}

/// <summary>Slows the game down and shows the time since it started and the clip its animator plays, for timing skills.</summary>
public sealed class ShowSkillPlayerTime : Component
{
    public int iTimeSlowScale = 10;
    public Animator? animator;

    private ScreenText? _timer, _clip;
    private float _start;
    private bool _started, _slowed;
    private float _scaleBefore, _slowScale;
    private readonly List<PlayingClip> _clips = new();

    protected override void OnStarted()
    {
        _started = true;
        Slow();
        _start = Clock.Time;
    }

    // The game runs slowed only while the tool is on: switched off it gets its speed back.
    private void Slow()
    {
        if (_slowed) return;
        _scaleBefore = Clock.TimeScale;
        _slowScale = 1f / Math.Max(1, iTimeSlowScale);
        Clock.TimeScale = _slowScale;
        _slowed = true;
    }

    private void Unslow()
    {
        if (!_slowed) return;
        _slowed = false;
        // A speed someone set meanwhile is theirs to keep.
        if (Clock.TimeScale == _slowScale) Clock.TimeScale = _scaleBefore;
    }

    // Made at each enabling: disabling destroys them, and the tool shows them again when enabled again.
    protected override void OnEnabled()
    {
        if (_started) Slow();
        int w = World.Host?.ScreenWidth ?? 1280, h = World.Host?.ScreenHeight ?? 720;
        _timer ??= ScreenText.Create("Timer", new Vector2(w / 2f, h - 250));
        _clip ??= ScreenText.Create("AnimationTimer", new Vector2(w / 2f, h - 200));
    }

    protected override void OnFixedStep()
    {
        if (_timer == null || _clip == null) return;
        // Rounded: the float clock's 0.0999999 s is 100 ms, not 99.
        _timer.text = ((int)MathF.Round((Clock.Time - _start) * 1000)).ToString(CultureInfo.InvariantCulture);
        animator ??= Owner.Get<Animator>() ?? Owner.FindInChildren<Animator>();
        if (animator == null || animator.GetPlayingClips(0, _clips) == 0) return;
        var c = _clips[0];
        _clip.text = c.Loop ? "动作名字：" + c.Name + ", 是循环动作！" : "动作名字：" + c.Name + ", 时长：" + c.Length.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDisabled()
    {
        Unslow();
        if (_timer != null) World.Destroy(_timer.Owner);
        if (_clip != null) World.Destroy(_clip.Owner);
        _timer = _clip = null;
    }
}
