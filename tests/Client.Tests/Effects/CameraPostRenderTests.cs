/*
 * Checks the static list of post-render records that cameras draw from, with probe effects that
 * only write down their names. The helpers build a camera or register an effect; a test then calls
 * Render or destroys an object at once, and compares Probe.Drawn with CameraPostRender.handlers.
 * No frame is stepped, so what changes comes from those direct calls alone.
 */
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Effects;

/// <summary>The post-render registry: draw order by priority and age, lazy pruning, emptied with its last camera component.</summary>
public sealed class CameraPostRenderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Shutdown();

    private sealed class Probe : PostRenderEffectBase
    {
        /// <summary>
        /// Static, so names outlive the test that drew them; a test that reads the list has to
        /// clear it first.
        /// </summary>
        public static readonly List<string> Drawn = new();

        public override void DoPostRender() => Drawn.Add(Name);
    }

    private static Camera NewCamera(string name) => new SceneObject(name).Add<Camera>();

    private static Probe Effect(string name, Camera cam, PostRenderPriority priority)
    {
        var p = new SceneObject(name).Add<Probe>();
        p.AddPostRenderEffect(cam, priority);
        return p;
    }

    [Fact]
    public void Effects_draw_lowest_priority_first_and_older_equals_before_newer_ones_only_for_their_camera()
    {
        Probe.Drawn.Clear();
        var cam = NewCamera("Main");
        var other = NewCamera("Other");
        Effect("older 5", cam, PostRenderPriority.ScreenColorEffect0);
        Effect("3", cam, PostRenderPriority.GuideMaskEffect);
        Effect("newer 5", cam, PostRenderPriority.ScreenColorEffect0);
        Effect("other camera", other, PostRenderPriority.GrabPass);

        cam.Render();

        Assert.Equal(new[] { "3", "older 5", "newer 5" }, Probe.Drawn);
        // The list holds the records of both cameras, highest priority first, which is the reverse
        // of the draw order: 5, 5, 3 belong to Main and 0 to Other.
        Assert.Equal(new[] { 5, 5, 3, 0 }, CameraPostRender.handlers.Select(h => (int)h.postRenderPriority));
    }

    [Fact]
    public void A_disabled_effect_stays_registered_but_does_not_draw_and_unregistering_removes_only_its_record()
    {
        Probe.Drawn.Clear();
        var cam = NewCamera("Main");
        var a = Effect("a", cam, PostRenderPriority.ScreenFlip);
        var b = Effect("b", cam, PostRenderPriority.ScreenFlip);
        a.Enabled = false;
        cam.Render();
        Assert.Equal(new[] { "b" }, Probe.Drawn);

        b.DelPostRenderEffect();
        // Only the disabled effect's record is left: disabling skips the drawing, while
        // DelPostRenderEffect takes out the record.
        Assert.Same(a, Assert.Single(CameraPostRender.handlers).postRenderEffect);
    }

    [Fact]
    public void An_effect_destroyed_without_unregistering_leaves_no_record_after_the_next_render()
    {
        Probe.Drawn.Clear();
        var cam = NewCamera("Main");
        var gone = Effect("gone", cam, PostRenderPriority.CloseUpEffect);
        Effect("kept", cam, PostRenderPriority.GrabPass);
        // Destroying the owner skips DelPostRenderEffect, so it falls to the next Render to drop
        // the dead record.
        World.DestroyNow(gone.Owner);

        cam.Render();

        Assert.Equal(new[] { "kept" }, Probe.Drawn);
        Assert.Equal("kept", Assert.Single(CameraPostRender.handlers).postRenderEffect!.Name);
    }

    [Fact]
    public void The_last_camera_component_destroyed_empties_the_list_and_gives_back_the_hook()
    {
        var a = NewCamera("A");
        var b = NewCamera("B");
        Effect("on a", a, PostRenderPriority.GrabPass);
        Effect("on b", b, PostRenderPriority.GrabPass);
        Assert.NotNull(a.AfterRender);

        World.DestroyNow(a.Owner.Get<CameraPostRender>());
        Assert.Null(a.AfterRender);
        // Losing one of two camera components clears that camera's hook but prunes nothing, so the
        // record made for A is still counted.
        Assert.Equal(2, CameraPostRender.handlers.Count);
        World.DestroyNow(b.Owner.Get<CameraPostRender>());

        Assert.Equal(0, CameraPostRender.instanceCount);
        Assert.Empty(CameraPostRender.handlers);
    }
}
