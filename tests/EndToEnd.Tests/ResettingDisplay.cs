using System.Net.Sockets;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// A display in front of a real X server that behaves as an X server does without -noreset: when
/// its last client leaves it resets, and a client that connects during the reset is turned away.
/// Here the reset lasts <see cref="ResetTime"/>, so a program that probes the display, lets go and
/// then starts its window always meets it.
/// </summary>
public sealed class ResettingDisplay : IDisposable
{
    public static readonly TimeSpan ResetTime = TimeSpan.FromSeconds(2);

    private readonly string _target;
    private readonly string _socketPath;
    private readonly string _lockPath;
    private readonly Socket _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private int _clients;
    private DateTime _resetUntil = DateTime.MinValue;

    public ResettingDisplay(XvfbDisplay server)
    {
        _target = "/tmp/.X11-unix/X" + server.Display.TrimStart(':');
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // A display number nobody uses; its lock file keeps an X server from taking it meanwhile.
        for (int n = 600 + Random.Shared.Next(300); ; n++)
        {
            string lockPath = $"/tmp/.X{n}-lock", socketPath = "/tmp/.X11-unix/X" + n;
            if (File.Exists(socketPath)) continue;
            try { using (new FileStream(lockPath, FileMode.CreateNew)) { } }
            catch (IOException) { continue; }
            try { _listener.Bind(new UnixDomainSocketEndPoint(socketPath)); }
            catch (SocketException) { File.Delete(lockPath); continue; }
            (_lockPath, _socketPath, Display) = (lockPath, socketPath, ":" + n);
            break;
        }
        _listener.Listen(16);
        _ = AcceptLoop();
    }

    /// <summary>DISPLAY for the program under test.</summary>
    public string Display { get; } = "";

    /// <summary>Connections turned away during a reset.</summary>
    public int Refused { get; private set; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            lock (_gate)
            {
                if (DateTime.UtcNow < _resetUntil)
                {
                    Refused++;
                    client.Dispose();
                    continue;
                }
                _clients++;
            }
            _ = Relay(client);
        }
    }

    private async Task Relay(Socket client)
    {
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
            using var a = new NetworkStream(client, ownsSocket: true);
            using var b = new NetworkStream(server, ownsSocket: false);
            await Task.WhenAny(a.CopyToAsync(b, _stop.Token), b.CopyToAsync(a, _stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
        finally
        {
            client.Dispose();
            lock (_gate)
                if (--_clients == 0) _resetUntil = DateTime.UtcNow + ResetTime;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_socketPath); } catch (IOException) { }
        try { File.Delete(_lockPath); } catch (IOException) { }
    }
}
