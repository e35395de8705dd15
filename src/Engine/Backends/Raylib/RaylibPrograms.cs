/*
 * Turns shader passes into linked GPU programs and streams CPU-built triangles into a vertex
 * array. GpuShader.Program is the way in for shaders: it finds or makes the cache held in the
 * shader's BackendHandle, has GpuProgram.Compile build the wanted pass on first request, and
 * returns the program with its uniform locations. GpuTriangleStream works apart from that: Fill
 * uploads a batch, and the count and indexed flag it yields must be passed to Draw. GpuShader and
 * GpuTriangleStream both remember the RaylibGpu.Generation they were made in and ask
 * RaylibGpu.CanFree about it before unloading.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Quennbrook.Engine.Backends.Raylib;

/// <summary>One compiled pass of a shader, with the locations of its inputs looked up once.</summary>
internal sealed unsafe class GpuProgram
{
    public uint Id;
    public int Mvp, Model, View, UVTransform, Eye, LightDir, LightColor, Ambient, FogMode, FogParams, FogColor, FogAmount, Bones;

    /// <summary>Location of each of the shader's properties, in its property order (-1: the program does not read it).</summary>
    public int[] Properties = Array.Empty<int>();

    public static GpuProgram? Compile(string vertex, string fragment, Shader shader)
    {
        uint id;
        fixed (byte* vs = Utf8(vertex))
        fixed (byte* fs = Utf8(fragment))
            id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
        // On a failed compile or link raylib can hand back the id of its default shader, so a
        // non-zero id alone does not prove success.
        if (id == 0 || id == Rlgl.GetShaderIdDefault()) return null;
        var p = new GpuProgram { Id = id };
        p.Mvp = Location(id, "qb_MVP");
        p.Model = Location(id, "qb_Model");
        p.View = Location(id, "qb_View");
        p.UVTransform = Location(id, "qb_UVTransform");
        p.Eye = Location(id, "qb_EyePos");
        p.LightDir = Location(id, "qb_LightDir");
        p.LightColor = Location(id, "qb_LightColor");
        p.Ambient = Location(id, "qb_AmbientColor");
        p.FogMode = Location(id, "qb_FogMode");
        p.FogParams = Location(id, "qb_FogParams");
        p.FogColor = Location(id, "qb_FogColor");
        p.FogAmount = Location(id, "qb_FogAmount");
        p.Bones = Location(id, "qb_Bones");
        p.Properties = new int[shader.Properties.Count];
        for (int i = 0; i < p.Properties.Length; i++) p.Properties[i] = Location(id, shader.Properties[i].Name);
        return p;
    }

    private static int Location(uint id, string name)
    {
        fixed (byte* n = Utf8(name)) return Rlgl.GetLocationUniform(id, (sbyte*)n);
    }

    private static byte[] Utf8(string s)
    {
        // The extra byte stays zero and terminates the C string: "qb_MVP" encodes to 6 bytes and
        // gets an array of 7.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}

/// <summary>The compiled passes of a shader, plain and skinned, made on first use in each window.</summary>
internal sealed class GpuShader : IDisposable
{
    public readonly int Generation = RaylibGpu.Generation;
    private readonly GpuProgram?[] _plain, _skinned;
    private readonly bool[] _triedPlain, _triedSkinned;

    private GpuShader(int passes)
    {
        _plain = new GpuProgram?[passes];
        _skinned = new GpuProgram?[passes];
        _triedPlain = new bool[passes];
        _triedSkinned = new bool[passes];
    }

    /// <summary>The program of a pass; null when it does not compile (the shader is then marked unsupported, once, with an error).</summary>
    public static GpuProgram? Program(Shader shader, int pass, bool skinned)
    {
        var h = shader.BackendHandle as GpuShader;
        // Program ids mean nothing in another window's context, and the arrays are indexed by
        // pass, so a new generation or a changed pass count starts an empty cache.
        if (h == null || h.Generation != RaylibGpu.Generation || h._plain.Length != shader.Passes.Count)
        {
            h = new GpuShader(shader.Passes.Count);
            shader.BackendHandle = h;
            RaylibGpu.Track(h);
        }
        var programs = skinned ? h._skinned : h._plain;
        var tried = skinned ? h._triedSkinned : h._triedPlain;
        if (!tried[pass])
        {
            // Set before compiling so that a failing pass is attempted and reported once; later
            // calls return the stored null without compiling again.
            tried[pass] = true;
            var p = shader.Passes[pass];
            var vertex = skinned ? WithSkinning(p.VertexSource) : p.VertexSource;
            programs[pass] = GpuProgram.Compile(vertex, p.Fragment, shader);
            if (programs[pass] == null)
            {
                shader.IsSupported = false;
                EngineLog.Error($"Shader '{shader.Name}' pass {pass}{(skinned ? " (skinned)" : "")} did not compile; it draws as missing");
            }
        }
        return programs[pass];
    }

    private static string WithSkinning(string source)
    {
        // GLSL wants #version ahead of other code, so the defines go in after the first line:
        // "#version 330\nin ..." becomes "#version 330", the two #define lines, then "in ...".
        int line = source.IndexOf('\n');
        var defines = $"\n#define {StandardShaders.SkinnedDefine}\n#define QB_MAX_BONES {StandardShaders.MaxBones}\n";
        return line < 0 ? source + defines : source[..line] + defines + source[(line + 1)..];
    }

    public void Dispose()
    {
        if (!RaylibGpu.CanFree(Generation)) return;
        RaylibGpu.Untrack(this);
        foreach (var p in _plain.Concat(_skinned))
            if (p != null) Rlgl.UnloadShaderProgram(p.Id);
        // With the entries cleared, a second Dispose finds no ids to unload twice.
        Array.Clear(_plain);
        Array.Clear(_skinned);
    }
}

/// <summary>A vertex array refilled for every batch of triangles built on the CPU (UI, effects).</summary>
internal sealed unsafe class GpuTriangleStream : IDisposable
{
    private const int GlFloat = 0x1406;
    private readonly int _generation = RaylibGpu.Generation;
    private uint _vao, _vbo, _ebo;
    private int _vertexCapacity, _indexCapacity;
    private ushort[] _indices = new ushort[1024];
    private DrawVertex[] _unrolled = Array.Empty<DrawVertex>();

    /// <summary>Uploads the triangles; returns how many indices (or vertices, when <paramref name="indexed"/> is false) to draw.</summary>
    public int Fill(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices, out bool indexed)
    {
        // Drops an incomplete last triangle: 8 indices give a count of 6.
        int count = indices.Length - indices.Length % 3;
        // Indices are uploaded as 16-bit values; 65535 vertices need indices up to 65534, which
        // fit. Larger batches are expanded to one vertex per index and drawn without indices.
        indexed = vertices.Length <= ushort.MaxValue;
        if (!indexed)
        {
            if (_unrolled.Length < count) _unrolled = new DrawVertex[count];
            // The cast to uint turns a negative index into a huge one, so one comparison catches
            // both ends of the range; a bad index reads vertex 0 instead of throwing.
            for (int i = 0; i < count; i++) _unrolled[i] = vertices[(uint)indices[i] < (uint)vertices.Length ? indices[i] : 0];
            vertices = _unrolled.AsSpan(0, count);
        }
        Ensure(vertices.Length, count);
        // The element buffer binding belongs to the bound vertex array, so this one must be bound
        // before the index upload or the upload would alter another array's binding.
        Rlgl.EnableVertexArray(_vao);
        fixed (DrawVertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, vertices.Length * sizeof(DrawVertex), 0);
        if (indexed)
        {
            if (_indices.Length < count) _indices = new ushort[Math.Max(count, _indices.Length * 2)];
            for (int i = 0; i < count; i++) _indices[i] = (uint)indices[i] < (uint)vertices.Length ? (ushort)indices[i] : (ushort)0;
            fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(_ebo, p, count * sizeof(ushort), 0);
        }
        Rlgl.DisableVertexArray();
        return count;
    }

    public void Draw(int count, bool indexed)
    {
        Rlgl.EnableVertexArray(_vao);
        // The null pointer makes the indices come from the element buffer recorded in the vertex
        // array, starting at its beginning.
        if (indexed) Rlgl.DrawVertexArrayElements(0, count, null);
        else Rlgl.DrawVertexArray(0, count);
        Rlgl.DisableVertexArray();
    }

    private void Ensure(int vertices, int indices)
    {
        if (_vao != 0 && vertices <= _vertexCapacity && indices <= _indexCapacity) return;
        Free();
        // Capacities grow to powers of two so that slowly growing batches seldom reallocate: 1500
        // vertices reserve 2048. The old contents are lost, which is fine because Fill uploads the
        // whole batch afterwards.
        _vertexCapacity = Math.Max(1024, (int)BitOperations.RoundUpToPowerOf2((uint)vertices));
        _indexCapacity = Math.Max(1536, (int)BitOperations.RoundUpToPowerOf2((uint)indices));
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertexCapacity * sizeof(DrawVertex), true);
        int stride = sizeof(DrawVertex);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        // The byte offsets follow DrawVertex: three floats at 0, two at 12, four at 20. Changing
        // that struct's field order or types means changing these calls. Location 2, raylib's
        // default for normals, is left unset.
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlFloat, false, stride, 20);
        Rlgl.EnableVertexAttribute(3);
        // Created while the vertex array is bound, so that the array records it for indexed draws.
        _ebo = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
    }

    private void Free()
    {
        if (_vao == 0 || !RaylibGpu.CanFree(_generation)) return;
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ebo);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
    }

    public void Dispose() => Free();
}
