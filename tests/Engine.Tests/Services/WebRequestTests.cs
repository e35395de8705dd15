/*
 * Runs WebRequest end to end against a loopback HTTP server and local files, with the frame loop
 * stepped by hand. Handle plays the server and picks its behaviour by path, while RecordingSink
 * notes what the request delivers, in what order and on which thread. The transfer goes on in the
 * background, but results and sink calls show only when _host.Step runs. So a test sends a request
 * and then alternates short sleeps with steps until IsDone, mostly through RunReal. Handlers held
 * at "/stall" wait on _release, which Dispose opens before it takes the server down.
 */
using System.Net.Sockets;
using System.Text;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Byte i is i * 7 cut to eight bits, so the data runs 0, 7, 14 and so on, and index 37 gives
    /// 259, stored as 3. The pattern repeats only after 256 bytes, so a body that starts a few
    /// bytes off does not compare equal.
    /// </summary>
    private static readonly byte[] s_file = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server;
    private readonly TestFolder _dir = new();
    /// <summary>
    /// Starts with no permits, so a "/stall" handler waits here until Dispose releases it or its
    /// own 20 second limit passes.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);

    public WebRequestTests()
    {
        _server = new LoopbackHttpServer(Handle);
    }

    public void Dispose()
    {
        // Must come before the server is disposed: it lets up to 100 handlers still waiting at
        // "/stall" run to their end instead of sitting out their limit.
        _release.Release(100);
        _server.Dispose();
        _dir.Dispose();
    }

    private async Task Handle(HttpRequestSeen req, NetworkStream s, Socket socket, CancellationToken stop)
    {
        switch (req.Path)
        {
            case "/file":
                // Reads only the open-ended form. "bytes=400-" loses its first six characters and
                // the dash, which leaves 400, and the answer is a 206 with bytes 400 to 999. A
                // start of 0 or no Range header falls through to the plain 200, and a closed range
                // such as "bytes=0-99" makes int.Parse throw.
                if (req.Headers.TryGetValue("Range", out var range) && range.StartsWith("bytes=") && int.Parse(range[6..].TrimEnd('-')) is var from and > 0)
                    await LoopbackHttpServer.Answer(s, 206, "Partial Content", s_file[from..], ("Content-Range", $"bytes {from}-{s_file.Length - 1}/{s_file.Length}"));
                else
                    await LoopbackHttpServer.Answer(s, 200, "OK", s_file, ("X-Test", "yes"));
                break;
            case "/missing":
                await LoopbackHttpServer.Answer(s, 404, "Not Found", Encoding.UTF8.GetBytes("<html>no such pack</html>"));
                break;
            case "/cut":
                // Announces 1000 bytes, sends 400, then the connection is reset.
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
                await s.WriteAsync(s_file.AsMemory(0, 400));
                await s.FlushAsync();
                // Gives the client time to read the 400 bytes, because a reset can discard data
                // that has arrived but has not been read yet.
                await Task.Delay(100);
                // Lingering for zero seconds makes Close reset the connection instead of shutting
                // it down in the normal way, so the client sees a failure and not an orderly end.
                socket.LingerState = new LingerOption(true, 0);
                socket.Close();
                break;
            case "/stall":
                await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n"));
                await s.WriteAsync(s_file.AsMemory(0, 100));
                await s.FlushAsync();
                // The client now holds 100 of 1000 announced bytes on an open, silent connection,
                // so it is up to an abort or a timeout on its side to end the request early.
                await _release.WaitAsync(TimeSpan.FromSeconds(20));
                break;
            case "/echo":
                var sb = new StringBuilder();
                sb.Append(req.Method).Append('\n');
                // The fixed list decides the order of the output whatever order the headers came
                // in, and absent headers leave no line, so a test can compare the whole text.
                foreach (var h in new[] { "Range", "If-Range", "Content-Type" })
                    if (req.Headers.TryGetValue(h, out var v)) sb.Append(h).Append('=').Append(v).Append('\n');
                sb.Append(Encoding.UTF8.GetString(req.Body));
                await LoopbackHttpServer.Answer(s, 200, "OK", Encoding.UTF8.GetBytes(sb.ToString()));
                break;
        }
    }

    /// <summary>Records what the transport hands over and on which thread.</summary>
    private sealed class RecordingSink(int bufferSize = 256) : WebSink(bufferSize)
    {
        public readonly MemoryStream Body = new();
        /// <summary>
        /// Keeps the length, completion and disposal calls in order. Data chunks are not listed
        /// here, only counted, since their number depends on how the bytes arrive.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// A set, so many calls from one thread leave a single id and a second thread shows up as
        /// an extra entry.
        /// </summary>
        public readonly HashSet<int> Threads = new();
        public int Chunks;
        public int MaxChunk;
        public int RefuseAfterBytes = int.MaxValue;

        protected internal override void ReceiveContentLength(int contentLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Calls.Add($"length {contentLength}");
        }

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            // Each chunk comes in the sink's own Buffer, so the first dataLength bytes are copied
            // to Body before a later chunk can overwrite them.
            Assert.Same(Buffer, data);
            // Looks at the bytes stored before this chunk, so the chunk that reaches or crosses
            // the limit is still kept and the next one is refused.
            if (Body.Length >= RefuseAfterBytes) return false;
            Body.Write(data, 0, dataLength);
            Chunks++;
            MaxChunk = Math.Max(MaxChunk, dataLength);
            return true;
        }

        protected internal override void CompleteContent()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            Calls.Add($"complete {Body.Length}");
        }

        protected override void OnDispose() => Calls.Add("disposed");
    }

    /// <summary>
    /// Sends the request and steps frames until it is done, for at most 60 seconds of real time.
    /// The sleep lets the background transfer move on and the step publishes what has arrived, so
    /// both are needed. Returns the same request, so that a test can create and run it in one
    /// expression.
    /// </summary>
    private WebRequest RunReal(WebRequest r)
    {
        r.Send();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _host.Step(0.005f);
        }
        Assert.True(r.IsDone, $"{r} did not finish");
        return r;
    }

    [Fact]
    public void Full_body_reaches_the_sink_in_buffer_sized_chunks_on_the_main_thread()
    {
        // The test thread is also the one that calls Step, so finding only this id in the sink
        // shows that its calls were made from inside a step.
        int main = Environment.CurrentManagedThreadId;
        var sink = new RecordingSink(256);
        var r = RunReal(WebRequest.Get(_server.Url("/file"), sink));

        Assert.Equal(200, r.ResponseCode);
        Assert.False(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Null(r.Error);
        // The server sent "X-Test", so this also shows that header names are looked up without
        // regard to case.
        Assert.Equal("yes", r.GetResponseHeader("x-test"));
        Assert.Equal(1000, r.ContentLength);
        Assert.Equal(1f, r.Progress);
        Assert.Equal(s_file, sink.Body.ToArray());
        // 1000 bytes need at least four chunks of 256, but reads may come back shorter, so only
        // the upper limit is certain.
        Assert.True(sink.MaxChunk <= 256);
        // RecordingSink writes the stored byte count into "complete", so this entry also proves
        // that the whole body came before the completion call.
        Assert.Equal(new[] { "length 1000", "complete 1000" }, sink.Calls);
        Assert.Equal(new[] { main }, sink.Threads);
        Assert.Empty(r.Bytes); // the sink took the body

        r.Dispose();
        // The request owns its sink: disposing the request disposes the sink as well.
        Assert.Equal("disposed", sink.Calls[^1]);
    }

    [Fact]
    public void Range_request_gets_206_and_only_the_rest()
    {
        var sink = new RecordingSink();
        var r = WebRequest.Get(_server.Url("/file"), sink);
        r.SetRequestHeader("Range", "bytes=400-");
        RunReal(r);

        Assert.Equal(206, r.ResponseCode);
        Assert.Equal("bytes 400-999/1000", r.GetResponseHeader("Content-Range"));
        Assert.Equal(s_file[400..], sink.Body.ToArray());
        // The announced length is that of the part sent, 1000 - 400 = 600, and not the size of the
        // whole file.
        Assert.Equal(new[] { "length 600", "complete 600" }, sink.Calls);
    }

    [Fact]
    public void Error_page_never_reaches_the_sink_but_is_readable_as_text()
    {
        var sink = new RecordingSink();
        var r = RunReal(WebRequest.Get(_server.Url("/missing"), sink));

        Assert.Equal(404, r.ResponseCode);
        Assert.True(r.IsHttpError);
        Assert.False(r.IsNetworkError);
        Assert.Contains("404", r.Error);
        Assert.Equal(0, sink.Body.Length);
        // Not even the length is announced for an error answer, so a sink that opens its target at
        // that point never does so. The request keeps the page itself and offers it as Text.
        Assert.Empty(sink.Calls);
        Assert.Equal("<html>no such pack</html>", r.Text);
    }

    [Fact]
    public void Connection_cut_mid_body_is_a_network_error_without_completion()
    {
        var sink = new RecordingSink();
        var r = RunReal(WebRequest.Get(_server.Url("/cut"), sink));

        Assert.True(r.IsNetworkError);
        Assert.False(r.IsHttpError);
        Assert.False(string.IsNullOrEmpty(r.Error));
        Assert.Equal(s_file[..400], sink.Body.ToArray()); // what arrived stays delivered, for resuming
        // A length without a matching "complete" is how a sink can tell a broken body from a whole
        // one.
        Assert.Equal(new[] { "length 1000" }, sink.Calls);
    }

    [Fact]
    public void Nothing_listening_is_a_network_error()
    {
        // Port 0 makes the system choose a free port. After Stop nobody listens there, so the
        // connection is refused and the response code stays 0.
        var probe = new TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var r = RunReal(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void Abort_ends_the_request_as_a_network_error_and_the_sink_gets_nothing_more()
    {
        var sink = new RecordingSink();
        var r = WebRequest.Get(_server.Url("/stall"), sink).Send();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Waits for the first 100 bytes instead of for IsDone, because the stalled answer has to
        // be caught in the middle of its body.
        while (sink.Body.Length < 100 && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Step(0.005f); }
        Assert.Equal(100, sink.Body.Length);
        Assert.False(r.IsDone);

        r.Abort();
        Assert.False(r.IsDone); // seen at the next frame boundary
        deadline = DateTime.UtcNow.AddSeconds(60);
        while (!r.IsDone && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Step(0.005f); }
        Assert.True(r.IsDone);
        Assert.True(r.IsNetworkError);
        Assert.Equal("Request aborted", r.Error);
        Assert.Equal(new[] { "length 1000" }, sink.Calls);
        // The count is static, so zero shows that the aborted request was taken off and that no
        // request from elsewhere is still running.
        Assert.Equal(0, WebRequest.ActiveCount);
    }

    [Fact]
    public void Time_out_is_a_network_error()
    {
        var r = WebRequest.Get(_server.Url("/stall"));
        r.Timeout = 1;
        RunReal(r);
        Assert.True(r.IsNetworkError);
        // Abort and timeout both end as network errors, so the text is what tells them apart.
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Refusing_a_chunk_ends_the_transfer()
    {
        // Full chunks of 100 bring the body to 100, 200 and 300 bytes. The fourth call finds 300
        // already stored and returns false, which ends the request as a network error.
        var sink = new RecordingSink(100) { RefuseAfterBytes = 300 };
        var r = RunReal(WebRequest.Get(_server.Url("/file"), sink));
        Assert.True(r.IsNetworkError);
        Assert.Equal(300, sink.Body.Length);
        Assert.DoesNotContain(sink.Calls, c => c.StartsWith("complete"));
    }

    [Fact]
    public void Post_form_sends_fields_in_order_and_headers_are_sent()
    {
        var form = new WebForm();
        form.AddField("appkey", "k&y");
        form.AddField("sig", "ABC");
        form.AddField("type", 1);
        // Values are percent-encoded as UTF-8: this character becomes the three bytes E4 B8 AD,
        // and the & in "k&y" becomes %26 so that it does not start a new field.
        form.AddField("channel", "中");
        var r = RunReal(WebRequest.Post(_server.Url("/echo"), form));
        Assert.Equal("POST\nContent-Type=application/x-www-form-urlencoded\nappkey=k%26y&sig=ABC&type=1&channel=%E4%B8%AD", r.Text);

        var g = WebRequest.Get(_server.Url("/echo"));
        g.SetRequestHeader("Range", "bytes=0-");
        g.SetRequestHeader("If-Range", "\"v1\"");
        RunReal(g);
        // The GET has no Content-Type and no body, so the text ends right after the last header
        // line.
        Assert.Equal("GET\nRange=bytes=0-\nIf-Range=\"v1\"\n", g.Text);
    }

    [Fact]
    public void Results_appear_only_at_frame_boundaries()
    {
        var sink = new RecordingSink();
        var r = WebRequest.Get(_server.Url("/file"), sink).Send();
        // Turns true without any step, so the answer has already arrived while the checks below
        // still find the public state untouched.
        Assert.True(Deadline.Until(() => r.TransportFinished, TimeSpan.FromSeconds(60)), "the transport did not finish");
        Assert.False(r.IsDone);
        Assert.Equal(0, r.ResponseCode);
        Assert.Empty(sink.Calls);
        // On a busy machine the transport may take longer: nothing shows between frames, only at one.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
            // Checked after the sleep and before the step, so a result published from the
            // background between two frames would fail here.
            Assert.False(r.IsDone);
            Assert.Empty(sink.Calls);
            _host.Step();
        }
        Assert.True(r.IsDone);
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(1000, sink.Body.Length);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var waiter = new SceneObject("w").Add<Waiter>();
        waiter.Url = _server.Url("/file");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Length stays -1 until the routine has passed its yield, so it serves as the signal that
        // the wait is over.
        while (waiter.Length < 0 && DateTime.UtcNow < deadline) { Thread.Sleep(5); _host.Step(0.005f); }
        Assert.Equal(1000, waiter.Length);
    }

    private sealed class Waiter : Component
    {
        public string Url = "";
        public int Length = -1;

        protected internal override void OnStarted() => StartRoutine(Body());

        private System.Collections.IEnumerator Body()
        {
            using var r = WebRequest.Get(Url).Send();
            // Suspends the routine until the request is done. The using statement disposes the
            // request when the routine ends, so Bytes has to be read before that.
            yield return r;
            Length = r.Bytes.Length;
        }
    }

    public static TheoryData<string> LocalForms => new() { "plain", "file:///", "file:////" };

    [Theory]
    [MemberData(nameof(LocalForms))]
    public void Local_file_reads_like_a_download(string form)
    {
        string path = _dir.File("packed file.bin");
        File.WriteAllBytes(path, s_file);
        string url = form == "plain" ? path : form + path.TrimStart('/');
        Assert.True(WebRequest.TryGetLocalPath(url, out var resolved));
        Assert.Equal(path, resolved);

        var sink = new RecordingSink();
        var r = RunReal(WebRequest.Get(url, sink));
        Assert.Equal(200, r.ResponseCode);
        Assert.Equal(s_file, sink.Body.ToArray());
        Assert.Equal(new[] { "length 1000", "complete 1000" }, sink.Calls);

        // Without a sink the request gathers the body itself and hands it out through Bytes.
        var text = RunReal(WebRequest.Get(url));
        Assert.Equal(s_file, text.Bytes);

        var ranged = WebRequest.Get(url, new RecordingSink());
        ranged.SetRequestHeader("Range", "bytes=400-");
        RunReal(ranged);
        Assert.Equal(206, ranged.ResponseCode);
        Assert.Equal(s_file[400..], ((RecordingSink)ranged.Sink!).Body.ToArray());

        // Asking past the end (a finished temporary file) is an HTTP error, as from a server.
        var beyond = WebRequest.Get(url, new RecordingSink());
        // The last byte has offset 999, so 1000 is the first start that cannot be met.
        beyond.SetRequestHeader("Range", "bytes=1000-");
        RunReal(beyond);
        Assert.Equal(416, beyond.ResponseCode);
        Assert.True(beyond.IsHttpError);
        Assert.Empty(((RecordingSink)beyond.Sink!).Calls);
    }

    [Fact]
    public void Missing_local_file_is_an_error_and_the_sink_gets_nothing()
    {
        var sink = new RecordingSink();
        var r = RunReal(WebRequest.Get("file:///" + _dir.File("none.bin").TrimStart('/'), sink));
        // Unlike a missing page on a server, a missing file counts as a network error, with the
        // file's name in the text.
        Assert.True(r.IsNetworkError);
        Assert.Contains("none.bin", r.Error);
        Assert.Empty(sink.Calls);
    }

    /// <summary>
    /// The cases are another scheme, a path without a root and a file scheme with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("http://host/x")]
    [InlineData("relative/path.txt")]
    [InlineData("file:")]
    public void Only_absolute_paths_and_file_urls_are_local(string url) =>
        Assert.False(WebRequest.TryGetLocalPath(url, out _));
}
