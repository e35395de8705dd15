using System.Net;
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
    /// Prints the "listening on …" line tests and scripts wait for, then waits for Ctrl+C, a stop
    /// order or <paramref name="cancellationToken"/>.
    /// </summary>
    public static async Task<int> RunUntilStopped(string address, CancellationToken cancellationToken, CancellationToken stopping = default)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stopping);
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try
        {
            // Keep the line's form: callers read the address from it.
            Console.Out.WriteLine("listening on " + address);
            Console.Out.Flush();
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
        }
        finally { Console.CancelKeyPress -= onCancel; }
        return 0;
    }
}
