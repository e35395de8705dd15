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

    /// <summary>Reads a text resource by (type, name): the resource facade; tests put their own reader here.</summary>
    [Quennbrook.Lua.LuaHidden]
    public static Func<string, string, string?> s_readTextResource = Resourcer.GetText;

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
}
