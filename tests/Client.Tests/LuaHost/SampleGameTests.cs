/*
 * Plays the sample game from the start screen onward by clicking widgets and stepping frames, with
 * sign-in requests going to an account server started inside the test. The configuration is
 * pointed at that server before the Lua client starts, then clicks drive the scripts, and the
 * scripts report back through the TestState table. Waiting means stepping the host until a field
 * has the wanted value or the time limit passes. One test goes from sign-in to walking on the
 * first map, the other covers a refused login and a second try.
 */
using System.Numerics;
using Quennbrook.DevServer.Account;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Tests.Shared;
using Quennbrook.UI;
using ResourceLib;
using SceneLib;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The sample game played by simulated input through the real VM against a real account server,
/// checked after each step through the table the scripts fill (TestState).
/// </summary>
public sealed class SampleGameTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Reads a field as text. Because the test is against nil and not for truth, a field holding
    /// false comes back as "false", and only an unset one gives null. The name is pasted into the
    /// chunk, so it must be a plain Lua field name.
    /// </summary>
    private static string? State(LuaHostEnv env, string field) =>
        env.VM.DoString("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil", "=state")[0] as string;

    /// <summary>
    /// A click is a press and a release at the same point; the frame stepped afterwards lets the
    /// game react before the caller looks at the result.
    /// </summary>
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
        // Adds up local positions from the widget to just below the UI root. Scale and rotation
        // are not taken into account, so this holds only for widgets whose parents have neither.
        // An offset of (100, -50) gives the screen point (740, 410).
        for (var o = go; o != null && o.Get<UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
        return new Vector2(640 + p.X, 360 - p.Y);
    }

    /// <summary>
    /// Steps frames until the field reads as the given text. Sign-in and map loading take an
    /// unknown number of frames, so a fixed count would not do; on a timeout the message carries
    /// the script's status and the logged errors.
    /// </summary>
    private static void Wait(LuaHostEnv env, string field, string value)
    {
        bool reached = Deadline.Until(() => State(env, field) == value, StepLimit, () => env.Host.Step());
        Assert.True(reached, $"TestState.{field} is {State(env, field) ?? "nil"}, not {value}; status: {State(env, "status")}; errors: {string.Join(" | ", env.Errors)}");
    }

    [Fact]
    public async Task Start_signs_in_lists_the_servers_refuses_bad_names_with_the_reason_and_Enter_loads_the_first_map_with_the_hero_on_it()
    {
        // Port 0 leaves the choice of a free port to the system, so the client has to take the
        // address from account.Url.
        await using var account = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = BuildSettings.Current, ServerName = "Brookside" });
        using var env = new LuaHostEnv();
        var config = new SceneObject("Config").Add<GameConfig>();
        config.platformData = new PlatformData { id = PlatformDataEnum.Intranet, host = account.Url, appKey = BuildSettings.Current.AppKeyIntranet };
        GameConfig.UseForTests(config);
        StringUtil.s_illegalWords = "grimlord";
        // Builds the searcher from the word set just above, so the two steps must stay in this
        // order and come before a name is entered.
        StringUtil._InitIllegalWordsLib();
        using var world = new SampleWorld(env);
        var camera = world.Camera;
        try
        {
            env.Pack();
            // The client outlives scene switches, as boot keeps it.
            Quennbrook.Engine.World.KeepAcrossLoads(env.Start().Owner);
            env.Host.Step();
            Assert.Equal("start", State(env, "screen"));
            var root = UIRoot.All.Single();

            Click(root, ScreenPoint(root.Owner.Find("StartPanel/StartButton")!), env);
            Wait(env, "screen", "servers");
            // The count and the name must match the one server the account server was started
            // with.
            Assert.Equal(("true", "true", "1", "Brookside"),
                (State(env, "loggedIn"), State(env, "hasToken"), State(env, "servers"), State(env, "server")));
            // The server's own record shows that the token and the list really came over the
            // connection and not from a default in the scripts.
            Assert.Contains(account.Requests, r => r.Outcome == "token issued");
            Assert.Contains(account.Requests, r => r.Outcome == "server list");
            Assert.False(root.Owner.Find("StartPanel/StartButton")!.ActiveSelf);

            var panel = root.Owner.Find("StartPanel/ServerPanel")!;
            var input = panel.Find("NameInput")!.Get<TextInput>()!;
            var enter = ScreenPoint(panel.Find("EnterButton")!);
            var status = panel.Find("Status")!.Get<Label>()!;
            // An empty name and one of blanks get the same reason. "The GrimLord" shows that the
            // word filter ignores case and finds a word inside a longer name.
            foreach (var (name, why) in new[] { ("", "Enter a name"), ("  ", "Enter a name"), ("The GrimLord", "not allowed") })
            {
                input.Value = name;
                Click(root, enter, env);
                Assert.True(State(env, "screen") == "servers", "the name \"" + name + "\" entered");
                Assert.Contains(why, status.Text);
                Assert.Equal(status.Text, State(env, "nameRefused"));
            }

            // The surrounding blanks must be trimmed, leaving "Aria", and the earlier refusal must
            // be cleared back to nil.
            input.Value = " Aria ";
            Click(root, enter, env);
            Assert.Equal(("Aria", null), (State(env, "heroName"), State(env, "nameRefused")));
            Assert.Contains("Enter:Aria", env.Calls());

            Wait(env, "screen", "map");
            Assert.Equal(("true", "1"), (State(env, "mapEntered"), State(env, "loadProgress")));
            Assert.Equal("field_01", SceneManager.GetIns().curMapSceneId);
            Assert.Equal("skybox/sky_field", Scene.instance!.skyBoxPath);
            var hero = Scenes.Active.Find("Hero") ?? throw new Xunit.Sdk.XunitException("no hero in the map");
            Assert.Equal(new Vector2(10, 10), new Vector2(hero.Position.X, hero.Position.Z));
            Assert.True(MapTerrain.GetInstance().IsWalkable(hero.Position));
            // The follow camera looks at the hero from behind and above.
            Assert.True(camera.Position.Y > hero.Position.Y && Vector3.Distance(camera.Position, hero.Position) > 5);

            // A walk along the grid's path into the third fog region.
            Assert.Equal(true, env.VM.DoString("return MapScreen.WalkTo(24, 40)", "=walk")[0]);
            // WalkTo returns before the hero arrives: walking is already true here, and the steps
            // in Wait do the moving.
            Assert.Equal("true", State(env, "walking"));
            Assert.True(int.Parse(State(env, "pathLength")!) >= 1);
            Wait(env, "walking", "false");
            // Arrival is checked to within half a unit, since the hero need not stop exactly on
            // the requested point.
            Assert.True(Vector2.Distance(new Vector2(24, 40), new Vector2(hero.Position.X, hero.Position.Z)) < 0.5f, "the hero stopped at " + hero.Position);
            // Regions are counted from zero, so the third one is 2.
            Assert.Equal("2", State(env, "fogRegion"));
            // A target far outside the map gives false.
            Assert.Equal(false, env.VM.DoString("return MapScreen.WalkTo(-500, -500)", "=walk")[0]);
            Assert.Empty(env.ScriptErrors);
            Assert.Empty(env.ScriptErrors);
        }
        finally
        {
            // The word list and its searcher are static, so both are cleared or later tests would
            // go on refusing this word.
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
            // Waits for an error of any text, which Wait cannot do because it needs an exact
            // value.
            Assert.True(Deadline.Until(() => State(env, "error") != null, StepLimit, () => env.Host.Step()));
            Assert.Contains("unknown appkey", State(env, "error"));
            Assert.Equal(State(env, "error"), root.Owner.Find("StartPanel/Status")!.Get<Label>()!.Text);
            // The button must stay visible, or the player would have no way to try again.
            Assert.True(start.ActiveSelf);
            Assert.Empty(env.ScriptErrors);

            // The server learns the key; Start again gets through (the button ignores clicks 0.3 s apart).
            Thread.Sleep(400);
            // The same config object is changed in place, so the second click signs in with the
            // key the account server was started with, without a restart of the client.
            config.platformData = new PlatformData { id = PlatformDataEnum.Intranet, host = account.Url, appKey = BuildSettings.Current.AppKeyIntranet };
            Click(root, ScreenPoint(start), env);
            Wait(env, "screen", "servers");
        }
        finally
        {
            // Takes this test's configuration out of the static GameConfig, since its address
            // belongs to a server that stops with the test.
            GameConfig.ResetForTests();
        }
    }
}
