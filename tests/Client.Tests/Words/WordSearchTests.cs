/*
 * Pins down the matching rules of IllegalWordsSearch with small hand-made cases. Searcher builds
 * an instance with a jump length and a keyword list, and each test then compares the query methods
 * on short texts. Covered are folding of disguised characters, word edges, noise within the jump
 * length, the contents of a result, masking, and empty or overlapping keywords.
 */
using IllegalWordSearchLib;

namespace Quennbrook.Client.Tests.Words;

public class WordSearchTests
{
    /// <summary>
    /// jump limits how far the search may skip over noise between two letters of a word; with 0 the
    /// letters must be adjacent.
    /// </summary>
    private static IllegalWordsSearch Searcher(int jump, params string[] words)
    {
        var s = new IllegalWordsSearch(jump);
        s.SetKeywords(words);
        return s;
    }

    [Theory]
    [InlineData("Cat!", true)]
    [InlineData("concatenate", false)]
    [InlineData("cats", false)]
    [InlineData("cat1", true)]
    [InlineData("x12y", true)]
    [InlineData("123", false)]
    [InlineData("a12", true)]
    [InlineData("ＣＡＴ", true)]
    [InlineData("天氣", true)]
    [InlineData("今天气温", true)]
    [InlineData("❶❷", true)]
    [InlineData("①②", false)]
    [InlineData("c a t", false)]
    [InlineData("", false)]
    public void Finds_the_listed_words_through_their_disguises(string text, bool expected)
    {
        foreach (bool noiseSearch in new[] { false, true })
        {
            // The word edges decide several cases: "cats" and "123" fail because a letter follows
            // a letter or a digit a digit, while "cat1" and "a12" pass. ❶❷ folds to 12, ①② does
            // not fold at all.
            var s = Searcher(0, "cat", "12", "天气");
            s.AlwaysNoiseSearch = noiseSearch;
            Assert.Equal(expected, s.ContainsAny(text));
            Assert.Equal(expected, s.FindFirst(text).Success);
            Assert.Equal(expected, s.FindAll(text).Count > 0);
        }
    }

    [Theory]
    [InlineData("天x气", true)]
    [InlineData("天.气", true)]
    [InlineData("天 . 气", false)] // three positions: too far for a jump of 2
    [InlineData("天好气", false)] // an ideograph is no noise between ideographs
    [InlineData("天xxx气", false)]
    [InlineData("天气", true)]
    public void Noise_between_letters_is_skipped_within_the_jump_length(string text, bool expected)
    {
        var s = Searcher(2, "天气");
        Assert.Equal(expected, s.ContainsAny(text));
        var first = s.FindFirst(text);
        Assert.Equal(expected, first.Success);
        if (expected)
        {
            Assert.Equal(0, first.Start);
            // End is the index of the last matched character, and the noise belongs to the match:
            // "天.气" gives 0 to 2 with itself as SrcString, while Keyword stays "天气".
            Assert.Equal(text.Length - 1, first.End);
            Assert.Equal(text, first.SrcString);
            Assert.Equal("天气", first.Keyword);
        }
    }

    [Fact]
    public void Results_carry_positions_source_text_and_normalised_keyword()
    {
        var s = Searcher(0, "Cat");
        var all = s.FindAll("cat CAT");
        Assert.Equal(new[] { (0, 2), (4, 6) }, all.Select(r => (r.Start, r.End)));
        Assert.Equal(new[] { "cat", "CAT" }, all.Select(r => r.SrcString));
        Assert.All(all, r => Assert.Equal("cat", r.Keyword));
        // The text form is the start position and the source text, not the keyword.
        Assert.Equal("4|CAT", all[1].ToString());
        Assert.Equal("*** ***", s.Replace("cat CAT", '*'));

        var none = s.FindFirst("dog");
        Assert.False(none.Success);
        // Start is 0 for a failed search as well as for a hit at the very beginning, so callers
        // must look at Success.
        Assert.Equal(0, none.Start);
        Assert.Null(none.SrcString);
    }

    [Fact]
    public void Masking_keeps_length_and_every_other_character_as_written()
    {
        var s = Searcher(0, "cat", "天气");
        Assert.Equal("Hi ***! 今**温", s.Replace("Hi ＣＡＴ! 今天氣温", '*'));
        var noisy = Searcher(2, "天气");
        // The mask covers the whole span from 1 to 3, so the skipped "." is replaced too.
        Assert.Equal("a***b", noisy.Replace("a天.气b", '*'));
    }

    [Fact]
    public void Empty_lists_and_entries_match_nothing_and_leading_spaces_count()
    {
        var empty = Searcher(0);
        Assert.False(empty.ContainsAny("anything at all"));
        // An empty entry must be dropped; taken as a word, it would match at every position.
        var blanks = Searcher(0, "", "");
        Assert.False(blanks.ContainsAny("  "));

        var spaced = Searcher(0, " cat");
        Assert.False(spaced.ContainsAny("cat"));
        // The space is part of the keyword, so the hit covers the space and the three letters.
        Assert.True(spaced.ContainsAny("a cat"));
    }

    [Fact]
    public void A_short_word_ending_inside_a_longer_words_path_is_found()
    {
        // Reading 天天天 walks the path of the long word; 气 then fails there and must fall back
        // along the whole chain of links to find 天气.
        var s = Searcher(0, "天天天气好", "天气");
        // The long word lacks its last 好 and cannot match, which leaves 天气 at 2 to 3 as the only
        // hit; the first two 天 stay unmasked.
        var r = s.FindFirst("天天天气");
        Assert.True(r.Success);
        Assert.Equal((2, 3), (r.Start, r.End));
        Assert.Equal("天天**", s.Replace("天天天气", '*'));
    }
}
