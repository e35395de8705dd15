/*
 * Runs game servers with maps and bots, and checks what clients are told about entities, moves,
 * chat and levels. The constructor writes a small walled terrain to a temporary folder and loads
 * the same bytes into _grid, so positions from the server are judged by the same ground it uses.
 * Server starts a server, Player logs a new client in, Join enters a map, Request waits for a
 * reply, and Pushes reads the notices received so far. Servers and clients are kept in lists that
 * DisposeAsync works through.
 */
using System.Runtime.CompilerServices;
using Quennbrook.Client.Tests.Maps;
using Quennbrook.DevServer.Game;
using SceneLib;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.Client.Tests.Network;

/// <summary>The game server's maps, bots and levels, with real clients on loopback.</summary>
// IAsyncLifetime, not IAsyncDisposable: the test framework only calls DisposeAsync of the former,
// and servers left running go on pushing frames into later tests.
public sealed class GameWorldTests : IAsyncLifetime
{
    // 24 x 24 cells of half a unit; a wall at world x 6..6.5 with a gap at z 1..2.5 (rows 2..4).
    private const int Size = 24, WallCol = 12;
    /// <summary>
    /// Rows run along z and columns along x, half a unit each: column 12 starts at x 6, and rows 2
    /// to 4 cover z 1 to 2.5.
    /// </summary>
    private static bool Open(int row, int col) => col != WallCol || row is >= 2 and <= 4;

    /// <summary>
    /// At 10 units a second, a tick of 5 ms moves a bot by at most 0.05, a tenth of a cell. A walk
    /// through the wall would therefore show up as positions inside it.
    /// </summary>
    private static readonly TimeSpan FastTick = TimeSpan.FromMilliseconds(5);
    private const float FastSpeed = 10f;

    private readonly TestFolder _dir = new();
    private readonly List<GameServer> _servers = new();
    private readonly List<RecordingManager> _clients = new();
    private readonly AStarGrid _grid;

    public GameWorldTests()
    {
        var terrain = TestMaps.TerrainBytes(Size, Size, Open);
        // The file name without its extension is the name by which clients join the map.
        _dir.File("terrains/walled.bytes", terrain);
        _grid = new AStarGrid(terrain, null);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The folder goes last, after the servers that were given it as their terrain directory.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        foreach (var s in _servers) await s.DisposeAsync();
        NetTestBase.DrainThreadLogs();
        _dir.Dispose();
    }

    /// <summary>
    /// The default tick of 30 seconds keeps the bots from filling the frames with moves during a
    /// short test. Tests that watch bots walk pass FastTick.
    /// </summary>
    private GameServer Server(int bots = 3, int seed = 1, int actionsPerLevel = 5, TimeSpan? tick = null)
    {
        var s = new GameServer(new GameServerOptions
        {
            TerrainDir = _dir["terrains"], BotsPerMap = bots, Seed = seed, ActionsPerLevel = actionsPerLevel,
            Tick = tick ?? TimeSpan.FromSeconds(30), BotSpeed = FastSpeed, BotChatChance = 0.05,
        });
        _servers.Add(s);
        s.Start();
        return s;
    }

    /// <summary>
    /// Connects a new client and logs it in. It stays in the lobby until Join is called for it.
    /// </summary>
    private (RecordingManager Client, int Id) Player(GameServer server, string name)
    {
        var c = new RecordingManager();
        _clients.Add(c);
        c.Connect("127.0.0.1", server.Port);
        Assert.True(c.isConnected);
        var login = Request(c, P.CMD_LOGIN, P.Login(name));
        Assert.Equal(P.ERR_OK, login.Error);
        return (c, P.ReadLoginReply(login.Body).PlayerId);
    }

    /// <summary>
    /// The reply repeats the stamp that Send returned, so it can be told from notices and from
    /// earlier replies to the same command. Single fails if it came twice.
    /// </summary>
    private static Got Request(RecordingManager c, int cmd, byte[] payload)
    {
        int stamp = c.Send(cmd, payload);
        Assert.True(stamp > 0);
        Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Cmd == cmd && f.Stamp == stamp)), $"no reply to {cmd:X4}");
        return c.Frames.Single(f => f.Cmd == cmd && f.Stamp == stamp);
    }

    /// <summary>
    /// Returns the player's own position and level, and the entities already on the map. The player
    /// itself is not among them.
    /// </summary>
    private static (float X, float Y, float Z, int Level, List<P.Entity> Others) Join(RecordingManager c, string map = "walled")
    {
        var reply = Request(c, P.CMD_JOIN_MAP, P.JoinMap(map));
        Assert.Equal(P.ERR_OK, reply.Error);
        return P.ReadJoinReply(reply.Body);
    }

    /// <summary>
    /// Has the shape of the protocol's read methods, so that they can be passed to Pushes by name.
    /// </summary>
    private delegate T Reader<T>(ReadOnlySpan<byte> body);

    /// <summary>
    /// Stamp 0 marks what the server sent unasked. The query runs over Frames when it is
    /// enumerated, so a StepUntil condition that calls it sees newly arrived frames.
    /// </summary>
    private static IEnumerable<T> Pushes<T>(RecordingManager c, int cmd, Reader<T> read) =>
        c.Frames.Where(f => f.Cmd == cmd && f.Stamp == 0).Select(f => read(f.Body!));

    [Fact]
    public void Players_on_a_map_see_the_bots_each_other_arriving_moving_and_leaving_and_the_lobby_sees_none_of_it()
    {
        var server = Server();
        var (alice, aliceId) = Player(server, "alice");
        var (bob, bobId) = Player(server, "bob");
        var (carol, _) = Player(server, "carol");

        var first = Join(alice);
        // IsWalkable takes z before x, as rows come before columns.
        Assert.True(_grid.IsWalkable(first.Z, first.X), "spawn on a wall");
        Assert.Equal(1, first.Level);
        var bots = first.Others;
        Assert.Equal(3, bots.Count);
        // Bots carry negative ids, which is how the tests tell their notices from those about
        // players.
        Assert.All(bots, b => Assert.True(b.Kind == P.KIND_BOT && b.Id < 0 && b.Name.Length > 0 && _grid.IsWalkable(b.Z, b.X), $"{b}"));
        Assert.Equal(3, bots.Select(b => b.Id).Distinct().Count());

        var second = Join(bob);
        // Bob gets the three bots and alice, but not himself. Both sides are sorted, so the order
        // of the reply does not matter.
        Assert.Equal(bots.Select(b => b.Id).Append(aliceId).Order(), second.Others.Select(e => e.Id).Order());
        Assert.Equal(new P.Entity(aliceId, P.KIND_PLAYER, 1, first.X, first.Y, first.Z, "alice"), second.Others.Single(e => e.Id == aliceId));
        Assert.True(alice.StepUntil(() => Pushes(alice, P.CMD_ENTITY_JOINED_NOTICE, P.ReadEntityNotice).Any(e => e.Id == bobId)));

        // The point must be on the map's ground; off the map is refused and the position stays.
        Assert.Equal(P.ERR_NOT_WALKABLE, Request(bob, P.CMD_MOVE, P.Move(6.2f, 0, 30)).Error);
        // The map is 12 units on a side, so z 30 in the refused move was outside it. This point is
        // open ground left of the wall, and alice's next one lies to the right of it.
        Assert.Equal(P.ERR_OK, Request(bob, P.CMD_MOVE, P.Move(2.25f, 0.5f, 3.75f)).Error);
        Assert.Equal(P.ERR_OK, Request(alice, P.CMD_MOVE, P.Move(9.25f, 0, 1.25f)).Error);
        Assert.True(alice.StepUntil(() => Pushes(alice, P.CMD_POSITION_NOTICE, P.ReadPositionNotice).Any(p => p.PlayerId == bobId)));
        // Single also shows that bob's refused move was not announced: alice has one position from
        // him, the accepted one.
        Assert.Equal((bobId, 2.25f, 0.5f, 3.75f), Pushes(alice, P.CMD_POSITION_NOTICE, P.ReadPositionNotice).Single(p => p.PlayerId == bobId));
        Assert.True(bob.StepUntil(() => Pushes(bob, P.CMD_POSITION_NOTICE, P.ReadPositionNotice).Any(p => p.PlayerId == aliceId)));
        // Alice moved after bob and her notice has arrived, so a notice of bob's own move would
        // have come before it.
        Assert.DoesNotContain(Pushes(bob, P.CMD_POSITION_NOTICE, P.ReadPositionNotice), p => p.PlayerId == bobId);

        // A late joiner gets the last positions in its one reply.
        var (dave, _) = Player(server, "dave");
        var third = Join(dave);
        Assert.Contains(new P.Entity(bobId, P.KIND_PLAYER, 1, 2.25f, 0.5f, 3.75f, "bob"), third.Others);

        Assert.Equal(P.ERR_OK, Request(bob, P.CMD_CHAT, P.Chat("on the map")).Error);
        Assert.True(alice.StepUntil(() => Pushes(alice, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Any(n => n.Line == "on the map")));

        Assert.Equal(P.ERR_OK, Request(bob, P.CMD_LEAVE_MAP, []).Error);
        // The second request finds bob off the map already and is refused.
        Assert.Equal(P.ERR_NOT_ON_MAP, Request(bob, P.CMD_LEAVE_MAP, []).Error);
        // Dave goes without a leave request, so the server has to notice the closed connection and
        // announce it by itself.
        dave.Close();
        foreach (var gone in new[] { bobId })
            Assert.True(alice.StepUntil(() => Pushes(alice, P.CMD_ENTITY_LEFT_NOTICE, P.ReadEntityLeftNotice).Contains(gone)));
        // One notice is for bob, who asked to leave, and the other for dave, whose connection
        // closed.
        Assert.True(alice.StepUntil(() => Pushes(alice, P.CMD_ENTITY_LEFT_NOTICE, P.ReadEntityLeftNotice).Count() == 2), "the closed client was not announced");

        // Carol stayed in the lobby: map traffic never reached her, and the lobby still relays as before.
        Assert.Equal(P.ERR_OK, Request(bob, P.CMD_CHAT, P.Chat("back in the lobby")).Error);
        Assert.True(carol.StepUntil(() => Pushes(carol, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Any()));
        // Exactly one line: the chat on the map, sent earlier, did not reach the lobby.
        Assert.Equal(new[] { "back in the lobby" }, Pushes(carol, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Select(n => n.Line));
        Assert.DoesNotContain(carol.Frames, f => f.Cmd is P.CMD_POSITION_NOTICE or P.CMD_ENTITY_JOINED_NOTICE or P.CMD_ENTITY_LEFT_NOTICE);
        alice.Step();
        // The separation holds the other way too: alice is still on the map and has no line from
        // the lobby.
        Assert.DoesNotContain(Pushes(alice, P.CMD_CHAT_NOTICE, P.ReadChatNotice), n => n.Line == "back in the lobby");
    }

    [Fact]
    public void A_bot_walks_through_the_gap_on_walkable_cells_only_without_jumps_and_chats()
    {
        var server = Server(bots: 1, tick: FastTick);
        var (c, _) = Player(server, "watcher");
        var bot = Join(c).Others.Single();
        // The wall's line is at 12 times half a unit, x 6. The side the bot starts on is needed to
        // count its first crossing.
        bool startedLeft = bot.X < WallCol * AStarGrid.SIDE_LENGTH;

        // Collects the bot's positions anew on each call, so the condition below follows the walk
        // as it grows.
        List<(float X, float Z)> Walk() => Pushes(c, P.CMD_POSITION_NOTICE, P.ReadPositionNotice)
            .Where(p => p.PlayerId == bot.Id).Select(p => (p.X, p.Z)).ToList();
        // Crossing the wall's line both ways needs two trips through the gap.
        bool crossedTwice() => Walk().Select(p => p.X < WallCol * AStarGrid.SIDE_LENGTH).Prepend(startedLeft)
            .Zip(Walk().Select(p => p.X < WallCol * AStarGrid.SIDE_LENGTH)).Count(s => s.First != s.Second) >= 2;
        // crossedTwice pairs the side of each position with the side of the one before, starting
        // from the join reply, and counts the changes: left, left, right, left makes two.
        Assert.True(c.StepUntil(crossedTwice, 30_000), $"the bot did not cross the wall twice in {Walk().Count} steps");

        // The position from the join reply goes in front, so the first step is checked like the
        // others.
        var walk = Walk().Prepend((bot.X, bot.Z)).ToList();
        // 10 units a second times 0.005 seconds is 0.05, plus a thousandth for rounding.
        float maxStep = FastSpeed * (float)FastTick.TotalSeconds + 1e-3f;
        for (int i = 1; i < walk.Count; i++)
        {
            Assert.True(_grid.IsWalkable(walk[i].Z, walk[i].X), $"step {i} at {walk[i]} is not walkable");
            float d = MathF.Sqrt(MathF.Pow(walk[i].X - walk[i - 1].X, 2) + MathF.Pow(walk[i].Z - walk[i - 1].Z, 2));
            Assert.True(d <= maxStep, $"step {i} jumps {d}");
        }
        // Every crossing of the wall's line is inside the gap.
        for (int i = 1; i < walk.Count; i++)
            if ((walk[i - 1].X < 6) != (walk[i].X < 6) || walk[i].X is >= 6 and < 6.5f)
                Assert.InRange(walk[i].Z, 1f, 2.5f);

        // Bots speak by chance, so this wait gets the long limit as well.
        Assert.True(c.StepUntil(() => Pushes(c, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Any(n => n.SenderId == bot.Id), 30_000), "the bot never spoke");
        Assert.Equal(bot.Name, Pushes(c, P.CMD_CHAT_NOTICE, P.ReadChatNotice).First(n => n.SenderId == bot.Id).Name);
    }

    [Theory]
    [InlineData("field_01")]
    [InlineData("cave_01")]
    public void On_the_sample_maps_bots_keep_to_walkable_cells(string map)
    {
        var terrains = Terrains();
        var grid = new AStarGrid(File.ReadAllBytes(Path.Combine(terrains, map + ".bytes")), null);
        var server = new GameServer(new GameServerOptions { TerrainDir = terrains, Tick = FastTick, BotSpeed = FastSpeed });
        _servers.Add(server);
        server.Start();
        var (c, _) = Player(server, "p");
        var join = Join(c, map);
        // The options leave the number of bots unset, so three is the server's default here.
        Assert.Equal(3, join.Others.Count);
        Assert.True(grid.IsWalkable(join.Z, join.X));
        // With three bots, 1,500 positions come to about 500 steps each if they move equally
        // often, which gives the walks time to leave the starting cells.
        Assert.True(c.StepUntil(() => c.Frames.Count(f => f.Cmd == P.CMD_POSITION_NOTICE) >= 1500, 30_000));
        var walk = Pushes(c, P.CMD_POSITION_NOTICE, P.ReadPositionNotice).ToList();
        Assert.All(walk, p => Assert.True(grid.IsWalkable(p.Z, p.X), $"{p} is not walkable"));
        // Bots that stood still or paced between a few points would pass the walkability check, so
        // the number of different positions is checked too.
        Assert.True(walk.Select(p => (p.X, p.Z)).Distinct().Count() > 1000, "the bots hardly moved");
    }

    /// <summary>
    /// The compiler fills in the path of this source file. Three levels up from its folder lies the
    /// root that holds the game's content, so the sources must still be in that place when the test
    /// runs.
    /// </summary>
    private static string Terrains([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "game", "content", "terrains"));

    [Fact]
    public void One_seed_replays_the_same_bots_and_another_seed_does_not()
    {
        List<string> Run(int seed)
        {
            var server = Server(seed: seed, tick: FastTick);
            var (c, _) = Player(server, "p");
            var start = Join(c).Others.Select(e => e.ToString());
            // More than 60 notices may have arrived by the time the condition is seen, and their
            // number varies between runs, so only the first 60 are compared.
            Assert.True(c.StepUntil(() => c.Frames.Count(f => f.Stamp == 0) >= 60));
            // Replies are left out by their stamp. What remains is the starting entities followed
            // by command and body of each notice, so both content and order have to match.
            return start.Concat(c.Frames.Where(f => f.Stamp == 0).Take(60).Select(f => $"{f.Cmd}:{Convert.ToHexString(f.Body!)}")).ToList();
        }
        var a = Run(7);
        // The player joins at a slightly different moment in each run, so this holds only if the
        // bots' course does not depend on how long the server ran before.
        Assert.Equal(a, Run(7));
        Assert.NotEqual(a, Run(8));
    }

    [Fact]
    public void Every_few_moves_or_chat_lines_raise_the_level_and_the_player_and_its_map_hear_of_it()
    {
        var server = Server(bots: 0, actionsPerLevel: 3);
        var (alice, aliceId) = Player(server, "alice");
        var (bob, _) = Player(server, "bob");
        Join(alice);
        Join(bob);

        // A refused action does not count.
        Assert.Equal(P.ERR_NOT_WALKABLE, Request(alice, P.CMD_MOVE, P.Move(6.2f, 0, 30)).Error);
        Request(alice, P.CMD_MOVE, P.Move(1, 0, 1));
        Request(alice, P.CMD_CHAT, P.Chat("two"));
        alice.Step();
        // One move and one chat line make two of the three actions needed. Had the refused move
        // counted, the notice would be here already.
        Assert.Empty(Pushes(alice, P.CMD_LEVEL_NOTICE, P.ReadLevelNotice));
        // The third counted action brings level 2, and the three chat lines after it bring level
        // 3.
        Request(alice, P.CMD_MOVE, P.Move(2, 0, 2));
        for (int i = 0; i < 3; i++) Request(alice, P.CMD_CHAT, P.Chat("more " + i));

        foreach (var c in new[] { alice, bob })
        {
            Assert.True(c.StepUntil(() => Pushes(c, P.CMD_LEVEL_NOTICE, P.ReadLevelNotice).Count() == 2));
            // Both the player and its neighbour on the map get each level once, in rising order.
            Assert.Equal(new[] { (aliceId, 2), (aliceId, 3) }, Pushes(c, P.CMD_LEVEL_NOTICE, P.ReadLevelNotice));
        }
        // The level travels with the player.
        var (carol, _) = Player(server, "carol");
        Assert.Equal(3, Join(carol).Others.Single(e => e.Id == aliceId).Level);
        // Joining the map again is accepted and does not set the level back.
        Assert.Equal(3, Join(alice).Level);
    }

    [Fact]
    public void An_action_counts_towards_the_level_like_a_move_and_its_reply_says_where_the_player_stands()
    {
        var server = Server(bots: 0, actionsPerLevel: 3);
        var (alice, aliceId) = Player(server, "alice");
        var (bob, _) = Player(server, "bob");
        Join(alice);
        Join(bob);

        (int, int, int) Act(byte[] payload)
        {
            var reply = Request(alice, P.CMD_ACTION, payload);
            Assert.Equal(P.ERR_OK, reply.Error);
            // The three numbers are the level, the actions counted towards the next one, and the
            // actions a level takes: (1, 2, 3) is level 1 with two of three done.
            return P.ReadActionReply(reply.Body);
        }
        // This one byte asks for the standing without counting as an action, while an empty
        // payload counts. That lets the test look between steps without changing the result.
        byte[] peek = [P.ACTION_PEEK];
        Assert.Equal((1, 0, 3), Act(peek));
        Assert.Equal((1, 1, 3), Act([]));
        // The move adds to the same count as the action before it, taking it from one to two.
        Request(alice, P.CMD_MOVE, P.Move(1, 0, 1));
        Assert.Equal((1, 2, 3), Act(peek));
        // The third action crosses into level 2: the reply already says so, and the map hears of it.
        Assert.Equal((2, 0, 3), Act([]));
        Assert.True(bob.StepUntil(() => Pushes(bob, P.CMD_LEVEL_NOTICE, P.ReadLevelNotice).Any()));
        Assert.Equal(new[] { (aliceId, 2) }, Pushes(bob, P.CMD_LEVEL_NOTICE, P.ReadLevelNotice));
        // The count began again at zero with the new level, so this action is the first of three
        // towards level 3.
        Assert.Equal((2, 1, 3), Act([]));

        // Refused: not logged in, or a payload that is neither empty nor the one byte that only asks; nothing counts.
        var stranger = new RecordingManager();
        _clients.Add(stranger);
        // Connected but not logged in, which is the state the next request is refused for.
        stranger.Connect("127.0.0.1", server.Port);
        Assert.Equal(P.ERR_NOT_LOGGED_IN, Request(stranger, P.CMD_ACTION, []).Error);
        // One byte with another value, two bytes, and a text: none of them is empty or the single
        // asking byte.
        foreach (var bad in new byte[][] { [1], [0, 0], P.Chat("attack") })
            Assert.Equal(P.ERR_BAD_PAYLOAD, Request(alice, P.CMD_ACTION, bad).Error);
        // The standing is the same as before the refused requests.
        Assert.Equal((2, 1, 3), Act(peek));
    }

    [Fact]
    public void Bad_requests_are_refused_with_their_codes_and_change_nothing()
    {
        var server = Server(bots: 0);
        var (alice, _) = Player(server, "alice");
        var (bob, _) = Player(server, "bob");
        var stranger = new RecordingManager();
        _clients.Add(stranger);
        stranger.Connect("127.0.0.1", server.Port);

        // Each row holds the client, the command, the payload and the expected code. Map names
        // have to match exactly: a relative path that leads to the same file or a different case
        // gives an unknown map, not a join.
        foreach (var (who, cmd, payload, error) in new (RecordingManager, int, byte[], int)[]
        {
            (alice, P.CMD_CHAT, new byte[P.MAX_CHAT_BYTES + 1].Select(_ => (byte)'a').ToArray(), P.ERR_CHAT_TOO_LONG),
            (alice, P.CMD_CHAT, P.Chat("a\u0007bell"), P.ERR_BAD_PAYLOAD),
            (alice, P.CMD_JOIN_MAP, P.JoinMap("../terrains/walled"), P.ERR_UNKNOWN_MAP),
            (alice, P.CMD_JOIN_MAP, P.JoinMap("Walled"), P.ERR_UNKNOWN_MAP),
            (alice, P.CMD_JOIN_MAP, P.JoinMap("nowhere"), P.ERR_UNKNOWN_MAP),
            (alice, P.CMD_JOIN_MAP, P.JoinMap("walled_areaid"), P.ERR_UNKNOWN_MAP),
            (alice, P.CMD_LEAVE_MAP, [], P.ERR_NOT_ON_MAP),
            (stranger, P.CMD_JOIN_MAP, P.JoinMap("walled"), P.ERR_NOT_LOGGED_IN),
        })
            Assert.True(Request(who, cmd, payload).Error == error, $"{cmd:X4} with {payload.Length} bytes");

        // The limit itself is still allowed; one byte more was refused above.
        Assert.Equal(P.ERR_OK, Request(alice, P.CMD_CHAT, new byte[P.MAX_CHAT_BYTES].Select(_ => (byte)'b').ToArray()).Error);
        Assert.True(bob.StepUntil(() => Pushes(bob, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Any()));
        // The letters take one byte each, so the length of the line equals the number of bytes.
        // Single also shows that the two refused chat lines were not passed on to bob.
        Assert.Equal(P.MAX_CHAT_BYTES, Pushes(bob, P.CMD_CHAT_NOTICE, P.ReadChatNotice).Single().Line.Length);
        // There are no bots, so an empty list means that the refused joins did not put alice on
        // the map.
        Assert.Empty(Join(bob).Others);
    }
}
