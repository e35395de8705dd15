/*
 * Exercises what `ResourceMgr` does over time: pooling recycled instances, emptying old pool keys,
 * delayed recycling, and queues that spread loads and instantiations over frames. Two clocks are
 * involved. Idle time of pool keys is read from `s_realtime`, which the tests move by hand through
 * `_now`, while delays and queues advance only when the environment steps a frame. The last test
 * fills all of these at once and checks what a restart removes and what it leaves.
 */
using System.Numerics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>The pool of recycled instances, delayed recycling and the per-frame queues.</summary>
public sealed class ResourceMgrPoolTests : IDisposable
{
    private readonly ResourceEnv _env = new();
    /// <summary>
    /// Seconds, as the pool sees them. Stepping frames does not move this value, so idle time
    /// passes only where a test adds to it.
    /// </summary>
    private float _now = 1000f;

    /// <summary>
    /// The lambda reads the field at each call, so a later change to `_now` is seen at once. `_env`
    /// is created before this body runs, so its reset can't undo the assignment.
    /// </summary>
    public ResourceMgrPoolTests() => ResourceMgr.s_realtime = () => _now;

    public void Dispose() => _env.Dispose();

    [Fact]
    public void A_pooled_instance_is_given_again_in_its_new_place_and_keeps_its_count_while_it_waits()
    {
        var parent = new SceneObject("Holder");
        var go = ResourceMgr.Get("prefabs", "crate")!;
        // Without further arguments the instance is pooled, not destroyed: it is switched off and
        // moved under the pool's root.
        ResourceMgr.Recycle(go);
        Assert.Same(ResourceMgr.PoolRoot, go.Parent);
        Assert.False(go.ActiveInHierarchy);
        // The waiting instance still needs its template, so its count stays. Taking it out again
        // below must not add one, or the template could never be released.
        Assert.Equal(1, _env.Cite("prefabs/crate"));

        var again = ResourceMgr.Get("prefabs", "crate", parent, new Vector3(4, 5, 6), Quaternion.Identity)!;
        Assert.Same(go, again);
        Assert.Same(parent, again.Parent);
        Assert.Equal(new Vector3(4, 5, 6), again.LocalPosition);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(1, _env.Cite("prefabs/crate"));

        // Back to the pool, then out as a root: it belongs to the map again, not to the kept pool.
        ResourceMgr.Recycle(again);
        var root = ResourceMgr.Get("prefabs", "crate")!;
        Assert.Same(go, root);
        Assert.Null(root.Parent);
        Assert.Same(Scenes.Active, root.Scene);

        // Recycling twice leaves one entry, so two later users never share it.
        ResourceMgr.Recycle(root);
        ResourceMgr.Recycle(root);
        Assert.Equal(1, ResourceMgr.PooledCount("prefabs/crate"));
    }

    [Fact]
    public void A_new_key_past_the_bound_empties_the_oldest_key_even_when_it_was_just_used()
    {
        // Room for two keys, so the third one recycled below forces the oldest out.
        ResourceMgr.maxNum = 2;
        var crate = ResourceMgr.Get("prefabs", "crate")!;
        ResourceMgr.Recycle(crate);
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "lamp"));
        _now += 5;
        // Takes the pooled crate out and puts it back. The order follows when a key was first
        // added, so this use five seconds later does not save it.
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "crate")); // crate's key used last, still first in order

        ResourceMgr.Recycle(ResourceMgr.Get("effect", "spark"));
        Assert.Equal(new[] { "prefabs/lamp", "effect/spark" }, ResourceMgr.PoolKeys);
        Assert.False(_env.Has("prefabs/crate")); // its pooled instance's count came back
        // The evicted instance is only marked for destruction; a frame has to pass before it
        // counts as destroyed.
        _env.Step();
        Assert.True(crate.IsDestroyed);
    }

    [Fact]
    public void The_idle_check_every_300_frames_empties_keys_idle_for_more_than_180_seconds()
    {
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "crate"));
        _now += 2f;
        ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "lamp"));
        _now += 179f; // crate idle 181 s, lamp 179 s
        // One frame short of the check. The crate is already past its limit, so its presence shows
        // that the frame count, not the idle time alone, starts the clean-up.
        _env.Steps(299);
        Assert.Equal(2, ResourceMgr.PoolKeys.Count); // no check yet
        _env.Step();
        Assert.Equal(new[] { "prefabs/lamp" }, ResourceMgr.PoolKeys);
        Assert.False(_env.Has("prefabs/crate"));
        Assert.Equal(1, _env.Cite("prefabs/lamp"));
    }

    [Fact]
    public void A_delayed_recycle_runs_once_after_its_first_delay_and_is_dropped_for_a_destroyed_object()
    {
        // Both instances come from one template, so the count starts at 2 and shows separately
        // what each of them gives back.
        var late = ResourceMgr.Get("prefabs", "crate")!;
        var gone = ResourceMgr.Get("prefabs", "crate")!;
        ResourceMgr.RecycleDelay(late, 0.1f, false);
        ResourceMgr.RecycleDelay(late, 10f, false); // the first delay stays
        ResourceMgr.RecycleDelay(gone, 0.1f, false);
        Quennbrook.Engine.World.Destroy(gone);
        // Three frames of 0.02 s make 0.06 s, still under the delay of 0.1 s. The next five bring
        // it to 0.16 s.
        _env.Steps(3, 0.02f);
        Assert.False(late.IsDestroyed);
        Assert.Equal(2, _env.Cite("prefabs/crate"));

        _env.Steps(5, 0.02f);
        Assert.True(late.IsDestroyed);
        // Zero means that the second request with 10 s never became an entry of its own, and that
        // the destroyed object's entry was dropped too.
        Assert.Equal(0, ResourceMgr.DelayedCount);
        // The destroyed one was skipped: it keeps its count like any instance destroyed without recycling.
        Assert.Equal(1, _env.Cite("prefabs/crate"));
    }

    [Fact]
    public void A_direct_recycle_cancels_the_delayed_one()
    {
        var go = ResourceMgr.Get("prefabs", "lamp")!;
        ResourceMgr.RecycleDelay(go, 0.05f);
        // Puts the lamp into the pool at once, so the next get hands the same object to a new user
        // while the old delay would still be running.
        ResourceMgr.Recycle(go);
        var user = ResourceMgr.Get("prefabs", "lamp")!;
        Assert.Same(go, user);
        // Runs for 0.2 s, well past the 0.05 s delay, so a schedule that had survived would have
        // fired by now.
        _env.Steps(10, 0.02f);
        Assert.Null(user.Parent); // still with its new user, not taken back into the pool
        Assert.Equal(0, ResourceMgr.DelayedCount);
    }

    [Fact]
    public void Hundred_queued_loads_start_one_per_frame_and_every_caller_hears_back_once()
    {
        // Read together with `dirs` by index, so "spark" belongs to "effect". A hundred requests
        // over four entries make 25 for each.
        string[] names = { "crate", "lamp", "spark", "npc_01" };
        string[] dirs = { "prefabs", "prefabs", "effect", "roles" };
        var calls = new int[100];
        var results = new SceneObject?[100];
        int callsThisFrame = 0;
        for (int i = 0; i < 100; i++)
        {
            // A `for` loop has one shared variable, so the callbacks need their own copy; with `i`
            // they would all write to index 100 and fail.
            int k = i;
            ResourceMgr.GetAsync(dirs[i % 4], names[i % 4], go => { calls[k]++; results[k] = go; callsThisFrame++; });
        }
        Assert.Equal(100, ResourceMgr.QueuedLoadCount);

        int frames = 0;
        while (calls.Any(c => c == 0) && frames < 2000)
        {
            int queuedBefore = ResourceMgr.QueuedLoadCount;
            callsThisFrame = 0;
            _env.Step();
            frames++;
            // The queue may shrink by one or stand still while the loader is at its limit, but it
            // never gives up two requests in a frame.
            Assert.InRange(queuedBefore - ResourceMgr.QueuedLoadCount, 0, 1);
            Assert.InRange(_env.Loader.loadingCount, 0, ResourceMgr.loadingMax);
            Assert.InRange(callsThisFrame, 0, 1); // one instantiation per frame
            if (_env.Loader.loadingCount > 0) Thread.Sleep(1);
        }
        Assert.All(calls, c => Assert.Equal(1, c));
        // Follows from one callback per frame: a hundred answers can't arrive in fewer than a
        // hundred frames.
        Assert.True(frames >= 100);
        Assert.All(results, r => Assert.NotNull(r));
        // Requests for the same path share a template but each must receive an instance of its
        // own, which is also why the crate's count is 25 and not 1.
        Assert.Equal(100, results.Distinct().Count());
        Assert.Equal(25, _env.Cite("prefabs/crate"));
        // Extra frames after the last answer, to catch a callback that would be run a second time.
        _env.Steps(30);
        Assert.All(calls, c => Assert.Equal(1, c));
    }

    [Fact]
    public void A_failed_asynchronous_load_answers_none_once_and_queues_nothing()
    {
        int calls = 0;
        // Starts as a real object, so a null afterwards proves that the callback was given null
        // and not merely that the variable was never set.
        SceneObject? got = new SceneObject("sentinel");
        ResourceMgr.GetAsync("prefabs", "missing", go => { calls++; got = go; });
        _env.StepUntil(() => calls > 0, what: "the failed load");
        Assert.Null(got);
        // A failed load answers directly and must not leave an instantiation waiting for a
        // template that never came.
        Assert.Equal(0, ResourceMgr.QueuedInstanceCount);
        _env.Steps(20);
        Assert.Equal(1, calls);
        Assert.False(_env.Has("prefabs/missing"));
    }

    [Fact]
    public void Clear_at_a_restart_leaves_the_kept_entries_at_zero_and_the_schedules_and_nothing_else()
    {
        // One of the two entries expected to survive. Its count is never recycled here, so the
        // zero found later is the work of the clear.
        ResourceMgr.GetTexture("comtextures", "frame");
        var hero = ResourceMgr.Get("roles", "male_00")!;
        var plain = ResourceMgr.Get("prefabs", "crate")!;
        var pooled = ResourceMgr.Get("prefabs", "lamp")!;
        ResourceMgr.Recycle(pooled);
        ResourceMgr.RecycleDelay(plain, 5f);
        // One instantiation queued, one template load still waiting in the queue.
        bool waitingDone = false;
        int lateCalls = 0;
        // Two requests share one load outside the queue; both instantiations queue in one frame and one runs.
        ResourceMgr.useQueueLoad = false;
        ResourceMgr.GetAsync("effect", "spark", _ => lateCalls++);
        ResourceMgr.GetAsync("effect", "spark", _ => lateCalls++);
        // Stops on the frame of the first answer, while the second request for the same effect is
        // still waiting to be instantiated.
        _env.StepUntil(() => lateCalls > 0, what: "the first instantiation");
        Assert.Equal(1, ResourceMgr.QueuedInstanceCount);
        // Reset so that from here on it counts only callbacks that wrongly run after the clear.
        lateCalls = 0;
        ResourceMgr.useQueueLoad = true;
        ResourceMgr.GetAsync("roles", "npc_01", _ => lateCalls++);
        // No frame has been stepped since the request, so the load is still in the queue when the
        // clear comes.
        Assert.Equal(1, ResourceMgr.QueuedLoadCount);
        ResourceMgr.s_luaByteTable = new Dictionary<string, byte[]> { ["main.lua"] = new byte[] { 1 } };
        VersionMgr.instance.onComplete = () => waitingDone = true;

        ResourceMgr.Clear();

        // The crate, the lamp and the spark lose their entries despite the counts they held, and
        // the queued role never gets one.
        Assert.Equal(new[] { "comtextures/frame", "roles/male_00" }, _env.Paths().OrderBy(p => p, StringComparer.Ordinal));
        Assert.Equal(0, _env.Cite("comtextures/frame"));
        Assert.Equal(0, _env.Cite("roles/male_00"));
        Assert.Empty(ResourceMgr.PoolKeys);
        Assert.Null(ResourceMgr.PoolRoot);
        Assert.Equal(0, ResourceMgr.QueuedLoadCount);
        Assert.Equal(0, ResourceMgr.QueuedInstanceCount);
        Assert.Equal(0, ResourceMgr.TrackedCount);
        // The delay set on the crate survives, although the crate itself is no longer tracked.
        Assert.Equal(1, ResourceMgr.DelayedCount);
        Assert.Null(ResourceMgr.s_luaByteTable);
        Assert.Null(VersionMgr.instance.onComplete);
        // The clear announces its start through the error log, so `Errors` is not empty here even
        // when all goes well.
        Assert.Contains("ResourceMgr.Clear 清理数据开始", _env.Errors);

        _env.Steps(60);
        Assert.Equal(0, lateCalls);
        Assert.False(waitingDone);
        Assert.True(pooled.IsDestroyed);
        // The hero's count was reset, but the living object is left alone; only pooled instances
        // are destroyed with the pool.
        Assert.False(hero.IsDestroyed);
        // Together with the 60 frames above this makes 390 frames, or 6.5 s, which is past the 5 s
        // delay.
        _env.Steps(330); // the schedule runs out on an untracked object, which is destroyed without touching counts
        Assert.True(plain.IsDestroyed);
        Assert.Equal(0, ResourceMgr.DelayedCount);
        Assert.Equal(2, _env.Census().Entries);
    }
}
