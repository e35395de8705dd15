using System.Numerics;
using System.Text;
using Quennbrook.Engine;

namespace Core;

/// <summary>
/// Culling by hand: registered scene objects are switched off while their bounds are outside the
/// camera's view and on again when they come back. Entries are pooled and kept in two lists at the
/// same indices, walked and removed from the end, so a frame's update allocates nothing.
/// </summary>
public static class CameraActiveMgr
{
    public sealed class ActiveInfo : IBaseObject
    {
        public Bounds bounds;
        public bool enable;
        public int type;
        public bool canMove;
        public float fParam;
        public SceneObject? go;
        public SceneObject? trf;

        public void Clear()
        {
            go = null;
            trf = null;
            bounds = default;
            enable = false;
            type = 0;
            canMove = false;
            fParam = 0;
        }
    }

    public static int maxActive = 512;

    public static Camera? cameraer;

    public static readonly List<ActiveInfo> actives = new();
    public static readonly List<SceneObject> gos = new();

    /// <summary>The last computed view planes (normals point inwards), kept so updates allocate nothing.</summary>
    public static readonly Plane[] planes = new Plane[6];

    private static readonly StringBuilder s_summary = new();

    /// <summary>The main camera, or else the last camera that clears to the sky box.</summary>
    public static void InitScene()
    {
        if (cameraer is { IsDestroyed: false }) return;
        cameraer = Camera.Main;
        if (cameraer != null) return;
        var all = Camera.AllInOrder;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].ClearFlags != CameraClear.Skybox) continue;
            cameraer = all[i];
            return;
        }
    }

    public static void SetCamera(Camera? camera) => cameraer = camera;

    public static void AddActives(object?[]? gs, int type, bool canMove)
    {
        if (gs == null) return;
        for (int i = gs.Length - 1; i >= 0; i--)
        {
            if (gs[i] is not SceneObject go || go.IsDestroyed) continue;
            if (gos.Contains(go))
            {
                GLogger.LogError("AddActives Exists, go={0}", go.Name);
                break;
            }
            // A batch is taken whole; going past the limit is only reported afterwards.
            Register(go, type, canMove, 0f);
        }
        if (actives.Count > maxActive) GLogger.LogError("AddActives max,outprintGos={0}", OutprintGos());
    }

    public static void AddActive(SceneObject? go, int type, bool canMove, float fParam)
    {
        if (go == null || go.IsDestroyed) return;
        if (gos.Contains(go))
        {
            GLogger.LogError("AddActive Exists, go={0}", go.Name);
            return;
        }
        if (actives.Count >= maxActive)
        {
            GLogger.LogError("AddActive max,outprintGos={0}", OutprintGos());
            return;
        }
        Register(go, type, canMove, fParam);
    }

    private static void Register(SceneObject go, int type, bool canMove, float fParam)
    {
        var info = ObjectPool.GetInstance<ActiveInfo>();
        info.enable = true;
        info.bounds = GetBounds(go);
        info.type = type;
        info.canMove = canMove;
        info.fParam = fParam;
        info.go = go;
        info.trf = canMove ? go : null;
        actives.Add(info);
        gos.Add(go);
    }

    public static void RemoveActive(SceneObject? go)
    {
        if (go == null) return;
        int i = gos.LastIndexOf(go);
        if (i >= 0) RemoveAt(i);
    }

    public static void EnableType(int type, bool val)
    {
        // Clamped each step: an object's disable hook may remove entries (or clear the list) mid-walk.
        for (int i = actives.Count - 1; i >= 0; i = Math.Min(i, actives.Count) - 1)
        {
            var a = actives[i];
            if (a.type != type) continue;
            if (a.go == null || a.go.IsDestroyed) { RemoveAt(i); continue; }
            a.enable = val;
            a.go.SetActive(val);
        }
    }

    /// <summary>Tests every enabled entry of <paramref name="type"/> against the camera's view.</summary>
    public static void Update(int type)
    {
        if (cameraer == null || cameraer.IsDestroyed) return;
        ComputePlanes(cameraer.ViewProjection);
        for (int i = actives.Count - 1; i >= 0; i = Math.Min(i, actives.Count) - 1)
        {
            var a = actives[i];
            if (!a.enable || a.type != type) continue;
            var go = a.go;
            if (go == null || go.IsDestroyed) { RemoveAt(i); continue; }
            if (a.canMove) a.bounds.Center = go.Position;
            bool visible = Inside(a.bounds);
            if (go.ActiveSelf == visible) continue;
            go.SetActive(visible);
            if (visible && a.type == 2) go.EulerAngles = new Vector3(0, a.fParam, 0);
        }
    }

    public static void Clear()
    {
        cameraer = null;
        foreach (var a in actives) ObjectPool.ReturnInstance(a);
        actives.Clear();
        gos.Clear();
    }

    /// <summary>
    /// The renderer's world box (the object's, else its first child's); else the box collider's
    /// centre and size scaled by the object; else a unit box at the object.
    /// </summary>
    public static Bounds GetBounds(SceneObject go)
    {
        var r = go.Get<Renderer>() ?? go.FindInChildren<Renderer>(includeInactive: true);
        // Only a box with a size counts: an empty mesh gives none. Its centre may be anywhere, the origin too.
        if (r?.WorldBounds is { } b && b.Size != Vector3.Zero) return b;
        if (go.Get<BoxCollider>() is { } box)
            return new Bounds(go.Position + box.Center, box.Size * go.LossyScale);
        return new Bounds(go.Position, Vector3.One);
    }

    /// <summary>Each distinct name with its count, names in the reverse of first-seen order scanning from the end.</summary>
    public static string OutprintGos()
    {
        var order = new List<string>();
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = gos.Count - 1; i >= 0; i--)
        {
            string name = gos[i].Name;
            if (counts.TryGetValue(name, out int n)) counts[name] = n + 1;
            else { counts[name] = 1; order.Add(name); }
        }
        s_summary.Clear();
        for (int i = order.Count - 1; i >= 0; i--) s_summary.Append(order[i]).Append('-').Append(counts[order[i]]).Append(',');
        return s_summary.ToString();
    }

    private static void RemoveAt(int i)
    {
        var a = actives[i];
        actives.RemoveAt(i);
        gos.RemoveAt(i);
        ObjectPool.ReturnInstance(a);
    }

    // Rows of the view-projection matrix (row vectors: clip = p · M) give the six planes; depth runs 0..w.
    private static void ComputePlanes(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = ToPlane(c4 + c1);
        planes[1] = ToPlane(c4 - c1);
        planes[2] = ToPlane(c4 + c2);
        planes[3] = ToPlane(c4 - c2);
        planes[4] = ToPlane(c3);
        planes[5] = ToPlane(c4 - c3);
    }

    private static Plane ToPlane(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // A box is outside when its corner farthest along a plane's normal is behind that plane.
    private static bool Inside(in Bounds b)
    {
        var c = b.Center;
        var e = Vector3.Abs(b.Size) * 0.5f;
        foreach (var p in planes)
        {
            var n = p.Normal;
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.D + r < 0) return false;
        }
        return true;
    }
}
