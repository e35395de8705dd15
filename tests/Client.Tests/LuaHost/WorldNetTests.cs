using System.Numerics;
using System.Runtime.CompilerServices;
using NetworkLib;
using Quennbrook.Client.Tests.Network;
using Quennbrook.DevServer.Game;
using Quennbrook.Engine;
using Quennbrook.Tests.Shared;
using Quennbrook.UI;
using ResourceLib;
using SceneLib;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The sample game's other characters through the real VM and a real game server on loopback:
/// joining, bots with plates and bubbles, the hero's moves, chat and actions out, and a server
/// that goes away and comes back.
/// </summary>
// IAsyncLifetime, not IAsyncDisposable: the test framework only calls DisposeAsync of the former.
public sealed class WorldNetTests : IAsyncLifetime
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly LuaHostEnv _env = new();
    private readonly SampleWorld _world;
    private readonly List<GameServer> _servers = new();
    private readonly List<RecordingManager> _clients = new();
    private SceneObject? _nameLayer, _bubbleLayer;

    public WorldNetTests()
    {
        _world = new SampleWorld(_env);
        AudioDevices.Use(new NullAudioDevice());
        SoundManager.ShutDown();
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The client's world first, on the test's own thread; the servers' stop may resume elsewhere.
        SoundManager.ShutDown();
        AudioDevices.Close();
        _world.Dispose();
        _env.Dispose();
        foreach (var c in _clients) c.Dispose();
        foreach (var s in _servers) await s.DisposeAsync();
    }

    private static string Terrains([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "game", "content", "terrains"));

    private GameServer StartServer(int port = 0)
    {
        var server = new GameServer(new GameServerOptions
        {
            Port = port, TerrainDir = Terrains(), BotsPerMap = 2, Seed = 3, ActionsPerLevel = 2,
            Tick = TimeSpan.FromMilliseconds(50), BotChatChance = 0.2,
        });
        _servers.Add(server);
        server.Start();
        return server;
    }

    private object? Lua(string code) => _env.VM.DoString(code, "=test") is { Length: > 0 } r ? r[0] : null;

    private string? State(string field) => Lua("local v = TestState." + field + "; return v ~= nil and tostring(v) or nil") as string;

    private void Wait(Func<bool> done, string what)
    {
        bool reached = Deadline.Until(done, Limit, () => _env.Host.Step());
        Assert.True(reached, $"{what}; net status {State("netStatus")}; errors: {string.Join(" | ", _env.Errors)}");
    }

    /// <summary>The client on the first map as boot leaves it: the game loop's timers, the scene controller's name and bubble layers, the hero entered.</summary>
    private void EnterMap(int gamePort)
    {
        var ticks = new SceneObject("Ticks");
        ticks.Add<TickDriver>();
        Quennbrook.Engine.World.KeepAcrossLoads(ticks);
        var ui = UIRoot.Create(1280, 720, "UIRoot2D");
        ui.Camera!.Owner.Tag = Scene.UICamera2D;
        _nameLayer = new SceneObject("NamePanel", ui.Owner) { Layer = Layers.UI };
        _nameLayer.Add<Panel>();
        _bubbleLayer = new SceneObject("BubblePanel", ui.Owner) { Layer = Layers.UI };
        _bubbleLayer.Add<Panel>().Depth = 1;
        Quennbrook.Engine.World.KeepAcrossLoads(ui.Owner);

        _world.Start();
        Lua($$"""
            local Login = require("Common.Login")
            Login.servers = { { name = "Brookside", ip = "127.0.0.1", port = {{gamePort}} } }
            require("Common.ServerScreen").selected = 1
            -- One look for every bot: a female skeleton's clips built and given back here are not
            -- usable by the next test's (see the notes), and the looks are not what this test checks.
            require("World.Characters").looks.bots = { "male_00" }
            seen = { chat = {}, levels = {}, exp = {} }
            Events.On("ChatReceived", function(id, name, text) seen.chat[#seen.chat + 1] = name .. ": " .. text end)
            Events.On("LevelChanged", function(level) seen.levels[#seen.levels + 1] = level end)
            Events.On("ExpChanged", function(level, into, per) seen.exp[#seen.exp + 1] = level .. "/" .. into .. "/" .. per end)
            """);
        SoundManager.instance.Init();
        SoundManager.instance.isAudioOpen = true;
        _world.EnterMap();
    }

    private (RecordingManager Client, int Id) Watcher(GameServer server)
    {
        var c = new RecordingManager();
        _clients.Add(c);
        c.Connect("127.0.0.1", server.Port);
        int stamp = c.Send(P.CMD_LOGIN, P.Login("Watcher"));
        Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Stamp == stamp)));
        int id = P.ReadLoginReply(c.Frames.Single(f => f.Stamp == stamp).Body).PlayerId;
        stamp = c.Send(P.CMD_JOIN_MAP, P.JoinMap("field_01"));
        Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Stamp == stamp && f.Error == P.ERR_OK)));
        return (c, id);
    }

    /// <summary>Where the UI camera shows a plate, against where the main camera shows its character's head.</summary>
    private static float PlateOffset(SceneObject plate, SceneObject character)
    {
        var onScreen = Scene.instance!.uiCamera2D!.WorldToScreenPoint(plate.Position);
        var head = Camera.Main!.WorldToScreenPoint(character.Position + new Vector3(0, 2.1f, 0));
        return Vector2.Distance(new Vector2(onScreen.X, onScreen.Y), new Vector2(head.X, head.Y));
    }

    /// <summary>The first object called <paramref name="name"/> at or below <paramref name="at"/>.</summary>
    private static SceneObject? FindDeep(SceneObject at, string name)
    {
        if (at.Name == name) return at;
        foreach (var child in at.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }

    /// <summary>A widget's box on screen (pixels from the bottom-left): min x, min y, max x, max y.</summary>
    private static Vector4 ScreenBox(Widget widget)
    {
        var ui = Scene.instance!.uiCamera2D!;
        var box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var corner in widget.WorldCorners)
        {
            var p = ui.WorldToScreenPoint(corner);
            box = new Vector4(MathF.Min(box.X, p.X), MathF.Min(box.Y, p.Y), MathF.Max(box.Z, p.X), MathF.Max(box.W, p.Y));
        }
        return box;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1680, 720)] // 21:9: the view keeps 20:9 between bars, the HUD keeps its middle
    public void A_bubble_stays_whole_on_screen_and_clear_of_the_HUD_with_the_plate_over_the_head(int width, int height)
    {
        (_env.Host.ScreenWidth, _env.Host.ScreenHeight) = (width, height);
        EnterMap(StartServer().Port);
        Wait(() => State("netStatus") == "connected", "not connected");
        Lua("""
            local go = Quennbrook.Engine.SceneObject.New('Edge')
            local Plates = require('World.Plates')
            Plates.Attach('edge', go, 'Edgar', 3, 'player')
            Plates.Say('edge', 'Anyone going to the cave? Meet me by the portal #02#')
            require('Chat.ChatPanel').SetOpen(true)
            """);
        _env.Host.Step();
        var edge = Scenes.Active.Roots.Concat(Scenes.PersistentRoots).Single(r => r.Name == "Edge");
        var plate = _nameLayer!.Find("Plate_edge")!;
        var bubble = _bubbleLayer!.Find("Bubble_edge")!;
        var back = bubble.Find("Back")!.Get<Sprite>()!;
        var main = Camera.Main!;
        var ui = Scene.instance!.uiCamera2D!;
        // The HUD as the player sees it: a bubble hidden under any of these could not be read.
        var hud = new[] { "ShopButton", "AccountButton", "MapViewButton", "SettingsButton", "ChatButton", "BagButton", "SkillButton1", "ExpBar", "ChatPanel" }
            .ToDictionary(n => n, n => ScreenBox((FindDeep(_nameLayer.Parent!, n) ?? throw new Xunit.Sdk.XunitException($"no {n} in the HUD")) switch
            {
                { Name: "ExpBar" } bar => bar.Find("Frame")!.Get<Sprite>()!,
                { Name: "ChatPanel" } window => window.Find("Back")!.Get<Sprite>()!,
                var button => button.Get<Sprite>()!,
            }));
        Vector2 Below(string name, float by) => new((hud[name].X + hud[name].Z) / 2, hud[name].Y - by);
        // Heads (screen pixels from the bottom-left) at the sides, the top, a corner, the middle, and
        // where a bubble over the head would fall on the HUD.
        var heads = new (string Where, Vector2 Head)[]
        {
            ("left", new(4, height / 2)), ("right", new(width - 4, height / 2)), ("top", new(width / 2, height - 8)),
            ("top left", new(2, height - 4)), ("middle", new(width / 2 + 120, 300)),
            ("under the shop button", Below("ShopButton", 20)), ("under the settings button", Below("SettingsButton", 20)),
            ("under the skill button", Below("SkillButton1", 10)), ("at the experience bar", new(width / 2, -20)),
            ("behind the chat window", new((hud["ChatPanel"].X + hud["ChatPanel"].Z) / 2, 360)),
        };
        foreach (var (where, head) in heads)
        {
            var at = main.ScreenToWorldPoint(new Vector3(head, 12));
            edge.Position = at - new Vector3(0, 2.1f, 0);
            _env.Host.Step();
            _env.Host.Step();
            Assert.True(bubble.ActiveInHierarchy, $"{where}: no bubble");
            Assert.True(PlateOffset(plate, edge) < 1.5f, $"{where}: the plate is {PlateOffset(plate, edge)} px off the head");
            var box = ScreenBox(back);
            Assert.True(box.X >= 0 && box.Z <= width && box.Y >= 0 && box.W <= height, $"{where}: the bubble {box} is off the screen");
            foreach (var (name, piece) in hud)
                Assert.False(box.X < piece.Z && box.Z > piece.X && box.Y < piece.W && box.W > piece.Y, $"{where}: the bubble {box} is under {name} {piece}");
            // A bubble that fits stays right above its speaker's plate.
            var bubbleAt = ui.WorldToScreenPoint(bubble.Position);
            var plateAt = ui.WorldToScreenPoint(plate.Position);
            if (where == "middle") Assert.True(Vector2.Distance(new(bubbleAt.X, bubbleAt.Y), new(plateAt.X, plateAt.Y)) < 1, $"the bubble moved off a head in the middle, to {bubbleAt}");
        }
        Assert.Empty(_env.ScriptErrors);
        Lua("Events.Fire('MapLeaving', 'field_01')");
        _world.Steps(2);
    }

    [Fact]
    public void The_map_shows_the_bots_with_plates_and_bubbles_the_hero_is_seen_walking_and_a_lost_server_is_rejoined_when_it_is_back()
    {
        var server = StartServer();
        int port = server.Port;
        EnterMap(port);
        Wait(() => State("netStatus") == "connected" && State("others") == "2", "the bots did not arrive");
        Assert.Equal("1", State("netJoins"));
        // The bar starts right after the join: level 1 of 2 actions (the hero's place was one).
        Wait(() => (Lua("return seen.exp[#seen.exp]") as string)?.EndsWith("/2") == true, "no experience after the join");

        // Every character, the hero included, has a plate: over its head while the head is on screen, hidden otherwise.
        var bots = Scenes.Active.Roots.Concat(Scenes.PersistentRoots).Where(r => r.Name.StartsWith("Bot-")).ToList();
        Assert.Equal(2, bots.Count);
        _env.Host.Step();
        var plates = _nameLayer!.Children.ToList();
        Assert.Equal(3, plates.Count);
        var hero = Scenes.Active.Find("Hero")!;
        var heroPlate = plates.Single(p => p.Name == "Plate_hero");
        Assert.Contains("Aria", heroPlate.Find("Name")!.Get<Label>()!.Text);
        void AssertPlaced(SceneObject character)
        {
            var plate = plates.Single(p => p.Name == "Plate_" + (character == hero ? "hero" : character.Name[3..]));
            var view = Camera.Main!.ScreenToViewportPoint(Camera.Main.WorldToScreenPoint(character.Position + new Vector3(0, 2.1f, 0)));
            bool onScreen = view.Z > 0 && view.X is > -0.1f and < 1.1f && view.Y is > -0.1f and < 1.1f;
            Assert.True(onScreen == plate.ActiveInHierarchy, $"{plate.Name} shown {plate.ActiveInHierarchy} for a head at {view}");
            if (onScreen) Assert.True(PlateOffset(plate, character) < 1.5f, $"{plate.Name} is {PlateOffset(plate, character)} px off its head");
        }
        Assert.True(heroPlate.ActiveInHierarchy);
        AssertPlaced(hero);
        foreach (var bot in bots)
        {
            Assert.Matches(@"^\[ffd35a\]Lv\.\d+\[-\] Bot \w+$", plates.Single(p => p.Name == "Plate_" + bot.Name[3..]).Find("Name")!.Get<Label>()!.Text);
            AssertPlaced(bot);
        }

        // A bot's moves arrive and it walks there on the ground, its plate following.
        var start = bots.ToDictionary(b => b, b => b.Position);
        Wait(() => bots.Any(b => Vector3.Distance(b.Position, start[b]) > 0.5f), "no bot walked");
        var walker = bots.First(b => Vector3.Distance(b.Position, start[b]) > 0.5f);
        Assert.Equal(MapTerrain.GetInstance().SampleTerrainPosition(walker.Position.X, walker.Position.Z).Y, walker.Position.Y, 3);
        AssertPlaced(walker);

        // A bot speaks: the line goes to the chat event and shows over the bot for a while.
        Wait(() => Convert.ToDouble(Lua("return #seen.chat")) >= 1, "no bot spoke");
        Assert.StartsWith("Bot ", (string)Lua("return seen.chat[1]")!);
        // The speaker's bubble holds its latest line.
        string line = ((string)Lua("return seen.chat[#seen.chat]")!).Split(": ", 2)[1];
        Assert.Contains(_bubbleLayer!.Children, b => b.Find("Text")!.Get<Label>()!.Text == line);

        // Another player sees the hero walk, a few moves a second rather than one a frame.
        var (watcher, watcherId) = Watcher(server);
        Wait(() => State("others") == "3", "the watcher did not arrive");
        Assert.Equal(true, Lua("return MapScreen.WalkTo(24, 40)"));
        int frames = 0;
        Assert.True(Deadline.Until(() => State("walking") == "false", Limit, () => { _env.Host.Step(); frames++; }), "the hero did not arrive");
        _env.Host.Step();
        Assert.True(watcher.StepUntil(() => watcher.Frames.Any(f => f.Cmd == P.CMD_POSITION_NOTICE && P.ReadPositionNotice(f.Body).X is > 23.5f and < 24.5f)),
            "the walk's end never reached the other player");
        int heroMoves = watcher.Frames.Count(f => f.Cmd == P.CMD_POSITION_NOTICE && P.ReadPositionNotice(f.Body).PlayerId > 0);
        // Frames of 1/60 s: one move per 0.2 s is one per 12 frames, and the arrival's own.
        Assert.InRange(heroMoves, 3, frames / 12 + 2);
        // Those moves raised the level: the event, the plate and the bar agree.
        Wait(() => Convert.ToDouble(Lua("return #seen.levels")) >= 1, "no level was raised");
        Assert.Equal(State("level"), Lua("return tostring(seen.levels[#seen.levels])"));
        Assert.Contains("Lv." + State("level"), heroPlate.Find("Name")!.Get<Label>()!.Text);

        // The hero's chat line goes out, comes back to the event and shows over the hero.
        Lua("Events.Fire('ChatSend', 'xin chào')");
        // Looked for among all lines: a bot may speak in the same poll, after the hero's line.
        Wait(() => Lua("for _, l in ipairs(seen.chat) do if l == 'Aria: xin chào' then return true end end return false") is true,
            "the hero's line did not come back");
        Assert.True(watcher.StepUntil(() => watcher.Frames.Any(f => f.Cmd == P.CMD_CHAT_NOTICE && P.ReadChatNotice(f.Body).Line == "xin chào")));
        Assert.Equal(true, Lua("return require('World.Plates').Speaking('hero')"));

        // The watcher walks up beside the hero; the hero's action hits it, and the hit is heard where
        // the watcher is, following it as it walks on.
        var heroAt = hero.Position;
        int moveStamp = watcher.Send(P.CMD_MOVE, P.Move(heroAt.X + 1, 0, heroAt.Z));
        Assert.True(watcher.StepUntil(() => watcher.Frames.Any(f => f.Stamp == moveStamp && f.Error == P.ERR_OK)), "the watcher could not stand beside the hero");
        var watcherGo = Scenes.Active.Roots.Single(r => r.Name == "Player" + watcherId);
        Wait(() => Vector3.Distance(watcherGo.Position, heroAt) < 1.2f, "the watcher did not come up");
        Lua("seen.exp = {} Events.Fire('HeroAction', 'attack')");
        var hit = SoundManager.instance.FollowAudios.Single(f => f.isPlaying);
        Assert.Same(watcherGo, hit.target);
        Assert.Equal("1", State("hitSounds"));
        moveStamp = watcher.Send(P.CMD_MOVE, P.Move(heroAt.X + 2.5f, 0, heroAt.Z));
        Wait(() => Vector3.Distance(watcherGo.Position, heroAt) > 2f, "the watcher did not walk on");
        Assert.True(Vector3.Distance(hit.Owner.Position, watcherGo.Position) < 0.3f, $"the hit sounds at {hit.Owner.Position}, the watcher is at {watcherGo.Position}");

        // An action counts: the reply's level, progress and actions a level takes reach the bar.
        Wait(() => Convert.ToDouble(Lua("return #seen.exp")) >= 1, "no experience after the action");
        Assert.Matches(@"^\d+/[01]/2$", (string)Lua("return seen.exp[1]")!);

        // The other player goes; its character and plate go with it.
        watcher.Close();
        Wait(() => State("others") == "2", "the watcher's character stayed");
        _env.Host.Step();
        Assert.Equal(3, _nameLayer!.Children.Count);

        // Another map load (a portal, say) joins again on the same connection: same player, its level kept.
        var idBefore = Lua("return require('World.WorldNet').playerId");
        var levelBefore = State("level");
        Lua("MapScreen.EnterMap('field_01', 10, 10)");
        Wait(() => State("netJoins") == "2" && State("netStatus") == "connected", "the map was not joined again");
        Assert.Equal((idBefore, levelBefore, 1), (Lua("return require('World.WorldNet').playerId"), State("level"), server.ClientCount));
        Wait(() => State("others") == "2", "the bots were not there after the new load");

        // The server goes away: the player is told, and nothing fails while it is gone.
        // Stopped while the client runs on this thread, which its scene objects belong to.
        var stopping = Task.Run(() => server.DisposeAsync().AsTask());
        Wait(() => stopping.IsCompleted, "the server did not stop");
        Wait(() => State("netStatus") == "reconnecting", "the loss was not noticed");
        var statusLine = Scene.instance!.uiLayer2D!.Find("NetStatus")!;
        Assert.True(statusLine.ActiveInHierarchy);
        Assert.Contains("kết nối lại", statusLine.Find("Text")!.Get<Label>()!.Text);
        Deadline.Until(() => false, TimeSpan.FromSeconds(2), () => _env.Host.Step());
        Assert.Equal("reconnecting", State("netStatus"));

        // Back on the same port: logged in and joined again, the bots there, the line gone.
        StartServer(port);
        Wait(() => State("netStatus") == "connected", "no reconnection");
        Assert.Equal("3", State("netJoins"));
        Wait(() => State("others") == "2", "the bots did not come back");
        Assert.False(statusLine.ActiveInHierarchy);
        // A new login starts at level 1 again: the event, the plate and the state all say so.
        Assert.Equal(("1", "1"), (State("level"), Lua("return tostring(seen.levels[#seen.levels])")));
        var newPlate = _nameLayer!.Children.Single(p => p.Name == "Plate_hero" && !p.IsDestroyed);
        Assert.Contains("Lv.1[-] Aria", newPlate.Find("Name")!.Get<Label>()!.Text);
        Assert.Empty(_env.ScriptErrors);
        // The map's characters go as a map switch takes them, so their parts and clips are given
        // back before the world is reset for the next test.
        Lua("Events.Fire('MapLeaving', 'field_01')");
        _world.Steps(2);
    }
}

/// <summary>The game loop's timers (the connection's delivery among them), once a frame as the game's main object runs them.</summary>
public sealed class TickDriver : Component
{
    protected override void OnFrame() => Utils.TickManager.GetIns().Update(Clock.Delta);
}
