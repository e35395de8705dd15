/*
 * Holds the Util functions to the results that scripts rely on, including the surprising ones. A
 * test normally publishes scene objects or values as Lua globals, runs an expression through
 * ScriptEnv and compares the returned value or the changed object. Several tests touch state that
 * outlives them, such as preferences, the platform override and the time zone; those that override
 * the platform or the zone restore it in a finally block. ScriptEnv itself clears the Lua search
 * paths before and after each test.
 */
using System.Numerics;
using Core.Common;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class UtilTests
{
    /// <summary>
    /// Float keeps two decimals; 1.005 and 2.675 are both stored slightly below their written
    /// value, so they go down to 1 and 2.67. Long reads text as hexadecimal, so ff is 255, and Int
    /// rounds halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Uid keeps what follows the
    /// last underscore. Unreadable input gives zero or empty text instead of an error. The two
    /// number checks disagree on empty text, and IsNumeric also accepts digits of other scripts.
    /// Md5Sum differs from the other hashes only in upper case.
    /// </summary>
    [Theory]
    [InlineData("Util.Float(1.005)", "1")]
    [InlineData("string.format('%.3f', Util.Float(2.675))", "2.670")]
    [InlineData("Util.Float('x')", "0")]
    [InlineData("Util.Long('ff')", "255")]
    [InlineData("Util.Long('zz')", "0")]
    [InlineData("Util.Int(2.5)", "2")]
    [InlineData("Util.Int(3.5)", "4")]
    [InlineData("Util.Int('12')", "12")]
    [InlineData("Util.Int('twelve')", "0")]
    [InlineData("Util.Uid('role_12_345')", "345")]
    [InlineData("Util.Uid('345')", "345")]
    [InlineData("Util.IsNumber('')", "true")]
    [InlineData("Util.IsNumber('12a')", "false")]
    [InlineData("Util.IsNumeric('')", "false")]
    [InlineData("Util.IsNumeric('١٢')", "true")]
    [InlineData("Util.md5('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Util.HashToMD5Hex('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Util.Md5Sum('abc')", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("Util.Decode(Util.Encode('héllo'))", "héllo")]
    [InlineData("Util.Decode('%%')", "")]
    [InlineData("Util.StringFormat('{0}-{1}', {'a', 7})", "a-7")]
    [InlineData("Util.StringFormat('{3}', {'a'})", "")]
    [InlineData("Util.GetKey('vol')", "Quennbrook__vol")]
    public void Conversions_and_texts_give_what_scripts_expect(string expression, string expected)
    {
        using var env = new ScriptEnv();
        Assert.Equal(expected, env.Eval<string>("tostring(" + expression + ")"));
    }

    [Fact]
    public void Md5file_hashes_a_file_and_raises_its_failure_to_the_script()
    {
        using var env = new ScriptEnv();
        var file = Path.Combine(env.Folder, "abc.txt");
        File.WriteAllText(file, "abc");
        env.Set("file", file);
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", env.Eval<string>("Util.md5file(file)"));

        // A missing file is not turned into a neutral value: the failure surfaces as a Lua error
        // that pcall can catch, and its message carries both the function's prefix and the path.
        var error = env.ErrorOf("Util.md5file(file .. '.missing')");
        Assert.NotNull(error);
        Assert.Contains("md5file() fail, error:", error);
        Assert.Contains("abc.txt.missing", error);
    }

    /// <summary>
    /// The selector picks axes: 1 is X, 2 is Y, 3 is Z, 5 is X and Y, 6 is X and Z, 8 is Y and Z.
    /// The values 0, 4 and 7 change nothing, so no selector here sets all three. With 6, for
    /// instance, (10, 20, 30) becomes (1, 20, 3).
    /// </summary>
    [Theory]
    [InlineData(1, 1, 20, 30)]
    [InlineData(2, 10, 2, 30)]
    [InlineData(3, 10, 20, 3)]
    [InlineData(4, 10, 20, 30)]
    [InlineData(5, 1, 2, 30)]
    [InlineData(6, 1, 20, 3)]
    [InlineData(7, 10, 20, 30)]
    [InlineData(8, 10, 2, 3)]
    [InlineData(0, 10, 20, 30)]
    public void SetPos_with_an_axis_selection_replaces_only_the_chosen_axes(int setType, float x, float y, float z)
    {
        using var env = new ScriptEnv();
        // The parent's offset of 100 keeps world and local positions apart: world X 10 is local X
        // -90, so a helper that mixed up the two spaces would fail here.
        var parent = new SceneObject("Parent") { LocalPosition = new Vector3(100, 0, 0) };
        var go = new SceneObject("Go", parent);
        go.Position = new Vector3(10, 20, 30);
        env.Set("go", go);
        env.Run($"Util.SetPos(go, {setType}, 1, 2, 3)");
        Assert.Equal(new Vector3(x, y, z), go.Position);

        // The local form starts from the local position.
        go.LocalPosition = new Vector3(10, 20, 30);
        env.Run($"Util.SetLocalPos(go, {setType}, 1, 2, 3)");
        Assert.Equal(new Vector3(x, y, z), go.LocalPosition);
    }

    [Fact]
    public void SetScale_sets_the_world_scale_and_zero_where_the_world_scale_is_zero()
    {
        using var env = new ScriptEnv();
        var parent = new SceneObject("Parent") { LocalScale = new Vector3(2, 0, 4) };
        var go = new SceneObject("Go", parent) { LocalScale = new Vector3(1, 3, 1) };
        env.Set("go", go);
        env.Run("Util.SetScale(go, 6, 5, 2)");
        // The parent's world scale is (2, 0, 4), so X becomes 6 / 2 = 3 and Z becomes 2 / 4 = 0.5.
        // On Y the world scale is zero and no local value could reach 5, so the local scale is set
        // to 0 instead of being divided by zero.
        Assert.Equal(new Vector3(3, 0, 0.5f), go.LocalScale);
        Assert.Equal(new Vector3(6, 0, 2), go.LossyScale);
    }

    [Fact]
    public void Lua_search_paths_keep_order_and_fall_back_to_the_last_candidate()
    {
        using var env = new ScriptEnv();
        var p = Path.Combine(env.Folder, "p") + "/";
        var q = Path.Combine(env.Folder, "q") + "/";
        Directory.CreateDirectory(p);
        Directory.CreateDirectory(q);
        env.Set("p", p);
        env.Set("q", q);
        // With no search path registered the name comes back unchanged.
        Assert.Equal("a.lua", env.Eval<string>("Util.SearchLuaPath('a.lua')"));
        env.Run("Util.AddLuaPath(p); Util.AddLuaPath(q)");
        // Neither folder has the file yet, so the result is the candidate from the last path
        // added. A returned path is therefore no proof that the file exists.
        Assert.Equal(q + "a.lua", env.Eval<string>("Util.SearchLuaPath('a.lua')"));
        File.WriteAllText(q + "a.lua", "");
        Assert.Equal(q + "a.lua", env.Eval<string>("Util.SearchLuaPath('a.lua')"));
        File.WriteAllText(p + "a.lua", "");
        // Both folders now hold the file, and the path added first wins.
        Assert.Equal(p + "a.lua", env.Eval<string>("Util.SearchLuaPath('a.lua')"));

        Util.luaPaths.Clear();
        // A missing trailing slash is added, but duplicates are compared as passed: x does not
        // equal the stored x/, so it is added twice, while the second y/ is recognised and
        // skipped.
        env.Run("Util.AddLuaPath('x'); Util.AddLuaPath('x'); Util.AddLuaPath('y/'); Util.AddLuaPath('y/')");
        Assert.Equal(new[] { "x/", "x/", "y/" }, Util.luaPaths);
        // Removal takes out one matching entry per call, so the other x/ stays.
        env.Run("Util.RemoveLuaPath('x/')");
        Assert.Equal(new[] { "x/", "y/" }, Util.luaPaths);
        // Dots in a module name become folder separators, and an extension already present is
        // recognised in any case, so it is not doubled.
        Assert.EndsWith("/Resources/ui/main.lua", env.Eval<string>("Util.LuaPath('ui.main.LUA')"));
    }

    [Fact]
    public void Components_by_type_name_follow_the_scripts_contract()
    {
        using var env = new ScriptEnv();
        var root = new SceneObject("Root");
        var go = new SceneObject("Go", root);
        go.Add<Label>();
        root.Add<BoxCollider>();
        env.Set("go", go);
        env.Set("label", go.Get<Label>());

        // HasComponent answers true when the object lacks the type.
        Assert.False(env.Eval<bool>("Util.HasComponent(go, 'Label')"));
        Assert.True(env.Eval<bool>("Util.HasComponent(go, 'Sprite')"));
        // Nil also answers false, so false alone does not prove that the object has the component.
        Assert.False(env.Eval<bool>("Util.HasComponent(nil, 'Sprite')"));
        // A component is accepted in place of its object, and the type may be given with its
        // namespace.
        Assert.Same(go.Get<Label>(), env.Run("return Util.GetComponent(label, 'Quennbrook.UI.Label')"));
        Assert.Same(go, env.Run("return Util.GetComponent(go, 'Transform')"));
        Assert.Same(root.Get<BoxCollider>(), env.Run("return Util.GetComponentFromParent(go, 'BoxCollider')"));
        Assert.Null(env.Run("return Util.GetComponentFromParent(Util.Child(go, ''), 'Nothing')"));

        // The namespace (or our assembly's name) and the class name.
        var listener = env.Run("return Util.AddComponent(go, 'Core.Common', 'LuaUIEventListener')");
        Assert.IsType<LuaUIEventListener>(listener);
        Assert.IsType<Sprite>(env.Run("return Util.AddComponent(go, 'Quennbrook.UI', 'Sprite')"));
        Assert.IsType<UIOnclickSound>(env.Run("return Util.AddComponent(go, 'Quennbrook.Client', 'UIOnclickSound')"));
        // The class exists, but not under this namespace, so the lookup gives nil instead of
        // falling back to the bare class name.
        Assert.Null(env.Run("return Util.AddComponent(go, 'Nowhere', 'Sprite')"));
        Assert.Null(env.Run("return Util.GetAvatarMgrComponent(go)"));
    }

    [Fact]
    public void Hierarchy_lookups_stay_inside_their_bounds()
    {
        using var env = new ScriptEnv();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        new SceneObject("Leaf", b);
        env.Set("root", root);
        env.Set("a", a);
        Assert.Same(a, env.Run("return Util.GetChildByIndex(root, 0)"));
        Assert.Same(b, env.Run("return Util.GetChildByIndex(root, 1)"));
        Assert.Null(env.Run("return Util.GetChildByIndex(root, 2)"));
        Assert.Null(env.Run("return Util.GetChildByIndex(root, -1)"));
        // Peer resolves the path from the parent of its argument, so A reaches Leaf through its
        // sibling B.
        Assert.Same(b.GetChild(0), env.Run("return Util.Peer(a, 'B/Leaf')"));
        Assert.Same(b, env.Run("return Util.FindForSubName({a, root, Util.Child(root, 'B')}, 'B')"));

        // The layer change includes the root itself and every level below it, whereas
        // SetChildActive leaves the root active and switches off its children.
        env.Run("Util.RecursiveSetLayer(root, 5); Util.SetChildActive(root, false, true)");
        Assert.All(new[] { root, a, b, b.GetChild(0) }, o => Assert.Equal(5, o.Layer));
        Assert.True(root.ActiveSelf);
        Assert.False(a.ActiveSelf);
    }

    [Fact]
    public void Absent_and_destroyed_arguments_do_nothing_and_give_the_neutral_value()
    {
        using var env = new ScriptEnv();
        var gone = new SceneObject("Gone");
        // The reference is taken before the object is destroyed, so the last part of the test can
        // hand scripts a component that is dead but not null.
        var label = gone.Add<Label>();
        Quennbrook.Engine.World.DestroyNow(gone);
        // The word is pasted into the chunk as source text, so the same calls run once on a
        // literal nil and once on the destroyed object, and both must give the same answers.
        foreach (var arg in new[] { "nil", "gone" })
        {
            env.Set("gone", gone);
            env.Set("label", label);
            // The setters on the first lines only have to return without raising. The table then
            // collects the neutral values: false for states, 0 for distances, depth and counts,
            // and nil for lookups, which the comparisons turn into true. The doubled dollar sign
            // makes {{arg}} the placeholder and leaves Lua's single braces as they are.
            var result = env.Run($$"""
                local o = {{arg}}
                Util.SetPos(o, 1, 2, 3); Util.SetPos(o, 5, 1, 2, 3); Util.SetLocalScale(o, 1, 1, 1); Util.SetScale(o, 1, 1, 1)
                Util.SetRotation(o, 1, 2, 3); Util.SetActive(o, true); Util.SetParent(o, nil, true, true, true)
                Util.AddClick(o, function() end); Util.SetColliderEnable(o, false);
                UIUtil.EasyToGray(o, true); UIUtil.RestGrid(o);
                LuaVirelon.DOKill(o, true)
                local r = {
                    Util.ActiveSelf(o), Util.GetDistanceSquareByPosition(o, 1, 2, 3), Util.GetDistanceSqrtByPosition(o, o),
                    Util.Child(o, 'x') == nil, Util.GetComponent(o, 'Label') == nil, Util.HasComponent(o, 'Label'),
                    UISprite2Lua.GetDepth(o), UIUtil.GetComponent(o, 'Label') == nil, LuaVirelon.DOMove(o, 1, 1, 1, 1) == nil,
                    #UIUtil.GetComponents(o, 'Label'),
                }
                return table.concat({tostring(r[1]), r[2], r[3], tostring(r[4]), tostring(r[5]), tostring(r[6]), r[7], tostring(r[8]), tostring(r[9]), r[10]}, ',')
                """);
            Assert.Equal("false,0,0,true,true,false,0,true,true,0", result);
        }
        // A destroyed component counts as absent wherever a component is taken.
        Assert.Equal("false,true,true,0,true", env.Eval<string>("""
            (function()
                Util.SetPos(label, 1, 2, 3); Util.SetActive(label, true); UIUtil.EasyToGray(label, true)
                return table.concat({tostring(Util.ActiveSelf(label)), tostring(Util.GetComponent(label, 'Label') == nil),
                    tostring(UIUtil.GetComponent(label, 'Sprite') == nil), LuaVirelon.DOKill(label, true),
                    tostring(LuaVirelon.DOMove(label, 1, 1, 1, 1) == nil)}, ',')
            end)()
            """));
        // A frame runs before the log is checked, so an error raised only during the next step
        // would be caught too.
        env.Host.Step();
        Assert.Empty(env.Errors);
    }

    [Fact]
    public void Two_click_handlers_on_one_object_both_run_on_one_click()
    {
        using var env = new ScriptEnv();
        var root = UIRoot.Create();
        var button = new SceneObject("Button", root.Owner) { Layer = Layers.UI };
        button.Add<Sprite>();
        button.Add<BoxCollider>().Size = new Vector3(100, 100, 1);
        env.Set("button", button);
        env.Run("clicks = {}; Util.AddClick(button, function() clicks[#clicks + 1] = 'first' end); Util.AddClick(button, function() clicks[#clicks + 1] = 'second' end)");
        env.Host.Step();

        var cam = root.Camera!.Owner.Get<EventCamera>()!;
        // A press followed by a release on the same point makes one click. The point falls on the
        // button, which sits at the root's origin behind a 100 by 100 collider.
        cam.ProcessPointer(new Vector2(640, 360), true);
        cam.ProcessPointer(new Vector2(640, 360), false);
        Assert.Equal("first,second", env.Eval<string>("table.concat(clicks, ',')"));
    }

    [Fact]
    public void Distances_and_points_between_world_positions()
    {
        using var env = new ScriptEnv();
        var parent = new SceneObject("P") { LocalPosition = new Vector3(1, 0, 0) };
        var a = new SceneObject("A", parent) { LocalPosition = new Vector3(2, 0, 0) };
        var b = new SceneObject("B") { LocalPosition = new Vector3(3, 4, 0) };
        env.Set("a", a);
        env.Set("b", b);
        // The parent's offset puts A at world (3, 0, 0), so the gap to (3, 4, 0) is 4 and its
        // square 16.
        Assert.Equal(16f, env.Eval<float>("Util.GetDistanceSquareByPosition(a, 3, 4, 0)"));
        Assert.Equal(4f, env.Eval<float>("Util.GetDistanceSqrtByPosition(a, b)"));
        // This one measures from A's local position (2, 0, 0), which is 1 away from (2, 1, 0);
        // from the world position the result would differ.
        Assert.Equal(1f, env.Eval<float>("Util.GetDistanceSqrtByLocalPosition(a, 2, 1, 0)"));
        env.Run("Util.SetPos(a, b)");
        Assert.Equal(b.Position, a.Position);
    }

    [Fact]
    public void Preferences_live_under_the_scripts_prefix_and_writes_are_saved_at_once()
    {
        using var env = new ScriptEnv();
        // ScriptEnv leaves the persistent folder as it is, so values from an earlier run could
        // still be there and would spoil the checks on missing keys.
        foreach (var key in new[] { "level", "volume", "name", "none" }) Preferences.DeleteKey("Quennbrook__" + key);
        env.Run("Util.SetInt('level', 7); Util.SetFloat('volume', 0.5); Util.SetString('name', 'Ana')");
        // Each setter saves by itself, so nothing is pending here, although the chunk never asks
        // for a save.
        Assert.False(Preferences.HasUnsavedChanges);
        Assert.Equal(7, Preferences.GetInt("Quennbrook__level"));
        Assert.Equal("7,0.5,Ana,3,2.5,", env.Eval<string>(
            "table.concat({Util.GetInt('level'), Util.GetFloat('volume'), Util.GetString('name'), Util.GetInt('none', 3), Util.GetFloat('none', 2.5), Util.GetString('none')}, ',')"));
        // Removal takes effect in memory at once but is not saved, unlike the setters, so it lasts
        // only if a later save follows.
        env.Run("Util.RemoveData('level')");
        Assert.False(env.Eval<bool>("Util.HasKey('level')"));
        Assert.True(Preferences.HasUnsavedChanges);
    }

    [Fact]
    public void The_two_clocks_differ_by_the_time_zone_offset()
    {
        var oldTz = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", "Asia/Shanghai");
            // .NET caches the local time zone, so the new variable would go unnoticed without
            // this; the finally block clears the cache again for the same reason.
            TimeZoneInfo.ClearCachedData();
            using var env = new ScriptEnv();
            long utcSeconds = env.Eval<long>("Util.GetTime()") / 1000;
            long localSeconds = env.Eval<long>("TimeUtil.GetTime()");
            // Util.GetTime counts UTC milliseconds and TimeUtil.GetTime local seconds, hence the
            // division by 1000 above. The zone is 8 hours ahead all year, so the gap is 28800 s,
            // with one second of slack because the two clocks are read one after the other.
            Assert.InRange(localSeconds - utcSeconds, 8 * 3600 - 1, 8 * 3600 + 1);
            // The script's clock was read before this one, so the difference can be zero or
            // slightly negative but not positive.
            Assert.InRange(utcSeconds - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 0);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", oldTz);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Theory]
    [InlineData(DevicePlatform.Android)]
    [InlineData(DevicePlatform.WindowsDesktop)]
    [InlineData(DevicePlatform.LinuxDesktop)]
    [InlineData(DevicePlatform.MacDesktop)]
    [InlineData(DevicePlatform.IOS)]
    public void Data_and_content_paths_per_platform(DevicePlatform platform)
    {
        using var env = new ScriptEnv();
        try
        {
            DeviceInfo.Platform = platform;
            string data = env.Eval<string>("Util.DataPath");
            string content = env.Eval<string>("Util.AppContentPath()");
            Assert.Equal((int)platform, env.Eval<int>("Util.GetPlatForm()"));
            // The last arm covers Windows and Linux. The data path ends in a slash on each
            // platform and the content path on none, so scripts must join file names to the two
            // differently. On Android the content path is a jar URL that points inside the
            // application package.
            var (expectData, expectContent) = platform switch
            {
                DevicePlatform.Android => (AppPaths.PersistentDataPath + "/quennbrook/", "jar:file://" + AppPaths.DataPath + "!/assets"),
                DevicePlatform.IOS => (AppPaths.PersistentDataPath + "/quennbrook/", AppPaths.DataPath + "/Raw"),
                DevicePlatform.MacDesktop => ("c:/quennbrook/", AppPaths.DataPath + "/StreamingAssets"),
                _ => (AppPaths.StreamingAssetsPath + "/", AppPaths.DataPath + "/StreamingAssets"),
            };
            Assert.Equal(expectData, data);
            Assert.Equal(expectContent, content);
        }
        finally
        {
            // The platform override is static, so leaving it set would change the paths seen by
            // later tests.
            DeviceInfo.Reset();
        }
    }

    [Fact]
    public void Drag_to_spin_turns_its_target_and_the_screen_size_is_in_virtual_units()
    {
        using var env = new ScriptEnv();
        var root = UIRoot.Create(1280, 720);
        var pad = new SceneObject("Pad", root.Owner);
        var spin = pad.Add<SpinWithMouse>();
        var model = new SceneObject("Model").Add<BoxCollider>();
        env.Set("spin", spin);
        env.Set("model", model);
        env.Run("Util.SetSpinWithMouseTarget(spin, model)");
        // The event goes straight to the pad without any pointer hit test. Dragging 90 units to
        // the left turns the target by +90 degrees about Y, and the pad itself must stay unrotated
        // because a target was set.
        EventCamera.Deliver(new UIEvent(UIEventKind.Drag, pad, Delta: new Vector2(-90, 0)), pad);
        Assert.Equal(90, model.Owner.EulerAngles.Y, 2);
        Assert.Equal(Quaternion.Identity, pad.Rotation);

        env.Host.ScreenWidth = 1000;
        env.Host.ScreenHeight = 500;
        var size = (Vector2)env.Run("return Util.TovraSize()")!;
        Assert.Equal(root.ActiveSize.Y, size.Y);
        // The virtual height is the root's active height, and the width follows from the screen's
        // proportions, rounded up: at 1000 by 500 it is twice the height.
        Assert.Equal(MathF.Ceiling(root.ActiveSize.Y / 500f * 1000f), size.X);
        Assert.Same(root.Camera!.Owner.Get<EventCamera>(), env.Run("return UIUtil.GetMainUICamera()"));
        // No Lua client runs here: calling into the scripts by name gives nothing.
        Assert.Null(env.Run("return Util.CallMethod('Panel(Clone)', 'Open', 1)"));
    }
}
