/*
 * Checks which statuses and frames a Lua script receives when connections are refused, time out,
 * break, stall or are closed on purpose. Most tests pair a ScriptNet, which runs the client and
 * records what the Lua handlers get, with a FakeServer whose accepted socket the test drives by
 * hand. Results are queued and reach the script when the test steps or settles the net, so the
 * assertions follow such a call. The common rule is that a lost or failed connection is reported
 * once, and the next successful connect is then reported as a reconnection.
 */
using System.Diagnostics;
using System.Net.Sockets;
using NetworkLib;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Network;

/// <summary>Connection behaviour over real loopback sockets, as the scripts see it.</summary>
public class ConnectionTests : NetTestBase
{
    /// <summary>
    /// The values are pieces of Lua source, hence the inner quotes and nil. FREE is replaced by the
    /// port of RefusingPort, while 70000 and -1 lie outside the range of TCP ports and must end in
    /// a status too, not in a script error.
    /// </summary>
    [Theory]
    [InlineData("'127.0.0.1'", "FREE")]
    [InlineData("'127.0.0.1'", "70000")]
    [InlineData("'127.0.0.1'", "-1")]
    [InlineData("''", "FREE")]
    [InlineData("nil", "FREE")]
    public void A_refused_or_impossible_connect_reports_one_failure(string host, string port)
    {
        using var net = new ScriptNet();
        using var refusing = new RefusingPort();
        if (port == "FREE") port = refusing.Port.ToString();
        net.Lua($"net:Connect({host}, {port})");
        net.Settle();
        Assert.Equal(new[] { Status.Fail }, net.Statuses);
        Assert.False(net.Manager.isConnected);
        // The handlers must run on the thread that steps the net, not on a network thread.
        Assert.Equal(0, net.OffThreadCalls);
    }

    [Fact]
    public void A_handshake_that_never_completes_times_out_into_one_failure()
    {
        using var log = new LogCapture();
        using var server = new FakeServer(backlog: 0);
        // With the backlog full, the system leaves the next handshake unanswered, which is neither
        // a success nor a refusal. The fillers have to stay open until the connect has given up,
        // because closing them could make room.
        var fillers = FillBacklog(server.Port);
        try
        {
            using var net = new ScriptNet();
            NetworkManager.s_connectTimeout = 400;
            // Connect blocks the caller until it has an outcome, so timing the call measures the
            // time-out. The lower limit of 380 leaves a little room for timer rounding under the
            // 400 set above.
            var sw = Stopwatch.StartNew();
            net.Lua($"net:Connect('127.0.0.1', {server.Port})");
            sw.Stop();
            // The set wait, not the system's own (about two minutes of retried handshakes).
            Assert.InRange(sw.ElapsedMilliseconds, 380, 30_000);
            net.Settle();
            Assert.Equal(new[] { Status.Fail }, net.Statuses);
            Assert.Contains(log.Of(LogKind.Warning), m => m.StartsWith("reConnect,ip=127.0.0.1") && m.EndsWith("msg=connect timeout"));
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    /// <summary>Connections nobody accepts, until the next handshake hangs.</summary>
    private static List<Socket> FillBacklog(int port)
    {
        var fillers = new List<Socket>();
        for (int i = 0; i < 16; i++)
        {
            // Non-blocking, so that Connect returns at once with one of the two expected errors
            // and the wait is left to Poll, which takes microseconds: one second here. The socket
            // that hangs is already in the list and so is disposed by the caller as well.
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            fillers.Add(s);
            try { s.Connect(System.Net.IPAddress.Loopback, port); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress) { }
            // The kernel completes a loopback handshake at once while there is room; polling asks it
            // directly, not through a task that a busy thread pool may complete late.
            if (!s.Poll(1_000_000, SelectMode.SelectWrite)) return fillers;
        }
        // The caller gets no list when this throws, so the sockets are released here.
        foreach (var f in fillers) f.Dispose();
        throw new InvalidOperationException("the listener's backlog never filled");
    }

    /// <summary>
    /// The number of bytes of a third frame that go out before the hang-up. A server header has 14
    /// bytes, so 7 stops halfway through it and 16 stops two bytes into the body.
    /// </summary>
    public static TheoryData<string, int> Tails => new()
    {
        { "between frames", 0 },
        { "inside a header", 7 },
        { "inside a body", 14 + 2 },
    };

    [Theory]
    [MemberData(nameof(Tails))]
    public void A_peer_that_closes_gives_its_frames_then_one_failure(string where, int tailBytes)
    {
        using var net = new ScriptNet();
        using var server = new FakeServer();
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        using (var peer = server.Accept())
        {
            peer.Send(NetFrame.BuildServerFrame(0x1001, 0, 0, ReadOnlySpan<byte>.Empty));
            peer.Send(NetFrame.BuildServerFrame(2, 5, 7, new byte[] { 0, 0xFF, 0x41 }));
            // With a tail of 0 this sends nothing. In the other cases the frame stays incomplete
            // and must not reach the script, which is why two frames are expected below and not
            // three.
            peer.Send(NetFrame.BuildServerFrame(3, 6, 0, new byte[9])[..tailBytes]);
            // Ends the stream in order after the bytes already sent, so the client can read both
            // whole frames before it sees the end.
            peer.Shutdown(SocketShutdown.Send);
        }
        Assert.True(net.StepUntil(() => net.Statuses.Length >= 2), where);
        net.Settle();
        Assert.Equal(new[] { Status.Succeed, Status.Fail }, net.Statuses);
        // Command 0x1001 prints as 4097, and its empty body reaches Lua as nil, not as an empty
        // string. The zero byte in the second body shows that bodies are passed by length.
        Assert.Equal(new[] { "4097:0:nil", "2:7:string=00FF41" }, net.Frames);
        Assert.Equal(0, net.OffThreadCalls);

        // Already failed: a send is refused without a second report.
        Assert.Equal(-1, net.Manager.Send(1, new byte[1]));
        net.Settle(60);
        Assert.Equal(2, net.Statuses.Length);
    }

    [Fact]
    public void A_server_that_stops_reading_fails_the_send_within_the_time_out()
    {
        using var net = new ScriptNet();
        using var server = new FakeServer();
        NetworkManager.s_sendTimeout = 300;
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        using var peer = server.Accept();
        // A small receive buffer fills sooner, so fewer sends are needed before one blocks.
        peer.ReceiveBufferSize = 4096;
        net.Step();
        Assert.Equal(new[] { Status.Succeed }, net.Statuses);

        // The server never reads; it hangs up only after a long while, which is what ends a send without a bound.
        using var hangUp = new Timer(_ => peer.Close(), null, 60_000, Timeout.Infinite);
        var payload = new byte[NetFrame.MAX_CLIENT_PAYLOAD];
        long longest = 0;
        int result = 0;
        // The first sends succeed because the system's buffers take them; -1 comes once those are
        // full and the time-out has run. The count of 4000 just keeps the loop finite.
        for (int i = 0; i < 4000 && result != -1; i++)
        {
            var sw = Stopwatch.StartNew();
            result = net.Manager.Send(1, payload);
            longest = Math.Max(longest, sw.ElapsedMilliseconds);
        }
        Assert.Equal(-1, result);
        // Bounded by the send time-out, well before the hang-up ends a send without one.
        Assert.InRange(longest, 0, 300 + 7000);
        Assert.False(net.Manager.isConnected);
        net.Settle();
        Assert.Equal(new[] { Status.Succeed, Status.Fail }, net.Statuses);
    }

    [Theory]
    [InlineData("net:Close()")]
    [InlineData("SafeClear")]
    public void Closing_it_yourself_posts_nothing_and_a_later_send_reports_once(string how)
    {
        using var net = new ScriptNet();
        using var server = new FakeServer();
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        using var peer = server.Accept();
        net.Step();
        Assert.Equal(new[] { Status.Succeed }, net.Statuses);

        // The server keeps talking while the client closes.
        using var stop = new CancellationTokenSource();
        // Sends from its own thread so that frames are arriving at the very moment of closing. Its
        // socket fails once the client is gone, and the exceptions are swallowed because on a
        // plain thread they would end the process.
        var talker = new Thread(() =>
        {
            var frame = NetFrame.BuildServerFrame(9, 0, 0, new byte[] { 1 });
            try
            {
                while (!stop.IsCancellationRequested) { peer.Send(frame); Thread.Sleep(1); }
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        talker.Start();
        // Waits for a few frames, so that the close is known to hit a connection with traffic on
        // it.
        Assert.True(net.StepUntil(() => net.Frames.Length > 3));

        if (how == "SafeClear") NetworkManager.SafeClear();
        else net.Lua(how);
        // Close keeps what was queued; the frames that follow are the last ones either way.
        net.Step();
        int framesAfter = net.Frames.Length;
        net.Settle();
        Assert.Equal(framesAfter, net.Frames.Length);
        // Closing on purpose adds no status, even after the net has settled.
        Assert.Equal(new[] { Status.Succeed }, net.Statuses);
        stop.Cancel();
        talker.Join(2000);

        // Two refused sends in a row lead to a single failure in the list below: the first reports
        // it and the second stays silent.
        Assert.Equal(-1, net.Manager.Send(1, null));
        Assert.Equal(-1, net.Manager.Send(1, null));
        net.Settle(60);
        Assert.Equal(new[] { Status.Succeed, Status.Fail }, net.Statuses);
    }

    [Fact]
    public void Sends_carry_rising_stamps_from_two_and_an_oversized_payload_is_refused()
    {
        using var log = new LogCapture();
        using var net = new ScriptNet();
        using var server = new FakeServer();
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        using var peer = server.Accept();

        // The payload sizes sit on the edges: empty, then 65527 bytes, the largest accepted, then
        // one byte more, which is refused.
        net.Lua("net:SendMessage(26, '')");
        net.Lua("net:SendMessage(27, string.rep('x', 65527))");
        Assert.Equal(-1, net.Manager.Send(28, new byte[65_528]));
        net.Lua("net:SendMessage(29, 'a\\0b')");

        var frames = FakeServer.ReadClientFrames(peer, 3);
        // Length counts 8 bytes besides the payload, so 65527 gives 65,535, the most that 16 bits
        // hold. The stamps run 2, 3, 4 without a gap, so the refused send used none up.
        Assert.Equal(new[] { (8, 26, 2), (65_535, 27, 3), (11, 29, 4) }, frames.Select(f => (f.Length, f.Cmd, f.Stamp)));
        Assert.Equal(new byte[] { (byte)'a', 0, (byte)'b' }, frames[2].Payload);
        Assert.Contains(log.Of(LogKind.Error), m => m.Contains("cmd=28") && m.Contains("65528"));
        // Refusing a payload is a local error: it is logged and returns -1, but neither drops the
        // connection nor posts a status.
        Assert.True(net.Manager.isConnected);
        net.Settle(60);
        Assert.Equal(new[] { Status.Succeed }, net.Statuses);
    }

    [Fact]
    public void A_connect_after_a_failure_reports_a_reconnection_then_plain_successes()
    {
        using var net = new ScriptNet();
        using var server = new FakeServer();
        using var refusing = new RefusingPort();
        net.Lua($"net:Connect('127.0.0.1', {refusing.Port})");
        net.Step();
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        net.Step();
        // Connects again while the previous connection is still up. Replacing it posts no failure,
        // and as the earlier failure was already made good, this one counts as a plain success.
        net.Lua($"net:Connect('127.0.0.1', {server.Port})");
        net.Step();
        Assert.Equal(new[] { Status.Fail, Status.Reconnected, Status.Succeed }, net.Statuses);
    }

    [Fact]
    public void A_script_that_reconnects_from_its_status_handler_hears_the_outcome_in_the_same_pass()
    {
        using var net = new ScriptNet();
        using var server = new FakeServer();
        // The recording handler is wrapped, not replaced, and runs first, so the failure is noted
        // before the reconnect begins. With two dollar signs, double braces mark the inserted port
        // and single braces would stay Lua text.
        net.Lua($$"""
            local old = SocketClientLua.NetStatuHandler
            function SocketClientLua.NetStatuHandler(statu, err)
                old(statu, err)
                if statu == 'event_connection_fail' then net:Connect('127.0.0.1', {{server.Port}}) end
            end
            """);
        using var refusing = new RefusingPort();
        net.Lua($"net:Connect('127.0.0.1', {refusing.Port})");
        // One step has to deliver both statuses, so the pass must also pick up what a handler adds
        // to the queue while it runs.
        net.Step();
        Assert.Equal(new[] { Status.Fail, Status.Reconnected }, net.Statuses);
        Assert.True(net.Manager.isConnected);
        Assert.Equal(0, net.OffThreadCalls);
    }
}
