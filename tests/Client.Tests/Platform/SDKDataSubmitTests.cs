using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Platform;

/// <summary>Start-up milestone reports: their texts, and download percentages once per installation.</summary>
public sealed class SDKDataSubmitTests : IDisposable
{
    private readonly SdkEnv _env = new(platformTag: 1);

    public SDKDataSubmitTests()
    {
        // Earlier tests may have pointed the store at another persistent folder; follow the current one.
        Preferences.Reload();
        // Leftover marks would silence the milestones a test expects, so they go before the bridge
        // boots.
        for (int m = 10; m <= 100; m += 10) Preferences.DeleteKey("Quennbrook__em_download_percentage_" + m);
        _env.Boot();
    }

    public void Dispose()
    {
        for (int m = 10; m <= 100; m += 10) Preferences.DeleteKey("Quennbrook__em_download_percentage_" + m);
        // Reload reads from disk, so the deletions have to be written there too.
        Preferences.Save();
        _env.Dispose();
    }

    private List<(string Data, int Type)> Submitted() =>
        _env.Activity.Calls.Where(c => c.Method == "SubmitExtraData").Select(c => ((string)c.Args[0]!, (int)c.Args[1]!)).ToList();

    [Fact]
    public void Each_milestone_is_reported_once_per_installation_even_after_a_reload()
    {
        SDKDataSubmitManager.SubmitDownloadPercentage(35, 100);
        // 35 of 100 passes 10, 20 and 30, each sent separately.
        Assert.Equal(new[] { ("10", 13), ("20", 13), ("30", 13) }, Submitted());

        SDKDataSubmitManager.SubmitDownloadPercentage(35, 100);
        Preferences.Reload(); // a restart reads the store from disk
        // 3 of 10 is 30%, already marked, so the count stays at three.
        SDKDataSubmitManager.SubmitDownloadPercentage(3, 10);
        Assert.Equal(3, Submitted().Count);

        SDKDataSubmitManager.SubmitDownloadPercentage(7, 10); // exactly 70
        SDKDataSubmitManager.SubmitDownloadPercentage(5, 0); // nothing to measure against
        Assert.Equal(new[] { "10", "20", "30", "40", "50", "60", "70" }, Submitted().Select(s => s.Data));
    }

    /// <summary>
    /// Text before the first "::" becomes the url and the next piece the error; a third piece is
    /// dropped. Without "::" the url is the environment's GameHost.
    /// </summary>
    [Theory]
    [InlineData("http://dl.example/p.upk::timeout", "{\"url\":\"http://dl.example/p.upk\",\"error\":\"timeout\"}")]
    [InlineData("http://a/::boom::more", "{\"url\":\"http://a/\",\"error\":\"boom\"}")]
    [InlineData("disk full", "{\"url\":\"http://acc.example/\",\"error\":\"disk full\"}")]
    [InlineData("said \"no\"", "{\"url\":\"http://acc.example/\",\"error\":\"said \\\"no\\\"\"}")]
    public void Failure_texts_become_url_and_error(string tips, string json) =>
        Assert.Equal(json, SDKDataSubmitManager.GetTipsJson(tips));

    [Fact]
    public void Reports_carry_their_kind_and_name_or_failure_json()
    {
        SDKDataSubmitManager.SubmitStartCheckVersion();
        SDKDataSubmitManager.SubmitDownloadUpdateFailed("http://x/a::timeout");
        SDKDataSubmitManager.SubmitDecompressUpdateSuccess();
        // An empty text leaves a log line but no native call, hence three entries below.
        SDKDataSubmitManager.SubmitExtraData(SDK_SUBMIT_TYPE.em_download_start, "");
        Assert.Equal(new[]
        {
            ("em_check_version_start", 21),
            ("{\"url\":\"http://x/a\",\"error\":\"timeout\"}", 12),
            ("em_decompress_update_success", 58),
        }, Submitted());
        Assert.Contains("SDKDataSubmitManager, submit_str=, submit_type=em_download_start", _env.Log);
    }
}
