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
internal static class BundleCrc
{
    public static uint Of(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    /// <summary>The CRC-32 of <paramref name="first"/> followed by <paramref name="second"/>.</summary>
    public static uint Of(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second)
    {
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(first);
        crc.Append(second);
        return crc.GetCurrentHashAsUInt32();
    }
}
