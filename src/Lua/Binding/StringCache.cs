using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Binding;

/// <summary>
/// The .NET strings of short Lua strings seen lately, so a script that passes the same texts again
/// (labels, names, keys) costs no allocation. Lua interns its strings: one text is one address while it
/// lives. An address can be reused by another text after a collection, so a hit also compares the bytes.
/// </summary>
internal static unsafe class StringCache
{
    private const int Slots = 256;
    private const int MaxBytes = 128;

    [ThreadStatic] private static Entry[]? t_entries;

    private struct Entry
    {
        public IntPtr Address;
        public byte[] Bytes;
        public string Text;
    }

    /// <summary>The text of the Lua string (or number) at <paramref name="idx"/>.</summary>
    public static string? Get(IntPtr L, int idx)
    {
        byte* p = LuaApi.lua_tolstring(L, idx, out var ulen);
        if (p == null) return null;
        int len = (int)ulen;
        if (len > MaxBytes) return System.Text.Encoding.UTF8.GetString(p, len);
        var entries = t_entries ??= new Entry[Slots];
        var span = new ReadOnlySpan<byte>(p, len);
        ref var e = ref entries[(int)(((ulong)p >> 3) * 0x9E3779B97F4A7C15UL >> 56)];
        if (e.Address == (IntPtr)p && e.Bytes.AsSpan().SequenceEqual(span)) return e.Text;
        e.Address = (IntPtr)p;
        e.Bytes = span.ToArray();
        e.Text = System.Text.Encoding.UTF8.GetString(span);
        return e.Text;
    }
}
