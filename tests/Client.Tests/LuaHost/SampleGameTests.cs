using System.Numerics;
using Quennbrook.DevServer.Account;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Tests.Shared;
using Quennbrook.UI;
using ResourceLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The sample game played by simulated input through the real VM against a real account server,
/// checked after each step through the table the scripts fill (TestState).
/// </summary>
public sealed class SampleGameTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    private static string? State(LuaHostEnv env, string field) =>
        env.VM.DoString("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil", "=state")[0] as string;

    private static void Click(UIRoot root, Vector2 point, LuaHostEnv env)
    {
        var cam = root.Camera!.Owner.Get<EventCamera>()!;
        cam.ProcessPointer(point, true);
        cam.ProcessPointer(point, false);
        env.Host.Step();
    }

    // A widget's centre in screen pixels (the 1280x720 root has its origin at the centre, y up).
    private static Vector2 ScreenPoint(SceneObject go)
    {
        var p = Vector3.Zero;
        for (var o = go; o != null && o.Get<UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
        return new Vector2(640 + p.X, 360 - p.Y);
    }

    private static void Wait(LuaHostEnv env, string field, string value)
    {
        bool reached = Deadline.Until(() => State(env, field) == value, StepLimit, () => env.Host.Step());
        Assert.True(reached, $"TestState.{field} is {State(env, field) ?? "nil"}, not {value}; status: {State(env, "status")}; errors: {string.Join(" | ", env.Errors)}");
    }

    [Fact]
    public async Task Start_signs_in_lists_the_servers_and_a_refused_name_says_why_before_a_good_one_enters()
    {
        await using var account = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = BuildSettings.Current, ServerName = "Brookside" });
        using var env = new LuaHostEnv();
        var configRoot = new SceneObject("Config");
        var config = configRoot.Add<GameConfig>();
        config.platformData = new PlatformData { id = PlatformDataEnum.Intranet, host = account.Url, appKey = BuildSettings.Current.AppKeyIntranet };
        GameConfig.UseForTests(config);
        StringUtil.s_illegalWords = "grimlord";
        StringUtil._InitIllegalWordsLib();
        try
        {
            env.Pack();
            env.Start();
            env.Host.Step();
            Assert.Equal("start", State(env, "screen"));
            var root = UIRoot.All.Single();

            Click(root, ScreenPoint(root.Owner.Find("StartPanel/StartButton")!), env);
            Wait(env, "screen", "servers");
            Assert.Equal(("true", "true", "1", "Brookside"),
                (State(env, "loggedIn"), State(env, "hasToken"), State(env, "servers"), State(env, "server")));
            Assert.Contains(account.Requests, r => r.Outcome == "token issued");
            Assert.Contains(account.Requests, r => r.Outcome == "server list");
            Assert.False(root.Owner.Find("StartPanel/StartButton")!.ActiveSelf);

            var panel = root.Owner.Find("StartPanel/ServerPanel")!;
            var input = panel.Find("NameInput")!.Get<TextInput>()!;
            var enter = ScreenPoint(panel.Find("EnterButton")!);
            var status = panel.Find("Status")!.Get<Label>()!;
            foreach (var (name, why) in new[] { ("", "Enter a name"), ("  ", "Enter a name"), ("The GrimLord", "not allowed") })
            {
                input.Value = name;
                Click(root, enter, env);
                Assert.True(State(env, "screen") == "servers", "the name \"" + name + "\" entered");
                Assert.Contains(why, status.Text);
                Assert.Equal(status.Text, State(env, "nameRefused"));
            }

            input.Value = " Aria ";
            Click(root, enter, env);
            Assert.Equal(("entering", "Aria", null), (State(env, "screen"), State(env, "heroName"), State(env, "nameRefused")));
            Assert.Contains("Enter:Aria", env.Calls());
            Assert.Empty(env.ScriptErrors);
        }
        finally
        {
            GameConfig.ResetForTests();
            StringUtil.s_illegalWords = null;
            StringUtil.s_illegalWordsSearcher = null;
        }
    }

    [Fact]
    public async Task A_refused_login_shows_the_reason_and_Start_can_try_again()
    {
        await using var account = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = BuildSettings.Current });
        using var env = new LuaHostEnv();
        var config = new SceneObject("Config").Add<GameConfig>();
        // A key the server does not know: every request is refused.
        config.platformData = new PlatformData { id = PlatformDataEnum.Intranet, host = account.Url, appKey = "unknown-key" };
        GameConfig.UseForTests(config);
        try
        {
            env.Pack();
            env.Start();
            env.Host.Step();
            var root = UIRoot.All.Single();
            var start = root.Owner.Find("StartPanel/StartButton")!;
            Click(root, ScreenPoint(start), env);
            Assert.True(Deadline.Until(() => State(env, "error") != null, StepLimit, () => env.Host.Step()));
            Assert.Contains("unknown appkey", State(env, "error"));
            Assert.Equal(State(env, "error"), root.Owner.Find("StartPanel/Status")!.Get<Label>()!.Text);
            Assert.True(start.ActiveSelf);
            Assert.Empty(env.ScriptErrors);

            // The server learns the key; Start again gets through (the button ignores clicks 0.3 s apart).
            Thread.Sleep(400);
            config.platformData = new PlatformData { id = PlatformDataEnum.Intranet, host = account.Url, appKey = BuildSettings.Current.AppKeyIntranet };
            Click(root, ScreenPoint(start), env);
            Wait(env, "screen", "servers");
        }
        finally
        {
            GameConfig.ResetForTests();
        }
    }
}
