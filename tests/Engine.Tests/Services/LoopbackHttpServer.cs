/*
 * Gives HTTP tests a local server whose answers they control byte by byte. The constructor starts
 * listening and runs an accept loop in the background; each connection then gets its own task,
 * which reads the request, records it in Seen and passes it to the handler. A handler can call
 * Answer for a regular response or write to the stream and socket itself. Dispose cancels the
 * shared token, which ends the loop and signals handlers that are waiting on it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quennbrook.Engine.Tests.Services;

/// <summary>What the server read of one request.</summary>
internal sealed record HttpRequestSeen(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port the OS picks, answering one request per connection
/// through a handler that writes the raw answer, so tests can cut or stall it at will.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpRequestSeen, NetworkStream, Socket, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpRequestSeen, NetworkStream, Socket, CancellationToken, Task> handler)
    {
        _handler = handler;
        // Listening starts before the constructor returns, so Port is already assigned and a
        // client can connect at once.
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Filled from serving tasks under a lock on the list itself; code that reads it while requests
    /// may still arrive needs the same lock.
    /// </summary>
    public List<HttpRequestSeen> Seen { get; } = new();

    public CancellationToken Stopping => _stop.Token;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancelling or stopping the listener surfaces here as an exception, which is the
            // normal way out of the loop. Another accept error ends it as well.
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a stalled answer does not hold up the next connection.
            _ = Task.Run(() => Serve(socket));
        }
    }

    private async Task Serve(Socket socket)
    {
        using var _ = socket;
        // The stream does not own the socket; the using above closes it, after the stream has been
        // disposed.
        using var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            var request = await ReadRequest(stream);
            if (request == null) return;
            lock (Seen) Seen.Add(request);
            await _handler(request, stream, socket, _stop.Token);
            await stream.FlushAsync();
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception) { /* the client went away or the test cut the answer */ }
    }

    private static async Task<HttpRequestSeen?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads single bytes so that nothing beyond the blank line is consumed and the body
            // starts exactly at the next read. Zero bytes means the client closed before finishing
            // the head.
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // Without a positive Content-Length the body is left empty; a client that closes early
        // makes the exact read throw, which ends the connection in Serve.
        if (headers.TryGetValue("Content-Length", out var cl) && int.Parse(cl) is > 0 and var len)
        {
            body = new byte[len];
            await stream.ReadExactlyAsync(body);
        }
        return new HttpRequestSeen(first[0], first[1], headers, body);
    }

    /// <summary>Writes a status line, headers and a body.</summary>
    public static async Task Answer(NetworkStream s, int code, string reason, byte[] body, params (string, string)[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        sb.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
        await s.WriteAsync(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // Waits for the loop, at most 5 seconds, before the token source it reads is disposed.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
