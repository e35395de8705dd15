/*
 * Checks the pure calculations and lookup tables behind the boot, without loading a scene. One
 * class pins the signature and form of the activation report, another the endpoint rows and asset
 * URLs, and the last the device classes and the quality settings chosen from them. The first two
 * compare return values only. The device tests write to static settings, which their Dispose puts
 * back after each case.
 */
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Shell;

public sealed class ActivationSignatureTests
{
    /// <summary>
    /// Passed in this order as secret, key, channel and device; both the signature and the form
    /// tests start from these values.
    /// </summary>
    private const string S = "W3R8T6Y2", K = "kb7e41c09d2f6a35b8", C = "morvane", D = "device-1";

    [Fact]
    public void Signature_is_the_upper_case_md5_of_secret_key_channel_device_and_type()
    {
        // The parts are joined in this order with no separator, and the type follows as plain
        // decimal digits: 1 adds "1" and 10 adds "10".
        Assert.Equal(ResConst.Md5Sum(S + K + C + D + "1"), GameMain.ActiveSignature(S, K, C, D, 1));
        Assert.Matches("^[0-9A-F]{32}$", GameMain.ActiveSignature(S, K, C, D, 1));
        // The type is written without leading zeros.
        Assert.Equal(ResConst.Md5Sum(S + K + C + D + "10"), GameMain.ActiveSignature(S, K, C, D, 10));
    }

    /// <summary>
    /// Each row differs from the base values in exactly one argument, so a part dropped from the
    /// signature makes its own row fail. The first two rows change only the last character.
    /// </summary>
    [Theory]
    [InlineData("W3R8T6Y3", K, C, D, 1)]
    [InlineData(S, "kb7e41c09d2f6a35b9", C, D, 1)]
    [InlineData(S, K, "other", D, 1)]
    [InlineData(S, K, C, "device-2", 1)]
    [InlineData(S, K, C, D, 2)]
    public void Signature_changes_with_each_part(string secret, string key, string channel, string device, int type) =>
        Assert.NotEqual(GameMain.ActiveSignature(S, K, C, D, 1), GameMain.ActiveSignature(secret, key, channel, device, type));

    [Fact]
    public void Form_carries_the_fields_in_order()
    {
        // Both sequences are compared by position, so moving a field in the form fails the test
        // even if all the values are right.
        var form = GameMain.BuildActiveForm(S, K, C, D, 3);
        Assert.Equal(new[] { "appkey", "sig", "type", "channel", "deviceid" }, form.Fields.Select(f => f.Key));
        Assert.Equal(new[] { K, GameMain.ActiveSignature(S, K, C, D, 3), "3", C, D }, form.Fields.Select(f => f.Value));
    }
}

public sealed class EndpointTableTests
{
    [Fact]
    public void Rows_take_their_hosts_from_configuration_and_keep_their_paths()
    {
        // The lookup is passed in as a function, so the process environment is not touched. The
        // account host has a trailing slash and the download host has spaces around it; the rows
        // must come out with one slash and no spaces. A null answer leaves the default host in
        // place.
        var hosts = EndpointHosts.FromEnvironment(name => name switch
        {
            EndpointHosts.ENV_MAKER_ACCOUNT => "http://127.0.0.1:4001/",
            EndpointHosts.ENV_MAKER_DOWNLOAD => " http://127.0.0.1:4002 ",
            _ => null,
        });
        var rows = PlatformDataAll.Build(hosts, BuildSettings.Defaults());

        Assert.Equal(new[] { PlatformDataEnum.Intranet, PlatformDataEnum.OuternetSDK_Android, PlatformDataEnum.Outernet_Android_test }, rows.Select(r => r.id));
        Assert.Equal("http://127.0.0.1:4001/", rows[0].host);
        Assert.Equal("http://127.0.0.1:4002/Vietnam/vkrn_version_10", rows[0].resUpdateURL);
        // The first and third rows share the maker hosts given above. The second uses the
        // publisher hosts, which the lookup left at their defaults.
        Assert.Equal(rows[0].host, rows[2].host);
        Assert.Equal(rows[0].versionURL, rows[2].versionURL);
        Assert.Equal(EndpointHosts.Defaults.PublisherDownload + "/vkrn/vkrn_version_10", rows[1].versionURL);
        Assert.StartsWith("https://", rows[1].host);
        Assert.Equal(new[] { false, true, false }, rows.Select(r => r.useSdk));
        Assert.Equal(new[] { BuildSettings.Defaults().AppKeyIntranet, BuildSettings.Defaults().AppKeyPublisher, BuildSettings.Defaults().AppKeyPublisher }, rows.Select(r => r.appKey));
        Assert.All(rows, r => Assert.EndsWith("/", r.host));
    }

    [Theory]
    [InlineData(DevicePlatform.Android, "/data/app/x.apk", "jar:file:///data/app/x.apk!/assets")]
    [InlineData(DevicePlatform.IOS, "/var/app/Data", "file:///var/app/Data/Raw")]
    [InlineData(DevicePlatform.LinuxDesktop, "/opt/game/package", "file:///opt/game/package/StreamingAssets")]
    [InlineData(DevicePlatform.WindowsDesktop, "C:\\Games\\package", "file:///C:/Games/package/StreamingAssets")]
    public void Streaming_assets_url_per_platform(DevicePlatform platform, string dataPath, string expected) =>
        Assert.Equal(expected, GameConfig.StreamingAssetsUrl(platform, dataPath));
}

/// <summary>
/// Each case changes process-wide device and quality settings. xunit runs tests of one collection
/// one after another, so these cases do not overlap.
/// </summary>
[Collection(nameof(DevicePerformanceTests))]
public sealed class DevicePerformanceTests : IDisposable
{
    /// <summary>
    /// Vendor 0x8086 is Low even with 16 cores and the largest memories, and 4 cores are Low where
    /// 8 are High. For Mid, 1025 MB of graphics memory with 2049 MB of system memory is enough,
    /// while 1024 or 2048 respectively is not. High appears at 4096 and 8192; halving the system
    /// memory drops it to Mid.
    /// </summary>
    [Theory]
    [InlineData(0x8086, 16, 8192, 16384, DevicePerformanceLevel.Low)]
    [InlineData(0x8086, 2, 512, 1024, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 4, 8192, 16384, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 4096, 8192, DevicePerformanceLevel.High)]
    [InlineData(0x10DE, 8, 4096, 4096, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 4096, 2048, DevicePerformanceLevel.Low)]
    [InlineData(0x10DE, 8, 2048, 4096, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 1025, 2049, DevicePerformanceLevel.Mid)]
    [InlineData(0x10DE, 8, 2048, 2048, DevicePerformanceLevel.Low)]
    [InlineData(0x1002, 8, 1024, 16384, DevicePerformanceLevel.Low)]
    public void Class_table(int vendor, int cores, int gpuMB, int memMB, DevicePerformanceLevel expected) =>
        Assert.Equal(expected, DevicePerformanceUtil.Classify(vendor, cores, gpuMB, memMB));

    [Fact]
    public void Classification_sets_preset_and_decompression_workers()
    {
        DeviceInfo.GraphicsVendorId = 0x10DE;
        DeviceInfo.GraphicsMemoryMB = 8192;
        // Cores and system memory come from the machine running the test, so the expected level is
        // worked out with Classify instead of being written down.
        int cores = DeviceInfo.ProcessorCount, mem = DeviceInfo.SystemMemoryMB;
        var expected = DevicePerformanceUtil.Classify(0x10DE, cores, 8192, mem);
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance();
        // Levels are matched by name, so the check does not rely on the two enums having the same
        // numbers.
        var q = expected switch { DevicePerformanceLevel.High => QualityLevel.High, DevicePerformanceLevel.Mid => QualityLevel.Mid, _ => QualityLevel.Low };
        Assert.Equal((int)q, QualityPresets.CurrentIndex);
        Assert.Equal((int)q, DevicePerformanceUtil.GetQualitySettings());
        Assert.Equal(q switch { QualityLevel.Low => 8, QualityLevel.Mid => 12, _ => 18 }, ResConst.maxDecompressionFileNum);

        DeviceInfo.GraphicsVendorId = DevicePerformanceUtil.INTEL_VENDOR_ID;
        Assert.Equal(DevicePerformanceLevel.Low, DevicePerformanceUtil.GetDevicePerformanceLevel());
        // With the vendor now classed as Low, the first of the three indexes is chosen, which
        // makes the preset 0.
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance(0, 1, 5);
        Assert.Equal(0, QualityPresets.CurrentIndex);
        // The three-index form touches nothing else.
        Assert.Equal((int)q, DevicePerformanceUtil.GetQualitySettings());
    }

    [Theory]
    [InlineData(0, QualityLevel.Low, 8)]
    [InlineData(1, QualityLevel.Mid, 12)]
    [InlineData(2, QualityLevel.High, 18)]
    public void Int_levels_map_to_presets(int lev, QualityLevel q, int workers)
    {
        DevicePerformanceUtil.SetQualitySettings(lev);
        Assert.Equal((int)q, DevicePerformanceUtil.GetQualitySettings());
        Assert.Equal((int)q, QualityPresets.CurrentIndex);
        Assert.Equal(workers, ResConst.maxDecompressionFileNum);
    }

    /// <summary>
    /// The levels lie just outside the valid 0 to 2 on both sides, and one further up.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(4)]
    public void Other_int_levels_change_nothing(int lev)
    {
        DevicePerformanceUtil.SetQualitySettings(QualityLevel.High);
        // 5 is none of the counts the presets use (8, 12, 18), so a write by any of them would
        // show.
        ResConst.maxDecompressionFileNum = 5;
        DevicePerformanceUtil.SetQualitySettings(lev);
        Assert.Equal((int)QualityLevel.High, DevicePerformanceUtil.GetQualitySettings());
        Assert.Equal((int)QualityLevel.High, QualityPresets.CurrentIndex);
        Assert.Equal(5, ResConst.maxDecompressionFileNum);
    }

    /// <summary>
    /// xunit makes a new instance for each test case, so this is read before the case runs and
    /// Dispose can put it back.
    /// </summary>
    private readonly int _workers = ResConst.maxDecompressionFileNum;

    public void Dispose()
    {
        DeviceInfo.Reset();
        QualityPresets.Reset();
        DevicePerformanceUtil.ResetForTests();
        ResConst.maxDecompressionFileNum = _workers;
    }
}
