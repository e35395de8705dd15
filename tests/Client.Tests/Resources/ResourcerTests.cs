using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Resources;

/// <summary>The scripts' resource facade: the quitting guard, named-child recycling, protocol texts and sweeps.</summary>
public sealed class ResourcerTests : IDisposable
{
    private readonly ResourceEnv _env = new();

    public void Dispose() => _env.Dispose();

    private sealed class Holder : Component { }

    [Fact]
    public void While_the_application_quits_the_three_argument_recycle_does_nothing()
    {
        var go = Resourcer.Get("prefabs", "crate")!;
        Resourcer.s_isGameQuitting = true;
        Resourcer.Recycle(go, false, true);
        _env.Step();
        Assert.False(go.IsDestroyed);
        Assert.Equal(1, _env.Cite("prefabs/crate"));

        Resourcer.s_isGameQuitting = false;
        Resourcer.Recycle(go, false, true);
        _env.Step();
        Assert.True(go.IsDestroyed);
        Assert.False(_env.Has("prefabs/crate"));
    }

    [Theory]
    [InlineData("Lamp", true)]
    [InlineData("Shelf/Lamp", false)] // no such path
    [InlineData("", false)] // not the holder itself
    public void RecycleChild_recycles_the_named_descendant_only(string childPath, bool recycled)
    {
        var holder = new SceneObject("Holder").Add<Holder>();
        var lamp = Resourcer.Get("prefabs", "lamp", holder.Owner)!;
        Resourcer.RecycleChild(holder, childPath, true);
        Assert.Same(recycled ? ResourceMgr.PoolRoot : holder.Owner, lamp.Parent);
        Assert.False(holder.Owner.IsDestroyed);
        Resourcer.RecycleChild(null, "Lamp", true);
    }

    [Fact]
    public void GetProto_of_a_missing_description_is_the_empty_text()
    {
        Assert.Equal(string.Empty, Resourcer.GetProto("nothing_here"));
        Assert.Null(Resourcer.GetLua("nothing_here"));
    }

    [Fact]
    public void A_forced_sweep_from_a_script_is_deferred_by_two_steps()
    {
        AssetLoadMgr.instance.GC(true); // a sweep now, so the gap is what a later one is measured against
        int before = AssetLoadMgr.instance.sweepCount;
        Resourcer.GC(true);
        Assert.Equal(before, AssetLoadMgr.instance.sweepCount);
        Assert.Equal(2, AssetLoadMgr.instance.gcFlg);
    }
}
