using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quennbrook.DevServer.Update;

public sealed class UpdateServerOptions
{
    /// <summary>The publish folder served at "/".</summary>
    public required string Root { get; init; }

    /// <summary>Loopback port; 0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>Accept run-time orders under "/_control/" (swap the folder, set faults, read the log).</summary>
    public bool ControlEnabled { get; init; }
}

/// <summary>
/// The local update server: a publish folder over HTTP on a loopback port, one log line per
/// request, and in test mode the faults of <see cref="FaultOptions"/> and a swappable folder.
/// Usable in-process (tests) and from the command line.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private const string CONTROL_PREFIX = "/_control/";

    private readonly WebApplication _app;
    private readonly PublishFileHandler _files;

    private UpdateServer(WebApplication app, PublishFileHandler files, FaultOptions faults, RequestLog log)
    {
        _app = app;
        _files = files;
        Faults = faults;
        Log = log;
    }

    public FaultOptions Faults { get; }

    public RequestLog Log { get; }

    /// <summary>Base address, ending in "/", for example "http://127.0.0.1:38211/".</summary>
    public string Url { get; private set; } = string.Empty;

    public int Port { get; private set; }

    public string Root => _files.Root;

    /// <summary>Requests being answered now (their log records come when they end).</summary>
    public int ActiveRequests => _files.ActiveRequests;

    /// <summary>Serves another folder from the next request on (a new publication).</summary>
    public void SwapRoot(string root) => _files.SwapRoot(root);

    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options, TextWriter? console = null,
        CancellationToken cancellationToken = default)
    {
        var faults = new FaultOptions();
        var log = new RequestLog(console);
        var files = new PublishFileHandler(options.Root, faults, log);

        var app = ServerHosting.CreateLoopbackApp(options.Port);
        var server = new UpdateServer(app, files, faults, log);
        app.Run(ctx =>
        {
            if (options.ControlEnabled && ctx.Request.Path.StartsWithSegments(CONTROL_PREFIX.TrimEnd('/')))
                return server.HandleControlAsync(ctx);
            return files.HandleAsync(ctx);
        });
        await app.StartAsync(cancellationToken);

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        server.Port = uri.Port;
        server.Url = $"http://127.0.0.1:{uri.Port}/";
        return server;
    }

    /// <summary>
    /// Orders for tests that run the server as a child process:
    /// POST /_control/root?dir=D, /_control/cut?after=N&amp;times=K (no "after" turns it off),
    /// /_control/chunked?on=1, /_control/ignore-ranges?on=1, /_control/throttle?ms=N, /_control/reset; GET /_control/requests.
    /// </summary>
    private async Task HandleControlAsync(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        string what = ctx.Request.Path.Value![CONTROL_PREFIX.Length..].TrimEnd('/');
        string answer;
        try
        {
            if (what == "requests" && HttpMethods.IsGet(ctx.Request.Method))
            {
                answer = string.Join("\n", Log.Records.Select(r => r.ToString()));
            }
            else if (!HttpMethods.IsPost(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                answer = "control orders are POSTed";
            }
            else
            {
                switch (what)
                {
                    case "root":
                        SwapRoot(q["dir"].ToString());
                        answer = "serving " + Root;
                        break;
                    case "cut":
                        long? after = q.ContainsKey("after") ? long.Parse(q["after"].ToString(), System.Globalization.CultureInfo.InvariantCulture) : null;
                        int times = q.ContainsKey("times") ? int.Parse(q["times"].ToString(), System.Globalization.CultureInfo.InvariantCulture) : 1;
                        Faults.SetCut(after, times);
                        answer = after == null ? "cut off" : $"cut after {after} bytes, {(times == 0 ? "every body" : times + " time(s)")}";
                        break;
                    case "chunked":
                        Faults.Chunked = q["on"] == "1";
                        answer = "chunked " + Faults.Chunked;
                        break;
                    case "ignore-ranges":
                        Faults.IgnoreRanges = q["on"] == "1";
                        answer = "ignore ranges " + Faults.IgnoreRanges;
                        break;
                    case "throttle":
                        int ms = q.ContainsKey("ms") ? int.Parse(q["ms"].ToString(), System.Globalization.CultureInfo.InvariantCulture) : 0;
                        if (ms < 0) throw new ArgumentException("the pause must be 0 ms or more");
                        Faults.ThrottleMs = ms;
                        answer = "pause " + ms + " ms per block";
                        break;
                    case "reset":
                        Faults.Reset();
                        Log.Clear();
                        answer = "reset";
                        break;
                    default:
                        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                        answer = "unknown order: " + what;
                        break;
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IOException)
        {
            ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
            answer = e.Message;
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync(answer + "\n");
    }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken) => _app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Signalled when the host is told to stop (SIGTERM, Ctrl+C).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    public ValueTask DisposeAsync() => ServerHosting.StopAndDisposeAsync(_app);
}
