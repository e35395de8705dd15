/*
 * Runs the version commands new, add and show through ToolRun and compares the record file as
 * exact text. Each step of the first test builds on the record left by the one before.
 */
namespace Quennbrook.Tools.Tests;

public class VersionCommandTests
{
    [Fact]
    public void Records_are_created_advanced_and_shown()
    {
        using var t = new ToolRun();
        var file = t.P("pub/versionInfo.txt");
        t.Ok("version", "new", file, "--platform", "android", "--version-url", "http://h/v?a=1&b=2");
        Assert.Equal("android;1;1.0;1:0;1.1.1;\nversionURL=\"http://h/v?a=1&b=2\"", File.ReadAllText(file));
        // A second new on the same path must refuse, leaving the first record for the steps below.
        t.Fails("exists", "version", "new", file);

        // Adding a size appends 2:1500 and moves 1.1.1 to 1.1.2, while the second and third fields
        // stay.
        t.Ok("version", "add", file, "--size", "1500");
        Assert.Equal("android;1;1.0;1:0,2:1500;1.1.2;\nversionURL=\"http://h/v?a=1&b=2\"", File.ReadAllText(file));

        t.Write("pack.upk", new byte[777]);
        // The size comes from the length of the pack, 777 bytes. The new-app option also moves 1
        // to 2, 1.0 to 1.1 and 1.1.2 to 1.2.2.
        t.Ok("version", "add", file, "--pack", t.P("pack.upk"), "--new-app", "--res-update-url", "http://r/");
        Assert.Equal("android;2;1.1;1:0,2:1500,3:777;1.2.2;\nversionURL=\"http://h/v?a=1&b=2\"\nresUpdateURL=\"http://r/\"", File.ReadAllText(file));

        t.Ok("version", "show", file);
        Assert.Contains("777 bytes", t.Output);
        Assert.Contains("http://h/v?a=1&b=2", t.Output);
    }

    [Fact]
    public void Bad_version_input_fails_without_touching_the_record()
    {
        using var t = new ToolRun();
        var file = t.P("versionInfo.txt");
        t.Fails("does not exist", "version", "add", file, "--size", "1");
        t.Ok("version", "new", file);
        // Taken once, so the comparison below covers the three refused add commands together.
        var before = File.ReadAllText(file);
        t.Fails("exactly one of", "version", "add", file);
        t.Fails("dotted version", "version", "add", file, "--size", "1", "--update-show", "1.x");
        t.Fails("quotes", "version", "add", file, "--size", "1", "--host", "http://a\"b");
        Assert.Equal(before, File.ReadAllText(file));
        t.Write("broken.txt", "default;1;1.0");
        t.Fails("fields", "version", "show", t.P("broken.txt"));
    }
}
