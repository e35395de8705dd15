/*
 * Checks the LZMA and LZ4 wrappers by round trip, by damage and, for LZMA, against the external xz
 * program. The LZMA stream carries a 9-byte header: five property bytes, then a 4-byte
 * little-endian length. The xz tests convert between that header and what xz expects, which shows
 * that the payload is plain LZMA1 and not merely readable by its own writer. They need xz on the
 * PATH.
 */
using System.Diagnostics;
using LzmaLib;

namespace Quennbrook.Client.Tests.Formats;

public class LzmaToolTests
{
    /// <summary>
    /// In each run of 97 bytes, 60 are a repeating a to g pattern and 37 are random, so the coder
    /// meets both matches and literals. The length is also the seed, so equal sizes give equal
    /// data.
    /// </summary>
    private static byte[] Sample(int n)
    {
        var rnd = new Random(n);
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i % 97 < 60 ? 'a' + i % 7 : rnd.Next(256));
        return b;
    }

    [Fact]
    public void A_10_byte_stream_has_the_sdk_properties_and_a_4_byte_length()
    {
        var c = LZMATool.Compress(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 });
        // 0x5D encodes pb=2, lp=0, lc=3 as (2 * 5 + 0) * 9 + 3 = 93. The next four bytes are the
        // dictionary size 0x00400000, 4 MiB, and the last four are the length 10.
        Assert.Equal(new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00, 0x0A, 0x00, 0x00, 0x00 }, c[..9]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, LZMATool.DeCompress(c, 10));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3_000_000)]
    public void Streams_round_trip_through_files_with_progress(int size)
    {
        using var tmp = new TestFolder();
        var data = Sample(size);
        var input = tmp.File("in.bin", data);
        var packed = Path.Combine(tmp.Path, "in.lzma");
        var back = Path.Combine(tmp.Path, "back.bin");
        var seen = new List<(long, long)>();
        LZMATool.Compress(input, packed, new CCodeProgress((t, p) => seen.Add((t, p))));
        // The final report must have arrived before Compress returns. Indexing the last item also
        // demands at least one report for the empty file.
        Assert.Equal((size, size), seen[^1]);
        LZMATool.DeCompress(packed, back, new CCodeProgress());
        Assert.Equal(data, File.ReadAllBytes(back));
        // The return value is the size of the input, not of the packed file.
        Assert.Equal(size, LZMATool.Compress(input, packed));
        LZMATool.DeCompress(File.ReadAllBytes(packed), back);
        Assert.Equal(data, File.ReadAllBytes(back));
    }

    [Fact]
    public void Concurrent_callers_take_turns_instead_of_sharing_the_codec_buffers()
    {
        // Each input has its own length and seed, so output mixed up between callers can't pass as
        // correct.
        var inputs = Enumerable.Range(1, 6).Select(i => Sample(150_000 + i * 1000)).ToArray();
        var results = new byte[inputs.Length][];
        Parallel.For(0, inputs.Length, i => results[i] = LZMATool.DeCompress(LZMATool.Compress(inputs[i]), inputs[i].Length));
        for (int i = 0; i < inputs.Length; i++) Assert.Equal(inputs[i], results[i]);
    }

    [Fact]
    public void Damaged_streams_fail_with_an_error()
    {
        var c = LZMATool.Compress(Sample(50_000));
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(c[..(c.Length / 2)], 50_000));
        // Five bytes end before the length field of the header.
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(c[..5], 50_000));
        var badProps = (byte[])c.Clone();
        // Valid property bytes stop at 9 * 5 * 5 - 1 = 224, so 255 names no possible setting.
        badProps[0] = 0xFF;
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(badProps, 50_000));
        var hugeDict = (byte[])c.Clone();
        // Byte 4 is the top byte of the dictionary size, which becomes 0xF0400000, close to 4 GiB;
        // it must be refused with the same exception type.
        hugeDict[4] = 0xF0;
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(hugeDict, 50_000));
        // The caller's length must match the stream: 10 against 50,000 fails and doesn't return a
        // prefix.
        Assert.Throws<InvalidDataException>(() => LZMATool.DeCompress(c, 10));
    }

    [Fact]
    public void Lz4_blocks_round_trip_and_wrong_lengths_fail()
    {
        var data = Sample(100_000);
        var block = LZ4Tool.Compress(data);
        Assert.Equal(data, LZ4Tool.DeCompress(block, data.Length));
        // An LZ4 block doesn't carry its original length, so the caller must supply it exactly;
        // being one too high is already an error.
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, data.Length + 1));
        Assert.Throws<InvalidDataException>(() => LZ4Tool.DeCompress(block, -1));
    }

    private static byte[] RunTool(string file, string args, byte[] input)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var output = new MemoryStream();
        // Both output pipes are drained before any input is written. Otherwise a large input could
        // fill the pipes and leave the child and this process waiting for each other.
        var reading = p.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(input);
        // Closing the input signals its end; without it the tool would go on waiting for data.
        p.StandardInput.Close();
        reading.Wait();
        p.WaitForExit();
        // Output counts as success even with a nonzero exit code, so the caller's byte comparison
        // is the real check. The message is built on every run, so this line also waits for the
        // error stream to end.
        Assert.True(p.ExitCode == 0 || output.Length > 0, $"{file} {args} failed: {errors.Result}");
        return output.ToArray();
    }

    [Fact]
    public void Our_stream_with_the_common_13_byte_header_decodes_with_xz()
    {
        var data = Sample(400_000);
        var ours = LZMATool.Compress(data);
        // The common header has an 8-byte length where this one has 4, so 9 bytes grow to 13.
        var common = new byte[ours.Length + 4];
        ours.AsSpan(0, 9).CopyTo(common);          // properties and the low four length bytes
        ours.AsSpan(9).CopyTo(common.AsSpan(13));  // high four length bytes stay zero
        Assert.Equal(data, RunTool("xz", "--format=lzma -d -c", common));
    }

    [Fact]
    public void Raw_lzma1_from_xz_with_our_header_decodes_with_lzmatool()
    {
        var data = Sample(400_000);
        // Raw output has no header, so these filter options must agree with the property bytes
        // written below; change one and the other must follow.
        var raw = RunTool("xz", "--format=raw --lzma1=lc=3,lp=0,pb=2,dict=4MiB -c", data);
        var ours = new byte[9 + raw.Length];
        new byte[] { 0x5D, 0x00, 0x00, 0x40, 0x00 }.CopyTo(ours, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(ours.AsSpan(5), data.Length);
        raw.CopyTo(ours, 9);
        Assert.Equal(data, LZMATool.DeCompress(ours, data.Length));
    }
}
