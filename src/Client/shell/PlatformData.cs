using ResourceLib;

/// <summary>Rows of the endpoint table.</summary>
public enum PlatformDataEnum
{
    Intranet = 0,
    OuternetSDK_Android = 1,
    Outernet_Android_test = 2,
}

public enum VersionType
{
    developer = 0,
    release = 1,
}

/// <summary>One endpoint row: where the account server, the update packs and the version records live.</summary>
public sealed class PlatformData
{
    public PlatformDataEnum id;
    public VersionType versionType;
    /// <summary>Base URL of the account server, ending in "/".</summary>
    public string host = string.Empty;
    public string resUpdateURL = string.Empty;
    public string versionURL = string.Empty;
    public string errorLogUrl = string.Empty;
    public string productName = "Tessarine";
    public string bundleIdentifier = "com.dalwen.vkrn";
    public bool useSdk;
    public string appKey = string.Empty;
}

/// <summary>
/// The fixed three-row endpoint table. Host names are configuration (<see cref="EndpointHosts"/>);
/// the paths and the row structure are fixed; the application keys come from the build settings.
/// </summary>
public static class PlatformDataAll
{
    private static PlatformData[]? s_all;
    private static EndpointHosts? s_hosts;

    /// <summary>The rows, built from the hosts and build settings in force on first use.</summary>
    public static PlatformData[] all => s_all ??= Build(s_hosts ?? EndpointHosts.Current, BuildSettings.Current);

    /// <summary>Makes <paramref name="hosts"/> the ones the rows are built from (null: the environment's); the rows are built again.</summary>
    public static void Use(EndpointHosts? hosts)
    {
        s_hosts = hosts;
        s_all = null;
    }

    /// <summary>The table for the given hosts and settings.</summary>
    public static PlatformData[] Build(EndpointHosts hosts, BuildSettings settings) => new[]
    {
        new PlatformData
        {
            id = PlatformDataEnum.Intranet,
            versionType = VersionType.developer,
            host = hosts.MakerAccount + "/",
            resUpdateURL = hosts.MakerDownload + "/Vietnam/vkrn_version_10",
            versionURL = hosts.MakerDownload + "/Vietnam/vkrn_version_10",
            errorLogUrl = EndpointHosts.ERROR_LOG_PLACEHOLDER,
            productName = "Tessarine内网测试YN",
            bundleIdentifier = "com.qtx.vkrn.intranet",
            useSdk = false,
            appKey = settings.AppKeyIntranet,
        },
        new PlatformData
        {
            id = PlatformDataEnum.OuternetSDK_Android,
            versionType = VersionType.release,
            host = hosts.PublisherAccount + "/",
            resUpdateURL = hosts.PublisherDownload + "/vkrn/vkrn_version_10",
            versionURL = hosts.PublisherDownload + "/vkrn/vkrn_version_10",
            errorLogUrl = EndpointHosts.ERROR_LOG_PLACEHOLDER,
            productName = "Sorvalune",
            bundleIdentifier = "com.qtx.vkrn",
            useSdk = true,
            appKey = settings.AppKeyPublisher,
        },
        new PlatformData
        {
            id = PlatformDataEnum.Outernet_Android_test,
            versionType = VersionType.developer,
            host = hosts.MakerAccount + "/",
            resUpdateURL = hosts.MakerDownload + "/Vietnam/vkrn_version_10",
            versionURL = hosts.MakerDownload + "/Vietnam/vkrn_version_10",
            errorLogUrl = EndpointHosts.ERROR_LOG_PLACEHOLDER,
            productName = "Sorvalune_T",
            bundleIdentifier = "com.qtx.vkrn.test",
            useSdk = false,
            appKey = settings.AppKeyPublisher,
        },
    };
}

/// <summary>
/// Scheme and host (with port) of the four servers the endpoint rows point at, without a trailing
/// slash. Each comes from an environment variable, so a local run can aim the rows at its own servers.
/// </summary>
public sealed record EndpointHosts(string MakerAccount, string MakerDownload, string PublisherAccount, string PublisherDownload)
{
    public const string ENV_MAKER_ACCOUNT = "QB_MAKER_ACCOUNT_HOST";
    public const string ENV_MAKER_DOWNLOAD = "QB_MAKER_DOWNLOAD_HOST";
    public const string ENV_PUBLISHER_ACCOUNT = "QB_PUBLISHER_ACCOUNT_HOST";
    public const string ENV_PUBLISHER_DOWNLOAD = "QB_PUBLISHER_DOWNLOAD_HOST";
    public const string ERROR_LOG_PLACEHOLDER = "http://127.0.0.1/";

    public static readonly EndpointHosts Defaults = new(
        "http://account.dalwen.local", "http://download.dalwen.local",
        "https://account.sorvalune.example", "https://download.sorvalune.example");

    /// <summary>The defaults with every host that the environment names replaced.</summary>
    public static EndpointHosts Current => FromEnvironment(Environment.GetEnvironmentVariable);

    public static EndpointHosts FromEnvironment(Func<string, string?> env)
    {
        static string Pick(string? v, string fallback) => string.IsNullOrWhiteSpace(v) ? fallback : v.Trim().TrimEnd('/');
        return new EndpointHosts(
            Pick(env(ENV_MAKER_ACCOUNT), Defaults.MakerAccount),
            Pick(env(ENV_MAKER_DOWNLOAD), Defaults.MakerDownload),
            Pick(env(ENV_PUBLISHER_ACCOUNT), Defaults.PublisherAccount),
            Pick(env(ENV_PUBLISHER_DOWNLOAD), Defaults.PublisherDownload));
    }
}
