/*
 * Checks how NetMsgBuffer cuts a server's byte stream into frames and drops stale replies, and how
 * the header fields are laid out in both directions. A MemorySource plays the socket: Arrived says
 * how many bytes may be read so far, and Pump takes what it can from them. Finished frames wait in
 * the manager until Step, so a test must step before it looks at Frames. The random test uses
 * Frames.Cut as its reference.
 */
using NetworkLib;

namespace Quennbrook.Client.Tests.Network;

public class FramingTests
{
    /// <summary>
    /// So few commands that stamps of the same one meet often. 0x1001 needs more than one byte, and
    /// -7 sets the high bits of the field.
    /// </summary>
    private static readonly int[] Commands = { 1, 2, 0x1001, -7 };

    /// <summary>Random valid frames, stamps often repeating per command so the stale filter has work.</summary>
    private static List<byte[]> RandomFrames(Random rng, int count)
    {
        var frames = new List<byte[]>();
        for (int i = 0; i < count; i++)
        {
            int cmd = Commands[rng.Next(Commands.Length)];
            // About a quarter of the stamps are 0, which the stale filter exempts; the rest lie
            // between 1 and 11, so they often go backwards.
            int stamp = rng.Next(4) == 0 ? 0 : rng.Next(1, 12);
            int err = rng.Next(3) - 1;
            // About one frame in ten has no body and one in ten a large one, up to and including
            // the maximum, as the upper bound of Next is exclusive. The rest stay under 40 bytes,
            // so one chunk can hold many frames.
            int body = rng.Next(10) switch
            {
                0 => 0,
                1 => rng.Next(1000, NetFrame.MAX_SERVER_BODY + 1),
                _ => rng.Next(1, 40),
            };
            frames.Add(Frames.Server(cmd, stamp, err, body, rng));
        }
        return frames;
    }

    /// <summary>Chunk sizes from one byte up to several frames.</summary>
    private static int NextChunk(Random rng, int left) => Math.Min(left, rng.Next(4) switch
    {
        0 => 1,
        1 => rng.Next(1, 16),
        2 => rng.Next(1, 200),
        _ => rng.Next(1, 150_000),
    });

    [Fact]
    public void Frames_arrive_once_in_order_with_their_bodies_whatever_the_chunking()
    {
        var rng = new Random(20261223);
        using var mgr = new RecordingManager();
        for (int trial = 0; trial < 300; trial++)
        {
            var stream = Frames.Concat(RandomFrames(rng, rng.Next(1, 60)));
            // The reference has to drop stale replies as well, or the two lists could not match.
            var expected = Frames.Cut(stream).Frames;
            // The stamps seen so far live in the buffer, so each trial needs a new one; the
            // manager can be reused once its Frames are cleared.
            var buffer = new NetMsgBuffer(mgr);
            var src = new MemorySource(stream);
            mgr.Frames.Clear();
            while (src.Arrived < stream.Length)
            {
                src.Arrived += NextChunk(rng, stream.Length - src.Arrived);
                Assert.True(buffer.Pump(ref src));
                // Stepping only now and then lets frames from several pumps queue up, which shows
                // that their order survives the queue.
                if (rng.Next(3) == 0) mgr.Step();
            }
            mgr.Step();
            Frames.AssertSame(expected, mgr.Frames);
            Assert.False(buffer.IsMidFrame);
        }
    }

    public static TheoryData<string, int[], int[]> StaleCases => new()
    {
        // name, stamps sent for one command, indices expected through
        { "older reply dropped, equal accepted", new[] { 5, 3, 5 }, new[] { 0, 2 } },
        { "stamp 0 exempt and leaves no mark", new[] { 0, 0, 1 }, new[] { 0, 1, 2 } },
        { "stamp 0 passes after a high stamp", new[] { 9, 0, 8 }, new[] { 0, 1 } },
        { "rising stamps all pass", new[] { 1, 2, 3 }, new[] { 0, 1, 2 } },
        { "negative stamp is older than any positive", new[] { 4, -1 }, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(StaleCases))]
    public void Stale_replies_are_dropped_per_command(string name, int[] stamps, int[] kept)
    {
        using var mgr = new RecordingManager();
        var buffer = new NetMsgBuffer(mgr);
        // Another command's stamps in between never affect this one's.
        var parts = new List<byte[]>();
        foreach (int s in stamps)
        {
            parts.Add(NetFrame.BuildServerFrame(7, s, 0, new byte[] { (byte)s }));
            parts.Add(NetFrame.BuildServerFrame(8, 100, 0, new byte[] { 1 }));
        }
        var stream = Frames.Concat(parts);
        var src = new MemorySource(stream) { Arrived = stream.Length };
        buffer.Pump(ref src);
        mgr.Step();
        var got = mgr.Frames.Where(f => f.Cmd == 7).Select(f => f.Stamp).ToArray();
        // Stamps 5, 3, 5 with indices 0 and 2 kept must give 5, 5: the 3 is older than the 5
        // before it, while an equal stamp passes.
        Assert.True(kept.Select(i => stamps[i]).SequenceEqual(got), $"{name}: got {string.Join(",", got)}");
        // Command 8 repeats stamp 100, so its frames must all pass whatever command 7 does.
        Assert.Equal(stamps.Length, mgr.Frames.Count(f => f.Cmd == 8));
    }

    [Fact]
    public void After_Clear_a_lower_stamp_is_accepted_and_a_pending_header_is_forgotten()
    {
        using var mgr = new RecordingManager();
        var buffer = new NetMsgBuffer(mgr);
        var high = NetFrame.BuildServerFrame(7, 50, 0, new byte[] { 1 });
        // Sixteen bytes are the 14-byte header and two of the ten body bytes, so the buffer is
        // left waiting for eight more.
        var half = NetFrame.BuildServerFrame(9, 1, 0, new byte[10])[..16];
        var src = new MemorySource(Frames.Concat(new[] { high, half })) { Arrived = high.Length + half.Length };
        buffer.Pump(ref src);
        Assert.True(buffer.IsMidFrame);

        // Clear has to drop both the mark of stamp 50 and the pending header. Otherwise stamp 2
        // would count as stale, and the new frame's first eight bytes would be taken for the
        // missing body.
        buffer.Clear();
        Assert.False(buffer.IsMidFrame);
        var low = NetFrame.BuildServerFrame(7, 2, 0, new byte[] { 2 });
        var src2 = new MemorySource(low) { Arrived = low.Length };
        buffer.Pump(ref src2);
        mgr.Step();
        // The frame with stamp 50 was queued before Clear and not yet stepped, so clearing the
        // buffer does not take back frames already handed on.
        Assert.Equal(new[] { 50, 2 }, mgr.Frames.Select(f => f.Stamp));
    }

    [Theory]
    [InlineData(12, 0)] // header only: no body
    [InlineData(11, 0)] // below 12: no body, exactly 14 bytes taken
    [InlineData(0, 0)]
    [InlineData(13, 1)]
    [InlineData(15, 3)]
    public void Length_field_sets_the_body_and_short_fields_take_just_the_header(int lengthField, int bodyBytes)
    {
        using var mgr = new RecordingManager();
        var buffer = new NetMsgBuffer(mgr);
        var head = new byte[14];
        NetFrame.WriteServerHeader(head, 3, 0, 0, 0);
        // The length field is the first two bytes, low byte first. It is overwritten by hand to
        // reach values below 12; above that the body is the field minus 12, so 15 means three
        // bytes.
        head[0] = (byte)lengthField;
        head[1] = 0;
        var body = Enumerable.Range(1, bodyBytes).Select(i => (byte)i).ToArray();
        var next = NetFrame.BuildServerFrame(4, 0, 0, new byte[] { 42 });
        var stream = Frames.Concat(new[] { head, body, next });

        // The header alone: nothing yet unless the frame has no body.
        var src = new MemorySource(stream) { Arrived = 14 };
        buffer.Pump(ref src);
        mgr.Step();
        Assert.Equal(bodyBytes == 0 ? 1 : 0, mgr.Frames.Count);

        // The body as soon as its bytes are there, then the next frame cut from the right place.
        src.Arrived = stream.Length;
        buffer.Pump(ref src);
        mgr.Step();
        Assert.Equal(2, mgr.Frames.Count);
        // A frame without a body is delivered with null, not with an empty array.
        Assert.Equal(bodyBytes == 0 ? null : body, mgr.Frames[0].Body);
        Assert.Equal(4, mgr.Frames[1].Cmd);
        Assert.Equal(new byte[] { 42 }, mgr.Frames[1].Body);
        Assert.False(buffer.IsMidFrame);
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 9)]
    [InlineData(65_527, 65_535)]
    public void Client_length_field_counts_the_bytes_after_it(int payload, int field)
    {
        var frame = NetFrame.BuildClientFrame(26, 2, new byte[payload]);
        // The field counts the payload plus eight bytes of command and stamp. A payload of 65,527
        // gives 65,535, the most that 16 bits can hold.
        Assert.Equal(field, NetMsgBuffer.ReadUInt16(frame, 0));
        Assert.Equal(26u, NetMsgBuffer.ReadUInt32(frame, 2));
        Assert.Equal(2u, NetMsgBuffer.ReadUInt32(frame, 6));
        Assert.Equal(NetworkManager.HEAD_SIZE + payload, frame.Length);
    }

    [Fact]
    public void Server_header_reads_command_as_unsigned_and_keeps_its_bits()
    {
        using var mgr = new RecordingManager();
        var buffer = new NetMsgBuffer(mgr);
        var frame = NetFrame.BuildServerFrame(unchecked((int)0xF0000001), -5, -2, ReadOnlySpan<byte>.Empty);
        var src = new MemorySource(frame) { Arrived = frame.Length };
        buffer.Pump(ref src);
        mgr.Step();
        // The command has its top bit set, so it comes back as a negative int with the same 32
        // bits. Stamp and error code keep their signs.
        Assert.Equal(new Got(unchecked((int)0xF0000001), -5, -2, null), mgr.Frames.Single());
    }
}
