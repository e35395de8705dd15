using BaseLib;
using IllegalWordSearchLib;
using Quennbrook.Engine;

/// <summary>The forbidden-word filter the scripts call on player text.</summary>
public static partial class StringUtil
{
    /// <summary>Name of the word-list resource: keywords separated by ",".</summary>
    public const string ILLEGAL_WORDS_NAME = "illegal_words";

    /// <summary>Resource type the word list is read as.</summary>
    public const string ILLEGAL_WORDS_TYPE = "txt";

    /// <summary>The raw word list as last loaded.</summary>
    public static string? s_illegalWords;

    /// <summary>The published searcher; absent until the background build has finished.</summary>
    public static volatile IllegalWordsSearch? s_illegalWordsSearcher;

    /// <summary>
    /// Reads a text resource by (type, name). The resource facade takes this over when it starts;
    /// until then the built-in resources folder is read directly.
    /// </summary>
    public static Func<string, string, string?> s_readTextResource = ReadBuiltinText;

    /// <summary>Loads the word list and builds the searcher on the background worker.</summary>
    public static void InitIllegalWordsLib()
    {
        s_illegalWords = s_readTextResource(ILLEGAL_WORDS_TYPE, ILLEGAL_WORDS_NAME);
        ThreadInstance.RunFunc(_InitIllegalWordsLib);
    }

    /// <summary>Builds the searcher from <see cref="s_illegalWords"/> and publishes it when complete.</summary>
    public static void _InitIllegalWordsLib()
    {
        var words = s_illegalWords;
        if (words == null) return;
        var searcher = new IllegalWordsSearch(0);
        // Entries are used exactly as written; empty ones are skipped by the build.
        searcher.SetKeywords(words.Split(','));
        s_illegalWordsSearcher = searcher;
    }

    public static bool ContainIllegalWords(string? strCheck)
    {
        if (string.IsNullOrEmpty(strCheck)) return false;
        var searcher = s_illegalWordsSearcher;
        return searcher != null && searcher.ContainsAny(strCheck);
    }

    public static string? ReplaceIllegalWords(string? strCheck)
    {
        if (string.IsNullOrEmpty(strCheck)) return strCheck;
        var searcher = s_illegalWordsSearcher;
        return searcher == null ? strCheck : searcher.Replace(strCheck, '*');
    }

    private static string? ReadBuiltinText(string type, string name)
    {
        try
        {
            var root = Path.GetFullPath(AppPaths.ResourcesPath) + Path.DirectorySeparatorChar;
            var path = Path.GetFullPath(Path.Combine(root, type, name + "." + type));
            // A name must not lead out of the resources folder.
            if (!path.StartsWith(root, StringComparison.Ordinal)) return null;
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GLogger.LogError("读取资源失败 {0}/{1}: {2}", type, name, e.Message);
            return null;
        }
    }
}
