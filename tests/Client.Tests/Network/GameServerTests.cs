/*
 * Runs a sample game server on loopback and drives it with real clients to check login, chat,
 * moves, stale replies, the delay measurement and the hang-up on a malformed frame.
 * InitializeAsync starts the server, Client connects to it and keeps the manager for disposal, and
 * Request sends a command and steps until its reply is in. Notices that the server sends unasked
 * carry stamp 0, which tells them from replies. A client's Frames grow only while it is stepped.
 */
using System.Net;
using System.Net.Sockets;
using NetworkLib;
using Quennbrook.DevServer.Game;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.Client.Tests.Network;

/// <summary>The sample game's server with real clients of the connection manager.</summary>
public sealed class GameServerTests : IAsyncLifetime
{
    private readonly GameServer _server = new();
    private readonly List<RecordingManager> _clients = new();

    public Task InitializeAsync()
    {
        _server.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await _server.DisposeAsync();
        NetTestBase.DrainThreadLogs();
    }

    private RecordingManager Client()
    {
        var c = new RecordingManager();
        _clients.Add(c);
        c.Connect("127.0.0.1", _server.Port);
        Assert.True(c.isConnected);
        return c;
    }

    /// <summary>
    /// Send returns the stamp it gave the request, and the reply carries the same one, so command
    /// and stamp together find it among the notices. Single also fails if the reply came twice.
    /// </summary>
    private static Got Request(RecordingManager c, int cmd, byte[] payload)
    {
        int stamp = c.Send(cmd, payload);
        Assert.True(stamp > 0);
        Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Cmd == cmd && f.Stamp == stamp)), $"no reply to {cmd:X4}");
        return c.Frames.Single(f => f.Cmd == cmd && f.Stamp == stamp);
    }

    [Fact]
    public void Login_chat_and_moves_reach_the_right_clients_with_the_right_codes()
    {
        var alice = Client();
        var bob = Client();

        var login = Request(alice, P.CMD_LOGIN, P.Login("alice"));
        Assert.Equal(P.ERR_OK, login.Error);
        int aliceId = P.ReadLoginReply(login.Body).PlayerId;
        Assert.Equal("alice", P.ReadLoginReply(login.Body).Name);
        // The second login is refused for the connection, although the name is a different one.
        Assert.Equal(P.ERR_ALREADY_LOGGED_IN, Request(alice, P.CMD_LOGIN, P.Login("again")).Error);

        Assert.Equal(P.ERR_NOT_LOGGED_IN, Request(bob, P.CMD_CHAT, P.Chat("hi")).Error);
        // The line break makes the name invalid, and the refusal leaves bob logged out, so his
        // next login can succeed.
        Assert.Equal(P.ERR_BAD_NAME, Request(bob, P.CMD_LOGIN, P.Login("bad\nname")).Error);
        int bobId = P.ReadLoginReply(Request(bob, P.CMD_LOGIN, P.Login("bob")).Body).PlayerId;

        var chat = Request(alice, P.CMD_CHAT, P.Chat("hello 你好"));
        // The reply carries only the code. The text comes back in a separate notice, which the
        // sender receives too.
        Assert.Equal((P.ERR_OK, (byte[]?)null), (chat.Error, chat.Body));
        foreach (var c in new[] { alice, bob })
        {
            Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Cmd == P.CMD_CHAT_NOTICE)));
            var notice = c.Frames.Single(f => f.Cmd == P.CMD_CHAT_NOTICE);
            Assert.Equal(0, notice.Stamp);
            Assert.Equal((aliceId, "alice", "hello 你好"), P.ReadChatNotice(notice.Body));
        }

        Assert.Equal(P.ERR_OK, Request(bob, P.CMD_MOVE, P.Move(1.5f, 0, -3)).Error);
        Assert.True(alice.StepUntil(() => alice.Frames.Any(f => f.Cmd == P.CMD_POSITION_NOTICE)));
        Assert.Equal((bobId, 1.5f, 0f, -3f), P.ReadPositionNotice(alice.Frames.Single(f => f.Cmd == P.CMD_POSITION_NOTICE).Body));
        bob.Step();
        // The mover is not told of its own move. Alice has already received the notice, and bob
        // was stepped just before, so his Frames are up to date.
        Assert.DoesNotContain(bob.Frames, f => f.Cmd == P.CMD_POSITION_NOTICE);

        Assert.Equal(P.ERR_BAD_PAYLOAD, Request(bob, P.CMD_MOVE, new byte[5]).Error);
        Assert.Equal(P.ERR_UNKNOWN_COMMAND, Request(bob, 0x7777, new byte[] { 1 }).Error);
        Assert.Equal(new byte[] { 0, 1, 2 }, Request(bob, P.CMD_ECHO, new byte[] { 0, 1, 2 }).Body);
    }

    [Fact]
    public void A_slow_reply_overtaken_by_a_newer_one_is_dropped_as_stale()
    {
        var c = Client();
        // The slow reply's delay is the margin the fast request has to be handled in: a busy
        // machine can hold the server up for a few hundred milliseconds.
        int slow = c.Send(P.CMD_DELAYED_ECHO, P.DelayedEcho(1000, "slow"u8));
        int fast = c.Send(P.CMD_DELAYED_ECHO, P.DelayedEcho(0, "fast"u8));
        // Answered after the slow one: once it is in, the slow reply has arrived too.
        int last = c.Send(P.CMD_DELAYED_ECHO, P.DelayedEcho(1500, "last"u8));
        Assert.True(slow < fast && fast < last);
        Assert.True(c.StepUntil(() => c.Frames.Any(f => f.Stamp == last)), "the last reply did not come");
        // The fast reply raises the mark for this command to its own stamp. The slow one arrives
        // later with a lower stamp and is dropped, so two of the three replies remain.
        Assert.Equal(new[] { fast, last }, c.Frames.Select(f => f.Stamp));
        Assert.Equal("fast"u8.ToArray(), c.Frames[0].Body);
    }

    [Fact]
    public void The_delay_runs_from_a_send_to_the_next_frame_and_outlives_a_close()
    {
        var c = Client();
        Assert.Equal(0, c.netDelay);
        // A later send while the clock runs does not restart it.
        var sinceFirst = System.Diagnostics.Stopwatch.StartNew();
        c.Send(P.CMD_DELAYED_ECHO, P.DelayedEcho(120, "a"u8));
        // The echo sent after this pause is answered first and stops the clock, at about 60 ms.
        // Had the second send restarted it, the delay would be near zero and miss the lower bound
        // of 55.
        Thread.Sleep(60);
        c.Send(P.CMD_ECHO, new byte[1]);
        Assert.True(c.StepUntil(() => c.Frames.Count == 2));
        int delay = c.netDelay;
        // At most the time since the first send, however slow a busy machine made the reply.
        Assert.InRange(delay, 55, sinceFirst.ElapsedMilliseconds);
        c.Close();
        Assert.Equal(delay, c.netDelay);
    }

    [Fact]
    public void A_frame_shorter_than_its_header_makes_the_server_hang_up()
    {
        using var raw = new TcpClient();
        raw.Connect(IPAddress.Loopback, _server.Port);
        // The length field says that three bytes follow, fewer than the eight that command and
        // stamp take.
        raw.GetStream().Write(new byte[] { 3, 0, 1, 2, 3 });
        raw.ReceiveTimeout = 3000;
        // Zero bytes read means the server closed the connection. If it stayed open, the receive
        // timeout would turn the wait into an exception.
        Assert.Equal(0, raw.GetStream().Read(new byte[16]));
    }
}
