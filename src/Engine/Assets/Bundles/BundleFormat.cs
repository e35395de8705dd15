namespace Quennbrook.Engine;

/// <summary>
/// Layout of a bundle file (all integers little-endian):
/// <code>
/// 0   4  magic "QBBF"
/// 4   2  format version
/// 6   2  flags (bit 0: the bundle holds scenes)
/// 8   4  table length T
/// 12  4  CRC-32 of bytes 0..11 and the table
/// 16  T  table: bundle name, main asset index (-1 for none), dependency names,
///           assets (name, codec tag, payload offset, payload length, payload CRC-32)
/// 16+T   payloads, back to back
/// </code>
/// Strings are a 7-bit encoded byte length followed by UTF-8.
/// </summary>
public static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "QBBF"u8;
    public const ushort Version = 1;
    public const int HeaderSize = 16;
    public const ushort FlagHoldsScenes = 1;

    /// <summary>True when <paramref name="head"/> starts like a bundle file.</summary>
    public static bool LooksLikeBundle(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual(Magic);
}

/// <summary>One asset of a bundle's table.</summary>
public sealed record BundleEntry(string Name, string Tag, long Offset, int Length, uint Crc)
{
    /// <summary>The name up to its first dot; assets may be asked for by it.</summary>
    public string Stem => Bundle.StemOf(Name);
}

/// <summary>CRC-32 (IEEE, reflected), to tell damaged bundles from good ones.</summary>
public static class Crc32
{
    private static readonly uint[] s_table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc = ~crc;
        foreach (var b in data) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}
