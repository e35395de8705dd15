/*
 * Tests the word filter in StringUtil from loading the list to answering queries.
 * InitIllegalWordsLib reads the list through s_readTextResource on the calling thread and leaves
 * the build to the worker behind ThreadInstance, which publishes the result in
 * s_illegalWordsSearcher. Until that field is set, queries report nothing and return the text
 * unchanged. As these fields are static, the constructor and Dispose both reset them around each
 * test.
 */
using BaseLib;
using IllegalWordSearchLib;
using Quennbrook.Client.Tests.BaseLibTests;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Words;

/// <summary>The filter entry points; they keep class-wide state, which each test resets.</summary>
public sealed class StringUtilWordsTests : IDisposable
{
    /// <summary>
    /// Captured before any test swaps the reader, so that Dispose can put it back.
    /// </summary>
    private readonly Func<string, string, string?> _oldReader = StringUtil.s_readTextResource;
    private readonly LogCapture _log = new();

    public StringUtilWordsTests()
    {
        // Comes before the fields are nulled: a build that finished in between would otherwise
        // leave its searcher behind.
        ThreadInstance.Clear();
        StringUtil.s_illegalWords = null;
        StringUtil.s_illegalWordsSearcher = null;
    }

    public void Dispose()
    {
        ThreadInstance.Clear();
        StringUtil.s_readTextResource = _oldReader;
        StringUtil.s_illegalWords = null;
        StringUtil.s_illegalWordsSearcher = null;
        _log.Dispose();
    }

    /// <summary>
    /// Polls until the worker has published, and gives up with false after 10 seconds instead of
    /// hanging. Useful only where a searcher is expected.
    /// </summary>
    private static bool WaitForSearcher()
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (StringUtil.s_illegalWordsSearcher == null)
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    [Fact]
    public void The_list_is_built_on_the_worker_and_published_whole()
    {
        var release = new ManualResetEventSlim();
        (string, string) asked = default;
        StringUtil.s_readTextResource = (type, name) =>
        {
            asked = (type, name);
            return "cat,,12, dog,天气";
        };
        // Hold the worker so the build cannot have finished when the first query runs.
        ThreadInstance.RunFunc(() => release.Wait(TimeSpan.FromSeconds(10)));
        StringUtil.InitIllegalWordsLib();
        // The worker is still held, so the reader can only have been called by InitIllegalWordsLib
        // itself.
        Assert.Equal(("txt", "illegal_words"), asked);
        Assert.False(StringUtil.ContainIllegalWords("cat"));
        Assert.Equal("cat", StringUtil.ReplaceIllegalWords("cat"));

        release.Set();
        Assert.True(WaitForSearcher());
        Assert.True(StringUtil.ContainIllegalWords("a CAT"));
        Assert.False(StringUtil.ContainIllegalWords("dog")); // the entry is " dog", space included
        Assert.True(StringUtil.ContainIllegalWords("a dog"));
        // Full-width letters and the traditional 氣 match through folding, yet the rest comes back
        // as written. The first 天 stays, since it is followed by another 天.
        Assert.Equal("***! 今天**", StringUtil.ReplaceIllegalWords("ＣＡＴ! 今天天氣"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Absent_or_empty_text_is_answered_without_searching(string? text)
    {
        var s = new IllegalWordsSearch(0);
        s.SetKeywords(new[] { "cat" });
        // Set directly, so that null and "" meet a working searcher and not the answer given when
        // there is none.
        StringUtil.s_illegalWordsSearcher = s;
        Assert.False(StringUtil.ContainIllegalWords(text));
        Assert.Equal(text, StringUtil.ReplaceIllegalWords(text));
    }

    [Fact]
    public void A_missing_list_leaves_the_filter_off()
    {
        StringUtil.s_readTextResource = (_, _) => null;
        StringUtil.InitIllegalWordsLib();
        var done = new ManualResetEventSlim();
        // A field that stays null gives nothing to wait for, so this marker shows when the worker
        // has got past the build.
        ThreadInstance.RunFunc(done.Set); // queued behind the build
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Null(StringUtil.s_illegalWordsSearcher);
        Assert.False(StringUtil.ContainIllegalWords("cat"));
    }

    [Fact]
    public void By_default_the_list_comes_from_the_builtin_resources()
    {
        var oldData = AppPaths.DataPath;
        // Disposed after the finally block, so DataPath no longer points at the folder when it
        // goes away.
        using var dir = new TestFolder();
        try
        {
            AppPaths.DataPath = dir.Path;
            // The loader as a fresh start has it: earlier tests may leave update mode or cached entries.
            Quennbrook.Client.Tests.Support.FreshResources.Reset(useUpdate: false);
            BuiltinResources.ClearCache();
            Directory.CreateDirectory(Path.Combine(AppPaths.ResourcesPath, "txt"));
            File.WriteAllText(Path.Combine(AppPaths.ResourcesPath, "txt", "illegal_words.txt"), "cat,12");
            // No reader is swapped in here: type "txt" and name "illegal_words" must lead to the
            // file just written. The raw text is there on return, the searcher only later.
            StringUtil.InitIllegalWordsLib();
            Assert.Equal("cat,12", StringUtil.s_illegalWords);
            Assert.True(WaitForSearcher());
            Assert.True(StringUtil.ContainIllegalWords("x12y"));
        }
        finally
        {
            AppPaths.DataPath = oldData;
        }
    }
}
