/*
 * Answers the client's account calls over loopback HTTP. HandleAsync checks the path, gathers the
 * fields and passes them to Answer, which checks the application key and then lets the chosen
 * action check its signature before doing its work. Actions are tied together by the token table:
 * a login-token request stores a token under the player id, and a server-list request must present
 * that same token. Requests can run at the same time, so what they change sits in concurrent
 * collections or behind an interlocked counter. StartAsync builds and starts the instance;
 * DisposeAsync ends it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ResourceLib;

namespace Quennbrook.DevServer.Account;

/// <summary>
/// Read by requests while the server runs. The properties are init-only, so they are chosen before
/// StartAsync.
/// </summary>
public sealed class AccountServerOptions
{
    /// <summary>Loopback port; 0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>Secret, application keys and script key words the client is built with.</summary>
    public BuildSettings Settings { get; init; } = BuildSettings.Current;

    /// <summary>Key words the key list answers; null: the settings' script-pack key.</summary>
    public IReadOnlyList<uint>? KeyWords { get; init; }

    /// <summary>The game server the server list names.</summary>
    public string GameHost { get; init; } = "127.0.0.1";

    /// <summary>
    /// Sent to the client as given, so it must be the port the game server really listens on; with
    /// a system-chosen port, start that server first and copy its port here.
    /// </summary>
    public int GamePort { get; init; } = 9100;

    /// <summary>
    /// Used only when ServerNames is null or empty.
    /// </summary>
    public string ServerName { get; init; } = "Local";

    /// <summary>Servers the list offers, in order, ids from 1, all on the one game server; null: <see cref="ServerName"/> alone.</summary>
    public IReadOnlyList<string>? ServerNames { get; init; }

    /// <summary>The voice service the server list names for voice messages; null: none.</summary>
    public string? VoiceUrl { get; init; }
}

/// <summary>One answered request, without any field value: keys and signatures stay out of logs.</summary>
public sealed record AccountRequestRecord(string Method, string Action, int Status, string Outcome)
{
    /// <summary>
    /// Gives the console line, such as "POST index/getKeyList -&gt; 200 key list".
    /// </summary>
    public override string ToString() => $"{Method} {Action} -> {Status} {Outcome}";
}

/// <summary>
/// The local account server: activation reports, the script key list, login tokens, the server
/// list and test logins under "api.php?s=index/…". Every request carries an MD5 signature over the
/// client secret, its application key and its own fields; a wrong one is refused with 403.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    /// <summary>
    /// The action names are matched against the "s" query value with exact case, so they must equal
    /// the text the client puts in its addresses.
    /// </summary>
    public const string ACTION_CONVERSION = "index/addMmoConversion";
    public const string ACTION_KEY_LIST = "index/getKeyList";
    public const string ACTION_LOGIN_TOKEN = "index/getMmoNewsLoginToken";
    public const string ACTION_SERVER_LIST = "index/getMmoServerList";
    public const string ACTION_TEST_LOGIN_MID = "index/getMmoTestLoginMid";

    /// <summary>
    /// Owned by this instance and released in DisposeAsync.
    /// </summary>
    private readonly WebApplication _app;
    private readonly AccountServerOptions _options;
    /// <summary>
    /// Also the lock object for writing lines, see Add.
    /// </summary>
    private readonly TextWriter? _console;
    /// <summary>
    /// Grows by one entry per answered request, in the order the answers were finished.
    /// </summary>
    private readonly ConcurrentQueue<AccountRequestRecord> _records = new();
    /// <summary>
    /// Player id to the token last issued for it. A new login for the same account overwrites the
    /// entry, so the earlier token stops working.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);
    /// <summary>
    /// Changed only through Interlocked, because two reports may arrive at once and a plain
    /// increment could lose one.
    /// </summary>
    private int _conversions;

    /// <summary>
    /// Private because an instance is of use only once StartAsync has attached its handler and
    /// filled in Port and Url.
    /// </summary>
    private AccountServer(WebApplication app, AccountServerOptions options, TextWriter? console)
    {
        _app = app;
        _options = options;
        _console = console;
    }

    /// <summary>Base address, ending in "/", as an endpoint row's host.</summary>
    public string Url { get; private set; } = string.Empty;

    /// <summary>
    /// The port really bound, which differs from the option when that is 0; it stays 0 until
    /// StartAsync has read it back.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>
    /// A fresh copy on each read, so a caller can walk it while requests are still being added;
    /// keep the result rather than reading it in a loop.
    /// </summary>
    public IReadOnlyList<AccountRequestRecord> Requests => _records.ToArray();

    /// <summary>Activation reports accepted so far.</summary>
    public int Conversions => _conversions;

    /// <summary>
    /// The handler is attached before the app starts, so the first request already finds it. The
    /// address is read only afterwards, because a port chosen by the system is not known until the
    /// socket is bound.
    /// </summary>
    public static async Task<AccountServer> StartAsync(AccountServerOptions options, TextWriter? console = null,
        CancellationToken cancellationToken = default)
    {
        var app = ServerHosting.CreateLoopbackApp(options.Port);
        var server = new AccountServer(app, options, console);
        app.Run(server.HandleAsync);
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        server.Url = $"http://127.0.0.1:{server.Port}/";
        return server;
    }

    // ---------------------------------------------------------------- signatures

    /// <summary>Activation report: secret, key, channel, device id, type.</summary>
    public static string ConversionSignature(string secret, string appKey, string channel, string deviceId, int type) =>
        Md5(secret + appKey + channel + deviceId + type.ToString(CultureInfo.InvariantCulture));

    /// <summary>Key list: secret and key.</summary>
    public static string KeyListSignature(string secret, string appKey) => Md5(secret + appKey);

    /// <summary>Login token: secret, key, account, device id, time.</summary>
    public static string LoginTokenSignature(string secret, string appKey, string account, string deviceId, string time) =>
        Md5(secret + appKey + account + deviceId + time);

    /// <summary>Server list: secret, key, player id, token.</summary>
    public static string ServerListSignature(string secret, string appKey, string mid, string token) =>
        Md5(secret + appKey + mid + token);

    /// <summary>Test login: secret, key, account.</summary>
    public static string TestLoginSignature(string secret, string appKey, string account) => Md5(secret + appKey + account);

    /// <summary>
    /// Gives 32 upper-case hexadecimal digits. The text is hashed as ASCII, where any other
    /// character turns into '?', so a signer must encode the same way to get the same result. The
    /// fields are joined without separators, in the order of the caller's parameters.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.ASCII.GetBytes(text)));

    // ---------------------------------------------------------------- requests

    private async Task HandleAsync(HttpContext ctx)
    {
        // Taken from the query only, even for a POST; it is empty when "s" is missing.
        string action = ctx.Request.Query["s"].ToString();
        int status;
        string outcome;
        JsonObject answer;
        try
        {
            // The path is tested before the body is read, so a request for something else costs no
            // form parsing.
            if (!IsApiPath(ctx.Request.Path.Value))
            {
                (status, outcome, answer) = (404, "not found", Error(404, "not found"));
            }
            else
            {
                // A malformed or broken-off form throws here and ends as a 400 in the catch below,
                // so Answer only ever sees complete fields.
                var fields = await ReadFieldsAsync(ctx.Request);
                (status, outcome, answer) = Answer(action, fields);
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            (status, outcome, answer) = (400, "unreadable form", Error(400, "unreadable form"));
        }
        // Status and content type must be set before the body is written, since the headers go out
        // with its first bytes.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.WriteAsync(answer.ToJsonString());
        // The record is added after the answer is written, so it can appear a moment after the
        // client has its reply. Without an action the path is noted instead, which tells stray
        // requests apart.
        Add(new AccountRequestRecord(ctx.Request.Method, action.Length == 0 ? ctx.Request.Path.Value ?? "" : action, status, outcome));
    }

    // "/api.php" as addresses are built: the row's host ends in "/" and some callers add another.
    private static bool IsApiPath(string? path)
    {
        // Accepts "/api.php" and "//api.php" alike. The rest must match exactly, so "/api.php/" or
        // "/API.php" gets a 404.
        if (string.IsNullOrEmpty(path)) return false;
        return path.TrimStart('/') == "api.php";
    }

    /// <summary>
    /// Merges query and form into one table with case-sensitive names. The form is read last, so it
    /// wins when a name is in both; a name repeated within one source becomes its values joined by
    /// commas.
    /// </summary>
    private static async Task<Dictionary<string, string>> ReadFieldsAsync(HttpRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // "s" selects the action and is no field of it, so it is left out.
        foreach (var (k, v) in request.Query) if (k != "s") fields[k] = v.ToString();
        // ReadFormAsync throws on a request without a form content type, so a plain GET must skip
        // it and be judged by its query alone.
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            foreach (var (k, v) in form) fields[k] = v.ToString();
        }
        return fields;
    }

    /// <summary>
    /// Decides status, log outcome and body without touching the response; HandleAsync writes them.
    /// A missing key or signature gives 400 and an unknown key 403 before the action is looked at,
    /// so "unknown action" is only told to a request with a known key.
    /// </summary>
    private (int, string, JsonObject) Answer(string action, Dictionary<string, string> f)
    {
        // A missing field reads as empty text. A client that leaves out an optional field must
        // therefore sign as if it were empty.
        string Field(string name) => f.TryGetValue(name, out var v) ? v : string.Empty;
        string key = Field("appkey");
        string sig = Field("sig");
        var settings = _options.Settings;
        if (key.Length == 0 || sig.Length == 0) return Refuse(400, "missing appkey or sig");
        if (!KnownKey(key)) return Refuse(403, "unknown appkey");
        string secret = settings.ClientSecret;

        switch (action)
        {
            case ACTION_CONVERSION:
            {
                // Digits with an optional sign, no spaces. The signature is computed over the
                // parsed number written out again, so a type sent as "007" must be signed as "7".
                if (!int.TryParse(Field("type"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type))
                    return Refuse(400, "bad type");
                if (!SameSig(sig, ConversionSignature(secret, key, Field("channel"), Field("deviceid"), type)))
                    return Refuse(403, "bad signature");
                // Counted only once the signature has matched, so refused reports leave the number
                // unchanged.
                Interlocked.Increment(ref _conversions);
                return (200, "type " + type.ToString(CultureInfo.InvariantCulture), Ok());
            }
            case ACTION_KEY_LIST:
            {
                if (!SameSig(sig, KeyListSignature(secret, key))) return Refuse(403, "bad signature");
                var words = new JsonArray();
                // Only null falls back to the settings' key; an empty list is answered as an empty
                // list.
                foreach (uint w in _options.KeyWords ?? settings.ScriptPackKey) words.Add(w);
                var ok = Ok();
                ok["list"] = new JsonObject { ["keys"] = words };
                return (200, "key list", ok);
            }
            case ACTION_LOGIN_TOKEN:
            {
                string account = Field("account");
                // Checked before the signature, so a missing account is reported as 400 whatever
                // was signed.
                if (account.Length == 0) return Refuse(400, "missing account");
                if (!SameSig(sig, LoginTokenSignature(secret, key, account, Field("deviceid"), Field("time"))))
                    return Refuse(403, "bad signature");
                string mid = MidOf(account);
                // 16 random bytes become 32 hexadecimal digits.
                string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
                // Must be stored before the answer leaves, as the client may ask for the server
                // list at once.
                _tokens[mid] = token;
                var ok = Ok();
                ok["data"] = new JsonObject { ["mid"] = mid, ["account"] = account, ["token"] = token };
                return (200, "token issued", ok);
            }
            case ACTION_SERVER_LIST:
            {
                string mid = Field("mid");
                string token = Field("token");
                // The signature is checked first, then the token. The token must be the one stored
                // under this very player id, so one issued to another account is refused.
                if (!SameSig(sig, ServerListSignature(secret, key, mid, token))) return Refuse(403, "bad signature");
                if (!_tokens.TryGetValue(mid, out var issued) || !SameSig(token, issued)) return Refuse(403, "unknown login token");
                var ok = Ok();
                var list = new JsonArray();
                // An empty list of names counts as none given, so the client is offered at least
                // one server.
                var names = _options.ServerNames is { Count: > 0 } n ? n : new[] { _options.ServerName };
                // Ids follow the position: the names "A" and "B" become ids 1 and 2. Reordering
                // the names changes the ids clients see.
                for (int i = 0; i < names.Count; i++)
                {
                    list.Add(new JsonObject
                    {
                        ["id"] = i + 1,
                        ["name"] = names[i],
                        ["ip"] = _options.GameHost,
                        ["port"] = _options.GamePort,
                        ["state"] = 1,
                    });
                }
                ok["data"] = new JsonObject { ["list"] = list };
                // Without a voice address the "voice" member is left out altogether rather than
                // sent as null.
                if (_options.VoiceUrl != null)
                    ((JsonObject)ok["data"]!)["voice"] = new JsonObject { ["url"] = _options.VoiceUrl, ["appId"] = settings.VoiceAppId };
                return (200, "server list", ok);
            }
            case ACTION_TEST_LOGIN_MID:
            {
                string account = Field("account");
                if (account.Length == 0) return Refuse(400, "missing account");
                if (!SameSig(sig, TestLoginSignature(secret, key, account))) return Refuse(403, "bad signature");
                var ok = Ok();
                // No token is issued here, so a client that wants the server list still has to
                // make the login-token request. The player id is the same in both.
                ok["data"] = new JsonObject { ["mid"] = MidOf(account), ["account"] = account };
                return (200, "test login", ok);
            }
            default:
                return Refuse(404, "unknown action");
        }
    }

    /// <summary>
    /// Either application key will do. SameSig makes the match case-blind, yet the signature is
    /// computed over the key exactly as the client sent it.
    /// </summary>
    private bool KnownKey(string key)
    {
        var s = _options.Settings;
        return SameSig(key, s.AppKeyIntranet) || SameSig(key, s.AppKeyPublisher);
    }

    // Fixed-time and case-blind: signatures are hexadecimal.
    private static bool SameSig(string given, string expected)
    {
        var a = Encoding.ASCII.GetBytes(given.ToUpperInvariant());
        var b = Encoding.ASCII.GetBytes(expected.ToUpperInvariant());
        // Inputs of different length compare as unequal without throwing, so a cut-off signature
        // is simply refused.
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    // A stable player id per account name, so a test login and a token login agree.
    private static string MidOf(string account)
    {
        var h = MD5.HashData(Encoding.UTF8.GetBytes(account));
        // The first four hash bytes are taken as an unsigned number and folded into 10,000,000 to
        // 99,999,999, which keeps ids at eight digits: 4,294,967,295 leaves 64,967,295 and becomes
        // 74,967,295. Changing this changes the id of existing accounts.
        return (BitConverter.ToUInt32(h, 0) % 90_000_000u + 10_000_000u).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds a new object per call, because callers add members to it and a JSON node can have
    /// only one parent.
    /// </summary>
    private static JsonObject Ok() => new() { ["code"] = 0, ["codemsg"] = "ok" };

    /// <summary>
    /// The HTTP status is repeated as "code", so a client that reads only the body still sees the
    /// failure; 0 is kept for success.
    /// </summary>
    private static JsonObject Error(int code, string message) => new() { ["code"] = code, ["codemsg"] = message };

    /// <summary>
    /// The "refused: " prefix goes to the log only; the client gets the bare reason.
    /// </summary>
    private static (int, string, JsonObject) Refuse(int status, string why) => (status, "refused: " + why, Error(status, why));

    /// <summary>
    /// The queue takes parallel additions by itself, while the writer needs the lock to keep lines
    /// from different requests whole.
    /// </summary>
    private void Add(AccountRequestRecord record)
    {
        _records.Enqueue(record);
        if (_console != null)
            lock (_console) _console.WriteLine(record.ToString());
    }

    /// <summary>
    /// Callers must await this, as the port may stay in use until the app has stopped.
    /// </summary>
    public ValueTask DisposeAsync() => ServerHosting.StopAndDisposeAsync(_app);
}
