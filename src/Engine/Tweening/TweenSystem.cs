using System.Numerics;

namespace Quennbrook.Engine.Tweening;

/// <summary>
/// Starts tweens and advances them once a frame with the loop (a runner object kept across scene
/// loads). Running tweens live in one array; advancing them allocates nothing.
/// </summary>
public static class TweenSystem
{
    private static Tween?[] s_active = new Tween?[64];
    private static int s_count;
    private static TweenRunner? s_runner;

    /// <summary>Tweens started and not yet finished or killed.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < s_count; i++)
                if (s_active[i] is { IsActive: true }) n++;
            return n;
        }
    }

    public static MoveTween Move(SceneObject target, Vector3 to, float duration) =>
        Start(new MoveTween(target, to, duration, local: false, yOnly: false, snap: false));

    public static MoveTween MoveLocal(SceneObject target, Vector3 to, float duration) =>
        Start(new MoveTween(target, to, duration, local: true, yOnly: false, snap: false));

    /// <summary>Moves the local y alone; <paramref name="snap"/> keeps it on whole units.</summary>
    public static MoveTween MoveLocalY(SceneObject target, float y, float duration, bool snap) =>
        Start(new MoveTween(target, new Vector3(0, y, 0), duration, local: true, yOnly: true, snap));

    public static JumpTween Jump(SceneObject target, Vector3 to, float power, int jumps, float duration) =>
        Start(new JumpTween(target, to, power, jumps, duration));

    public static ScaleTween Scale(SceneObject target, Vector3 to, float duration) => Start(new ScaleTween(target, to, duration));

    public static RotateTween Rotate(SceneObject target, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Start(new RotateTween(target, euler, duration, mode));

    public static FloatTween Float(float from, float to, float duration, Action<float> step, SceneObject? target = null) =>
        Start(new FloatTween(from, to, duration, step, target));

    /// <summary>Kills every tween of <paramref name="target"/>, completing each first when asked; how many there were.</summary>
    public static int Kill(SceneObject? target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < s_count; i++)
        {
            var t = s_active[i];
            if (t is not { IsActive: true } || t.Target != target) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween without completing it (a restart does this).</summary>
    public static void KillAll()
    {
        for (int i = 0; i < s_count; i++) s_active[i]?.Kill();
        Array.Clear(s_active, 0, s_count);
        s_count = 0;
    }

    private static T Start<T>(T tween) where T : Tween
    {
        EnsureRunner();
        if (s_count == s_active.Length) Array.Resize(ref s_active, s_active.Length * 2);
        s_active[s_count++] = tween;
        return tween;
    }

    private static void EnsureRunner()
    {
        if (s_runner is { IsDestroyed: false }) return;
        var go = new SceneObject("TweenRunner");
        World.KeepAcrossLoads(go);
        s_runner = go.Add<TweenRunner>();
    }

    /// <summary>One frame: every running tween advances; the finished ones leave the array in place.</summary>
    internal static void Advance(float scaled, float unscaled)
    {
        // Tweens started during this pass wait for the next frame.
        int n = s_count;
        for (int i = 0; i < n; i++)
        {
            var t = s_active[i];
            if (t == null) continue;
            try { t.Advance(scaled, unscaled); }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                t.Kill();
            }
        }
        int w = 0;
        for (int r = 0; r < s_count; r++)
        {
            var t = s_active[r];
            if (t is not { IsActive: true }) continue;
            s_active[w++] = t;
        }
        Array.Clear(s_active, w, s_count - w);
        s_count = w;
    }

    private sealed class TweenRunner : Component
    {
        protected internal override void OnFrame() => Advance(Clock.Delta, Clock.UnscaledDelta);

        protected internal override void OnDestroyed()
        {
            // The world was reset or the runner destroyed: nothing can advance these any more.
            if (s_runner == this) { s_runner = null; KillAll(); }
        }
    }
}
