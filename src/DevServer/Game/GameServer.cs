/*
 * Serves the sample game over TCP on loopback. AcceptLoop gives a new client a session with a
 * reading and a writing task; RunSession cuts the byte stream into frames and passes them one at a
 * time to Handle, which answers the sender and pushes notices to others through ToWorld. TickLoop
 * moves the bots on the same maps. Sessions and ticks share the maps, players, positions and
 * levels, all changed under the one _world lock. Start must come before clients connect, and
 * DisposeAsync stops the loops and waits for them.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NetworkLib;
using SceneLib;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.DevServer.Game;

/// <summary>
/// The sample game's server on a loopback port. It speaks the client's frame protocol: logins,
/// echoes, bursts of frames for load tests, and a world per map (players with their positions,
/// bots walking the map's terrain, levels). Chat lines go to everyone in the sender's world (its
/// map, or the lobby of players on no map), positions to the others there. Replies carry their
/// request's command and stamp and an error code as a real server would.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connected clients by id, logged in or not. Those without a map form the lobby, see ToWorld.
    /// </summary>
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    /// <summary>
    /// Used as a set of unfinished tasks for DisposeAsync to wait on; the byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private readonly GameServerOptions _options;
    /// <summary>
    /// Guards _maps, _nextBotId and the world state of the sessions: name, map, position, actions
    /// and level. Notices are posted while it is held, so players receive them in the order the
    /// changes happened. Never await under it.
    /// </summary>
    private readonly object _world = new();
    /// <summary>
    /// Filled by GetMap on first use and kept until the server goes. A plain dictionary, so it must
    /// be touched only under _world.
    /// </summary>
    private readonly Dictionary<string, MapWorld> _maps = new();
    private Task? _acceptLoop;
    private Task? _tickLoop;
    /// <summary>
    /// Raised before use, so the first client gets id 1.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// Bots count down from -1 while players count up from 1, so the two kinds of id cannot meet in
    /// the notices.
    /// </summary>
    private int _nextBotId = -1;

    /// <param name="port">0 asks the system for a free port.</param>
    public GameServer(int port = 0) : this(new GameServerOptions { Port = port }) { }

    /// <summary>
    /// Checks the options before anything is created. Actions per level is a divisor in
    /// CountAction, and the tick feeds a timer that takes no zero or negative period. The port is
    /// not bound until Start.
    /// </summary>
    public GameServer(GameServerOptions options)
    {
        if (options.ActionsPerLevel < 1) throw new ArgumentOutOfRangeException(nameof(options), "actions per level must be at least 1");
        if (options.BotsPerMap < 0) throw new ArgumentOutOfRangeException(nameof(options), "bots per map must not be negative");
        if (options.Tick <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "the tick must be positive");
        _options = options;
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>Where the server's notes go (connections, refused frames); nowhere when unset.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>
    /// With a requested port of 0 the real number is known only after Start; before that this gives
    /// 0.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Where the maps come from, for the start-up line.</summary>
    public string TerrainNote => _options.TerrainDir == null ? "no terrain folder: joining a map answers unknown map" : "maps from " + _options.TerrainDir;

    /// <summary>Clients connected now.</summary>
    public int ClientCount => _sessions.Count;

    /// <summary>
    /// Call once. The listener has to be open before the accept loop first waits on it.
    /// </summary>
    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop(_stop.Token);
        _tickLoop = TickLoop(_stop.Token);
    }

    /// <summary>
    /// The order matters: cancel first, so the loops read the errors that follow as a stop; then
    /// close the listener and the sessions to wake pending accepts and reads; then wait. The token
    /// source goes last, because running tasks still hold its token. A second call returns at once.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sessions.Values) s.Close();
        try
        {
            if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
            if (_tickLoop != null) await _tickLoop.ConfigureAwait(false);
            // Comes after the accept loop has ended, so that no new session can join the set once
            // it has been copied.
            await Task.WhenAll(_running.Keys).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Stopping: what the loops met on the way out does not matter.
        }
        _stop.Dispose();
    }

    private async Task AcceptLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(ct).ConfigureAwait(false);
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                // The stop shows up either as a cancellation or as an error from the closed
                // listener; both end the loop quietly.
                return;
            }
            catch (SocketException e)
            {
                // A failed accept concerns one connection only, so the loop goes on for the next
                // client.
                Log?.Invoke("accept failed: " + e.Message);
                continue;
            }
            // Sends small frames at once instead of holding them back to be merged, which would
            // delay the replies.
            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextId), client);
            // Registered before the tasks start, because RunSession removes the entry when it
            // ends, and that may happen very soon.
            _sessions[session.Id] = session;
            Log?.Invoke($"client {session.Id} connected from {client.Client.RemoteEndPoint}");
            // Reading and writing are separate tasks, so a client that is slow to take its replies
            // does not by itself stop its requests from being read.
            Track(RunSession(session, ct));
            Track(session.RunWriter(ct));
        }
    }

    /// <summary>
    /// The task is entered before the continuation is attached. The other way round, one that had
    /// already finished could be removed first and then stay in the set for good.
    /// </summary>
    private void Track(Task t)
    {
        _running[t] = 0;
        t.ContinueWith(done => _running.TryRemove(done, out _), TaskScheduler.Default);
    }

    /// <summary>
    /// A frame is a 2-byte length, a 4-byte command, a 4-byte stamp and the payload, numbers in
    /// little-endian order. The length counts what follows it, so a length of 20 means 8 header
    /// bytes and 12 of payload. However the loop ends, the finally block takes the player out of
    /// the world.
    /// </summary>
    private async Task RunSession(GameSession session, CancellationToken ct)
    {
        // Frames are read in pieces as small as 2 bytes; the buffer keeps these from each becoming
        // a call on the socket.
        var reader = new BufferedStream(session.Stream, 64 * 1024);
        var head = new byte[NetFrame.CLIENT_HEAD_SIZE];
        try
        {
            while (!ct.IsCancellationRequested)
            {
                // False here means the client closed the connection, the ordinary end of a
                // session.
                if (!await ReadWhole(reader, head.AsMemory(0, 2), ct).ConfigureAwait(false)) break;
                int length = BinaryPrimitives.ReadUInt16LittleEndian(head);
                if (length < NetFrame.CLIENT_HEAD_SIZE - 2)
                {
                    // The stream cannot be followed past a frame shorter than its own header.
                    Log?.Invoke($"client {session.Id}: frame length {length} below the header, closing");
                    break;
                }
                if (!await ReadWhole(reader, head.AsMemory(2, 8), ct).ConfigureAwait(false)) break;
                int cmd = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(2));
                int stamp = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(6));
                // The length check above keeps this from going negative. A 16-bit length caps it
                // at 65,527 bytes.
                var payload = new byte[length - 8];
                if (!await ReadWhole(reader, payload, ct).ConfigureAwait(false)) break;
                // Awaited before the next frame is read, so the requests of one client are handled
                // in the order sent.
                await Handle(session, cmd, stamp, payload, ct).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            // Done while the session is still listed, so the other players on the map hear that it
            // left. It does nothing for a player in the lobby.
            lock (_world) LeaveMap(session);
            _sessions.TryRemove(session.Id, out _);
            session.Close();
            Log?.Invoke($"client {session.Id} disconnected");
        }
    }

    /// <summary>Fills <paramref name="into"/>; false when the stream ended first.</summary>
    private static async Task<bool> ReadWhole(Stream s, Memory<byte> into, CancellationToken ct)
    {
        // One read may return only part of what was asked, say 5 and then 7 bytes of a 12-byte
        // payload, so it loops until full. An empty target returns true without touching the
        // stream, which lets frames without a payload pass.
        int filled = 0;
        while (filled < into.Length)
        {
            int n = await s.ReadAsync(into[filled..], ct).ConfigureAwait(false);
            if (n == 0) return false;
            filled += n;
        }
        return true;
    }

    /// <summary>
    /// Handles one request and answers it under the same command and stamp, so the client can pair
    /// the two. Checks on the payload alone come before the lock; those that depend on a map are
    /// made under it. The task is already complete on return except for a burst.
    /// </summary>
    private Task Handle(GameSession s, int cmd, int stamp, byte[] payload, CancellationToken ct)
    {
        switch (cmd)
        {
            case P.CMD_LOGIN:
                // A name is set once per connection. To use another, the client has to reconnect.
                if (s.Name != null) return Reply(P.ERR_ALREADY_LOGGED_IN);
                if (!P.TryReadName(payload, out var name)) return Reply(P.ERR_BAD_NAME);
                // Under the lock because ToWorld reads the names of all sessions; from here on
                // this player receives notices.
                lock (_world) s.Name = name;
                Log?.Invoke($"client {s.Id} logged in as {name}");
                s.Post(cmd, stamp, P.ERR_OK, P.LoginReply(s.Id, name));
                return Task.CompletedTask;

            case P.CMD_ECHO:
                // Needs no login, so a client can test the connection with it first.
                s.Post(cmd, stamp, P.ERR_OK, payload);
                return Task.CompletedTask;

            case P.CMD_CHAT:
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                // Tested on the raw bytes before decoding, so an overlong line gets its own error
                // and not the general one.
                if (payload.Length > P.MAX_CHAT_BYTES) return Reply(P.ERR_CHAT_TOO_LONG);
                if (!P.TryReadChat(payload, out var line)) return Reply(P.ERR_BAD_PAYLOAD);
                lock (_world)
                {
                    // The reply goes first, then the chat notice, then a possible level notice, so
                    // the sender sees its request accepted before the effects. The sender also
                    // gets its own line back as a notice.
                    s.Post(cmd, stamp, P.ERR_OK, ReadOnlySpan<byte>.Empty);
                    ToWorld(s.Map, P.CMD_CHAT_NOTICE, P.ChatNotice(s.Id, s.Name, line), except: null);
                    CountAction(s);
                }
                return Task.CompletedTask;

            case P.CMD_MOVE:
            {
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                // Three floats of 4 bytes each.
                if (payload.Length != 12) return Reply(P.ERR_BAD_PAYLOAD);
                var (x, y, z) = P.ReadMove(payload);
                // NaN and infinity are refused, or they would be stored and passed on to the other
                // players.
                if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return Reply(P.ERR_BAD_PAYLOAD);
                lock (_world)
                {
                    // Only x and z are checked against the terrain; in the lobby any finite
                    // position passes. A refused move leaves the old position in place and does
                    // not count as an action.
                    if (s.Map != null && !s.Map.IsNearWalkable(x, z))
                    {
                        s.Post(cmd, stamp, P.ERR_NOT_WALKABLE, ReadOnlySpan<byte>.Empty);
                        return Task.CompletedTask;
                    }
                    (s.X, s.Y, s.Z) = (x, y, z);
                    s.Post(cmd, stamp, P.ERR_OK, ReadOnlySpan<byte>.Empty);
                    ToWorld(s.Map, P.CMD_POSITION_NOTICE, P.PositionNotice(s.Id, x, y, z), except: s);
                    CountAction(s);
                }
                return Task.CompletedTask;
            }

            case P.CMD_JOIN_MAP:
            {
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                if (!P.TryReadMapName(payload, out var mapName)) return Reply(P.ERR_UNKNOWN_MAP);
                lock (_world)
                {
                    // Looked up before the player leaves its present map, so asking for an unknown
                    // one changes nothing.
                    var map = GetMap(mapName);
                    if (map == null)
                    {
                        s.Post(cmd, stamp, P.ERR_UNKNOWN_MAP, ReadOnlySpan<byte>.Empty);
                        return Task.CompletedTask;
                    }
                    // Leaving comes first, so someone rejoining the same map is not listed among
                    // the others. The spawn point has two coordinates: its Y becomes the world's
                    // z, and the height starts at 0.
                    LeaveMap(s);
                    (s.X, s.Y, s.Z) = (map.Spawn.X, 0, map.Spawn.Y);
                    var others = map.Entities(except: null).ToList();
                    s.Post(cmd, stamp, P.ERR_OK, P.JoinReply(s.X, s.Y, s.Z, s.Level, others));
                    // Sent before the player is added to the map, so the newcomer gets the join
                    // reply but not a notice about itself.
                    ToWorld(map, P.CMD_ENTITY_JOINED_NOTICE,
                        P.EntityNotice(new P.Entity(s.Id, P.KIND_PLAYER, s.Level, s.X, s.Y, s.Z, s.Name)), except: null);
                    map.Players.Add(s);
                    s.Map = map;
                }
                Log?.Invoke($"client {s.Id} joined {mapName}");
                return Task.CompletedTask;
            }

            case P.CMD_LEAVE_MAP:
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                lock (_world)
                {
                    if (s.Map == null)
                    {
                        s.Post(cmd, stamp, P.ERR_NOT_ON_MAP, ReadOnlySpan<byte>.Empty);
                        return Task.CompletedTask;
                    }
                    // Answered before LeaveMap, which then tells only those who stay.
                    s.Post(cmd, stamp, P.ERR_OK, ReadOnlySpan<byte>.Empty);
                    LeaveMap(s);
                }
                return Task.CompletedTask;

            case P.CMD_ACTION:
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                // True only for a payload of exactly one byte with the peek value; it asks for
                // level and progress without counting an action.
                bool peek = payload is [P.ACTION_PEEK];
                if (payload.Length != 0 && !peek) return Reply(P.ERR_BAD_PAYLOAD);
                lock (_world)
                {
                    // Counted before the reply is built, so the reply shows the new state. With 5
                    // actions per level, the fifth answers with the raised level and a progress of
                    // 0 of 5.
                    if (!peek) CountAction(s);
                    s.Post(cmd, stamp, P.ERR_OK, P.ActionReply(s.Level, s.Actions % _options.ActionsPerLevel, _options.ActionsPerLevel));
                }
                return Task.CompletedTask;

            case P.CMD_DELAYED_ECHO:
            {
                if (payload.Length < 4) return Reply(P.ERR_BAD_PAYLOAD);
                // The first 4 bytes are the delay in milliseconds; the rest is what will be
                // echoed.
                int delay = BinaryPrimitives.ReadInt32LittleEndian(payload);
                if (delay < 0 || delay > P.MAX_DELAY_MS) return Reply(P.ERR_BAD_PAYLOAD);
                // Answered later without holding up the requests behind it.
                Track(DelayedReply(s, cmd, stamp, delay, payload[4..], ct));
                return Task.CompletedTask;
            }

            case P.CMD_BURST:
            {
                if (payload.Length != 8) return Reply(P.ERR_BAD_PAYLOAD);
                int count = BinaryPrimitives.ReadInt32LittleEndian(payload);
                int size = BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(4));
                // The limits bound the work one small request can cause, and make sure that
                // SendBurst gets at least one frame and no negative size.
                if (count < 1 || count > P.MAX_BURST_COUNT || size < 0 || size > NetFrame.MAX_SERVER_BODY) return Reply(P.ERR_BAD_PAYLOAD);
                // RunSession awaits this task, so this client's next request is read only once the
                // burst has been written.
                return SendBurst(s, cmd, stamp, count, size, ct);
            }

            default:
                return Reply(P.ERR_UNKNOWN_COMMAND);
        }

        // The common refusal: an error code and an empty body under the request's own command and
        // stamp.
        Task Reply(int error)
        {
            s.Post(cmd, stamp, error, ReadOnlySpan<byte>.Empty);
            return Task.CompletedTask;
        }
    }

    /// <summary>A push to every logged-in player of a world (a map, or the lobby when null). Under the world lock.</summary>
    private void ToWorld(MapWorld? map, int noticeCmd, byte[] notice, GameSession? except)
    {
        // Built once and posted to all receivers. The stamp is 0, as a push answers no request.
        var frame = NetFrame.BuildServerFrame(noticeCmd, 0, P.ERR_OK, notice);
        // The lobby is worked out from the sessions at each call, so a player enters or leaves it
        // just by a change of Map.
        IEnumerable<GameSession> members = map != null ? map.Players : _sessions.Values.Where(o => o.Map == null);
        foreach (var other in members)
            if (other.Name != null && other != except) other.Post(frame);
    }

    /// <summary>Every <see cref="GameServerOptions.ActionsPerLevel"/> accepted actions raise the level. Under the world lock.</summary>
    private void CountAction(GameSession s)
    {
        // With 5 actions per level, the 5th, 10th and 15th raise it. The count is never reset, so
        // the remainder is the progress shown by the action reply.
        s.Actions++;
        if (s.Actions % _options.ActionsPerLevel != 0) return;
        s.Level++;
        var notice = P.LevelNotice(s.Id, s.Level);
        // The player hears of its own level even when it is not in that world's list (the lobby).
        s.Post(P.CMD_LEVEL_NOTICE, 0, P.ERR_OK, notice);
        // The player itself is left out, as it was told just above.
        ToWorld(s.Map, P.CMD_LEVEL_NOTICE, notice, except: s);
    }

    /// <summary>Takes the player off its map and tells the others. Under the world lock.</summary>
    private void LeaveMap(GameSession s)
    {
        // Being on no map is fine and does nothing, so callers need not check. The player is
        // removed before the notice goes out and so does not receive it.
        var map = s.Map;
        if (map == null) return;
        map.Players.Remove(s);
        s.Map = null;
        ToWorld(map, P.CMD_ENTITY_LEFT_NOTICE, P.EntityLeftNotice(s.Id), except: null);
    }

    /// <summary>The world of a map, loaded on first use; null when the map has no valid terrain. Under the world lock.</summary>
    private MapWorld? GetMap(string name)
    {
        if (_maps.TryGetValue(name, out var map)) return map;
        // Names with this ending belong to a map's companion area file, loaded below, and are not
        // maps themselves.
        if (_options.TerrainDir == null || name.EndsWith(SceneConst.AREAID_FLG, StringComparison.Ordinal)) return null;
        var file = Path.Combine(_options.TerrainDir, name + ".bytes");
        // Failures are not remembered: a file added later is found on the next join, without a
        // restart.
        if (!File.Exists(file)) return null;
        try
        {
            // The area file is optional; without it the map is built with null in its place.
            var areaFile = Path.Combine(_options.TerrainDir, name + SceneConst.AREAID_FLG + ".bytes");
            map = new MapWorld(name, File.ReadAllBytes(file), File.Exists(areaFile) ? File.ReadAllBytes(areaFile) : null,
                _nextBotId, _options);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log?.Invoke($"map {name}: {e.Message}");
            return null;
        }
        // Moved on only after a successful load. With 3 bots a map, the first load takes it from
        // -1 to -4, where the next map begins.
        _nextBotId -= map.Bots.Count;
        _maps[name] = map;
        Log?.Invoke($"map {name} loaded with {map.Bots.Count} bots");
        return map;
    }

    private async Task TickLoop(CancellationToken ct)
    {
        using var timer = new PeriodicTimer(_options.Tick);
        // Each tick moves the bots by this fixed step and not by the measured time, so a late tick
        // does not alter their walk.
        float seconds = (float)_options.Tick.TotalSeconds;
        try
        {
            // The wait lies outside the lock, which is held only while the maps move. The notices
            // a tick raises go out through ToWorld under that same lock, as it requires.
            while (await timer.WaitForNextTickAsync(ct).ConfigureAwait(false))
                lock (_world)
                    foreach (var map in _maps.Values)
                        // A map nobody is on stands still, so a seed replays from the first join.
                        if (map.Players.Count > 0)
                            map.Tick(seconds, (noticeCmd, body) => ToWorld(map, noticeCmd, body, except: null));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// Runs beside the session's other requests, so its reply can come after theirs; the client has
    /// to go by the stamp. If the server stops during the wait, no reply is sent.
    /// </summary>
    private static async Task DelayedReply(GameSession s, int cmd, int stamp, int delay, byte[] data, CancellationToken ct)
    {
        try
        {
            await Task.Delay(delay, ct).ConfigureAwait(false);
            s.Post(cmd, stamp, P.ERR_OK, data);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>Frames written in large chunks, so a burst is limited by the client, not by the writes.</summary>
    private static async Task SendBurst(GameSession s, int cmd, int stamp, int count, int size, CancellationToken ct)
    {
        int frameSize = NetFrame.SERVER_HEAD_SIZE + size;
        // As many whole frames as fit into 256 KiB, and at least one when a single frame is
        // larger. Frames of 1,000 bytes give 262 per chunk.
        int perChunk = Math.Max(1, (256 * 1024) / frameSize);
        // The headers are all alike, so they are written once and the buffer is reused for each
        // round.
        var chunk = new byte[perChunk * frameSize];
        for (int i = 0; i < perChunk; i++)
            NetFrame.WriteServerHeader(chunk.AsSpan(i * frameSize), cmd, stamp, P.ERR_OK, size);
        for (int sent = 0; sent < count;)
        {
            // The last round may be shorter: 300 frames at 262 per chunk go out as 262 and then
            // 38.
            int n = Math.Min(perChunk, count - sent);
            // Bodies with room for it start with the frame's number, from 0 to count - 1, so a
            // client can check order and completeness. Shorter bodies stay all zero.
            if (size >= 4)
                for (int i = 0; i < n; i++)
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(i * frameSize + NetFrame.SERVER_HEAD_SIZE), sent + i);
            // Must finish before the next round, which writes new numbers into the same buffer.
            await s.WriteAsync(chunk.AsMemory(0, n * frameSize), ct).ConfigureAwait(false);
            sent += n;
        }
    }
}
