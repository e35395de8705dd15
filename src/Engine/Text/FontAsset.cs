using System.Buffers.Binary;

namespace Quennbrook.Engine;

/// <summary>
/// A font file (TrueType, OpenType or a TrueType collection) kept as its bytes. Faces of it at
/// pixel sizes come from <see cref="Fonts.Face"/>.
/// </summary>
public sealed class FontAsset : Asset
{
    private byte[]? _faceBytes;

    /// <exception cref="InvalidDataException">The bytes are not a font file.</exception>
    public FontAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        if (!FontFile.LooksLikeFont(bytes)) throw new InvalidDataException($"font '{name}': not a TrueType or OpenType file");
        // Read the metrics now so a damaged file fails here, not in the middle of a frame.
        FaceBytes.AsSpan();
        (Ascender, Descender) = FontFile.VerticalMetrics(FaceBytes);
    }

    /// <summary>The file as it was stored.</summary>
    public byte[] Bytes { get; }

    /// <summary>A single-face font file: the first face of a collection, or the file itself.</summary>
    public byte[] FaceBytes => _faceBytes ??= FontFile.FirstFace(Bytes);

    /// <summary>Height above the baseline, in font units.</summary>
    internal int Ascender { get; }

    /// <summary>Depth below the baseline (negative), in font units.</summary>
    internal int Descender { get; }
}

/// <summary>The little of the sfnt layout the engine needs: collections and vertical metrics.</summary>
internal static class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool LooksLikeFont(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return false;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b);
        return tag is CollectionTag or 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */;
    }

    /// <summary>
    /// The font loader reads only a face whose table directory starts the file, so for a
    /// collection the first face's directory goes to the front with its table offsets moved
    /// by the directory's length; the tables themselves stay where they were, after it.
    /// </summary>
    public static byte[] FirstFace(byte[] file)
    {
        var b = file.AsSpan();
        if (BinaryPrimitives.ReadUInt32BigEndian(b) != CollectionTag) return file;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(b[8..]);
        if (faces == 0 || b.Length < 16) throw new InvalidDataException("font collection without faces");
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(b[12..]));
        if (dir < 0 || dir + 12 > b.Length) throw new InvalidDataException("font collection: face directory out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[(dir + 4)..]);
        int dirLength = 12 + 16 * tables;
        if (dir + dirLength > b.Length) throw new InvalidDataException("font collection: table directory out of range");

        var result = new byte[dirLength + b.Length];
        b.Slice(dir, dirLength).CopyTo(result);
        b.CopyTo(result.AsSpan(dirLength));
        for (int i = 0; i < tables; i++)
        {
            var entry = result.AsSpan(12 + 16 * i + 8, 4);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry);
            if (offset > (uint)b.Length) throw new InvalidDataException("font collection: table offset out of range");
            BinaryPrimitives.WriteUInt32BigEndian(entry, offset + (uint)dirLength);
        }
        return result;
    }

    /// <summary>Ascender and descender of the horizontal header, in font units.</summary>
    public static (int Ascender, int Descender) VerticalMetrics(ReadOnlySpan<byte> face)
    {
        int hhea = FindTable(face, 0x68686561); // "hhea"
        if (hhea < 0 || hhea + 8 > face.Length) throw new InvalidDataException("font without a horizontal header");
        return (BinaryPrimitives.ReadInt16BigEndian(face[(hhea + 4)..]), BinaryPrimitives.ReadInt16BigEndian(face[(hhea + 6)..]));
    }

    private static int FindTable(ReadOnlySpan<byte> face, uint tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(face[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > face.Length) break;
            if (BinaryPrimitives.ReadUInt32BigEndian(face[rec..]) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(face[(rec + 8)..]);
        }
        return -1;
    }
}
