/*
 * Checks IllegalWordsSearch against a slow but simple reference on random input. Each round draws
 * a keyword list, builds one searcher with the default mode and one with AlwaysNoiseSearch, and
 * runs both over random texts. BruteForce works out the expected hits from the normalised text,
 * and ContainsAny, FindFirst, FindAll and Replace must all agree with that one list. The jump
 * length is 0 throughout, so noise between letters is never skipped.
 */
using IllegalWordSearchLib;

namespace Quennbrook.Client.Tests.Words;

/// <summary>The automaton's answers against trying every keyword at every position.</summary>
public class BruteForceAgreementTests
{
    // Letters, digits, their disguises, ideographs in both forms, noise.
    private const string Alphabet = "abAB12Ｂ２❶天气氣好 .!";

    /// <summary>
    /// Both bounds are inclusive, hence the + 1 for Next; with min 0 the text may be empty.
    /// </summary>
    private static string RandomText(Random rng, int min, int max)
    {
        var chars = new char[rng.Next(min, max + 1)];
        for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[rng.Next(Alphabet.Length)];
        return new string(chars);
    }

    /// <summary>
    /// True when two neighbours are both ASCII letters or both ASCII digits, so that a word edge
    /// between them is no real edge: "cat" is refused in "cats" but accepted in "cat1". Ideographs
    /// never clash.
    /// </summary>
    private static bool IsClash(char a, char b)
    {
        static int Kind(char c) => c is >= '0' and <= '9' ? 1 : c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? 2 : 0;
        return a <= 126 && b <= 126 && Kind(a) != 0 && Kind(a) == Kind(b);
    }

    /// <summary>Every accepted (start, end, keyword) by end position, longest first.</summary>
    private static List<(int Start, int End, string Keyword)> BruteForce(string text, IReadOnlyCollection<string> keywords)
    {
        // Normalising keeps the length, so positions found here hold for the raw text too.
        var norm = IllegalWordsSearch.ToSenseIllegalWords(text);
        // Distinct runs after normalising, since "AB" and "ab" become one keyword and would
        // otherwise be reported twice.
        var words = keywords.Where(k => k.Length > 0).Select(IllegalWordsSearch.ToSenseIllegalWords).Distinct()
            .OrderByDescending(k => k.Length).ToList();
        var found = new List<(int, int, string)>();
        for (int end = 0; end < norm.Length; end++)
            foreach (var k in words)
            {
                int start = end - k.Length + 1;
                if (start < 0 || string.CompareOrdinal(norm, start, k, 0, k.Length) != 0) continue;
                if (end + 1 < norm.Length && IsClash(norm[end], norm[end + 1])) continue;
                // k[0] equals norm[start] at this point, as the comparison above has succeeded.
                if (start > 0 && IsClash(norm[start - 1], k[0])) continue;
                found.Add((start, end, k));
            }
        return found;
    }

    [Fact]
    public void Four_queries_agree_with_brute_force_on_random_texts()
    {
        // The fixed seed makes a failing case come up again on the next run.
        var rng = new Random(20241);
        for (int round = 0; round < 100; round++)
        {
            var keywords = Enumerable.Range(0, rng.Next(1, 12)).Select(_ => RandomText(rng, 1, 5)).ToList();
            var fast = new IllegalWordsSearch(0);
            fast.SetKeywords(keywords);
            var literal = new IllegalWordsSearch(0) { AlwaysNoiseSearch = true };
            literal.SetKeywords(keywords);

            for (int t = 0; t < 100; t++)
            {
                var text = RandomText(rng, 0, 40);
                var expected = BruteForce(text, keywords);
                var masked = text.ToCharArray();
                // Overlapping hits simply overwrite each other. '#' is not in Alphabet, so a
                // masked place cannot pass for an original character.
                foreach (var (s, e, _) in expected) Array.Fill(masked, '#', s, e - s + 1);

                foreach (var searcher in new[] { fast, literal })
                {
                    string context = $"keywords [{string.Join("|", keywords)}] text \"{text}\" noise={searcher.AlwaysNoiseSearch}";
                    Assert.True(expected.Count > 0 == searcher.ContainsAny(text), context);
                    var first = searcher.FindFirst(text);
                    if (expected.Count == 0) Assert.False(first.Success, context);
                    else Assert.True((expected[0].Start, expected[0].End, expected[0].Keyword) == (first.Start, first.End, first.Keyword!), context);
                    var all = searcher.FindAll(text).Select(r => (r.Start, r.End, r.Keyword!)).ToList();
                    // Order counts here, and overlapping hits must all be listed.
                    Assert.True(expected.SequenceEqual(all), context);
                    Assert.True(new string(masked) == searcher.Replace(text, '#'), context);
                }
            }
        }
    }
}
