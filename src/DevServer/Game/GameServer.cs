using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using NetworkLib;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.DevServer.Game;

/// <summary>
/// The sample game's server on a loopback port. It speaks the client's frame protocol: logins,
/// echoes, chat lines relayed to everyone, positions relayed to the others, and bursts of frames
/// for load tests. Replies carry their request's command and stamp and an error code as a real
/// server would.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly ConcurrentDictionary<Task, byte> _running = new();
    private Task? _acceptLoop;
    private int _nextId;

    /// <param name="port">0 asks the system for a free port.</param>
    public GameServer(int port = 0) => _listener = new TcpListener(IPAddress.Loopback, port);

    /// <summary>Where the server's notes go (connections, refused frames); nowhere when unset.</summary>
    public Action<string>? Log { get; set; }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Clients connected now.</summary>
    public int ClientCount => _sessions.Count;

    public void Start()
    {
        _listener.Start();
        _acceptLoop = AcceptLoop(_stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _sessions.Values) s.Close();
        try
        {
            if (_acceptLoop != null) await _acceptLoop.ConfigureAwait(false);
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
                return;
            }
            catch (SocketException e)
            {
                Log?.Invoke("accept failed: " + e.Message);
                continue;
            }
            client.NoDelay = true;
            var session = new GameSession(Interlocked.Increment(ref _nextId), client);
            _sessions[session.Id] = session;
            Log?.Invoke($"client {session.Id} connected from {client.Client.RemoteEndPoint}");
            Track(RunSession(session, ct));
        }
    }

    private void Track(Task t)
    {
        _running[t] = 0;
        t.ContinueWith(done => _running.TryRemove(done, out _), TaskScheduler.Default);
    }

    private async Task RunSession(GameSession session, CancellationToken ct)
    {
        var reader = new BufferedStream(session.Stream, 64 * 1024);
        var head = new byte[NetFrame.CLIENT_HEAD_SIZE];
        try
        {
            while (!ct.IsCancellationRequested)
            {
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
                var payload = new byte[length - 8];
                if (!await ReadWhole(reader, payload, ct).ConfigureAwait(false)) break;
                await Handle(session, cmd, stamp, payload, ct).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The client went away or the server stops.
        }
        finally
        {
            _sessions.TryRemove(session.Id, out _);
            session.Close();
            Log?.Invoke($"client {session.Id} disconnected");
        }
    }

    /// <summary>Fills <paramref name="into"/>; false when the stream ended first.</summary>
    private static async Task<bool> ReadWhole(Stream s, Memory<byte> into, CancellationToken ct)
    {
        int filled = 0;
        while (filled < into.Length)
        {
            int n = await s.ReadAsync(into[filled..], ct).ConfigureAwait(false);
            if (n == 0) return false;
            filled += n;
        }
        return true;
    }

    private Task Handle(GameSession s, int cmd, int stamp, byte[] payload, CancellationToken ct)
    {
        switch (cmd)
        {
            case P.CMD_LOGIN:
                if (s.Name != null) return Reply(P.ERR_ALREADY_LOGGED_IN);
                if (!P.TryReadName(payload, out var name)) return Reply(P.ERR_BAD_NAME);
                s.Name = name;
                Log?.Invoke($"client {s.Id} logged in as {name}");
                return s.SendAsync(cmd, stamp, P.ERR_OK, P.LoginReply(s.Id, name), ct);

            case P.CMD_ECHO:
                return s.SendAsync(cmd, stamp, P.ERR_OK, payload, ct);

            case P.CMD_CHAT:
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                if (!P.TryReadChat(payload, out var line)) return Reply(P.ERR_BAD_PAYLOAD);
                return ReplyThenRelay(P.CMD_CHAT_NOTICE, P.ChatNotice(s.Id, s.Name, line), includeSender: true);

            case P.CMD_MOVE:
                if (s.Name == null) return Reply(P.ERR_NOT_LOGGED_IN);
                if (payload.Length != 12) return Reply(P.ERR_BAD_PAYLOAD);
                var (x, y, z) = P.ReadMove(payload);
                if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return Reply(P.ERR_BAD_PAYLOAD);
                return ReplyThenRelay(P.CMD_POSITION_NOTICE, P.PositionNotice(s.Id, x, y, z), includeSender: false);

            case P.CMD_DELAYED_ECHO:
            {
                if (payload.Length < 4) return Reply(P.ERR_BAD_PAYLOAD);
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
                if (count < 1 || count > P.MAX_BURST_COUNT || size < 0 || size > NetFrame.MAX_SERVER_BODY) return Reply(P.ERR_BAD_PAYLOAD);
                return SendBurst(s, cmd, stamp, count, size, ct);
            }

            default:
                return Reply(P.ERR_UNKNOWN_COMMAND);
        }

        Task Reply(int error) => s.SendAsync(cmd, stamp, error, ReadOnlySpan<byte>.Empty, ct);

        async Task ReplyThenRelay(int noticeCmd, byte[] notice, bool includeSender)
        {
            await s.SendAsync(cmd, stamp, P.ERR_OK, ReadOnlySpan<byte>.Empty, ct).ConfigureAwait(false);
            var frame = NetFrame.BuildServerFrame(noticeCmd, 0, P.ERR_OK, notice);
            foreach (var other in _sessions.Values)
            {
                if (other.Name == null || (!includeSender && other == s)) continue;
                try
                {
                    await other.WriteAsync(frame, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                    // That client is leaving; its own loop cleans up.
                }
            }
        }
    }

    private static async Task DelayedReply(GameSession s, int cmd, int stamp, int delay, byte[] data, CancellationToken ct)
    {
        try
        {
            await Task.Delay(delay, ct).ConfigureAwait(false);
            await s.SendAsync(cmd, stamp, P.ERR_OK, data, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>Frames written in large chunks, so a burst is limited by the client, not by the writes.</summary>
    private static async Task SendBurst(GameSession s, int cmd, int stamp, int count, int size, CancellationToken ct)
    {
        int frameSize = NetFrame.SERVER_HEAD_SIZE + size;
        int perChunk = Math.Max(1, (256 * 1024) / frameSize);
        var chunk = new byte[perChunk * frameSize];
        for (int i = 0; i < perChunk; i++)
            NetFrame.WriteServerHeader(chunk.AsSpan(i * frameSize), cmd, stamp, P.ERR_OK, size);
        for (int sent = 0; sent < count;)
        {
            int n = Math.Min(perChunk, count - sent);
            if (size >= 4)
                for (int i = 0; i < n; i++)
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(i * frameSize + NetFrame.SERVER_HEAD_SIZE), sent + i);
            await s.WriteAsync(chunk.AsMemory(0, n * frameSize), ct).ConfigureAwait(false);
            sent += n;
        }
    }
}
