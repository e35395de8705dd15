/*
 * Covers the version record: a first line of semicolon-separated fields, followed by optional
 * key="value" lines. The tests parse text into a VersionInfo, query its ascending list of
 * version:size steps, and write it back. Rejected input must end in a FormatException, with a
 * reason in the message where the list itself is at fault. The editing test derives a new record
 * from the previous one, which stays the base for each step.
 */
using ResourceLib;

namespace Quennbrook.Client.Tests.Formats;

public class VersionInfoTests
{
    private static VersionInfo Parse(string text)
    {
        var v = new VersionInfo();
        v.SetData(text);
        return v;
    }

    [Fact]
    public void Queries_follow_the_version_list()
    {
        var v = Parse("default;12;1.0;3:0,4:100,5:200;1.1.4;");
        // The current version is the last one in the list.
        Assert.Equal(5, v.resVersion);
        Assert.Equal(4, v.GetNextVersion(3));
        // -1 stands for both the newest version and one that isn't listed.
        Assert.Equal(-1, v.GetNextVersion(5));
        Assert.Equal(-1, v.GetNextVersion(9));
        Assert.Equal(100, v.GetUpdateVersionSize(4));
        // An unlisted version gets the size of the last entry, 200, and not 0.
        Assert.Equal(200, v.GetUpdateVersionSize(9));
        // The sum covers the steps after the given version: from 3 it is 100 + 200, from 4 only
        // 200, and 0 for an unlisted one.
        Assert.Equal(300, v.GetRemainUpdateSize(3));
        Assert.Equal(200, v.GetRemainUpdateSize(4));
        Assert.Equal(0, v.GetRemainUpdateSize(9));

        var single = Parse("default;1;1.0;5:0;1.1.1;");
        Assert.Equal(5, single.resVersion);
        Assert.Equal(-1, single.GetNextVersion(5));
        Assert.Equal(0, single.GetRemainUpdateSize(5));
    }

    [Fact]
    public void Duplicate_entries_keep_the_first_size_and_bare_entries_have_size_zero()
    {
        var v = Parse("default;1;1.0;3,4:100,4:999;1.1.1;");
        Assert.Equal(new[] { 3, 4 }, v._upVersions);
        Assert.Equal(new[] { 0, 100 }, v._upVersionsSize);
    }

    [Fact]
    public void Remaining_size_is_summed_without_overflow_past_2_GiB()
    {
        // Each size fits an int, but the three steps after version 1 add up to 6,000,000,000, so
        // the total has to be a long.
        var v = Parse("default;1;1.0;1:0,2:2000000000,3:2000000000,4:2000000000;1.1.1;");
        Assert.Equal(6_000_000_000L, v.GetRemainUpdateSize(1));
    }

    /// <summary>
    /// A line is split at its first equals sign, so later ones stay in the value. Quotes, blanks
    /// and a trailing carriage return are stripped; a line without a key, a value or an equals sign
    /// sets nothing.
    /// </summary>
    [Theory]
    [InlineData("host= \"x\"", "x", null)]
    [InlineData("versionURL=\"http://h/v?a=1&b=2\"", null, "http://h/v?a=1&b=2")]
    [InlineData("versionURL=a=b", null, "a=b")]
    [InlineData("host=\"x\"\r", "x", null)]
    [InlineData("other=\"y\"\n=\"z\"\nhost=\n\nnoequals", null, null)]
    public void Key_value_lines(string lines, string? host, string? versionUrl)
    {
        var v = Parse("default;1;1.0;1:0;1.1.1;\r\n" + lines);
        Assert.Equal(host, v.host);
        Assert.Equal(versionUrl, v.versionURL);
    }

    [Fact]
    public void Writing_and_reading_round_trip_including_urls_with_queries()
    {
        var v = new VersionInfo();
        v.InitVersion();
        v.AddVersionSize(1, 0);
        v.AddVersionSize(2, 12345);
        v.UpdateBaseUrl("http://acc/api.php?s=a=b", "http://ver/", "http://res/p?x=1");
        var text = v.GetData();
        // Lines are joined with a bare \n and none follows the last one, so this comparison is
        // sensitive to line endings.
        Assert.Equal("default;1;1.0;1:0,2:12345;1.1.1;\nhost=\"http://acc/api.php?s=a=b\"\nversionURL=\"http://ver/\"\nresUpdateURL=\"http://res/p?x=1\"", text);
        var back = Parse(text);
        Assert.Equal(text, back.GetData());
        Assert.Equal("http://acc/api.php?s=a=b", back.host);
    }

    [Fact]
    public void A_fresh_record_writes_the_bare_resource_version()
    {
        // A new record has no size entries, so the list field holds just version 1, and the unset
        // texts leave their fields empty.
        Assert.Equal("default;1;;1;;", new VersionInfo().GetData());
    }

    [Fact]
    public void Parsing_into_a_used_record_starts_from_an_empty_record()
    {
        var v = Parse("default;1;1.0;1:0,2:100;1.1.1;\nhost=\"old\"");
        v.SetData("default;1;1.0;1:0,2:555,3:7;1.1.2;");
        Assert.Equal(new[] { 1, 2, 3 }, v._upVersions);
        // Version 2 now has 555; if the old list had survived, the rule that the first size wins
        // would have kept 100.
        Assert.Equal(new[] { 0, 555, 7 }, v._upVersionsSize);
        Assert.Null(v.host);
    }

    [Theory]
    [InlineData("default;1;1.0;1:0")]
    [InlineData("default;x;1.0;1:0;1.1.1;")]
    [InlineData("default;1;1.0;1:zz;1.1.1;")]
    public void Malformed_first_lines_fail(string text)
    {
        Assert.Throws<FormatException>(() => Parse(text));
    }

    /// <summary>
    /// Versions must be above 0, must not go down and may rise by at most 1000 at a step: 2 to 1003
    /// is 1001 and fails. The 1 that returns after 2 counts as descending, unlike a direct repeat.
    /// </summary>
    [Theory]
    [InlineData("1:0,2:100,3:-5", "negative")]
    [InlineData("0:0,1:10", "above 0")]
    [InlineData("-3:0,1:10", "above 0")]
    [InlineData("1:0,3:10,2:10", "descend")]
    [InlineData("1:0,2:10,1:0", "descend")]
    [InlineData("2:0,2147483647:0", "at most 1000")]
    [InlineData("2:0,1003:0", "at most 1000")]
    public void Lists_that_skip_or_pin_versions_are_refused(string list, string why)
    {
        var e = Assert.Throws<FormatException>(() => Parse($"default;1;1.0;{list};1.1.1;"));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void The_largest_allowed_step_and_a_second_colon_parse()
    {
        // 2 to 1002 is exactly 1000 and passes. The direct repeat of 1002 keeps size 7, and the
        // text after a second colon is ignored.
        var v = Parse("default;1;1.0;2:0,1002:7,1002:9,1003:0:9;1.1.1;");
        Assert.Equal(new[] { 2, 1002, 1003 }, v._upVersions);
        Assert.Equal(new[] { 0, 7, 0 }, v._upVersionsSize);
    }

    [Fact]
    public void Editing_operations_advance_from_the_previous_record()
    {
        var last = Parse("default;3;1.2;1:0,7:10;1.2.3;");
        var next = last.Clone();
        next.ChangeUpdateVersion(last);
        next.ChangeAppVersion(last);
        next.ChangeAppShowVersion(last);
        // With the flag set the middle number rises, 1.2.3 to 1.3.3; without it the last one does,
        // giving 1.2.4.
        next.ChangeUpdateShowVersion(last, changeAppVersion: true);
        Assert.Equal((8, 4, "1.3", "1.3.3"), (next.resVersion, next.appVersion, next.appShowVersion, next.updateShowVersion));
        // The result is computed from last and not from next, so calling it again replaces 1.3.3
        // and doesn't build on it.
        next.ChangeUpdateShowVersion(last, changeAppVersion: false);
        Assert.Equal("1.2.4", next.updateShowVersion);
        next.RevertUpdateVersion(last);
        next.RevertAppVersion(last);
        Assert.Equal((7, 3), (next.resVersion, next.appVersion));
        next.UpdateBaseUrl("h", null, null);
        // Clone doesn't carry the host over, so the addresses must be set again on a copy.
        Assert.Null(next.Clone().host);
    }
}
