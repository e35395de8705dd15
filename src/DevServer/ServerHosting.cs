using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Quennbrook.DevServer;

/// <summary>What every local server does alike: listen on loopback only, and run until told to stop.</summary>
internal static class ServerHosting
{
    /// <summary>A web application listening on 127.0.0.1:<paramref name="port"/> (0: a free port), without framework logging.</summary>
    public static WebApplication CreateLoopbackApp(int port)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), "port must be 0 to 65535");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.AddServerHeader = false;
        });
        return builder.Build();
    }

    /// <summary>
    /// Prints the "listening on …" line tests and scripts wait for, then waits for SIGINT (Ctrl+C),
    /// SIGTERM, a stop order or <paramref name="cancellationToken"/>; the caller then shuts down.
    /// </summary>
    public static async Task<int> RunUntilStopped(string address, CancellationToken cancellationToken, CancellationToken stopping = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping);
        using var signals = StopOnSignals(stop);
        // Keep the line's form: callers read the address from it.
        Console.Out.WriteLine("listening on " + address);
        Console.Out.Flush();
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }

    /// <summary>
    /// SIGINT and SIGTERM cancel <paramref name="stop"/> instead of ending the process, so the
    /// server closes its sockets first. A SIGINT its parent set to be ignored (a background job of
    /// a script) stays ignored: the runtime keeps that choice.
    /// </summary>
    private static IDisposable StopOnSignals(CancellationTokenSource stop)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    try { stop.Cancel(); } catch (ObjectDisposedException) { }
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<PosixSignalRegistration> all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }

    /// <summary>Stops a web application (waiting up to 5 s for requests in flight) and frees it.</summary>
    public static async ValueTask StopAndDisposeAsync(WebApplication app)
    {
        try { await app.StopAsync(TimeSpan.FromSeconds(5)); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
    }
}
