using System.Text;

namespace Quennbrook.Tools.Tests;

public class PackCommandTests
{
    private static void Content(ToolRun t)
    {
        t.Write("src/gui/login.qbb", string.Concat(Enumerable.Repeat("panel ", 20000)));
        var noise = new byte[50000];
        new Random(1).NextBytes(noise);
        t.Write("src/roles/male_00.qbb", noise);
        t.Write("src/roles/male_00.meta", "meta");
    }

    [Theory]
    [InlineData("--lz4")]
    [InlineData("--lzma")]
    [InlineData("--store")]
    public void Packs_round_trip_and_come_out_the_same_every_time(string codec)
    {
        using var t = new ToolRun();
        Content(t);
        t.Ok("pack", t.P("src"), t.P("out/a.upk"), codec, "--exclude", ".meta");
        t.Ok("pack", t.P("src"), t.P("out/b.upk"), codec, "--exclude", ".meta");
        Assert.Equal(File.ReadAllBytes(t.P("out/a.upk")), File.ReadAllBytes(t.P("out/b.upk")));

        var unpackArgs = new List<string> { "unpack", t.P("out/a.upk"), t.P("dst") };
        if (codec != "--store") unpackArgs.Add(codec);
        t.Ok(unpackArgs.ToArray());
        Assert.Equal(File.ReadAllBytes(t.P("src/gui/login.qbb")), File.ReadAllBytes(t.P("dst/gui/login.qbb")));
        Assert.Equal(File.ReadAllBytes(t.P("src/roles/male_00.qbb")), File.ReadAllBytes(t.P("dst/roles/male_00.qbb")));
        Assert.False(File.Exists(t.P("dst/roles/male_00.meta")));
    }

    [Fact]
    public void Unpack_refuses_a_compressed_pack_without_a_codec_and_keeps_files_when_asked()
    {
        using var t = new ToolRun();
        Content(t);
        t.Ok("pack", t.P("src"), t.P("a.upk"), "--lz4");
        t.Fails("give --lz4 or --lzma", "unpack", t.P("a.upk"), t.P("dst"));
        t.Write("dst/gui/login.qbb", "mine");
        t.Ok("unpack", t.P("a.upk"), t.P("dst"), "--lz4", "--no-overwrite");
        Assert.Equal("mine", File.ReadAllText(t.P("dst/gui/login.qbb")));
    }

    [Fact]
    public void Bad_input_gives_a_clear_error_and_a_failing_status()
    {
        using var t = new ToolRun();
        Content(t);
        t.Fails("does not exist", "pack", t.P("nope"), t.P("a.upk"), "--lz4");
        t.Fails("exactly one of", "pack", t.P("src"), t.P("a.upk"), "--lz4", "--lzma");
        t.Fails("no file", "pack", t.P("src"), t.P("a.upk"), "--store", "--exclude", ".qbb,.meta");

        // A hand-made pack whose second entry climbs out of the output folder.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(1); w.Write("/../../evil.txt"); w.Write(1); w.Write((byte)1);
        t.Write("evil.upk", ms.ToArray());
        t.Fails("outside the output folder", "unpack", t.P("evil.upk"), t.P("dst"));
        Assert.False(File.Exists(t.P("evil.txt")));
        t.Fails("corrupt", "unpack", t.Write("short.upk", new byte[] { 1, 5, 0, 0, 0 }), t.P("dst"), "--lz4");
    }

    [Fact]
    public void Unpack_that_fails_half_way_leaves_the_output_folder_as_it_was()
    {
        using var t = new ToolRun();
        var good = LzmaLib.LZ4Tool.Compress(Encoding.UTF8.GetBytes("good"));
        var broken = LzmaLib.LZ4Tool.Compress(new byte[100]);
        broken[0] = 0xFF;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)1); w.Write(2);
        w.Write("/gui/a.qbb"); w.Write(good.Length); w.Write(good); w.Write(4);
        w.Write("/gui/b.qbb"); w.Write(broken.Length); w.Write(broken); w.Write(100);
        t.Write("half.upk", ms.ToArray());
        t.Write("dst/gui/a.qbb", "mine");

        Assert.NotEqual(0, t.Run("unpack", t.P("half.upk"), t.P("dst"), "--lz4"));
        Assert.Equal(new[] { t.P("dst/gui/a.qbb") }, Directory.GetFiles(t.P("dst"), "*", SearchOption.AllDirectories));
        Assert.Equal("mine", File.ReadAllText(t.P("dst/gui/a.qbb")));
        Assert.Equal(new[] { t.P("dst"), t.P("half.upk") }, Directory.GetFileSystemEntries(t.Dir).Order());
    }

    [Fact]
    public void Single_files_round_trip_through_lz4_and_lzma()
    {
        using var t = new ToolRun();
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("first-run file ", 3000)));
        t.Write("f.bin", data);
        t.Ok("lz4", "compress", t.P("f.bin"), t.P("f.lz4"));
        t.Fails("--size", "lz4", "decompress", t.P("f.lz4"), t.P("g.bin"));
        t.Ok("lz4", "decompress", t.P("f.lz4"), t.P("g.bin"), "--size", data.Length.ToString());
        Assert.Equal(data, File.ReadAllBytes(t.P("g.bin")));

        t.Ok("lzma", "compress", t.P("f.bin"), t.P("f.lzma"));
        Assert.Equal(new byte[] { 0x5D, 0, 0, 0x40, 0 }, File.ReadAllBytes(t.P("f.lzma"))[..5]);
        t.Ok("lzma", "decompress", t.P("f.lzma"), t.P("h.bin"));
        Assert.Equal(data, File.ReadAllBytes(t.P("h.bin")));

        t.Write("bad.lzma", File.ReadAllBytes(t.P("f.lzma"))[..40]);
        t.Fails("corrupt", "lzma", "decompress", t.P("bad.lzma"), t.P("x.bin"));
        Assert.False(File.Exists(t.P("x.bin")));
    }

    [Fact]
    public void Help_lists_every_command()
    {
        using var t = new ToolRun();
        t.Ok("--help");
        foreach (var c in new[] { "bundle", "pack", "unpack", "lz4", "lzma", "version", "encipher-scripts", "xxtea" })
            Assert.Contains(c, t.Output);
        Assert.NotEqual(0, t.Run("no-such-command"));
    }
}
