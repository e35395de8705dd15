/*
 * Starts a real account server for each test and posts signed forms to it over HTTP. xUnit makes a
 * new instance per test and awaits InitializeAsync first, so the request list, conversion count
 * and console text begin fresh each time. Server and tests read the same Settings, which is why a
 * signature computed here matches the one the server expects. Post is the single route to the
 * server; the tests then check the HTTP status, the JSON body and the server's own counters.
 */
using System.Net;
using System.Text.Json;
using Quennbrook.DevServer.Account;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Platform;

/// <summary>qbserver's account server on a loopback port: signatures checked, the client's own requests accepted.</summary>
public sealed class AccountServerTests : IAsyncLifetime
{
    private static readonly BuildSettings Settings = BuildSettings.Defaults();
    private readonly StringWriter _console = new();
    /// <summary>
    /// Null until InitializeAsync has run, so neither field initialisers nor a constructor may use
    /// it.
    /// </summary>
    private AccountServer _server = null!;
    private readonly HttpClient _http = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so tests must build addresses from _server.Url.
    /// GamePort is a different number: the server only hands it out in its server list.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await AccountServer.StartAsync(new AccountServerOptions { Port = 0, Settings = Settings, GamePort = 9555 }, _console);

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<(HttpStatusCode Status, string Body)> Post(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var answer = await _http.PostAsync(url, new FormUrlEncodedContent(fields));
        // The body is read to a string before the response is disposed, so callers hold nothing
        // that needs closing.
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Replaces the value in place and leaves the sig field as it was, so changing any other field
    /// breaks the signature. A name the form lacks changes nothing.
    /// </summary>
    private static List<KeyValuePair<string, string>> With(WebForm form, string name, string value) =>
        form.Fields.Select(f => f.Key == name ? new KeyValuePair<string, string>(name, value) : f).ToList();

    [Theory]
    [InlineData(null, null)]
    [InlineData("sig", "0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("type", "2")]
    [InlineData("channel", "other")]
    [InlineData("deviceid", "someone-else")]
    [InlineData("appkey", "kb0000000000000000")]
    public async Task The_clients_activation_report_is_accepted_and_a_tampered_one_refused(string? field, string? value)
    {
        var form = GameMain.BuildActiveForm(Settings.ClientSecret, Settings.AppKeyIntranet, "morvane", "device-1", 1);
        var fields = field == null ? form.Fields.ToList() : With(form, field, value!);
        // The client joins the row's host (ending in "/") and "/api.php…".
        var (status, body) = await Post(_server.Url + GameMain.ACTIVE_DATA_PATH, fields);
        Assert.Equal(field == null ? HttpStatusCode.OK : HttpStatusCode.Forbidden, status);
        // Only an accepted report counts as a conversion; a refused one must leave the counter at
        // 0.
        Assert.Equal(field == null ? 1 : 0, _server.Conversions);
        Assert.Equal(field == null ? 0 : 403, JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task The_key_list_answers_the_configured_words_to_a_good_signature_only()
    {
        string key = Settings.AppKeyPublisher;
        // The signature is the MD5 of the secret followed directly by the key, with no separator.
        var good = new Dictionary<string, string> { ["appkey"] = key, ["sig"] = ResConst.Md5Sum(Settings.ClientSecret + key) };
        // Url already ends in "/", so this request has a double slash and the later one a single
        // slash; the server has to route both.
        var (status, body) = await Post(_server.Url + "/api.php?s=index/getKeyList", good);
        Assert.Equal(HttpStatusCode.OK, status);
        // System.Text.Json skips public fields unless IncludeFields is set.
        var keys = JsonSerializer.Deserialize<VersionKeysResponse>(body, new JsonSerializerOptions { IncludeFields = true })!.list!.keys;
        Assert.Equal(Settings.ScriptPackKey, keys);

        var bad = new Dictionary<string, string> { ["appkey"] = key, ["sig"] = ResConst.Md5Sum("wrong" + key) };
        (status, body) = await Post(_server.Url + "api.php?s=index/getKeyList", bad);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.DoesNotContain("keys", body);
    }

    [Fact]
    public async Task A_token_login_gives_the_server_list_and_the_log_holds_no_secret()
    {
        string s = Settings.ClientSecret, k = Settings.AppKeyIntranet;
        var login = new Dictionary<string, string>
        {
            ["appkey"] = k, ["account"] = "tester", ["deviceid"] = "d1", ["time"] = "1700000000",
            ["sig"] = AccountServer.LoginTokenSignature(s, k, "tester", "d1", "1700000000"),
        };
        var (status, body) = await Post(_server.Url + "api.php?s=index/getMmoNewsLoginToken", login);
        Assert.Equal(HttpStatusCode.OK, status);
        var data = JsonDocument.Parse(body).RootElement.GetProperty("data");
        // Both values come from the server's answer, and the list request below must send them and
        // sign over them.
        string mid = data.GetProperty("mid").GetString()!, token = data.GetProperty("token").GetString()!;

        var list = new Dictionary<string, string> { ["appkey"] = k, ["mid"] = mid, ["token"] = token, ["sig"] = AccountServer.ServerListSignature(s, k, mid, token) };
        (status, body) = await Post(_server.Url + "api.php?s=index/getMmoServerList", list);
        Assert.Equal(HttpStatusCode.OK, status);
        // This is the GamePort given at start-up, not the port the account server listens on.
        Assert.Equal(9555, JsonDocument.Parse(body).RootElement.GetProperty("data").GetProperty("list")[0].GetProperty("port").GetInt32());

        // A token the server never issued is refused even with a matching signature.
        list["token"] = "00";
        list["sig"] = AccountServer.ServerListSignature(s, k, mid, "00");
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(_server.Url + "api.php?s=index/getMmoServerList", list)).Status);

        var test = new Dictionary<string, string> { ["appkey"] = k, ["account"] = "tester", ["sig"] = AccountServer.TestLoginSignature(s, k, "tester") };
        (status, body) = await Post(_server.Url + "api.php?s=index/getMmoTestLoginMid", test);
        Assert.Equal(HttpStatusCode.OK, status);
        // The test login must find the same mid for "tester" as the token login did.
        Assert.Equal(mid, JsonDocument.Parse(body).RootElement.GetProperty("data").GetProperty("mid").GetString());
        // The signature still belongs to "tester", so the changed account no longer matches it.
        test["account"] = "intruder";
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(_server.Url + "api.php?s=index/getMmoTestLoginMid", test)).Status);

        // Refused requests are recorded too: one login, two server lists and two test logins make
        // 5.
        Assert.Equal(5, _server.Requests.Count);
        string log = _console.ToString();
        Assert.Contains("index/getMmoServerList -> 403", log);
        foreach (var secret in new[] { s, k, token, login["sig"] }) Assert.DoesNotContain(secret, log);
    }
}
