using System.Numerics;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Static batching of a hierarchy: the meshes of the enabled mesh renderers below a root are baked
/// into one mesh in the root's space, one sub-mesh per material, drawn by one renderer; the
/// originals' renderers are switched off (their objects and colliders stay).
/// </summary>
internal static class StaticCombine
{
    public const string COMBINED_NAME = "Combined";

    /// <summary>The renderer drawing the combination, or null when fewer than two renderers were found.</summary>
    public static MeshRenderer? Combine(SceneObject root)
    {
        var sources = new List<MeshRenderer>();
        foreach (var r in root.FindAllInChildren<MeshRenderer>(false))
        {
            if (r.Owner == root || !r.IsActiveAndEnabled || r.Mesh is not { IsUnloaded: false } m || m.IsSkinned || m.Vertices.Length == 0) continue;
            if (r.Owner.Name == COMBINED_NAME && r.Owner.Parent == root) continue;
            sources.Add(r);
        }
        if (sources.Count < 2) return null;

        var materials = new List<Material?>();
        var indexLists = new List<List<int>>();
        int vertexCount = 0;
        bool colors = false;
        foreach (var r in sources)
        {
            vertexCount += r.Mesh!.Vertices.Length;
            colors |= r.Mesh.Colors != null;
        }
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        var vertexColors = colors ? new Color[vertexCount] : null;

        var toRoot = root.WorldToLocal;
        int at = 0;
        foreach (var r in sources)
        {
            var mesh = r.Mesh!;
            var m = r.Owner.LocalToWorld * toRoot;
            // Normals go through the inverse transpose, so stretched props keep their shading.
            var n = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices[at + i] = Vector3.Transform(mesh.Vertices[i], m);
                var normal = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], n) : Vector3.UnitY;
                normals[at + i] = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
                uv[at + i] = i < mesh.UV.Length ? mesh.UV[i] : Vector2.Zero;
                if (vertexColors != null) vertexColors[at + i] = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            }
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialCount == 0 ? null : r.SharedMaterials[Math.Min(s, r.MaterialCount - 1)];
                int slot = materials.IndexOf(material);
                if (slot < 0)
                {
                    slot = materials.Count;
                    materials.Add(material);
                    indexLists.Add(new List<int>());
                }
                var into = indexLists[slot];
                foreach (int index in mesh.GetIndices(s)) into.Add(at + index);
            }
            at += mesh.Vertices.Length;
        }

        var combined = new Mesh(root.Name + "_combined") { Vertices = vertices, Normals = normals, UV = uv, Colors = vertexColors };
        combined.SetSubMeshes(indexLists.Select(l => l.ToArray()).ToArray());
        combined.Apply();

        // The root draws the combination itself unless it has a renderer of its own already.
        var holder = root.Get<Renderer>() == null ? root : new SceneObject(COMBINED_NAME, root) { Layer = root.Layer };
        var renderer = holder.Get<MeshRenderer>() ?? holder.Add<MeshRenderer>();
        renderer.Mesh = combined;
        renderer.SharedMaterials = materials.ToArray();
        holder.Add<CombinedMeshOwner>().mesh = combined;
        foreach (var r in sources) r.Enabled = false;
        return renderer;
    }
}

/// <summary>Unloads a combination's mesh with the object that draws it.</summary>
internal sealed class CombinedMeshOwner : Component
{
    [NotSaved] public Mesh? mesh;

    protected override void OnDestroyed()
    {
        mesh?.Unload();
        mesh = null;
    }
}
