/*
 * Converts between OBJ text and a Mesh. Decoding walks the lines once, gathering positions,
 * texture coordinates and normals in separate lists, and each face line resolves its corners
 * against what those lists hold at that moment. Every distinct corner becomes one output vertex,
 * so the output lists grow in step and one index addresses them all. Encoding writes the vertex
 * arrays in order, then one face per three indices.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Quennbrook.Engine;

/// <summary>
/// Wavefront OBJ meshes: positions, texture coordinates and normals; faces with any number of
/// corners are split into a fan of triangles. Groups, objects and material names are ignored.
/// </summary>
public static class ObjMeshCodec
{
    public static Mesh Decode(string name, byte[] bytes)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var outV = new List<Vector3>();
        var outUV = new List<Vector2>();
        var outN = new List<Vector3>();
        var indices = new List<int>();
        // Maps a (position, texture coordinate, normal) triple to its output vertex, with -1 for a
        // part the corner leaves out. A cube corner shared by three faces with different normals
        // becomes three vertices, while an exact repeat reuses the first.
        var corners = new Dictionary<(int, int, int), int>();
        var face = new List<int>(8);
        bool anyNormal = false;

        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8);
        int lineNo = 0;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lineNo++;
            // Cuts trailing comments too; a line left blank is skipped but still counted in
            // lineNo.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(F(parts, 1), F(parts, 2), F(parts, 3))); break;
                    case "vt": uvs.Add(new Vector2(F(parts, 1), parts.Length > 2 ? F(parts, 2) : 0)); break;
                    case "vn": normals.Add(new Vector3(F(parts, 1), F(parts, 2), F(parts, 3))); break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs at least 3 corners");
                        face.Clear();
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var refs = parts[i].Split('/');
                            int p = Index(refs[0], positions.Count, "position");
                            // "5//2" splits into "5", "" and "2", so t stays -1 and n becomes 1.
                            int t = refs.Length > 1 && refs[1].Length > 0 ? Index(refs[1], uvs.Count, "texture coordinate") : -1;
                            int n = refs.Length > 2 && refs[2].Length > 0 ? Index(refs[2], normals.Count, "normal") : -1;
                            if (n >= 0) anyNormal = true;
                            if (!corners.TryGetValue((p, t, n), out int vi))
                            {
                                vi = outV.Count;
                                corners[(p, t, n)] = vi;
                                outV.Add(positions[p]);
                                // Files count v from the bottom of the image; our textures start at the top row.
                                outUV.Add(t >= 0 ? new Vector2(uvs[t].X, 1 - uvs[t].Y) : Vector2.Zero);
                                // Zero marks a corner without a normal and is looked for once all
                                // faces are read.
                                outN.Add(n >= 0 ? Vector3.Normalize(normals[n]) : Vector3.Zero);
                            }
                            face.Add(vi);
                        }
                        // Corners a b c d give (a, b, c) and (a, c, d), keeping the winding; n
                        // corners give n - 2 triangles.
                        for (int i = 1; i + 1 < face.Count; i++)
                        {
                            indices.Add(face[0]); indices.Add(face[i]); indices.Add(face[i + 1]);
                        }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                // Adds the mesh name and line number to parse and index errors, keeping the first
                // exception as the inner one.
                throw new FormatException($"mesh '{name}': line {lineNo}: {e.Message}", e);
            }
        }
        if (indices.Count == 0) throw new FormatException($"mesh '{name}': the file has no faces");

        var mesh = new Mesh(name)
        {
            Vertices = outV.ToArray(),
            Normals = outN.ToArray(),
            UV = outUV.ToArray(),
            Indices = indices.ToArray(),
        };
        // One corner without a normal is enough to send the whole mesh through RecalculateNormals.
        if (!anyNormal || outN.Contains(Vector3.Zero)) mesh.RecalculateNormals();
        return mesh;
    }

    public static byte[] Encode(Mesh mesh)
    {
        var sb = new StringBuilder();
        var ci = CultureInfo.InvariantCulture;
        sb.Append("# ").Append(mesh.Name).Append('\n');
        // The invariant culture keeps the decimal point a dot, and R writes digits that parse back
        // to the same float.
        foreach (var v in mesh.Vertices) sb.Append(ci, $"v {v.X:R} {v.Y:R} {v.Z:R}\n");
        bool hasUV = mesh.UV.Length == mesh.Vertices.Length;
        bool hasN = mesh.Normals.Length == mesh.Vertices.Length;
        // Mirrors the flip in Decode: a stored 0.25 is written as 0.75 and read back as 0.25.
        if (hasUV) foreach (var t in mesh.UV) sb.Append(ci, $"vt {t.X:R} {1 - t.Y:R}\n");
        if (hasN) foreach (var n in mesh.Normals) sb.Append(ci, $"vn {n.X:R} {n.Y:R} {n.Z:R}\n");
        // One or two indices left over at the end are not written.
        for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
        {
            sb.Append('f');
            for (int k = 0; k < 3; k++)
            {
                // OBJ counts from 1. The same number serves all three references because the
                // arrays are written in parallel.
                int v = mesh.Indices[i + k] + 1;
                sb.Append(' ').Append(v);
                // Yields "v", "v/v", "v//v" or "v/v/v"; the empty middle keeps the normal in third
                // place.
                if (hasUV || hasN) sb.Append('/').Append(hasUV ? v.ToString(ci) : "");
                if (hasN) sb.Append('/').Append(v);
            }
            sb.Append('\n');
        }
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    private static float F(string[] parts, int i)
    {
        if (i >= parts.Length) throw new FormatException($"'{parts[0]}' needs more numbers");
        return float.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>1-based index, or negative from the end of what was read so far.</summary>
    private static int Index(string s, int count, string what)
    {
        int i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        // With 8 read so far, 3 gives 2 and -1 gives 7, the latest; -9 gives -1 and is refused.
        int r = i > 0 ? i - 1 : count + i;
        if (i == 0 || r < 0 || r >= count) throw new FormatException($"{what} index {i} is outside the {count} read so far");
        return r;
    }
}
