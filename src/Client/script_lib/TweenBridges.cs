/*
 * Gives scripts one-call access to the toolkit's alpha, position, rotation, scale and transform
 * tweens, and to the slider tween TweenProgress. The PlayTweenXxx methods go through the tween
 * type's Begin and hand the tween back, while the PlayTween methods of alpha, position and scale
 * only reuse a tween already on the object and do nothing without one. Every entry passes its
 * target through Live or Of, here or in the callee, so an absent or destroyed object ends in none
 * or no action. Style numbers go through Callbacks, which the classes share; no state is kept
 * here.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;
using static ScriptObjects;

// The toolkit's tweens in one call each. The style integer is the toolkit's: 0 once, 1 loop, 2 ping-pong.

public static class UITweenAlpha2Lua
{
    /// <summary>An alpha tween on the object (added when missing) to <paramref name="to"/>, played now.</summary>
    public static TweenAlpha? PlayTweenAlpha(float duration, float to, SceneObject? go, int i)
    {
        if (!Live(go)) return null;
        var t = TweenAlpha.Begin(go!, duration, to);
        t.Style = Callbacks.Style(i);
        return t;
    }

    /// <summary>Replays the alpha tween already on the object with a new end, length and style.</summary>
    public static void PlayTween(float duration, float to, Component? com, int i)
    {
        var t = Of(com)?.Get<TweenAlpha>();
        if (t == null) return;
        // The new end is stored before Replay, so the run that follows already heads for it.
        t.To = to;
        Callbacks.Replay(t, duration, i);
    }
}

public static class UITweenPosition2Lua
{
    public static TweenPosition? PlayTweenPosition(float duration, float x, float y, float z, SceneObject? go, int i)
    {
        if (!Live(go)) return null;
        var t = TweenPosition.Begin(go!, duration, new Vector3(x, y, z));
        t.Style = Callbacks.Style(i);
        return t;
    }

    /// <summary>
    /// Of turns a destroyed component, or one on a destroyed object, into none, which the object
    /// form answers with none.
    /// </summary>
    public static TweenPosition? PlayTweenPosition(float duration, float x, float y, float z, Component? com, int i) =>
        PlayTweenPosition(duration, x, y, z, Of(com), i);

    /// <summary>
    /// Never adds a tween: an object that has had no position tween stays where it is, so
    /// PlayTweenPosition has to come first.
    /// </summary>
    public static void PlayTween(float duration, float x, float y, float z, SceneObject? go, int i)
    {
        var t = Of(go)?.Get<TweenPosition>();
        if (t == null) return;
        t.To = new Vector3(x, y, z);
        Callbacks.Replay(t, duration, i);
    }

    public static void PlayTween(float duration, float x, float y, float z, Component? com, int i) => PlayTween(duration, x, y, z, Of(com), i);

    public static void StopTween(Component? com)
    {
        var t = Of(com)?.Get<TweenPosition>();
        // Disabled, not removed: the component keeps its end and style.
        if (t != null) t.Enabled = false;
    }
}

public static class UITweenRotation2Lua
{
    public static void StopRotation(Component? com)
    {
        var t = Of(com)?.Get<TweenRotation>();
        if (t != null) t.Enabled = false;
    }
}

public static class UITweenScale2Lua
{
    public static TweenScale? PlayTweenScale(float duration, float x, float y, float z, SceneObject? go, int i)
    {
        if (!Live(go)) return null;
        var t = TweenScale.Begin(go!, duration, new Vector3(x, y, z));
        t.Style = Callbacks.Style(i);
        return t;
    }

    /// <summary>
    /// Passes on only the direction; end, length and style stay as last set on the tween.
    /// </summary>
    public static void PlayForwardTweenScale(SceneObject? go, bool forward) => Of(go)?.Get<TweenScale>()?.Play(forward);

    public static void PlayTween(float duration, float x, float y, float z, Component? com, int i)
    {
        var t = Of(com)?.Get<TweenScale>();
        if (t == null) return;
        t.To = new Vector3(x, y, z);
        Callbacks.Replay(t, duration, i);
    }
}

/// <summary>
/// The target and the destination must both be live, but an absent start is passed on as none.
/// </summary>
public static class TweenTransform2Lua
{
    /// <summary>The toolkit's transform tween from one object's transform to another's.</summary>
    public static TweenTransform? PlayTweenTransform(SceneObject? go, float duration, SceneObject? from, SceneObject? to) =>
        Live(go) && Live(to) ? TweenTransform.Begin(go!, duration, Of(from), to!) : null;
}

public static class TweenProgress2Lua
{
    /// <summary>Drives the object's slider from <paramref name="from"/> to <paramref name="to"/>, from the beginning, forward.</summary>
    public static TweenProgress? PlayTween(float duration, float from, float to, SceneObject? go, int i)
    {
        // Begin does the live test itself and stores both ends, so go is passed unchecked.
        var t = TweenProgress.Begin(go, duration, from, to);
        if (t == null) return null;
        // With duration 0, Begin has already put the slider at the end value, so the replay is
        // skipped and the style number goes unused; with 0.5 the tween is replayed in that style.
        if (duration > 0) Callbacks.Replay(t, duration, i);
        return t;
    }

    public static TweenProgress? PlayTween(float duration, float from, float to, Component? com, int i) => PlayTween(duration, from, to, Of(com), i);
}
