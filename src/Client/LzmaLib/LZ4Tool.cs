/*
 * Turns byte arrays and whole files into LZ4 blocks and back. The file overloads read everything
 * into memory and go through the array overloads, and every decoding path ends in the span
 * overload, which checks the length before and after decoding. No state is kept between calls.
 */
using K4os.Compression.LZ4;

namespace LzmaLib;

/// <summary>LZ4 raw blocks: no frame, no size prefix; the caller knows the decompressed length.</summary>
public static class LZ4Tool
{
    public static byte[] Compress(byte[] bs)
    {
        // Sized for the worst case, since incompressible input grows; the resize below trims it to
        // the bytes written.
        var target = new byte[LZ4Codec.MaximumOutputSize(bs.Length)];
        int n = LZ4Codec.Encode(bs, target, LZ4Level.L00_FAST);
        if (n < 0) throw new InvalidDataException("LZ4 compression failed");
        Array.Resize(ref target, n);
        return target;
    }

    public static byte[] DeCompress(byte[] bs, int decompressedSize)
    {
        if (decompressedSize < 0) throw new InvalidDataException($"LZ4: negative decompressed length {decompressedSize}");
        var result = new byte[decompressedSize];
        DeCompress(bs, decompressedSize, result);
        return result;
    }

    /// <summary>Decodes exactly <paramref name="decompressedSize"/> bytes into the front of <paramref name="decompressedBuffer"/>.</summary>
    public static void DeCompress(byte[] bs, int decompressedSize, byte[] decompressedBuffer) =>
        DeCompress(bs.AsSpan(), decompressedSize, decompressedBuffer);

    public static void DeCompress(ReadOnlySpan<byte> bs, int decompressedSize, byte[] decompressedBuffer)
    {
        if (decompressedSize < 0 || decompressedSize > decompressedBuffer.Length)
            throw new InvalidDataException($"LZ4: decompressed length {decompressedSize} does not fit the {decompressedBuffer.Length}-byte buffer");
        // Zero bytes expected from an empty or one-byte block needs no decoding; a longer block
        // still goes to the decoder.
        if (decompressedSize == 0 && bs.Length <= 1) return;
        int n = LZ4Codec.Decode(bs, decompressedBuffer.AsSpan(0, decompressedSize));
        // The decoder returns a negative count on failure, so this one comparison catches both
        // corrupt and short blocks.
        if (n != decompressedSize)
            throw new InvalidDataException($"LZ4: the block is corrupt or does not decode to {decompressedSize} bytes");
    }

    /// <summary>Compresses a file into a raw block file; returns the input length.</summary>
    public static int Compress(string inpath, string outpath)
    {
        var data = File.ReadAllBytes(inpath);
        File.WriteAllBytes(outpath, Compress(data));
        return data.Length;
    }

    /// <summary>
    /// Decoding finishes before the write, so a corrupt block leaves an existing output file
    /// untouched.
    /// </summary>
    public static void DeCompress(string inpath, string outpath, int deSize) =>
        File.WriteAllBytes(outpath, DeCompress(File.ReadAllBytes(inpath), deSize));
}
