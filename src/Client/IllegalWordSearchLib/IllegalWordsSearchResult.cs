namespace IllegalWordSearchLib;

/// <summary>One match of a keyword in a searched text.</summary>
public class IllegalWordsSearchResult
{
    /// <summary>A result that found nothing.</summary>
    public static readonly IllegalWordsSearchResult Empty = new();

    private IllegalWordsSearchResult() { }

    public IllegalWordsSearchResult(string keyword, int start, int end, string srcText)
    {
        Keyword = keyword;
        Success = true;
        Start = start;
        End = end;
        SrcString = srcText.Substring(start, end - start + 1);
    }

    public bool Success { get; }

    /// <summary>First position of the match in the searched text (inclusive).</summary>
    public int Start { get; }

    /// <summary>Last position of the match in the searched text (inclusive).</summary>
    public int End { get; }

    /// <summary>The searched text from <see cref="Start"/> to <see cref="End"/> as written, noise included.</summary>
    public string? SrcString { get; }

    /// <summary>The keyword in its normalised form.</summary>
    public string? Keyword { get; }

    public override string ToString() => Start + "|" + SrcString;
}
