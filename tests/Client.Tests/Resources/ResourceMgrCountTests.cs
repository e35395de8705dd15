/*
 * Checks how reference counts in the loader move as resources are fetched, cloned, recycled and
 * destroyed through `ResourceMgr`. Each test fetches through a getter, reads the count with `Cite`
 * or the presence of an entry with `Has`, and then releases step by step until the count runs out.
 * What happens at zero depends on the path: ordinary entries disappear, while kept ones stay at
 * count zero.
 */
using System.Numerics;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>Counts held by typed gets, instances, recycles and destroys, against the sample game's bundles.</summary>
public sealed class ResourceMgrCountTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each one
    /// starts with its own cache folder and reset counts.
    /// </summary>
    private readonly ResourceEnv _env = new();

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Mixed_gets_instances_recycles_and_destroys_release_a_template_once_at_its_last_count()
    {
        const string crate = "prefabs/crate";
        var a = ResourceMgr.Get("prefabs", "crate")!;
        var b = ResourceMgr.Get("prefabs", "crate", new Vector3(1, 2, 3), Quaternion.Identity)!;
        var prefab = ResourceMgr.GetPrefab("prefabs", "crate");
        Assert.NotNull(prefab);
        // Two instances and one template fetch hold one count each. The releases below take this
        // from 3 to 2, to 1 and finally to no entry at all.
        Assert.Equal(3, _env.Cite(crate));
        Assert.Equal("Crate", a.Name);
        Assert.Equal(new Vector3(1, 2, 3), b.Position);
        // Outside "gui" the file is let go after instantiation; the template stays usable.
        Assert.Null(_env.Loader.GetAssetsAB(crate));
        var c = ResourceMgr.Clone(prefab)!;
        Assert.Equal(3, _env.Cite(crate)); // clones hold nothing

        ResourceMgr.Recycle(crate); // the GetPrefab count
        ResourceMgr.Recycle(a, false); // destroyed, count back
        Assert.Equal(1, _env.Cite(crate));
        ResourceMgr.Recycle(a, false); // untracked now: nothing more comes back
        Assert.Equal(1, _env.Cite(crate));

        ResourceMgr.Recycle(b, false, false); // count back, object left alive and untracked
        Assert.False(_env.Has(crate));
        // Destruction takes effect with the next frame, so the object states can only be checked
        // after a step.
        _env.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.Null(ResourceMgr.TrackedPath(b));
        ResourceMgr.Recycle(crate); // a release of a released path does nothing
        Assert.False(_env.Has(crate));
        // The clone never held a count, and it outlives the release of the template it was made
        // from.
        Assert.False(c.IsDestroyed);
    }

    [Fact]
    public void An_instance_destroyed_without_recycling_keeps_its_count()
    {
        var go = ResourceMgr.Get("prefabs", "lamp")!;
        // Goes straight to the engine and bypasses the manager, so nothing gives the count back.
        // The tracking entry also remains, which is why the path can still be read from a
        // destroyed object.
        Quennbrook.Engine.World.Destroy(go);
        _env.Steps(2);
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, _env.Cite("prefabs/lamp"));
        Assert.Equal("prefabs/lamp", ResourceMgr.TrackedPath(go));
    }

    [Fact]
    public void Typed_getters_keep_release_or_give_back_as_their_kind_asks()
    {
        // Text and bytes are copied out of the asset, so nothing needs the entry afterwards and
        // the caller has nothing to recycle.
        Assert.Equal("Welcome to Quennbrook.\n", ResourceMgr.GetText("txt", "greeting"));
        Assert.False(_env.Has("txt/greeting")); // fully given back
        Assert.NotNull(ResourceMgr.GetBytes("txt", "greeting"));
        Assert.False(_env.Has("txt/greeting"));

        var grass = ResourceMgr.GetTexture("texture", "grass");
        Assert.NotNull(grass);
        Assert.Equal(1, _env.Cite("texture/grass"));
        Assert.Null(_env.Loader.GetAssetsAB("texture/grass")); // handle released, object kept
        Assert.False(grass!.IsUnloaded);

        var panel = ResourceMgr.Get("gui", "testpanel")!;
        Assert.NotNull(_env.Loader.GetAssetsAB("gui/testpanel")); // panels keep their bundle
        Assert.NotNull(panel.Find("CloseButton"));

        // A failed get returns null and leaves no entry behind, so there is no count to give back.
        Assert.Null(ResourceMgr.GetTexture("texture", "missing"));
        Assert.Null(ResourceMgr.Get("prefabs", "missing"));
        Assert.False(_env.Has("texture/missing"));
    }

    [Theory]
    [InlineData("roles", "npc_01", false)] // an ordinary role goes
    [InlineData("roles", "male_00", true)] // on the preload list
    [InlineData("roles", "male_01", true)] // stays in memory
    public void Only_releasable_roles_go_when_their_last_instance_is_recycled(string dir, string name, bool kept)
    {
        var path = dir + "/" + name;
        var one = ResourceMgr.Get(dir, name)!;
        var two = ResourceMgr.Get(dir, name)!;
        // With two instances the count goes from 2 to 1 to 0, and only the second recycle can
        // decide whether the role is released.
        ResourceMgr.Recycle(one, false);
        ResourceMgr.Recycle(two, false);
        Assert.Equal(kept, _env.Has(path));
        // Guarded because `Cite` answers `int.MinValue`, not zero, for a path without an entry.
        if (kept) Assert.Equal(0, _env.Cite(path));
    }

    [Theory]
    [InlineData("texture", "grass", false)]
    [InlineData("comtextures", "frame", true)] // a kept type
    public void A_texture_goes_back_to_the_engine_at_its_last_count_unless_its_type_is_kept(string dir, string name, bool kept)
    {
        var path = dir + "/" + name;
        var first = ResourceMgr.GetTexture(dir, name)!;
        // The second get returns the same object but still adds a count, so it takes two recycles
        // to reach zero.
        Assert.Same(first, ResourceMgr.GetTexture(dir, name));
        ResourceMgr.Recycle(path);
        Assert.False(first.IsUnloaded);
        Assert.Equal(1, _env.Cite(path));
        ResourceMgr.Recycle(path);
        // The texture object and its loader entry share one fate: for an ordinary type both go,
        // for a kept type both stay.
        Assert.Equal(!kept, first.IsUnloaded);
        Assert.Equal(kept, _env.Has(path));
        if (kept) Assert.Equal(0, _env.Cite(path));
    }
}
