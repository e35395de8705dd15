/*
 * Checks the order in which the engine tells components about creation, frames, activation,
 * pausing and destruction, and what scene loads and reparenting do to objects. Most tests build a
 * small tree, attach Recorder components, step the headless host and compare the journal with an
 * exact list of entries. The journal is static and outlives a test, so the constructor empties it,
 * and Take empties it again between the phases of a test. A frame advances only when a test calls
 * Step, so entries found before that come straight from the call just made.
 */
using System.Collections;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Core;

/// <summary>Records every notification it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Static, so that recorders on different objects write into one list and their relative order
    /// can be compared.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Add returns only after an active object's component has been created and enabled, so a label
    /// set on its result misses those two entries, which read "r.". On an inactive object the label
    /// is set in time for all of them.
    /// </summary>
    public string Label = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected internal override void OnFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected internal override void OnQuit() => Note("quit");
}

/// <summary>A component with every notification, that records nothing.</summary>
public class Quiet : Component
{
    /// <summary>
    /// Counts instead of writing to the journal, because building journal strings would allocate
    /// and spoil the garbage measurement.
    /// </summary>
    public int Enables;
    protected internal override void OnEnabled() => Enables++;
    protected internal override void OnDisabled() { }
    protected internal override void OnFrame() { }
}

public class LifecycleTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so anything journalled while it starts
    /// is dropped too.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Hands over the entries since the last call and empties the journal, so each assertion sees
    /// only its own phase. It returns a copy because the static list is cleared and used again.
    /// </summary>
    private static List<string> Take()
    {
        var copy = Recorder.Journal.ToList();
        Recorder.Journal.Clear();
        return copy;
    }

    [Fact]
    public void Component_on_active_object_is_created_and_enabled_at_once_and_started_before_its_first_frame()
    {
        var o = new SceneObject("a");
        o.Add<Recorder>();
        Assert.Equal(new[] { "r.created", "r.enabled" }, Take());

        _host.Step();
        Assert.Equal(new[] { "r.started", "r.frame", "r.after" }, Take());
        _host.Step();
        Assert.Equal(new[] { "r.frame", "r.after" }, Take());
    }

    [Fact]
    public void Component_on_inactive_object_waits_for_activation_and_hears_it_top_down()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        // Both labels are set while the parent is inactive, before either component has been
        // created, so even the "created" entries carry them.
        parent.Add<Recorder>().Label = "p";
        child.Add<Recorder>().Label = "c";
        _host.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.created", "p.enabled", "c.created", "c.enabled" }, Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "p.disabled", "c.disabled" }, Take());
        _host.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "p.enabled", "c.enabled" }, Take());
        // The frame runs in phases across the tree: both starts, then both frame calls, then both
        // after-frame calls, with the parent first in each.
        _host.Step();
        // Created once, started once, even after a second activation.
        Assert.Equal(new[] { "p.started", "c.started", "p.frame", "c.frame", "p.after", "c.after" }, Take());
    }

    [Fact]
    public void Disabled_component_is_created_but_not_started_until_enabled()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var r = o.Add<Recorder>();
        // Disabled before the first activation, so activating the object creates the component but
        // neither enables nor starts it.
        r.Enabled = false;
        o.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "r.created" }, Take());
        r.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "r.enabled", "r.started", "r.frame", "r.after" }, Take());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_destroy_now_at_once()
    {
        var a = new SceneObject("a");
        a.Add<Recorder>().Label = "a";
        var child = new SceneObject("child", a);
        child.Add<Recorder>().Label = "child";
        _host.Step();
        Take();

        // Destroy only marks the object. The next step still gives parent and child a full frame,
        // then tears them down children first, each disabled before it is destroyed.
        World.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.Empty(Take());
        _host.Step();
        var log = Take();
        Assert.Equal(new[] { "a.frame", "child.frame", "a.after", "child.after", "child.disabled", "child.destroyed", "a.disabled", "a.destroyed" }, log);
        Assert.True(a.IsDestroyed && child.IsDestroyed);
        Assert.DoesNotContain(a, Scenes.Active.Roots);

        var b = new SceneObject("b");
        b.Add<Recorder>().Label = "b";
        // Drops the entries from adding the component. No step has run since, so DestroyNow meets
        // a component that never started, yet it still hears disabled and destroyed.
        Take();
        World.DestroyNow(b);
        Assert.Equal(new[] { "b.disabled", "b.destroyed" }, Take());
        _host.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void Showing_hiding_and_moving_an_object_makes_no_garbage_once_its_components_have_started()
    {
        var o = new SceneObject("shown");
        var pool = new SceneObject("pool");
        var quiet = new SceneObject("quiet", o).Add<Quiet>();
        // The first step and one round of hiding and moving run before measuring, so that one-time
        // allocations such as starting the component are not counted.
        _host.Step();
        o.SetActive(false);
        o.SetActive(true);
        quiet.Owner.SetParent(pool, keepWorldTransform: false);
        quiet.Owner.SetParent(o, keepWorldTransform: false);
        _host.Step();
        // This counter covers the current thread only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            o.SetActive(false);
            o.SetActive(true);
            quiet.Enabled = false;
            quiet.Enabled = true;
            // Pooled objects go back and forth between a pool and their users.
            quiet.Owner.SetParent(pool, keepWorldTransform: false);
            quiet.Owner.SetParent(o, keepWorldTransform: false);
            _host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(quiet.IsActiveAndEnabled);
        // One enable on being added, one in the warm-up and two in each of 100 rounds: 1 + 1 + 200
        // = 202. Moving between two active parents must therefore not enable the component again.
        Assert.Equal(202, quiet.Enables);
    }

    [Fact]
    public void Component_never_created_is_not_told_it_is_destroyed()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        o.Add<Recorder>();
        // The object was inactive before the component was added and stays so, hence no created
        // entry and no destroyed one to match it.
        World.DestroyNow(o);
        Assert.Empty(Take());
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_only()
    {
        var on = new SceneObject("on");
        on.Add<Recorder>().Label = "on";
        var off = new SceneObject("off");
        off.Add<Recorder>().Label = "off";
        off.SetActive(false);
        // Drops the creation entries and the "off.disabled" caused by deactivation. Since "off"
        // was created while active, it still hears destroyed at shutdown, but neither quit nor a
        // second disabled.
        Take();

        World.NotifyPause(true);
        World.NotifyFocus(false);
        _host.Shutdown();
        Assert.Equal(new[] { "on.pause", "on.blur", "on.quit", "on.disabled", "on.destroyed", "off.destroyed" }, Take());
        Assert.True(App.IsQuitting);
    }

    [Fact]
    public void Exception_in_one_component_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        LogListener listen = (m, _, k) => { if (k == LogKind.Exception) errors.Add(m); };
        EngineLog.MessageLogged += listen;
        try
        {
            // The throwing component is made before the recorder, and the single step must yield
            // exactly one logged exception as well as the recorder's frame entry.
            new SceneObject("bad").Add<Throws>();
            new SceneObject("good").Add<Recorder>();
            Take();
            _host.Step();
            Assert.Contains("r.frame", Take());
            Assert.Single(errors);
            Assert.Contains("boom", errors[0]);
        }
        finally { EngineLog.MessageLogged -= listen; }
    }

    private sealed class Throws : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_mode_load()
    {
        Scenes.Register("Other", () => TreeDocument.Parse("""{"objects":[{"name":"fresh"}]}""", "Other"));
        var kept = new SceneObject("kept");
        World.KeepAcrossLoads(kept);
        var dropped = new SceneObject("dropped");
        Assert.True(Scenes.Load("Other"));
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        // Single also shows that the kept object is no longer a root of the active scene, although
        // it survived.
        Assert.Equal("fresh", Scenes.Active.Roots.Single().Name);
    }

    [Fact]
    public void An_object_moved_out_of_the_kept_scene_goes_with_the_next_single_load()
    {
        Scenes.Register("Next", () => TreeDocument.Parse("{\"objects\":[]}", "Next"));
        var keep = new SceneObject("keep");
        World.KeepAcrossLoads(keep);
        var child = new SceneObject("child", keep);
        // Moving to a scene detaches the child from its parent and makes it a root there, so it
        // loses the protection it had under the kept object.
        Scenes.MoveToScene(child, Scenes.Active);
        Assert.Null(child.Parent);
        Assert.Same(Scenes.Active, child.Scene);
        Assert.Contains(child, Scenes.Active.Roots);
        Assert.True(Scenes.Load("Next"));
        Assert.True(child.IsDestroyed);
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        var p = new SceneObject("p") { LocalPosition = new(10, 0, 0), LocalScale = new(2, 2, 2) };
        p.LocalEulerAngles = new(0, 90, 0);
        var c = new SceneObject("c", p) { LocalPosition = new(0, 0, 1) };
        // The local offset (0, 0, 1) is doubled by the parent's scale to (0, 0, 2), turned by the
        // 90 degree yaw to (2, 0, 0), then shifted by 10 to give (12, 0, 0).
        AssertNear(new(12, 0, 0), c.Position);
        // With no second argument SetParent keeps the world transform, so position and yaw stay as
        // they were and become the local values.
        c.SetParent(null);
        AssertNear(new(12, 0, 0), c.Position);
        Assert.Equal(90f, c.EulerAngles.Y, 2);
        c.SetParent(p, keepWorldTransform: true);
        AssertNear(new(0, 0, 1), c.LocalPosition);
    }

    private static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual)
    {
        // Compares by distance because the rotation goes through rounded arithmetic and exact
        // equality could fail.
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
