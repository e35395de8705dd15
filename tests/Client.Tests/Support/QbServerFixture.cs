using Quennbrook.DevServer.Update;

namespace Quennbrook.Client.Tests.Support;

/// <summary>
/// qbserver's update mode running inside the test process on an OS-assigned loopback port.
/// Faults and the served folder can be changed while it runs.
/// </summary>
public sealed class QbServerFixture : IPublishServer
{
    private readonly UpdateServer _server;
    private bool _disposed;

    private QbServerFixture(UpdateServer server) => _server = server;

    public static QbServerFixture Start(string root, bool quiet = true)
    {
        var server = Task.Run(() => UpdateServer.StartAsync(
            new UpdateServerOptions { Root = root, Port = 0, ControlEnabled = true }, quiet ? null : Console.Out)).GetAwaiter().GetResult();
        return new QbServerFixture(server);
    }

    public PublishServerKind Kind => PublishServerKind.QbServer;

    public string Url => _server.Url;

    public string Root => _server.Root;

    public int Port => _server.Port;

    /// <summary>Cut after N body bytes, chunked bodies, ranges ignored.</summary>
    public FaultOptions Faults => _server.Faults;

    /// <summary>Every request answered so far, in order.</summary>
    public IReadOnlyList<RequestRecord> Requests => _server.Log.Records;

    /// <summary>Requests being answered now; each is logged in <see cref="Requests"/> when it ends.</summary>
    public int ActiveRequests => _server.ActiveRequests;

    /// <summary>
    /// <see cref="Requests"/> once no request is under way (a client may see a body end before
    /// the server logs it); after <paramref name="seconds"/> whatever is logged by then.
    /// </summary>
    public IReadOnlyList<RequestRecord> SettledRequests(double seconds = 30)
    {
        Deadline.Until(() => _server.ActiveRequests == 0, TimeSpan.FromSeconds(seconds));
        return _server.Log.Records;
    }

    /// <summary>Serves <paramref name="root"/> from the next request on.</summary>
    public void SwapRoot(string root) => _server.SwapRoot(root);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Task.Run(async () => await _server.DisposeAsync()).GetAwaiter().GetResult();
    }
}
