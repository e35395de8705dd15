using Quennbrook.Engine;

namespace Quennbrook.Tools.Building;

/// <summary>Turns imported mesh data into the engine's mesh.</summary>
internal static class MeshBuilder
{
    public static Mesh Build(string name, ImportedMesh data)
    {
        var m = new Mesh(name)
        {
            Vertices = data.Positions.ToArray(),
            Normals = data.Normals.ToArray(),
            UV = data.UV.ToArray(),
            Indices = data.SubMeshes.SelectMany(s => s).ToArray(),
        };
        if (!data.HasNormals) m.RecalculateNormals();
        return m;
    }
}
