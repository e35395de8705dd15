/*
 * Runs a small HTTP service that grants keys and stores and returns voice messages as files.
 * StartAsync is the way to get a server: it makes the folder, starts listening and fills in the
 * port. HandleAsync routes each request to GrantKey, Upload or Download, which write the response
 * themselves and return a status and an outcome for the log. Granted keys are shared between
 * requests in memory, while messages live on disk under names derived from their bytes.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using ResourceLib;
using VoiceChat;

namespace Quennbrook.DevServer.Voice;

public sealed class VoiceServerOptions
{
    /// <summary>Loopback port; 0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>Folder the messages are kept in; nothing outside it is read or written.</summary>
    public required string Storage { get; init; }

    /// <summary>The one application granted keys: its id and key.</summary>
    public string AppId { get; init; } = BuildSettings.Current.VoiceAppId;

    public string AppKey { get; init; } = BuildSettings.Current.VoiceAppKey;

    /// <summary>Largest message accepted.</summary>
    public int MaxMessageBytes { get; init; } = 512 * 1024;
}

/// <summary>One answered request, without keys.</summary>
public sealed record VoiceRequestRecord(string Method, string Path, int Status, string Outcome)
{
    public override string ToString() => $"{Method} {Path} -> {Status} {Outcome}";
}

/// <summary>
/// The local voice service: "POST key" grants a message key to the configured application,
/// "POST upload" stores a message under a name made from its content, "GET download/{id}"
/// serves it. Upload and download need a granted key in the X-Voice-Key header; refusals carry
/// the voice engine's codes in a JSON body.
/// </summary>
public sealed class VoiceServer : IAsyncDisposable
{
    /// <summary>
    /// Matches the ids Upload makes, 16 bytes written as 32 hex digits; uppercase digits do not
    /// match.
    /// </summary>
    private static readonly Regex s_fileId = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);

    private readonly WebApplication _app;
    private readonly VoiceServerOptions _options;
    private readonly string _storage;
    private readonly TextWriter? _console;
    /// <summary>
    /// Used as a set, so the byte value means nothing. The keys are in memory only: after a restart
    /// clients must ask for new ones.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> _keys = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<VoiceRequestRecord> _records = new();

    private VoiceServer(WebApplication app, VoiceServerOptions options, TextWriter? console)
    {
        _app = app;
        _options = options;
        _console = console;
        // Made absolute once, so a later change of the current directory does not move the store.
        _storage = Path.GetFullPath(options.Storage);
    }

    /// <summary>
    /// Empty until StartAsync has learned the port.
    /// </summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>The folder the messages are kept in.</summary>
    public string Storage => _storage;

    public int Port { get; private set; }

    public IReadOnlyList<VoiceRequestRecord> Requests => _records.ToArray();

    public static async Task<VoiceServer> StartAsync(VoiceServerOptions options, TextWriter? console = null, CancellationToken cancellationToken = default)
    {
        if (options.MaxMessageBytes <= 0) throw new ArgumentOutOfRangeException(nameof(options), "the message size limit must be positive");
        // Does nothing if the folder is already there, so messages from an earlier run can still
        // be downloaded.
        Directory.CreateDirectory(options.Storage);
        var app = ServerHosting.CreateLoopbackApp(options.Port);
        var server = new VoiceServer(app, options, console);
        // The handler must be in place before StartAsync, which builds the request pipeline.
        app.Run(server.HandleAsync);
        await app.StartAsync(cancellationToken);
        // Read after the start, because only then does the address hold the port the system chose
        // for port 0.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.Url = $"http://127.0.0.1:{server.Port}/";
        return server;
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? string.Empty;
        string method = ctx.Request.Method;
        (int Status, string Outcome) result;
        // InvalidOperationException is in the filter below because GetValue throws it for JSON of
        // the wrong kind, such as a number given as appId.
        try
        {
            if (method == "POST" && path == "/key") result = await GrantKey(ctx);
            else if (method == "POST" && path == "/upload") result = await Upload(ctx);
            else if (method == "GET" && path.StartsWith("/download/", StringComparison.Ordinal)) result = await Download(ctx, path["/download/".Length..]);
            else result = await Refuse(ctx, 404, VoiceCode.PARAM_INVALID, "not found");
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or JsonException or InvalidOperationException)
        {
            // Once a response has started, its status and headers are fixed, so the failure can
            // only be logged, as 500. Before that the client still gets a JSON refusal with 400.
            result = ctx.Response.HasStarted ? (500, "failed: " + e.Message) : await Refuse(ctx, 400, VoiceCode.PARAM_INVALID, "unreadable request");
        }
        // Only the path's shape goes to the log: file ids are public, keys never appear.
        Add(new VoiceRequestRecord(method, path.StartsWith("/download/", StringComparison.Ordinal) ? "/download/…" : path, result.Status, result.Outcome));
    }

    private async Task<(int, string)> GrantKey(HttpContext ctx)
    {
        // Valid JSON that is not an object becomes null here, and both fields then read as empty
        // strings. Broken JSON throws and is answered with 400 in HandleAsync.
        var body = await JsonNode.ParseAsync(ctx.Request.Body, cancellationToken: ctx.RequestAborted) as JsonObject;
        string appId = body?["appId"]?.GetValue<string>() ?? string.Empty;
        string appKey = body?["appKey"]?.GetValue<string>() ?? string.Empty;
        if (!Same(appId, _options.AppId) || !Same(appKey, _options.AppKey))
            return await Refuse(ctx, 403, VoiceCode.PARAM_INVALID, "unknown application");
        // Sixteen bytes from the cryptographic generator give a key of 32 hex digits. It is
        // registered before it is sent, so the client can use it at once.
        string key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _keys[key] = 0;
        await Json(ctx, 200, new JsonObject { ["code"] = 0, ["key"] = key });
        return (200, "key granted");
    }

    private async Task<(int, string)> Upload(HttpContext ctx)
    {
        if (!HasKey(ctx)) return await Refuse(ctx, 403, VoiceCode.KEY_NEEDED, "no granted key");
        // An early refusal from the declared length. A chunked body declares none, the comparison
        // with null is false, and the read loop has to enforce the limit.
        if (ctx.Request.ContentLength > _options.MaxMessageBytes) return await Refuse(ctx, 413, VoiceCode.PARAM_INVALID, "message too large");
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
        {
            // Tested before the write, so the stream does not grow past the limit. With a limit of
            // 524288 and 520000 bytes held, a read of 5000 is refused; a message of exactly 524288
            // passes.
            if (ms.Length + n > _options.MaxMessageBytes) return await Refuse(ctx, 413, VoiceCode.PARAM_INVALID, "message too large");
            ms.Write(buffer, 0, n);
        }
        var bytes = ms.ToArray();
        // Checked before anything is written to disk, so data that fails the check is not stored.
        try { VoiceMessageFile.Check(bytes); }
        catch (VoiceFormatException e) { return await Refuse(ctx, 400, VoiceCode.PARAM_INVALID, "not a voice message: " + e.Message); }
        // The first 16 bytes of the hash make the id, so uploading the same bytes again gives the
        // same id and finds the file already there.
        string id = Convert.ToHexStringLower(SHA256.HashData(bytes), 0, 16);
        string file = FileOf(id);
        if (!File.Exists(file))
        {
            // The message is written under a temporary name and then moved, so Download does not
            // find a half-written file under the final name. The GUID keeps two simultaneous
            // uploads of the same bytes apart, and overwrite lets the second move succeed.
            string part = file + "." + Guid.NewGuid().ToString("N") + ".part";
            await File.WriteAllBytesAsync(part, bytes, ctx.RequestAborted);
            File.Move(part, file, overwrite: true);
        }
        await Json(ctx, 200, new JsonObject { ["code"] = 0, ["fileId"] = id });
        return (200, $"stored {bytes.Length} bytes");
    }

    private async Task<(int, string)> Download(HttpContext ctx, string id)
    {
        if (!HasKey(ctx)) return await Refuse(ctx, 403, VoiceCode.KEY_NEEDED, "no granted key");
        // Checked before FileOf, so that text from the request is not made into a path until it
        // has the shape of an id.
        if (!s_fileId.IsMatch(id)) return await Refuse(ctx, 400, VoiceCode.PARAM_INVALID, "not a file id");
        string file = FileOf(id);
        if (!File.Exists(file)) return await Refuse(ctx, 404, VoiceCode.PARAM_INVALID, "no such message");
        // Read completely before the response is touched, so a failed read can still be answered
        // with a refusal.
        var bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        return (200, $"sent {bytes.Length} bytes");
    }

    // Ids are checked hex, so the name cannot leave the folder; the check below says so twice.
    private string FileOf(string id)
    {
        string file = Path.GetFullPath(Path.Combine(_storage, id + ".dat"));
        // The separator is part of the test so that a sibling such as "voice2" does not count as
        // being inside "voice".
        if (!file.StartsWith(_storage + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("file id outside the storage folder");
        return file;
    }

    private bool HasKey(HttpContext ctx)
    {
        // A missing header reads as an empty string, which the length test turns into a refusal.
        string key = ctx.Request.Headers[VoiceServiceClient.KEY_HEADER].ToString();
        return key.Length > 0 && _keys.ContainsKey(key);
    }

    /// <summary>
    /// The comparison time does not depend on where two values of equal length first differ, so it
    /// does not show how much of a guess was right.
    /// </summary>
    private static bool Same(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(expected));

    /// <summary>
    /// Sends the refusal and returns what the caller passes on to the log. The HTTP status and the
    /// voice code in the body are separate values.
    /// </summary>
    private static async Task<(int, string)> Refuse(HttpContext ctx, int status, int code, string why)
    {
        await Json(ctx, status, new JsonObject { ["code"] = code, ["message"] = why });
        return (status, "refused: " + why);
    }

    private static async Task Json(HttpContext ctx, int status, JsonObject body)
    {
        // Status and content type have to be set before the write, which starts the response.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(body.ToJsonString());
    }

    private void Add(VoiceRequestRecord record)
    {
        _records.Enqueue(record);
        // Locking the writer keeps lines from requests that end together from mixing.
        if (_console != null)
            lock (_console) _console.WriteLine(record.ToString());
    }

    public ValueTask DisposeAsync() => ServerHosting.StopAndDisposeAsync(_app);
}
