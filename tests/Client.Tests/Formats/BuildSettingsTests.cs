/*
 * Checks how BuildSettings merges its sources: values from a JSON file, overridden by environment
 * values, with defaults for the rest. The tests pass the environment as a dictionary, so the
 * machine's own variables play no part. Unusable input has to end in a BuildSettingsException.
 */
using ResourceLib;

namespace Quennbrook.Client.Tests.Formats;

public class BuildSettingsTests
{
    [Fact]
    public void File_values_are_read_and_environment_overrides_them()
    {
        using var tmp = new TestFolder();
        var path = tmp.File("settings.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"clientSecret\":\"from-file\",\"scriptPackKey\":[1,2,\"0x10\",4],\"packCycleConstant\":\"0x11\",\"bundleExtension\":\".bin\"}"));
        var s = BuildSettings.Load(path, new Dictionary<string, string> { ["QB_CLIENT_SECRET"] = "from-env" });
        Assert.Equal("from-env", s.ClientSecret);
        // Keys may mix plain numbers with hexadecimal strings: "0x10" is read as 16.
        Assert.Equal(new uint[] { 1, 2, 16, 4 }, s.ScriptPackKey);
        Assert.Equal(0x11u, s.PackCycleConstant);
        Assert.Equal(".bin", s.BundleExtension);
        // Set in neither source, so the default stays.
        Assert.Equal(BuildSettings.Defaults().ScriptTestKey, s.ScriptTestKey);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_and_values_never_show_in_text()
    {
        using var tmp = new TestFolder();
        var s = BuildSettings.Load(Path.Combine(tmp.Path, "none.json"), new Dictionary<string, string> { ["QB_APP_KEY_PUBLISHER"] = "s3cr3t-app-key" });
        Assert.Equal("s3cr3t-app-key", s.AppKeyPublisher);
        Assert.Equal(("W3R8T6Y2", "kbcbc4195ac90569e8"), (s.ClientSecret, s.AppKeyIntranet));
        Assert.DoesNotContain("s3cr3t", s.ToString());
    }

    /// <summary>
    /// In order: a key of the wrong length, three numbers where the first test passes four, a zero
    /// modulus, a word instead of a number, and an extension without its leading dot.
    /// </summary>
    [Theory]
    [InlineData(BuildSettings.KEY_SCRIPT_TEST_KEY, "too short")]
    [InlineData(BuildSettings.KEY_SCRIPT_PACK_KEY, "1,2,3")]
    [InlineData(BuildSettings.KEY_KEYSTREAM_MODULUS, "0")]
    [InlineData(BuildSettings.KEY_PACK_CYCLE_CONSTANT, "banana")]
    [InlineData(BuildSettings.KEY_BUNDLE_EXTENSION, "bin")]
    public void Unusable_values_are_refused_naming_the_setting_but_not_the_value(string key, string value)
    {
        var e = Assert.Throws<BuildSettingsException>(() => BuildSettings.FromValues(new Dictionary<string, string> { [key] = value }));
        Assert.Contains(key, e.Message);
        // Strict for the value "0": the message may not contain that digit at all.
        Assert.DoesNotContain(value, e.Message);
    }

    [Fact]
    public void A_malformed_file_is_a_clear_error()
    {
        using var tmp = new TestFolder();
        var path = tmp.File("settings.json", System.Text.Encoding.UTF8.GetBytes("{ not json"));
        // Unlike a missing file, a broken one does not fall back to the defaults.
        Assert.Throws<BuildSettingsException>(() => BuildSettings.Load(path, new Dictionary<string, string>()));
    }
}
