/*
 * Holds the update servers to the HTTP behaviour that a resumed download depends on: exact ranges,
 * validators that tell copies apart, and clear refusals. The first test runs against both kinds of
 * server. The others use the project's own server, either in this process, where its faults can be
 * set directly, or as a separate process driven by its command line and _control addresses. All of
 * them serve a publish folder that the constructor fills with a random pack and a small version
 * file.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Quennbrook.Client.Tests.Formats;

namespace Quennbrook.Client.Tests.Support;

/// <summary>Both update servers over a real loopback connection: whole files, ranges, validators, faults.</summary>
public sealed class PublishServerTests : IDisposable
{
    private readonly TestFolder _dir = new();
    /// <summary>
    /// Without automatic decompression the client hands over bodies and headers just as they were
    /// sent, so lengths and bytes can be compared.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None })
        { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Random content makes a shifted or spliced body show up, which a repeating pattern could
    /// hide.
    /// </summary>
    private readonly byte[] _pack = RandomNumberGenerator.GetBytes(300_000);
    private readonly string _root;

    public PublishServerTests()
    {
        _root = _dir.Sub("publish");
        _dir.File("publish/android/update_res.upk3", _pack);
        _dir.File("publish/android/versionInfo.txt", "3.0.0"u8.ToArray());
    }

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(PublishServers.Kinds), MemberType = typeof(PublishServers))]
    public async Task Serves_whole_files_ranges_and_refuses_what_is_not_there(PublishServerKind kind)
    {
        // Url ends in "/", so the paths added to it start without one.
        using var server = PublishServers.Start(kind, _root);
        var whole = await _http.GetAsync(server.Url + "android/update_res.upk3");
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(_pack, await whole.Content.ReadAsByteArrayAsync());
        Assert.NotNull(whole.Headers.ETag);
        Assert.NotNull(whole.Content.Headers.LastModified);

        // A resumed request tied to the copy it started from gets the rest.
        var rest = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        // An open range from byte 1000, which leaves 299,000 of the 300,000 bytes; Content-Range
        // must read 1000-299999/300000.
        rest.Headers.Range = new RangeHeaderValue(1000, null);
        rest.Headers.IfRange = new RangeConditionHeaderValue(whole.Headers.ETag!);
        var part = await _http.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(_pack[1000..], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal($"bytes 1000-{_pack.Length - 1}/{_pack.Length}", part.Content.Headers.ContentRange!.ToString());

        // The date validator works the same.
        var byDate = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        byDate.Headers.Range = new RangeHeaderValue(299_000, null);
        byDate.Headers.IfRange = new RangeConditionHeaderValue(whole.Content.Headers.LastModified!.Value);
        var tail = await _http.SendAsync(byDate);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(_pack[299_000..], await tail.Content.ReadAsByteArrayAsync());

        // HEAD must report the full length although it sends no body.
        var head = await _http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Url + "android/update_res.upk3"));
        Assert.Equal(_pack.Length, head.Content.Headers.ContentLength);

        // A validator of another copy gets the whole file again, never a splice.
        var stale = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        stale.Headers.Range = new RangeHeaderValue(1000, null);
        // The tag is well formed but matches no copy, so the server has to drop the range and
        // answer 200 with the whole file.
        stale.Headers.IfRange = new RangeConditionHeaderValue(new EntityTagHeaderValue("\"another-copy\""));
        var again = await _http.SendAsync(stale);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(_pack.Length, (await again.Content.ReadAsByteArrayAsync()).Length);

        var past = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        // The last byte has index 299,999, so a range from 300,000 starts just past the end and
        // cannot be met.
        past.Headers.Range = new RangeHeaderValue(_pack.Length, null);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await _http.SendAsync(past)).StatusCode);

        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(server.Url + "android/update_res.upk4")).StatusCode);
        Assert.Equal("3.0.0", await _http.GetStringAsync(server.Url + "android/versionInfo.txt"));
    }

    /// <summary>
    /// The paths climb out with plain dots, with encoded dots and with an encoded slash, since a
    /// check made before decoding would miss the last two.
    /// </summary>
    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/android/../../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/..%2Fsecret.txt")]
    public async Task Qbserver_serves_nothing_outside_its_folder(string path)
    {
        // The file really lies beside the publish folder, so a path that got out would find it and
        // the test would fail.
        _dir.File("secret.txt", "top secret"u8.ToArray());
        using var server = QbServerFixture.Start(_root);
        // A raw request, so no client library tidies the path first.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Port);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the stream after its answer; without it
        // ReadToEndAsync would go on waiting.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.DoesNotContain("top secret", answer);
        Assert.Matches(@"^HTTP/1\.1 (400|404)", answer);
    }

    /// <summary>
    /// Cuts after the first byte, in the middle, and one byte before the end, where the resumed
    /// part is a single byte.
    /// </summary>
    [Theory]
    [InlineData(1L)]
    [InlineData(65_536L)]
    [InlineData(299_999L)]
    public async Task A_cut_body_resumes_from_where_it_stopped(long cutAfter)
    {
        using var server = QbServerFixture.Start(_root);
        server.Faults.SetCut(cutAfter);
        var received = new MemoryStream();
        // Returns as soon as the headers are in. If the client buffered the body, the cut would
        // make this call throw and the tag would be lost.
        var first = await _http.GetAsync(server.Url + "android/update_res.upk3", HttpCompletionOption.ResponseHeadersRead);
        var etag = first.Headers.ETag!;
        // The body ends before its announced length, so the copy throws, but the bytes that came
        // before the cut are already in the stream.
        await Assert.ThrowsAnyAsync<Exception>(async () => await (await first.Content.ReadAsStreamAsync()).CopyToAsync(received));
        Assert.Equal(cutAfter, received.Length);

        var rest = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        // The count of bytes received is also the offset of the first missing one: after 65,536
        // bytes the next is number 65,536.
        rest.Headers.Range = new RangeHeaderValue(received.Length, null);
        rest.Headers.IfRange = new RangeConditionHeaderValue(etag);
        var part = await _http.SendAsync(rest);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // Appends to the same stream, so a gap or an overlap at the seam would break the
        // comparison. The cut applied to the first request only, and this one runs to its end.
        await (await part.Content.ReadAsStreamAsync()).CopyToAsync(received);
        Assert.Equal(_pack, received.ToArray());
        Assert.Contains(server.SettledRequests(), r => r.Cut && r.BodyBytes == cutAfter);
    }

    [Fact]
    public async Task Another_copy_of_the_same_size_and_time_has_another_validator()
    {
        using var server = QbServerFixture.Start(_root);
        var file = Path.Combine(_root, "android", "update_res.upk3");
        // The time is kept and put back after the rewrite, so size and time are the same for both
        // copies. A validator made from those two alone would match, and the client would join
        // halves of different files.
        var stamp = File.GetLastWriteTimeUtc(file);
        var first = await _http.GetAsync(server.Url + "android/update_res.upk3");
        var other = RandomNumberGenerator.GetBytes(_pack.Length);
        File.WriteAllBytes(file, other);
        File.SetLastWriteTimeUtc(file, stamp);

        var resume = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        resume.Headers.Range = new RangeHeaderValue(1000, null);
        resume.Headers.IfRange = new RangeConditionHeaderValue(first.Headers.ETag!);
        var answer = await _http.SendAsync(resume);
        // The old tag no longer fits, so the whole new copy comes back instead of a part.
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(other, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Faults_and_a_swapped_folder_take_effect_at_run_time()
    {
        using var server = QbServerFixture.Start(_root);
        server.Faults.Chunked = true;
        using var chunked = await _http.GetAsync(server.Url + "android/update_res.upk3", HttpCompletionOption.ResponseHeadersRead);
        // A chunked answer announces no total length, yet the body must still arrive complete.
        Assert.True(chunked.Headers.TransferEncodingChunked);
        Assert.Equal(_pack, await chunked.Content.ReadAsByteArrayAsync());

        server.Faults.Chunked = false;
        // Acts as a server without range support: it answers 200 with the whole file, which a
        // client has to be ready for.
        server.Faults.IgnoreRanges = true;
        var ranged = new HttpRequestMessage(HttpMethod.Get, server.Url + "android/update_res.upk3");
        ranged.Headers.Range = new RangeHeaderValue(10, null);
        Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(ranged)).StatusCode);

        var next = _dir.Sub("publish2");
        _dir.File("publish2/android/versionInfo.txt", "4.0.0"u8.ToArray());
        server.SwapRoot(next);
        Assert.Equal("4.0.0", await _http.GetStringAsync(server.Url + "android/versionInfo.txt"));
        // The new folder holds only the version file, so the pack is gone once the root is
        // swapped.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(server.Url + "android/update_res.upk3")).StatusCode);
    }

    [Fact]
    public async Task A_throttled_body_arrives_whole_and_the_throttle_order_refuses_a_negative_pause()
    {
        using var server = QbServerFixture.Start(_root);
        // A negative pause is refused with 400, and the valid order that follows is what sets the
        // value.
        Assert.Equal(HttpStatusCode.BadRequest, (await _http.PostAsync(server.Url + "_control/throttle?ms=-1", null)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _http.PostAsync(server.Url + "_control/throttle?ms=5", null)).StatusCode);
        Assert.Equal(5, server.Faults.ThrottleMs);
        Assert.Equal(_pack, await _http.GetByteArrayAsync(server.Url + "android/update_res.upk3"));
        // A slow body must not be recorded as a cut one, and no request may still be open once it
        // has been read.
        Assert.Equal(0, server.SettledRequests().Count(r => r.Cut));
        Assert.Equal(0, server.ActiveRequests);
        await _http.PostAsync(server.Url + "_control/reset", null);
        Assert.Equal(0, server.Faults.ThrottleMs);
    }

    [Fact]
    public async Task The_command_line_prints_its_address_and_takes_orders_in_test_mode()
    {
        // Port 0 lets the system choose, so the address has to come from what the process prints.
        // The cut after 100 bytes hits the first request only; the second download below is whole.
        using var server = QbServerProcess.Start("update", "--root", _root, "--port", "0", "--cut-after", "100");
        Assert.StartsWith("http://127.0.0.1:", server.Url);
        using (var first = await _http.GetAsync(server.Url + "android/update_res.upk3", HttpCompletionOption.ResponseHeadersRead))
        {
            var buffer = new MemoryStream();
            await Assert.ThrowsAnyAsync<Exception>(async () => await (await first.Content.ReadAsStreamAsync()).CopyToAsync(buffer));
            Assert.Equal(100, buffer.Length);
        }
        Assert.Equal(_pack, await _http.GetByteArrayAsync(server.Url + "android/update_res.upk3"));

        var next = _dir.Sub("publish2");
        _dir.File("publish2/android/versionInfo.txt", "5.0.0"u8.ToArray());
        // The folder is escaped because it travels inside a query string.
        var order = await _http.PostAsync(server.Url + "_control/root?dir=" + Uri.EscapeDataString(next), null);
        Assert.Equal(HttpStatusCode.OK, order.StatusCode);
        Assert.Equal("5.0.0", await _http.GetStringAsync(server.Url + "android/versionInfo.txt"));
        var log = await _http.GetStringAsync(server.Url + "_control/requests");
        Assert.Contains("(cut)", log);
        Assert.Contains("GET /android/versionInfo.txt -> 200", server.Output);
    }

    [Fact]
    public async Task Outside_test_mode_the_server_takes_no_orders()
    {
        // Started like the process above but without the cut option, and here control requests are
        // not obeyed.
        using var server = QbServerProcess.Start("update", "--root", _root, "--port", "0");
        var order = await _http.PostAsync(server.Url + "_control/root?dir=" + Uri.EscapeDataString(_dir.Path), null);
        // An order sent by POST gets 405, and reading the request list gives 404 like any path
        // that is not there. The pack still being served shows that the root did not change.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, order.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(server.Url + "_control/requests")).StatusCode);
        Assert.Equal(_pack, await _http.GetByteArrayAsync(server.Url + "android/update_res.upk3"));
    }

    /// <summary>
    /// The rows cover a missing root, a folder that does not exist, a port above 65535 and an
    /// unknown command. The port row names an existing folder, so the port is the only thing wrong.
    /// </summary>
    [Theory]
    [InlineData("update --port 0", "--root is required")]
    [InlineData("update --root /no/such/folder/qb --port 0", "does not exist")]
    [InlineData("update --root . --port 70000", "--port must be")]
    [InlineData("serve --root .", "Unknown command")]
    public void Bad_command_lines_fail_with_a_clear_text(string args, string expected)
    {
        // The text is split at spaces, so no argument in the rows may contain one.
        var (code, output) = QbServerProcess.RunToEnd(args.Split(' '));
        Assert.NotEqual(0, code);
        Assert.Contains(expected, output, StringComparison.OrdinalIgnoreCase);
    }
}
