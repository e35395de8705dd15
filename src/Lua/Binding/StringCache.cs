using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>
/// The .NET strings of short Lua strings seen lately, so a script that passes the same texts again
/// (labels, names, chat lines, keys) costs no allocation. Found by their bytes, not by the Lua string's
/// address: an address is reused by other texts after a collection, and one text made again after its
/// old copy was collected lives at a new one. Sets of a few entries, the least recently used one
/// replaced, so a working set of a few thousand texts stays without one text pushing out another.
/// A first look by address (then by length and bytes, as an address may now hold another text)
/// spares the hash for a text passed again from the same Lua string.
/// </summary>
internal static unsafe class StringCache
{
    private const int Ways = 8;
    private const int Sets = 512;
    internal const int MaxBytes = 256;

    private const int Recent = 1024;

    [ThreadStatic] private static Entry[]? t_entries;
    [ThreadStatic] private static ulong t_clock;
    [ThreadStatic] private static Seen[]? t_byAddress;

    private struct Entry
    {
        public int Hash;
        public ulong Used;
        public byte[]? Bytes;
        public string Text;
    }

    private struct Seen
    {
        public IntPtr Address;
        public byte[]? Bytes;
        public string Text;
    }

    /// <summary>The text of the Lua string (or number) at <paramref name="idx"/>.</summary>
    public static string? Get(IntPtr L, int idx)
    {
        byte* p = LuaApi.lua_tolstring(L, idx, out var ulen);
        if (p == null) return null;
        var bytes = new ReadOnlySpan<byte>(p, (int)ulen);
        if (bytes.Length > MaxBytes || bytes.IsEmpty) return Text(bytes);
        var seen = t_byAddress ??= new Seen[Recent];
        ref var last = ref seen[(int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 54)];
        if (last.Address == (IntPtr)p && last.Bytes != null && bytes.SequenceEqual(last.Bytes)) return last.Text;
        last.Text = Text(bytes, out last.Bytes);
        last.Address = (IntPtr)p;
        return last.Text;
    }

    /// <summary>The string of these UTF-8 bytes: the one made before for the same bytes while it is still held.</summary>
    internal static string Text(ReadOnlySpan<byte> bytes) => Text(bytes, out _);

    private static string Text(ReadOnlySpan<byte> bytes, out byte[]? kept)
    {
        kept = null;
        if (bytes.IsEmpty) return string.Empty;
        if (bytes.Length > MaxBytes) return System.Text.Encoding.UTF8.GetString(bytes);
        var entries = t_entries ??= new Entry[Sets * Ways];
        var h = new HashCode();
        h.AddBytes(bytes);
        int hash = h.ToHashCode();
        int first = (hash & (Sets - 1)) * Ways, victim = first;
        ulong now = ++t_clock, oldest = ulong.MaxValue;
        for (int i = first; i < first + Ways; i++)
        {
            ref var e = ref entries[i];
            if (e.Hash == hash && e.Bytes != null && bytes.SequenceEqual(e.Bytes))
            {
                e.Used = now;
                kept = e.Bytes;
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
        kept = v.Bytes = bytes.ToArray();
        v.Text = System.Text.Encoding.UTF8.GetString(bytes);
        return v.Text;
    }
}
