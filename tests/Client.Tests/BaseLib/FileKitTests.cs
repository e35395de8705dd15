/*
 * Pins down how FileKit treats files and folders, above all its results and log entries for
 * missing, empty or blocked paths. The tests work on real files under a TestFolder, and LogCapture
 * collects what is reported, so most check both the return value and the errors. xUnit creates a
 * new instance for each test, so the constructor and Dispose run around every one.
 */
using System.Text;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class FileKitTests : IDisposable
{
    private readonly TestFolder _dir = new();
    private readonly LogCapture _log = new();

    public FileKitTests()
    {
        // The logger's level is static and outlives a test; one test here raises it to FATAL,
        // which would hide the errors that others count.
        GLogger.ResetForTests();
        GLogger.level = GLogger.LogLevel.DEBUG;
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Creates the parent folders first, so a test can name a nested path directly, and returns the
    /// full path. The default text serves where the content does not matter.
    /// </summary>
    private string Write(string relative, string text = "x")
    {
        var p = _dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
        return p;
    }

    /// <summary>
    /// Asks the capture again at each use, so a count covers the whole test so far and not just the
    /// last call.
    /// </summary>
    private IEnumerable<string> Errors => _log.Of(LogKind.Error);

    /// <summary>
    /// Only the rows with a scheme count as absolute; a rooted disk path such as /tmp/a does not,
    /// and null or empty gives false without throwing.
    /// </summary>
    [Theory]
    [InlineData("http://host/a", true)]
    [InlineData("file:///tmp/a", true)]
    [InlineData("/tmp/a", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsAbsolutePath_means_url_like(string? path, bool expected) =>
        Assert.Equal(expected, FileKit.IsAbsolutePath(path));

    [Fact]
    public void DeleteDirectory_missing_gives_false_quietly_and_a_subfolder_needs_recursive()
    {
        Assert.False(FileKit.DeleteDirectory(_dir["missing"], false));
        Assert.Empty(Errors);

        Write("d/top.txt");
        Write("d/sub/inner.txt");
        // A false result does not mean the folder is untouched: the call stops at the subfolder,
        // with one error, after top.txt has already gone.
        Assert.False(FileKit.DeleteDirectory(_dir["d"], false));
        Assert.Single(Errors);
        Assert.False(File.Exists(_dir["d/top.txt"]));   // files directly inside go first
        Assert.True(File.Exists(_dir["d/sub/inner.txt"]));

        // The recursive call also copes with the half-emptied folder left by the failed one.
        Assert.True(FileKit.DeleteDirectory(_dir["d"], true));
        Assert.False(Directory.Exists(_dir["d"]));
    }

    [Fact]
    public void DeleteFile_and_sizes_of_missing_files_are_quiet()
    {
        FileKit.DeleteFile(_dir["none"]);
        // A missing file has size 0, so this result alone cannot tell it from an empty one.
        Assert.Equal(0, FileKit.GetFileSize(_dir["none"]));
        Assert.Equal(3, FileKit.GetFileSize(Write("three", "abc")));
        // A path to nothing still gives an object, with Exists false; only a null path gives null.
        Assert.False(FileKit.GetFileInfo(_dir["none"])!.Exists);
        Assert.Null(FileKit.GetFileInfo(null));
        // One error is expected over all the calls above together.
        Assert.Single(Errors);
    }

    [Fact]
    public void CreateDirectory_makes_the_folder_part_of_a_file_path_once()
    {
        // The last segment is taken as a file name, so only a/b/c is created.
        var file = _dir["a/b/c/file.bin"];
        var made = FileKit.CreateDirectory(file);
        Assert.Equal(_dir["a/b/c"], made!.FullName);
        // Null means that nothing was created, either because the folder is there already or
        // because the path has no folder part.
        Assert.Null(FileKit.CreateDirectory(file));
        Assert.Null(FileKit.CreateDirectory("nofolder.txt"));
    }

    [Fact]
    public void WriteAllText_with_empty_contents_reports_yet_creates_an_empty_file()
    {
        var p = _dir["sub/empty.txt"];
        // Success and an error entry go together here: callers get true and an empty file, while
        // the log still complains about the arguments.
        Assert.True(FileKit.WriteAllText(p, "", null, false));
        Assert.Equal(0, new FileInfo(p).Length);
        Assert.Equal(new[] { "FileKit.WriteAllText(),args Error" }, Errors);
    }

    [Fact]
    public void WriteAllText_appends_utf8_without_bom_and_ReadAllText_honours_a_bom()
    {
        var p = _dir["t/text.txt"];
        Assert.True(FileKit.WriteAllText(p, "héllo ", null, false));
        Assert.True(FileKit.WriteAllText(p, "世界", null, true));
        var bytes = File.ReadAllBytes(p);
        // A UTF-8 byte order mark starts with 0xEF; the first byte should be the letter h.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("héllo 世界", FileKit.ReadAllText(p));

        var utf16 = _dir["t/utf16.txt"];
        // Little-endian UTF-16 with a byte order mark, which the reader has to detect to get the
        // text back.
        File.WriteAllText(utf16, "ünï", new UnicodeEncoding(false, true));
        Assert.Equal("ünï", FileKit.ReadAllText(utf16));
        Assert.Null(FileKit.ReadAllText(_dir["t/missing.txt"]));
        Assert.Empty(Errors);
    }

    [Fact]
    public void WriteAllText_into_an_unwritable_place_reports_the_message_and_gives_false()
    {
        // An ordinary file stands where a folder is needed, so the write fails without any change
        // to permissions.
        var blocker = Write("blocker");
        Assert.False(FileKit.WriteAllText(blocker + "/inner.txt", "x"));
        Assert.Single(Errors);
    }

    [Fact]
    public void WriteBytesToFile_checks_args_then_replaces_or_appends()
    {
        Assert.False(FileKit.WriteBytesToFile("", new byte[1], false));
        Assert.False(FileKit.WriteBytesToFile(_dir["b"], null, false));
        // The text is compared exactly, including the small w in the method name.
        Assert.Equal(2, Errors.Count(e => e == "FileKit.writeBytesToFile(),args Error"));

        var p = _dir["bytes/data.bin"];
        Assert.True(FileKit.WriteBytesToFile(p, new byte[] { 1, 2, 3 }, false));
        // The last argument appends when true and replaces when false: 1, 2, 3 and then 4 give
        // four bytes, while the later 9 stands alone.
        Assert.True(FileKit.WriteBytesToFile(p, new byte[] { 4 }, true));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, FileKit.ReadBytesFromFile(p));
        Assert.True(FileKit.WriteBytesToFile(p, new byte[] { 9 }, false));
        Assert.Equal(new byte[] { 9 }, FileKit.ReadBytesFromFile(p));
        Assert.Null(FileKit.ReadBytesFromFile(_dir["nothing.bin"]));
    }

    [Fact]
    public void Copy_from_missing_source_succeeds_and_creates_the_destination_folder()
    {
        var dest = _dir["copy/deep/dest.txt"];
        // True does not prove that a file was copied: with no source the call succeeds, and its
        // only trace is the destination's folder.
        Assert.True(FileKit.Copy(_dir["missing.txt"], dest, false));
        Assert.True(Directory.Exists(_dir["copy/deep"]));
        Assert.False(File.Exists(dest));
    }

    [Fact]
    public void Copy_replaces_only_when_overwrite()
    {
        var src = Write("src.txt", "new");
        var dest = Write("dst.txt", "old");
        // A refused copy gives false and one error, and the old content must survive it.
        Assert.False(FileKit.Copy(src, dest, false));
        Assert.Single(Errors);
        Assert.Equal("old", File.ReadAllText(dest));
        Assert.True(FileKit.Copy(src, dest, true));
        Assert.Equal("new", File.ReadAllText(dest));
    }

    [Fact]
    public void Move_handles_files_folders_missing_sources_and_existing_destinations()
    {
        // As with Copy, a missing source counts as success.
        Assert.True(FileKit.Move(_dir["ghost"], _dir["ghost2"]));

        var f = Write("m/file.txt");
        Assert.True(FileKit.Move(f, _dir["m/moved.txt"]));
        Assert.True(File.Exists(_dir["m/moved.txt"]));

        Assert.True(FileKit.Move(_dir["m"], _dir["m2"]));
        Assert.True(File.Exists(_dir["m2/moved.txt"]));

        var other = Write("other.txt");
        // Move does not replace an existing file; it reports one error and leaves the source in
        // place.
        Assert.False(FileKit.Move(other, _dir["m2/moved.txt"]));
        Assert.Single(Errors);
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void GetAllFilePaths_lists_pattern_by_pattern_and_twice_for_double_matches()
    {
        Write("g/a.txt");
        Write("g/b.bin");
        Write("g/sub/c.txt");
        // Patterns are split at the bar and run in turn: *.bin finds b.bin, *.txt finds a.txt, and
        // a.* finds a.txt again. The file in the subfolder stays out because only the top folder
        // is searched.
        var names = FileKit.GetAllFilePaths(_dir["g"], "*.bin|*.txt|a.*", SearchOption.TopDirectoryOnly).Select(Path.GetFileName);
        Assert.Equal(new[] { "b.bin", "a.txt", "a.txt" }, names);

        // Sorted because the file system promises no order across folders.
        var deep = FileKit.GetAllFilePaths(_dir["g"], "*.txt", SearchOption.AllDirectories).Select(Path.GetFileName).OrderBy(n => n);
        Assert.Equal(new[] { "a.txt", "c.txt" }, deep);
    }

    /// <summary>
    /// When the root is itself a file there is no wildcard matching: *.txt is looked for as literal
    /// text in the path and is not found.
    /// </summary>
    [Theory]
    [InlineData("*", true)]
    [InlineData(".txt", true)]   // a file path matches by substring
    [InlineData("*.txt", false)]
    public void GetAllFilePaths_on_a_file_matches_star_or_a_substring(string pattern, bool listed)
    {
        var f = Write("one.txt");
        Assert.Equal(listed ? new[] { f } : Array.Empty<string>(), FileKit.GetAllFilePaths(f, pattern, SearchOption.AllDirectories));
    }

    [Fact]
    public void GetAllFilePaths_over_several_roots_keeps_input_order()
    {
        var f = Write("x/one.txt");
        Write("y/two.txt");
        // The missing root adds nothing and does not stop the others, and y comes before x because
        // it was passed first.
        var all = FileKit.GetAllFilePaths(new[] { _dir["y"], _dir["missing"], f }, "*", SearchOption.AllDirectories);
        Assert.Equal(new[] { _dir["y/two.txt"], f }, all);
    }

    [Fact]
    public void ReplaceExt_renames_through_subfolders_replacing_existing_targets()
    {
        Write("r/a.tmp", "A");
        Write("r/deep/b.tmp", "B");
        Write("r/a.dat", "stale");
        // Extensions are given without the dot. The a.dat already present must give way to the
        // renamed a.tmp.
        FileKit.ReplaceExt(_dir["r"], "tmp", "dat");
        Assert.Equal("A", File.ReadAllText(_dir["r/a.dat"]));
        Assert.Equal("B", File.ReadAllText(_dir["r/deep/b.dat"]));
        Assert.Empty(Directory.GetFiles(_dir["r"], "*.tmp", SearchOption.AllDirectories));
        // Only the two ends are compared, as the root in the middle depends on the test folder.
        Assert.Contains(_log.Of(LogKind.Log), m => m.StartsWith("FileKit.replaceExt,root=") && m.EndsWith(",old=tmp,news=dat"));
    }

    [Fact]
    public void MoveFolderTo_keeps_one_backup_of_each_replaced_file_and_removes_the_source()
    {
        Write("src/N", "new");
        Write("src/sub/S", "new-sub");
        Write("dst/N", "current");
        Write("dst/N.bak", "older");
        Write("dst/sub/S", "current-sub");

        // For N, "current" moves to N.bak and pushes out "older", then "new" takes its place; the
        // file in the subfolder goes the same way, though it has no earlier backup.
        FileKit.MoveFolderTo(_dir["src"], _dir["dst"], true);

        Assert.Equal("new", File.ReadAllText(_dir["dst/N"]));
        Assert.Equal("current", File.ReadAllText(_dir["dst/N.bak"]));
        Assert.Equal("new-sub", File.ReadAllText(_dir["dst/sub/S"]));
        Assert.Equal("current-sub", File.ReadAllText(_dir["dst/sub/S.bak"]));
        Assert.False(Directory.Exists(_dir["src"]));
    }

    [Fact]
    public void CopyFolderTo_copies_the_tree_and_refuses_to_replace()
    {
        Write("cs/a", "1");
        Write("cs/sub/b", "2");
        FileKit.CopyFolderTo(_dir["cs"], _dir["ct"]);
        Assert.Equal("2", File.ReadAllText(_dir["ct/sub/b"]));
        Assert.Equal("1", File.ReadAllText(_dir["cs/a"]));
        // The second copy meets the files made by the first. Unlike Copy, which returns false,
        // this one lets the exception reach the caller.
        Assert.Throws<IOException>(() => FileKit.CopyFolderTo(_dir["cs"], _dir["ct"]));
    }

    [Fact]
    public void Reports_reach_the_console_only_from_error_level_up()
    {
        // Raising the level silences the report only; the call must still return false for its
        // null arguments.
        GLogger.level = GLogger.LogLevel.FATAL;
        Assert.False(FileKit.WriteBytesToFile(null, null, false));
        Assert.Empty(Errors);
    }
}
