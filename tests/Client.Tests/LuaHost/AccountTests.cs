using System.Numerics;
using Quennbrook.Client.Tests.Shell;
using Quennbrook.DevServer.Account;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;
using Quennbrook.Tests.Shared;
using Quennbrook.UI;
using ResourceLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The account side of the sample game in the booted game (the initial scene, GameMain, the SDK
/// bridge, the real VM) against a real account server: the server list, the back key's exit
/// dialog, paying in the shop and switching account. Input goes through the UI layer's event camera.
/// </summary>
public sealed class AccountTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);
    private static readonly string[] ServerNames = { "Brookside", "Stonemere", "Ashvale", "Thornwick" };

    private sealed class Game : IAsyncDisposable
    {
        public AccountServer Account = null!;
        public BootEnv Env = null!;
        public GameMain Main = null!;

        public static async Task<Game> BootAsync(string platformTag = "Intranet")
        {
            var g = new Game();
            g.Account = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = BuildSettings.Current, ServerNames = ServerNames });
            g.Env = new BootEnv(c => c["platformTag"] = platformTag, accountHost: g.Account.Url);
            g.Main = g.Env.Boot();
            // The test's pointer samples are the only ones.
            g.Camera.UseEngineInput = false;
            g.Env.Step();
            return g;
        }

        public LuaVM VM => (LuaClientBase.Current?.VM) ?? throw new Xunit.Sdk.XunitException("no Lua client runs");

        public SceneObject Layer => Scene.instance!.uiLayer2D!;

        public EventCamera Camera => Layer.FindInChildren<EventCamera>()!;

        public string? State(string field) =>
            VM.DoString("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil", "=state")[0] as string;

        public SceneObject Find(string path) => Layer.Find(path) ?? throw new Xunit.Sdk.XunitException("no " + path + " under the UI layer");

        // A widget's centre in screen pixels (the 1280 x 720 root's origin is its centre, y up).
        public static Vector2 ScreenPoint(SceneObject go)
        {
            var p = Vector3.Zero;
            for (var o = go; o != null && o.Get<UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
            return new Vector2(640 + p.X, 360 - p.Y);
        }

        public void Click(string path) => ClickAt(ScreenPoint(Find(path)));

        public void ClickAt(Vector2 point)
        {
            Camera.ProcessPointer(point, true);
            Camera.ProcessPointer(point, false);
            Env.Step();
        }

        public void Wait(string field, string value) =>
            Assert.True(Deadline.Until(() => State(field) == value, StepLimit, () => { Env.Step(); Thread.Sleep(2); }),
                $"TestState.{field} is {State(field) ?? "nil"}, not {value}; status: {State("status")}; errors: {string.Join(" | ", Env.Lua.Errors)}");

        public void LogIn()
        {
            Wait("screen", "start");
            Click("StartPanel/StartButton");
            Wait("screen", "servers");
        }

        public async ValueTask DisposeAsync()
        {
            Input.Reset();
            NativeBridge.Reset();
            Env.Dispose();
            await Account.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_server_list_centres_the_chosen_server_and_a_drag_chooses_the_one_it_leaves_in_the_middle()
    {
        await using var game = await Game.BootAsync();
        game.LogIn();
        const string list = "StartPanel/ServerPanel/ServerList/ServerView";
        game.Wait("serverCentred", "Brookside");
        Assert.Equal("Brookside", game.State("server"));

        void AssertChosen(int index)
        {
            game.Wait("serverCentred", ServerNames[index - 1]);
            Assert.Equal(ServerNames[index - 1], game.State("server"));
            // Resting in the middle of the clipped view, the only gold row.
            // (The view's object scrolls; the list around it stays.)
            var middle = game.Find(list).Parent!.Position.Y;
            var row = game.Find(list + "/ServerItems/Server" + index);
            Assert.True(MathF.Abs(row.Position.Y - middle) < 1f, $"row {index} rests at {row.Position.Y}, the view's middle is {middle}");
            for (int i = 1; i <= ServerNames.Length; i++)
                Assert.Equal(i == index ? "btn_yellow" : "btn_blue", game.Find(list + "/ServerItems/Server" + i).Get<Sprite>()!.SpriteName);
        }

        // The row below the middle one, shown in the view.
        game.Click(list + "/ServerItems/Server2");
        AssertChosen(2);

        // Dragged up by a little more than half a row and let go: the next row is the nearest to the middle.
        var from = Game.ScreenPoint(game.Find(list + "/ServerItems/Server2"));
        game.Camera.ProcessPointer(from, true);
        for (int i = 1; i <= 8; i++) game.Camera.ProcessPointer(from - new Vector2(0, 5 * i), true);
        game.Camera.ProcessPointer(from - new Vector2(0, 40), false);
        AssertChosen(3);

        Assert.Empty(game.Env.Lua.ScriptErrors);
    }

    [Fact]
    public void The_name_screen_previews_the_hero_assembled_as_on_the_map_and_gives_its_parts_back_when_the_map_is_entered()
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        world.Start();
        env.VM.DoString("local Login = require('Common.Login'); Login.servers = { { id = 1, name = 'Brookside', ip = '127.0.0.1', port = 0 } }; require('Common.Screen').OnServers(Login.servers)", "=servers");
        world.Steps(2);

        // Its own camera draws the model, far from any map, into the texture the window shows.
        Assert.Equal("true", world.State("previewShown"));
        var model = Scenes.Active.Find("HeroPreviewModel") ?? throw new Xunit.Sdk.XunitException("no preview model");
        Assert.Equal(4, model.Get<SkinnedMeshRenderer>()!.SharedMesh!.SubMeshCount);
        Assert.Equal("stand", model.Get<Animator>()!.CurrentState());
        var shown = UIRoot.All.Single().Owner.Find("StartPanel/ServerPanel/HeroPreview/Model")!;
        var rig = shown.FindInChildren<HeroAnimationCamera>()!;
        Assert.NotNull(rig.texture);
        Assert.Same(rig.texture, shown.Get<TextureWidget>()!.Texture);
        Assert.Same(rig.texture, rig.heroCamera!.TargetTexture);
        Assert.Equal(HeroAnimationCamera.s_initPos, model.Position);
        var eye = rig.heroCamera.Owner;
        Assert.True(Vector3.Dot(eye.Forward, model.Position - eye.Position) > 0, "the preview camera looks away from the model");
        Assert.Equal(0, rig.heroCamera.CullingMask & (1 << Layers.UI));
        // What the camera would draw: the model's renderer (on the characters' layer), all of it in view.
        var body = model.Get<SkinnedMeshRenderer>()!;
        Assert.Contains(DrawSources.Collect(rig.heroCamera).Items, item => item.Drawable == body);
        var box = body.WorldBounds!.Value;
        // The box's upright middle section: head to feet, hand to hand (its near corners bulge past a frame that fits).
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, box.Center.Z);
            var v = rig.heroCamera.ScreenToViewportPoint(rig.heroCamera.WorldToScreenPoint(corner));
            Assert.True(v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1 && v.Z > rig.heroCamera.NearClip, $"the model's corner {corner} is out of the preview at {v}");
        }
        Assert.Equal(1, AssetLoadMgr.instance.FindInfo("equip/male_head_00")?.cite);

        // Entering the map: the preview goes, its parts given back; the hero wears the only ones.
        world.EnterMap();
        Assert.True(model.IsDestroyed);
        Assert.Equal("false", world.State("previewShown"));
        Assert.Equal(1, AssetLoadMgr.instance.FindInfo("equip/male_head_00")?.cite);
        Assert.Empty(env.ScriptErrors);
    }

    [Fact]
    public async Task The_back_key_opens_the_exit_dialog_over_every_screen_Cancel_closes_it_unclicked_beneath_and_OK_quits()
    {
        await using var game = await Game.BootAsync();
        game.Wait("screen", "start");

        void Back()
        {
            Input.TapKey(Input.BackKey);
            game.Env.Step();
            Assert.True(SDKHelper.showExitPanel);
            Assert.Equal("true", game.State("exitDialogOpen"));
            game.Find("UI_ExitPanel");
            game.Env.Step(); // the dialog's buttons are wired when it starts
        }

        // On the start screen Cancel closes the dialog; nothing beneath it hears the click.
        Back();
        game.Click("UI_ExitPanel/trsContent/btn_cancel");
        game.Env.Step();
        Assert.Null(game.Layer.Find("UI_ExitPanel"));
        Assert.False(SDKHelper.showExitPanel);
        Assert.Equal(("false", "start"), (game.State("exitDialogOpen"), game.State("screen")));

        // On the server screen too; the name field under Cancel stays unfocused.
        game.LogIn();
        Back();
        Assert.Equal("2", game.State("exitRequests"));
        game.Click("UI_ExitPanel/trsContent/btn_cancel");
        game.Env.Step();
        Assert.False(game.Find("StartPanel/ServerPanel/NameInput").Get<TextInput>()!.IsSelected);
        Assert.False(App.QuitRequested);

        // OK quits through the framework's quit path.
        Back();
        game.Click("UI_ExitPanel/trsContent/btn_ok");
        Assert.True(App.QuitRequested);
        Assert.Equal(0, App.ExitCode);
        Assert.Equal("true", game.State("exitConfirmed"));
        Assert.Empty(game.Env.Lua.ScriptErrors);
    }

    [Theory]
    [InlineData("Intranet", true)] // no publisher SDK: the bridge's own payment, which goes through
    [InlineData("OuternetSDK_Android", true)] // the publisher SDK: the desktop stand-in answers
    [InlineData("OuternetSDK_Android", false)]
    public async Task Buying_in_the_shop_pays_through_the_sdk_and_shows_success_or_failure_once(string platformTag, bool paySucceeds)
    {
        var activity = new DesktopActivity { PaySucceeds = paySucceeds };
        NativeBridge.Activity = activity;
        await using var game = await Game.BootAsync(platformTag);
        game.VM.DoString("require('Account.Shop').Build()", "=shop");
        game.Env.Step();
        game.Click("AccountHud/ShopButton");
        Assert.Equal("true", game.State("shopOpen"));

        game.Click("AccountHud/ShopWindow/BuyButton1");
        game.Wait("payResult", paySucceeds ? "success" : "failed");
        string shown = game.Find("AccountHud/ShopWindow/PayStatus").Get<Label>()!.Text;
        Assert.Equal(game.State("payMessage"), shown);
        Assert.Contains(paySucceeds ? "thành công" : "thất bại", shown);
        Assert.Equal((paySucceeds ? "60" : "0", paySucceeds ? "1" : "0"), (game.State("diamonds"), game.State("purchases")));
        if (platformTag != "Intranet")
        {
            var pay = Assert.Single(activity.Calls, c => c.Method == "Pay");
            Assert.Contains("\"productId\":\"diamond_60\"", (string)pay.Args[0]!);
        }

        // The bridge keeps its handlers: a late or repeated answer for the finished order changes nothing.
        SDKHelper.instance!.OnMessage("OnPaySuccess");
        SDKHelper.instance!.OnMessage("OnPayFail");
        Assert.Equal((paySucceeds ? "60" : "0", shown), (game.State("diamonds"), game.State("payMessage")));
        Assert.Empty(game.Env.Lua.ScriptErrors);
    }

    [Theory]
    [InlineData("SwitchAccountButton", "switch")]
    [InlineData("LogoutButton", "logout")]
    [InlineData(null, "platform")] // the platform logged the player out in its own screens
    public async Task Switch_account_and_log_out_restart_the_game_on_the_start_screen_and_a_second_login_works(string? button, string reason)
    {
        await using var game = await Game.BootAsync();
        game.LogIn();
        game.VM.DoString("local note = Global.Note; function Global.Note(w) note(w); print('note:' .. w) end");
        game.VM.DoString("require('Account.AccountMenu').Build(); Events.On('Restart', function(r) Global.Note('heard:' .. r) end)", "=menu");
        // The map's HUD pieces that live across maps, on the kept UI layer.
        game.VM.DoString("require('Skill.SkillBar').BuildHud(); require('Bag.BagWindow').BuildHud(); require('Settings.SettingsPanel').Build()", "=hud");
        game.Env.Step();
        var firstVm = game.VM;
        game.Click("AccountHud/AccountButton");
        Assert.Equal("true", game.State("accountMenuOpen"));

        if (button != null) game.Click("AccountHud/AccountMenu/" + button);
        else SDKHelper.instance!.OnMessage(SDKHelper.MSG_LOGIN_OUT);
        game.Env.StepUntil(() => LuaClientBase.Current?.VM is { IsClosed: false } vm && vm != firstVm, 10);
        var notes = game.Env.Lua.PrintedNotes();
        // The features hear it before the old VM ends; from the menu, before the restart begins.
        int told = notes.IndexOf("heard:" + reason);
        int end = button != null ? notes.IndexOf("DisposeGame") : notes.IndexOf("OnApplicationQuit");
        Assert.True(told >= 0 && told < end, string.Join(", ", notes));
        Assert.True(notes.IndexOf("Restart:" + reason) < told);

        // A new game: the start screen alone under the UI layer, the old game's HUD gone (the new
        // one builds its own; the old one's buttons would call into a closed VM).
        game.Wait("screen", "start");
        foreach (var hud in new[] { "AccountHud", "SkillHud", "BagHud", "Hud" })
            Assert.DoesNotContain(game.Layer.Children, c => c.Name == hud && !c.IsDestroyed);
        Assert.Single(game.Layer.Children, c => c.Name == "StartPanel" && !c.IsDestroyed);
        game.LogIn();
        Assert.Equal(2, game.Account.Requests.Count(r => r.Outcome == "token issued"));
        Assert.Empty(game.Env.Lua.ScriptErrors);
    }
}
