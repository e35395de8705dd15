using System.Net.Sockets;
using NetworkLib;

namespace Quennbrook.DevServer.Game;

/// <summary>One connected client of the game server.</summary>
internal sealed class GameSession(int id, TcpClient client)
{
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private int _closed;

    public int Id { get; } = id;
    public TcpClient Client { get; } = client;
    public NetworkStream Stream { get; } = client.GetStream();

    /// <summary>Set by a successful login; commands that act in the world need it.</summary>
    public string? Name { get; set; }

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Writes one server frame; whole frames never interleave, whoever writes.</summary>
    public Task SendAsync(int cmd, int stamp, int errorID, ReadOnlySpan<byte> body, CancellationToken ct) =>
        WriteAsync(NetFrame.BuildServerFrame(cmd, stamp, errorID, body), ct);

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
        Client.Dispose();
    }
}
