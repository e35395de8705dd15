/*
 * Starts a game server in this process, connects the client's manager through the Lua bridge, and
 * drives the client's ticks by hand from Main. Burst asks the server for a run of frames and ticks
 * until a Lua counter reaches that number; ManagedEcho times single messages over the same path,
 * and BareEcho times the same sizes on its own TcpClient. The Lua global received is the state
 * they share: the script raises it and Num reads it back. The script and CallScript must be in
 * place before Connect, because the connection check reads a value that only the Lua handler sets.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using NetworkLib;
using Quennbrook.DevServer.Game;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Utils;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.Network.Bench;

/// <summary>
/// The network path end to end against the local game server, in one run: frames per second
/// that reach the Lua handler, and the round trip of a send and its reply beside a bare socket
/// echo of the same sizes. A Stopwatch harness: the server, the receive thread and the frame
/// loop all have to run together.
/// </summary>
public static class Program
{
    /// <summary>
    /// The handler counts each message whatever its cmd or err, so a wait on received is only right
    /// while no other traffic is under way. statu starts as an empty string, which lets Main tell
    /// by its length whether NetStatuHandler has run.
    /// </summary>
    private const string Script = """
        SocketClientLua = {}
        received, bytes, statu = 0, 0, ''
        function SocketClientLua.OnReceiveMessage(cmd, err, body)
            received = received + 1
            if body then bytes = bytes + #body end
        end
        function SocketClientLua.NetStatuHandler(s, e) statu = s end
        """;

    private const double FrameMs = 1000.0 / 60;

    public static async Task<int> Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        EngineLog.ConsoleEnabled = false;
        GLogger.level = GLogger.LogLevel.ERROR;
        MainThread.Claim();

        await using var server = new GameServer();
        server.Start();
        using var vm = new LuaVM();
        vm.DoString(Script);
        // Messages reach this VM through the static delegate, which calls a Lua global by name.
        // Setting it to null later is what takes Lua out of the path.
        NetworkManager2Lua.CallScript = (name, a) => vm.CallGlobal(name, a);
        var bridge = new NetworkManager2Lua();
        bridge.Connect("127.0.0.1", server.Port);
        Step();
        // Both sides must agree: the Lua handler has stored a non-empty state, and the manager
        // reports a connection.
        if (Num(vm, "#statu") == 0 || !NetworkManager.GetIns().isConnected)
        {
            Console.Error.WriteLine("could not connect to the local game server");
            return 1;
        }

        Console.WriteLine($"Network bench: local game server on 127.0.0.1:{server.Port}, receive poll {24} ms, frame {FrameMs:F1} ms");
        Console.WriteLine();
        Console.WriteLine("Frames delivered to SocketClientLua.OnReceiveMessage (one burst from the server)");
        Console.WriteLine($"{"frames",10} {"body",6} {"frame loop",12} {"seconds",9} {"frames/s",12}");
        int count = quick ? 200_000 : P.MAX_BURST_COUNT;
        // Warm-up: compiled code, the Lua heap and the record pool settle first.
        Burst(vm, bridge, 100_000, 8, paced: false);
        foreach (int body in new[] { 8, 64 })
        foreach (bool paced in new[] { false, true })
        {
            double s = Burst(vm, bridge, count, body, paced);
            Console.WriteLine($"{count,10} {body,6} {(paced ? "60 fps" : "unpaced"),12} {s,9:F3} {count / s,12:N0}");
        }

        // The same without Lua: what the receive thread and the queue alone can carry.
        int heard = 0;
        // Held in a variable so that RemoveDataPacketListener gets the same delegate that was
        // added.
        NetMsgDispatcher.OnMsgHandler count1 = _ => heard++;
        NetworkManager.GetIns().AddDataPacketListener(P.CMD_BURST, count1);
        var saved = NetworkManager2Lua.CallScript;
        NetworkManager2Lua.CallScript = null;
        {
            var sw = Stopwatch.StartNew();
            bridge.SendMessage(P.CMD_BURST, P.Burst(count, 8));
            while (heard < count) Step();
            Console.WriteLine($"{count,10} {8,6} {"no Lua",12} {sw.Elapsed.TotalSeconds,9:F3} {count / sw.Elapsed.TotalSeconds,12:N0}");
        }
        NetworkManager.GetIns().RemoveDataPacketListener(P.CMD_BURST, count1);
        // Must be restored before the echo rounds, since ManagedEcho waits until Lua has counted
        // the reply.
        NetworkManager2Lua.CallScript = saved;

        Console.WriteLine();
        Console.WriteLine("Round trip of an echo: through the manager and the Lua handler, beside a bare socket (same server, same sizes)");
        Console.WriteLine($"{"bytes",7} {"loop",8} {"median ms",10} {"p95 ms",8} {"bare median ms",15} {"ratio",8}");
        int rounds = quick ? 20 : 60;
        // NoDelay sends small writes at once; otherwise Nagle's algorithm could hold them back and
        // distort the baseline.
        using var bare = new TcpClient { NoDelay = true };
        bare.Connect(IPAddress.Loopback, server.Port);
        foreach (int size in new[] { 16, 1024, 16_384, 65_000 })
        {
            // Bare rounds are short, so four times as many are taken: 240 beside 60 managed ones,
            // or 80 beside 20 with --quick.
            var bareTimes = BareEcho(bare, size, rounds * 4);
            double bareMedian = Percentile(bareTimes, 0.5);
            foreach (bool paced in new[] { false, true })
            {
                var times = ManagedEcho(vm, bridge, size, rounds, paced);
                double med = Percentile(times, 0.5);
                Console.WriteLine($"{size,7} {(paced ? "60 fps" : "unpaced"),8} {med,10:F2} {Percentile(times, 0.95),8:F2} {bareMedian,15:F3} {med / bareMedian,8:F0}x");
            }
        }
        Console.WriteLine();
        // The 24 is a literal here and in the heading, to be kept in step with the manager's poll
        // interval. The limit comes to 24 + 16.7 = 40.7 ms.
        Console.WriteLine($"goal: >= 200,000 frames/s; round trip <= 24 ms poll + one {FrameMs:F1} ms frame = {24 + FrameMs:F1} ms");

        // The manager is cleared while the server and the VM still exist, as both are disposed
        // only on return. Dropping CallScript then stops the static field from holding a delegate
        // over a disposed VM.
        NetworkManager.SafeClear();
        NetworkManager2Lua.CallScript = null;
        // Keeps the bridge reachable up to here; the collector could otherwise take it after its
        // last use in the echo rounds.
        GC.KeepAlive(bridge);
        return 0;
    }

    /// <summary>
    /// Update takes seconds, so each tick is told that 1/60 s has passed, even in unpaced runs
    /// where the real gap is shorter.
    /// </summary>
    private static void Step() => TickManager.GetIns().Update((float)(FrameMs / 1000));

    /// <summary>
    /// Evaluates a Lua expression and converts its first result, so integer and floating-point Lua
    /// numbers both come back as double.
    /// </summary>
    private static double Num(LuaVM vm, string expr) => Convert.ToDouble(vm.DoString("return " + expr)[0], CultureInfo.InvariantCulture);

    /// <summary>Seconds from the request to the last of <paramref name="count"/> frames reaching Lua.</summary>
    private static double Burst(LuaVM vm, NetworkManager2Lua bridge, int count, int body, bool paced)
    {
        // The wait below compares with an absolute count, so messages from earlier runs must be
        // wiped first.
        vm.DoString("received = 0");
        var sw = Stopwatch.StartNew();
        bridge.SendMessage(P.CMD_BURST, P.Burst(count, body));
        while (Num(vm, "received") < count)
        {
            // Taken before the tick so that its work counts towards the frame: after a 5 ms tick
            // about 11.7 ms are left to wait.
            var frameStart = sw.Elapsed.TotalMilliseconds;
            Step();
            if (paced) SleepUntil(sw, frameStart + FrameMs);
            if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException($"burst stalled at {Num(vm, "received")} frames");
        }
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns one time in milliseconds per round. Seeding with the size gives the paced and
    /// unpaced runs the same series of start delays, 0 to 24 ms.
    /// </summary>
    private static List<double> ManagedEcho(LuaVM vm, NetworkManager2Lua bridge, int size, int rounds, bool paced)
    {
        var payload = new byte[size];
        var times = new List<double>();
        var rng = new Random(size);
        for (int i = 0; i < rounds; i++)
        {
            // Start at a random point of the receive poll, as a player's input would.
            Thread.Sleep(rng.Next(0, 25));
            // Read before sending, so the reply cannot already be included in the target.
            double target = Num(vm, "received") + 1;
            var sw = Stopwatch.StartNew();
            bridge.SendMessage(P.CMD_ECHO, payload);
            while (Num(vm, "received") < target)
            {
                var frameStart = sw.Elapsed.TotalMilliseconds;
                Step();
                // The count is checked again so that a reply handled in this tick ends the round
                // without the rest of the frame being added to its time.
                if (paced && Num(vm, "received") < target) SleepUntil(sw, frameStart + FrameMs);
            }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static List<double> BareEcho(TcpClient c, int size, int rounds)
    {
        var s = c.GetStream();
        var frame = NetFrame.BuildClientFrame(P.CMD_ECHO, 1, new byte[size]);
        // Sized for exactly one reply, head and body. ReadExactly blocks until it is full, which
        // leaves the stream at the start of the next reply.
        var reply = new byte[NetFrame.SERVER_HEAD_SIZE + size];
        var times = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            s.Write(frame);
            s.ReadExactly(reply);
            times.Add(sw.Elapsed.TotalMilliseconds);
            if (BinaryPrimitives.ReadInt32LittleEndian(reply.AsSpan(2)) != P.CMD_ECHO) throw new InvalidDataException("not an echo reply");
        }
        return times;
    }

    private static void SleepUntil(Stopwatch sw, double ms)
    {
        // Sleeps the whole milliseconds and spins through the remainder: with 11.7 ms left it
        // sleeps 11 and spins about 0.7. A deadline already past returns at once.
        double left = ms - sw.Elapsed.TotalMilliseconds;
        if (left > 1) Thread.Sleep((int)left);
        while (sw.Elapsed.TotalMilliseconds < ms) Thread.SpinWait(20);
    }

    private static double Percentile(List<double> xs, double p)
    {
        // Sorts a copy and picks by rank without interpolating: for 60 samples, 0.5 gives index
        // 30, the upper of the two middle values. The Min keeps p = 1 inside the list; xs must not
        // be empty.
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
    }
}
