/*
 * Checks IOStream's binary format, path handling and behaviour on short or corrupt content, using
 * real files in a temporary folder set as the persistent data path. Tests go through Open, which
 * throws when OpenStream returns null, except those that expect the null. Content is prepared as
 * raw bytes or with a first stream that is disposed before the file is read back.
 */
using System.Buffers.Binary;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class IOStreamTests : IDisposable
{
    private readonly TestFolder _dir = new();
    private readonly LogCapture _log = new();

    public IOStreamTests()
    {
        GLogger.ResetForTests();
        // OpenStream reports created folders and failures as plain Log messages, which any lower
        // level would filter out.
        GLogger.level = GLogger.LogLevel.DEBUG;
        AppPaths.PersistentDataPath = _dir.Path;
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The default mode opens an existing file without truncating it, so a rewrite starts at byte 0
    /// and keeps whatever lies beyond the new data.
    /// </summary>
    private IOStream Open(string rel = "/User/user.ini", FileMode mode = FileMode.OpenOrCreate) =>
        IOStream.OpenStream(rel, mode) ?? throw new InvalidOperationException("not opened");

    [Fact]
    public void Values_round_trip_little_endian()
    {
        using (var s = Open())
        {
            s.WriteBool(true);
            s.WriteInt(-2);
            s.WriteFloat(1.5f);
            s.WriteString("héllo", true);
            // Passing false leaves out the length prefix, so these bytes can be read only by
            // someone who knows where they end.
            s.WriteString("tail", false);
        }
        var bytes = File.ReadAllBytes(_dir["User/user.ini"]);
        Assert.Equal(new byte[] { 1, 0xFE, 0xFF, 0xFF, 0xFF }, bytes[..5]);
        Assert.Equal(1.5f, BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(5)));
        // The prefix counts UTF-8 bytes, not characters: "héllo" has 5 letters but takes 6 bytes.
        // It sits at offset 9, after 1 byte of bool, 4 of int and 4 of float.
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(9)));

        using var r = Open();
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadInt());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal("héllo", r.ReadString());
        r.fileStream.Position = 0;
        Assert.Equal(bytes, r.ReadAll());
    }

    [Fact]
    public void OpenStream_creates_missing_folders_and_logs_it()
    {
        using var s = Open("/a/b/c.bin");
        Assert.Equal(Path.Combine(_dir.Path, "a", "b", "c.bin"), s.GetPath());
        Assert.True(File.Exists(s.path));
        Assert.Contains("CreateDirectory:" + _dir["a/b"], _log.Of(LogKind.Log));
    }

    [Theory]
    [InlineData("/missing.bin", FileMode.Open)]
    [InlineData("/../escape.bin", FileMode.OpenOrCreate)]
    [InlineData("/x/../../escape.bin", FileMode.Create)]
    [InlineData("sibling.bin", FileMode.Create)]   // no separator: would land beside the folder
    public void OpenStream_failure_returns_null_and_logs(string rel, FileMode mode)
    {
        Assert.Null(IOStream.OpenStream(rel, mode));
        Assert.Contains(_log.Of(LogKind.Log), m => m.StartsWith("openStream:" + rel + " failed! for "));
        // The ".." cases resolve to the parent of the data folder, so this is where a file would
        // appear if the path were not rejected.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "escape.bin")));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 0 })]       // only a zero length
    [InlineData(new byte[] { 7, 0, 0, 0 })]       // only a length: not longer than the int
    public void Short_files_read_as_zero_and_empty_text(byte[] content)
    {
        File.WriteAllBytes(_dir["short.bin"], content);
        using var s = Open("/short.bin");
        // A file of exactly four bytes counts as too short, so { 7, 0, 0, 0 } gives 0 rather than
        // 7, and the position does not move.
        Assert.Equal(0, s.ReadInt());
        Assert.Equal(0f, s.ReadFloat());
        Assert.Equal(string.Empty, s.ReadString());
        Assert.Equal(0, s.fileStream.Position);
    }

    [Fact]
    public void ReadBool_of_a_one_byte_file_is_false_and_any_nonzero_byte_is_true()
    {
        File.WriteAllBytes(_dir["one.bin"], new byte[] { 1 });
        // The same strict rule applies to one byte: the file holds 1, yet the read gives false.
        using (var s = Open("/one.bin")) Assert.False(s.ReadBool());
        File.WriteAllBytes(_dir["two.bin"], new byte[] { 0x80, 0 });
        using (var s = Open("/two.bin")) Assert.True(s.ReadBool());
    }

    [Fact]
    public void Fresh_file_reads_empty_text()
    {
        using var s = Open("/User/new.ini");
        Assert.Equal(string.Empty, s.ReadString());
    }

    [Fact]
    public void Shorter_text_over_longer_leaves_old_tail_but_reads_back_the_new_text()
    {
        using (var s = Open()) s.WriteString("music:1,server:12", true);
        using (var s = Open()) s.WriteString("music:0", true);
        // The old text took 4 + 17 = 21 bytes and the new one overwrites only 4 + 7 = 11. The last
        // 10 stay in the file, but the new prefix of 7 stops the read before them.
        Assert.Equal(4 + 17, new FileInfo(_dir["User/user.ini"]).Length);
        using var r = Open();
        Assert.Equal("music:0", r.ReadString());
    }

    public static TheoryData<int, int> BadPrefixes => new()
    {
        // prefix, bytes after it
        { -1, 8 },
        { int.MinValue, 8 },
        { 9, 8 },              // one past the end
        { int.MaxValue, 8 },
    };

    [Theory]
    [MemberData(nameof(BadPrefixes))]
    public void ReadString_with_a_bad_length_prefix_reads_nothing_past_the_prefix(int prefix, int tail)
    {
        var content = new byte[4 + tail];
        BinaryPrimitives.WriteInt32LittleEndian(content, prefix);
        for (int i = 4; i < content.Length; i++) content[i] = (byte)'a';
        File.WriteAllBytes(_dir["bad.bin"], content);

        using var s = Open("/bad.bin");
        Assert.Equal(string.Empty, s.ReadString());
        // The prefix is consumed but the text is not, and the length check below shows that the
        // file was not extended.
        Assert.Equal(4, s.fileStream.Position);
        Assert.Equal(content.Length, s.fileStream.Length);
    }

    [Fact]
    public void ReadString_exactly_to_the_end_of_file_succeeds_and_a_following_read_gives_zero()
    {
        using (var s = Open("/exact.bin")) s.WriteString("abcd", true);
        using var r = Open("/exact.bin");
        Assert.Equal("abcd", r.ReadString());
        Assert.Equal(0, r.ReadInt());
        Assert.Equal(string.Empty, r.ReadString());
        // The file is 8 bytes, 4 of prefix and 4 of text. Reads at the end return defaults and
        // leave the position there.
        Assert.Equal(8, r.fileStream.Position);
    }

    [Fact]
    public void BeginReadAll_fills_a_buffer_of_the_file_length()
    {
        File.WriteAllBytes(_dir["all.bin"], new byte[] { 1, 2, 3, 4, 5 });
        using var s = Open("/all.bin");
        var handle = s.BeginReadAll(out var data);
        // EndReadAll completes the read and returns the byte count, so the buffer is inspected
        // only after it.
        Assert.Equal(5, s.EndReadAll(handle));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, data);
    }
}
