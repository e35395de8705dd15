using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>A clip playing on a layer: its name, length in seconds, whether it wraps and its blend weight.</summary>
public readonly record struct PlayingClip(string Name, float Length, bool Loop, float Weight);

/// <summary>
/// Plays the states of a controller on the objects below its own: each clip curve moves the object
/// at its path. The world advances every enabled animator once a frame, after the scripts' frame
/// and before the after-frame pass; <see cref="Advance"/> also steps it by hand.
/// </summary>
public sealed class Animator : Component
{
    private AnimationControllerAsset? _controller;
    private Playback _current = Playback.None, _previous = Playback.None;
    private float _fadeElapsed, _fadeDuration;
    private bool _begun;

    // Objects the clips move, with their pose before any clip touched them.
    private readonly List<SceneObject> _targets = new();
    private readonly List<Pose> _rest = new();
    private Blend[] _blend = Array.Empty<Blend>();
    private readonly Dictionary<AnimationClip, int[]> _bindings = new(ReferenceEqualityComparer.Instance);

    /// <summary>The controller played from: a base controller or an override of one. Setting it stops what plays.</summary>
    public AnimationControllerAsset? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _current = _previous = Playback.None;
            _fadeDuration = 0;
            _begun = false;
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Play the controller's default state when first advanced with nothing playing.</summary>
    public bool PlayDefaultState { get; set; } = true;

    /// <summary>Whether the world's frame poses the objects while no renderer below is seen by a camera.</summary>
    public AnimatorCulling Culling { get; set; } = AnimatorCulling.AlwaysAnimate;

    /// <summary>Frame a camera last saw a renderer on this object or below it.</summary>
    internal int SeenFrame = -1;

    // Posed at least once, so a character first seen is never in its bind pose.
    private bool _posed;

    /// <summary>True when the world's frame leaves the pose alone now (time still runs).</summary>
    internal bool Culled => Culling == AnimatorCulling.PoseWhenSeen && _posed && !Visibility.Seen(SeenFrame);

    protected internal override void OnEnabled() => AnimatorSystem.Add(this);
    protected internal override void OnDisabled() => AnimatorSystem.Remove(this);

    // ---------------------------------------------------------------- playing

    /// <summary>Plays <paramref name="stateName"/> at once from <paramref name="normalizedTime"/> (0 is its start, 1 its end).</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out int index)) return false;
        _previous = Playback.None;
        _fadeDuration = 0;
        _current = new Playback(index, normalizedTime * LengthOf(index));
        _begun = true;
        return true;
    }

    /// <summary>
    /// Blends from what plays now to <paramref name="stateName"/> over <paramref name="duration"/> seconds,
    /// the new state starting from <paramref name="normalizedTime"/>; a duration of 0 is <see cref="Play"/>.
    /// </summary>
    public bool CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f)
    {
        if (!(duration > 0) || _current.State < 0) return Play(stateName, layer, normalizedTime);
        if (!FindState(stateName, layer, out int index)) return false;
        // Mid-fade, the state with the larger share is the one faded out.
        _previous = _fadeDuration > 0 && FadeWeight() < 0.5f ? _previous : _current;
        _current = new Playback(index, normalizedTime * LengthOf(index));
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _begun = true;
        return true;
    }

    /// <summary>Moves time on by <paramref name="seconds"/> (scaled by the speeds) and applies the pose; 0 only applies it.</summary>
    public void Advance(float seconds) => Advance(seconds, pose: true);

    internal void Advance(float seconds, bool pose)
    {
        if (_controller == null || IsDestroyed) return;
        if (!_begun)
        {
            _begun = true;
            if (PlayDefaultState && _current.State < 0 && _controller.Base.DefaultState is { } d) Play(d);
        }
        if (_current.State < 0) return;
        float scaled = seconds * Speed;
        _current.Time += scaled * StateSpeed(_current.State);
        if (_fadeDuration > 0)
        {
            _previous.Time += scaled * StateSpeed(_previous.State);
            _fadeElapsed += MathF.Abs(scaled);
            if (_fadeElapsed >= _fadeDuration)
            {
                _fadeDuration = 0;
                _previous = Playback.None;
            }
        }
        if (!pose) return;
        ApplyPose();
        _posed = true;
    }

    // ---------------------------------------------------------------- what plays

    /// <summary>Name of the state played (faded to) on the layer, or null.</summary>
    public string? CurrentState(int layer = 0) =>
        layer == 0 && _controller != null && _current.State >= 0 ? _controller.States[_current.State].Name : null;

    /// <summary>Time of the current state as a share of its clip's length (beyond 1 for a wrapping state that went round).</summary>
    public float NormalizedTime(int layer = 0)
    {
        if (layer != 0 || _current.State < 0) return 0;
        float len = LengthOf(_current.State);
        return len > 0 ? _current.Time / len : 0;
    }

    public bool IsFading(int layer = 0) => layer == 0 && _fadeDuration > 0;

    /// <summary>The clips playing on the layer: the current state's first, then the one fading out.</summary>
    public int GetPlayingClips(int layer, List<PlayingClip> into)
    {
        into.Clear();
        if (layer != 0 || _controller == null || _current.State < 0) return 0;
        float w = _fadeDuration > 0 ? FadeWeight() : 1f;
        AddPlaying(_current.State, w, into);
        if (_fadeDuration > 0) AddPlaying(_previous.State, 1f - w, into);
        return into.Count;
    }

    public PlayingClip[] PlayingClips(int layer = 0)
    {
        var list = new List<PlayingClip>(2);
        GetPlayingClips(layer, list);
        return list.ToArray();
    }

    private void AddPlaying(int state, float weight, List<PlayingClip> into)
    {
        if (_controller!.ClipOf(state) is { } clip)
            into.Add(new PlayingClip(clip.Name, clip.Length, _controller.States[state].Loop, weight));
    }

    // ---------------------------------------------------------------- evaluation

    private void ApplyPose()
    {
        if (_controller == null) return;
        var cur = _controller.ClipOf(_current.State);
        var prev = _fadeDuration > 0 ? _controller.ClipOf(_previous.State) : null;
        if (cur == null && prev == null) return;
        float w = prev != null && cur != null ? FadeWeight() : 1f;

        // Bind first: it may add targets and grow the blend table.
        int[]? curSlots = cur != null ? Bind(cur) : null;
        int[]? prevSlots = prev != null ? Bind(prev) : null;
        if (prev == null)
        {
            PoseOne(cur!, curSlots!, ClipTime(_current, cur!));
            return;
        }
        Array.Clear(_blend, 0, _targets.Count);
        if (cur != null) Accumulate(cur, curSlots!, ClipTime(_current, cur), w);
        if (prev != null) Accumulate(prev, prevSlots!, ClipTime(_previous, prev), 1f - w);

        for (int i = 0; i < _targets.Count; i++)
        {
            ref var b = ref _blend[i];
            if (!b.Touched) continue;
            var t = _targets[i];
            if (t.IsDestroyed) continue;
            var rest = _rest[i];
            // A channel that only some of the blended clips animate takes the rest pose for the others' share.
            var pos = b.PosWeight > 0 ? b.Pos + rest.Position * (1f - b.PosWeight) : t.LocalPosition;
            var scale = b.ScaleWeight > 0 ? b.Scale + rest.Scale * (1f - b.ScaleWeight) : t.LocalScale;
            var rot = t.LocalRotation;
            if (b.RotWeight > 0) rot = b.RotWeight >= 1f ? b.Rot : Quaternion.Slerp(rest.Rotation, b.Rot, b.RotWeight);
            t.SetLocalTransform(pos, rot, scale);
        }
    }

    /// <summary>One clip alone: its values go straight onto the objects.</summary>
    private void PoseOne(AnimationClip clip, int[] slots, float time)
    {
        var bones = clip.Bones;
        for (int k = 0; k < bones.Count && k < slots.Length; k++)
        {
            int s = slots[k];
            if (s < 0) continue;
            var t = _targets[s];
            if (t.IsDestroyed) continue;
            var c = bones[k];
            t.SetLocalTransform(
                c.Position != null ? c.Position.Sample(time) : t.LocalPosition,
                c.Rotation != null ? c.Rotation.Sample(time) : t.LocalRotation,
                c.Scale != null ? c.Scale.Sample(time) : t.LocalScale);
        }
    }

    private void Accumulate(AnimationClip clip, int[] slots, float time, float weight)
    {
        if (weight <= 0) return;
        var bones = clip.Bones;
        for (int k = 0; k < bones.Count && k < slots.Length; k++)
        {
            int s = slots[k];
            if (s < 0) continue;
            var c = bones[k];
            ref var b = ref _blend[s];
            b.Touched = true;
            if (c.Position != null) { b.Pos += c.Position.Sample(time) * weight; b.PosWeight += weight; }
            if (c.Scale != null) { b.Scale += c.Scale.Sample(time) * weight; b.ScaleWeight += weight; }
            if (c.Rotation != null)
            {
                var q = c.Rotation.Sample(time);
                float total = b.RotWeight + weight;
                // Running slerp: after n clips each has its share of the total weight.
                b.Rot = b.RotWeight <= 0 ? q : Quaternion.Slerp(b.Rot, q, weight / total);
                b.RotWeight = total;
            }
        }
    }

    /// <summary>Where each curve of the clip lands: an index into the targets, or -1 for a path not found.</summary>
    private int[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var slots) && slots.Length == clip.Bones.Count) return slots;
        slots = new int[clip.Bones.Count];
        for (int k = 0; k < slots.Length; k++)
        {
            var path = clip.Bones[k].Path;
            var target = path.Length == 0 ? Owner : Owner.Find(path);
            if (target == null) { slots[k] = -1; continue; }
            int i = _targets.IndexOf(target);
            if (i < 0)
            {
                i = _targets.Count;
                _targets.Add(target);
                _rest.Add(new Pose(target.LocalPosition, target.LocalRotation, target.LocalScale));
            }
            slots[k] = i;
        }
        if (_blend.Length < _targets.Count) Array.Resize(ref _blend, Math.Max(_targets.Count, _blend.Length * 2));
        _bindings[clip] = slots;
        return slots;
    }

    private float FadeWeight() => _fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;

    private float ClipTime(in Playback p, AnimationClip clip)
    {
        float len = clip.Length;
        if (len <= 0) return 0;
        if (_controller!.States[p.State].Loop)
        {
            float t = p.Time % len;
            return t < 0 ? t + len : t;
        }
        return Math.Clamp(p.Time, 0, len);
    }

    private float LengthOf(int state) => _controller?.ClipOf(state)?.Length ?? 0f;

    private float StateSpeed(int state) => state >= 0 && _controller != null ? _controller.States[state].Speed : 0f;

    private bool FindState(string stateName, int layer, out int index)
    {
        index = -1;
        if (_controller == null)
        {
            EngineLog.Warning($"Animator on '{Owner.Name}' has no controller; '{stateName}' does not play");
            return false;
        }
        if (layer != 0)
        {
            EngineLog.Warning($"Animator on '{Owner.Name}': controller '{_controller.Name}' has only layer 0, not {layer}");
            return false;
        }
        index = _controller.IndexOf(stateName);
        if (index < 0) EngineLog.Warning($"Animator on '{Owner.Name}': controller '{_controller.Name}' has no state '{stateName}'");
        return index >= 0;
    }

    private record struct Playback(int State, float Time)
    {
        public static readonly Playback None = new(-1, 0);
    }

    private readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    private struct Blend
    {
        public bool Touched;
        public Vector3 Pos, Scale;
        public Quaternion Rot;
        public float PosWeight, RotWeight, ScaleWeight;
    }
}

/// <summary>The enabled animators, advanced once a frame by the world.</summary>
public static class AnimatorSystem
{
    private static Animator[] s_items = new Animator[16];
    private static int s_count;

    public static int Count => s_count;

    /// <summary>Changes whenever an animator starts or stops running, so renderers look up theirs again.</summary>
    internal static int Version { get; private set; }

    internal static void Add(Animator a)
    {
        for (int i = 0; i < s_count; i++)
            if (ReferenceEquals(s_items[i], a)) return;
        if (s_count == s_items.Length) Array.Resize(ref s_items, s_count * 2);
        s_items[s_count++] = a;
        Version++;
    }

    internal static void Remove(Animator a)
    {
        for (int i = 0; i < s_count; i++)
            if (ReferenceEquals(s_items[i], a))
            {
                // Keep the order: animators advance in the order they were enabled.
                Array.Copy(s_items, i + 1, s_items, i, s_count - i - 1);
                s_items[--s_count] = null!;
                Version++;
                return;
            }
    }

    /// <summary>Advances every enabled animator by <paramref name="seconds"/>.</summary>
    public static void AdvanceAll(float seconds)
    {
        for (int i = 0; i < s_count; i++)
        {
            var a = s_items[i];
            try { a.Advance(seconds, pose: !a.Culled); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal static void Reset()
    {
        Array.Clear(s_items, 0, s_count);
        s_count = 0;
        Version++;
    }
}

public enum AnimatorCulling
{
    /// <summary>Posed every frame, seen or not.</summary>
    AlwaysAnimate,

    /// <summary>Time runs on, but the objects are posed only while a camera sees a renderer of them.</summary>
    PoseWhenSeen,
}
