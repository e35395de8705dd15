using System.Globalization;
using System.Numerics;
using System.Text;
using Quennbrook.Engine;

namespace SceneLib;

/// <summary>
/// The scripts' entry to the current map's walkability grid, ground placement and path finding.
/// World positions go to the grid as (z, x); grid points come back as (y, height, x).
/// </summary>
public class MapTerrain
{
    public const string AREAID_FLG = SceneConst.AREAID_FLG;

    /// <summary>Resource folder of the terrain files.</summary>
    public const string TERRAIN_DIR = "Terrains";

    private static readonly MapTerrain _instance = new();

    /// <summary>Reads a binary resource by (folder, name): the resource facade; tests put their own reader here.</summary>
    public static Func<string, string, byte[]?> s_readBytesResource = Resourcer.GetBytes;

    private AStarGrid? _grid;
    private AStar? _astar;

    // Reused by every call so that queries allocate nothing.
    private static Vector3 hitOrigin;
    private static readonly Vector3 direction = new(0, -1, 0);
    private static Vector3 s_vecValue;
    private static Vector3 s_vecAngle;
    private static Quaternion s_quatValue = Quaternion.Identity;

    private MapTerrain() { }

    public static MapTerrain GetInstance() => _instance;

    public AStarGrid? grid => _grid;

    /// <summary>
    /// Loads the terrain and area files of a map and makes their grid current. A missing or
    /// invalid terrain file raises an error and keeps the previous grid.
    /// </summary>
    public void InitTerrain(string terrainFile)
    {
        var terrain = s_readBytesResource(TERRAIN_DIR, terrainFile);
        if (terrain == null)
        {
            GLogger.LogError("地形文件不存在: {0}", terrainFile);
            throw new FileNotFoundException($"terrain \"{terrainFile}\" not found", terrainFile);
        }
        var area = s_readBytesResource(TERRAIN_DIR, terrainFile + SceneConst.AREAID_FLG);
        AStarGrid grid;
        try
        {
            grid = new AStarGrid(terrain, area);
        }
        catch (InvalidDataException e)
        {
            GLogger.LogError("地形文件无效: {0} ({1})", terrainFile, e.Message);
            throw new InvalidDataException($"terrain \"{terrainFile}\": {e.Message}", e);
        }
        var astar = new AStar(grid);
        _grid = grid;
        _astar = astar;
    }

    /// <summary>Back to the state before the first map (tests).</summary>
    internal void Unload()
    {
        _grid = null;
        _astar = null;
    }

    internal AStar? astar => _astar;

    private AStarGrid Grid => _grid ?? throw new InvalidOperationException("no terrain loaded: call InitTerrain first");

    // ------------------------------------------------------------------ walkability

    public bool IsWalkable(Vector3 pt) => _grid != null && _grid.IsWalkable(pt.Z, pt.X);

    public bool IsWalkable(float f_x, float f_z) => _grid != null && _grid.IsWalkable(f_z, f_x);

    public bool IsWalkRound(Vector3 pt) => _grid != null && _grid.IsWalkRound(pt.Z, pt.X);

    public bool IsWalkRound(float f_x, float f_z) => _grid != null && _grid.IsWalkRound(f_z, f_x);

    public int GetPointAreaId(Vector3 pt) => _grid == null ? 0 : _grid.GetPointAreaId(pt.Z, pt.X);

    public int GetCanMoveAngel(Vector3 pt, int angle, float speed) => Grid.GetCanMoveAngel(pt.Z, pt.X, angle, speed);

    public Vector3 GetWalkPoint(Vector3 spt, float angle, float dis) => SampleTerrainPosition(Grid.GetWalkPoint(spt, angle, dis));

    // ------------------------------------------------------------------ ground

    public bool CheckInTerrain(Vector3 pt) => RayHitsGround(pt.X, pt.Z);

    private static bool RayHitsGround(float x, float z)
    {
        hitOrigin = new Vector3(x, 100, z);
        return Physics.Raycast(hitOrigin, direction, out _, 200, SceneConst.PHY_LAYER);
    }

    /// <summary>The ground point straight below or above <paramref name="pt"/>; <paramref name="pt"/> itself when there is no ground.</summary>
    public Vector3 SampleTerrainPosition(Vector3 pt)
    {
        hitOrigin = new Vector3(pt.X, pt.Y + 400, pt.Z);
        return Physics.Raycast(hitOrigin, direction, out var hit, 800, SceneConst.PHY_LAYER) ? hit.Point : pt;
    }

    public Vector3 SampleTerrainPosition(float x, float z) => SampleTerrainPosition(new Vector3(x, 0, z));

    public void SampleTerrainPositionAndSetPos(object? target, Vector3 pt)
    {
        var obj = Alive(target);
        if (obj == null) return;
        s_vecValue = SampleTerrainPosition(pt);
        obj.Position = s_vecValue;
    }

    public void SampleTerrainPositionAndSetPos(object? target, float x, float y, float z) =>
        SampleTerrainPositionAndSetPos(target, new Vector3(x, y, z));

    public void SampleTerrainPositionAndSetPos(object? target)
    {
        var obj = Alive(target);
        if (obj != null) SampleTerrainPositionAndSetPos(obj, obj.Position);
    }

    /// <summary>
    /// A walking character's step in one call: <paramref name="target"/> on the ground at (x, z), facing
    /// along (dirX, 0, dirZ) (turned as before for a zero direction). False for a destroyed or missing target.
    /// </summary>
    public bool SampleTerrainPositionAndSetPosFacing(object? target, float x, float z, float dirX, float dirZ)
    {
        var obj = Alive(target);
        if (obj == null) return false;
        obj.Position = SampleTerrainPosition(new Vector3(x, 0, z));
        var forward = new Vector3(dirX, 0, dirZ);
        if (forward.LengthSquared() >= 1e-20f) obj.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        return true;
    }

    public void SampleTerrainPositionAndSetPosAndRotation(object? target, float x, float y, float z,
        float fAngle_x, float fAngle_y, float fAngle_z)
    {
        var obj = Alive(target);
        if (obj == null) return;
        s_vecValue = SampleTerrainPosition(new Vector3(x, y, z));
        s_vecAngle = new Vector3(fAngle_x, fAngle_y, fAngle_z);
        s_quatValue = MathUtil.FromEulerDegrees(s_vecAngle);
        obj.Position = s_vecValue;
        obj.Rotation = s_quatValue;
    }

    /// <summary>The scene object of a live object or component; null for anything else.</summary>
    private static SceneObject? Alive(object? target) => target switch
    {
        SceneObject { IsDestroyed: false } o => o,
        Component { IsDestroyed: false } c when c.Owner is { IsDestroyed: false } o => o,
        _ => null,
    };

    // ------------------------------------------------------------------ paths

    /// <summary>
    /// The path from <paramref name="sPt"/> to <paramref name="tPt"/> as world x, 0, z of every point
    /// in hundredths, joined by ","; the empty text when there is none.
    /// </summary>
    public string FindPath(Vector3 sPt, Vector3 tPt)
    {
        _ = Grid;
        var astar = _astar!;
        List<Vector2>? path;
        try
        {
            path = astar.findPath(sPt.Z, sPt.X, tPt.Z, tPt.X);
        }
        finally
        {
            astar.Clear();
        }
        if (path == null || path.Count == 0) return string.Empty;
        var sb = new StringBuilder(path.Count * 16);
        foreach (var p in path)
        {
            if (sb.Length > 0) sb.Append(',');
            sb.Append(Hundredths(p.Y)).Append(",0,").Append(Hundredths(p.X));
        }
        return sb.ToString();
    }

    /// <summary>The path as world points with y = 0; none when there is no path.</summary>
    public Vector3[]? FindPath(float fFromX, float fFromZ, float fToX, float fToZ)
    {
        _ = Grid;
        var astar = _astar!;
        List<Vector2>? path;
        try
        {
            path = astar.findPath(fFromZ, fFromX, fToZ, fToX);
        }
        finally
        {
            astar.Clear();
        }
        if (path == null) return null;
        var points = new Vector3[path.Count];
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(path[i].Y, 0, path[i].X);
        return points;
    }

    private static string Hundredths(float v) =>
        ((long)MathF.Round(v * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
}
