using System.Net;
using System.Net.Sockets;

namespace Quennbrook.Tests.Shared;

/// <summary>
/// A loopback port that refuses every connection while this is held: bound but never listening.
/// A port taken from the system and let go could be bound by another test process before the
/// connect, which would then succeed or hang instead of being refused.
/// </summary>
internal sealed class RefusingPort : IDisposable
{
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    public RefusingPort() => _socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));

    private RefusingPort(int port) => _socket.Bind(new IPEndPoint(IPAddress.Loopback, port));

    /// <summary>
    /// A port below the system's range for automatic ports, for a server that another process
    /// starts later on it: once this is let go, no connect or port-0 listener of other tests can
    /// take it before that server binds it.
    /// </summary>
    public static RefusingPort BelowAutomaticRange()
    {
        int low = 32768;
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            low = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        int first = Math.Max(1024, low / 2);
        for (int attempt = 0; attempt < 200; attempt++)
        {
            try { return new RefusingPort(Random.Shared.Next(first, Math.Max(first + 1, low))); }
            catch (SocketException) { }
        }
        return new RefusingPort();
    }

    public int Port => ((IPEndPoint)_socket.LocalEndPoint!).Port;

    /// <summary>http://127.0.0.1:PORT, for a server that is down.</summary>
    public string Url => "http://127.0.0.1:" + Port;

    public void Dispose() => _socket.Dispose();
}
