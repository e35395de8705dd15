using System.Text;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using IllegalWordSearchLib;

namespace Quennbrook.World.Bench;

/// <summary>
/// Masking and finding 20,000 listed words in about 100 MB (UTF-8) of mixed Chinese and Latin chat
/// text, beside one compiled alternation of the same words run over the same text normalised
/// beforehand (the regex does no folding of its own and has no whole-word rule, so it does less).
/// The regex reads only the first 200 KB, which takes it seconds already; both sides are compared on
/// that slice and as throughput.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class WordBench
{
    public const int WordCount = 20000;

    /// <summary>Size of the text in UTF-8 bytes, set up once.</summary>
    public static long TextUtf8Bytes;
    public static int TextChars;

    /// <summary>The Regex is far slower, so it reads only the first lines: this many UTF-8 bytes.</summary>
    public const long SliceTarget = 200_000;
    public static long SliceUtf8Bytes;

    private string[] _words = null!;
    private string _text = null!;
    private string _slice = null!;
    private string _sliceNormalised = null!;
    private IllegalWordsSearch _search = null!;
    private Regex _regex = null!;

    private static readonly string Ideographs = BuildIdeographs();

    private static string BuildIdeographs()
    {
        // Common simplified and traditional forms alike: the text must be folded as it is read.
        var sb = new StringBuilder();
        for (char c = '\u4E00'; c < '\u4E00' + 3000; c++) sb.Append(c);
        sb.Append("說國學東車馬門體亂來");
        return sb.ToString();
    }

    private static readonly string[] Latin =
    {
        "hello", "gg", "lol", "team", "boss", "raid", "heal", "tank", "buff", "loot", "guild", "party", "wts", "wtb",
        "gold", "quest", "map", "Dragon", "LEVEL", "Ｎｉｃｅ", "ok", "thanks", "123", "666", "888", "2024",
    };

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(42);
        var words = new HashSet<string>();
        while (words.Count < WordCount)
        {
            int kind = rng.Next(10);
            if (kind < 7)
            {
                var w = new char[rng.Next(2, 5)];
                for (int i = 0; i < w.Length; i++) w[i] = Ideographs[rng.Next(3000)];
                words.Add(new string(w));
            }
            else if (kind < 9)
            {
                var w = new char[rng.Next(3, 9)];
                for (int i = 0; i < w.Length; i++) w[i] = (char)('a' + rng.Next(26));
                words.Add(new string(w));
            }
            else words.Add(rng.Next(1000, 999999).ToString());
        }
        _words = words.ToArray();

        // Chat lines: runs of ideographs, Latin words, digits and punctuation, now and then a listed word.
        var sb = new StringBuilder(52_000_000);
        long utf8 = 0;
        int sliceChars = 0;
        while (utf8 < 100_000_000)
        {
            if (sliceChars == 0 && utf8 >= SliceTarget)
            {
                sliceChars = sb.Length;
                SliceUtf8Bytes = utf8;
            }
            int before = sb.Length;
            int parts = rng.Next(3, 12);
            for (int p = 0; p < parts; p++)
            {
                int kind = rng.Next(20);
                if (kind < 11)
                    for (int i = rng.Next(2, 9); i > 0; i--) sb.Append(Ideographs[rng.Next(Ideographs.Length)]);
                else if (kind < 17) sb.Append(Latin[rng.Next(Latin.Length)]);
                else if (kind < 19) sb.Append(rng.Next(100));
                else sb.Append(_words[rng.Next(_words.Length)]);
                sb.Append(rng.Next(4) == 0 ? "，" : " ");
            }
            sb.Append('\n');
            for (int i = before; i < sb.Length; i++) utf8 += sb[i] < 0x80 ? 1 : sb[i] < 0x800 ? 2 : 3;
        }
        _text = sb.ToString();
        TextUtf8Bytes = utf8;
        TextChars = _text.Length;
        _slice = _text[..sliceChars];
        _sliceNormalised = IllegalWordsSearch.ToSenseIllegalWords(_slice);

        _search = new IllegalWordsSearch(0);
        _search.SetKeywords(_words);
        _regex = BuildRegex(_words);
    }

    private static Regex BuildRegex(string[] words) =>
        new(string.Join("|", words.Select(w => Regex.Escape(IllegalWordsSearch.ToSenseIllegalWords(w)))), RegexOptions.Compiled | RegexOptions.CultureInvariant);

    [Benchmark(Baseline = true, Description = "Regex.Replace, slice (pre-normalised)")]
    [BenchmarkCategory("mask")]
    public int RegexMask() => _regex.Replace(_sliceNormalised, m => new string('*', m.Length)).Length;

    [Benchmark(Description = "IllegalWordsSearch.Replace, slice")]
    [BenchmarkCategory("mask")]
    public int SearchMaskSlice() => _search.Replace(_slice, '*').Length;

    [Benchmark(Description = "IllegalWordsSearch.Replace, 100 MB")]
    [BenchmarkCategory("mask")]
    public int SearchMask() => _search.Replace(_text, '*').Length;

    [Benchmark(Baseline = true, Description = "Regex.Count, slice (pre-normalised)")]
    [BenchmarkCategory("find")]
    public int RegexFind() => _regex.Count(_sliceNormalised);

    [Benchmark(Description = "IllegalWordsSearch.FindAll, slice")]
    [BenchmarkCategory("find")]
    public int SearchFindSlice() => _search.FindAll(_slice).Count;

    [Benchmark(Description = "IllegalWordsSearch.FindAll, 100 MB")]
    [BenchmarkCategory("find")]
    public int SearchFind() => _search.FindAll(_text).Count;

    [Benchmark(Baseline = true, Description = "compiled Regex of the words")]
    [BenchmarkCategory("build")]
    public Regex RegexBuild() => BuildRegex(_words);

    [Benchmark(Description = "SetKeywords (automaton)")]
    [BenchmarkCategory("build")]
    public IllegalWordsSearch SearchBuild()
    {
        var s = new IllegalWordsSearch(0);
        s.SetKeywords(_words);
        return s;
    }
}
