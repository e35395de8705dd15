using System.Buffers;
using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace LzmaLib;

/// <summary>
/// LZMA streams of the packs and packaged files: the 5 coder property bytes, the uncompressed
/// length in 4 little-endian bytes, then the compressed data without an end marker.
/// Compressions run one at a time (they share one set of buffers); decompressions run side by
/// side, each with buffers of its own, so first-run decompression can decode several files at once.
/// </summary>
public static class LZMATool
{
    public const int HEADER_SIZE = 9;
    public const int DICTIONARY_SIZE = 1 << 22;
    private const int NUM_FAST_BYTES = 32;
    private const int CHUNK = 1 << 20;

    // A larger dictionary than any encoder of ours writes would only serve to exhaust memory.
    private const uint MAX_DICTIONARY = 1u << 27;

    private static readonly object s_gate = new();
    private static readonly byte[] s_properties = new byte[5];
    private static readonly byte[] s_length = new byte[4];
    private static readonly byte[] s_chunk = new byte[CHUNK];
    private static readonly LzmaEncoderProperties s_encoderProperties = new(false, DICTIONARY_SIZE, NUM_FAST_BYTES);

    /// <summary>Writes the stream layout for the rest of <paramref name="inputFS"/>.</summary>
    public static void Compress(Stream inputFS, Stream outputFS, CCodeProgress? progress)
    {
        lock (s_gate)
        {
            Stream input = inputFS;
            if (!input.CanSeek)
            {
                var copy = new MemoryStream();
                inputFS.CopyTo(copy);
                copy.Position = 0;
                input = copy;
            }
            long total = input.Length - input.Position;
            if (total > uint.MaxValue)
                throw new InvalidDataException($"LZMA: {total} bytes do not fit the stream's 4-byte length field");

            using var encoder = LzmaStream.Create(s_encoderProperties, false, new KeepOpen(outputFS));
            encoder.Properties.AsSpan(0, 5).CopyTo(s_properties);
            BinaryPrimitives.WriteUInt32LittleEndian(s_length, (uint)total);
            outputFS.Write(s_properties);
            outputFS.Write(s_length);

            long done = 0;
            progress?.SetProgressPercent(total, 0);
            while (done < total)
            {
                int n = input.Read(s_chunk, 0, (int)Math.Min(CHUNK, total - done));
                if (n <= 0) throw new EndOfStreamException("LZMA: the input ended before its length");
                encoder.Write(s_chunk, 0, n);
                done += n;
                progress?.SetProgressPercent(total, done);
            }
        }
    }

    /// <summary>Reads the header and decodes exactly the length it gives into <paramref name="outputFS"/>.</summary>
    public static void DeCompress(Stream inputFS, Stream outputFS, CCodeProgress? progress)
    {
        var properties = new byte[5];
        long expected = ReadHeader(inputFS, properties);
        long inputSize = inputFS.CanSeek ? inputFS.Length - inputFS.Position : -1;
        long done = 0;
        progress?.SetProgressPercent(expected, 0);
        var chunk = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(expected, 1, CHUNK));
        try
        {
            using var decoder = LzmaStream.Create(properties, inputFS, inputSize, expected, true);
            while (done < expected)
            {
                int n = decoder.Read(chunk, 0, (int)Math.Min(chunk.Length, expected - done));
                if (n <= 0) break;
                outputFS.Write(chunk, 0, n);
                done += n;
                progress?.SetProgressPercent(expected, done);
            }
        }
        catch (Exception e) when (e is not InvalidDataException and not IOException)
        {
            throw new InvalidDataException("LZMA: the stream is corrupt: " + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if (done != expected)
            throw new InvalidDataException($"LZMA: the stream is truncated or corrupt: {done} of {expected} bytes decoded");
    }

    /// <summary>The complete stream (header and data) of <paramref name="inData"/>.</summary>
    public static byte[] Compress(byte[] inData)
    {
        using var output = new MemoryStream();
        Compress(new MemoryStream(inData, writable: false), output, null);
        return output.ToArray();
    }

    /// <summary>The complete stream of the file at <paramref name="inpath"/>.</summary>
    public static byte[] Compress(string inpath)
    {
        using var input = File.OpenRead(inpath);
        using var output = new MemoryStream();
        Compress(input, output, null);
        return output.ToArray();
    }

    /// <summary>Decodes a stream whose length must be at most <paramref name="sourcesSize"/> into a new array of that size.</summary>
    public static byte[] DeCompress(byte[] inData, int sourcesSize)
    {
        if (sourcesSize < 0) throw new InvalidDataException($"LZMA: negative length {sourcesSize}");
        if (inData.Length >= HEADER_SIZE && BinaryPrimitives.ReadUInt32LittleEndian(inData.AsSpan(5, 4)) > (uint)sourcesSize)
            throw new InvalidDataException($"LZMA: the stream holds more than the {sourcesSize} bytes asked for");
        var result = new byte[sourcesSize];
        DeCompress(new MemoryStream(inData, writable: false), new MemoryStream(result), null);
        return result;
    }

    /// <summary>Decodes a stream into a newly created file at <paramref name="outpath"/>.</summary>
    public static void DeCompress(byte[] inData, string outpath)
    {
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        DeCompress(new MemoryStream(inData, writable: false), output, null);
    }

    public static void Compress(string inpath, string outpath, CCodeProgress? progress)
    {
        using var input = File.OpenRead(inpath);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        Compress(input, output, progress);
    }

    /// <summary>Compresses a file; returns the input length.</summary>
    public static int Compress(string inpath, string outpath)
    {
        Compress(inpath, outpath, null);
        return checked((int)new FileInfo(inpath).Length);
    }

    public static void DeCompress(string inpath, string outpath, CCodeProgress? progress)
    {
        using var input = File.OpenRead(inpath);
        using var output = new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
        DeCompress(input, output, progress);
    }

    /// <summary>Reads and checks the 9-byte header, the coder properties into <paramref name="properties"/>; returns the length.</summary>
    private static long ReadHeader(Stream input, byte[] properties)
    {
        Span<byte> length = stackalloc byte[4];
        if (!ReadFully(input, properties) || input.ReadAtLeast(length, 4, throwOnEndOfStream: false) < 4)
            throw new InvalidDataException("LZMA: the stream is shorter than its 9-byte header");
        if (properties[0] >= 9 * 5 * 5)
            throw new InvalidDataException($"LZMA: invalid properties byte 0x{properties[0]:X2}");
        uint dict = BinaryPrimitives.ReadUInt32LittleEndian(properties.AsSpan(1));
        if (dict > MAX_DICTIONARY)
            throw new InvalidDataException($"LZMA: dictionary of {dict} bytes is larger than the {MAX_DICTIONARY} this reader accepts");
        return BinaryPrimitives.ReadUInt32LittleEndian(length);
    }

    private static bool ReadFully(Stream s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = s.Read(buffer, got, buffer.Length - got);
            if (n <= 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>Lets the encoder finish its stream without closing the caller's.</summary>
    private sealed class KeepOpen(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
        public override void WriteByte(byte value) => inner.WriteByte(value);
    }
}
