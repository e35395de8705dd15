using Quennbrook.Engine.Backends.Raylib;

namespace Quennbrook.Engine;

/// <summary>Codecs of the drawing types: PNG textures, OBJ and engine meshes, JSON materials.</summary>
public static class GraphicsCodecs
{
    internal static void Register()
    {
        AssetCodecs.Register(new AssetCodec("texture", typeof(Texture), new[] { ".png" },
            static (name, bytes) => DecodePng(name, bytes),
            static a => ImageFiles.EncodePng((Texture)a)));
        AssetCodecs.Register(new AssetCodec("mesh", typeof(Mesh), new[] { ".obj" },
            static (name, bytes) => ObjMeshCodec.Decode(name, bytes),
            static a => ObjMeshCodec.Encode((Mesh)a)));
        // Registered after OBJ, so meshes written by the tools keep sub-meshes, bone weights and bind poses.
        AssetCodecs.Register(new AssetCodec("qbmesh", typeof(Mesh), new[] { ".qbmesh" },
            static (name, bytes) => MeshCodec.Decode(name, bytes),
            static a => MeshCodec.Encode((Mesh)a)));
        AssetCodecs.Register(new AssetCodec("material", typeof(Material), new[] { ".material.json", ".mat.json" },
            static (name, bytes) => MaterialCodec.Decode(name, bytes),
            static a => MaterialCodec.Encode((Material)a)));
    }

    private static Texture DecodePng(string name, byte[] bytes)
    {
        RaylibLog.Quiet();
        return ImageFiles.Decode(bytes, ".png", name);
    }
}
