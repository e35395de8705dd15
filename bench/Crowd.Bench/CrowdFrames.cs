using System.Diagnostics;
using System.Numerics;
using Quennbrook.Client.Tests.LuaHost;
using Quennbrook.Engine;
using Quennbrook.UI;
using SceneLib;

namespace Quennbrook.Crowd.Bench;

public readonly record struct CrowdResult(int Characters, double MicrosecondsPerFrame, long Bytes, int Frames)
{
    public double BytesPerFrame => Bytes / (double)Frames;
}

/// <summary>One run: the map entered by the game's scripts, a crowd on it, frames measured after a warm-up.</summary>
public static class CrowdFrames
{
    private const float Speed = 2f;
    // Long enough for the runtime to finish optimising what a frame runs.
    private const int WarmUp = 3000;
    private static readonly string[] Templates = { "male_00", "female_00", "monster_00" };
    private static readonly string[] Lines =
    {
        "Xin chào!", "Ai đi săn cùng không?", "前面有怪物", "Mình cần thêm một người", "Cẩn thận phía sau!", "#01# nice", "再见", "Gặp lại sau",
    };

    // Parts switched off by QB_CROWD_OFF (comma list: walk, plates, fx, anim, chat) to see what each costs.
    private static readonly string Off = Environment.GetEnvironmentVariable("QB_CROWD_OFF") ?? "";

    public static CrowdResult Run(int characters, int frames)
    {
        using var env = new LuaHostEnv();
        using var world = new SampleWorld(env);
        world.Start();
        // A returning player: the first-entry guide (and its fallback timer) stays away.
        env.VM.DoString("Util.SetInt('guide_bag_seen', 1)", "=seen");
        world.EnterMap();
        var terrain = MapTerrain.GetInstance();
        var camera = world.Camera.Get<Camera>()!;
        var root = UIRoot.Create(1280, 720, "CrowdUI");

        var rng = new Random(7);
        var crowd = new Walker[characters];
        for (int i = 0; i < characters; i++)
        {
            string name = "Crowd" + i;
            env.VM.DoString($"local c = require('Map.Avatars').Build('{Templates[i % Templates.Length]}'); c.go.Name = '{name}'; c:Play('run')", "=crowd");
            var go = Scenes.Active.Find(name) ?? throw new InvalidOperationException(name + " was not assembled");
            crowd[i] = new Walker(go, Route(terrain, rng), Plate(root, go, name), Bubble(root, go), Sparks(go));
            if (Off.Contains("anim")) go.FindInChildren<Animator>(true)!.Enabled = false;
            if (Off.Contains("fx")) go.FindInChildren<ParticleSystem>(true)!.Owner.SetActive(false);
            if (Off.Contains("plates")) crowd[i].HidePlate();
        }
        var chat = ChatList(root);

        int frame = 0;
        void Frame()
        {
            float dt = 1f / 60f;
            if (!Off.Contains("walk")) foreach (var w in crowd) w.Step(terrain, dt * Speed);
            if (!Off.Contains("plates")) foreach (var w in crowd) w.Follow(camera);
            // Every character says something now and then; the chat list takes a line every 10 frames.
            var speaker = crowd[frame % crowd.Length];
            if (frame % 30 == 0 && !Off.Contains("plates")) speaker.Say(Lines[frame / 30 % Lines.Length]);
            if (frame % 10 == 0 && !Off.Contains("chat")) chat.Add();
            env.Host.Step(dt);
            frame++;
        }

        for (int i = 0; i < WarmUp; i++) Frame();
        if (Environment.GetEnvironmentVariable("QB_CROWD_ALLOCATIONS") == "1")
        {
            using var ticks = new AllocationTicks();
            ticks.On = true;
            for (int i = 0; i < 20 * frames; i++) Frame();
            ticks.On = false;
            foreach (var (type, n) in ticks.ByType.OrderByDescending(p => p.Value)) Console.WriteLine($"  allocation samples: {n} {type}");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) Frame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return new CrowdResult(characters, elapsed.TotalMilliseconds * 1000 / frames, bytes, frames);
    }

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

    private static UIRoleName Plate(UIRoot root, SceneObject role, string name)
    {
        var plate = UiObject("Plate", root.Owner);
        var label = UiObject("Name", plate).Add<Label>();
        label.Text = name;
        label.FontSize = 18;
        label.Width = 160;
        label.Height = 24;
        var bar = UiObject("Hp", plate).Add<Sprite>();
        bar.Width = 80;
        bar.Height = 8;
        bar.Owner.LocalPosition = new Vector3(0, -16, 0);
        var p = plate.Add<UIRoleName>();
        p.uiLabels = new[] { label };
        p.uiSprites = new[] { bar };
        p.SetRole(role);
        return p;
    }

    private static UIRoleBubble Bubble(UIRoot root, SceneObject role)
    {
        var bubble = UiObject("Bubble", root.Owner);
        var bg = UiObject("Bg", bubble).Add<Sprite>();
        bg.Width = 220;
        bg.Height = 48;
        var label = UiObject("Text", bubble).Add<Label>();
        label.FontSize = 18;
        label.Width = 200;
        label.Height = 40;
        var b = bubble.Add<UIRoleBubble>();
        b.uiLabel = label;
        b.uiSpriteBg = bg;
        b.SetRole(role);
        bubble.SetActive(false);
        return b;
    }

    private static ParticleSystem Sparks(SceneObject role)
    {
        var fx = new SceneObject("Sparks", role) { LocalPosition = new Vector3(0, 0.2f, 0) };
        var ps = fx.Add<ParticleSystem>();
        ps.RateOverTime = 20;
        ps.StartLifetime = 0.8f;
        ps.StartSpeed = 1.5f;
        ps.StartSize = 0.1f;
        ps.GravityModifier = 0.5f;
        return ps;
    }

    private static SceneObject UiObject(string name, SceneObject parent) => new(name, parent) { Layer = Layers.UI };

    private static Chat ChatList(UIRoot root)
    {
        var view = UiObject("ChatView", root.Owner);
        view.LocalPosition = new Vector3(-440, -200, 0);
        var panel = view.Add<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 380, 240);
        view.Add<ScrollView>().Movement = ScrollMovement.Vertical;
        var row = UiObject("Row", root.Owner);
        var text = UiObject("Text", row).Add<Label>();
        text.FontSize = 16;
        text.Width = 360;
        text.Height = 22;
        row.SetActive(false);
        var list = view.Add<UIScrollViewEx>();
        list._itemSize = new Vector2(380, 24);
        return new Chat(list, row);
    }

    /// <summary>The chat history: lines pile up, the list recycles its rows and shows the newest.</summary>
    private sealed class Chat
    {
        private readonly UIScrollViewEx _list;
        private int _lines;

        public Chat(UIScrollViewEx list, SceneObject row)
        {
            _list = list;
            list.SetData(row, 12, 0, Fill);
        }

        private static void Fill(SceneObject item, int data, int index)
        {
            var label = item.FindInChildren<Label>(true);
            if (label != null) label.Text = Lines[data % Lines.Length];
        }

        public void Add()
        {
            _lines++;
            _list.UpdateItem(_lines);
        }
    }

    private sealed class Walker
    {
        private readonly SceneObject _go;
        private readonly Vector3[] _route;
        private readonly UIRoleName _plate;
        private readonly UIRoleBubble _bubble;
        private int _leg = 1;
        private Vector3 _at;
        private int _bubbleFrames;

        public Walker(SceneObject go, Vector3[] route, UIRoleName plate, UIRoleBubble bubble, ParticleSystem sparks)
        {
            _go = go;
            _route = route;
            _plate = plate;
            _bubble = bubble;
            _at = route[0];
            _ = sparks;
        }

        public void Step(MapTerrain terrain, float distance)
        {
            while (distance > 0)
            {
                var target = _route[_leg];
                var to = target - _at;
                float left = to.Length();
                if (left <= distance)
                {
                    _at = target;
                    distance -= left;
                    _leg = (_leg + 1) % _route.Length;
                    if (_leg == 0) _leg = 1;
                    continue;
                }
                _at += to / left * distance;
                distance = 0;
            }
            terrain.SampleTerrainPositionAndSetPos(_go, _at.X, 0, _at.Z);
        }

        public void HidePlate() => _plate.Owner.SetActive(false);

        public void Say(string line)
        {
            _bubble.uiLabel!.Text = line;
            _bubble.Owner.SetActive(true);
            _bubbleFrames = 180;
        }

        /// <summary>Plate and bubble over the head, where the main camera shows it.</summary>
        public void Follow(Camera camera)
        {
            var head = camera.WorldToScreenPoint(_go.Position + new Vector3(0, 2.2f, 0));
            var at = new Vector3(head.X - 640, head.Y - 360, 0);
            _plate.Owner.LocalPosition = at;
            if (_bubbleFrames > 0 && --_bubbleFrames == 0) _bubble.Owner.SetActive(false);
            if (_bubbleFrames > 0) _bubble.Owner.LocalPosition = at + new Vector3(0, 50, 0);
        }
    }
}
