/*
 * Talks to the voice service over one shared HttpClient, turning each outcome it handles into a
 * tuple of value and problem text. The key from ApplyKeyAsync goes into the later upload and
 * download calls, and the id from UploadAsync is what DownloadAsync asks for. Key and upload calls
 * run through Send, which parses a JSON answer; downloads read the body themselves so they can
 * limit its size. Nothing is remembered between calls, so the caller keeps the key and ids.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VoiceChat;

/// <summary>
/// The voice service's HTTP conversation: "key" grants a message key for an application's
/// identity, "upload" stores a message and names it, "download/{id}" gives it back. Every call
/// has its own time-out and ends in a value or a reason, never an exception.
/// </summary>
public sealed class VoiceServiceClient : IDisposable
{
    public const string KEY_HEADER = "X-Voice-Key";

    /// <summary>Largest message the client takes back from a service.</summary>
    public const int MAX_DOWNLOAD = 4 << 20;

    private readonly HttpClient _http;

    public VoiceServiceClient(Uri address)
    {
        var baseUri = address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        // The client's own time-out is off because each call brings its own through a cancellation
        // token; the default would cut off longer ones.
        _http = new HttpClient { BaseAddress = baseUri, Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<(string? Key, string? Problem)> ApplyKeyAsync(string appId, string appKey, string openId, int timeoutMs)
    {
        var body = new JsonObject { ["appId"] = appId, ["appKey"] = appKey, ["openId"] = openId };
        // Send gets a factory rather than a finished request, so it builds the request inside its
        // try block and disposes it.
        var (json, problem) = await Send(() => new HttpRequestMessage(HttpMethod.Post, "key")
        {
            Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json"),
        }, timeoutMs).ConfigureAwait(false);
        string? key = json?["key"]?.GetValue<string>();
        // When Send succeeded but the key is missing or empty, problem is null and the fixed text
        // stands in, so a null key comes with a reason.
        return key is { Length: > 0 } ? (key, null) : (null, problem ?? "no key in the answer");
    }

    public async Task<(string? FileId, string? Problem)> UploadAsync(string key, byte[] message, int timeoutMs)
    {
        var (json, problem) = await Send(() =>
        {
            var req = new HttpRequestMessage(HttpMethod.Post, "upload") { Content = new ByteArrayContent(message) };
            req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            req.Headers.Add(KEY_HEADER, key);
            return req;
        }, timeoutMs).ConfigureAwait(false);
        string? id = json?["fileId"]?.GetValue<string>();
        return id is { Length: > 0 } ? (id, null) : (null, problem ?? "no file id in the answer");
    }

    public async Task<(byte[]? Bytes, string? Problem)> DownloadAsync(string key, string fileId, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            // Escaping keeps the id a single path segment: "a/b" is sent as "a%2Fb".
            using var req = new HttpRequestMessage(HttpMethod.Get, "download/" + Uri.EscapeDataString(fileId));
            req.Headers.Add(KEY_HEADER, key);
            // Returns once the headers are in, so the size checks below run before the body is
            // buffered; the token still limits the reads that follow.
            using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.StatusCode != HttpStatusCode.OK) return (null, await Problem(resp, cts.Token).ConfigureAwait(false));
            // A missing length is null and does not match, so the loop below counts the bytes as
            // well.
            if (resp.Content.Headers.ContentLength is > MAX_DOWNLOAD) return (null, "message too large");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buffer = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer stays within 4,194,304 bytes; a message
                // of exactly that size passes.
                if (ms.Length + n > MAX_DOWNLOAD) return (null, "message too large");
                ms.Write(buffer, 0, n);
            }
            // A body cut short of its announced length is a failed download, not a message.
            if (resp.Content.Headers.ContentLength is { } len && len != ms.Length) return (null, $"got {ms.Length} of {len} bytes");
            return (ms.ToArray(), null);
        }
        catch (OperationCanceledException) { return (null, $"no answer within {timeoutMs} ms"); }
        catch (Exception e) when (e is HttpRequestException or IOException) { return (null, e.Message); }
    }

    private async Task<(JsonNode? Json, string? Problem)> Send(Func<HttpRequestMessage> make, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            using var req = make();
            using var resp = await _http.SendAsync(req, cts.Token).ConfigureAwait(false);
            if (resp.StatusCode != HttpStatusCode.OK) return (null, await Problem(resp, cts.Token).ConfigureAwait(false));
            var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            return (JsonNode.Parse(text), null);
        }
        catch (OperationCanceledException) { return (null, $"no answer within {timeoutMs} ms"); }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException or InvalidOperationException) { return (null, e.Message); }
    }

    /// <summary>
    /// A body that cannot be read leaves only the status, such as "HTTP 404". Cancellation is not
    /// caught here and reaches the caller's handler, which reports the time-out.
    /// </summary>
    private static async Task<string> Problem(HttpResponseMessage resp, CancellationToken ct)
    {
        string text = string.Empty;
        try { text = await resp.Content.ReadAsStringAsync(ct).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException) { }
        if (text.Length > 200) text = text[..200];
        return $"HTTP {(int)resp.StatusCode} {text}".TrimEnd();
    }

    public void Dispose() => _http.Dispose();
}
