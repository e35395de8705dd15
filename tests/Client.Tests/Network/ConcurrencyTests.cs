/*
 * Puts the network manager under load from a real loopback server, with sending, receiving,
 * closing and reconnecting all overlapping. The test runs LiveBurst once and then twenty rounds of
 * Churn on a single thread that plays the game's main thread, sharing one RecordingManager
 * throughout. The phases depend on their order: LiveBurst leaves a live connection, and each Churn
 * round leaves a reported failure that the next round's connect must recover from.
 */
using System.Buffers.Binary;
using NetworkLib;
using Quennbrook.DevServer.Game;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.Client.Tests.Network;

public class ConcurrencyTests : NetTestBase
{
    private const int BurstFrames = 100_000;

    /// <summary>
    /// A burst of frames while the main thread sends, then rounds of close, clear and reconnect
    /// under traffic. Runs on its own thread with a time bound, so a deadlock fails with a picture
    /// of every lock and thread instead of hanging the run.
    /// </summary>
    [Fact]
    public async Task Frames_under_sends_closes_and_reconnects_are_neither_lost_nor_late()
    {
        await using var server = new GameServer();
        server.Start();
        using var mgr = new RecordingManager();
        // Both variables are shared with the worker thread; step names the phase in the messages,
        // and failure is read after Join has returned.
        string step = "start";
        Exception? failure = null;

        var main = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process, so it is
            // kept and raised again by the test itself.
            try
            {
                step = "live burst";
                LiveBurst(mgr, server.Port);
                for (int round = 0; round < 20; round++)
                {
                    step = $"churn round {round}";
                    Churn(mgr, server.Port, round);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }) { IsBackground = true, Name = "test main thread" };
        main.Start();

        // Longer than the 60 seconds that LiveBurst allows its own loop, so a slow burst fails
        // there first, with a more exact message.
        if (!main.Join(TimeSpan.FromSeconds(120)))
            Assert.Fail($"no progress at '{step}': manager {mgr.DescribeState()}; server clients {server.ClientCount}; queued {mgr.QueuedCount}; " +
                        $"main thread {main.ThreadState}");
        if (failure != null) throw new Xunit.Sdk.XunitException($"at '{step}': {failure}");
    }

    private static void LiveBurst(RecordingManager mgr, int port)
    {
        mgr.Connect("127.0.0.1", port);
        Assert.True(mgr.isConnected);
        // The server answers with frames that carry the stamp of this request, which is compared
        // frame by frame below.
        int burstStamp = mgr.Send(P.CMD_BURST, P.Burst(BurstFrames, 8));
        int echoes = 0;
        var until = Environment.TickCount64 + 60_000;
        while (mgr.Frames.Count(f => f.Cmd == P.CMD_BURST) < BurstFrames && Environment.TickCount64 < until)
        {
            // A send in each pass keeps outgoing traffic running against the incoming burst, and
            // the running number in the body later shows whether an echo was lost or swapped.
            Assert.True(mgr.Send(P.CMD_ECHO, BitConverter.GetBytes(echoes)) > 0);
            echoes++;
            mgr.Step();
            Thread.Sleep(1);
        }
        Assert.True(mgr.StepUntil(() => mgr.Frames.Count(f => f.Cmd == P.CMD_ECHO) == echoes));

        var burst = mgr.Frames.Where(f => f.Cmd == P.CMD_BURST).ToList();
        Assert.Equal(BurstFrames, burst.Count);
        for (int i = 0; i < burst.Count; i++)
        {
            // The body starts with the frame's index, so a lost, doubled or reordered frame shows
            // up at the first wrong position.
            if (BinaryPrimitives.ReadInt32LittleEndian(burst[i].Body) != i || burst[i].Stamp != burstStamp)
                Assert.Fail($"burst frame {i} out of place: {burst[i]}");
        }
        var echoed = mgr.Frames.Where(f => f.Cmd == P.CMD_ECHO).Select(f => BitConverter.ToInt32(f.Body)).ToList();
        Assert.Equal(Enumerable.Range(0, echoes), echoed);
        Assert.Equal(new[] { NetStatusMsg.EVENT_CONNECTION_SUCCEED }, mgr.Statuses);
        Assert.Equal(mgr.Frames.Count, mgr.DataCallbacks);
    }

    private static void Churn(RecordingManager mgr, int port, int round)
    {
        mgr.Connect("127.0.0.1", port);
        Assert.True(mgr.isConnected, $"round {round}: {mgr.DescribeState()}");
        // The outcome of Connect is handed over by a later step, so clearing here removes the
        // previous round's entries and not this one's.
        mgr.Statuses.Clear();
        Assert.True(mgr.Send(P.CMD_BURST, P.Burst(20_000, 16)) > 0);
        int before = mgr.DataCallbacks;
        Assert.True(mgr.StepUntil(() => mgr.DataCallbacks > before), $"round {round}: no frames");
        // Puts one more request on its way just before the connection goes down.
        mgr.Send(P.CMD_ECHO, new byte[3]);

        if (round % 2 == 0)
        {
            // Clear also drops what is queued, so not a single callback may follow, unlike Close
            // in the other branch.
            mgr.Clear();
            int atClear = mgr.DataCallbacks;
            Settle(mgr);
            Assert.Equal(atClear, mgr.DataCallbacks);
        }
        else
        {
            mgr.Close();
            // What was queued before the close may still come, once; nothing after it.
            mgr.Step();
            int afterQueued = mgr.DataCallbacks;
            Settle(mgr);
            Assert.Equal(afterQueued, mgr.DataCallbacks);
        }
        // Each round ends in a reported failure, so every connect after the first is a reconnection.
        Assert.Equal(new[] { round == 0 ? NetStatusMsg.EVENT_CONNECTION_SUCCEED : NetStatusMsg.EVENT_RECONNECTION_SUCCEED }, mgr.Statuses);
        // Sending without a connection gives -1 and posts the failure that the next step delivers,
        // which makes the next round a reconnection.
        Assert.Equal(-1, mgr.Send(P.CMD_ECHO, null));
        mgr.Step();
        Assert.Equal(NetStatusMsg.EVENT_CONNECTION_FAIL, mgr.Statuses[^1]);
    }

    private static void Settle(RecordingManager mgr)
    {
        // Keeps stepping for 60 ms, so that a frame still on its way from another thread has time
        // to arrive and be noticed.
        var until = Environment.TickCount64 + 60;
        while (Environment.TickCount64 < until)
        {
            mgr.Step();
            Thread.Sleep(3);
        }
    }
}
