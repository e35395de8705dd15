namespace Quennbrook.UI;

/// <summary>
/// Strings of texts built lately (wrapped lines, texts with placeholders), found by their characters:
/// a text built again with the same content is the same string, so re-laying the same lines every
/// frame makes no garbage. Sets of a few entries, the least recently used one replaced. Main thread.
/// </summary>
public static class RecentTexts
{
    private const int Ways = 4;
    private const int Sets = 256;
    private const int MaxChars = 1024;

    [ThreadStatic] private static Entry[]? t_entries;
    [ThreadStatic] private static ulong t_clock;

    private struct Entry
    {
        public int Hash;
        public ulong Used;
        public string? Text;
    }

    /// <summary>A string of these characters: the one made before for them while it is still held.</summary>
    public static string Of(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return string.Empty;
        if (chars.Length > MaxChars) return new string(chars);
        var entries = t_entries ??= new Entry[Sets * Ways];
        int hash = string.GetHashCode(chars);
        int first = (hash & (Sets - 1)) * Ways, victim = first;
        ulong now = ++t_clock, oldest = ulong.MaxValue;
        for (int i = first; i < first + Ways; i++)
        {
            ref var e = ref entries[i];
            if (e.Hash == hash && e.Text != null && chars.SequenceEqual(e.Text))
            {
                e.Used = now;
                return e.Text;
            }
            if (e.Used < oldest)
            {
                oldest = e.Used;
                victim = i;
            }
        }
        ref var v = ref entries[victim];
        v.Hash = hash;
        v.Used = now;
        v.Text = new string(chars);
        return v.Text;
    }
}
