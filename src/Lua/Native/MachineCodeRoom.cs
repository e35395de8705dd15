using System.Globalization;
using System.Runtime.InteropServices;

namespace Quennbrook.Lua.Native;

/// <summary>
/// Keeps address space free for LuaJIT's machine code. On x64 LuaJIT places its traces within about
/// a gigabyte of its own code and gives up otherwise; the runtime's large reservations and the
/// threads' stacks can fill that space, and then every trace attempt maps and unmaps dozens of
/// areas in vain while the scripts run interpreted. So the free space near LuaJIT is reserved as
/// soon as it is loaded and handed back when a VM is about to compile its first trace.
/// </summary>
internal static partial class MachineCodeRoom
{
    // LuaJIT's reach either side of its exit handler: half its jump range, less 2 MB; widened by
    // a megabyte, as the handler lies somewhere in LuaJIT's code, not at the exported function.
    private const long Reach = (1L << 30) - (1L << 21) + (1L << 20);
    // A stretch as small as one of its areas is worth holding: the areas of a closed VM are just that.
    private const long MinGap = 1L << 16;

    private const int PROT_NONE = 0;
    private const int MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;

    private static readonly object s_lock = new();
    private static readonly List<(IntPtr At, long Size)> s_held = new();

    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int munmap(IntPtr addr, nuint length);

    private static bool Applies => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>Bytes held for LuaJIT now.</summary>
    internal static long HeldBytes
    {
        get { lock (s_lock) return s_held.Sum(h => h.Size); }
    }

    /// <summary>Where LuaJIT may place machine code, seen from <paramref name="luaCode"/> (an address in its code).</summary>
    internal static (long Lo, long Hi) Within(IntPtr luaCode)
    {
        long target = luaCode.ToInt64() & ~0xffffL;
        return (target - Reach, target + Reach);
    }

    /// <summary>Reserves the free gaps within LuaJIT's reach of <paramref name="luaCode"/>.</summary>
    internal static void Reserve(IntPtr luaCode)
    {
        if (!Applies || luaCode == IntPtr.Zero) return;
        lock (s_lock)
        {
            var (lo, hi) = Within(luaCode);
            foreach (var (start, end) in FreeGaps(lo, hi))
            {
                long size = (end - start) & ~0xffffL;
                if (size < MinGap) continue;
                var at = mmap((IntPtr)start, (nuint)size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (at == (IntPtr)(-1)) continue;
                // A kernel without the no-replace flag treats the address as a hint only.
                if (at != (IntPtr)start)
                {
                    munmap(at, (nuint)size);
                    continue;
                }
                s_held.Add((at, size));
            }
        }
    }

    /// <summary>Hands the reserved space back, so the next trace finds room.</summary>
    internal static void Release()
    {
        lock (s_lock)
        {
            foreach (var (at, size) in s_held) munmap(at, (nuint)size);
            s_held.Clear();
        }
    }

    /// <summary>The unmapped stretches between <paramref name="lo"/> and <paramref name="hi"/>, from the process's map.</summary>
    internal static IEnumerable<(long Start, long End)> FreeGaps(long lo, long hi)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines("/proc/self/maps");
        }
        catch (IOException)
        {
            yield break;
        }
        catch (UnauthorizedAccessException)
        {
            yield break;
        }
        long cursor = lo;
        foreach (var line in lines)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!long.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long start)) continue;
            if (!long.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long end)) continue;
            if (end <= cursor) continue;
            if (start >= hi) break;
            // Rounded inwards to 64 KB, LuaJIT's granule.
            long gapStart = (cursor + 0xffff) & ~0xffffL;
            if (start > gapStart) yield return (gapStart, start);
            cursor = end;
        }
        long last = (cursor + 0xffff) & ~0xffffL;
        if (last < hi) yield return (last, hi);
    }
}
