namespace IllegalWordSearchLib;

/// <summary>
/// Maps the ideographs U+4E00..U+9FA5 from traditional and variant forms to simplified ones,
/// one code unit to one code unit; every ideograph without a single-character form maps to itself.
/// </summary>
internal static partial class TraditionalToSimplified
{
    public const char First = '\u4E00';
    public const char Last = '\u9FA5';
    public const int Count = Last - First + 1;

    /// <summary>Entry c − U+4E00 is the simplified form of c.</summary>
    public static readonly char[] Table = Build();

    private static char[] Build()
    {
        var table = new char[Count];
        for (int i = 0; i < Count; i++) table[i] = (char)(First + i);
        for (int i = 0; i + 1 < Pairs.Length; i += 2)
            table[Pairs[i] - First] = Pairs[i + 1];
        return table;
    }

    /// <summary>How many entries differ from the identity.</summary>
    public static int ChangedCount => Pairs.Length / 2;
}
