/*
 * Checks the basic path first: evaluating an expression, calling exposed static methods, and
 * creating a C# object to read its property.
 */
namespace Quennbrook.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Runs()
    {
        using var t = new TestVM();
        Assert.Equal(3.0, t.Eval("1 + 2"));
        Assert.Equal(5.0, t.Eval("TestLib.Calc.Add(2, 3)"));
        Assert.Equal("string x", t.Eval("TestLib.Calc.Describe('x')"));
        Assert.Equal(7.0, t.Eval("(function() local c = TestLib.Counter.New(7); return c.Value end)()"));
    }
}
