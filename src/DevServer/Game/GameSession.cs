using System.Net.Sockets;
using System.Threading.Channels;
using NetworkLib;

namespace Quennbrook.DevServer.Game;

/// <summary>One connected client of the game server.</summary>
internal sealed class GameSession(int id, TcpClient client)
{
    /// <summary>Bytes a client may leave unread before it is dropped: a stalled reader must not hold memory without end.</summary>
    public const long MAX_PENDING_BYTES = 8L << 20;

    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly Channel<byte[]> _outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private long _pending;
    private int _closed;

    public int Id { get; } = id;
    public TcpClient Client { get; } = client;
    public NetworkStream Stream { get; } = client.GetStream();

    /// <summary>Set by a successful login; commands that act in the world need it.</summary>
    public string? Name { get; set; }

    /// <summary>The map the player is on; null in the lobby. Guarded by the server's world lock.</summary>
    public MapWorld? Map { get; set; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public int Level { get; set; } = 1;
    public int Actions { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Queues one server frame; frames go out in the order they were posted, whoever posts.</summary>
    public void Post(int cmd, int stamp, int errorID, ReadOnlySpan<byte> body) => Post(NetFrame.BuildServerFrame(cmd, stamp, errorID, body));

    public void Post(byte[] frame)
    {
        if (IsClosed) return;
        if (Interlocked.Add(ref _pending, frame.Length) > MAX_PENDING_BYTES)
        {
            Close();
            return;
        }
        _outbox.Writer.TryWrite(frame);
    }

    /// <summary>Writes the posted frames until the session closes.</summary>
    public async Task RunWriter(CancellationToken ct)
    {
        try
        {
            await foreach (var frame in _outbox.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                await WriteAsync(frame, ct).ConfigureAwait(false);
                Interlocked.Add(ref _pending, -frame.Length);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close();
        }
    }

    public async Task WriteAsync(ReadOnlyMemory<byte> frames, CancellationToken ct)
    {
        if (IsClosed) return;
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            await Stream.WriteAsync(frames, ct).ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outbox.Writer.TryComplete();
        Client.Dispose();
    }
}
