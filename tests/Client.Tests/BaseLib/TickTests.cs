/*
 * Drives TickManager and Timer with hand-picked deltas instead of real frame time, which makes
 * every firing predictable. Ticks register themselves on construction, so an instance discarded
 * with "_ =" still runs. The manager is a shared instance and is cleared around each test. Removal
 * is deferred: a finished or unregistered tick stays in Count until the next Update.
 */
using Quennbrook.Engine;
using Utils;
using Timer = Utils.Timer;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class TickTests : IDisposable
{
    private readonly TickManager _mgr = TickManager.GetIns();
    private readonly LogCapture _log = new();

    public TickTests() => _mgr.Clear();

    public void Dispose()
    {
        _mgr.Clear();
        _log.Dispose();
    }

    private sealed class Probe : Tick
    {
        private readonly List<string> _calls;
        private readonly string _name;
        public Probe(List<string> calls, string name) { _calls = calls; _name = name; }
        public Action? OnUpdate;
        /// <summary>
        /// The name is recorded before the callback, so a probe that throws still shows up in the
        /// list.
        /// </summary>
        public override void Update(float delay) { _calls.Add(_name); OnUpdate?.Invoke(); }
    }

    [Fact]
    public void Timer_with_repeat_fires_on_carried_remainder_completes_and_leaves_on_next_update()
    {
        var events = new List<string>();
        var t = new Timer(1.0f, 2);
        int frame = 0;
        t.timerHandler = d => events.Add($"fire{frame}:{d}");
        t.completeHandler = () => events.Add($"complete{frame}");

        // The accumulated time goes 0.6, 1.2 (fires, keeps 0.2), 0.8, 1.4 (fires again and
        // completes). The handler gets the frame's delta of 0.6, not the period.
        for (frame = 1; frame <= 4; frame++) _mgr.Update(0.6f);
        Assert.Equal(new[] { "fire2:0.6", "fire4:0.6", "complete4" }, events);
        Assert.False(t.isValid);
        Assert.Equal(1, _mgr.Count);

        _mgr.Update(0.6f);
        Assert.Equal(0, _mgr.Count);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Large_delta_fires_once_and_backlog_drains_one_period_per_frame()
    {
        int fired = 0;
        var t = new Timer(1f, 0) { timerHandler = _ => fired++ };
        _mgr.Update(3.5f);
        Assert.Equal(1, fired);
        Assert.Equal(2.5f, t._time, 4);

        // Even with no new time the backlog drains: 2.5 fires and leaves 1.5, then that fires and
        // leaves 0.5, and the third update finds too little.
        _mgr.Update(0f);
        _mgr.Update(0f);
        _mgr.Update(0f);
        Assert.Equal(3, fired);
        Assert.Equal(0.5f, t._time, 4);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)]   // exactly one period is not enough
    [InlineData(0.5f, 0.75f, true)]
    [InlineData(0f, 0f, false)]       // period 0 needs some time to have passed
    [InlineData(0f, 0.001f, true)]
    public void Fires_only_when_accumulated_time_is_strictly_greater_than_the_period(float period, float dt, bool fires)
    {
        int fired = 0;
        _ = new Timer(period, 0) { timerHandler = _ => fired++ };
        _mgr.Update(dt);
        Assert.Equal(fires ? 1 : 0, fired);
    }

    [Fact]
    public void Paused_timer_keeps_its_time_and_resumes()
    {
        int fired = 0;
        var t = new Timer(1f, 0) { timerHandler = _ => fired++ };
        _mgr.Update(0.75f);
        t.isPause = true;
        _mgr.Update(5f);
        // The timer itself checks the pause flag, so it holds even when the manager is bypassed.
        t.Update(5f); // a direct call is ignored too
        Assert.Equal(0, fired);
        Assert.Equal(0.75f, t._time, 4);

        t.isPause = false;
        // 0.75 + 0.5 = 1.25 passes the period and leaves 0.25; none of the paused 5 seconds is
        // counted.
        _mgr.Update(0.5f);
        Assert.Equal(1, fired);
        Assert.Equal(0.25f, t._time, 4);
    }

    [Fact]
    public void Unregistering_from_its_own_handler_removes_on_the_next_update()
    {
        int fired = 0;
        // Declared before construction so that the handler can refer to it; it is assigned by the
        // time the first update runs.
        Timer? t = null;
        t = new Timer(0f, 0) { timerHandler = _ => { fired++; _mgr.UnRegister(t); } };
        _mgr.Update(0.1f);
        Assert.Equal(1, fired);
        Assert.Equal(1, _mgr.Count);
        _mgr.Update(0.1f);
        // The tick is removed before its handler gets another turn, so the count stays at 1.
        Assert.Equal(1, fired);
        Assert.Equal(0, _mgr.Count);
    }

    [Fact]
    public void Walk_runs_newest_first_and_ticks_added_meanwhile_wait_a_frame()
    {
        var calls = new List<string>();
        var a = new Probe(calls, "a");
        _ = new Probe(calls, "b");
        Probe? late = null;
        // Creates the extra probe only once, in the middle of a walk. It joins as the newest
        // entry, which this walk has already passed, so it first runs in the next frame, ahead of
        // the others.
        a.OnUpdate = () => late ??= new Probe(calls, "late");

        _mgr.Update(0.1f);
        Assert.Equal(new[] { "b", "a" }, calls);

        calls.Clear();
        _mgr.Update(0.1f);
        Assert.Equal(new[] { "late", "b", "a" }, calls);
    }

    [Fact]
    public void Register_ignores_null_and_a_second_registration_runs_twice()
    {
        var calls = new List<string>();
        var p = new Probe(calls, "p");
        _mgr.Register(null);
        _mgr.UnRegister(null);
        // Construction already registered the probe. Duplicates are not filtered, so this second
        // entry makes it run twice per update.
        p.Register();
        _mgr.Update(0.1f);
        Assert.Equal(new[] { "p", "p" }, calls);
    }

    [Fact]
    public void A_throwing_tick_is_reported_and_the_others_still_run()
    {
        var calls = new List<string>();
        _ = new Probe(calls, "older");
        // Being newer, this probe runs before "older", so the later entry in the list proves that
        // the walk went on after the exception.
        var bad = new Probe(calls, "bad") { OnUpdate = () => throw new InvalidOperationException("boom") };
        _mgr.Update(0.1f);
        Assert.Equal(new[] { "bad", "older" }, calls);
        Assert.Contains(_log.Of(LogKind.Exception), m => m.Contains("boom"));
    }

    [Fact]
    public void ResetTime_restarts_the_period()
    {
        int fired = 0;
        var t = new Timer(1f, 0) { timerHandler = _ => fired++ };
        _mgr.Update(0.9f);
        t.resetTime();
        // Without the reset the total would be 1.8 and the timer would fire; with it only 0.9 has
        // accumulated.
        _mgr.Update(0.9f);
        Assert.Equal(0, fired);
    }
}
