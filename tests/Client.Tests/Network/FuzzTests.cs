/*
 * Feeds random and damaged byte streams to the frame cutter and compares the result with
 * Frames.Cut. RandomStream supplies both tests: one pumps the bytes from memory in small chunks,
 * the other sends them over loopback from a server that then closes or resets the connection. The
 * generators have fixed seeds, so the same streams come up in each run, and the main failure
 * messages print the stream in hex so that it can be replayed.
 */
using System.Net.Sockets;
using NetworkLib;

namespace Quennbrook.Client.Tests.Network;

public class FuzzTests : NetTestBase
{
    /// <summary>Random bytes, or valid frames with bytes flipped, cut, inserted or length fields replaced.</summary>
    private static byte[] RandomStream(Random rng)
    {
        if (rng.Next(5) == 0)
        {
            var junk = new byte[rng.Next(0, 120)];
            rng.NextBytes(junk);
            return junk;
        }
        var parts = new List<byte[]>();
        int frames = rng.Next(1, 8);
        for (int i = 0; i < frames; i++)
            parts.Add(Frames.Server(rng.Next(1, 5), rng.Next(3) == 0 ? 0 : rng.Next(1, 6), rng.Next(-1, 3), rng.Next(0, 48), rng));
        var s = new List<byte>(Frames.Concat(parts));
        // Up to three changes; with none, the stream stays valid, so well-formed input is covered
        // too.
        int mutations = rng.Next(0, 4);
        // A cut at position 0 empties the list, and indexing into it after that would throw.
        for (int m = 0; m < mutations && s.Count > 0; m++)
        {
            int at = rng.Next(s.Count);
            switch (rng.Next(5))
            {
                case 0: s[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: s.RemoveRange(at, s.Count - at); break;
                case 2: s.Insert(at, (byte)rng.Next(256)); break;
                case 3:
                    // A length field somewhere, often below 12.
                    s[at] = (byte)rng.Next(0, 16);
                    if (at + 1 < s.Count) s[at + 1] = 0;
                    break;
                default: s.RemoveAt(at); break;
            }
        }
        return s.ToArray();
    }

    [Fact]
    public void A_hundred_thousand_random_and_mutated_streams_are_cut_exactly_like_the_reference()
    {
        var rng = new Random(7);
        using var mgr = new RecordingManager();
        for (int c = 0; c < 100_000; c++)
        {
            var stream = RandomStream(rng);
            var (expected, midFrame) = Frames.Cut(stream);
            // A new buffer per case keeps stamps and half-read headers of one stream from
            // affecting the next.
            var buffer = new NetMsgBuffer(mgr);
            var src = new MemorySource(stream);
            mgr.Frames.Clear();
            while (src.Arrived < stream.Length)
            {
                src.Arrived += Math.Min(stream.Length - src.Arrived, rng.Next(1, 64));
                buffer.Pump(ref src);
            }
            // An empty stream does not enter the loop, so this is its only Pump. For the others it
            // asks again with nothing new, which must not change the result.
            buffer.Pump(ref src);
            mgr.Step();
            if (expected.Count != mgr.Frames.Count || buffer.IsMidFrame != midFrame)
                Assert.Fail($"case {c}: {Convert.ToHexString(stream)} gave {mgr.Frames.Count} frames (expected {expected.Count}), mid-frame {buffer.IsMidFrame}");
            Frames.AssertSame(expected, mgr.Frames);
        }
    }

    /// <summary>The same streams from a real server that then closes or resets the connection.</summary>
    [Fact]
    public async Task Streams_that_end_or_break_mid_frame_end_in_one_failure_status()
    {
        var rng = new Random(11);
        // ToArray draws the streams before the parallel part starts: Random is not thread-safe,
        // and a shared generator would make the cases depend on scheduling. Every third case ends
        // in a reset, 16 of the 48.
        var cases = Enumerable.Range(0, 48).Select(i => (Stream: RandomStream(rng), Reset: i % 3 == 0)).ToArray();
        // Several connections at once: each case waits for at least one receive poll.
        await Parallel.ForEachAsync(cases, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (c, _) =>
        {
            await Task.Yield();
            RunOne(c.Stream, c.Reset);
        });
    }

    private static void RunOne(byte[] stream, bool reset)
    {
        using var server = new FakeServer();
        using var mgr = new RecordingManager();
        var accept = server.AcceptAsync();
        mgr.Connect("127.0.0.1", server.Port);
        using (var peer = accept.Result)
        {
            peer.Send(stream);
            // A linger time of zero makes the dispose below reset the connection and discard
            // unsent data. Shutdown instead ends the stream in order, after the bytes already
            // sent.
            if (reset) peer.LingerState = new LingerOption(true, 0);
            else peer.Shutdown(SocketShutdown.Send);
        }
        Assert.True(mgr.StepUntil(() => mgr.Statuses.Count >= 2), $"no failure for {Convert.ToHexString(stream)}: {mgr.DescribeState()}");
        // Waits a little longer so that a second failure status, if one were raised, would be
        // there to break the comparison.
        Thread.Sleep(60);
        mgr.Step();
        Assert.Equal(new[] { NetStatusMsg.EVENT_CONNECTION_SUCCEED, NetStatusMsg.EVENT_CONNECTION_FAIL }, mgr.Statuses);
        var expected = Frames.Cut(stream).Frames;
        // After an orderly end, every frame of the reference must have arrived; only a reset may
        // cost some.
        Assert.True(reset || expected.Count == mgr.Frames.Count, $"{Convert.ToHexString(stream)}: {mgr.Frames.Count} of {expected.Count} frames");
        if (reset)
        {
            // A reset may discard what was not read yet; what did arrive is still cut right.
            Frames.AssertSame(expected.Take(mgr.Frames.Count).ToList(), mgr.Frames);
        }
        else
        {
            Frames.AssertSame(expected, mgr.Frames);
        }
        Assert.False(mgr.isConnected);
    }
}
