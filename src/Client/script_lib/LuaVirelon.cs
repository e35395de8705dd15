using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Engine.Tweening;
using Quennbrook.Lua;
using static ScriptObjects;

/// <summary>
/// The scripts' way into the tween library. Each call returns the tween (none for an absent object),
/// so settings chain. Loop types: 0 restart, 1 there and back, 2 accumulate; a loop count of −1
/// plays for ever. Rotation uses mode 0: the shortest turn. Killing with completion jumps to the
/// end and calls the completion callback; killing without does not call it.
/// </summary>
public static class LuaVirelon
{
    public static Tween? DOMove(SceneObject? trs, float x, float y, float z, float duration) =>
        Live(trs) ? TweenSystem.Move(trs!, new Vector3(x, y, z), duration) : null;

    public static Tween? DOMove(Component? trs, float x, float y, float z, float duration) => DOMove(Of(trs), x, y, z, duration);

    public static Tween? DOLocalMove(SceneObject? trs, float x, float y, float z, float duration) =>
        Live(trs) ? TweenSystem.MoveLocal(trs!, new Vector3(x, y, z), duration) : null;

    public static Tween? DOLocalMove(Component? trs, float x, float y, float z, float duration) => DOLocalMove(Of(trs), x, y, z, duration);

    public static Tween? DOLocalMoveY(SceneObject? trs, float endValue, float duration, bool snapping) =>
        Live(trs) ? TweenSystem.MoveLocalY(trs!, endValue, duration, snapping) : null;

    public static Tween? DOLocalMoveY(Component? trs, float endValue, float duration, bool snapping) => DOLocalMoveY(Of(trs), endValue, duration, snapping);

    public static Tween? DOJump(SceneObject? trs, float x, float y, float z, float jumpPower, float duration, int numJumps) =>
        Live(trs) ? TweenSystem.Jump(trs!, new Vector3(x, y, z), jumpPower, numJumps, duration) : null;

    public static Tween? DOJump(Component? trs, float x, float y, float z, float jumpPower, float duration, int numJumps) =>
        DOJump(Of(trs), x, y, z, jumpPower, duration, numJumps);

    public static Tween? DOScale(SceneObject? trs, float to, float duration) =>
        Live(trs) ? TweenSystem.Scale(trs!, new Vector3(to), duration) : null;

    public static Tween? DOScale(Component? trs, float to, float duration) => DOScale(Of(trs), to, duration);

    public static Tween? DoRotate(SceneObject? trs, float x, float y, float z, float duration) =>
        Live(trs) ? TweenSystem.Rotate(trs!, new Vector3(x, y, z), duration, RotateMode.Shortest) : null;

    public static Tween? DoRotate(Component? trs, float x, float y, float z, float duration) => DoRotate(Of(trs), x, y, z, duration);

    /// <summary>A number from <paramref name="from"/> to <paramref name="to"/>; every step calls <paramref name="callback"/> with it.</summary>
    public static Tween? DOFloat(LuaFunctionRef? callback, float from, float to, float duration)
    {
        if (callback == null) return null;
        return TweenSystem.Float(from, to, duration, v => { if (callback.IsAlive) callback.Invoke(v); });
    }

    /// <summary>Kills the tweens of the component's object, completing them first when asked; how many there were.</summary>
    public static int DOKill(Component? com, bool complete) => TweenSystem.Kill(Of(com), complete);

    public static int DOKill(SceneObject? go, bool complete) => TweenSystem.Kill(Of(go), complete);

    /// <summary>Sets the function called when the tween has played all its loops (or is killed with completion).</summary>
    public static Tween? OnComplete(Tween? tween, LuaFunctionRef? callback) =>
        tween?.OnFinished(callback == null ? null : () => { if (callback.IsAlive) callback.Invoke(); });

    /// <summary>Loop count (−1 for ever) and loop type (0 restart, 1 there and back, 2 accumulate).</summary>
    public static Tween? Loops(Tween? tween, int l, int type) => tween?.SetCycles(l, (CycleMode)type);

    /// <summary>The easing curve by number (0 linear … 11 bounce out).</summary>
    public static Tween? SetEase(Tween? tween, int ease) => tween?.SetEase((EaseKind)ease);
}
