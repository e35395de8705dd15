/*
 * Checks which place AssetLoadMgr reads an asset from: a plain built-in resource, a bundle stored
 * there as bytes, or a bundle file in the cache folder. LoaderEnv writes different content to each
 * place, so SourceOf can tell from the returned object which one was read. The path's type,
 * useUpdate and the version index decide the source, so they are set before the load. Other tests
 * cover misses, which must give null and leave no entry, and the choice of a bundle's main object.
 */
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Loader;

/// <summary>Which of the three sources a load reads, by asset type and the update switch.</summary>
public sealed class AssetLoadMgrSourceTests : IDisposable
{
    private readonly LoaderEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>Every path has all three sources on disk; the answer names the one that was read.</summary>
    [Theory]
    // updates off: the built-in resources, whatever the type
    [InlineData("roles/hero", false, false, "builtin:hero", "builtin:hero")]
    [InlineData("font/font", false, false, "builtin:hero", "builtin:hero")]
    [InlineData("roles/hero", false, true, "builtin:hero", "builtin:hero")]
    // updates on: bundle files in the cache folder
    [InlineData("roles/hero", true, false, "cache", "cache")]
    [InlineData("roles/hero", true, true, "cache", "cache")]
    [InlineData("gui/login", true, true, "cache", "cache")]
    // built-in types: the byte-asset bundle synchronously, the built-in resource asynchronously, unless updated
    [InlineData("font/font", true, false, "memory", "builtin:hero")]
    [InlineData("main/splash", true, false, "memory", "builtin:hero")]
    [InlineData("font/font", true, true, "cache", "cache")]
    [InlineData("main/splash", true, true, "cache", "cache")]
    public void Each_load_reads_the_source_its_type_and_the_update_switch_call_for(string path, bool useUpdate, bool indexed,
        string expectedSync, string expectedAsync)
    {
        _env.BuiltinTemplate(path, "hero");
        _env.BuiltinBundleBytes(path, "memory");
        _env.CacheBundle(path, "cache");
        // Only the indexed rows list the path as updated. For font and main paths this moves both
        // kinds of load to the cache; for the other types the source stays the same.
        if (indexed) _env.SetIndex(path);
        AssetLoadMgr.useUpdate = useUpdate;

        Assert.Equal(expectedSync, LoaderEnv.SourceOf(_env.Mgr.GetAsset<Asset>(path)));

        // Forgets what the synchronous load left behind, so the asynchronous one must choose a
        // source itself. For font/font without an index entry, the object read from memory could
        // otherwise be returned where the built-in one is expected.
        _env.Mgr.ResetAll();
        BuiltinResources.ClearCache();
        Asset? got = null;
        bool called = false;
        _env.Mgr.GetAssetAsync<Asset>(path, a => { got = a; called = true; });
        _env.StepUntil(() => called);
        Assert.Equal(expectedAsync, LoaderEnv.SourceOf(got));
    }

    [Fact]
    public void With_updates_off_nothing_is_read_from_the_cache_folder()
    {
        _env.CacheBundle("roles/hero", "cache");
        // The file exists and the index lists it, so the null results below can only come from the
        // switch being off.
        _env.SetIndex("roles/hero");
        AssetLoadMgr.useUpdate = false;

        Assert.Null(_env.Mgr.GetAsset<Asset>("roles/hero"));
        // A separate flag is needed because null is the expected answer and can't show that the
        // callback ran.
        bool called = false;
        Asset? got = null;
        _env.Mgr.GetAssetAsync<Asset>("roles/hero", a => { got = a; called = true; });
        _env.StepUntil(() => called);
        Assert.Null(got);
        Assert.Null(_env.Mgr.FindInfo("roles/hero"));
        Assert.Contains(_env.ScriptErrors, e => e.StartsWith("Resources.LoadAsync not found: type=role, path=roles/hero", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_read_straight_from_the_built_in_resources_are_counted_only_in_debug_builds()
    {
        _env.BuiltinTemplate("roles/hero", "hero");
        AssetLoadMgr.useUpdate = false;
        AssetLoadMgr.debugFlg = false;
        Assert.NotNull(_env.Mgr.GetAsset<Template>("roles/hero"));
        Assert.Null(_env.Mgr.FindInfo("roles/hero"));

        AssetLoadMgr.debugFlg = true;
        Assert.NotNull(_env.Mgr.GetAsset<Template>("roles/hero"));
        var info = _env.Mgr.FindInfo("roles/hero")!;
        // The count is 1 after two gets, since the one made with the flag off left no trace.
        Assert.Equal(1, info.cite);
        // No bundle was opened for this object, so the entry has none to close.
        Assert.Null(info.assetBundle);
    }

    [Theory]
    [InlineData("roles/missing", "GetAsset not find: type=role,path=roles/missing,fn=")]
    [InlineData("font/missing", "getAsset not find:type=font,path=font/missing")]
    public void A_missing_bundle_is_reported_and_registers_nothing(string path, string message)
    {
        AssetLoadMgr.useUpdate = true;
        Assert.Null(_env.Mgr.GetAsset<Asset>(path));
        Assert.Null(_env.Mgr.FindInfo(path));
        // The two rows expect different wording because a role path and a built-in type such as
        // font report a miss separately. Contains is used since text may follow, such as after
        // fn=.
        Assert.Contains(_env.Errors, e => e.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, "GetUpdateAssetsAsycn not found:type=role,path=roles/gone,resType=Asset")]
    [InlineData(false, "wwwLocalCacheURLDir not found: type=role, path=roles/gone, resType=Asset")]
    public void A_failed_asynchronous_open_calls_back_with_none_and_names_its_source(bool indexed, string message)
    {
        AssetLoadMgr.useUpdate = true;
        // The index entry decides which asynchronous route is tried, and so which of the two
        // messages is logged. Neither route finds a file.
        if (indexed) _env.SetIndex("roles/gone");
        int calls = 0;
        // Starts as a real object so that the null check proves the callback passed null.
        Asset? got = new TextAsset("x", "x");
        _env.Mgr.GetAssetAsync<Asset>("roles/gone", a => { got = a; calls++; });
        _env.StepUntil(() => calls > 0);
        Assert.Equal(1, calls);
        Assert.Null(got);
        Assert.Null(_env.Mgr.FindInfo("roles/gone"));
        // A failed load must also leave the in-flight count, not just call back.
        Assert.Equal(0, _env.Mgr.loadingCount);
        Assert.Contains(message, _env.ScriptErrors);
    }

    [Fact]
    public void Paths_are_looked_up_in_lower_case()
    {
        _env.CacheBundle("roles/hero", "cache");
        AssetLoadMgr.useUpdate = true;
        Assert.Equal("cache", LoaderEnv.SourceOf(_env.Mgr.GetAsset<TextAsset>("Roles/Hero")));
        Assert.Equal("cache", LoaderEnv.SourceOf(_env.Mgr.GetAsset<TextAsset>("roles/HERO")));
        // Both spellings reach the one lower-case entry, so the count is 2 rather than 1 on each
        // of two entries.
        Assert.Equal(2, _env.Mgr.FindInfo("roles/hero")!.cite);
    }

    [Fact]
    public void An_atlas_bundle_is_reached_through_its_template_and_a_scene_bundle_has_no_main_object()
    {
        // The main name points at the text, yet the template must be returned. SourceOf puts
        // "builtin:" before the name of any Template, so "builtin:atlas" here does not mean the
        // built-in folder was read.
        var w = new BundleWriter("comatlas/ui") { MainName = "atlas_ui.txt" };
        w.Add(new TextAsset("atlas_ui.txt", "sprites"));
        w.Add("atlas_ui.prefab", "template", System.Text.Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"atlas\"}]}"));
        var atlas = Bundle.OpenBytes(w.ToBytes());
        Assert.Equal("builtin:atlas", LoaderEnv.SourceOf(AssetLoadMgr.GetMainAsset(atlas)));

        // Three cases end in null rather than an exception: a bundle of scenes, a bundle with
        // nothing in it, and no bundle at all.
        Assert.Null(AssetLoadMgr.GetMainAsset(Bundle.OpenBytes(LoaderEnv.TextBundle("scenes/a", "", scenes: true))));
        Assert.Null(AssetLoadMgr.GetMainAsset(Bundle.OpenBytes(new BundleWriter("roles/empty").ToBytes())));
        Assert.Null(AssetLoadMgr.GetMainAsset(null));
    }
}
