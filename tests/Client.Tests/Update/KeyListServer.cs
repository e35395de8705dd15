/*
 * Runs a Kestrel web application inside the test process and answers each request with one fixed
 * JSON text. Start builds the app, waits until it listens, then fills in BaseUrl from the port it
 * got; tests point the client there and can read Requests afterwards. Requests arrive on server
 * threads, hence the concurrent queue. Dispose stops the app.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quennbrook.Client.Tests.Update;

/// <summary>
/// Stand-in for the account server's key-list endpoint on a loopback port: every request gets
/// the given JSON body. qbserver's update server only serves files, so preload tests use this.
/// </summary>
public sealed class KeyListServer : IDisposable
{
    private readonly WebApplication _app;

    private KeyListServer(WebApplication app) => _app = app;

    public sealed record Request(string Method, string Path, string Query);

    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Address without a final "/", as the client joins "/api.php".</summary>
    public string BaseUrl { get; private set; } = "";

    public static KeyListServer Start(string body)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side don't collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new KeyListServer(app);
        app.Run(async ctx =>
        {
            server.Requests.Enqueue(new Request(ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Request.QueryString.Value ?? ""));
            ctx.Response.ContentType = "application/json";
            await ctx.Response.WriteAsync(body);
        });
        // Blocking on work started in Task.Run keeps the continuations off the caller's
        // synchronization context, where they could deadlock. The bound port is known once
        // StartAsync has finished, so the address is read after this.
        Task.Run(() => app.StartAsync()).GetAwaiter().GetResult();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        server.BaseUrl = "http://127.0.0.1:" + address.Port;
        return server;
    }

    public void Dispose() =>
        Task.Run(async () =>
        {
            await _app.StopAsync(TimeSpan.FromSeconds(5));
            await _app.DisposeAsync();
        }).GetAwaiter().GetResult();
}
