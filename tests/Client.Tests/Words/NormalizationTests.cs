using IllegalWordSearchLib;

namespace Quennbrook.Client.Tests.Words;

public class NormalizationTests
{
    [Theory]
    [InlineData("Cat DOG", "cat dog")]
    [InlineData("ＣＡＴ１２ｚ", "cat12z")] // full-width letters fold to lower case too
    [InlineData("\uFF00\uFF01\uFF5E", " !~")] // the full-width block maps to ASCII, U+FF00 to a space
    [InlineData("⓪❶❾➀➈➊➒㈠㈨", "019191919")]
    [InlineData("①⑴⒈㊀", "①⑴⒈㊀")] // outside the looked-up range: kept
    [InlineData("說國學東車馬門體亂來", "说国学东车马门体乱来")]
    [InlineData("天氣今天气", "天气今天气")]
    [InlineData("@[`{ÄÖ", "@[`{ÄÖ")] // neighbours of the letter ranges and other letters stay
    public void Folds_each_code_unit_in_place(string input, string expected)
    {
        var folded = IllegalWordsSearch.ToSenseIllegalWords(input);
        Assert.Equal(expected, folded);
        Assert.Equal(input.Length, folded.Length);
    }

    [Fact]
    public void Traditional_table_covers_the_ideograph_block_one_to_one()
    {
        var table = TraditionalToSimplified.Table;
        Assert.Equal(20902, table.Length);
        string traditional = "說國學東車馬門體亂來", simplified = "说国学东车马门体乱来";
        for (int i = 0; i < traditional.Length; i++)
        {
            Assert.Equal(simplified[i], table[traditional[i] - 0x4E00]);
            // Simplified forms map to themselves.
            Assert.Equal(simplified[i], table[simplified[i] - 0x4E00]);
        }
        int changed = 0;
        for (int i = 0; i < table.Length; i++)
            if (table[i] != (char)(0x4E00 + i)) changed++;
        Assert.Equal(TraditionalToSimplified.ChangedCount, changed);
        Assert.InRange(changed, 2000, 4000);
    }
}
