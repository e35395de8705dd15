/*
 * Checks how AssetLoadMgr counts the users of a path (cite) and when that count lets a bundle
 * close and its object unload. Most tests write small bundles into the cache folder through
 * LoaderEnv, call the manager, and pump frames with StepUntil when the answer comes by callback.
 * The constructor turns useUpdate on so that loads read those cache bundles, and the template test
 * turns it off to reach the built-in resources. The manager and its switches are shared by the
 * whole process, so Dispose has to reset them before another test runs.
 */
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Loader;

/// <summary>User counts, merged asynchronous loads, releases, dependencies, sweeps and the scene pair.</summary>
public sealed class AssetLoadMgrCountTests : IDisposable
{
    private readonly LoaderEnv _env = new();

    /// <summary>
    /// The field initializer has already built LoaderEnv, which saved the old switch value, so
    /// Dispose can undo this assignment.
    /// </summary>
    public AssetLoadMgrCountTests() => AssetLoadMgr.useUpdate = true;

    public void Dispose() => _env.Dispose();

    private AssetLoadMgr Mgr => _env.Mgr;

    [Fact]
    public void Requests_for_a_path_in_flight_share_one_load_and_every_caller_hears_once_in_order()
    {
        _env.CacheBundle("roles/hero", "cache");
        var calls = new List<string>();
        var frames = new List<int>();
        var progress = new List<float>();
        Mgr.GetAssetAsync<TextAsset>("roles/hero", a => { calls.Add("first:" + a?.Text); frames.Add(Clock.FrameCount); }, progress.Add);
        // This caller throws between two good ones: its exception must end up in the script error
        // log without keeping the third caller from its answer.
        Mgr.GetAssetAsync<TextAsset>("roles/hero", _ => throw new InvalidOperationException("a caller's own fault"));
        // The path differs only in case, so it must join the same load. Its progress callback
        // writes into calls, so the exact list compared below also proves that a joining request
        // gets no progress reports.
        Mgr.GetAssetAsync<TextAsset>("ROLES/hero", a => { calls.Add("third:" + a?.Text); frames.Add(Clock.FrameCount); },
            _ => calls.Add("second progress"));
        Assert.Equal(1, Mgr.loadingCount);
        Assert.Empty(calls);

        _env.StepUntil(() => calls.Count > 0);
        // Two recorded frames with equal numbers mean both callers were answered within one frame,
        // not one per step.
        Assert.Equal(2, frames.Count);
        Assert.Equal(frames[0], frames[1]);
        Assert.Equal(new[] { "first:cache", "third:cache" }, calls);
        Assert.Contains("a caller's own fault", _env.ScriptErrors);
        // The count follows requests, not successful callbacks: the caller that threw is still one
        // of the three.
        Assert.Equal(3, Mgr.FindInfo("roles/hero")!.cite);
        Assert.Equal(0, Mgr.loadingCount);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, progress[^1]);
        // A list equal to its own sorted copy never goes backwards, though repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);

        // Loaded now: the next caller hears at once, and counts one more.
        string? late = null;
        Mgr.GetAssetAsync<TextAsset>("roles/hero", a => late = a?.Text);
        // No frame is stepped between the request and this check, so the callback must have run
        // inside GetAssetAsync.
        Assert.Equal("cache", late);
        Assert.Equal(4, Mgr.FindInfo("roles/hero")!.cite);
    }

    [Fact]
    public void A_synchronous_load_during_an_asynchronous_one_leaves_one_bundle_and_one_count_per_caller()
    {
        _env.CacheBundle("roles/hero", "cache");
        TextAsset? fromAsync = null;
        Mgr.GetAssetAsync<TextAsset>("roles/hero", a => fromAsync = a);
        // The asynchronous request is still in flight here, as no frame has been stepped. The
        // synchronous get must answer at once, and the pending request must later hand out the
        // same object.
        var fromSync = Mgr.GetAsset<TextAsset>("roles/hero");
        _env.StepUntil(() => fromAsync != null);

        Assert.Same(fromSync, fromAsync);
        // The entry is held in a local because FindInfo gives null after the last release, while
        // its assetBundle still has to be checked.
        var info = Mgr.FindInfo("roles/hero")!;
        Assert.Equal(2, info.cite);
        // One caller each makes the count 2, so two releases of 1 take it through 1 to 0, and only
        // then is the object unloaded.
        Mgr.UnLoadAsset("roles/hero", true, 1);
        Mgr.UnLoadAsset("roles/hero", true, 1);
        Assert.Null(Mgr.FindInfo("roles/hero"));
        Assert.True(info.assetBundle == null);
        Assert.True(fromSync!.IsUnloaded);
    }

    [Fact]
    public void A_pack_already_loaded_gives_none_and_counts_the_caller()
    {
        _env.CacheBundle("lua/lua", "scripts");
        Assert.NotNull(Mgr.GetAsset<TextAsset>("lua/lua"));
        // Null here does not mean failure: the pack's object is handed out once, and later callers
        // get nothing but are still counted. This path is treated as a pack without isPack being
        // passed.
        Assert.Null(Mgr.GetAsset<TextAsset>("lua/lua"));
        Assert.Equal(2, Mgr.FindInfo("lua/lua")!.cite);

        // A path asked for as a pack behaves the same whatever its type.
        _env.CacheBundle("roles/pack", "pack");
        Assert.NotNull(Mgr.GetAsset<TextAsset>("roles/pack", isPack: true));
        Assert.Null(Mgr.GetAsset<TextAsset>("roles/pack", isPack: true));
        Assert.Equal(2, Mgr.FindInfo("roles/pack")!.cite);

        int calls = 0;
        // The asynchronous form follows the same rule: one immediate callback with null, and the
        // count goes from 2 to 3.
        Mgr.GetAssetAsync<TextAsset>("lua/lua", a => { calls++; Assert.Null(a); });
        Assert.Equal(1, calls);
        Assert.Equal(3, Mgr.FindInfo("lua/lua")!.cite);
    }

    /// <summary>Gets, then full releases of the given sizes: the count at the end and whether the path went.</summary>
    [Theory]
    [InlineData("roles/hero", 2, new[] { 1, 1 }, 0, true)]
    [InlineData("roles/hero", 3, new[] { 2, 1 }, 0, true)]
    [InlineData("roles/hero", 1, new[] { 2 }, -1, false)]
    [InlineData("roles/hero", 2, new[] { 1 }, 1, false)]
    [InlineData("roles/hero", 1, new[] { 0 }, 1, false)]
    [InlineData("shader/basic", 1, new[] { 1 }, 0, false)]
    [InlineData("comatlas/common", 1, new[] { 1 }, 0, false)]
    [InlineData("comtextures/bg", 1, new[] { 1 }, 0, false)]
    [InlineData("roles/male_00", 1, new[] { 1 }, 0, false)]
    [InlineData("roles/male_01", 1, new[] { 1 }, 0, false)]
    public void A_path_is_released_only_when_its_count_reaches_exactly_zero_and_its_type_allows(string path, int gets, int[] releases,
        int expectedCount, bool released)
    {
        _env.CacheBundle(path, "cache");
        TextAsset? obj = null;
        // The fallback keeps the object from an earlier get should a later one return null, so its
        // unloading can be checked below.
        for (int i = 0; i < gets; i++) obj = Mgr.GetAsset<TextAsset>(path) ?? obj;
        // Fetched before the releases, because a released path can no longer be looked up.
        var bundle = Mgr.GetAssetsAB(path)!;
        // The count may pass zero without a release: one get and a release of 2 gives 1 - 2 = -1,
        // and the entry stays. A release of 0 leaves it at 1. The shader, common and resident role
        // rows reach 0 and stay because of their type.
        foreach (var n in releases) Mgr.UnLoadAsset(path, true, n);

        var info = Mgr.FindInfo(path);
        Assert.Equal(released, info == null);
        Assert.Equal(released, bundle.IsClosed);
        Assert.Equal(released, obj!.IsUnloaded);
        if (!released) Assert.Equal(expectedCount, info!.cite);

        // A released path is gone for good: releasing it again does nothing, loading it again starts over.
        if (!released) return;
        Mgr.UnLoadAsset(path, true, 1);
        Assert.Null(Mgr.FindInfo(path));
        Assert.Equal("cache", Mgr.GetAsset<TextAsset>(path)!.Text);
        Assert.Equal(1, Mgr.FindInfo(path)!.cite);
        Assert.NotSame(bundle, Mgr.GetAssetsAB(path));
    }

    [Theory]
    [InlineData("roles/hero", true)]
    [InlineData("gui/login", true)]
    [InlineData("comtextures/bg", false)]
    [InlineData("roles/female_00", false)]
    public void Releasing_only_the_handle_closes_the_bundle_and_keeps_the_object_and_count(string path, bool allowed)
    {
        _env.CacheBundle(path, "cache");
        var obj = Mgr.GetAsset<TextAsset>(path)!;
        var bundle = Mgr.GetAssetsAB(path)!;
        // The false argument asks for the bundle handle alone to be closed, and the amount 0
        // leaves the count untouched.
        Mgr.UnLoadAsset(path, false, 0);

        Assert.Equal(allowed, bundle.IsClosed);
        Assert.Equal(allowed, Mgr.GetAssetsAB(path) == null);
        Assert.False(obj.IsUnloaded);
        Assert.Equal("cache", obj.Text);
        Assert.Equal(1, Mgr.FindInfo(path)!.cite);
        // The entry still holds the object, so a get after the handle has closed returns the same
        // instance and raises the count from 1 to 2.
        Assert.Same(obj, Mgr.GetAsset<TextAsset>(path));
        Assert.Equal(2, Mgr.FindInfo(path)!.cite);
    }

    [Fact]
    public void A_template_is_forgotten_not_unloaded_when_its_built_in_entry_goes()
    {
        AssetLoadMgr.useUpdate = false;
        // Objects from the built-in resources get an entry only with this flag on. Without it
        // FindInfo would be null from the start and the check after the release would prove
        // nothing.
        AssetLoadMgr.debugFlg = true;
        _env.BuiltinTemplate("roles/hero", "hero");
        var template = Mgr.GetAsset<Template>("roles/hero")!;
        Mgr.UnLoadAsset("roles/hero", true, 1);
        Assert.Null(Mgr.FindInfo("roles/hero"));
        Assert.False(template.IsUnloaded);
    }

    [Fact]
    public void Clear_drops_loads_in_flight_releases_what_may_go_and_keeps_the_rest_at_zero()
    {
        _env.CacheBundle("roles/hero", "hero");
        _env.CacheBundle("shader/basic", "shader");
        _env.CacheBundle("roles/male_01", "resident");
        _env.CacheBundle("effect/fire", "fire");
        var hero = Mgr.GetAsset<TextAsset>("roles/hero")!;
        Mgr.GetAsset<TextAsset>("shader/basic");
        // A second get takes the count to 2, so the zero expected after Clear shows a reset rather
        // than a single decrement.
        Mgr.GetAsset<TextAsset>("shader/basic");
        Mgr.GetAsset<TextAsset>("roles/male_01");
        bool called = false;
        Mgr.GetAssetAsync<TextAsset>("effect/fire", _ => called = true);

        Mgr.Clear();
        // StepUntil can't wait for something that must not happen, so a fixed 20 frames give the
        // dropped load time to finish and wrongly call back.
        for (int i = 0; i < 20; i++) { _env.Host.Step(); Mgr.Step(); Thread.Sleep(1); }

        Assert.False(called);
        Assert.Equal(0, Mgr.loadingCount);
        Assert.Null(Mgr.FindInfo("roles/hero"));
        Assert.True(hero.IsUnloaded);
        Assert.Null(Mgr.FindInfo("effect/fire"));
        Assert.Equal(0, Mgr.FindInfo("shader/basic")!.cite);
        Assert.Equal(0, Mgr.FindInfo("roles/male_01")!.cite);
        Assert.False(Mgr.GetAssetsAB("shader/basic")!.IsClosed);
    }

    [Fact]
    public void A_bundle_holds_its_dependencies_until_it_is_released()
    {
        _env.CacheBundle("effect/glow", "glow");
        _env.CacheBundle("roles/hero", "hero", false, "effect/glow");
        _env.CacheBundle("roles/guard", "guard", false, "effect/glow");

        // The dependency's count is one per bundle that depends on it: hero makes it 1, and guard,
        // loaded asynchronously, makes it 2.
        Mgr.GetAsset<TextAsset>("roles/hero");
        Assert.Equal(1, Mgr.FindInfo("effect/glow")!.cite);
        TextAsset? guard = null;
        Mgr.GetAssetAsync<TextAsset>("roles/guard", a => guard = a);
        _env.StepUntil(() => guard != null);
        Assert.Equal(2, Mgr.FindInfo("effect/glow")!.cite);

        // A second user of the same bundle takes no second hold on its dependencies.
        Mgr.GetAsset<TextAsset>("roles/hero");
        Assert.Equal(2, Mgr.FindInfo("effect/glow")!.cite);

        // Hero had two users, so releasing 2 brings it to 0 and gives back its single hold, taking
        // glow from 2 to 1. Guard's release then takes glow to 0, and it goes without ever being
        // released directly.
        Mgr.UnLoadAsset("roles/hero", true, 2);
        Assert.Equal(1, Mgr.FindInfo("effect/glow")!.cite);
        Mgr.UnLoadAsset("roles/guard", true, 1);
        Assert.Null(Mgr.FindInfo("effect/glow"));
    }

    [Fact]
    public void A_deferred_sweep_runs_two_steps_later_but_not_within_two_seconds_of_a_forced_one()
    {
        float now = 100f;
        // The clock is replaced so the two-second rule can be tested without waiting; LoaderEnv
        // puts the old one back.
        AssetLoadMgr.s_realtime = () => now;
        Mgr.GC(false);
        // The forced sweep runs inside the call. The deferred one queued just before it comes due
        // with the clock still at 100, so it is skipped.
        Mgr.GC(true);
        Assert.Equal(1, Mgr.sweepCount);
        Mgr.Step();
        Mgr.Step();
        Assert.Equal(1, Mgr.sweepCount);

        // Three seconds after the forced sweep the limit no longer applies. The deferred request
        // runs on the second step and is used up, so the third step adds nothing.
        now = 103f;
        Mgr.GC(false);
        Mgr.Step();
        Assert.Equal(1, Mgr.sweepCount);
        Mgr.Step();
        Assert.Equal(2, Mgr.sweepCount);
        Mgr.Step();
        Assert.Equal(2, Mgr.sweepCount);
    }

    [Fact]
    public void A_scene_loads_its_group_bundle_first_and_both_go_with_the_scene()
    {
        _env.CacheBundle("scenes/city_com/city_com", "", scenes: true);
        _env.CacheBundle("scenes/city_01", "", scenes: true);
        var progress = new List<float>();
        int completed = 0;
        // Starts as a non-null marker so that the null check below proves the callback passed
        // null.
        object? result = "unset";
        Mgr.LoadUpdateScene("City_01", progress.Add, o => { completed++; result = o; });
        _env.StepUntil(() => completed > 0);

        Assert.Equal(1, completed);
        Assert.Null(result);
        // FindIndex gives -1 when no report exceeds 0.5, in which case the whole list is checked.
        int half = progress.FindIndex(p => p > 0.5f);
        Assert.All(progress.Take(half < 0 ? progress.Count : half), p => Assert.InRange(p, 0f, 0.5f));
        Assert.Equal(1f, progress[^1]);
        var com = Mgr.GetAssetsAB("scenes/city_com/city_com")!;
        var scene = Mgr.GetAssetsAB("scenes/city_01")!;
        Assert.Equal(1, Mgr.FindInfo("scenes/city_01")!.cite);

        // Loading the same scene again takes no second copy, and one release per load lets it go.
        completed = 0;
        Mgr.LoadUpdateScene("City_01", null, _ => completed++);
        _env.StepUntil(() => completed > 0);
        Assert.Same(scene, Mgr.GetAssetsAB("scenes/city_01"));
        Assert.Equal(2, Mgr.FindInfo("scenes/city_01")!.cite);
        // The count goes from 2 to 1 here and back to 2 with the next load. completed is not
        // reset, so that load is awaited as the second completion.
        Mgr.DestroyLastScene();
        Mgr.LoadUpdateScene("City_01", null, _ => completed++);
        _env.StepUntil(() => completed > 1);

        // Cleaning closes both bundles but leaves the count at 2; only DestroyLastScene lowers it.
        Mgr.CleanSceneBundle();
        Assert.True(scene.IsClosed && com.IsClosed);
        Assert.Equal(2, Mgr.FindInfo("scenes/city_01")!.cite);
        Mgr.DestroyLastScene();
        Assert.Equal(1, Mgr.FindInfo("scenes/city_01")!.cite);

        var warnings = new List<string>();
        void OnLog(string m, string s, LogKind k) { if (k == LogKind.Warning) warnings.Add(m); }
        // The log event is static, so the handler is attached for this one call and removed even
        // if it throws.
        EngineLog.MessageLogged += OnLog;
        try { Mgr.DestroyLastScene(); }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.Contains(warnings, w => w.Contains("清理场景失败，DestroyLastScene", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_report_has_one_line_per_entry()
    {
        _env.CacheBundle("roles/hero", "hero");
        Mgr.GetAsset<TextAsset>("roles/hero");
        var text = Mgr.GetCacheInfo();
        // Only the start and end are compared, leaving the rest of the bundle's description free
        // to change.
        Assert.StartsWith("roles/hero:[AssetInfo:ab=Bundle 'roles/hero'", text);
        Assert.EndsWith(",type=role,cite=1]\n", text);
    }
}
