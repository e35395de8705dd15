/*
 * Converts animation clips to and from a binary form, and animation controllers to and from JSON.
 * Register hands both pairs of functions to AssetCodecs, keyed by asset type and file ending. The
 * binary form has no field names or offsets, so EncodeClip and DecodeClip must handle the same
 * fields in the same order, with the small read and write helpers kept in step. Both decoders
 * report bad data as a FormatException that names the asset.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quennbrook.Engine;

/// <summary>
/// Stored forms of clips and controllers.
/// A clip is binary (little-endian): "QBAC", version 1, length, loop flag, frame rate, then per bone
/// its path and channel flags (1 position, 2 rotation, 4 scale), each channel a key count, the key
/// times and the values (3 or 4 floats a key).
/// A controller is JSON: <c>{"default":"stand","states":[{"name":"stand","clip":"stand","loop":true,"speed":1}]}</c>;
/// "clip" names an asset found where the controller was loaded from.
/// </summary>
public static class AnimationCodecs
{
    private static ReadOnlySpan<byte> ClipMagic => "QBAC"u8;
    /// <summary>
    /// Raise this when the binary layout changes; DecodeClip refuses any other number.
    /// </summary>
    private const ushort ClipVersion = 1;

    internal static void Register()
    {
        AssetCodecs.Register(new AssetCodec("clip", typeof(AnimationClip), new[] { ".clip" },
            static (name, bytes) => DecodeClip(name, bytes),
            static a => EncodeClip((AnimationClip)a)));
        AssetCodecs.Register(new AssetCodec("controller", typeof(AnimationController), new[] { ".controller.json" },
            static (name, bytes) => DecodeController(name, bytes),
            static a => EncodeController((AnimationController)a)));
    }

    // ---------------------------------------------------------------- clips

    public static byte[] EncodeClip(AnimationClip clip)
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, new UTF8Encoding(false));
        // The span overload writes the four bytes bare, without a length in front. With the
        // version, length, loop flag, frame rate and bone count the header is 19 bytes, which is
        // also the whole size of a clip without bones.
        w.Write(ClipMagic);
        w.Write(ClipVersion);
        w.Write(clip.Length);
        w.Write(clip.Loop);
        w.Write(clip.FrameRate);
        w.Write(clip.Bones.Count);
        foreach (var b in clip.Bones)
        {
            w.Write(b.Path);
            // Position and scale without rotation give 1 | 4 = 5. The channels that follow have no
            // tags of their own, so they must come in the order DecodeClip tests the bits.
            w.Write((byte)((b.Position != null ? 1 : 0) | (b.Rotation != null ? 2 : 0) | (b.Scale != null ? 4 : 0)));
            if (b.Position != null) WriteVectors(w, b.Position);
            if (b.Rotation != null)
            {
                // Three rotation keys take 64 bytes: 4 for the count, 12 for the times and 48 for
                // the values.
                WriteTimes(w, b.Rotation.Times);
                foreach (var q in b.Rotation.Values) { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); }
            }
            if (b.Scale != null) WriteVectors(w, b.Scale);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static AnimationClip DecodeClip(string name, byte[] bytes)
    {
        try
        {
            // The second "true" makes invalid UTF-8 in a bone path throw instead of being read as
            // replacement characters.
            using var r = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
            // Six bytes cover the magic and the version. The length is tested first because the
            // span of four would throw on shorter data.
            if (bytes.Length < 6 || !bytes.AsSpan(0, 4).SequenceEqual(ClipMagic)) throw new FormatException("not a clip (wrong magic)");
            r.ReadBytes(4);
            ushort version = r.ReadUInt16();
            if (version != ClipVersion) throw new FormatException($"clip format version {version}; this engine reads {ClipVersion}");
            // The initializers run in the order written, and each one reads from the stream, so
            // reordering them would misread the data.
            var clip = new AnimationClip(name) { Length = r.ReadSingle(), Loop = r.ReadBoolean(), FrameRate = r.ReadSingle() };
            int bones = Count(r, bytes.Length);
            for (int i = 0; i < bones; i++)
            {
                // For returns the existing entry when a path is repeated, so a later channel
                // replaces the earlier one of the same kind.
                var b = clip.For(r.ReadString());
                byte flags = r.ReadByte();
                if ((flags & 1) != 0) b.Position = ReadVectors(r, bytes.Length);
                if ((flags & 2) != 0)
                {
                    var times = ReadTimes(r, bytes.Length);
                    // The values have no count of their own; there is one for each key time.
                    var values = new Quaternion[times.Length];
                    for (int k = 0; k < values.Length; k++) values[k] = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    b.Rotation = new RotationKeys(times, values);
                }
                if ((flags & 4) != 0) b.Scale = ReadVectors(r, bytes.Length);
            }
            return clip;
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or DecoderFallbackException or IOException)
        {
            // Only the early end gets its own wording; the other errors keep their message behind
            // the clip's name.
            throw new FormatException($"clip '{name}': {(e is EndOfStreamException ? "the data ends early" : e.Message)}", e);
        }
        catch (FormatException e)
        {
            // Adds the name to the errors thrown above. The exception thrown by the catch before
            // this one does not come through here, so the name is added once.
            throw new FormatException($"clip '{name}': {e.Message}", e);
        }
    }

    private static void WriteTimes(BinaryWriter w, float[] times)
    {
        w.Write(times.Length);
        foreach (var t in times) w.Write(t);
    }

    private static void WriteVectors(BinaryWriter w, VectorKeys keys)
    {
        WriteTimes(w, keys.Times);
        foreach (var v in keys.Values) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    }

    /// <summary>
    /// Takes the total size only to let Count judge the stored number.
    /// </summary>
    private static float[] ReadTimes(BinaryReader r, int total)
    {
        var times = new float[Count(r, total)];
        for (int k = 0; k < times.Length; k++) times[k] = r.ReadSingle();
        return times;
    }

    private static VectorKeys ReadVectors(BinaryReader r, int total)
    {
        var times = ReadTimes(r, total);
        var values = new Vector3[times.Length];
        for (int k = 0; k < values.Length; k++) values[k] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        return new VectorKeys(times, values);
    }

    /// <summary>A count that cannot be larger than the bytes left, so bad data never asks for a huge array.</summary>
    private static int Count(BinaryReader r, int total)
    {
        int n = r.ReadInt32();
        // With 100 bytes in all and 40 read, a count of 60 passes and 61 is refused. This is only
        // an upper bound, as elements are larger than one byte: a count that passes can still run
        // out of data, which DecodeClip reports as an early end.
        if (n < 0 || n > total - r.BaseStream.Position) throw new FormatException($"a count of {n} does not fit the data");
        return n;
    }

    // ---------------------------------------------------------------- controllers

    public static byte[] EncodeController(AnimationController c)
    {
        var states = new JsonArray();
        foreach (var s in c.States)
        {
            var o = new JsonObject { ["name"] = s.Name };
            // A state without a clip name gets no "clip" entry, and DecodeController reads that
            // back as a state with no clip.
            if (s.ClipName != null) o["clip"] = s.ClipName;
            o["loop"] = s.Loop;
            o["speed"] = s.Speed;
            states.Add(o);
        }
        var root = new JsonObject();
        if (c.DefaultState != null) root["default"] = c.DefaultState;
        root["states"] = states;
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public static AnimationController DecodeController(string name, byte[] bytes)
    {
        try
        {
            // Comments and trailing commas are accepted but not kept, so encoding the controller
            // again drops them.
            var root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new FormatException("expected a JSON object");
            var c = new AnimationController(name);
            foreach (var n in root["states"]?.AsArray() ?? throw new FormatException("no \"states\" list"))
            {
                var o = n?.AsObject() ?? throw new FormatException("a state is not an object");
                var stateName = o["name"]?.GetValue<string>() ?? throw new FormatException("a state has no \"name\"");
                // A missing "loop" means false and a missing "speed" means 1; a value of the wrong
                // kind throws and ends in the catch below.
                bool loop = o["loop"]?.GetValue<bool>() ?? false;
                float speed = o["speed"]?.GetValue<float>() ?? 1f;
                // An empty clip name counts as none. The cast on null below chooses the overload
                // that takes a clip, not a name.
                if (o["clip"]?.GetValue<string>() is { Length: > 0 } clip) c.AddState(stateName, clip, loop, speed);
                else c.AddState(stateName, (AnimationClip?)null, loop, speed);
            }
            // Checked after the loop, because IndexOf can find only states already added. Without
            // a "default" entry the controller's own DefaultState is left alone.
            if (root["default"]?.GetValue<string>() is { } d)
            {
                if (c.IndexOf(d) < 0) throw new FormatException($"the default state '{d}' is not one of its states");
                c.DefaultState = d;
            }
            return c;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new FormatException($"controller '{name}': {e.Message}", e);
        }
    }
}
