/*
 * Pins down the text and number formats that scripts get from TimeUtil and StringUtil. Most checks
 * run a Lua expression in a ScriptEnv and compare its result as text, while two call
 * StringUtil.Append directly from C#. The date test swaps the current culture and restores it
 * afterwards, because parsing and printing depend on it.
 */
using System.Globalization;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class TimeUtilTests
{
    /// <summary>
    /// Units differ from what some names say: SecondToHour and SecondToMinuteInt take milliseconds,
    /// so 7260000 is 7260 s, which is 121 minutes or 2 whole hours. Smaller units are cut off, not
    /// rounded (59999 ms gives 0:00), and hours do not wrap at 24.
    /// </summary>
    [Theory]
    [InlineData("SecondToMinute(125)", "2:05")]
    [InlineData("SecondToMinute(59)", "0:59")]
    [InlineData("SecondToMinute(600)", "10:00")]
    [InlineData("SecondToHourString(3725)", "1:02")]
    [InlineData("SecondToHourMinSecString(3725)", "01:02:05")]
    [InlineData("SecondToHourMinSecString(0)", "00:00:00")]
    [InlineData("SecondToHourMinSecString(360000)", "100:00:00")]
    [InlineData("MsToHourString(3725000)", "1:02")]
    [InlineData("MsToHourString(59999)", "0:00")]
    [InlineData("MsToHourString(7260000)", "2:01")]
    [InlineData("SecondToHour(7260000)", "2")]
    [InlineData("SecondToMinuteInt(7260000)", "121")]
    public void Durations_as_text(string call, string expected)
    {
        using var env = new ScriptEnv();
        Assert.Equal(expected, env.Eval<string>("tostring(TimeUtil." + call + ")"));
    }

    [Fact]
    public void Dates_parse_and_print_with_the_current_culture_and_invert_each_other()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // The culture's own date separator stands for "/" in a pattern.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var env = new ScriptEnv();
            Assert.Equal("1970.01.01", env.Eval<string>("TimeUtil.GetStrForTime('0', 'yyyy/MM/dd')"));
            // One day is 86400 s and 00:01:01 adds 61. The text is read without any time zone
            // shift, so the number is the same on every machine.
            Assert.Equal("86461", env.Eval<string>("TimeUtil.GetTimeForStr('1970.01.02 00:01:01', 'yyyy/MM/dd HH:mm:ss')"));
            Assert.Equal("1700000000", env.Eval<string>(
                "TimeUtil.GetTimeForStr(TimeUtil.GetStrForTime('1700000000', 'yyyy-MM-dd HH:mm:ss'), 'yyyy-MM-dd HH:mm:ss')"));
            Assert.Equal("-60", env.Eval<string>("TimeUtil.GetTimeForStr('1969-12-31 23:59', 'yyyy-MM-dd HH:mm')"));

            Assert.Contains("does not match", env.ErrorOf("TimeUtil.GetTimeForStr('2024-13-01', 'yyyy-MM-dd')"));
            Assert.Contains("not a whole number", env.ErrorOf("TimeUtil.GetStrForTime('soon', 'yyyy')"));
            // The two calls read the clock at different moments; the first six of ten digits
            // change only every 10000 s, so the comparison tolerates the gap.
            Assert.Equal(env.Eval<long>("TimeUtil.GetTime()").ToString(CultureInfo.InvariantCulture)[..6], env.Eval<string>("TimeUtil.GetTimeStr()")[..6]);
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
        }
    }

    [Fact]
    public void Append_joins_texts_and_values_skipping_absent_ones()
    {
        using var env = new ScriptEnv();
        Assert.Equal("ab", env.Eval<string>("StringUtil.Append({'a', 'b'})"));
        Assert.Equal("ab", StringUtil.Append(new[] { "a", null, "b" }));
        Assert.Equal("a1", StringUtil.Append(new object?[] { "a", null, 1 }));
        // Numbers and booleans take the form a script writes: 1 without decimals, and true in
        // lower case where .NET would print True.
        Assert.Equal("lv12.5true", env.Eval<string>("StringUtil.Append({'lv', 1, 2.5, true})"));
    }
}
