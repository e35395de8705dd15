/*
 * Runs the Lua client end to end in a headless host and checks what the scripts did through their
 * call log, the logged errors and the UI tree. Each test builds a LuaHostEnv, writes or replaces
 * scripts, then packs them or installs them as built-in resources, and only then calls Start. That
 * order matters, because packing and installing copy the script folder as it stands at that
 * moment. Settings, the script byte table, UI roots and network queue are process-wide, so a test
 * changes them only while its environment lives, and disposal restores or clears them.
 */
using Core.Common;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;
using Quennbrook.UI;
using NetworkLib;
using Quennbrook.Client.Tests.BaseLibTests;
using ResourceLib;
using Utils;

namespace Quennbrook.Client.Tests.LuaHost;

public sealed class LuaClientTests
{
    /// <summary>
    /// Covers the whole path from pack files to a script's click handler, using the sample scripts
    /// unchanged.
    /// </summary>
    [Fact]
    public void Sample_scripts_from_plain_and_enciphered_packs_build_the_start_screen()
    {
        using var env = new LuaHostEnv();
        // Set after the environment is built, because its field initialisers have then saved the
        // old value for Dispose. Main receives the flag: the log below reads "Main:true", where
        // tests that leave it alone see "Main:false".
        AssetLoadMgr.debugFlg = true;
        env.Pack();
        // A pack is named after its folder, in lower case: the root scripts go to "lua/lua" and
        // those of "Common" to "lua/common/common".
        Assert.True(File.Exists(Path.Combine(env.CacheRoot, "lua/lua" + ResConst.BUNDLE_EXTENSION)));
        Assert.True(File.Exists(Path.Combine(env.CacheRoot, "lua/common/common" + ResConst.BUNDLE_EXTENSION)));

        env.Start();
        env.Host.Step();

        Assert.Empty(env.ScriptErrors);
        Assert.Equal(new[] { "Main:true" }, env.Calls());
        // "Main.lua" came from the enciphered pack, "Common/Global.lua" and the dotted "Common.Screen" from the plain one.
        Assert.Contains("main.lua", ResourceMgr.s_luaByteTable!.Keys);
        Assert.Contains("screen.lua", ResourceMgr.s_luaByteTable.Keys);
        var root = UIRoot.All.Single();
        var title = root.Owner.Find("StartPanel/Title")!.Get<Label>()!;
        Assert.Equal("Quennbrook", title.Text);
        var button = root.Owner.Find("StartPanel/StartButton")!;
        Assert.Equal("ui_button", button.Get<UIOnclickSound>()!.soundName);

        // A real pointer click on the button reaches the script handler.
        var cam = root.Camera!.Owner.Get<EventCamera>()!;
        // The point has to fall on StartButton in the layout the sample scripts build. Press and
        // release share it, so together they count as one click.
        var centre = new System.Numerics.Vector2(640, 360 + 40);
        cam.ProcessPointer(centre, true);
        cam.ProcessPointer(centre, false);
        env.Host.Step();
        Assert.Contains("OnClick:StartButton", env.Calls());
        Assert.Equal("login", env.VM.DoString("return TestState.screen", "=state")[0]);
    }

    /// <summary>
    /// Both cases start from a fully plain build; only the first then enciphers the root pack, so
    /// that pack's form alone decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plain_pack_enciphered_by_qbtool_loads_and_a_plain_one_in_its_place_does_not(bool encipher)
    {
        using var env = new LuaHostEnv();
        env.Pack(plainScripts: true);
        var pack = Path.Combine(env.CacheRoot, "lua/lua" + ResConst.BUNDLE_EXTENSION);
        if (encipher)
        {
            // The tool writes to a separate file, which then replaces the pack, so it never reads
            // and writes the same path. The file sits in the environment's temporary folder and
            // goes with it.
            var enciphered = Path.Combine(env.Content, "..", "lua.enc");
            LuaHostEnv.Tool("encipher-scripts", pack, enciphered);
            File.Copy(enciphered, pack, true);
        }

        env.Start();

        if (encipher)
        {
            Assert.Empty(env.ScriptErrors);
            Assert.Equal(new[] { "Main:false" }, env.Calls());
        }
        else
        {
            // "Main.lua" lives in the pack the client expects enciphered: the plain one is no use to it.
            Assert.Contains(env.Errors, e => e.StartsWith("InitLua:luaBytes = null, luaAssetBundlePath=lua/lua,", StringComparison.Ordinal));
            Assert.Contains("GetLua, not found lua path file:main.lua", env.Errors);
            // Calls needs a running VM and gives an empty list when the scripts made no log, so
            // this also shows that the client came up without its main script.
            Assert.Empty(env.Calls());
        }
    }

    [Fact]
    public void The_first_pack_in_table_order_wins_a_duplicate_name()
    {
        using var env = new LuaHostEnv();
        // "lua/" (enciphered) comes before "lua/common/"; "lua/misc/" before "lua/system/".
        env.Write("Dup.lua", "return 'root pack'");
        env.Write("common/Dup.lua", "return 'common pack'");
        env.Write("misc/Twin.lua", "return 'misc pack'");
        env.Write("system/Twin.lua", "return 'system pack'");
        env.Pack();
        env.Start();

        // Each chunk returns a string naming its folder, so the result of require tells which pack
        // supplied the script. Both root and common offer the key "dup.lua", and the entry read
        // first stays.
        Assert.Equal("root pack", env.VM.DoString("return require('Dup')")[0]);
        Assert.Equal("misc pack", env.VM.DoString("return require('Twin')")[0]);
        // The table is keyed by file name alone: any folder finds the same script.
        Assert.Equal("return 'root pack'", LuaHostEnv.Utf8(Resourcer.GetLua("Any/Folder/dup.lua")));
    }

    [Fact]
    public void An_enciphered_pack_without_its_text_asset_is_reported_and_the_other_packs_still_load()
    {
        using var env = new LuaHostEnv();
        // Gives the build a config pack to replace. The replacement must follow Pack, which would
        // otherwise write over it.
        env.Write("config/Settings.lua", "return 1");
        env.Pack();
        // Replace the enciphered "lua/config/" pack by a bundle that lacks the asset named "config".
        var broken = new BundleWriter("lua/config/config") { MainName = "other.bytes" }.Add("other.bytes", "text", new byte[] { 1, 2, 3 }).ToBytes();
        File.WriteAllBytes(Path.Combine(env.CacheRoot, "lua/config/config" + ResConst.BUNDLE_EXTENSION), broken);

        env.Start();

        Assert.Contains("InitLua:luaBytes = null, luaAssetBundlePath=lua/config/config, assetName:config, lua_res:lua/config/", env.Errors);
        Assert.Empty(env.ScriptErrors);
        Assert.Equal(new[] { "Main:false" }, env.Calls());
        // SingleOrDefault throws on two roots and NotNull rejects none, so exactly one start
        // screen was built despite the unreadable pack.
        Assert.NotNull(UIRoot.All.SingleOrDefault());
    }

    /// <summary>
    /// Enciphering follows the mode: plain files are read with test mode off, enciphered ones with
    /// it on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Local_mode_reads_the_builtin_lua_folder_and_deciphers_in_test_mode(bool testMode)
    {
        using var env = new LuaHostEnv(useUpdate: false);
        ResConst.b_isTestMode = testMode;
        env.Write("Common/Deep.lua", "return 'deep'");
        env.InstallBuiltin(encipher: testMode);
        env.Start();

        Assert.Empty(env.ScriptErrors);
        Assert.Equal(new[] { "Main:false" }, env.Calls());
        // A dotted module name is read at "lua/" + folder + "/" + file + ".lua".
        Assert.Equal("deep", env.VM.DoString("return require('Common.Deep')")[0]);
        // The byte table belongs to bundle mode; here require reads the resource directly and the
        // table stays null.
        Assert.Null(ResourceMgr.s_luaByteTable);
    }

    [Fact]
    public void Test_mode_scripts_that_are_not_enciphered_do_not_run_as_plain_text()
    {
        using var env = new LuaHostEnv(useUpdate: false);
        ResConst.b_isTestMode = true;
        env.InstallBuiltin(encipher: false);
        env.Start();

        Assert.NotEmpty(env.ScriptErrors);
        Assert.Empty(UIRoot.All);
    }

    [Fact]
    public void CallLuaFunction_before_the_client_after_teardown_and_with_dotted_names()
    {
        using var env = new LuaHostEnv();
        // Add returns its sum and the number of arguments after the first two, which makes the
        // padding done by CallLuaFunction visible.
        env.Write("Calc.lua", "Calc = { Inner = {} } function Calc.Inner.Add(a, b, ...) return a + b, select('#', ...) end");
        env.Write("Main.lua", "require('Calc') function Main() end");
        env.Pack();

        Assert.Null(LuaClientVRX.CallLuaFunction("Main"));
        env.Start();
        var r = LuaClientVRX.CallLuaFunction("Calc.Inner.Add", 2, 3)!;
        Assert.Equal(5.0, Convert.ToDouble(r[0]));
        // Nine passed minus the two named parameters leaves 7 for select to count.
        Assert.Equal(7.0, Convert.ToDouble(r[1]));   // nine arguments, the absent ones nil
        // A missing last name and a missing first name both give null instead of an exception.
        Assert.Null(LuaClientVRX.CallLuaFunction("Calc.Missing"));
        Assert.Null(LuaClientVRX.CallLuaFunction("Nowhere.At.All"));

        env.Stop();
        Assert.Null(LuaClientVRX.CallLuaFunction("Calc.Inner.Add", 2, 3));
        Assert.Null(LuaClientBase.Current);
    }

    [Fact]
    public void Quitting_sends_DisposeGame_before_OnApplicationQuit_once()
    {
        using var env = new LuaHostEnv();
        env.Pack();
        var client = env.Start();
        // Needs the running VM, so it follows Start, and it must precede the shutdown: the call
        // log dies with the VM, while printed lines stay in the environment's list.
        env.PrintNotes();

        Quennbrook.Engine.World.Shutdown();

        // Comparing the whole list proves both the order and that neither note came twice.
        Assert.Equal(new[] { "DisposeGame", "OnApplicationQuit" }, env.PrintedNotes());
        Assert.Null(client.VM);
        Assert.Null(client.Looper);
    }

    [Fact]
    public void Pause_focus_and_the_network_bridge_reach_the_scripts()
    {
        using var env = new LuaHostEnv();
        env.Pack();
        env.Start();

        Quennbrook.Engine.World.NotifyPause(true);
        Quennbrook.Engine.World.NotifyFocus(false);
        // The environment set CallScript to null when built, so a delegate found here was
        // installed since then.
        NetworkManager2Lua.CallScript!(NetworkManager2Lua.NET_STATU_HANDLER, "connected", "");
        // The body travels as raw bytes and reaches the script as a Lua string, hence the ":ab" at
        // the end of the log entry.
        NetworkManager2Lua.CallScript!(NetworkManager2Lua.ON_RECEIVE_MESSAGE, 1001, 0, new LuaBytesValue("ab"u8.ToArray()));

        Assert.Equal(new[] { "Main:false", "OnApplicationPause:true", "OnApplicationFocus:false", "NetStatuHandler:connected:", "OnReceiveMessage:1001:0:ab" },
            env.Calls());
        env.Stop();
        // Without a client the bridge calls nothing and does not fail.
        NetworkManager2Lua.CallScript!(NetworkManager2Lua.NET_STATU_HANDLER, "closed", "");
        Quennbrook.Engine.World.NotifyPause(false);
    }

    [Fact]
    public void A_script_error_ends_the_delivery_pass_and_the_rest_follow_next_frame()
    {
        using var log = new LogCapture();
        using var env = new LuaHostEnv();
        env.Pack();
        env.Start();
        NetworkManager.GetIns().Reset();
        // The scripts' own bridge over the game client's VM, as a network script makes it.
        env.VM.DoString("""
            got = {}
            function SocketClientLua.OnReceiveMessage(cmd, err, body)
                got[#got + 1] = cmd
                if cmd == 2 then error('handler failed on ' .. cmd) end
            end
            net = NetworkManager2Lua.New()
            """);
        try
        {
            // Queues 1, 2 and 3; the handler records a command before it fails on 2, so the
            // failing one shows up in the list too.
            for (int cmd = 1; cmd <= 3; cmd++) NetworkManager.GetIns().EnqueueEvent(cmd, 0, 0, null);
            // This pass delivers 1, then 2, whose error ends it with 3 still queued. The next pass
            // delivers 3 and does not repeat 2.
            TickManager.GetIns().Update(0.016f);
            Assert.Equal("1,2", env.VM.DoString("return table.concat(got, ',')")[0]);
            Assert.Contains(log.Of(LogKind.Exception), m => m.Contains("handler failed on 2"));
            TickManager.GetIns().Update(0.016f);
            Assert.Equal("1,2,3", env.VM.DoString("return table.concat(got, ',')")[0]);
        }
        finally
        {
            // The finally block runs before the environment is disposed, so the queue and the
            // ticks are emptied even when an assertion fails.
            NetworkManager.SafeClear();
            TickManager.GetIns().Clear();
        }
    }

    [Fact]
    public void A_new_bridge_takes_over_the_delivery_step_and_the_games_teardown_ends_it()
    {
        using var env = new LuaHostEnv();
        env.Pack();
        env.Start();
        var ticks = TickManager.GetIns();
        try
        {
            // The count is read right after an Update, here and below, so the figures are taken at
            // the same point of a pass.
            ticks.Update(0.016f);
            int before = ticks.Count;
            // A network script's bridge per connection attempt, the last one kept.
            env.VM.DoString("""
                got = {}
                function SocketClientLua.OnReceiveMessage(cmd) got[#got + 1] = cmd end
                for i = 1, 3 do net = NetworkManager2Lua.New() end
                """);
            ticks.Update(0.016f);
            // Three bridges were made, yet only one step was added: each new one replaces the step
            // of the one before.
            Assert.Equal(before + 1, ticks.Count);
            NetworkManager.GetIns().EnqueueEvent(7, 0, 0, null);
            ticks.Update(0.016f);
            // One event gives "7"; a step left over from an earlier bridge could have delivered
            // nothing further without changing this, so the count above is checked as well.
            Assert.Equal("7", env.VM.DoString("return table.concat(got, ',')")[0]);

            // The restart's teardown: no step is left behind for the finaliser to end some day.
            env.Stop();
            ticks.Update(0.016f);
            Assert.Equal(before, ticks.Count);
        }
        finally
        {
            NetworkManager.SafeClear();
            ticks.Clear();
        }
    }

    [Fact]
    public void A_restart_rereads_the_packs_and_releases_the_old_VMs_handles()
    {
        using var env = new LuaHostEnv();
        env.Pack();
        var first = env.Start();
        // Kept in locals because env.VM will point to the second client's VM after the restart.
        var oldVm = first.VM!;
        var button = UIRoot.All.Single().Owner.Find("StartPanel/StartButton")!;
        Assert.True(oldVm.LiveReferenceCount > 0);

        // An update changes the title, then the game restarts.
        env.Write("Common/Screen.lua", File.ReadAllText(Path.Combine(LuaHostEnv.SampleScripts(), "Common/Screen.lua"))
            .Replace("\"Quennbrook\"", "\"Updated\""));
        env.Pack();
        env.Stop();
        // The byte table is static and outlives the client, so it is cleared between Stop and the
        // next Start for the rewritten packs to be read.
        ResourceMgr.Clear();
        Assert.True(oldVm.IsClosed);
        // The old screen's handler died with its VM: a click on it calls nothing.
        button.Get<LuaUIEventListener>()!.OnUIEvent(new UIEvent(UIEventKind.Click, button));
        // Stop destroys only the client's object, so the old screen is removed here; otherwise
        // Single below would meet two roots. ToArray gives a fixed list to walk while roots are
        // being destroyed.
        foreach (var r in UIRoot.All.ToArray()) Quennbrook.Engine.World.DestroyNow(r.Owner);
        env.Host.Step();

        var second = env.Start();
        Assert.NotSame(oldVm, second.VM);
        Assert.Equal("Updated", UIRoot.All.Single().Owner.Find("StartPanel/Title")!.Get<Label>()!.Text);
        // A single entry shows that the log began afresh with the new VM.
        Assert.Equal(new[] { "Main:false" }, env.Calls());
        Assert.Empty(env.ScriptErrors);
    }

    [Fact]
    public void Errors_in_Main_and_in_a_UI_handler_are_logged_with_their_traceback_and_frames_go_on()
    {
        using var env = new LuaHostEnv();
        env.Write("Main.lua", """
            frames = 0
            function Update() frames = frames + 1 end
            local function explode() error("main went wrong") end
            function Main() explode() end
            """);
        env.Pack();
        env.Start();

        var (message, traceback) = Assert.Single(env.ScriptErrors);
        Assert.Contains("main went wrong", message);
        Assert.Contains("explode", traceback);
        env.Host.Step();
        env.Host.Step();
        // Start alone runs no Update, so two steps give exactly 2 even though Main failed.
        Assert.Equal(2.0, Convert.ToDouble(env.VM.GetGlobal("frames")));

        var go = new SceneObject("Broken") { Layer = Layers.UI };
        go.Add<BoxCollider>();
        env.VM.SetGlobal("target", go);
        env.VM.DoString("""
            local function handler() error("handler went wrong") end
            Core.Common.LuaUIEventListener.RegisterDelegate(target, "OnClick", handler)
            """);
        // The script error is logged and does not come out of OnUIEvent, so the test goes on to
        // count it as the second one.
        go.Get<LuaUIEventListener>()!.OnUIEvent(new UIEvent(UIEventKind.Click, go));
        Assert.Equal(2, env.ScriptErrors.Count);
        Assert.Contains("handler went wrong", env.ScriptErrors[1].Message);
        Assert.Contains("stack traceback", env.ScriptErrors[1].Traceback);
        // DoString got no chunk name here, so the traceback calls the chunk "(string)"; the
        // handler stands on its first line.
        Assert.Contains("(string):1", env.ScriptErrors[1].Traceback);
        env.Host.Step();
        Assert.Equal(3.0, Convert.ToDouble(env.VM.GetGlobal("frames")));
    }
}
