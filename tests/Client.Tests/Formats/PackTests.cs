/*
 * Tests the pack container from both ends: packs written by UpkPackFolder are unpacked and
 * compared as file trees, and packs assembled by hand feed the reader input its writer would not
 * make. Pack and Unpack form one pair, Pack2 and Unpack2 the other, with the codec passed in as a
 * delegate. The reader's contract has two stages: entry names are checked before the first write,
 * while data is decoded entry by entry, so a late decode error leaves earlier files behind.
 */
using System.Buffers.Binary;
using System.Text;
using LzmaLib;

namespace Quennbrook.Client.Tests.Formats;

public class PackTests
{
    /// <summary>
    /// Covers what a codec treats differently: 60,000 repetitive bytes, 70,000 random bytes that
    /// hardly shrink, an empty file and a tiny one. The single .meta entry also serves the
    /// exclusion test, which counts on three others remaining.
    /// </summary>
    private static Dictionary<string, byte[]> MixedContent()
    {
        var rnd = new Random(3);
        var noise = new byte[70_000];
        rnd.NextBytes(noise);
        return new Dictionary<string, byte[]>
        {
            ["gui/login.qbb"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("login panel ", 5000))),
            ["roles/male_00.qbb"] = noise,
            ["lua/lua.qbb"] = Array.Empty<byte>(),
            ["a/gui/b.meta"] = new byte[] { 1, 2, 3 },
        };
    }

    private static string MakeFolder(TestFolder tmp, Dictionary<string, byte[]> files)
    {
        var src = tmp.Sub("src");
        foreach (var (rel, data) in files) tmp.File(Path.Combine("src", rel), data);
        return src;
    }

    /// <summary>
    /// The byte comparison finds missing or altered files; the count finds extra ones, which the
    /// loop alone would miss.
    /// </summary>
    private static void AssertSameTree(Dictionary<string, byte[]> expected, string dir)
    {
        foreach (var (rel, data) in expected) Assert.Equal(data, File.ReadAllBytes(Path.Combine(dir, rel)));
        Assert.Equal(expected.Count, Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Length);
    }

    public enum Codec { Lz4, Lzma, Store }

    [Theory]
    [InlineData(Codec.Lz4)]
    [InlineData(Codec.Lzma)]
    [InlineData(Codec.Store)]
    public void Packs_unpack_byte_identical_and_are_deterministic(Codec codec)
    {
        using var tmp = new TestFolder();
        var files = MixedContent();
        var src = MakeFolder(tmp, files);
        // The packs go into a folder beside src, not inside it, so a second run can't pick up the
        // first one's output.
        var upk = Path.Combine(tmp.Sub("out"), "p.upk");
        var upk2 = Path.Combine(tmp.Path, "out", "p2.upk");
        int len = codec switch
        {
            Codec.Lz4 => UpkPackFolder.Pack(src, upk, null, LZ4Tool.Compress),
            Codec.Lzma => UpkPackFolder.Pack2(src, upk, null, LZMATool.Compress),
            _ => UpkPackFolder.Pack(src, upk, null, null),
        };
        // The return value is the size of the finished pack in bytes.
        Assert.Equal(new FileInfo(upk).Length, len);
        if (codec == Codec.Lz4) UpkPackFolder.Pack(src, upk2, null, LZ4Tool.Compress);
        else if (codec == Codec.Lzma) UpkPackFolder.Pack2(src, upk2, null, LZMATool.Compress);
        else UpkPackFolder.Pack(src, upk2, null, null);
        // The same folder must give the same bytes each time, so nothing like a clock value or an
        // unsorted directory listing may reach the pack.
        Assert.Equal(File.ReadAllBytes(upk), File.ReadAllBytes(upk2));

        var dst = tmp.Sub("dst");
        var names = new List<string>();
        var calls = new List<(int P, int T)>();
        // Store shares the Unpack branch with LZ4 although a decompressor is passed, since the
        // pack's own flag byte says whether its entries are compressed.
        if (codec == Codec.Lzma)
            UpkPackFolder.Unpack2(upk, dst, (p, t) => calls.Add((p, t)), LZMATool.DeCompress, names, true);
        else
            UpkPackFolder.Unpack(upk, dst, (p, t) => calls.Add((p, t)), LZ4Tool.DeCompress, names, true, false);
        AssertSameTree(files, dst);
        Assert.All(names, n => Assert.StartsWith("/", n));
        // Entries come back in ordinal name order, here /a, /gui, /lua, /roles. That order is
        // independent of culture and file system.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
        Assert.Equal((len, len), calls[^1]);
        // Only the closing call may report progress equal to the total, so a listener can take
        // equality as the sign of completion.
        Assert.Single(calls, c => c.P == c.T);
    }

    [Theory]
    [InlineData(Codec.Lz4)]
    [InlineData(Codec.Lzma)]
    [InlineData(Codec.Store)]
    public void Unpacking_over_longer_files_leaves_exactly_the_entries(Codec codec)
    {
        using var tmp = new TestFolder();
        var files = MixedContent();
        var src = MakeFolder(tmp, files);
        var upk = Path.Combine(tmp.Path, "p.upk");
        if (codec == Codec.Lzma) UpkPackFolder.Pack2(src, upk, null, LZMATool.Compress);
        else UpkPackFolder.Pack(src, upk, null, codec == Codec.Lz4 ? LZ4Tool.Compress : null);
        var dst = tmp.Sub("dst");
        // 100,000 bytes is longer than the largest entry, 70,000, so a writer that opens a file
        // without cutting it would leave a tail of 0xEE.
        var junk = Enumerable.Repeat((byte)0xEE, 100_000).ToArray();
        foreach (var rel in files.Keys) tmp.File(Path.Combine("dst", rel), junk);

        if (codec == Codec.Lzma) UpkPackFolder.Unpack2(upk, dst, null, LZMATool.DeCompress, null, true);
        else UpkPackFolder.Unpack(upk, dst, null, LZ4Tool.DeCompress, null, true, false);
        AssertSameTree(files, dst);
    }

    [Fact]
    public void A_stored_pack_copies_entries_even_when_a_decompressor_is_given()
    {
        using var tmp = new TestFolder();
        var files = MixedContent();
        var upk = Path.Combine(tmp.Path, "s.upk");
        UpkPackFolder.Pack(MakeFolder(tmp, files), upk, null, null);
        // The first byte of a pack is its compression flag; 0 means stored.
        Assert.Equal(0, File.ReadAllBytes(upk)[0]);
        var a = tmp.Sub("a");
        // The delegate throws if called, which proves that the flag decides and not the presence
        // of a decompressor.
        UpkPackFolder.Unpack(upk, a, null, (_, _, _) => throw new Exception("must not decode"), null, true, true);
        AssertSameTree(files, a);
        var b = tmp.Sub("b");
        // Unpack2 reads a stored pack made by Pack, so the two share the container layout.
        UpkPackFolder.Unpack2(upk, b, null, (_, _) => throw new Exception("must not decode"), null, true);
        AssertSameTree(files, b);
    }

    [Fact]
    public void Excluded_extensions_are_left_out_and_an_empty_selection_writes_nothing()
    {
        using var tmp = new TestFolder();
        var src = MakeFolder(tmp, MixedContent());
        var upk = Path.Combine(tmp.Path, "e.upk");
        UpkPackFolder.Pack(src, upk, new[] { ".meta" }, null);
        var names = new List<string>();
        UpkPackFolder.Unpack(upk, tmp.Sub("o"), null, null, names, true, false);
        Assert.DoesNotContain(names, n => n.EndsWith(".meta"));
        Assert.Equal(3, names.Count);

        var none = Path.Combine(tmp.Path, "none.upk");
        // With nothing selected the result is 0 and no file is created, so callers must not expect
        // a pack to exist afterwards.
        Assert.Equal(0, UpkPackFolder.Pack(src, none, new[] { ".meta", ".qbb" }, LZ4Tool.Compress));
        Assert.False(File.Exists(none));
    }

    /// <summary>
    /// Only the leading source path may be cut from a name. Cutting at the last "src" would store
    /// /y.txt, and removing each one would lose the inner folder.
    /// </summary>
    [Fact]
    public void Names_keep_the_folder_name_when_it_recurs_below_it()
    {
        using var tmp = new TestFolder();
        var src = tmp.Sub("src");
        tmp.File("src/x/src/y.txt", new byte[] { 7 });
        var upk = Path.Combine(tmp.Path, "r.upk");
        UpkPackFolder.Pack(src, upk, null, null);
        var names = new List<string>();
        UpkPackFolder.Unpack(upk, tmp.Sub("o"), null, null, names, true, false);
        Assert.Equal(new[] { "/x/src/y.txt" }, names);
    }

    /// <summary>A pack written by hand, entry by entry.</summary>
    private static byte[] HandPack(bool compressed, params (string Name, byte[] Data, int Original)[] entries)
    {
        // The layout is a flag byte, an int32 entry count, then for each entry a length-prefixed
        // UTF-8 name, an int32 stored length and the data. Compressed packs add an int32 original
        // length after the data; for stored packs the Original value is ignored.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)(compressed ? 1 : 0));
        w.Write(entries.Length);
        foreach (var (name, data, original) in entries)
        {
            w.Write(name);
            w.Write(data.Length);
            w.Write(data);
            if (compressed) w.Write(original);
        }
        return ms.ToArray();
    }

    [Fact]
    public void Backslash_names_land_below_the_output_folder_and_existing_files_are_kept_but_counted()
    {
        using var tmp = new TestFolder();
        // The size is 5 bytes of header, 1 + 14 + 4 + 1 = 20 for the first entry and 1 + 9 + 4 + 2
        // = 16 for the second, 41 in all.
        var upk = tmp.File("b.upk", HandPack(false, ("\\gui\\login.qbb", new byte[] { 1 }, 0), ("/keep.txt", new byte[] { 2, 2 }, 0)));
        var dst = tmp.Sub("dst");
        File.WriteAllBytes(Path.Combine(dst, "keep.txt"), new byte[] { 9 });
        var calls = new List<(int, int)>();
        // The first false means that existing files are kept.
        UpkPackFolder.Unpack(upk, dst, (p, t) => calls.Add((p, t)), null, null, false, false);
        Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(Path.Combine(dst, "gui", "login.qbb")));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(Path.Combine(dst, "keep.txt")));
        int total = (int)new FileInfo(upk).Length;
        // Progress starts at 0 and must still reach the full 41 although keep.txt was skipped;
        // otherwise a progress bar would stop short.
        Assert.Equal(new[] { (0, total), (1, total), (total, total) }, calls);
    }

    [Fact]
    public void A_6_MiB_entry_grows_the_buffer_with_headroom_and_later_entries_reuse_it()
    {
        using var tmp = new TestFolder();
        var big = new byte[6 * 1024 * 1024];
        for (int i = 0; i < big.Length; i++) big[i] = (byte)(i % 251);
        var small = Encoding.UTF8.GetBytes("small");
        var upk = tmp.File("g.upk", HandPack(true,
            ("/big.bin", LZ4Tool.Compress(big), big.Length), ("/small.bin", LZ4Tool.Compress(small), small.Length)));
        var buffers = new List<byte[]>();
        // The callback records the buffer it is handed before decoding into it, so the test can
        // see its size and identity.
        UpkPackFolder.Unpack(upk, tmp.Sub("o"), null, (d, n, buf) => { buffers.Add(buf); LZ4Tool.DeCompress(d, n, buf); }, null, true, false);
        // The buffer is sized to the entry plus 512,000 bytes, 6,803,456 here, so slightly larger
        // entries after it need no new allocation.
        Assert.Equal(6 * 1024 * 1024 + 512000, buffers[0].Length);
        Assert.Same(buffers[0], buffers[1]);
        // As the buffer is longer than the entry, this also shows that only the entry's own bytes
        // are written to disk.
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(tmp.Path, "o", "big.bin")));
    }

    [Fact]
    public void Lzma_entries_may_expand_far_beyond_lz4_bounds()
    {
        using var tmp = new TestFolder();
        tmp.File("src/zeros.bin", new byte[6 * 1024 * 1024]);
        var upk = Path.Combine(tmp.Path, "z.upk");
        UpkPackFolder.Pack2(Path.Combine(tmp.Path, "src"), upk, null, LZMATool.Compress);
        // 6 MiB / 255 is 24,672 bytes. LZ4 can't expand by more than about 255 to 1, so a size
        // limit based on that ratio would wrongly refuse this LZMA entry.
        Assert.True(new FileInfo(upk).Length < 6 * 1024 * 1024 / 255);
        UpkPackFolder.Unpack2(upk, tmp.Sub("o"), null, LZMATool.DeCompress, null, true);
        Assert.Equal(6 * 1024 * 1024, new FileInfo(Path.Combine(tmp.Path, "o", "zeros.bin")).Length);
    }

    /// <summary>
    /// The names cover parent steps with either slash, a root or share left after the first
    /// separator is removed, a drive letter, a name without a leading separator and one with
    /// nothing after it.
    /// </summary>
    [Theory]
    [InlineData("/../escape.txt")]
    [InlineData("\\..\\escape.txt")]
    [InlineData("/a/../../escape.txt")]
    [InlineData("//etc/escape.txt")]
    [InlineData("\\\\server\\escape.txt")]
    [InlineData("/C:/escape.txt")]
    [InlineData("escape.txt")]
    [InlineData("/")]
    public void Entries_that_leave_the_output_folder_are_refused_and_nothing_lands_outside(string name)
    {
        using var tmp = new TestFolder();
        var dst = tmp.Sub("out");
        // The good entry comes first on purpose: a reader that checked names only as it wrote
        // would have created first.txt before failing.
        var upk = tmp.File("evil.upk", HandPack(false, ("/first.txt", new byte[] { 1 }, 0), (name, new byte[] { 66 }, 0)));
        var e = Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack(upk, dst, null, null, null, true, false));
        Assert.Contains("outside the output folder", e.Message);
        var e2 = Assert.Throws<InvalidDataException>(() => UpkPackFolder.Unpack2(upk, dst, null, null, null, true));
        Assert.Contains("outside the output folder", e2.Message);
        // Refused before the first write: not even the good entry before it landed.
        Assert.Equal(new[] { upk }, Directory.GetFiles(tmp.Path, "*", SearchOption.AllDirectories));
        // A rooted name would land beyond the temporary folder, where the listing above can't see
        // it.
        Assert.False(File.Exists("/etc/escape.txt"));
    }

    [Theory]
    [InlineData("/gui/a\0.qbb", @"\u0000")]
    [InlineData("/gui/\u001b[31mred.qbb", @"\u001B")]
    [InlineData("/gui/two\nlines.qbb", @"\u000A")]
    [InlineData("/gui/c1\u0085.qbb", @"\u0085")]
    public void Names_with_control_characters_are_refused_with_the_characters_escaped(string name, string shown)
    {
        using var tmp = new TestFolder();
        var dst = tmp.Sub("out");
        var upk = tmp.File("evil.upk", HandPack(false, ("/first.txt", new byte[] { 1 }, 0), (name, new byte[] { 66 }, 0)));
        // Both readers must apply the same rule, so each runs against the same pack and output
        // folder.
        foreach (var unpack in new Action[]
        {
            () => UpkPackFolder.Unpack(upk, dst, null, null, null, true, false),
            () => UpkPackFolder.Unpack2(upk, dst, null, null, null, true),
        })
        {
            var e = Assert.Throws<InvalidDataException>(unpack);
            Assert.Contains("control character", e.Message);
            Assert.Contains(shown, e.Message);
            Assert.DoesNotContain(e.Message, char.IsControl);
        }
        // The folder is empty after both runs, so the valid first entry was not written either.
        Assert.Empty(Directory.GetFileSystemEntries(dst));
    }

    [Fact]
    public void A_decode_error_half_way_keeps_the_entries_written_before_it()
    {
        using var tmp = new TestFolder();
        var dst = tmp.Sub("out");
        var good = Encoding.UTF8.GetBytes("good");
        var broken = LZ4Tool.Compress(new byte[100]);
        // As the leading LZ4 token, 0xFF announces a long run of literals that this short block
        // doesn't hold.
        broken[0] = 0xFF;
        var upk = tmp.File("half.upk", HandPack(true, ("/a.bin", LZ4Tool.Compress(good), good.Length), ("/b.bin", broken, 100)));
        // Names are checked up front but data is not, so a.bin is already on disk when b.bin
        // fails; unpacking is not rolled back.
        Assert.ThrowsAny<Exception>(() => UpkPackFolder.Unpack(upk, dst, null, LZ4Tool.DeCompress, null, true, false));
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(dst, "a.bin")));
    }

    /// <summary>
    /// What counts is where the path ends up: /a/../b.txt resolves to b.txt inside the folder, so a
    /// plain search for ".." would be too strict.
    /// </summary>
    [Fact]
    public void Dot_segments_that_stay_inside_are_accepted()
    {
        using var tmp = new TestFolder();
        var dst = tmp.Sub("out");
        var upk = tmp.File("ok.upk", HandPack(false, ("/a/../b.txt", new byte[] { 5 }, 0)));
        UpkPackFolder.Unpack(upk, dst, null, null, null, true, false);
        Assert.Equal(new byte[] { 5 }, File.ReadAllBytes(Path.Combine(dst, "b.txt")));
    }

    /// <summary>
    /// Each case changes one field in a fresh copy of a valid one-entry pack, so a failure points
    /// to that field alone.
    /// </summary>
    public static IEnumerable<object[]> BrokenPacks()
    {
        var good = HandPack(true, ("/a.bin", LZ4Tool.Compress(new byte[100]), 100));
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        // Flag 1, count 4, name prefix 1 and the 6 characters of /a.bin put the stored length at
        // offset 12. The block starts at 16 and the original length follows it.
        int lenAt = 1 + 4 + 1 + "/a.bin".Length;
        int stored = BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(lenAt));
        int origAt = lenAt + 4 + stored;
        // Dropping three bytes cuts into the original length, the last field of the pack.
        yield return new object[] { "truncated", good[..(good.Length - 3)] };
        yield return new object[] { "length past end", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(lenAt), int.MaxValue)) };
        yield return new object[] { "negative length", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(lenAt), -1)) };
        yield return new object[] { "negative original", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(origAt), -5)) };
        yield return new object[] { "absurd original", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(origAt), int.MaxValue - 10)) };
        yield return new object[] { "huge count", With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(1), int.MaxValue)) };
        yield return new object[] { "bad flag", With(b => b[0] = 7) };
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "corrupt block", With(b => b[lenAt + 4] = 0xFF) };
    }

    [Theory]
    [MemberData(nameof(BrokenPacks))]
    public void Broken_packs_fail_with_an_error_and_no_huge_allocation(string why, byte[] pack)
    {
        using var tmp = new TestFolder();
        var upk = tmp.File("x.upk", pack);
        // The counter covers only the calling thread and never goes down, so the difference is
        // what this unpack allocated there, even if it was collected meanwhile.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.ThrowsAny<Exception>(() => UpkPackFolder.Unpack(upk, tmp.Sub("o"), null, LZ4Tool.DeCompress, null, true, false));
        // Other exception types, such as running out of memory or an index error, count as
        // failures here.
        Assert.True(e is InvalidDataException or EndOfStreamException, why + ": " + e);
        // 64 MiB is far below the sizes near 2 GiB claimed by the altered fields, so a reader that
        // trusts a length or count before checking it fails.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, why + " allocated too much");
    }
}
