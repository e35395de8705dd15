/*
 * Turns a triangle list into something rays can be cast against. Shape and SharedMesh both funnel
 * into SetMesh, which checks and copies the arrays and builds a new TriangleTree over the copies,
 * or leaves the tree null when there are no triangles. A cast arrives through RaycastLocal with
 * the ray already in object space, walks the tree with a stack of node indices and returns the
 * nearest triangle hit. Arrays and tree must stay in step, because the tree holds triangle numbers
 * that only make sense for the arrays it was built from.
 */
using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>
/// Triangles in the object's space (terrain ground, walls). Hit from both sides; the normal
/// faces the ray. A bounding-volume tree keeps casts against large meshes cheap.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private TriangleTree? _tree;

    private Mesh? _sharedMesh;
    private string _shape = string.Empty;

    /// <summary>The mesh whose triangles (every sub-mesh) this collider uses; set from content or code.</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        // Takes a snapshot: later changes to the mesh are not seen until it is assigned again. The
        // index lists of the sub-meshes are joined unchanged, since they all refer to the same
        // vertex array.
        set
        {
            _sharedMesh = value;
            if (value == null) { SetMesh(Array.Empty<Vector3>(), Array.Empty<int>()); return; }
            var all = new List<int>();
            for (int s = 0; s < value.SubMeshCount; s++) all.AddRange(value.GetIndices(s));
            SetMesh(value.Vertices, all.ToArray());
        }
    }

    /// <summary>Built-in shape when no mesh is set: "cube", "plane" or "sphere", as the mesh renderer's.</summary>
    public string Shape
    {
        get => _shape;
        set
        {
            _shape = value ?? string.Empty;
            var mesh = _shape.ToLowerInvariant() switch
            {
                "cube" => Mesh.Cube(),
                "plane" => Mesh.Plane(),
                "sphere" => Mesh.Sphere(),
                _ => null,
            };
            // An unknown or empty name leaves the current triangles in place; only a recognised
            // one replaces the mesh.
            if (mesh != null) SharedMesh = mesh;
        }
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the triangles: every three indices name one triangle's corners.</summary>
    /// <exception cref="ArgumentException">The index count is not a multiple of three or an index is out of range.</exception>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Index count {indices.Length} is not a multiple of 3", nameof(indices));
        // The cast to uint covers both ends in one test: -1 becomes 4294967295, which is past any
        // array length. Checking comes before the fields are assigned, so a rejected call keeps
        // the old triangles and tree.
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length)
                throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices", nameof(indices));
        // Copies, so that a caller editing its arrays afterwards cannot move vertices out of the
        // bounds stored in the tree.
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        _tree = _indices.Length > 0 ? new TriangleTree(_vertices, _indices) : null;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        return _tree != null && _tree.Raycast(origin, direction, maxT, out t, out normal);
    }

    /// <summary>Median-split tree over triangle bounds.</summary>
    private sealed class TriangleTree
    {
        private const int LeafSize = 4;
        private readonly Vector3[] _v;
        private readonly int[] _idx;
        private readonly int[] _order; // triangle numbers, grouped by leaf
        private readonly List<Node> _nodes = new();

        private struct Node
        {
            public Vector3 Min, Max;
            public int Left, Right; // children, or -1 for a leaf
            public int Start, Count; // range of _order for a leaf
        }

        public TriangleTree(Vector3[] v, int[] idx)
        {
            _v = v;
            _idx = idx;
            int n = idx.Length / 3;
            _order = new int[n];
            var centres = new Vector3[n];
            for (int i = 0; i < n; i++)
            {
                _order[i] = i;
                centres[i] = (v[idx[3 * i]] + v[idx[3 * i + 1]] + v[idx[3 * i + 2]]) / 3f;
            }
            Build(0, n, centres);
        }

        /// <summary>
        /// Bounds the triangles in its range of _order, then splits that range until a leaf holds
        /// at most LeafSize. Halving by count, not by position, ends the recursion even when all
        /// centres coincide. For example, 10 triangles become 5 and 5, then each 5 becomes 2 and 3,
        /// giving seven nodes.
        /// </summary>
        private int Build(int start, int count, Vector3[] centres)
        {
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = start; i < start + count; i++)
            {
                int tri = _order[i];
                for (int k = 0; k < 3; k++)
                {
                    var p = _v[_idx[3 * tri + k]];
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
            }
            int index = _nodes.Count;
            // Added before the children are built, so the root is at index 0, where Raycast
            // starts.
            _nodes.Add(new Node { Min = min, Max = max, Left = -1, Right = -1, Start = start, Count = count });
            if (count <= LeafSize) return index;

            var extent = max - min;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            // Sorts this node's range only, along its longest axis; ranges belonging to finished
            // leaves elsewhere are not disturbed.
            Array.Sort(_order, start, count, Comparer<int>.Create((a, b) => centres[a][axis].CompareTo(centres[b][axis])));
            int half = count / 2;
            int left = Build(start, half, centres);
            int right = Build(start + half, count - half, centres);
            var node = _nodes[index];
            node.Left = left;
            node.Right = right;
            // Node is a struct, so the list handed out a copy and the child links must be written
            // back.
            _nodes[index] = node;
            return index;
        }

        public bool Raycast(Vector3 origin, Vector3 dir, float maxT, out float bestT, out Vector3 bestNormal)
        {
            // Starts at the range limit and shrinks with each hit, so boxes beyond the nearest hit
            // so far are skipped. It is measured in lengths of dir, which need not be a unit
            // vector.
            bestT = maxT;
            bestNormal = default;
            bool found = false;
            var invDir = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
            // Each inner node popped adds one entry net, and halving keeps the depth near log2 of
            // the triangle count, so 64 entries are enough for any int-sized array.
            Span<int> stack = stackalloc int[64];
            int sp = 0;
            stack[sp++] = 0;
            while (sp > 0)
            {
                var node = _nodes[stack[--sp]];
                if (!HitsBox(origin, invDir, node.Min, node.Max, bestT)) continue;
                if (node.Left < 0)
                {
                    for (int i = node.Start; i < node.Start + node.Count; i++)
                    {
                        int tri = _order[i];
                        var a = _v[_idx[3 * tri]];
                        var b = _v[_idx[3 * tri + 1]];
                        var c = _v[_idx[3 * tri + 2]];
                        if (HitsTriangle(origin, dir, a, b, c, out float t) && t <= bestT)
                        {
                            bestT = t;
                            // Neither unit length nor turned towards the ray, as its side depends
                            // on the winding; Collider.Raycast does both.
                            bestNormal = Vector3.Cross(b - a, c - a);
                            found = true;
                        }
                    }
                }
                else if (sp + 2 <= stack.Length)
                {
                    stack[sp++] = node.Left;
                    stack[sp++] = node.Right;
                }
            }
            return found;
        }

        private static bool HitsBox(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxT)
        {
            // Starting at 0 rejects boxes behind the origin and accepts a ray that begins inside
            // one.
            float tMin = 0, tMax = maxT;
            for (int axis = 0; axis < 3; axis++)
            {
                float inv = invDir[axis];
                float t1 = (min[axis] - o[axis]) * inv;
                float t2 = (max[axis] - o[axis]) * inv;
                // Zero times infinity gives NaN here; skipping the axis leaves the decision to the
                // other two.
                if (float.IsNaN(t1) || float.IsNaN(t2)) continue; // parallel ray on the slab's face
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return false;
            }
            return true;
        }

        // Möller–Trumbore, both faces.
        private static bool HitsTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
        {
            t = 0;
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero when the ray runs parallel to the triangle or the triangle has no area.
            // The sign is ignored, which is what lets back faces count.
            if (MathF.Abs(det) < 1e-12f) return false;
            float inv = 1f / det;
            var s = o - a;
            // u and v are the weights of b and c at the hit point. With a (0,0,0), b (1,0,0), c
            // (0,1,0) and a ray from (0.25,0.25,-1) along +Z, det is -1, u and v are 0.25 and t is
            // 1.
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) return false;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) return false;
            t = Vector3.Dot(e2, q) * inv;
            return t >= 0;
        }
    }
}
