/*
 * Tests UserConfig, a singleton map of strings kept in User/user.ini. The file holds a four-byte
 * little-endian length and then that many bytes of UTF-8 text, with entries written as key:value
 * and joined by commas. Restart drops the singleton and loads again, which is how the tests tell
 * what reached the disk from what was only in memory. WriteRaw and ReadRaw go past the class to
 * make or inspect the bytes themselves.
 */
using System.Buffers.Binary;
using System.Text;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Sound;

public sealed class UserConfigTests : IDisposable
{
    private readonly TestFolder _dir = new();
    private readonly LogCapture _log = new();

    public UserConfigTests()
    {
        GLogger.ResetForTests();
        GLogger.level = GLogger.LogLevel.DEBUG;
        // The path must point at the test folder before an instance is made, because loading reads
        // the file from there.
        AppPaths.PersistentDataPath = _dir.Path;
        UserConfig.ResetInstance();
    }

    public void Dispose()
    {
        UserConfig.ResetInstance();
        _log.Dispose();
        _dir.Dispose();
    }

    private string FilePath => _dir["User/user.ini"];

    /// <summary>What a new start of the program sees: the class forgets everything and reads the file again.</summary>
    private static UserConfig Restart()
    {
        UserConfig.ResetInstance();
        return UserConfig.GetInstance();
    }

    /// <summary>
    /// Length and text are given separately so that a test can write a length that does not match
    /// the text.
    /// </summary>
    private void WriteRaw(int length, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var body = Encoding.UTF8.GetBytes(text);
        var bytes = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        body.CopyTo(bytes, 4);
        File.WriteAllBytes(FilePath, bytes);
    }

    /// <summary>
    /// The length counts bytes, not characters: "玩家" is two characters but six bytes.
    /// </summary>
    private void WriteText(string text) => WriteRaw(Encoding.UTF8.GetByteCount(text), text);

    /// <summary>
    /// Decodes only as many bytes as the length says, so anything left behind them is not seen.
    /// </summary>
    private (int Length, string Text) ReadRaw()
    {
        var bytes = File.ReadAllBytes(FilePath);
        int len = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        return (len, Encoding.UTF8.GetString(bytes, 4, len));
    }

    [Fact]
    public void Saved_entries_survive_a_restart_in_their_order()
    {
        var cfg = UserConfig.GetInstance();
        // Together with the next line this says that the file exists and has length 0.
        Assert.False(File.Exists(FilePath) && new FileInfo(FilePath).Length > 0);
        Assert.True(File.Exists(FilePath)); // a missing file is created empty on first load
        cfg.SetConfig("music", "1");
        cfg.SetConfig("server", "12");
        cfg.SetConfig("music", "0");
        Assert.Same(cfg, UserConfig.GetInstance());

        // Setting alone writes nothing.
        Assert.Empty(Restart().configDic);

        // Restart replaced the instance, so the new one is fetched; the old object still holds the
        // unsaved values.
        cfg = UserConfig.GetInstance();
        cfg.SetConfig("music", "0");
        cfg.SetConfig("server", "12");
        cfg.SetConfig("账号", "玩家");
        cfg.Save();
        Assert.Equal("music:0,server:12,账号:玩家", ReadRaw().Text);

        var again = Restart();
        Assert.NotSame(cfg, again);
        Assert.Equal(new[] { "music", "server", "账号" }, again.configDic.Keys);
        Assert.Equal("12", again.GetValue("server"));
        Assert.Equal("玩家", again.GetValue("账号"));
        Assert.Equal("", again.GetValue("absent"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("music:1,server:12", "music=1;server=12")]
    [InlineData("a:1,url:http://x,c:3", "a=1;c=3")] // a value with ":" splits into three parts and is lost
    [InlineData("a:1,a:2,b:", "a=1;b=")] // the first value of a repeated key stays
    [InlineData("lone,,k:v,", "k=v")]
    public void Loading_skips_pieces_that_are_not_one_key_and_one_value(string text, string expected)
    {
        WriteText(text);
        var cfg = Restart();
        Assert.Equal(expected, string.Join(";", cfg.configDic.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void A_value_with_a_colon_is_saved_but_gone_after_the_next_load()
    {
        var cfg = UserConfig.GetInstance();
        cfg.SetConfig("url", "http://host");
        // A plain entry saved along with the other shows that only the piece with the extra colon
        // is lost.
        cfg.SetConfig("keep", "yes");
        cfg.Save();
        var again = Restart();
        Assert.Equal("", again.GetValue("url"));
        Assert.Equal("yes", again.GetValue("keep"));
    }

    /// <summary>
    /// Covers negative lengths, a length one byte past the end, and the largest int, where adding
    /// the four header bytes would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(5)] // four text bytes follow
    [InlineData(int.MaxValue)]
    public void A_damaged_length_reads_as_empty_and_the_next_save_repairs_the_file(int length)
    {
        WriteRaw(length, "a:12");
        var cfg = Restart();
        Assert.Empty(cfg.configDic);

        cfg.SetConfig("k", "v");
        cfg.Save();
        // The repaired file has length 3 in front, which is the size of "k:v".
        Assert.Equal((3, "k:v"), ReadRaw());
        Assert.Equal("v", Restart().GetValue("k"));
    }

    [Fact]
    public void A_shorter_second_save_loads_back_exactly_and_an_empty_map_writes_length_zero()
    {
        var cfg = UserConfig.GetInstance();
        cfg.SetConfig("server", "123456");
        cfg.SetConfig("account", "someone");
        cfg.Save();
        // The first text, "server:123456,account:someone", has 29 bytes and the second only 13.
        // Loading has to stop at 13 or it would read the old account again.
        cfg.configDic.Remove("account");
        cfg.Save();
        // The file is not cut; the old tail stays behind the length.
        Assert.True(new FileInfo(FilePath).Length > 4 + "server:123456".Length);
        Assert.Equal(new[] { "server" }, Restart().configDic.Keys);

        // This is the instance that Restart made just above, holding the one server entry.
        var empty = UserConfig.GetInstance();
        empty.configDic.Clear();
        empty.Save();
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(File.ReadAllBytes(FilePath)));
        Assert.Empty(Restart().configDic);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_gives_an_empty_map_and_saving_does_not_throw()
    {
        // "User" is a file, so the settings folder cannot be made.
        File.WriteAllText(_dir["User"], "not a folder");
        var cfg = Restart();
        Assert.Empty(cfg.configDic);
        // The map goes on working in memory although nothing can be stored; the failure shows only
        // in the log, with the path of the file.
        cfg.SetConfig("k", "v");
        cfg.Save();
        Assert.Equal("v", cfg.GetValue("k"));
        Assert.Contains(_log.Messages, m => m.Message.Contains("/User/user.ini", StringComparison.Ordinal));
    }
}
