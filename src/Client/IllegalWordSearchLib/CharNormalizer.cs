namespace IllegalWordSearchLib;

/// <summary>
/// The one-code-unit-to-one-code-unit folding shared by keywords and searched text, so that
/// positions in the normalised text are positions in the text as written.
/// </summary>
internal static class CharNormalizer
{
    /// <summary>Digit-like signs looked up for the range U+24EA..U+3228, and the digit each stands for.</summary>
    private const string DigitSigns = "⓪①②③④⑤⑥⑦⑧⑨⑴⑵⑶⑷⑸⑹⑺⑻⑼⒈⒉⒊⒋⒌⒍⒎⒏⒐❶❷❸❹❺❻❼❽❾➀➁➂➃➄➅➆➇➈➊➋➌➍➎➏➐➑➒㈠㈡㈢㈣㈤㈥㈦㈧㈨㊀㊁㊂㊃㊄㊅㊆㊇㊈";
    private const string DigitValues = "0123456789123456789123456789123456789123456789123456789123456789";

    /// <summary>Class of each code unit 0..127: '1' digit, 'a' letter, '0' anything else.</summary>
    internal const string CharClasses = "00000000000000000000000000000000000000000000000011111111110000000aaaaaaaaaaaaaaaaaaaaaaaaaa000000aaaaaaaaaaaaaaaaaaaaaaaaaa00000";

    /// <summary>Class value of a CJK ideograph.</summary>
    internal const char IdeographClass = 'z';

    /// <summary>The folded form of every code unit, computed once.</summary>
    internal static readonly char[] Map = BuildMap();

    private static char[] BuildMap()
    {
        var map = new char[65536];
        for (int c = 0; c < 65536; c++) map[c] = Fold((char)c);
        return map;
    }

    /// <summary>The folding rules, applied to one code unit.</summary>
    private static char Fold(char c)
    {
        if (c < 'A') return c;
        if (c <= 'Z') return (char)(c + 32);
        if (c < '\u24EA') return c;
        if (c <= '\u3228')
        {
            int i = DigitSigns.IndexOf(c);
            return i >= 0 ? DigitValues[i] : c;
        }
        if (c < TraditionalToSimplified.First) return c;
        if (c <= TraditionalToSimplified.Last) return TraditionalToSimplified.Table[c - TraditionalToSimplified.First];
        if (c < '\uFF00') return c;
        if (c <= '\uFF5E')
        {
            char a = (char)(c - 0xFEE0);
            return a is >= 'A' and <= 'Z' ? (char)(a + 32) : a;
        }
        return c;
    }

    public static bool IsIdeograph(char c) => c >= TraditionalToSimplified.First && c <= TraditionalToSimplified.Last;

    /// <summary>Class of a code unit at most 126; callers check the range.</summary>
    public static char AsciiClass(char c) => CharClasses[c];

    /// <summary>Class as the noise rule sees it: ASCII classes, 'z' for ideographs, '0' otherwise.</summary>
    public static char NoiseClass(char c) => c <= 126 ? CharClasses[c] : IsIdeograph(c) ? IdeographClass : '0';

    /// <summary>Digit with digit (98) or letter with letter (194).</summary>
    public static bool BoundaryClash(char a, char b) => (a + b) is 98 or 194;

    /// <summary>As <see cref="BoundaryClash"/>, and ideograph with ideograph (244).</summary>
    public static bool NoiseClash(char a, char b) => (a + b) is 98 or 194 or 244;
}
