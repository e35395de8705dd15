/*
 * Converts imported mesh data into an engine mesh in a single pass: geometry, sub-meshes, optional
 * skinning, normals, then validation.
 */
using Quennbrook.Engine;

namespace Quennbrook.Tools.Building;

/// <summary>Turns imported mesh data into the engine's mesh: one sub-mesh a primitive, bone weights and bind poses when skinned.</summary>
internal static class MeshBuilder
{
    public static Mesh Build(string name, ImportedMesh data)
    {
        var m = new Mesh(name)
        {
            Vertices = data.Positions.ToArray(),
            Normals = data.Normals.ToArray(),
            UV = data.UV.ToArray(),
        };
        m.SetSubMeshes(data.SubMeshes.ToArray());
        if (data.BindPoses.Count > Mesh.MaxBones)
            throw new ToolException($"mesh '{name}' has {data.BindPoses.Count} bones; at most {Mesh.MaxBones} are supported");
        // Skinning needs one bone entry per vertex; otherwise the mesh is built unskinned.
        if (data.BindPoses.Count > 0 && data.Bones.Count == data.Positions.Count)
        {
            m.BindPoses = data.BindPoses.ToArray();
            // Pairs each vertex's four bone indices with its four weights by position in the
            // lists.
            m.BoneWeights = data.Bones.Zip(data.Weights, static (b, w) => new BoneWeight(b.Item1, b.Item2, b.Item3, b.Item4, w.X, w.Y, w.Z, w.W)).ToArray();
        }
        // Runs only when the source brought no normals, so imported ones are kept.
        if (!data.HasNormals) m.RecalculateNormals();
        // Validates last, on the finished mesh, and reports a format failure as a tool error.
        try { m.Validate(); }
        catch (FormatException e) { throw new ToolException(e.Message); }
        return m;
    }
}
