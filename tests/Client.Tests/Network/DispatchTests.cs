/*
 * Checks message keys, the record pool, the handler dispatcher and the address-family helper
 * without a network. Frames enter through EnqueueEvent, wait in the manager, and reach the
 * listeners when Step is called. The pool is static and shared, so the class runs in a collection
 * with parallel runs disabled, and the tests that count or compare pooled records empty it before
 * and after.
 */
using NetworkLib;

namespace Quennbrook.Client.Tests.Network;

/// <summary>The record pool is static: any client receiving frames in a test running beside these would change its count.</summary>
[CollectionDefinition(nameof(DispatchTests), DisableParallelization = true)]
public sealed class DispatchTestsAlone;

[Collection(nameof(DispatchTests))]
public class DispatchTests
{
    [Theory]
    [InlineData(26, "001A")]
    [InlineData(4097, "1001")]
    [InlineData(0x12345, "12345")]
    [InlineData(-1, "FFFFFFFF")]
    public void Frames_are_keyed_by_at_least_four_hex_digits(int cmd, string key)
    {
        // 26 is padded to 001A, 0x12345 keeps its five digits, and -1 shows its 32 bits as
        // FFFFFFFF. A listener is registered by number below, so both routes must build the same
        // key or the frame would go unheard.
        Assert.Equal(key, new NetProtobufMsg().Init(cmd, 1, 0, null).type);
        var mgr = new RecordingManager();
        string? heard = null;
        mgr.AddDataPacketListener(cmd, m => heard = m.type);
        mgr.EnqueueEvent(cmd, 1, 0, null);
        mgr.Step();
        Assert.Equal(key, heard);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_a_positive_code_is_an_error(int code, bool isError) =>
        Assert.Equal(isError, new NetProtobufMsg().Init(1, 1, code, null).isError);

    [Fact]
    public void Clear_keeps_the_command_and_lets_go_of_the_body()
    {
        var m = new NetProtobufMsg().Init(7, 3, 2, new byte[] { 1 });
        m.Clear();
        // The key becomes null although the command it is built from stays.
        Assert.Equal((7, 0, 0, null, null), (m.cmd, m.stamp, m.ErrorCode, m.type, m.protoBytes));
    }

    [Theory]
    [InlineData(128, 129)]
    [InlineData(129, 129)]
    public void The_pool_takes_a_record_while_it_holds_at_most_128(int held, int after)
    {
        NetMsgPool.Clear();
        try
        {
            for (int i = 0; i < held; i++) NetMsgPool.ReturnInstance(new NetProtobufMsg());
            var extra = new NetProtobufMsg().Init(5, 1, 0, new byte[3]);
            // With 128 held, the first return brings the count to 129 and the second leaves it
            // there; with 129 held, neither adds anything. The body is let go in both cases, even
            // when the pool turns the record down.
            NetMsgPool.ReturnInstance(extra);
            NetMsgPool.ReturnInstance(extra);
            NetMsgPool.ReturnInstance(null);
            Assert.Equal(after, NetMsgPool.Count);
            Assert.Null(extra.protoBytes);
            // Last in, first out.
            Assert.Same(held < 129 ? extra : null, held < 129 ? NetMsgPool.GetInstance() : null);
        }
        finally
        {
            NetMsgPool.Clear();
        }
    }

    [Fact]
    public void Delivered_records_go_back_to_the_pool_and_are_reused()
    {
        NetMsgPool.Clear();
        var mgr = new RecordingManager();
        NetProtobufMsg? first = null, second = null;
        mgr.AddDataPacketListener(1, m => first ??= (NetProtobufMsg)m);
        mgr.AddDataPacketListener(2, m => second = (NetProtobufMsg)m);
        mgr.EnqueueEvent(1, 0, 0, null);
        // Step has to deliver the first record and hand it back before the next frame is enqueued,
        // or the second frame would need another instance.
        mgr.Step();
        mgr.EnqueueEvent(2, 0, 0, null);
        mgr.Step();
        Assert.Same(first, second);
        NetMsgPool.Clear();
    }

    [Fact]
    public void Handlers_run_newest_first_equal_ones_are_stored_once_and_may_remove_themselves()
    {
        var d = new NetMsgDispatcher();
        var calls = new List<string>();
        var owner = new Listener(calls);
        NetMsgDispatcher.OnMsgHandler a = owner.A;
        d.AddEventListener("x", a);
        d.AddEventListener("x", owner.A); // equal: same function, same target
        NetMsgDispatcher.OnMsgHandler? self = null;
        self = _ =>
        {
            calls.Add("self");
            d.RemoveEventListener("x", self!);
        };
        d.AddEventListener("x", self);
        d.AddEventListener("x", _ => calls.Add("c"));

        d.DispatchMsg(new NetMessage("x"));
        d.DispatchMsg(new NetMessage("x"));
        d.DispatchMsg(new NetMessage("none"));
        d.DispatchMsg(null);
        // The first round runs c, self, a. As self removed itself during that round, the second
        // runs c, a. The unknown key and the null message add nothing.
        Assert.Equal(new[] { "c", "self", "a", "c", "a" }, calls);

        calls.Clear();
        // A new delegate equal to the stored one is enough to remove it, and one removal suffices
        // because the duplicate was not stored.
        d.RemoveEventListener("x", owner.A);
        d.DispatchMsg(new NetMessage("x"));
        Assert.Equal(new[] { "c" }, calls);

        calls.Clear();
        d.AddEventListener("x", owner.A);
        d.AddEventListener("y", owner.A);
        // Removal by target clears the owner's handlers under both keys. The lambda that adds "c"
        // has a different target and stays.
        d.RemoveEventListener(owner);
        d.DispatchMsg(new NetMessage("x"));
        d.DispatchMsg(new NetMessage("y"));
        Assert.Equal(new[] { "c" }, calls);
    }

    private sealed class Listener(List<string> calls)
    {
        public void A(NetMessage m) => calls.Add("a");
    }

    [Fact]
    public void Only_ipv4_is_answered_here()
    {
        Assert.Equal("game.example&&ipv4", IPv6SupportMidleware.GetIPv6("game.example", "9000"));
        IPv6SupportMidleware.GetIPType("10.0.0.1", "9000", out var ip, out var family);
        Assert.Equal(("10.0.0.1", System.Net.Sockets.AddressFamily.InterNetwork), (ip, family));
    }
}
