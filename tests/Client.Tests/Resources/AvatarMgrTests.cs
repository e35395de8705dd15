/*
 * Builds characters through `Character`, which instantiates a skeleton, attaches an `AvatarMgr`,
 * sets its parts, assembles them once and then binds an animation folder. The animation tests
 * follow clip reference counts in the loader and the controller record that characters of one
 * folder share; the others check mesh assembly, missing bones, box colliders, shaders and wake
 * callbacks. Controller records are reached through static members of `AvatarMgr`, so they outlive
 * a single character and have to be cleared between tests. Several tests end by comparing the clip
 * counts with those the constructor took, which makes an unbalanced release show up as a failure.
 */
using System.Numerics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>Characters assembled from the sample game's part bundles and animated from its clip folders.</summary>
public sealed class AvatarMgrTests : IDisposable
{
    private static readonly string[] Clips = { "stand", "atstand", "run", "attack", "die" };
    private static readonly string[] Folders = { "male_00", "female_00", "monster_00" };
    private readonly ResourceEnv _env = new();
    /// <summary>
    /// Keyed by clip path. The value is the raw result of `Cite`, so it is `int.MinValue` where the
    /// loader had no entry; read it through `Held`, which turns that into zero.
    /// </summary>
    private readonly Dictionary<string, int> _startCounts = new();

    /// <summary>
    /// The field initializer of `_env` has already run here, so the loader is freshly set up and
    /// the counts are taken before a character can add to them.
    /// </summary>
    public AvatarMgrTests()
    {
        foreach (var f in Folders)
            foreach (var c in Clips)
                _startCounts[ClipPath(f, c)] = _env.Cite(ClipPath(f, c));
    }

    public void Dispose()
    {
        // Has to come before the environment goes: clearing the controllers gives clip counts
        // back, and that needs the loader state which the next call resets.
        AvatarMgr.Clear();
        _env.Dispose();
    }

    private static string ClipPath(string folder, string clip) => "animations/" + folder + "/animation/" + clip;

    /// <summary>
    /// Takes what stands before the first underscore, so "male_00" gives "male" and the part names
    /// become "male_body_00" and so on. A folder without an underscore would throw.
    /// </summary>
    private static string Kind(string folder) => folder[..folder.IndexOf('_')];

    /// <summary>A skeleton of the folder with the kind's body, head and hair (or the parts given), animated from the folder.</summary>
    private AvatarMgr Character(string folder, params string[] parts)
    {
        var skeleton = ResourceMgr.Get("prefabs/avatar", folder + "_skeleton");
        Assert.NotNull(skeleton);
        var avatar = skeleton!.Add<AvatarMgr>();
        avatar.SetSkeleton(skeleton);
        // A `params` call without parts arrives as an empty array, not null, so the length decides
        // whether the default set is used.
        if (parts.Length == 0) parts = new[] { "body", "head", "hair" };
        // The false puts off rebuilding the renderer, so three parts cost one assembly in
        // `Generate` instead of three.
        foreach (var p in parts) avatar.ChangeSkinnedMesh(p, Part(Kind(folder) + "_" + p + "_00"), false);
        avatar.Generate();
        // The folder name is also the key of the shared controller record, so this call is what
        // makes the character a user of that folder.
        avatar.SetAnimation(skeleton.Get<Animator>(), folder);
        return avatar;
    }

    /// <summary>
    /// Fails with the part's name when the prefab is missing; otherwise the null would surface
    /// later, inside the assembly, with no hint of which part it was.
    /// </summary>
    private static Template Part(string name) => ResourceMgr.GetPrefab("equip", name) ?? throw new Xunit.Sdk.XunitException("no part " + name);

    private static SkinnedMeshRenderer RendererOf(AvatarMgr a) => a.Owner.Get<SkinnedMeshRenderer>()!;

    // Counts before the test: an unloaded path holds none.
    private int Held(string path) => Math.Max(0, _startCounts[path]);

    /// <summary>
    /// Both sides are raised to at least zero, so a clip that had no entry at the start may end
    /// either without one or with one at count zero. A count still held by a character fails, and
    /// the message names the path.
    /// </summary>
    private void AssertCountsAsAtStart()
    {
        // Preloaded clips keep their entry at no count; others go.
        foreach (var path in _startCounts.Keys) Assert.True(Held(path) == Math.Max(0, _env.Cite(path)), path + ": " + _env.Cite(path) + " instead of " + Held(path));
    }

    /// <summary>
    /// The two rows differ in what happens to the record once its last user is destroyed:
    /// monster_00 loses record and clips, male_00 keeps both until everything is cleared.
    /// </summary>
    [Theory]
    [InlineData("monster_00", false)]
    [InlineData("male_00", true)]
    public void Characters_of_one_folder_share_its_controller_until_the_last_goes(string folder, bool kept)
    {
        var a = Character(folder);
        var b = Character(folder);
        Assert.True(a.PlayAnimation("run"));
        Assert.True(b.PlayAnimation("run"));
        // Held on to so that later checks can tell the same record from a new one built for the
        // same folder.
        var record = AvatarMgr.GetControllerInfo(folder)!;
        Assert.Equal(2, AvatarMgr.GetUserCount(folder));
        Assert.Same(record.overrideController, a.Owner.Get<Animator>()!.Controller);
        Assert.Same(record.overrideController, b.Owner.Get<Animator>()!.Controller);
        Assert.Equal("run", b.Owner.Get<Animator>()!.CurrentState());
        // One count each clip, however many characters play it.
        foreach (var c in new[] { "run", "stand", "atstand" })
            Assert.Equal(Held(ClipPath(folder, c)) + 1, _env.Cite(ClipPath(folder, c)));

        // A second attachment of the same component is ignored.
        a.SetAnimation(a.Owner.Get<Animator>(), "female_00");
        Assert.Equal(2, AvatarMgr.GetUserCount(folder));
        // No record for the second folder shows that the repeated call was dropped before it
        // registered anything, not just that the user count stayed the same.
        Assert.Null(AvatarMgr.GetControllerInfo("female_00"));

        World.DestroyNow(a.Owner);
        Assert.Equal(1, AvatarMgr.GetUserCount(folder));
        // The remaining character still uses the record, so destroying the first must not release
        // the shared clips.
        Assert.True(_env.Has(ClipPath(folder, "run")));

        World.DestroyNow(b.Owner);
        Assert.Equal(kept, AvatarMgr.GetControllerInfo(folder) != null);
        Assert.Equal(kept, _env.Has(ClipPath(folder, "run")));
        if (kept)
        {
            // Clearing by folder leaves a kept record in place even with no users, which the next
            // line proves by identity. The overload without arguments, used below, removes it.
            AvatarMgr.Clear(folder);
            Assert.Same(record, AvatarMgr.GetControllerInfo(folder));
            // A later character shares the kept record and its clips.
            var c = Character(folder);
            Assert.Equal(1, AvatarMgr.GetUserCount(folder));
            c.PlayAnimation("run");
            // Still run, stand and atstand: playing run on a reused record adds no second entry.
            Assert.Equal(3, record.animSet.Count);
            World.DestroyNow(c.Owner);
            AvatarMgr.Clear();
            Assert.Null(AvatarMgr.GetControllerInfo(folder));
        }
        AssertCountsAsAtStart();
        Assert.Empty(_env.Errors);
    }

    /// <summary>
    /// Each row names the clip played first and the full set expected in memory afterwards. Stand
    /// and atstand come along with whatever is played, and a clip that is one of the two is not
    /// counted twice, hence two entries in the first rows and three for attack.
    /// </summary>
    [Theory]
    [InlineData("stand", new[] { "stand", "atstand" })]
    [InlineData("atstand", new[] { "atstand", "stand" })]
    [InlineData("attack", new[] { "attack", "stand", "atstand" })]
    public void A_first_play_also_loads_stand_and_atstand(string first, string[] loaded)
    {
        var a = Character("monster_00");
        Assert.True(a.PlayAnimation(first));
        var record = AvatarMgr.GetControllerInfo("monster_00")!;
        // Both sides are sorted because only the membership of the set matters, not the order in
        // which clips were loaded.
        Assert.Equal(loaded.OrderBy(x => x), record.animSet.OrderBy(x => x));
        Assert.Equal(loaded.Length, record.overrideController!.OverrideCount);
        // Checks absence as well as presence: for attack, the run and die clips must have no
        // loader entry yet.
        foreach (var c in Clips)
            Assert.Equal(loaded.Contains(c), _env.Has(ClipPath("monster_00", c)));
        var animator = a.Owner.Get<Animator>()!;
        Assert.Equal(first, animator.CurrentState());

        // The clip really plays: a frame later the bones have moved off their rest pose.
        var hips = a.Owner.Find("Armature/Hips")!;
        var arm = a.Owner.Find("Armature/Hips/Spine/Chest/Shoulder_L/UpperArm_L")!;
        // Read before any frame has been stepped, so the animator has not posed the bone yet and
        // this is the rest rotation.
        var restArm = arm.LocalRotation;
        a.PlayAnimation("run");
        _env.Steps(10);
        Assert.NotEqual(restArm, arm.LocalRotation);
        Assert.NotNull(hips);
        World.DestroyNow(a.Owner);
        AssertCountsAsAtStart();
    }

    /// <summary>
    /// Covers two failures: a clip missing from a good folder, where earlier clips must survive,
    /// and a folder that does not exist, where the record stays but holds no clips.
    /// </summary>
    [Fact]
    public void Missing_clips_and_folders_change_nothing_and_only_the_loader_reports_them()
    {
        var a = Character("monster_00");
        a.PlayAnimation("stand");
        var animator = a.Owner.Get<Animator>()!;
        var record = AvatarMgr.GetControllerInfo("monster_00")!;
        // Emptied so that the single error expected below can only come from the missing clip.
        _env.Errors.Clear();
        // The result is true even though the clip cannot be loaded, so callers can't use it to
        // detect a missing clip; the set and the animator state show what really happened.
        Assert.True(a.PlayAnimation("fly"));
        Assert.Equal(new[] { "atstand", "stand" }, record.animSet.OrderBy(x => x));
        Assert.Equal("stand", animator.CurrentState());
        Assert.Single(_env.Errors);
        Assert.Contains(ClipPath("monster_00", "fly"), _env.Errors[0]);

        var lost = Character("monster_00");
        World.DestroyNow(lost.Owner);
        var b = Character("female_00");
        World.DestroyNow(b.Owner);
        // Needs no parts or skeleton bones: the animator on the instantiated skeleton is enough to
        // bind a folder and try to play from it.
        var nowhere = ResourceMgr.Get("prefabs/avatar", "male_00_skeleton")!.Add<AvatarMgr>();
        nowhere.SetAnimation(nowhere.Owner.Get<Animator>(), "nowhere_00");
        _env.Errors.Clear();
        Assert.True(nowhere.PlayAnimation("run"));
        // One report, for run alone. Stand and atstand are missing from this folder too, yet the
        // failed first play adds no errors about them.
        Assert.Single(_env.Errors);
        Assert.Contains(ClipPath("nowhere_00", "run"), _env.Errors[0]);
        Assert.Empty(AvatarMgr.GetControllerInfo("nowhere_00")!.animSet);
        World.DestroyNow(nowhere.Owner);
        World.DestroyNow(a.Owner);
        AssertCountsAsAtStart();
    }

    [Fact]
    public void A_restart_clear_while_characters_live_gives_no_count_back_twice()
    {
        var a = Character("monster_00");
        var b = Character("male_00");
        a.PlayAnimation("run");
        b.PlayAnimation("attack");
        // Someone else holds the clip too: a second give-back would take theirs.
        Assert.NotNull(ResourceMgr.GetAnim("monster_00", "run"));
        // Includes one count from the character's controller and one from the direct get above.
        // Starting from zero that is 2; the clear takes it to 1, destroying the characters leaves
        // it at 1, and the final recycle returns it to 0.
        int held = _env.Cite(ClipPath("monster_00", "run"));

        AvatarMgr.Clear();
        Assert.Null(AvatarMgr.GetControllerInfo("monster_00"));
        Assert.Null(AvatarMgr.GetControllerInfo("male_00"));
        Assert.Equal(held - 1, _env.Cite(ClipPath("monster_00", "run")));
        World.DestroyNow(a.Owner);
        World.DestroyNow(b.Owner);
        // The characters outlived their records, so their destruction must find nothing left to
        // release. A drop here would have taken the count that belongs to the direct get.
        Assert.Equal(held - 1, _env.Cite(ClipPath("monster_00", "run")));
        ResourceMgr.Recycle(ClipPath("monster_00", "run"));
        AssertCountsAsAtStart();
    }

    /// <summary>
    /// Each folder runs with and without a resource restart between the two characters, because a
    /// stale record or an unloaded clip could be left behind by either route.
    /// </summary>
    [Theory]
    [InlineData("female_00", false)]
    [InlineData("female_00", true)]
    [InlineData("monster_00", false)]
    [InlineData("monster_00", true)]
    public void A_character_built_after_the_last_one_went_plays_its_clips(string folder, bool restartBetween)
    {
        var first = Character(folder);
        first.PlayAnimation("run");
        World.DestroyNow(first.Owner);
        if (restartBetween) ResourceMgr.Clear();

        var second = Character(folder);
        second.PlayAnimation("run");
        _env.Step();
        var playing = second.Owner.Get<Animator>()!.PlayingClips();
        Assert.Contains(playing, c => c.Name.StartsWith("run", StringComparison.Ordinal) && c.Length > 0);
    }

    [Fact]
    public void The_resource_managers_restart_clears_the_shared_controllers()
    {
        // The character is left alive on purpose, so the record still has a user when the restart
        // clears it.
        Character("female_00").PlayAnimation("stand");
        Assert.NotNull(AvatarMgr.GetControllerInfo("female_00"));
        ResourceMgr.Clear();
        Assert.Null(AvatarMgr.GetControllerInfo("female_00"));
    }

    [Fact]
    public void One_part_is_drawn_as_it_is_and_several_become_one_mesh_of_their_sub_meshes()
    {
        var a = Character("male_00", "body");
        var smr = RendererOf(a);
        var body = a.Parts[0];
        // With a single part the renderer takes the part's own mesh, so no combined mesh is
        // created that would have to be released later.
        Assert.Same(body.mesh, smr.SharedMesh);
        Assert.Equal(body.materials, smr.SharedMaterials);
        Assert.Equal(body.bonesName, smr.Bones.Select(b => b!.Name));
        AssertRestsOnItsBindPose(smr);

        // Only the second of these calls asks for a rebuild, so both parts enter the same combined
        // mesh.
        a.ChangeSkinnedMesh("head", Part("male_head_00"), false);
        a.ChangeSkinnedMesh("hair", Part("male_hair_00"), true);
        Assert.Equal(new[] { "body", "head", "hair" }, a.Parts.Select(p => p.skinMeshName));
        var combined = smr.SharedMesh!;
        Assert.DoesNotContain(a.Parts, p => ReferenceEquals(p.mesh, combined));
        Assert.Equal(a.Parts.Sum(p => p.mesh!.SubMeshCount), combined.SubMeshCount);
        Assert.Equal(a.Parts.SelectMany(p => p.materials), smr.SharedMaterials);
        // Bone names are repeated for each part in part order, because every part's bind poses
        // need their own run of slots even where parts share a bone.
        Assert.Equal(a.Parts.SelectMany(p => p.bonesName), smr.Bones.Select(b => b!.Name));
        Assert.Equal(a.Parts.Sum(p => p.bonesName.Count), a.bones.Count);
        Assert.Equal(a.Parts.Sum(p => p.mesh!.Vertices.Length), combined.Vertices.Length);
        AssertRestsOnItsBindPose(smr);

        // A swapped part goes to the end; the previous combined mesh is let go.
        a.ChangeSkinnedMesh("head", Part("female_head_00"), true);
        Assert.Equal(new[] { "body", "hair", "head" }, a.Parts.Select(p => p.skinMeshName));
        Assert.True(combined.IsUnloaded);
        var last = smr.SharedMesh!.GetIndices(smr.SharedMesh.SubMeshCount - 1);
        // Indices are shifted by the vertices of the parts before them. If body and hair had 100
        // and 40 vertices and the head's lowest index were 0, the last sub-mesh would have to
        // start at 140.
        Assert.Equal(a.Parts[0].mesh!.Vertices.Length + a.Parts[1].mesh!.Vertices.Length + a.Parts[2].mesh!.GetIndices(0).Min(), last.ToArray().Min());

        a.RemoveSkinMeshInfo("hair", false);
        // An unknown name removes nothing, but the true still triggers the rebuild that the
        // previous call put off; the sub-mesh count below depends on it.
        a.RemoveSkinMeshInfo("nothing", true);
        Assert.Equal(new[] { "body", "head" }, a.Parts.Select(p => p.skinMeshName));
        Assert.Equal(2, smr.SharedMesh!.SubMeshCount);
        Assert.Empty(_env.Errors);
    }

    /// <summary>
    /// Skins the mesh with the bones where they now are and compares the result with the unskinned
    /// vertices. They agree only if each bone slot is paired with its own bind pose, so a shifted
    /// slot shows as a displaced vertex. The tolerance of 0.001 allows for rounding in the
    /// matrices.
    /// </summary>
    private static void AssertRestsOnItsBindPose(SkinnedMeshRenderer smr)
    {
        // The skeleton template's bones sit where the parts' bind poses expect them.
        var mesh = smr.SharedMesh!;
        var baked = new Vector3[mesh.Vertices.Length];
        smr.BakeVertices(baked);
        for (int i = 0; i < baked.Length; i++)
            Assert.True(Vector3.Distance(mesh.Vertices[i], baked[i]) < 1e-3f, $"vertex {i}: {baked[i]} instead of {mesh.Vertices[i]}");
    }

    [Fact]
    public void Bone_names_that_match_nothing_are_left_out_and_a_part_with_none_is_skipped()
    {
        var a = Character("female_00", "body");
        // The parts are instantiated here so that their bones can be renamed without touching the
        // shared templates.
        var holder = new SceneObject("Parts");
        var head = Instantiator.Instantiate(Part("female_head_00"), holder)!;
        var headBones = head.FindInChildren<SkinnedMeshRenderer>()!.Bones;
        headBones[4]!.Name = "NoSuchBone";
        var hair = Instantiator.Instantiate(Part("female_hair_00"), holder)!;
        foreach (var b in hair.FindInChildren<SkinnedMeshRenderer>()!.Bones) b!.Name += "_elsewhere";
        var weapon = Instantiator.Instantiate(Part("staff_00"), holder)!;

        a.ChangeSkinnedMesh("head", head, false);
        a.ChangeSkinnedMesh("hair", hair, false);
        a.ChangeSkinnedMesh("weapon", weapon, true);
        var smr = RendererOf(a);
        // Index 3 is the weapon, since the hair keeps its place in `Parts` at index 2 although
        // nothing of it is drawn.
        int body = a.Parts[0].bonesName.Count, h = a.Parts[1].bonesName.Count, w = a.Parts[3].bonesName.Count;
        // `bones` lists only the bones that were found, so it is one shorter than the renderer's
        // array, which keeps the empty slot.
        Assert.Equal(body + h - 1 + w, a.bones.Count);
        // The hair is left out; the head keeps an empty slot so the weapon's bones stay on their bind poses.
        var bones = smr.Bones;
        Assert.Equal(body + h + w, bones.Length);
        // The head's slots follow the body's, so its renamed fifth bone sits at body + 4. With 20
        // body bones that is slot 24.
        Assert.Null(bones[body + 4]);
        Assert.Equal(body + h + w, smr.SharedMesh!.BindPoses.Length);
        Assert.Equal(3, smr.SharedMesh.SubMeshCount);
        Assert.Equal(3, smr.SharedMaterials.Length);
        Assert.Equal(bones.Length, smr.BonePalette.Length);
        Assert.Empty(_env.Errors);
        World.DestroyNow(holder);
    }

    [Fact]
    public void A_part_without_a_skinned_mesh_is_reported_by_name_and_the_rest_is_assembled()
    {
        var a = Character("male_00");
        a.ChangeSkinnedMesh("head", ResourceMgr.GetPrefab("prefabs", "crate"), true);
        // The old head is gone although its replacement was unusable: the failed change does not
        // fall back to the previous part.
        Assert.Equal(new[] { "body", "hair" }, a.Parts.Select(p => p.skinMeshName));
        Assert.Single(_env.Errors);
        Assert.Contains("'head'", _env.Errors[0]);
        Assert.Equal(a.Parts.Sum(p => p.mesh!.SubMeshCount), RendererOf(a).SharedMesh!.SubMeshCount);
    }

    /// <summary>
    /// A width of 4 is over the limit and becomes 2 with the centre raised to 1.5, while 2.5 passes
    /// through with its centre at 0.
    /// </summary>
    [Theory]
    [InlineData(4f, 2f, 1.5f)]
    [InlineData(2.5f, 2.5f, 0f)]
    public void A_new_box_collider_wider_than_3_is_narrowed(float width, float expectedWidth, float centreY)
    {
        var go = new SceneObject("Role");
        var r = go.Add<MeshRenderer>();
        var cube = Mesh.Cube();
        cube.Vertices = cube.Vertices.Select(v => v * new Vector3(width, 1f, 1f)).ToArray();
        r.Mesh = cube;
        var box = AvatarMgr.InitBoxCollider(go, r)!;
        Assert.Equal(expectedWidth, box.Size.X, 3);
        Assert.Equal(centreY, box.Center.Y, 3);
        // A second call returns the collider already on the object instead of adding another.
        Assert.Same(box, AvatarMgr.InitBoxCollider(go, r));

        var empty = new SceneObject("Empty");
        // A renderer without a mesh has no bounds to size a box from, so the result is null and no
        // collider is left on the object.
        Assert.Null(AvatarMgr.InitBoxCollider(empty, empty.Add<SkinnedMeshRenderer>()));
        Assert.Null(empty.Get<BoxCollider>());
    }

    [Fact]
    public void Renderer_reset_and_the_hero_shader_on_the_renderers_own_materials()
    {
        var a = Character("male_00");
        var smr = RendererOf(a);
        // Taken before the shader change, so the last check can show that the shared materials
        // kept their shader and other characters using them are unaffected.
        var shared = smr.SharedMaterials;
        AvatarMgr.ChangeShader(a.Owner);
        var own = smr.Materials;
        Assert.All(own, m => Assert.Equal("Vrx/Game/RoleSphereReflection", m!.Shader.Name));
        var highlight = ResourceMgr.GetTexture("comtextures", "gaoguang");
        Assert.NotNull(highlight);
        Assert.All(own, m => Assert.Same(highlight, m!.GetTexture("_MatCap")));
        Assert.All(shared, m => Assert.NotEqual("Vrx/Game/RoleSphereReflection", m!.Shader.Name));

        AvatarMgr.ResetSkinnedMeshRenderer(smr);
        AvatarMgr.ResetSkinnedMeshRenderer(null);
        Assert.Null(smr.SharedMesh);
        Assert.Equal(0, smr.BoneCount);
        // After the reset one empty material slot remains, not an empty array.
        Assert.Equal(new Material?[] { null }, smr.SharedMaterials);
        Assert.Empty(_env.Errors);
    }

    [Fact]
    public void OnEnable_is_called_each_time_the_component_wakes()
    {
        var a = Character("male_00");
        int calls = 0;
        // Set after the character is built, so its first enabling isn't counted. The two calls
        // come from switching the component on and from activating its object; switching off adds
        // none.
        a.onEnable = () => calls++;
        a.Enabled = false;
        a.Enabled = true;
        a.Owner.SetActive(false);
        a.Owner.SetActive(true);
        Assert.Equal(2, calls);
    }
}
