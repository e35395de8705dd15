using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using NetworkLib;

namespace Quennbrook.Client.Tests.Network;

/// <summary>A byte stream that has "arrived" up to <see cref="Arrived"/>; feeds the receiver without a socket.</summary>
internal struct MemorySource(byte[] data) : IFrameSource
{
    private int _read;
    public int Arrived;

    public readonly int Available => Arrived - _read;

    public int Read(Span<byte> into)
    {
        int n = Math.Min(into.Length, Available);
        data.AsSpan(_read, n).CopyTo(into);
        _read += n;
        return n;
    }
}

/// <summary>One frame as the scripts would get it.</summary>
internal readonly record struct Got(int Cmd, int Stamp, int Error, byte[]? Body)
{
    public override string ToString() => $"cmd={Cmd} stamp={Stamp} err={Error} body={(Body == null ? "nil" : Body.Length.ToString())}";
}

/// <summary>Records every frame record with its stamp as the dispatcher sees it.</summary>
internal sealed class RecordingManager : NetworkManager, IDisposable
{
    public readonly List<Got> Frames = new();
    public readonly List<string> Statuses = new();
    public int DataCallbacks;

    public RecordingManager()
    {
        dataInCallBack = (_, _, _) => DataCallbacks++;
        netStatuCallBack = (statu, err) =>
        {
            Assert.Equal(string.Empty, err);
            Statuses.Add(statu);
        };
    }

    public override void DispatchMsg(NetMessage? msg)
    {
        if (msg is NetProtobufMsg p) Frames.Add(new Got(p.cmd, p.stamp, p.ErrorCode, p.protoBytes));
        base.DispatchMsg(msg);
    }

    public void Step() => OnTimerHandler(0.016f);

    public void Dispose() => Destroy();

    public bool StepUntil(Func<bool> done, int timeoutMs = Stepping.Patience) => Stepping.Until(Step, done, timeoutMs);
}

internal static class Stepping
{
    /// <summary>
    /// How long a wait for the network gives up after: only a failing run waits this long, and a
    /// loaded machine can starve a loopback server or the receive thread for seconds.
    /// </summary>
    public const int Patience = 30_000;

    /// <summary>Runs frames until <paramref name="done"/> holds; false on time-out.</summary>
    public static bool Until(Action step, Func<bool> done, int timeoutMs) =>
        Deadline.Until(done, TimeSpan.FromMilliseconds(timeoutMs), step);
}

internal static class Frames
{
    /// <summary>
    /// How the receiver must cut a whole stream: 14-byte headers, a body of length − 12 bytes
    /// (none below 1), stale replies dropped per command, stamp 0 exempt. Also tells whether a
    /// frame was left unfinished at the end.
    /// </summary>
    public static (List<Got> Frames, bool MidFrame) Cut(ReadOnlySpan<byte> s)
    {
        var list = new List<Got>();
        var last = new Dictionary<int, int>();
        int p = 0;
        while (p < s.Length)
        {
            if (s.Length - p < 14) return (list, true);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(s[p..]);
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 2)..]);
            int stamp = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 6)..]);
            int err = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 10)..]);
            int bodyLen = Math.Max(len - 12, 0);
            if (s.Length - p - 14 < bodyLen) return (list, true);
            var body = bodyLen == 0 ? null : s.Slice(p + 14, bodyLen).ToArray();
            p += 14 + bodyLen;
            if (stamp != 0)
            {
                if (last.TryGetValue(cmd, out int l) && stamp < l) continue;
                last[cmd] = stamp;
            }
            list.Add(new Got(cmd, stamp, err, body));
        }
        return (list, false);
    }

    public static byte[] Server(int cmd, int stamp, int err, int bodyLength, Random rng)
    {
        var body = new byte[bodyLength];
        rng.NextBytes(body);
        return NetFrame.BuildServerFrame(cmd, stamp, err, body);
    }

    public static byte[] Concat(IEnumerable<byte[]> parts) => parts.SelectMany(p => p).ToArray();

    public static void AssertSame(IReadOnlyList<Got> expected, IReadOnlyList<Got> actual, bool compareStamps = true)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var e = expected[i];
            var a = actual[i];
            Assert.True(e.Cmd == a.Cmd && e.Error == a.Error && (!compareStamps || e.Stamp == a.Stamp),
                $"frame {i}: expected {e}, got {a}");
            if (e.Body == null) Assert.Null(a.Body);
            else Assert.Equal(e.Body, a.Body);
        }
    }
}

/// <summary>A loopback listener a test controls socket by socket.</summary>
internal sealed class FakeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public FakeServer(int backlog = 16) => _listener.Start(backlog);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept(int timeoutMs = Stepping.Patience)
    {
        var t = _listener.AcceptSocketAsync();
        if (!t.Wait(timeoutMs)) throw new TimeoutException("no client connected");
        return t.Result;
    }

    public Task<Socket> AcceptAsync() => _listener.AcceptSocketAsync();

    public void Dispose() => _listener.Stop();

    /// <summary>Reads client frames (length, cmd, stamp, payload) until <paramref name="count"/> have come.</summary>
    public static List<(int Length, int Cmd, int Stamp, byte[] Payload)> ReadClientFrames(Socket s, int count)
    {
        var got = new List<(int, int, int, byte[])>();
        s.ReceiveTimeout = Stepping.Patience;
        var head = new byte[10];
        for (int i = 0; i < count; i++)
        {
            ReadExactly(s, head);
            int len = BinaryPrimitives.ReadUInt16LittleEndian(head);
            var payload = new byte[len - 8];
            ReadExactly(s, payload);
            got.Add((len, BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(2)), BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(6)), payload));
        }
        return got;
    }

    private static void ReadExactly(Socket s, byte[] into)
    {
        int filled = 0;
        while (filled < into.Length)
        {
            int n = s.Receive(into, filled, into.Length - filled, SocketFlags.None);
            if (n == 0) throw new IOException("client closed");
            filled += n;
        }
    }
}

/// <summary>
/// Network tests log from receive threads; those messages wait for the next frame. Each test
/// hands them out at its end, so they never reach a later test's log listener.
/// </summary>
public abstract class NetTestBase : IDisposable
{
    public virtual void Dispose()
    {
        DrainThreadLogs();
        GC.SuppressFinalize(this);
    }

    internal static void DrainThreadLogs() => new Quennbrook.Engine.HeadlessHost().Step();
}
