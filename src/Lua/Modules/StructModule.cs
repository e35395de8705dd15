/*
 * Converts between Lua values and packed bytes, driven by a format string read one option
 * character at a time. Pack, Unpack and Size share the same loop: OptSize gives the item's width,
 * ToAlign the padding before it, and ControlOption updates the Header that holds the byte order
 * and alignment for that call. The format index travels by reference, so a helper that reads
 * digits leaves it on the next option. Arguments are read through CheckString and CheckNumber, and
 * each entry point returns how many results it pushed. Pack keeps a scratch buffer per thread
 * between calls.
 */
using System.Buffers.Binary;
using Quennbrook.Lua.Binding;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Modules;

/// <summary>
/// "struct": binary packing of Lua values after the classic format strings.
/// '&lt;' '&gt;' '=' byte order, '!n' alignment, 'x' pad byte, 'b'/'B' char, 'h'/'H' short,
/// 'l'/'L' long (8), 'T' size_t (8), 'i'/'I'[n] n-byte int (default 4), 'f' float, 'd' double,
/// 'c'[n] fixed string (c0: whole string, or the previous number when unpacking), 's' zero-terminated.
/// </summary>
internal static class StructModule
{
    private const int MaxIntSize = 32;
    private const int MaxAlign = 8;

    private static readonly (string, int)[] s_functions =
    {
        LuaModule.Fn("struct", "pack", Pack),
        LuaModule.Fn("struct", "unpack", Unpack),
        LuaModule.Fn("struct", "size", Size),
    };

    /// <summary>
    /// Created on first use in Pack, because an initializer on a thread-static field would run for
    /// one thread only.
    /// </summary>
    [ThreadStatic] private static byte[]? t_buffer;

    public static void Open(LuaVM vm) => LuaModule.Preload(vm, "struct", s_functions);

    private struct Header
    {
        public bool Little;
        /// <summary>
        /// Upper bound for an item's alignment, kept a power of two because ToAlign uses it as a
        /// bit mask.
        /// </summary>
        public int Align;
    }

    private static LuaArgumentException Error(string fn, string message) => new($"struct.{fn}: {message}");

    /// <summary>
    /// Reads the decimal number at i and moves i past it, or returns df and leaves i alone when no
    /// digit is there: after 'c', "12" gives 12 and the end of the format gives 1.
    /// </summary>
    private static int GetNum(ReadOnlySpan<byte> fmt, ref int i, int df)
    {
        if (i >= fmt.Length || fmt[i] < '0' || fmt[i] > '9') return df;
        int a = 0;
        while (i < fmt.Length && fmt[i] >= '0' && fmt[i] <= '9')
        {
            a = a * 10 + (fmt[i++] - '0');
            // Tested after each digit, so the product above cannot overflow an int however long
            // the digit run is.
            if (a > 1 << 20) throw Error("format", "size too large");
        }
        return a;
    }

    /// <summary>
    /// Zero means the width is not known from the format alone (s, c0) or that the option carries
    /// no data, as with the control characters; callers then add no padding and settle the size
    /// themselves.
    /// </summary>
    private static int OptSize(string fn, byte opt, ReadOnlySpan<byte> fmt, ref int i) => opt switch
    {
        (byte)'B' or (byte)'b' or (byte)'x' => 1,
        (byte)'H' or (byte)'h' => 2,
        (byte)'L' or (byte)'l' or (byte)'T' => 8,
        (byte)'f' => 4,
        (byte)'d' => 8,
        (byte)'c' => GetNum(fmt, ref i, 1),
        (byte)'i' or (byte)'I' => IntSize(fn, GetNum(fmt, ref i, 4)),
        _ => 0,
    };

    private static int IntSize(string fn, int sz) =>
        sz > MaxIntSize ? throw Error(fn, $"integral size {sz} is larger than limit of {MaxIntSize}") : sz;

    /// <summary>
    /// Example: at offset 5 a 4-byte item under '!8' gets (4 - (5 &amp; 3)) &amp; 3 = 3 bytes, and
    /// starts at 8. The outer mask turns a full step into 0 when the offset is already aligned.
    /// </summary>
    private static int ToAlign(long len, in Header h, byte opt, int size)
    {
        if (size == 0 || opt == 'c') return 0;
        // Under the default alignment of 1 this makes the mask 0, so nothing is padded until the
        // format contains '!'.
        if (size > h.Align) size = h.Align;
        return (int)((size - (len & (size - 1))) & (size - 1));
    }

    private static void ControlOption(string fn, byte opt, ReadOnlySpan<byte> fmt, ref int i, ref Header h)
    {
        switch (opt)
        {
            case (byte)' ': return;
            case (byte)'>': h.Little = false; return;
            case (byte)'<': h.Little = true; return;
            case (byte)'=': h.Little = BitConverter.IsLittleEndian; return;
            case (byte)'!':
                int a = GetNum(fmt, ref i, MaxAlign);
                // Zero needs its own test, since 0 & -1 is 0 and would pass as a power of two.
                if (a == 0 || (a & (a - 1)) != 0) throw Error(fn, $"alignment {a} is not a power of 2");
                h.Align = a;
                return;
            default:
                throw Error(fn, $"invalid format option '{(char)opt}'");
        }
    }

    private static Header Defaults() => new() { Little = BitConverter.IsLittleEndian, Align = 1 };

    private static void Ensure(ref byte[] buf, int need)
    {
        if (need <= buf.Length) return;
        // Doubling keeps the number of copies low while a long result grows. The array is
        // replaced, hence the ref: a caller must not keep using an older reference.
        Array.Resize(ref buf, Math.Max(need, buf.Length * 2));
    }

    private static int Pack(LuaVM vm, IntPtr L)
    {
        var fmt = CheckString(L, 1, "pack", "format");
        var h = Defaults();
        var buf = t_buffer ??= new byte[256];
        int len = 0;
        // Argument 1 is the format, so values start at 2. Only options that consume a value
        // advance this.
        int arg = 2;
        int i = 0;
        while (i < fmt.Length)
        {
            byte opt = fmt[i++];
            int size = OptSize("pack", opt, fmt, ref i);
            int pad = ToAlign(len, h, opt, size);
            // Reserves padding and a fixed-width item before anything is written. Strings of
            // unknown length count as 0 here and reserve again below.
            Ensure(ref buf, len + pad + size + 1);
            // The zeros must be written, because the reused buffer still holds bytes of earlier
            // results.
            for (; pad > 0; pad--) buf[len++] = 0;
            switch (opt)
            {
                case (byte)'b': case (byte)'B': case (byte)'h': case (byte)'H':
                case (byte)'l': case (byte)'L': case (byte)'T': case (byte)'i': case (byte)'I':
                {
                    double n = CheckNumber(L, arg++, "pack");
                    // A negative number goes through long to get its two's complement bits: -1
                    // becomes all ones, so 'h' writes FF FF. Fractions are dropped and high bytes
                    // are cut without an error, so 'b' with 300 writes 44.
                    ulong v = n < 0 ? (ulong)(long)n : (ulong)n;
                    for (int k = 0; k < size; k++)
                    {
                        // C# takes a 64-bit shift count modulo 64, so shifting for byte 8 would
                        // repeat byte 0. Wider integers are filled with the sign instead.
                        byte b = k < 8 ? (byte)(v >> (8 * k)) : (n < 0 ? (byte)0xFF : (byte)0);
                        // k counts from the least significant byte: 258 as 'H' is 02 01 in
                        // little-endian order and 01 02 in big-endian order.
                        buf[len + (h.Little ? k : size - 1 - k)] = b;
                    }
                    break;
                }
                case (byte)'x':
                    buf[len] = 0;
                    break;
                case (byte)'f':
                {
                    float f = (float)CheckNumber(L, arg++, "pack");
                    if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(buf.AsSpan(len), f);
                    else BinaryPrimitives.WriteSingleBigEndian(buf.AsSpan(len), f);
                    break;
                }
                case (byte)'d':
                {
                    double d = CheckNumber(L, arg++, "pack");
                    if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(buf.AsSpan(len), d);
                    else BinaryPrimitives.WriteDoubleBigEndian(buf.AsSpan(len), d);
                    break;
                }
                case (byte)'c':
                case (byte)'s':
                {
                    int a = arg++;
                    var s = CheckString(L, a, "pack", "string");
                    // Applies to 's' and 'c0'. With an explicit size a longer string is cut, so
                    // 'c3' of "hello" stores "hel", while a shorter one raises the error below.
                    if (size == 0) size = s.Length;
                    if (s.Length < size) throw new LuaArgumentException($"bad argument #{a} to 'struct.pack' (string too short)");
                    Ensure(ref buf, len + size + 1);
                    s[..size].CopyTo(buf.AsSpan(len));
                    if (opt == 's')
                    {
                        buf[len + size] = 0;
                        // Counts the terminator, so that the common step after the switch moves
                        // past it too.
                        size++;
                    }
                    break;
                }
                default:
                    ControlOption("pack", opt, fmt, ref i, ref h);
                    break;
            }
            len += size;
        }
        // Stores the possibly enlarged array, so later calls on this thread start with its
        // capacity.
        t_buffer = buf;
        LuaApi.PushBytes(L, buf.AsSpan(0, len));
        return 1;
    }

    private static int Unpack(LuaVM vm, IntPtr L)
    {
        var fmt = CheckString(L, 1, "unpack", "format");
        var data = CheckString(L, 2, "unpack", "string");
        long pos = 0;
        // Lua positions start at 1 and pos at 0. Anything but a number in argument 3 means
        // starting at the beginning.
        if (LuaApi.lua_type(L, 3) == (int)LuaType.Number) pos = (long)LuaApi.lua_tonumber(L, 3) - 1;
        // A position just past the last byte is allowed: it is what a previous call returns after
        // consuming everything.
        if (pos < 0 || pos > data.Length) throw new LuaArgumentException("bad argument #3 to 'struct.unpack' (offset out of range)");
        var h = Defaults();
        int i = 0;
        int pushed = 0;
        while (i < fmt.Length)
        {
            byte opt = fmt[i++];
            int size = OptSize("unpack", opt, fmt, ref i);
            // Padding is counted from the start of the data string, not from the starting
            // position.
            pos += ToAlign(pos, h, opt, size);
            // Keeps pos within the data for every fixed-width read below; 'c0' and 's' make their
            // own check once their length is known.
            if (pos + size > data.Length) throw new LuaArgumentException("bad argument #2 to 'struct.unpack' (data string too short)");
            // One slot for this option's result and one for the position pushed after the loop.
            LuaApi.lua_checkstack(L, 2);
            switch (opt)
            {
                case (byte)'b': case (byte)'B': case (byte)'h': case (byte)'H':
                case (byte)'l': case (byte)'L': case (byte)'T': case (byte)'i': case (byte)'I':
                {
                    // Lower-case letters come after the upper-case ones in ASCII, so 'b', 'h', 'l'
                    // and 'i' are signed and 'B', 'H', 'L', 'T' and 'I' are not.
                    bool signed = opt >= 'a';
                    ulong v = 0;
                    // Goes from the most significant byte down. Beyond 8 bytes the higher ones are
                    // shifted out, leaving the low 64 bits.
                    for (int k = size - 1; k >= 0; k--)
                    {
                        byte b = data[(int)pos + (h.Little ? k : size - 1 - k)];
                        v = (v << 8) | b;
                    }
                    double n;
                    if (signed && size < 8 && size > 0)
                    {
                        // Moves the item's sign bit to bit 63 and back with an arithmetic shift:
                        // one byte FF is shifted by 56 and comes out as -1.
                        int shift = 64 - size * 8;
                        n = (long)(v << shift) >> shift;
                    }
                    else n = signed ? (long)v : v;
                    LuaApi.lua_pushnumber(L, n);
                    pushed++;
                    break;
                }
                case (byte)'x':
                    break;
                case (byte)'f':
                {
                    var s = data.Slice((int)pos, 4);
                    LuaApi.lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadSingleBigEndian(s));
                    pushed++;
                    break;
                }
                case (byte)'d':
                {
                    var s = data.Slice((int)pos, 8);
                    LuaApi.lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(s) : BinaryPrimitives.ReadDoubleBigEndian(s));
                    pushed++;
                    break;
                }
                case (byte)'c':
                {
                    if (size == 0)
                    {
                        // The count must be a result of this call; without the pushed test, a
                        // numeric position argument on top of the stack could be taken for it.
                        if (pushed == 0 || LuaApi.lua_type(L, -1) != (int)LuaType.Number)
                            throw Error("unpack", "format 'c0' needs a previous size");
                        // The number is consumed as a length and not returned: "Bc0" on the bytes
                        // 3, 'a', 'b', 'c' returns "abc" and the position 5.
                        size = (int)LuaApi.lua_tonumber(L, -1);
                        LuaApi.lua_pop(L, 1);
                        pushed--;
                        if (size < 0 || pos + size > data.Length) throw new LuaArgumentException("bad argument #2 to 'struct.unpack' (data string too short)");
                    }
                    LuaApi.PushBytes(L, data.Slice((int)pos, size));
                    pushed++;
                    break;
                }
                case (byte)'s':
                {
                    int end = data[(int)pos..].IndexOf((byte)0);
                    if (end < 0) throw Error("unpack", "unfinished string in data");
                    LuaApi.PushBytes(L, data.Slice((int)pos, end));
                    // The script gets the text without its terminator, but pos has to skip it:
                    // "hi" plus a zero pushes 2 bytes and advances 3.
                    size = end + 1;
                    pushed++;
                    break;
                }
                default:
                    ControlOption("unpack", opt, fmt, ref i, ref h);
                    break;
            }
            pos += size;
        }
        // Back to Lua's counting from 1, so a script can pass it as argument 3 to continue from
        // there.
        LuaApi.lua_pushnumber(L, pos + 1);
        return pushed + 1;
    }

    /// <summary>
    /// Adds up widths and padding as Pack does, without values: "!4Bi" is 1 byte, 3 of padding and
    /// 4 more, so 8.
    /// </summary>
    private static int Size(LuaVM vm, IntPtr L)
    {
        var fmt = CheckString(L, 1, "size", "format");
        var h = Defaults();
        long pos = 0;
        int i = 0;
        while (i < fmt.Length)
        {
            byte opt = fmt[i++];
            int size = OptSize("size", opt, fmt, ref i);
            pos += ToAlign(pos, h, opt, size);
            // These lengths depend on the value, which a format alone does not give.
            if (opt == 's' || (opt == 'c' && size == 0)) throw Error("size", "options 'c0' - 's' have undefined sizes");
            if (!char.IsAsciiLetterOrDigit((char)opt)) ControlOption("size", opt, fmt, ref i, ref h);
            pos += size;
        }
        LuaApi.lua_pushnumber(L, pos);
        return 1;
    }

    /// <summary>
    /// Accepts numbers as well, which Lua turns into strings in their stack slot. The span points
    /// into Lua's memory, so the argument must stay on the stack while it is used.
    /// </summary>
    private static ReadOnlySpan<byte> CheckString(IntPtr L, int idx, string fn, string what)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t != (int)LuaType.String && t != (int)LuaType.Number)
            throw new LuaArgumentException($"bad argument #{idx} to 'struct.{fn}' ({what} expected, got {LuaApi.TypeName((LuaType)t)})");
        return LuaApi.ToSpan(L, idx);
    }

    /// <summary>
    /// Stricter than lua_tonumber, which would also take a numeric string such as "5".
    /// </summary>
    private static double CheckNumber(IntPtr L, int idx, string fn)
    {
        int t = LuaApi.lua_type(L, idx);
        if (t != (int)LuaType.Number)
            throw new LuaArgumentException($"bad argument #{idx} to 'struct.{fn}' (number expected, got {LuaApi.TypeName((LuaType)t)})");
        return LuaApi.lua_tonumber(L, idx);
    }
}
