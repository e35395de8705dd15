using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using NetworkLib;
using Quennbrook.Client.Tests.LuaHost;
using Quennbrook.DevServer.Game;
using Quennbrook.Engine;
using Quennbrook.UI;
using SceneLib;

namespace Quennbrook.Crowd.Bench;

/// <param name="Compiled">False when LuaJIT found no room for machine code and the scripts ran interpreted.</param>
public readonly record struct CrowdResult(int Characters, double MicrosecondsPerFrame, double MedianMicroseconds, long Bytes, int Frames, bool Compiled)
{
    public double BytesPerFrame => Bytes / (double)Frames;
}

/// <summary>
/// One run: the client connected to a game server on loopback and joined to the first map, as in
/// a real game; a crowd of the map's characters there (the game's own characters, plates, bubbles
/// and chat list, fed as the server's notices would feed them), a particle effect on each; frames
/// measured after a warm-up.
/// </summary>
public static class CrowdFrames
{
    private const int WarmUp = 3000;
    // The runtime recompiles hot code some time after it first ran (by the clock, not by frames):
    // the warm-up goes on until this much time has passed with nothing compiled.
    private static readonly TimeSpan Settled = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(60);
    private static readonly string[] Lines =
    {
        "Xin chào!", "Ai đi săn cùng không?", "前面有怪物", "Mình cần thêm một người", "Cẩn thận phía sau!", "#01# nice", "再见", "Gặp lại sau",
    };

    // Parts switched off by QB_CROWD_OFF (comma list: walk, fx, anim, chat, bubbles) to see what each costs.
    private static readonly string Off = Environment.GetEnvironmentVariable("QB_CROWD_OFF") ?? "";

    private static string Terrains([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "game", "content", "terrains"));

    public static CrowdResult Run(int characters, int frames)
    {
        // No bots of its own: the crowd is driven frame by frame below, so no clock decides what a frame does.
        var server = new GameServer(new GameServerOptions { Port = 0, TerrainDir = Terrains(), BotsPerMap = 0 });
        server.Start();
        try
        {
            return Run(characters, frames, server.Port);
        }
        finally
        {
            NetworkManager.SafeClear();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static CrowdResult Run(int characters, int frames, int port)
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        AudioDevices.Use(new NullAudioDevice());
        try
        {
            return Measure(env, world, characters, frames, port);
        }
        finally
        {
            SoundManager.ShutDown();
            AudioDevices.Close();
        }
    }

    private static CrowdResult Measure(LuaHostEnv env, SampleWorld world, int characters, int frames, int port)
    {
        // What boot leaves around the map: the game loop's timers, the scene controller's name and bubble layers.
        var ticks = new SceneObject("Ticks");
        ticks.Add<TickDriver>();
        Quennbrook.Engine.World.KeepAcrossLoads(ticks);
        var ui = UIRoot.Create(1280, 720, "UIRoot2D");
        ui.Camera!.Owner.Tag = Scene.UICamera2D;
        new SceneObject("NamePanel", ui.Owner) { Layer = Layers.UI }.Add<Panel>();
        new SceneObject("BubblePanel", ui.Owner) { Layer = Layers.UI }.Add<Panel>().Depth = 1;
        Quennbrook.Engine.World.KeepAcrossLoads(ui.Owner);

        world.Start();
        // A returning player (the first-entry guide and its fallback timer stay away) on a server of the list.
        env.VM.DoString($$"""
            Util.SetInt('guide_bag_seen', 1)
            require("Common.Login").servers = { { name = "Bench", ip = "127.0.0.1", port = {{port}} } }
            require("Common.ServerScreen").selected = 1
            """, "=bench");
        SoundManager.instance.Init();
        SoundManager.instance.isAudioOpen = true;
        world.EnterMap();
        world.Wait("netStatus", "connected");
        var terrain = MapTerrain.GetInstance();

        // The crowd: the map's other characters as the join's list brings them, each with a route of the path finder.
        var rng = new Random(7);
        var routes = new StringBuilder();
        for (int i = 0; i < characters; i++)
            routes.Append('{').AppendJoin(',', Route(terrain, rng).Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Z}"))).Append("},");
        var lines = string.Join(",", Lines.Select(l => "'" + l + "'"));
        env.VM.DoString(Crowd.Replace("ROUTES", routes.ToString()).Replace("LINES", lines).Replace("COUNT", characters.ToString(CultureInfo.InvariantCulture))
            .Replace("WALK", Off.Contains("walk") ? "false" : "true").Replace("CHAT", Off.Contains("chat") ? "false" : "true")
            .Replace("BUBBLES", Off.Contains("bubbles") ? "false" : "true"), "=crowd");
        for (int i = 0; i < characters; i++)
        {
            var go = Scenes.Active.Find("Bot-" + (i + 1)) ?? throw new InvalidOperationException("character " + (i + 1) + " was not assembled");
            var fx = Sparks(go);
            if (Off.Contains("anim")) go.FindInChildren<Animator>(true)!.Enabled = false;
            if (Off.Contains("fx")) fx.Owner.SetActive(false);
        }

        void Frame() => env.Host.Step(1f / 60f);

        long compiled = -1;
        long settledAt = Stopwatch.GetTimestamp(), began = settledAt;
        for (int i = 0; ; i++)
        {
            Frame();
            if (i < WarmUp || (i & 63) != 0) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                settledAt = Stopwatch.GetTimestamp();
            }
            else if (Stopwatch.GetElapsedTime(settledAt) >= Settled || Stopwatch.GetElapsedTime(began) >= WarmUpLimit) break;
        }
        if (Environment.GetEnvironmentVariable("QB_CROWD_ALLOCATIONS") == "1")
        {
            using var samples = new AllocationTicks();
            samples.On = true;
            for (int i = 0; i < 20 * frames; i++) Frame();
            samples.On = false;
            foreach (var (type, n) in samples.ByType.OrderByDescending(p => p.Value)) Console.WriteLine($"  allocation samples: {n} {type}");
        }
        var each = new long[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Frame();
            each[i] = Stopwatch.GetTimestamp() - t;
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        if (world.State("netStatus") != "connected") throw new InvalidOperationException("the connection was lost while measured");
        bool machineCode = env.VM.DoString("return (jit.status())", "=jit") is [true];
        Array.Sort(each);
        double median = each[frames / 2] * 1e6 / Stopwatch.Frequency;
        // The map's characters go as a map switch takes them, so their parts are given back before the world resets.
        env.VM.DoString("Events.Fire('MapLeaving', 'field_01')", "=leave");
        world.Steps(2);
        return new CrowdResult(characters, elapsed.TotalMilliseconds * 1000 / frames, median, bytes, frames, machineCode);
    }

    // The server's part, frame by frame: every 0.1 s of game time (its tick) each character's next
    // position on its route, 2 units a second, as a position notice would bring it; a line said every
    // 10 frames by the next speaker, as a chat notice brings it: a bubble, and the chat list's line.
    private const string Crowd = """
        local Characters = require("World.Characters")
        local Plates = require("World.Plates")
        local ChatPanel = require("Chat.ChatPanel")
        local ChatText = require("Chat.ChatText")
        local routes, lines, count = { ROUTES }, { LINES }, COUNT
        local walkers = {}
        for i = 1, count do
            local r = routes[i]
            Characters.Add({ id = -i, kind = 1, level = 1 + i % 9, x = r[1], z = r[2], name = "Crowd" .. i })
            walkers[i] = { route = r, leg = 1, x = r[1], z = r[2] }
        end
        ChatPanel.SetOpen(CHAT)
        local step = 2 * 0.1
        local frame = 0
        local function Walk(w, id)
            local left = step
            while left > 0 do
                local r = w.route
                local tx, tz = r[2 * w.leg + 1], r[2 * w.leg + 2]
                local dx, dz = tx - w.x, tz - w.z
                local d = math.sqrt(dx * dx + dz * dz)
                if d <= left then
                    w.x, w.z, left = tx, tz, left - d
                    w.leg = w.leg + 1
                    if 2 * w.leg + 1 > #r then w.leg = 0 end
                else
                    w.x, w.z, left = w.x + dx / d * left, w.z + dz / d * left, 0
                end
            end
            Characters.MoveTo(id, w.x, w.z)
        end
        function Update()
            frame = frame + 1
            if WALK and frame % 6 == 0 then
                for i = 1, count do Walk(walkers[i], -i) end
            end
            if frame % 10 == 0 then
                local id = -(frame / 10 % count + 1)
                local text = lines[frame / 10 % #lines + 1]
                if BUBBLES then Plates.Say(id, ChatText.Readable(text)) end
                if CHAT then Events.Fire("ChatReceived", id, "Crowd" .. -id, text) end
            end
        end
        """;

    /// <summary>A walk there and back between two walkable points far apart (ping-pong, so no new routes while measured).</summary>
    private static Vector3[] Route(MapTerrain terrain, Random rng)
    {
        for (int tries = 0; tries < 200; tries++)
        {
            var a = new Vector3(rng.Next(4, 60), 0, rng.Next(4, 60));
            var b = new Vector3(rng.Next(4, 60), 0, rng.Next(4, 60));
            if (!terrain.IsWalkable(a) || !terrain.IsWalkable(b) || Vector3.Distance(a, b) < 15) continue;
            var path = terrain.FindPath(a.X, a.Z, b.X, b.Z);
            if (path == null || path.Length == 0) continue;
            var there = new List<Vector3> { a };
            there.AddRange(path);
            var back = new List<Vector3>(there);
            back.Reverse();
            there.AddRange(back.Skip(1));
            return there.ToArray();
        }
        throw new InvalidOperationException("no walkable route on the map");
    }

    private static ParticleSystem Sparks(SceneObject role)
    {
        var fx = new SceneObject("Sparks", role) { LocalPosition = new Vector3(0, 0.2f, 0) };
        var ps = fx.Add<ParticleSystem>();
        fx.Add<ParticleRenderer>();
        ps.RateOverTime = 20;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 0.1f;
        ps.GravityModifier = 0.5f;
        return ps;
    }
}
