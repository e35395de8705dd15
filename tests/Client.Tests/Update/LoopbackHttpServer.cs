/*
 * Speaks just enough HTTP over raw sockets to let a test break an answer at an exact byte, which a
 * normal web server would hide. The constructor binds the port and starts AcceptLoop, which hands
 * each connection to its own Serve task. Serve reads one request, records it, answers a POST with
 * KeyListBody or a GET with a file below Root, and closes the connection. The fault settings are
 * read while an answer is being made, so a test may change them between requests and, for
 * ThrottleMs, in the middle of a body.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Quennbrook.Client.Tests.Update;

/// <summary>
/// A small HTTP/1.1 file server on a loopback port with the faults update tests need: a connection
/// cut after N body bytes, a body without announced length, ranges ignored, slow bodies.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _cts = new();
    private readonly Task _accept;

    public LoopbackHttpServer(string root)
    {
        Root = root;
        // Port 0 asks the system for a free port; the real number can be read from LocalEndpoint
        // once the listener has started.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = Task.Run(AcceptLoop);
    }

    public string Root { get; }
    public int Port { get; }
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Body bytes after which the next answer for a path ends with a reset (used once).</summary>
    public ConcurrentDictionary<string, long> CutAfter { get; } = new();

    /// <summary>Send bodies chunked, without Content-Length.</summary>
    public bool Chunked { get; set; }

    /// <summary>Answer every ranged request with the whole file (status 200).</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Pause after every 64 KiB of body, to make a download last.</summary>
    public int ThrottleMs { get; set; }

    /// <summary>Body of "POST /api.php?s=index/getKeyList".</summary>
    public string KeyListBody { get; set; } = "{\"code\":0,\"codemsg\":\"\",\"list\":{\"keys\":[1,2,3,4]}}";

    public ConcurrentQueue<Request> Requests { get; } = new();

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers);

    /// <summary>
    /// Matches the path exactly and without its query string, which Serve strips before recording.
    /// </summary>
    public IEnumerable<Request> RequestsFor(string path) => Requests.Where(r => r.Path == path);

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes this throw, and the return then
            // ends the loop.
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            // Not awaited, so a throttled download doesn't hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var (method, target, headers) = await ReadHead(stream);
                string path = target.Split('?')[0];
                // Recorded before the answer is made, so requests that end in a 404 or a cut are
                // listed too.
                Requests.Enqueue(new Request(method, path, headers));
                if (method == "POST")
                {
                    // The body is read before answering, because closing a socket with unread
                    // input can reset the connection and lose the answer.
                    if (headers.TryGetValue("Content-Length", out var cl)) await Drain(stream, int.Parse(cl, CultureInfo.InvariantCulture));
                    await WriteSimple(stream, 200, "OK", Encoding.UTF8.GetBytes(KeyListBody), "application/json");
                    return;
                }
                // The leading slash has to go, as Path.Combine would drop Root before a rooted
                // path. "/android/a.upk3" becomes Root plus "android/a.upk3".
                string file = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(path).TrimStart('/')));
                if (!file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file))
                {
                    await WriteSimple(stream, 404, "Not Found", Encoding.UTF8.GetBytes("<html>not found</html>"), "text/html");
                    return;
                }
                byte[] data = await File.ReadAllBytesAsync(file);
                // The tag comes from the content, so a file published again with other bytes gets
                // a new tag and an old partial copy no longer matches it.
                string etag = "\"" + Convert.ToHexString(SHA256.HashData(data))[..16] + "\"";
                long start = 0;
                int code = 200;
                if (!IgnoreRange && headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal))
                {
                    // A range counts when the client sends no If-Range or names the current tag.
                    // Otherwise the file has changed since the partial copy was made, and the
                    // whole of it goes out with status 200.
                    bool sameCopy = !headers.TryGetValue("If-Range", out var ifRange) || ifRange == etag;
                    // Takes the number between "bytes=" and the dash: "bytes=1000-" gives 1000.
                    // What follows the dash is not read, so the answer runs to the end of the
                    // file.
                    long from = long.Parse(range[6..range.IndexOf('-')], CultureInfo.InvariantCulture);
                    if (sameCopy)
                    {
                        // Offsets count from zero, so with 1000 bytes the last valid start is 999,
                        // and "bytes=1000-" gets a 416 that names the full size.
                        if (from >= data.Length && data.Length > 0)
                        {
                            await WriteHead(stream, 416, "Range Not Satisfiable", new() { ["Content-Range"] = $"bytes */{data.Length}", ["Content-Length"] = "0", ["ETag"] = etag });
                            return;
                        }
                        start = from;
                        code = 206;
                    }
                }
                var h = new Dictionary<string, string> { ["ETag"] = etag, ["Content-Type"] = "application/octet-stream" };
                if (code == 206) h["Content-Range"] = $"bytes {start}-{data.Length - 1}/{data.Length}";
                if (Chunked) h["Transfer-Encoding"] = "chunked";
                else h["Content-Length"] = (data.Length - start).ToString(CultureInfo.InvariantCulture);
                await WriteHead(stream, code, code == 206 ? "Partial Content" : "OK", h);
                // Taking the entry out makes the cut happen once, so the retry gets through. The
                // limit counts body bytes of this answer, not the position in the file.
                long limit = CutAfter.TryRemove(path, out var cut) ? cut : long.MaxValue;
                long sent = 0;
                for (long pos = start; pos < data.Length;)
                {
                    int n = (int)Math.Min(64 * 1024, data.Length - pos);
                    // Shortens the last block to land on the limit: a cut at 100,000 sends 65,536
                    // bytes, then 34,464.
                    if (sent + n > limit) n = (int)(limit - sent);
                    if (n > 0)
                    {
                        // In chunked coding each block is preceded by its length in hex, so a full
                        // 64 KiB block starts with "10000".
                        if (Chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
                        await stream.WriteAsync(data.AsMemory((int)pos, n));
                        if (Chunked) await stream.WriteAsync("\r\n"u8.ToArray());
                    }
                    pos += n;
                    sent += n;
                    if (sent >= limit)
                    {
                        await stream.FlushAsync();
                        // A reset can discard bytes the client has received but not yet read, so
                        // it gets a moment to read them.
                        await Task.Delay(20);
                        // With a linger time of zero, closing the socket sends a reset instead of
                        // a normal end. The close itself comes from the using block around the
                        // client.
                        client.Client.LingerState = new LingerOption(true, 0);
                        return; // reset: the client sees the transfer break off
                    }
                    if (ThrottleMs > 0) await Task.Delay(ThrottleMs);
                }
                // The empty chunk marks a complete body; without it the client would take the
                // answer for a broken one.
                if (Chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
                await stream.FlushAsync();
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line, so nothing of the body is consumed and Drain
    /// can count it from its start. A connection closed earlier raises an IOException, which Serve
    /// swallows.
    /// </summary>
    private static async Task<(string, string, Dictionary<string, string>)> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) throw new IOException("closed");
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int i = line.IndexOf(':');
            if (i > 0) headers[line[..i].Trim()] = line[(i + 1)..].Trim();
        }
        return (parts[0], parts[1], headers);
    }

    private static async Task Drain(NetworkStream stream, int length)
    {
        var buf = new byte[length];
        int got = 0;
        while (got < length)
        {
            int n = await stream.ReadAsync(buf.AsMemory(got));
            if (n == 0) break;
            got += n;
        }
    }

    private static async Task WriteHead(NetworkStream stream, int code, string reason, Dictionary<string, string> headers)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(code).Append(' ').Append(reason).Append("\r\n");
        foreach (var (k, v) in headers) sb.Append(k).Append(": ").Append(v).Append("\r\n");
        // Each connection carries one request, so the client is told not to reuse it.
        sb.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
    }

    private static async Task WriteSimple(NetworkStream stream, int code, string reason, byte[] body, string type)
    {
        await WriteHead(stream, code, reason, new() { ["Content-Length"] = body.Length.ToString(CultureInfo.InvariantCulture), ["Content-Type"] = type });
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
        // Waits up to two seconds for the accept loop, not for answers that are still being sent.
        try { _accept.Wait(2000); } catch (AggregateException) { }
    }
}
