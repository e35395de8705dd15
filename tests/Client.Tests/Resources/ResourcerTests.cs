/*
 * Exercises the static Resourcer facade against a ResourceEnv, which the test runner builds anew
 * with the class for each test and which Dispose tears down. A test takes an object or a text
 * through Resourcer or ResourceMgr, steps the environment where the effect is delayed, and then
 * reads the result from reference counts (Cite), bundle presence (Has), the census or the
 * collected errors. The managers keep their state in statics, so a test that changes one affects
 * whatever runs after it in the same process.
 */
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
        // With the flag up, the object survives a step and its prefab still counts one reference.
        // The same call repeated with the flag down destroys it and drops the bundle, so the flag
        // alone makes the difference.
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
        // A recycled child is moved under the pool root, not destroyed. In the two cases that find
        // nothing it must still hang on the holder.
        Assert.Same(recycled ? ResourceMgr.PoolRoot : holder.Owner, lamp.Parent);
        Assert.False(holder.Owner.IsDestroyed);
        // A null holder is accepted and must not throw.
        Resourcer.RecycleChild(null, "Lamp", true);
    }

    [Fact]
    public void GetProto_of_a_missing_description_is_the_empty_text()
    {
        Assert.Equal(string.Empty, Resourcer.GetProto("nothing_here"));
        Assert.Null(Resourcer.GetLua("nothing_here"));
    }

    [Fact]
    public void Scripts_come_from_plain_and_enciphered_packs_and_the_first_pack_holding_a_name_wins()
    {
        // The key is static, so it is saved here and put back in the finally block even when an
        // assertion fails.
        var oldKey = ResConst.s_uiKs;
        ResConst.s_uiKs = Quennbrook.Tools.Building.ScriptPackCipher.WorkingKey(BuildSettings.Current, null);
        try
        {
            _env.AddContent(new Dictionary<string, byte[]>
            {
                ["lua/main.lua"] = "return 'enciphered main'"u8.ToArray(),
                ["lua/core/main.lua"] = "return 'shadowed'"u8.ToArray(),
                ["lua/common/global.lua"] = "return 'plain global'"u8.ToArray(),
            });
            // Names are matched without regard to case: "Common/Global.lua" finds
            // lua/common/global.lua.
            Assert.Equal("return 'plain global'", System.Text.Encoding.UTF8.GetString(Resourcer.GetLua("Common/Global.lua")!));
            // Both the root and the core folder hold a main.lua; the root's text must come back,
            // not 'shadowed'.
            Assert.Equal("return 'enciphered main'", System.Text.Encoding.UTF8.GetString(Resourcer.GetLua("Main.lua")!));
            Assert.Equal(0, _env.Census().Entries); // each pack was given back once read
            ResourceMgr.Clear();
            Assert.Null(ResourceMgr.s_luaByteTable);
        }
        finally { ResConst.s_uiKs = oldKey; }
    }

    [Theory]
    [InlineData("prefabs", "crate", true)]
    [InlineData("prefabs", "missing", false)]
    public void Before_the_split_packs_are_in_place_a_get_outside_the_index_is_reported(string dir, string name, bool exists)
    {
        VersionMgr.instance.appSplitLoaded = false;
        var path = dir + "/" + name;
        int calls = 0;
        Template? got = null;
        var sync = ResourceMgr.GetAsset<Template>(path);
        ResourceMgr.GetAsset<Template>(path, t => { calls++; got = t; });
        _env.StepUntil(() => calls > 0, what: "the asynchronous get");
        // Extra steps after the first callback give a wrong second one time to arrive before the
        // count is checked.
        _env.Steps(5);
        Assert.Equal(1, calls);
        Assert.Equal(exists, sync != null);
        Assert.Equal(exists, got != null);
        var expected = "Load error Res name = " + path + (exists ? ", But the resources exist!" : "");
        // The synchronous and the asynchronous get each report once, hence two equal messages. The
        // ending about existing resources appears only for a path that can be loaded.
        Assert.Equal(2, _env.Errors.Count(e => e == expected));
        // The probe counts too: two gets hold four.
        Assert.Equal(exists ? 4 : int.MinValue, _env.Cite(path));
    }

    [Fact]
    public void A_forced_sweep_from_a_script_is_deferred_by_two_steps()
    {
        AssetLoadMgr.instance.GC(true); // a sweep now, so the gap is what a later one is measured against
        int before = AssetLoadMgr.instance.sweepCount;
        Resourcer.GC(true);
        // The sweep count has not moved and gcFlg stands at 2: the call only arms the countdown
        // and does no sweeping itself.
        Assert.Equal(before, AssetLoadMgr.instance.sweepCount);
        Assert.Equal(2, AssetLoadMgr.instance.gcFlg);
    }
}
