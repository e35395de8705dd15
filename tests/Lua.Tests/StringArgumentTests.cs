/*
 * Checks that Lua strings passed to C# arrive unchanged, even after collections, and that passing
 * a known set again allocates nothing on the managed heap. Mismatches are counted in Lua and the
 * count is checked in C#.
 */
namespace Quennbrook.Lua.Tests;

public class StringArgumentTests
{
    [Fact]
    public void Texts_passed_again_and_new_texts_after_collections_arrive_as_written()
    {
        using var t = new TestVM();
        // Fresh texts each round, the old ones collected in between, so addresses are reused.
        var r = t.VM.DoString("""
            local bad = 0
            for round = 1, 200 do
              for i = 1, 20 do
                local s = 'text ' .. round .. ':' .. i
                if TestLib.Calc.Describe(s) ~= 'string ' .. s then bad = bad + 1 end
                if TestLib.Calc.Describe('fixed') ~= 'string fixed' then bad = bad + 1 end
              end
              collectgarbage()
            end
            local long = string.rep('长', 100)
            if TestLib.Calc.Describe(long) ~= 'string ' .. long then bad = bad + 1 end
            return bad
            """);
        Assert.Equal(0.0, r[0]);
    }

    [Fact]
    public void A_working_set_of_texts_passed_again_costs_nothing_and_each_arrives_as_itself()
    {
        using var t = new TestVM();
        // More texts than one small table holds, near-twins among them (same length, one byte apart),
        // and the same texts built again after their first copies were collected.
        t.VM.DoString("""
            local function Make()
              local texts = {}
              for i = 1, 400 do texts[i] = string.format('Crowd%d: line %04d', i % 50, i) end
              return texts
            end
            texts = Make()
            reg = TestLib.Registry.New()
            bad = 0
            reg.Handler = function()
              for i = 1, #texts do
                TestLib.Calc.Mode = texts[i]
                if TestLib.Calc.Mode ~= texts[i] then bad = bad + 1 end
              end
            end
            function Rebuild() texts = nil; collectgarbage(); collectgarbage(); texts = Make() end
            """);
        // The Lua function arrives as a delegate, so the measured calls compile no script.
        var run = Assert.IsType<TestLib.Registry>(t.VM.GetGlobal("reg")).Handler!;
        try
        {
            // The first run may allocate while the texts are new; the later runs are measured
            // against that.
            run();
            // Holds the last text of the run, number 400, for the identity check below.
            var seen = TestLib.Calc.Mode;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Makes equal texts as new Lua strings once the old ones are collected, so reuse has
            // to go by content.
            t.VM.DoString("Rebuild()");
            before = GC.GetAllocatedBytesForCurrentThread();
            run();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // The rebuilt text must map to the very same C# string, not just an equal one.
            Assert.Same(seen, TestLib.Calc.Mode);
            Assert.Equal(0.0, t.VM.GetGlobal("bad"));
        }
        finally
        {
            // Mode is static and outlives this VM, so it must not keep a text from this test.
            TestLib.Calc.Mode = "fast";
        }
    }
}
