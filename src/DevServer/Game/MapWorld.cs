using System.Numerics;
using SceneLib;
using P = NetworkLib.SampleGameProtocol;

namespace Quennbrook.DevServer.Game;

/// <summary>
/// One map's world: its walkability grid, the players on it and its bots. Every member runs under
/// the server's world lock. Grid points are (world z, world x), as the client's terrain classes use them.
/// </summary>
internal sealed class MapWorld
{
    private static readonly string[] s_botNames = ["Mai", "Linh", "Wei", "Tuan", "Hua", "Lan", "Minh", "Jun"];

    private static readonly string[] s_lines =
    [
        "Xin chào!", "你好！", "Anyone going to the cave?", "Trời đẹp quá.", "今天天气不错。", "Need a party for the boss.",
    ];

    private readonly AStarGrid _grid;
    private readonly AStar _astar;
    private readonly List<Vector2> _walkable = new();
    private readonly Random _rng;
    private readonly GameServerOptions _options;

    public MapWorld(string name, byte[] terrain, byte[]? area, int firstBotId, GameServerOptions options)
    {
        Name = name;
        _options = options;
        _grid = new AStarGrid(terrain, area);
        _astar = new AStar(_grid);
        for (int r = 0; r < _grid.gridWidth; r++)
            for (int c = 0; c < _grid.gridHeight; c++)
                // Open ground only, so bot routes neither start nor end against a wall.
                if (_grid.getAbleNode(r, c) is { } n && !_grid.balkRound(r, c, 1)) _walkable.Add(n.point);
        var centre = _grid.getAbleNodeBy(_grid.OffsetX + _grid.gridWidth * AStarGrid.SIDE_LENGTH / 2,
            _grid.OffsetY + _grid.gridHeight * AStarGrid.SIDE_LENGTH / 2);
        Spawn = centre == null ? Vector2.Zero : new Vector2(centre.y, centre.x);
        // A stable hash of the name, so each map's bots differ yet repeat for one seed.
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        _rng = new Random(options.Seed ^ (int)h);
        if (_walkable.Count == 0) return;
        for (int i = 0; i < options.BotsPerMap; i++)
        {
            var p = _walkable[_rng.Next(_walkable.Count)];
            Bots.Add(new Bot(firstBotId - i, "Bot " + s_botNames[i % s_botNames.Length] + (i >= s_botNames.Length ? (i / s_botNames.Length).ToString() : ""),
                new Vector2(p.Y, p.X), 1 + _rng.Next(10)));
        }
    }

    public string Name { get; }

    /// <summary>Where a joining player stands: the walkable cell nearest the map's centre (world x, z).</summary>
    public Vector2 Spawn { get; }

    public List<GameSession> Players { get; } = new();

    public List<Bot> Bots { get; } = new();

    public IEnumerable<P.Entity> Entities(GameSession? except)
    {
        foreach (var b in Bots) yield return new P.Entity(b.Id, P.KIND_BOT, b.Level, b.Position.X, 0, b.Position.Y, b.Name);
        foreach (var s in Players)
            if (s != except) yield return new P.Entity(s.Id, P.KIND_PLAYER, s.Level, s.X, s.Y, s.Z, s.Name!);
    }

    /// <summary>Advances every bot by one tick; <paramref name="send"/> gets each push (command, body).</summary>
    public void Tick(float seconds, Action<int, byte[]> send)
    {
        foreach (var b in Bots)
        {
            if (b.Route.Count == 0 && !PlanRoute(b)) continue;
            float step = _options.BotSpeed * seconds;
            while (step > 0 && b.Route.Count > 0)
            {
                var next = b.Route.Peek();
                float d = Vector2.Distance(b.Position, next);
                if (d <= step)
                {
                    b.Position = next;
                    b.Route.Dequeue();
                    step -= d;
                }
                else
                {
                    b.Position += (next - b.Position) * (step / d);
                    step = 0;
                }
            }
            send(P.CMD_POSITION_NOTICE, P.PositionNotice(b.Id, b.Position.X, 0, b.Position.Y));
            if (_rng.NextDouble() < _options.BotChatChance)
                send(P.CMD_CHAT_NOTICE, P.ChatNotice(b.Id, b.Name, s_lines[_rng.Next(s_lines.Length)]));
        }
    }

    /// <summary>A route to a random open cell through the client's path finder; false when none was found.</summary>
    private bool PlanRoute(Bot b)
    {
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var target = _walkable[_rng.Next(_walkable.Count)];
            List<Vector2>? path;
            try
            {
                path = _astar.findPath(b.Position.Y, b.Position.X, target.X, target.Y);
            }
            finally
            {
                _astar.Clear();
            }
            if (path == null || path.Count == 0) continue;
            // The finder's smoothed segments may cut the corner of a blocked cell; a bot takes only
            // routes that stay on walkable cells all the way.
            var from = b.Position;
            bool clear = true;
            foreach (var p in path)
            {
                var to = new Vector2(p.Y, p.X);
                if (!SegmentWalkable(from, to)) { clear = false; break; }
                from = to;
            }
            if (!clear) continue;
            foreach (var p in path) b.Route.Enqueue(new Vector2(p.Y, p.X));
            return true;
        }
        return false;
    }

    private bool SegmentWalkable(Vector2 a, Vector2 b)
    {
        const float step = 1f / 64;
        int n = (int)MathF.Ceiling(Vector2.Distance(a, b) / step);
        for (int i = 1; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            if (!_grid.IsWalkable(p.Y, p.X)) return false;
        }
        return true;
    }

    /// <summary>
    /// A player's point is taken on its cell or beside a walkable one: the client walks the same
    /// smoothed paths, whose segments may graze the corner of a blocked cell.
    /// </summary>
    public bool IsNearWalkable(float x, float z)
    {
        if (_grid.IsWalkable(z, x)) return true;
        var n = _grid.getNode(z, x);
        if (n == null) return false;
        for (int dr = -1; dr <= 1; dr++)
            for (int dc = -1; dc <= 1; dc++)
                if (_grid.getAbleNode(n.row + dr, n.col + dc) != null) return true;
        return false;
    }

    /// <summary>A server-run character; <see cref="Position"/> is world (x, z).</summary>
    internal sealed class Bot(int id, string name, Vector2 position, int level)
    {
        public int Id { get; } = id;
        public string Name { get; } = name;
        public int Level { get; } = level;
        public Vector2 Position { get; set; } = position;
        public Queue<Vector2> Route { get; } = new();
    }
}
