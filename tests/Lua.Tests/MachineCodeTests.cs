using System.Runtime.InteropServices;
using Quennbrook.Lua.Native;

namespace Quennbrook.Lua.Tests;

/// <summary>
/// LuaJIT's traces must lie near its own code. The space there is held for it from the moment it
/// loads, so a process that fills its address space afterwards still gets compiled scripts.
/// </summary>
public partial class MachineCodeTests
{
    [LibraryImport("libc.so.6", EntryPoint = "mmap")]
    private static partial IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6", EntryPoint = "munmap")]
    private static partial int munmap(IntPtr addr, nuint length);

    private const string HotLoop = """
        local function sum(n) local s = 0 for i = 1, n do s = s + i end return s end
        local total = sum(5000)
        return total, jit.status(), require("jit.util").traceinfo(1) ~= nil
        """;

    /// <summary>Maps every free stretch within LuaJIT's reach, as other parts of a busy process would, but <paramref name="leave"/> bytes of the largest.</summary>
    private static List<(IntPtr At, nuint Size)> FillNearLuaJit(long leave = 0)
    {
        var held = new List<(IntPtr, nuint)>();
        var (lo, hi) = MachineCodeRoom.Within(LuaApi.CodeAddress);
        var gaps = MachineCodeRoom.FreeGaps(lo, hi).ToList();
        if (leave > 0)
        {
            int largest = gaps.IndexOf(gaps.MaxBy(g => g.End - g.Start));
            Assert.True(gaps[largest].End - gaps[largest].Start > leave, "no free stretch near LuaJIT to leave room in");
            gaps[largest] = (gaps[largest].Start + leave, gaps[largest].End);
        }
        foreach (var (start, end) in gaps)
        {
            // PROT_NONE, private anonymous, no reserve, fixed without replacing.
            var at = mmap((IntPtr)start, (nuint)(end - start), 0, 0x02 | 0x20 | 0x4000 | 0x100000, -1, 0);
            if (at == (IntPtr)start) held.Add((at, (nuint)(end - start)));
            else if (at != (IntPtr)(-1)) munmap(at, (nuint)(end - start));
        }
        return held;
    }

    [Fact]
    public void A_VM_compiles_its_scripts_when_the_space_near_LuaJIT_fills_up_and_runs_them_interpreted_when_there_is_none()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return;
        LuaApi.EnsureLoaded();

        // Held for LuaJIT, then everything else near it taken: the next VM still gets machine code.
        MachineCodeRoom.Release();
        LuaApi.ReserveMachineCodeRoom();
        Assert.True(MachineCodeRoom.HeldBytes > 0, "nothing was free near LuaJIT to hold");
        var others = FillNearLuaJit();
        try
        {
            using var vm = new LuaVM(new MemoryLoader());
            Assert.Equal(0, MachineCodeRoom.HeldBytes);
            var r = vm.DoString(HotLoop);
            Assert.Equal(new object?[] { 12502500.0, true, true }, r);
        }
        finally
        {
            foreach (var (at, size) in others) munmap(at, size);
        }
        // Closing the last VM holds the space again.
        Assert.True(MachineCodeRoom.HeldBytes > 0);

        // A crowded process may have no more room than a closed VM's areas (64 KB each): that is held too,
        // or the next VM of the process finds it taken.
        MachineCodeRoom.Release();
        others = FillNearLuaJit(leave: 128 << 10);
        try
        {
            LuaApi.ReserveMachineCodeRoom();
            Assert.Equal(128 << 10, MachineCodeRoom.HeldBytes);
            MachineCodeRoom.Release();
        }
        finally
        {
            foreach (var (at, size) in others) munmap(at, size);
        }

        // Nothing free at all: the compiler is off, so no trace maps and unmaps in vain, and the answer is the same.
        MachineCodeRoom.Release();
        others = FillNearLuaJit();
        try
        {
            using var vm = new LuaVM(new MemoryLoader());
            Assert.Equal(new object?[] { 12502500.0, false, false }, vm.DoString(HotLoop));
        }
        finally
        {
            foreach (var (at, size) in others) munmap(at, size);
        }
    }
}
