/*
 * Drives SceneLoadMgr.GotoScene step by step and checks what a map switch shows, loads, releases
 * and reports. Goto starts a switch and returns a Switch record, which the callbacks fill while
 * the test steps the environment. With bundles, progress starts at 0.1, spends the bundle phase up
 * to 0.5 and ends at 1; with AssetLoadMgr.useUpdate off it begins just above 0.5 and the scene
 * comes from a factory registered with Scenes. The census of tracked entries shows whether a
 * switch left anything behind. The mesh-combining test calls CombineGO directly and needs no
 * switch.
 */
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>Map switches through "Loading" with the sample game's scene bundles.</summary>
public sealed class SceneLoadMgrTests : IDisposable
{
    private readonly ResourceEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// What one switch reported. Calls is a count, not a flag, because Done stays true after the
    /// first callback and would hide a second one.
    /// </summary>
    private sealed class Switch
    {
        public readonly List<float> Progress = new();
        public int Calls;
        public bool SceneLiveAtCall;
        public int ScenesAtCall;
        public bool Done => Calls > 0;
    }

    /// <summary>
    /// Returns while the switch is still under way. The completion callback samples the scene list
    /// at the moment it runs, since later steps may change it, and Progress.Add keeps the reported
    /// values in order.
    /// </summary>
    private Switch Goto(string level)
    {
        var s = new Switch();
        SceneLoadMgr.instance.GotoScene(level, () =>
        {
            s.Calls++;
            s.SceneLiveAtCall = Scenes.GetByName(level) != null;
            s.ScenesAtCall = Scenes.Loaded.Count;
        }, s.Progress.Add);
        return s;
    }

    /// <summary>
    /// Compares neighbours only and lets equal values pass; a list of fewer than two values passes
    /// as well, so callers check the first or last value separately.
    /// </summary>
    private static void AssertNeverFalls(IReadOnlyList<float> p)
    {
        for (int i = 1; i < p.Count; i++) Assert.True(p[i] >= p[i - 1], $"progress fell from {p[i - 1]} to {p[i]} at {i}");
    }

    [Fact]
    public void Switching_maps_shows_loading_rises_to_one_releases_the_previous_map_and_calls_back_once()
    {
        var first = Goto("field_01");
        // The loading scene is already active when GotoScene returns, before any step.
        Assert.Equal("Loading", Scenes.Active.Name);
        Assert.NotNull(Scenes.Active.Find("LoadingScreen"));
        _env.StepUntil(() => first.Done, what: "the first switch");
        Assert.True(first.SceneLiveAtCall);
        Assert.Equal("field_01", Scenes.Active.Name);
        Assert.NotNull(Scenes.Active.Find("Scene/Terrain/field_01_phy"));
        AssertNeverFalls(first.Progress);
        Assert.Equal(0.1f, first.Progress[0]);
        Assert.Contains(first.Progress, v => v is > 0.1f and <= 0.5f); // the bundle phase
        Assert.Equal(1f, first.Progress[^1]);
        Assert.All(first.Progress, v => Assert.InRange(v, 0f, 1f));
        _env.Steps(3);
        // The live map keeps its own bundle and the group bundle loaded even though the loader's
        // handle is gone.
        Assert.True(_env.Has("scenes/field_01") && _env.Has("scenes/field_com/field_com"));
        Assert.Null(_env.Loader.GetAssetsAB("scenes/field_01")); // handles let go once the scene is live

        var second = Goto("cave_01");
        Assert.Equal("Loading", Scenes.Active.Name);
        _env.StepUntil(() => second.Done, what: "the second switch");
        // Steps past the callback let the old map's bundles go and would expose a repeated
        // callback from either switch.
        _env.Steps(5);
        Assert.Equal(1, first.Calls);
        Assert.Equal(1, second.Calls);
        AssertNeverFalls(second.Progress);
        Assert.Equal(1f, second.Progress[^1]);
        Assert.False(_env.Has("scenes/field_01"));
        Assert.False(_env.Has("scenes/field_com/field_com"));
        Assert.True(_env.Has("scenes/cave_01"));
        Assert.NotNull(Scenes.Active.Find("Scene/Props/Pillar0"));
        Assert.Null(Scenes.GetByName("field_01"));
    }

    [Fact]
    public void A_slow_group_bundle_never_pulls_the_shown_progress_back()
    {
        // Eight 1 MB pieces: the open reports progress piece by piece while frames run far ahead of it.
        var files = new Dictionary<string, byte[]>
        {
            ["scenes/heavy_01.scene.json"] = System.Text.Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"Heavy\"}]}"),
        };
        // Random bytes hardly compress, so the pieces keep their size of 1 << 20 bytes; the fixed
        // seed makes the content the same on each run.
        var rng = new Random(7);
        for (int i = 0; i < 8; i++)
        {
            var piece = new byte[1 << 20];
            rng.NextBytes(piece);
            files[$"scenes/heavy_com/piece{i}.bytes"] = piece;
        }
        _env.AddContent(files);

        var s = Goto("heavy_01");
        // The limit is wall-clock time, not a number of frames, because frames pass much faster
        // than the bundle opens.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!s.Done && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _env.Step();
            // Sleeps only while asyncObject exists and is unfinished. The rest of the time frames
            // follow each other without a pause, which is what lets them run ahead of the bundle's
            // progress reports.
            if (SceneLoadMgr.Current?.asyncObject is { IsDone: false }) Thread.Sleep(1);
        }
        Assert.True(s.Done);
        AssertNeverFalls(s.Progress);
        // Looks at the leading values up to 0.5, the bundle phase, and makes sure none starts
        // below 0.1.
        Assert.All(s.Progress.TakeWhile(v => v <= 0.5f), v => Assert.InRange(v, 0.1f, 0.5f));
        Assert.Equal(1f, s.Progress[^1]);
    }

    [Fact]
    public void A_missing_scene_bundle_is_reported_and_the_next_switch_works()
    {
        var missing = Goto("field_99");
        // A failed switch makes no completion callback, so loadError is the signal to wait for;
        // waiting for Done would run into the step limit.
        _env.StepUntil(() => SceneLoadMgr.instance.loadError != null, what: "the failed switch");
        Assert.Contains("field_99", SceneLoadMgr.instance.loadError);
        Assert.Contains(_env.Errors, e => e.Contains("scenes/field_99", StringComparison.Ordinal));
        // Long enough for a late callback or a late change of scene to show up.
        _env.Steps(200);
        Assert.Equal(0, missing.Calls);
        Assert.Equal("Loading", Scenes.Active.Name);
        Assert.Equal(0, _env.Census().Entries); // the group bundle it opened went again

        var next = Goto("cave_01");
        _env.StepUntil(() => next.Done, what: "the switch after the failure");
        Assert.Equal("cave_01", Scenes.Active.Name);
        // The next switch clears the error, so a non-null loadError belongs to the latest one.
        Assert.Null(SceneLoadMgr.instance.loadError);
    }

    [Fact]
    public void Without_bundles_the_progress_climbs_from_half_in_steps_of_a_two_hundredth()
    {
        AssetLoadMgr.useUpdate = false;
        // Without bundles the scene is found by name in the static registry, so the finally block
        // has to take it out again for later tests.
        Scenes.Register("meadow_01", () => TreeDocument.Parse("{\"objects\":[{\"name\":\"Meadow\"}]}", "meadow_01"));
        try
        {
            var s = Goto("meadow_01");
            _env.StepUntil(() => s.Done, what: "the switch");
            // One report for each value, with no repeats: i = 0 gives 0.505, i = 1 gives 0.51 and
            // i = 99 gives 1.
            Assert.Equal(100, s.Progress.Count);
            for (int i = 0; i < 100; i++) Assert.Equal(0.5f + (i + 1) / 200f, s.Progress[i], 4);
            Assert.Equal(0, _env.Census().Entries);
        }
        finally { Scenes.Unregister("meadow_01"); }
    }

    [Fact]
    public void A_scene_loaded_report_before_activation_does_not_complete_the_switch()
    {
        AssetLoadMgr.useUpdate = false;
        Scenes.Register("meadow_01", () => TreeDocument.Parse("{\"objects\":[{\"name\":\"Meadow\"}]}", "meadow_01"));
        try
        {
            var s = Goto("meadow_01");
            _env.Steps(3);
            // By now the switch has had three steps and is still loading. This second load makes
            // the engine announce the very name the switch is waiting for.
            Scenes.Load("meadow_01", SceneLoadMode.Additive); // the engine reports that name early
            for (int i = 0; i < 2000 && !SceneLoadMgr.instance.checkLoading; i++)
            {
                _env.Step();
                // Checked after each step, including the one in which checkLoading turns true, so
                // completion has to come in a later step than that.
                Assert.Equal(0, s.Calls);
                Thread.Sleep(1); // the scene is read in the background
            }
            Assert.True(SceneLoadMgr.instance.checkLoading);
            _env.StepUntil(() => s.Done, what: "the switch");
            _env.Steps(5);
            Assert.Equal(1, s.Calls);
            Assert.Equal(1, s.ScenesAtCall); // called once the new map replaced everything, not on the early report
            Assert.Equal(1f, s.Progress[^1]);
        }
        finally { Scenes.Unregister("meadow_01"); }
    }

    [Fact]
    public void Two_hundred_switches_leave_no_assets_or_bundles_behind()
    {
        string[] maps = { "field_01", "cave_01" };
        (int, int) afterFirst = default;
        int roots = 0;
        for (int i = 0; i < 200; i++)
        {
            var s = Goto(maps[i % 2]);
            // Waits for completion before the crate is taken, so the instance is made while the
            // new map is live.
            _env.StepUntil(() => s.Done, maxFrames: 5000, what: "switch " + i);
            // Each map takes an instance and hands it to the pool before leaving.
            ResourceMgr.Recycle(ResourceMgr.Get("prefabs", "crate"));
            _env.Steps(3);
            if (i == 0)
            {
                // The baseline is taken after the first round, when the pool already holds its
                // crate; an earlier one would differ from all later rounds. It comes from field_01
                // but is compared on cave_01 too, so something kept from either map shows as a
                // difference.
                afterFirst = _env.Census();
                roots = Scenes.PersistentRoots.Count;
            }
            else
            {
                Assert.Equal(afterFirst, _env.Census());
                Assert.Equal(roots, Scenes.PersistentRoots.Count);
                Assert.Single(Scenes.Loaded);
            }
        }
        // After 200 gets and recycles one instance is tracked: the pooled crate is handed out
        // again instead of a new one being made.
        Assert.Equal(1, ResourceMgr.TrackedCount);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void Combining_bakes_the_props_into_one_mesh_a_sub_mesh_per_material_and_lets_go_of_it_with_its_object()
    {
        var bark = new Material(Shader.Lit, "bark");
        var leaf = new Material(Shader.Lit, "leaf");
        // The root stands away from the origin and the props are placed in world space, so a
        // combination that forgets to convert vertices into the root's space ends up 10 units off.
        var root = new SceneObject("Cell") { Position = new System.Numerics.Vector3(10, 0, 0) };
        MeshRenderer Prop(string name, System.Numerics.Vector3 at, System.Numerics.Vector3 scale, Material m)
        {
            var r = new SceneObject(name, root) { Position = at, LocalScale = scale }.Add<MeshRenderer>();
            r.Mesh = Mesh.Cube();
            r.SharedMaterial = m;
            return r;
        }
        var a = Prop("TrunkA", new(12, 1, 0), new(1, 2, 1), bark);
        var b = Prop("Leaves", new(12, 3, 0), new(3, 1, 3), leaf);
        var c = Prop("TrunkB", new(8, 1, 4), new(1, 2, 1), bark);
        // A skinned character under the root stays as it is.
        var skinned = new SceneObject("Walker", root).Add<SkinnedMeshRenderer>();

        SceneLoadMgr.instance.CombineGO(root);

        var combined = root.Get<MeshRenderer>()!;
        var mesh = combined.Mesh!;
        // Materials come in the order they are first met. Both trunks share bark and go into
        // sub-mesh 0, while the leaves make sub-mesh 1.
        Assert.Equal(new[] { bark, leaf }, combined.SharedMaterials);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(a.Mesh!.Indices.Length * 2, mesh.GetIndices(0).Length);
        // Vertices of the three cubes lie in one common array; only the indices are split by
        // material.
        Assert.Equal(a.Mesh.Vertices.Length * 3, mesh.Vertices.Length);
        // The source renderers are switched off, otherwise the props would be drawn twice.
        Assert.All(new[] { a, b, c }, r => Assert.False(r.Enabled));
        Assert.True(skinned.Enabled);
        // Drawn where the props stood: the combination's bounds in the world are theirs together.
        var bounds = combined.WorldBounds!.Value;
        // For unit cubes, x runs from 8 - 0.5 (TrunkB) to 12 + 1.5 (the leaves, scaled by 3), y
        // from 1 - 1 to 3 + 0.5, and z from -1.5 (leaves) to 4 + 0.5 (TrunkB).
        Assert.Equal(new System.Numerics.Vector3(7.5f, 0, -1.5f), bounds.Min);
        Assert.Equal(new System.Numerics.Vector3(13.5f, 3.5f, 4.5f), bounds.Max);
        // The wide leaves keep unit normals pointing the way their faces do.
        foreach (int i in mesh.GetIndices(1))
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);

        World.DestroyNow(root);
        // The combined mesh was made at run time and belongs to its object, so destroying the
        // object has to unload it.
        Assert.True(mesh.IsUnloaded);
        // Nothing to combine: nothing made.
        var single = new SceneObject("One");
        // One renderer alone is left as it is, and a null root is accepted without an exception.
        new SceneObject("Only", single).Add<MeshRenderer>().Mesh = Mesh.Cube();
        SceneLoadMgr.instance.CombineGO(single);
        SceneLoadMgr.instance.CombineGO(null);
        Assert.Null(single.Get<MeshRenderer>());
    }
}
