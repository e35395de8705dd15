using System.Numerics;

namespace Quennbrook.Engine;

/// <summary>Triangles with positions, normals, texture coordinates and optional colours.</summary>
public sealed class Mesh : Asset
{
    public Mesh(string name = "") => Name = name;

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }

    /// <summary>Three indices a triangle, counter-clockwise seen from the front.</summary>
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>Rises when the data changes, so backends upload again.</summary>
    public int Version { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>Box around the vertices; kept until the vertex array or <see cref="Version"/> changes.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!ReferenceEquals(_boundsOf, Vertices) || _boundsVersion != Version)
            {
                _bounds = Bounds.FromPoints(Vertices);
                _boundsOf = Vertices;
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }
    private Bounds _bounds;
    private Vector3[]? _boundsOf;
    private int _boundsVersion = -1;

    /// <summary>Call after changing the arrays.</summary>
    public void Apply() => Version++;

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var face = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        Normals = n;
        Version++;
    }

    protected override void OnUnload()
    {
        (BackendHandle as IDisposable)?.Dispose();
        BackendHandle = null;
    }

    // ---------------------------------------------------------------- shapes

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh("Cube");
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        void Face(Vector3 normal, Vector3 up)
        {
            var right = Vector3.Cross(up, normal);
            var c = normal * 0.5f;
            int b = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f);
            for (int i = 0; i < 4; i++) nrm.Add(normal);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitY, -Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitY);
        m.Vertices = v.ToArray(); m.Normals = nrm.ToArray(); m.UV = uv.ToArray(); m.Indices = idx.ToArray();
        return m;
    }

    /// <summary>A flat square in the XZ plane facing up, <paramref name="size"/> units wide, split into cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var m = new Mesh("Plane");
        int n = cells + 1;
        var v = new Vector3[n * n]; var nrm = new Vector3[n * n]; var uv = new Vector2[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int i = z * n + x;
                v[i] = new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size);
                nrm[i] = Vector3.UnitY;
                uv[i] = new Vector2(x / (float)cells, 1 - z / (float)cells);
            }
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        m.Vertices = v; m.Normals = nrm; m.UV = uv; m.Indices = idx.ToArray();
        return m;
    }

    /// <summary>A sphere of radius 0.5 centred on the origin.</summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var m = new Mesh("Sphere");
        var v = new List<Vector3>(); var nrm = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(p * 0.5f); nrm.Add(p); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                idx.AddRange(new[] { a, b, c, b, d, c });
            }
        m.Vertices = v.ToArray(); m.Normals = nrm.ToArray(); m.UV = uv.ToArray(); m.Indices = idx.ToArray();
        return m;
    }
}
