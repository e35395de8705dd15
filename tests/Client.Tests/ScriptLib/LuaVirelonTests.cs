/*
 * Runs the tween functions that scripts see as LuaVirelon and checks what they do to scene
 * objects. Each test publishes an object through Object, starts tweens by running Lua in a
 * ScriptEnv, advances time with Frames and then reads back positions, the Lua counter done or the
 * number of active tweens. Tweens move only when the host steps, so a result follows from the
 * number of frames times dt and not from real time.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Engine.Tweening;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class LuaVirelonTests
{
    /// <summary>
    /// At the default dt ten frames make one second, so five frames bring a linear one-second tween
    /// to its halfway point.
    /// </summary>
    private static void Frames(ScriptEnv env, int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) env.Host.Step(dt);
    }

    /// <summary>
    /// Publishes two Lua globals: name holds the object and name plus W holds its Sprite, so a
    /// script can reach the same object through a component, as DOKill(goW, true) does.
    /// </summary>
    private static SceneObject Object(ScriptEnv env, string name = "go")
    {
        var go = new SceneObject(name);
        go.Add<Sprite>();
        env.Set(name, go);
        env.Set(name + "W", go.Get<Sprite>());
        return go;
    }

    [Fact]
    public void A_move_reaches_its_end_with_the_frames_and_calls_its_completion_once()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        var t = env.Run("done = 0; return LuaVirelon.OnComplete(LuaVirelon.DOMove(go, 10, 0, 0, 1), function() done = done + 1 end)");
        Assert.IsAssignableFrom<Tween>(t);
        Frames(env, 5);
        Assert.Equal(5, go.Position.X, 3);
        Assert.Equal(0, env.Eval<int>("done"));
        // Fifteen frames in all run well past the one-second end, so rounding in the summed 0.1
        // steps cannot leave the tween short, and a repeated completion would show in done.
        Frames(env, 10);
        Assert.Equal(new Vector3(10, 0, 0), go.Position);
        Assert.Equal(1, env.Eval<int>("done"));
        Assert.False(((Tween)t!).IsActive);
    }

    [Theory]
    [InlineData(0, 3, 10f, 3)]   // restart: ends at the end after three cycles
    [InlineData(1, 2, 0f, 2)]    // there and back: two cycles end where it began
    [InlineData(1, 3, 10f, 3)]
    [InlineData(2, 3, 30f, 3)]   // accumulate: each cycle adds the change again
    public void Loops_play_their_count_and_type_before_the_completion(int type, int count, float endX, int cycles)
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        env.Run($"done = 0; tw = LuaVirelon.OnComplete(LuaVirelon.Loops(LuaVirelon.DOLocalMove(go, 10, 0, 0, 1), {count}, {type}), function() done = done + 1 end)");
        // For three cycles this is 25 frames, 2.5 s of 3 s, so the completion must still be
        // pending; the next ten frames reach 3.5 s.
        Frames(env, 10 * cycles - 5);
        Assert.Equal(0, env.Eval<int>("done"));
        Frames(env, 10);
        Assert.Equal(1, env.Eval<int>("done"));
        Assert.Equal(endX, go.LocalPosition.X, 3);
        Assert.Equal(cycles, env.Eval<int>("tw.CompletedCycles"));
    }

    [Fact]
    public void Forever_loops_never_complete_and_a_kill_with_completion_does()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        env.Run("done = 0; LuaVirelon.OnComplete(LuaVirelon.Loops(LuaVirelon.DOScale(go, 3, 0.5), -1, 1), function() done = done + 1 end)");
        Frames(env, 103);
        Assert.Equal(0, env.Eval<int>("done"));
        // The sprite stands for its object here. The result is the number of tweens killed, and
        // true runs the completion even though the loop has no end of its own.
        Assert.Equal(1, env.Eval<int>("LuaVirelon.DOKill(goW, true)"));
        Assert.Equal(1, env.Eval<int>("done"));
        Assert.Equal(0, TweenSystem.ActiveCount);
    }

    [Fact]
    public void Kill_without_completing_stops_where_it_is_and_calls_nothing()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        var other = Object(env, "other");
        env.Run("""
            done = 0
            LuaVirelon.OnComplete(LuaVirelon.DOMove(go, 10, 0, 0, 1), function() done = done + 1 end)
            LuaVirelon.OnComplete(LuaVirelon.DoRotate(go, 0, 90, 0, 1), function() done = done + 1 end)
            LuaVirelon.DOMove(other, 0, 10, 0, 1)
            """);
        Frames(env, 3);
        // Two are the move and the rotation on go; the tween on other is left running and finishes
        // during the next 20 frames.
        Assert.Equal(2, env.Eval<int>("LuaVirelon.DOKill(goW, false)"));
        var at = go.Position;
        Frames(env, 20);
        Assert.Equal(at, go.Position);
        Assert.Equal(0, env.Eval<int>("done"));
        Assert.Equal(10, other.Position.Y, 3);

        // With completion the object jumps to the end values.
        env.Run("LuaVirelon.DOMove(go, 4, 4, 4, 5); LuaVirelon.DoRotate(go, 0, 90, 0, 5)");
        Frames(env, 1);
        env.Run("LuaVirelon.DOKill(goW, true)");
        Assert.Equal(new Vector3(4, 4, 4), go.Position);
        Assert.Equal(90, go.EulerAngles.Y, 2);
    }

    [Fact]
    public void Float_tweens_step_the_callback_and_jumps_land_on_the_target()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        env.Run("""
            steps = {}
            LuaVirelon.DOFloat(function(v) steps[#steps + 1] = v end, 10, 20, 0.5)
            LuaVirelon.DOJump(go, 6, 0, 0, 2, 1, 2)
            LuaVirelon.DOLocalMoveY(LuaVirelon.DOScale(go, 1, 0) and go, 3.7, 1, true)
            """);
        Frames(env, 2);
        // After 0.2 s of 1 s the Y move towards 3.7 is at 0.74, which its last argument snaps to
        // 1, so both checks hold.
        Assert.True(go.Position.Y > 0.5f, "in the air while jumping");
        Assert.Equal(MathF.Round(go.Position.Y), go.Position.Y);
        Frames(env, 10);
        // Each 0.1 s frame covers a fifth of the way from 10 to 20. The start value is not passed
        // to the callback, and %g hides float noise.
        Assert.Equal("12,14,16,18,20", env.Eval<string>("table.concat((function() local r = {} for i, v in ipairs(steps) do r[i] = string.format('%g', v) end return r end)(), ',')"));
        Assert.Equal(new Vector3(6, 4, 0), go.Position);
    }

    [Fact]
    public void Eases_and_the_handle_are_reachable_from_the_script()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        env.Run("tw = LuaVirelon.SetEase(LuaVirelon.DOLocalMove(go, 10, 0, 0, 1), 1)");
        Frames(env, 5);
        // Halfway through, the quadratic ease-in has covered 0.5 squared of the distance: 0.25 *
        // 10 = 2.5.
        Assert.Equal(2.5f, go.LocalPosition.X, 3);
        Assert.Equal((int)EaseKind.InQuad, env.Eval<int>("tw.Ease"));
        env.Run("tw:Kill(false)");
        Assert.Equal(0, TweenSystem.ActiveCount);
        // A nil object gives nil instead of an error, and Loops accepts that nil, so scripts can
        // nest these calls unchecked.
        Assert.Null(env.Run("return LuaVirelon.DOMove(nil, 1, 1, 1, 1)"));
        Assert.Null(env.Run("return LuaVirelon.Loops(nil, 2, 0)"));
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_ends_quietly_and_a_failing_callback_ends_only_itself()
    {
        using var env = new ScriptEnv();
        var go = Object(env);
        var other = Object(env, "other");
        env.Run("""
            done = 0
            LuaVirelon.OnComplete(LuaVirelon.DOMove(go, 10, 0, 0, 1), function() done = done + 1 end)
            LuaVirelon.DOFloat(function(v) error('bad step') end, 0, 1, 1)
            LuaVirelon.DOMove(other, 10, 0, 0, 1)
            """);
        Frames(env, 2);
        Quennbrook.Engine.World.DestroyNow(go);
        Frames(env, 10);
        Assert.Equal(0, env.Eval<int>("done"));
        Assert.Equal(10, other.Position.X, 3);
        // One entry after twelve frames shows that the tween ended at its first failing step
        // instead of raising on each frame.
        Assert.Single(env.Errors, e => e.Contains("bad step"));
    }
}
