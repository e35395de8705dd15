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
}
