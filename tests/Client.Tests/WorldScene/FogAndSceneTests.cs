/*
 * Checks the fog regions, ground mesh selection, camera placement, sky box switching and the entry
 * into a sample map. The fog tests build a small map with three regions, move a hero along x and
 * call UpdateRegionFog, which picks the region and sets distances at once while the colours follow
 * over physics steps. The sky box and map tests run on a resource environment that loads assets as
 * it is stepped and counts references to them. SceneFogSetting.instance and the scene managers are
 * static, so tests clear or reset them to stay independent.
 */
using System.Numerics;
using Quennbrook.Engine;
using SceneLib;

namespace Quennbrook.Client.Tests.WorldScene;

public sealed class FogAndSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Grey is the starting colour the glide test calculates from. The fixed step equals the 0.02 s
    /// that test passes to the host, so one host step is one physics step.
    /// </summary>
    public FogAndSceneTests()
    {
        SceneFogSetting.instance = null;
        SceneLighting.FogColor = Color.Gray;
        Clock.FixedStep = 0.02f;
    }

    public void Dispose() => SceneFogSetting.instance = null;

    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    /// <summary>
    /// A map's fog root with regions: a box from x 0..10 (red, fog 10..20), an overlapping box
    /// from x 5..15 (green, 30..60) and a setting with no box at its index (blue).
    /// </summary>
    private (SceneFogSetting Fog, Camera Camera, SceneObject Hero) Map()
    {
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        var cam = camGo.Add<Camera>();
        cam.BackgroundColor = Color.Black;
        var root = new SceneObject("Fog");
        var fog = root.Add<SceneFogSetting>();
        fog.defaultFogColor = Color.Gray;
        fog.defaultMainCameraBgColor = Color.Black;
        AddRegion(root, "A", new Vector3(5, 0, 0), 10, Red, 10, 20);
        AddRegion(root, "B", new Vector3(10, 0, 0), 10, Green, 30, 60);
        var lone = new SceneObject("NoBox", root).Add<RegineFogSetting>();
        lone.fogColor = Blue;
        var hero = new SceneObject("Hero");
        // The step lets the components start, after which the fog setting holds its three regions
        // in child order.
        _host.Step();
        return (fog, cam, hero);
    }

    private static void AddRegion(SceneObject root, string name, Vector3 centre, float size, Color color, float start, float end)
    {
        var go = new SceneObject(name, root) { LocalPosition = centre };
        // The box is 20 deep in y and z, so for a hero moving along the x axis x alone decides.
        // Centre 5 and size 10 give the range 0 to 10.
        go.Add<BoxCollider>().Size = new Vector3(size, 20, 20);
        var s = go.Add<RegineFogSetting>();
        s.fogColor = color;
        s.mainCameraBgColor = color;
        s.fFogStartDistance = start;
        s.fFogEndDistance = end;
    }

    /// <summary>
    /// Columns are the hero's x, the expected region index and the fog start. x 0 lies exactly on
    /// the face of A and counts as inside. Index -1 means no region, and 40 is the setting's own
    /// default distance, which the map leaves untouched.
    /// </summary>
    [Theory]
    [InlineData(2f, 0, 10f)]   // only in A
    [InlineData(7f, 0, 10f)]   // in A and B: the earlier wins
    [InlineData(13f, 1, 30f)]  // only in B
    [InlineData(0f, 0, 10f)]
    [InlineData(-50f, -1, 40f)] // outside all, the box-less setting included
    public void The_first_region_holding_the_hero_sets_the_fog(float x, int region, float start)
    {
        var (fog, _, hero) = Map();
        Assert.Equal(3, fog.regions.Count);
        // A setting without a box keeps its place in the list with null bounds, so indexes still
        // match the children, but it can hold no hero.
        Assert.Null(fog.regions[2].bounds);
        hero.Position = new Vector3(x, 0, 0);
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(region, fog.iCurRegionIndex);
        Assert.Equal(start, SceneLighting.FogStart);
    }

    [Fact]
    public void The_same_region_twice_is_applied_once_while_outside_every_call_applies_the_defaults()
    {
        var (fog, _, hero) = Map();
        hero.Position = new Vector3(2, 0, 0);
        SceneFogSetting.UpdateRegionFog(hero);
        // 77 is a marker: it survives the next call because the hero is still in the same region
        // and nothing is applied again.
        SceneLighting.FogStart = 77; // a script changes the distance inside the region
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(77, SceneLighting.FogStart);

        hero.Position = new Vector3(-50, 0, 0);
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(40, SceneLighting.FogStart);
        // Outside there is no such shortcut. The index stays -1, yet the changed default of 25 is
        // taken over on the next call.
        fog.defaultFogStartDistance = 25; // a script changes the defaults outside
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(25, SceneLighting.FogStart);
    }

    [Fact]
    public void Colours_glide_a_fixed_share_per_physics_step_and_end_on_the_target()
    {
        var (fog, cam, hero) = Map();
        hero.Position = new Vector3(2, 0, 0);
        SceneFogSetting.UpdateRegionFog(hero);
        // The call has set only the target so far; the visible colour starts to move with the next
        // physics step.
        Assert.Equal(Color.Gray, SceneLighting.FogColor);
        _host.Step(0.02f);
        // One step of 0.02 s over 3 s moves 1/150 of the way from grey to red.
        Assert.Equal(0.5f + 0.5f / 150f, SceneLighting.FogColor.R, 4);
        Assert.Equal(0.5f - 0.5f / 150f, SceneLighting.FogColor.G, 4);
        Assert.Equal(1f / 150f, cam.BackgroundColor.R, 4);
        // The loop compares exactly, so it ends early only if the glide lands on the target
        // instead of creeping towards it. 3000 steps, a minute of game time, bound the wait.
        for (int i = 0; i < 3000 && (SceneLighting.FogColor != Red || cam.BackgroundColor != Red); i++) _host.Step(0.02f);
        Assert.Equal(Red, SceneLighting.FogColor);
        Assert.Equal(Red, cam.BackgroundColor);
        Assert.Equal(Red, fog.curFogColor);
    }

    [Fact]
    public void A_new_maps_fog_setting_shows_its_own_background_at_once_not_the_last_maps()
    {
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        var cam = camGo.Add<Camera>();
        // Left by the map before, whose hero stood in a green region.
        cam.BackgroundColor = Green;
        var fog = new SceneObject("Fog").Add<SceneFogSetting>();
        fog.defaultFogColor = Red;
        fog.defaultMainCameraBgColor = Blue;
        _host.Step();
        // Both colours are in place after a single step. A glide would still show nearly all of
        // the old green.
        Assert.Equal((Blue, Red), (cam.BackgroundColor, SceneLighting.FogColor));
    }

    [Fact]
    public void Without_a_live_fog_setting_or_a_hero_nothing_changes()
    {
        var hero = new SceneObject("Hero");
        SceneLighting.FogStart = 5;
        SceneFogSetting.UpdateRegionFog(hero);
        SceneFogSetting.UpdateRegionFog(null);
        // Neither a missing setting nor a null hero may throw or touch the distance.
        Assert.Equal(5, SceneLighting.FogStart);
        var (fog, _, _) = Map();
        World.DestroyNow(fog.Owner);
        SceneFogSetting.UpdateRegionFog(hero);
        // The hero stands at the origin, on the face of region A with start 10. The value staying
        // at 5 shows that the destroyed setting was not used.
        Assert.Equal(5, SceneLighting.FogStart);
    }

    /// <summary>
    /// Columns are the mesh names, their state before, the terrain name and the state expected
    /// after. The wanted mesh is called the terrain name plus "_phy".
    /// </summary>
    public static TheoryData<string[], bool[], string, bool[]> TerrainCases => new()
    {
        // one mesh: left as it is even though its name does not match
        { new[] { "other_phy" }, new[] { false }, "field_01", new[] { false } },
        // several: only the match, inactive at first, is switched on
        { new[] { "a_phy", "field_01_phy", "b_phy" }, new[] { true, false, true }, "field_01", new[] { false, true, false } },
        // none matching: all off
        { new[] { "a_phy", "b_phy" }, new[] { true, true }, "field_01", new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(TerrainCases))]
    public void Only_the_ground_mesh_of_the_terrain_name_stays_active(string[] names, bool[] activeBefore, string terrain, bool[] activeAfter)
    {
        var terrainRoot = new SceneObject("Scene");
        var parent = new SceneObject("Terrain", terrainRoot);
        var meshes = names.Select((n, i) =>
        {
            var go = new SceneObject(n, parent);
            go.Add<MeshCollider>();
            // Some meshes are inactive before the search, so it has to find inactive children as
            // well.
            go.SetActive(activeBefore[i]);
            return go;
        }).ToArray();
        // Starts from a fresh manager, so nothing from an earlier map affects the lookup.
        SceneManager.ResetForTests();
        SceneManager.GetIns().InitTerrainGo(terrain);
        Assert.Equal(activeAfter, meshes.Select(m => m.ActiveSelf).ToArray());
        World.DestroyNow(terrainRoot);
        SceneManager.GetIns().InitTerrainGo(terrain); // no "Scene/Terrain": nothing happens
    }

    [Fact]
    public void The_main_camera_is_placed_behind_a_target_and_nothing_happens_without_one()
    {
        var root = new SceneObject("Root");
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Add<Camera>();
        root.Add<Scene>();
        _host.Step();
        var target = new SceneObject("Hero") { Position = new Vector3(10, 0, 5) };
        // The arguments are the target, a height of 1.5 above it, pitch 30, yaw 90 and distance
        // 10. Along x the camera ends at 10 - 8.66 = 1.34, and its height is 1.5 + 5 = 6.5.
        Scene.SetMainCameraLookatTarget(target, 1.5f, 30, 90, 10);
        // Looking along +x, pitched down 30 degrees: 10 units back is -x and up.
        Assert.Equal(10 - 10 * MathF.Cos(MathF.PI / 6), camGo.Position.X, 3);
        Assert.Equal(1.5f + 10 * MathF.Sin(MathF.PI / 6), camGo.Position.Y, 3);
        Assert.Equal(5, camGo.Position.Z, 3);
        var before = camGo.Position;
        Scene.SetMainCameraLookatTarget(null, 1, 2, 3, 4);
        Assert.Equal(before, camGo.Position);
        Scene.ResetForTests();
    }
}

/// <summary>
/// Checks that switching sky boxes leaves no material reference behind, by comparing the counts for
/// two paths before and after a series of switches.
/// </summary>
public sealed class SkyBoxTests
{
    [Fact]
    public void Switching_sky_boxes_gives_every_material_back_and_an_empty_path_shows_none()
    {
        using var env = new Quennbrook.Client.Tests.Resources.ResourceEnv();
        var root = new SceneObject("Root");
        var camGo = new SceneObject("Main") { Tag = "MainCamera" };
        camGo.Add<Camera>().ClearFlags = CameraClear.Skybox;
        var sky = camGo.Add<Skybox>();
        var scene = root.Add<Scene>();
        env.Step();
        const string A = "skybox/sky_field", B = "skybox/sky_cave";
        // The counts are taken before the first switch, so the test holds even if something else
        // already refers to these materials.
        int a0 = env.Cite(A), b0 = env.Cite(B);

        scene.SetSkyBox(A);
        Assert.Equal("Skybox/Gradient", sky.Material?.Shader.Name);
        Assert.Same(sky, scene.skybox);
        scene.SetSkyBox(B);
        Assert.Equal(B, scene.skyBoxPath);
        // A failed load must also clear the remembered path. Otherwise the next switch would give
        // back a material that was never taken.
        scene.SetSkyBox("skybox/no_such_sky"); // nothing got, nothing to give back later
        Assert.Null(sky.Material);
        Assert.Equal(string.Empty, scene.skyBoxPath);
        scene.SetSkyBox(A);
        scene.SetSkyBox("");
        Assert.Null(sky.Material);
        // Gives releases that are put off to later frames time to run before the counts are
        // compared.
        env.Steps(5);
        Assert.Equal(a0, env.Cite(A));
        Assert.Equal(b0, env.Cite(B));

        scene.SetSkyBoxEnable(false);
        Assert.False(sky.Enabled);
        Scene.ResetForTests();
    }
}

/// <summary>
/// Takes a sample map through its whole entry: walk grid, scene load, ground mesh, floor and fog,
/// then an entry that must be refused.
/// </summary>
public sealed class MapEntryTests
{
    [Fact]
    public void Entering_a_sample_map_loads_its_grid_then_its_scene_with_ground_fog_regions_and_a_walkable_floor()
    {
        using var env = new Quennbrook.Client.Tests.Resources.ResourceEnv();
        SceneManager.ResetForTests();
        var progress = new List<float>();
        int done = 0;
        SceneManager.GetIns().InitScene("field_01", "field_01", () => done++, progress.Add);
        Assert.Equal("field_01", SceneManager.GetIns().curMapSceneId);
        // The grid is there before the scene: scripts may ask for paths while the map loads.
        Assert.True(MapTerrain.GetInstance().IsWalkable(10, 10));
        // The load needs frames to finish, so the environment is stepped until the completion
        // callback has run once.
        env.StepUntil(() => done == 1, what: "the map");
        Assert.Equal(1f, progress[^1]);

        SceneManager.GetIns().InitTerrainGo("field_01");
        var terrain = Scenes.Active.Find(SceneManager.TERRAIN_PATH)!;
        Assert.True(terrain.Find("field_01_phy")!.ActiveSelf);
        Assert.False(terrain.Find("field_01_flooded_phy")!.ActiveSelf);
        // The ray starts 10 above the floor and points down with a reach of 50, limited to the
        // ground layer. It can hit only if the right mesh was left active.
        Assert.True(Physics.Raycast(new Vector3(10, 10, 10), -Vector3.UnitY, out var hit, 50, SceneConst.PHY_LAYER));
        Assert.Equal(0, hit.Point.Y, 3);

        // The fog setting needs a step to start before its static instance and regions can be
        // read.
        env.Step();
        var fog = SceneFogSetting.instance!;
        Assert.Equal(3, fog.regions.Count);
        var hero = new SceneObject("Hero") { Position = new Vector3(24, 0, 40) };
        SceneFogSetting.UpdateRegionFog(hero);
        Assert.Equal(2, fog.iCurRegionIndex);

        // A map without its grid is refused as a whole: still on the old map, no switch, no call back.
        Assert.Throws<FileNotFoundException>(() => SceneManager.GetIns().InitScene("cave_01", "no_such_terrain", () => done++, null));
        Assert.Equal("field_01", SceneManager.GetIns().curMapSceneId);
        Assert.True(MapTerrain.GetInstance().IsWalkable(10, 10));
        // Ten more frames would let a load that had been started by mistake finish, which would
        // show as a second callback or another active scene.
        for (int i = 0; i < 10; i++) env.Step();
        Assert.Equal(1, done);
        Assert.Equal("field_01", Scenes.Active.Name);
        SceneFogSetting.instance = null;
    }
}
