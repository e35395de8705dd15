/*
 * Flips a Sprite through the atlas frames that share a name prefix. Rebuild gathers and sorts the
 * matching names and keeps them until the prefix or the atlas changes; OnFrame adds up scaled
 * time, moves the index on, and Apply writes the current name to the sprite.
 */
using System.Globalization;
using Quennbrook.Engine;

namespace Quennbrook.UI;

/// <summary>
/// Plays the sprites of an atlas whose names start with <see cref="Prefix"/>, in the order of the
/// number that follows the prefix ("run_0", "run_1", ... or "5_000", "5_001", ...).
/// </summary>
public sealed class SpriteFrames : Component
{
    private readonly List<string> _names = new();
    private Sprite? _sprite;
    private float _time;
    private int _index;
    private string? _builtFor;
    private SpriteAtlas? _builtAtlas;

    public string Prefix { get; set; } = string.Empty;
    public int FramesPerSecond { get; set; } = 30;
    public bool Loop { get; set; } = true;

    /// <summary>Set each frame's pixel size on the sprite.</summary>
    public bool Snap { get; set; } = true;

    public bool IsPlaying { get; private set; } = true;
    public int FrameCount { get { Rebuild(); return _names.Count; } }
    public IReadOnlyList<string> FrameNames { get { Rebuild(); return _names; } }

    protected override void OnStarted() => Rebuild();

    public void Play() { IsPlaying = true; }
    public void Pause() { IsPlaying = false; }

    public void ResetToBeginning()
    {
        IsPlaying = true;
        _index = 0;
        _time = 0;
        Apply();
    }

    /// <summary>Finds the frames again (after the prefix or the atlas changed).</summary>
    public void Rebuild()
    {
        _sprite ??= Owner.Get<Sprite>();
        var atlas = _sprite?.Atlas;
        // Only the prefix and the atlas reference are compared, so frames added to the same atlas
        // later do not cause a new search.
        if (_builtFor == Prefix && _builtAtlas == atlas) return;
        _builtFor = Prefix;
        _builtAtlas = atlas;
        _names.Clear();
        if (atlas == null) return;
        // Pooled symbols change prefix often: no iterator or comparer made each time.
        var frames = atlas.Frames;
        for (int i = 0; i < frames.Count; i++)
            if (frames[i].Name.StartsWith(Prefix, StringComparison.Ordinal)) _names.Add(frames[i].Name);
        _names.Sort(_byNumber ??= ByNumber);
    }

    private Comparison<string>? _byNumber;

    private int ByNumber(string a, string b) => Number(a).CompareTo(Number(b)) is var c && c != 0 ? c : string.CompareOrdinal(a, b);

    private long Number(string name)
    {
        var rest = name.AsSpan(Prefix.Length);
        int end = 0;
        while (end < rest.Length && char.IsAsciiDigit(rest[end])) end++;
        // With the prefix "run_", "run_12b" counts as 12. Names with no digits there, or a number
        // too large for a long, sort last; ties fall back to ordinal order.
        return end > 0 && long.TryParse(rest[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : long.MaxValue;
    }

    protected override void OnFrame()
    {
        // A rate of zero or less must stop here, as a negative step would keep the loop below
        // running for ever.
        if (!IsPlaying || FramesPerSecond <= 0) return;
        Rebuild();
        if (_names.Count == 0) return;
        _time += Clock.Delta;
        float step = 1f / FramesPerSecond;
        // A slow frame can pass several steps: at 10 per second, 0.25 s moves on two frames and
        // leaves 0.05 s for next time.
        while (_time >= step)
        {
            _time -= step;
            if (_index + 1 >= _names.Count)
            {
                // Without looping the index stays on the last frame, so Play alone does not start
                // over; ResetToBeginning does.
                if (!Loop) { IsPlaying = false; break; }
                _index = 0;
            }
            else _index++;
        }
        Apply();
    }

    private void Apply()
    {
        if (_sprite == null || _names.Count == 0) return;
        // The list may have become shorter since the index was set, hence the limit.
        _sprite.SpriteName = _names[Math.Min(_index, _names.Count - 1)];
        if (Snap) _sprite.MakePixelPerfect();
    }
}
