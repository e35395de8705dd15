using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Quennbrook.Tools.Tests;

/// <summary>
/// A small skinned glTF figure, written the way an art tool writes one (right-handed, facing +z):
/// a grey body on the bone "Body", a green nose on its front (+z) and a red left arm (+x) on the
/// bone "Arm_L", three parts in three unlit materials, and an animation "raise" that turns the arm
/// up about z by 90° in one second. Faults can be put in to make the bad files importers meet.
/// </summary>
public sealed class GltfFigure
{
    public enum Fault { None, MissingBuffer, AccessorOutOfRange, JointBeyondSkin }

    public Fault Damage { get; init; }

    /// <summary>Writes "name.gltf" (with "name.bin" beside it) or "name.glb"; returns the file written.</summary>
    public string Write(string folder, string name, bool binary)
    {
        var (json, bin) = Build(name + ".bin", embedded: binary);
        Directory.CreateDirectory(folder);
        if (binary)
        {
            var path = Path.Combine(folder, name + ".glb");
            File.WriteAllBytes(path, Glb(json, bin));
            return path;
        }
        var gltf = Path.Combine(folder, name + ".gltf");
        File.WriteAllText(gltf, json.ToJsonString());
        if (Damage != Fault.MissingBuffer) File.WriteAllBytes(Path.Combine(folder, name + ".bin"), bin);
        return gltf;
    }

    private sealed record Box(Vector3 Min, Vector3 Max, int Joint);

    private static readonly Box Body = new(new(-0.3f, 0, -0.2f), new(0.3f, 2, 0.2f), 0);
    private static readonly Box Nose = new(new(-0.1f, 1.6f, 0.2f), new(0.1f, 1.8f, 0.5f), 0);
    private static readonly Box Arm = new(new(0.3f, 1.4f, -0.1f), new(1.3f, 1.6f, 0.1f), 1);

    private (JsonObject Json, byte[] Bin) Build(string binName, bool embedded)
    {
        var bin = new MemoryStream();
        var views = new JsonArray();
        var accessors = new JsonArray();

        int View(byte[] data, int? target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            var v = new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = data.Length };
            if (target != null) v["target"] = target;
            bin.Write(data);
            views.Add(v);
            return views.Count - 1;
        }

        int Accessor(float[] values, int width, string type, int? target, bool minMax = false, int? count = null)
        {
            var data = new byte[values.Length * 4];
            Buffer.BlockCopy(values, 0, data, 0, data.Length);
            var a = new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = 5126, ["count"] = count ?? values.Length / width, ["type"] = type };
            if (minMax)
            {
                var min = new JsonArray(); var max = new JsonArray();
                for (int c = 0; c < width; c++)
                {
                    min.Add(values.Where((_, i) => i % width == c).Min());
                    max.Add(values.Where((_, i) => i % width == c).Max());
                }
                a["min"] = min; a["max"] = max;
            }
            accessors.Add(a);
            return accessors.Count - 1;
        }

        int Shorts(ushort[] values, string type, int? target, int width)
        {
            var data = new byte[values.Length * 2 + (values.Length % 2) * 2];
            Buffer.BlockCopy(values, 0, data, 0, values.Length * 2);
            accessors.Add(new JsonObject { ["bufferView"] = View(data, target), ["componentType"] = 5123, ["count"] = values.Length / width, ["type"] = type });
            return accessors.Count - 1;
        }

        var primitives = new JsonArray();
        var boxes = new[] { Body, Nose, Arm };
        for (int b = 0; b < boxes.Length; b++)
        {
            var (pos, nrm, idx) = BoxMesh(boxes[b]);
            int n = pos.Length / 3;
            var joints = new ushort[n * 4];
            var weights = new float[n * 4];
            for (int i = 0; i < n; i++)
            {
                joints[i * 4] = (ushort)(Damage == Fault.JointBeyondSkin && b == 2 ? 5 : boxes[b].Joint);
                weights[i * 4] = 1;
            }
            bool tooLong = Damage == Fault.AccessorOutOfRange && b == 0;
            primitives.Add(new JsonObject
            {
                ["attributes"] = new JsonObject
                {
                    ["POSITION"] = Accessor(pos, 3, "VEC3", 34962, minMax: true, count: tooLong ? n + 1000 : null),
                    ["NORMAL"] = Accessor(nrm, 3, "VEC3", 34962),
                    ["JOINTS_0"] = Shorts(joints, "VEC4", 34962, 4),
                    ["WEIGHTS_0"] = Accessor(weights, 4, "VEC4", 34962),
                },
                ["indices"] = Shorts(idx, "SCALAR", 34963, 1),
                ["material"] = b,
            });
        }

        // Inverse bind matrices, column-major: the arm's bone rests at (0.3, 1.5, 0).
        var ibm = new float[32];
        float[] identity = { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 };
        identity.CopyTo(ibm, 0);
        identity.CopyTo(ibm, 16);
        ibm[16 + 12] = -0.3f; ibm[16 + 13] = -1.5f;
        int ibmAccessor = Accessor(ibm, 16, "MAT4", null);

        var times = Accessor(new[] { 0f, 1f }, 1, "SCALAR", null, minMax: true);
        float s = MathF.Sqrt(0.5f);
        var turns = Accessor(new[] { 0f, 0f, 0f, 1f, 0f, 0f, s, s }, 4, "VEC4", null);

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["extensionsUsed"] = new JsonArray("KHR_materials_unlit"),
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0, 3) }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Rig", ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Body", ["children"] = new JsonArray(2) },
                new JsonObject { ["name"] = "Arm_L", ["translation"] = new JsonArray(0.3f, 1.5f, 0f) },
                new JsonObject { ["name"] = "Figure", ["mesh"] = 0, ["skin"] = 0 }),
            ["skins"] = new JsonArray(new JsonObject { ["joints"] = new JsonArray(1, 2), ["inverseBindMatrices"] = ibmAccessor, ["skeleton"] = 1 }),
            ["meshes"] = new JsonArray(new JsonObject { ["name"] = "Figure", ["primitives"] = primitives }),
            ["materials"] = new JsonArray(Unlit("Grey", 0.5f, 0.5f, 0.5f), Unlit("Green", 0, 1, 0), Unlit("Red", 1, 0, 0)),
            ["animations"] = new JsonArray(new JsonObject
            {
                ["name"] = "raise",
                ["samplers"] = new JsonArray(new JsonObject { ["input"] = times, ["output"] = turns, ["interpolation"] = "LINEAR" }),
                ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 2, ["path"] = "rotation" } }),
            }),
            ["accessors"] = accessors,
            ["bufferViews"] = views,
        };
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var buffer = new JsonObject { ["byteLength"] = bin.Length };
        if (!embedded) buffer["uri"] = binName;
        json["buffers"] = new JsonArray(buffer);
        return (json, bin.ToArray());
    }

    private static JsonObject Unlit(string name, float r, float g, float b) => new()
    {
        ["name"] = name,
        ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(r, g, b, 1f), ["metallicFactor"] = 0f },
        ["extensions"] = new JsonObject { ["KHR_materials_unlit"] = new JsonObject() },
    };

    /// <summary>A box with its own normals per face, counter-clockwise from outside in right-handed axes.</summary>
    private static (float[] Positions, float[] Normals, ushort[] Indices) BoxMesh(Box box)
    {
        var p = new List<float>(); var n = new List<float>(); var idx = new List<ushort>();
        var c = (box.Min + box.Max) / 2; var h = (box.Max - box.Min) / 2;
        foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var v = Vector3.Cross(axis, u);  // right-handed: (u, v, axis) turn counter-clockwise seen from outside
            int start = p.Count / 3;
            foreach (var (du, dv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                var q = c + (axis + u * du + v * dv) * h;
                p.AddRange(new[] { q.X, q.Y, q.Z });
                n.AddRange(new[] { axis.X, axis.Y, axis.Z });
            }
            var a = (ushort)start;
            idx.AddRange(new[] { a, (ushort)(a + 1), (ushort)(a + 2), a, (ushort)(a + 2), (ushort)(a + 3) });
        }
        return (p.ToArray(), n.ToArray(), idx.ToArray());
    }

    private static byte[] Glb(JsonObject json, byte[] bin)
    {
        var js = Encoding.UTF8.GetBytes(json.ToJsonString());
        int jsPad = (4 - js.Length % 4) % 4;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + js.Length + jsPad + 8 + bin.Length));
        w.Write((uint)(js.Length + jsPad)); w.Write(0x4E4F534Au); w.Write(js); for (int i = 0; i < jsPad; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length); w.Write(0x004E4942u); w.Write(bin);
        return ms.ToArray();
    }
}
