using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;

namespace Quennbrook.Engine;

/// <summary>
/// One HTTP request, or one read of a local file given as a plain path or a "file:" URL.
/// The transport runs on its own tasks; what callers read here (state, status, headers, body)
/// changes only between frames, and a <see cref="WebSink"/> is called on the main thread.
/// </summary>
/// <remarks>A routine may yield the request after <see cref="Send"/> to wait until it is done.</remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private const int QueuedChunks = 64; // at most 4 MiB waits for the main thread

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None, // byte ranges and lengths refer to the stored bytes
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private static readonly List<WebRequest> s_active = new();

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private byte[]? _body;
    private string? _bodyType;
    private CancellationTokenSource? _cts;

    // Written by the transport under _lock, published by the pump.
    private readonly object _lock = new();
    private readonly Channel<Chunk> _chunks = Channel.CreateBounded<Chunk>(new BoundedChannelOptions(QueuedChunks) { SingleReader = true, SingleWriter = true });
    private bool _tHeadersReady;
    private int _tCode;
    private Dictionary<string, string>? _tHeaders;
    private long _tContentLength = -1;
    private long _tReceived;
    private volatile bool _tFinished;

    /// <summary>The transport has handed over all it will (tests wait on it; callers see nothing before the next frame).</summary>
    internal bool TransportFinished => _tFinished;
    private byte[]? _tBytes;
    private string? _tError;
    private bool _tNetworkError;

    // What callers see.
    private bool _headersPublished;
    private bool _sinkGetsBody;
    private bool _isDone;
    private volatile bool _aborted;
    private bool _disposed;
    private volatile bool _refused;
    private long _delivered;
    private int _code;
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private long _contentLength = -1;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _error;
    private bool _isNetworkError;

    private readonly record struct Chunk(byte[] Buffer, int Length);

    public WebRequest(string url, string method = "GET")
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        Url = url;
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Get(string url, WebSink sink) => new(url) { Sink = sink };

    /// <summary>A form POST; the fields go in the order they were added.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        var r = new WebRequest(url, "POST");
        r.SetBody(form.Encode(), WebForm.ContentType);
        return r;
    }

    public string Url { get; }
    public string Method { get; }

    /// <summary>Takes the body of a 200 or 206 answer; without one the body is kept in <see cref="Bytes"/>.</summary>
    public WebSink? Sink { get; set; }

    /// <summary>Dispose the sink when the request is disposed.</summary>
    public bool DisposeSinkWithRequest { get; set; } = true;

    /// <summary>Seconds before the request fails as a network error; 0 waits for ever.</summary>
    public int Timeout { get; set; }

    public bool IsSent { get; private set; }

    /// <summary>True when the request points at a local file rather than a server.</summary>
    public bool IsLocalFile => TryGetLocalPath(Url, out _);

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsSent) throw new InvalidOperationException("Headers are set before the request is sent");
        _headers.Add(new(name, value ?? string.Empty));
    }

    public void SetBody(byte[] body, string contentType)
    {
        if (IsSent) throw new InvalidOperationException("The body is set before the request is sent");
        _body = body;
        _bodyType = contentType;
    }

    // ---------------------------------------------------------------- what callers poll

    public bool IsDone => _isDone;
    bool IWaitable.KeepWaiting => IsSent && !_isDone;

    /// <summary>Share of the body received, 0..1 (0 while the length is unknown, 1 when done).</summary>
    public float Progress => _isDone ? 1f : _contentLength > 0 ? Math.Clamp((float)_delivered / _contentLength, 0f, 1f) : 0f;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => _delivered;

    /// <summary>HTTP status of the answer; 0 before the headers arrive or without an answer. A local file answers 200 (206 for a range).</summary>
    public int ResponseCode => _code;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>The announced body length, or -1.</summary>
    public long ContentLength => _contentLength;

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError => _isDone && !_isNetworkError && _code >= 400;

    /// <summary>No complete answer: no connection, a cut connection, a time-out, an abort, a missing file, a refused chunk.</summary>
    public bool IsNetworkError => _isDone && _isNetworkError;

    /// <summary>What went wrong, or null.</summary>
    public string? Error => _error;

    /// <summary>The body when no sink took it (an error page included).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => DecodeText(_bytes);

    // ---------------------------------------------------------------- life

    /// <summary>Starts the transfer; the request then advances once per frame. Returns the request.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsSent) throw new InvalidOperationException("A request is sent once");
        IsSent = true;
        _cts = new CancellationTokenSource();
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        lock (s_active) s_active.Add(this);
        var token = _cts.Token;
        _ = Task.Run(() => RunTransport(token));
        return this;
    }

    /// <summary>Stops the transfer. The sink gets nothing more; the request ends as a network error at the next frame.</summary>
    public void Abort()
    {
        if (!IsSent || _isDone || _aborted) return;
        _aborted = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        _disposed = true;
        lock (s_active) s_active.Remove(this);
        if (DisposeSinkWithRequest) Sink?.Dispose();
        DrainQueuedChunks();
    }

    /// <summary>Requests that are sent and not yet done.</summary>
    public static int ActiveCount
    {
        get { lock (s_active) return s_active.Count; }
    }

    /// <summary>Advances every running request; called once per frame on the main thread.</summary>
    internal static void PumpAll()
    {
        WebRequest[] active;
        lock (s_active)
        {
            if (s_active.Count == 0) return;
            active = s_active.ToArray();
        }
        foreach (var r in active)
        {
            r.Pump();
            if (r._isDone) lock (s_active) s_active.Remove(r);
        }
    }

    /// <summary>Aborts every running request (on quit).</summary>
    internal static void AbortAll()
    {
        WebRequest[] active;
        lock (s_active) active = s_active.ToArray();
        foreach (var r in active) r.Abort();
    }

    // ---------------------------------------------------------------- main-thread side

    private void Pump()
    {
        if (_isDone || _disposed) return;
        bool finished = _tFinished; // read before draining: every chunk was queued before it was set

        if (!_headersPublished)
        {
            lock (_lock)
            {
                if (_tHeadersReady)
                {
                    _headersPublished = true;
                    _code = _tCode;
                    if (_tHeaders != null) _responseHeaders = new Dictionary<string, string>(_tHeaders, StringComparer.OrdinalIgnoreCase);
                    _contentLength = _tContentLength;
                }
            }
            if (_headersPublished && Sink != null && IsBodyStatus(_code) && !_aborted)
            {
                _sinkGetsBody = true;
                if (_contentLength >= 0) CallSink(() => Sink.ReceiveContentLength((int)Math.Min(_contentLength, int.MaxValue)));
            }
        }

        if (_sinkGetsBody) DeliverChunks();
        else lock (_lock) _delivered = _tReceived;

        if (!finished) return;
        if (_sinkGetsBody && _chunks.Reader.TryPeek(out _)) return; // more than the sink could take this frame

        lock (_lock)
        {
            _bytes = _tBytes ?? Array.Empty<byte>();
            _error = _tError;
            _isNetworkError = _tNetworkError;
        }
        if (_refused) { _isNetworkError = true; _error = "The download sink refused the data"; }
        else if (_aborted) { _isNetworkError = true; _error = "Request aborted"; }
        _isDone = true;
        if (_sinkGetsBody && !_isNetworkError && !_refused && !_aborted && !Sink!.IsDisposed) CallSink(Sink.CompleteContent);
        DrainQueuedChunks();
        _cts?.Dispose();
        _cts = null;
    }

    private void DeliverChunks()
    {
        var sink = Sink!;
        while (_chunks.Reader.TryRead(out var chunk))
        {
            try
            {
                if (_aborted || _refused || sink.IsDisposed) continue;
                var buffer = sink.Buffer;
                for (int offset = 0; offset < chunk.Length && !_refused;)
                {
                    int n = Math.Min(buffer.Length, chunk.Length - offset);
                    Buffer.BlockCopy(chunk.Buffer, offset, buffer, 0, n);
                    offset += n;
                    bool ok = false;
                    CallSink(() => ok = sink.ReceiveData(buffer, n));
                    if (!ok) Refuse();
                    else _delivered += n;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk.Buffer);
            }
        }
    }

    private void Refuse()
    {
        _refused = true;
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private static void CallSink(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private void DrainQueuedChunks()
    {
        while (_chunks.Reader.TryRead(out var chunk)) ArrayPool<byte>.Shared.Return(chunk.Buffer);
    }

    // ---------------------------------------------------------------- transport side

    private async Task RunTransport(CancellationToken token)
    {
        try
        {
            if (TryGetLocalPath(Url, out var path)) await ReadFile(path, token).ConfigureAwait(false);
            else await ReadHttp(token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            FailNetwork(_aborted || _refused ? "Request aborted" : "Request timeout");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            FailNetwork(e.InnerException is { } inner && e is HttpRequestException ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        catch (Exception e)
        {
            FailNetwork(e.Message);
        }
        finally
        {
            _chunks.Writer.TryComplete();
            _tFinished = true;
        }
    }

    private void FailNetwork(string error)
    {
        lock (_lock)
        {
            _tNetworkError = true;
            _tError = error;
        }
    }

    private async Task ReadHttp(CancellationToken token)
    {
        using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_body != null)
        {
            msg.Content = new ByteArrayContent(_body);
            if (_bodyType != null) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType);
        }
        foreach (var (name, value) in _headers)
        {
            if (!msg.Headers.TryAddWithoutValidation(name, value))
            {
                msg.Content ??= new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.Remove(name);
                msg.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        using var response = await s_client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int code = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        bool toSink = Sink != null && IsBodyStatus(code);
        PublishHeaders(code, headers, response.Content.Headers.ContentLength ?? -1);

        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await CopyBody(body, toSink, token).ConfigureAwait(false);
        if (code >= 400)
            lock (_lock) _tError = $"HTTP/{response.Version} {code} {response.ReasonPhrase}";
    }

    private async Task ReadFile(string path, CancellationToken token)
    {
        if (!File.Exists(path))
        {
            FailNetwork($"Cannot read local file: {path} does not exist");
            return;
        }
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        long length = fs.Length;
        long start = 0;
        int code = 200;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (length > 0 && FindHeader("Range") is { } range && TryParseRangeStart(range, out long from))
        {
            // Answered as a server would: the rest of the file from the first byte asked for.
            if (from >= length)
            {
                headers["Content-Range"] = $"bytes */{length}";
                PublishHeaders(416, headers, 0);
                lock (_lock) _tError = "HTTP/1.1 416 Range Not Satisfiable";
                return;
            }
            start = from;
            code = 206;
            headers["Content-Range"] = $"bytes {from}-{length - 1}/{length}";
        }
        headers["Content-Length"] = (length - start).ToString(System.Globalization.CultureInfo.InvariantCulture);
        fs.Position = start;
        PublishHeaders(code, headers, length - start);
        if (Sink == null && length - start <= Array.MaxLength) await ReadWhole(fs, (int)(length - start), token).ConfigureAwait(false);
        else await CopyBody(fs, Sink != null, token).ConfigureAwait(false);
    }

    // A local file's size is known: read it straight into an array of that size. Several files read
    // at once (first-run unpacking) would otherwise make three times their size in garbage each.
    private async Task ReadWhole(FileStream fs, int size, CancellationToken token)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(size);
        int at = 0;
        while (at < size)
        {
            int n = await fs.ReadAsync(bytes.AsMemory(at, Math.Min(ChunkSize, size - at)), token).ConfigureAwait(false);
            if (n == 0) break;
            at += n;
            lock (_lock) _tReceived += n;
        }
        // A file that shrank while it was read gives what it had.
        if (at < size) bytes = bytes.AsSpan(0, at).ToArray();
        lock (_lock) _tBytes = bytes;
    }

    private void PublishHeaders(int code, Dictionary<string, string> headers, long contentLength)
    {
        lock (_lock)
        {
            _tCode = code;
            _tHeaders = headers;
            _tContentLength = contentLength;
            _tHeadersReady = true;
        }
    }

    private async Task CopyBody(Stream body, bool toSink, CancellationToken token)
    {
        MemoryStream? memory = toSink ? null : new MemoryStream();
        while (true)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(ChunkSize);
            int n;
            try { n = await body.ReadAsync(buffer.AsMemory(0, ChunkSize), token).ConfigureAwait(false); }
            catch { ArrayPool<byte>.Shared.Return(buffer); throw; }
            if (n == 0) { ArrayPool<byte>.Shared.Return(buffer); break; }
            if (memory != null)
            {
                memory.Write(buffer, 0, n);
                ArrayPool<byte>.Shared.Return(buffer);
            }
            else
            {
                try { await _chunks.Writer.WriteAsync(new Chunk(buffer, n), token).ConfigureAwait(false); }
                catch { ArrayPool<byte>.Shared.Return(buffer); throw; }
            }
            lock (_lock) _tReceived += n;
        }
        if (memory != null) lock (_lock) _tBytes = memory.ToArray();
    }

    private string? FindHeader(string name)
    {
        foreach (var (n, v) in _headers)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }

    // ---------------------------------------------------------------- helpers

    private static bool IsBodyStatus(int code) => code is 200 or 206;

    /// <summary>"bytes=N-" or "bytes=N-M" (the end is ignored for files: the rest is sent).</summary>
    private static bool TryParseRangeStart(string range, out long start)
    {
        start = 0;
        var r = range.Trim();
        if (!r.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var first = r[6..];
        int dash = first.IndexOf('-');
        if (dash <= 0) return false;
        return long.TryParse(first[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out start);
    }

    /// <summary>
    /// A plain absolute path, or a "file:" URL with any number of slashes after the colon
    /// ("file:///abs/path" and "file:////abs/path" both name "/abs/path").
    /// </summary>
    public static bool TryGetLocalPath(string url, out string path)
    {
        path = string.Empty;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[5..].TrimStart('/', '\\');
            if (rest.Length == 0) return false;
            // "C:/x" stays a drive path; everything else is absolute from the root.
            path = rest.Length >= 2 && rest[1] == ':' && char.IsAsciiLetter(rest[0]) ? rest : "/" + rest;
            path = Path.GetFullPath(path);
            return true;
        }
        if (url.Contains("://", StringComparison.Ordinal)) return false;
        if (!Path.IsPathRooted(url)) return false;
        path = Path.GetFullPath(url);
        return true;
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"{Method} {Url}";
}
