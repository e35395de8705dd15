/*
 * Checks coroutines and delayed calls against a clock that moves only when the host steps. Worker
 * supplies a routine that passes through each kind of wait, plus a tick counter for scheduled
 * calls. Tests step in tenths of a second and read the worker's step list and counter to see in
 * which frame something ran.
 */
using System.Collections;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Core;

public class RoutineTests
{
    private readonly HeadlessHost _host = new();

    private sealed class Worker : Component
    {
        public readonly List<string> Steps = new();
        public int Ticks;

        public IEnumerator Counting()
        {
            Steps.Add("begin");
            yield return null;
            Steps.Add("frame 1");
            yield return Wait.Seconds(0.5f);
            Steps.Add("after half a second");
            yield return Nested();
            Steps.Add("end");
        }

        private IEnumerator Nested()
        {
            Steps.Add("nested");
            // The condition reads Ticks, which the test sets by hand, so the test decides in which
            // frame the nested routine resumes.
            yield return Wait.Until(() => Ticks >= 3);
            Steps.Add("nested done");
        }

        public void Tick() => Ticks++;
    }

    [Fact]
    public void Routine_runs_to_first_yield_at_once_then_waits_frames_times_and_nested_routines()
    {
        var w = new SceneObject("w").Add<Worker>();
        var r = w.StartRoutine(w.Counting());
        Assert.Equal(new[] { "begin" }, w.Steps);
        _host.Step(0.1f);
        Assert.Equal("frame 1", w.Steps[^1]);
        // Four steps make 0.4 s, short of the 0.5 s wait. The fifth completes it, and the same
        // step runs on into the nested routine.
        for (int i = 0; i < 4; i++) _host.Step(0.1f);
        Assert.Equal("frame 1", w.Steps[^1]);
        _host.Step(0.1f);
        Assert.Equal("nested", w.Steps[^1]);
        w.Ticks = 3;
        // One step ends the nested routine and also resumes and finishes the outer one, with no
        // extra frame between them.
        _host.Step(0.1f);
        Assert.Equal(new[] { "begin", "frame 1", "after half a second", "nested", "nested done", "end" }, w.Steps);
        Assert.True(r.IsFinished);
    }

    public static TheoryData<string> Stoppers => new() { "deactivate", "destroy", "disable-parent" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void Routines_and_delayed_calls_stop_when_the_object_goes_inactive_or_is_destroyed(string how)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("w", parent);
        var w = obj.Add<Worker>();
        var r = w.StartRoutine(Forever(w));
        w.Schedule(w.Tick, 0.05f);
        // First due at 0.35 s, after the stop below has taken effect, so the only tick is the one
        // scheduled for 0.05 s.
        w.ScheduleRepeating(w.Tick, 0.35f, 0.1f);
        _host.Step(0.1f);
        Assert.Equal(1, w.Ticks);

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "destroy": World.Destroy(obj); break;
            case "disable-parent": parent.SetActive(false); break;
        }
        int stepsBefore = w.Steps.Count;
        for (int i = 0; i < 10; i++) _host.Step(0.1f);
        Assert.True(r.IsFinished);
        Assert.Equal(1, w.Ticks);
        // Destroy acts at the end of the next frame, so the routine may run once more;
        // deactivation stops it without that extra pass.
        Assert.InRange(w.Steps.Count, stepsBefore, stepsBefore + 1);
        Assert.False(w.IsScheduled());
    }

    private static IEnumerator Forever(Worker w)
    {
        while (true)
        {
            w.Steps.Add("tick");
            yield return null;
        }
    }

    [Fact]
    public void Repeating_call_fires_on_its_interval_and_can_be_cancelled()
    {
        var w = new SceneObject("w").Add<Worker>();
        w.ScheduleRepeating(w.Tick, 0.25f, 0.25f);
        // Calls are due at 0.25, 0.5, 0.75 and 1.0 s and fire in the steps reaching 0.3, 0.5, 0.8
        // and 1.0 s. Counting each interval from the late firing instead would give only three.
        for (int i = 0; i < 10; i++) _host.Step(0.1f); // one second
        Assert.Equal(4, w.Ticks);
        w.CancelScheduled(w.Tick);
        for (int i = 0; i < 10; i++) _host.Step(0.1f);
        Assert.Equal(4, w.Ticks);
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_stopped_without_stopping_the_frame()
    {
        var w = new SceneObject("w").Add<Worker>();
        var r = w.StartRoutine(Throwing());
        var other = w.StartRoutine(Forever(w));
        _host.Step();
        Assert.True(r.IsFinished);
        Assert.False(other.IsFinished);
        // One entry from starting the routine and one from the step, so the failure of the routine
        // started earlier did not cost this one its turn.
        Assert.Equal(2, w.Steps.Count);
    }

    private static IEnumerator Throwing()
    {
        // Yields first so that the exception comes during a frame and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }
}
