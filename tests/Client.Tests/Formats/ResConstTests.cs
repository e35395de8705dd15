/*
 * Fixes the rules by which ResConst reads resource paths, scene names and its small text formats.
 * Paths are judged by their leading folder, and the texts are split at semicolons, commas and
 * colons with blank parts dropped. Most checks are plain input and output; the logging check alone
 * changes static logger state and puts it back.
 */
using ResourceLib;

namespace Quennbrook.Client.Tests.Formats;

public class ResConstTests
{
    /// <summary>
    /// The start of the path decides: effect/uieffect/a is an effect whatever follows, and a path
    /// that matches no prefix, the empty one included, falls back to def.
    /// </summary>
    [Theory]
    [InlineData("comuitextures/a", AssetType.comUITexture)]
    [InlineData("comtextures/a", AssetType.comTexture)]
    [InlineData("texture/a", AssetType.texture)]
    [InlineData("effect/uieffect/a", AssetType.effect)]
    [InlineData("Roles/male_00", AssetType.def)]
    [InlineData("lua/lua", AssetType.lua)]
    [InlineData("", AssetType.def)]
    public void Types_come_from_the_folder_prefix(string path, AssetType expected)
    {
        Assert.Equal(expected, ResConst.GetAssetType(path));
    }

    /// <summary>
    /// Two role models are kept loaded by name, while male_02 beside them may go; shader and font
    /// paths are kept as well.
    /// </summary>
    [Theory]
    [InlineData("roles/male_00", false)]
    [InlineData("roles/male_01", false)]
    [InlineData("shader/any", false)]
    [InlineData("font/font", false)]
    [InlineData("roles/male_02", true)]
    public void Unload_permission(string path, bool expected)
    {
        Assert.Equal(expected, ResConst.CanUnLoadAsset(path));
    }

    [Fact]
    public void Scene_groups_and_digests()
    {
        // The group is the part before the first underscore, so city_north_2 gives city; a name
        // without one is its own group.
        Assert.Equal("city", ResConst.GetSceneGroup("city_north_2"));
        Assert.Equal("city_com", ResConst.GetSceneCom(ResConst.GetSceneGroup("city_north_2")));
        Assert.Equal("plain", ResConst.GetSceneGroup("plain"));
        // The standard MD5 test value for "abc", in uppercase hex; a change of case would break
        // text comparisons.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", ResConst.Md5Sum("abc"));
    }

    /// <summary>
    /// The list is what follows the semicolon. Null, no separator or nothing behind it gives an
    /// empty list, and doubled or trailing commas add no blank names.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(";", new string[0])]
    [InlineData(";a/b,c/d", new[] { "a/b", "c/d" })]
    [InlineData(";a/b,,c/d,", new[] { "a/b", "c/d" })]
    [InlineData("abc", new string[0])]
    public void Preload_lists(string? text, string[] expected)
    {
        Assert.Equal(expected, ResConst.GetComFileList(text));
    }

    [Fact]
    public void A_preload_text_without_separator_logs_one_error()
    {
        var errors = new List<string>();
        void Listen(string m, string s, Quennbrook.Engine.LogKind k) { if (k == Quennbrook.Engine.LogKind.Error) errors.Add(m); }
        Quennbrook.Engine.MainThread.Claim();
        // The level and the event are static and outlive the test, so the old level is kept here
        // and both are undone in the finally block even when the assertion fails.
        var level = GLogger.level;
        GLogger.level = GLogger.LogLevel.DEBUG;
        Quennbrook.Engine.EngineLog.MessageLogged += Listen;
        try { Assert.Empty(ResConst.GetComFileList("roles/a,roles/b")); }
        finally
        {
            Quennbrook.Engine.EngineLog.MessageLogged -= Listen;
            GLogger.level = level;
        }
        Assert.Single(errors);
    }

    [Fact]
    public void The_update_state_round_trips_and_an_empty_index_stays_empty()
    {
        // The state is two strings joined in this order: the version part and then the
        // comma-separated names.
        var state = ResConst.SetVersionNum2VersionData(7) + ResConst.UpdateResVersionList2String(new[] { "gui/login", "roles/a" });
        Assert.Equal(";7;gui/login,roles/a", state);
        Assert.Equal("7", ResConst.GetVersionNumFromVersionData(state));
        Assert.Equal(new[] { "gui/login", "roles/a" }, ResConst.GetUpdateResVersionList(state));

        var empty = ResConst.SetVersionNum2VersionData(3) + ResConst.UpdateResVersionList2String(Array.Empty<string>());
        // Nothing follows the version here, and this must read as no names, not as one blank name.
        Assert.Empty(ResConst.GetUpdateResVersionList(empty));
    }

    /// <summary>
    /// In b:2,a:1,b:9 the later b is dropped, so b stays 2 and keeps its first place. Writing the
    /// map back therefore gives b:2,a:1.
    /// </summary>
    [Fact]
    public void Version_maps_keep_insertion_order_and_the_first_of_a_repeated_key()
    {
        var map = ResConst.VerToDic("b:2,a:1,b:9");
        Assert.Equal(new[] { "b", "a" }, map.Keys);
        Assert.Equal("2", map["b"]);
        Assert.Equal("b:2,a:1", ResConst.DicToVer(map));
        Assert.Empty(ResConst.VerToDic(""));
    }

    [Fact]
    public void Type_lists_and_script_packs()
    {
        // The counts are fixed numbers, so adding a type or a script pack means updating them
        // here.
        Assert.Equal(21, ResConst.GetAllType().Count);
        // The sequence is compared in order, so moving a preload type fails as well.
        Assert.Equal(new[] { AssetType.shader, AssetType.comAtla, AssetType.comUITexture, AssetType.comTexture, AssetType.common, AssetType.artfont },
            ResConst.GetPreloadResTypes());
        Assert.Equal(15, ResConst.lua_res_encrypt.Count);
        Assert.Equal("lua/", ResConst.lua_res_encrypt[0].Key);
        Assert.Equal(1 << 8, ResConst.PHY_LAYER);
        Assert.Equal(32, ResConst.gameXXTKS.Length);
    }
}
