using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using ResourceLib;
using SceneLib;

/// <summary>
/// The build configuration, set on the root object of the initial scene. <see cref="Init"/> copies
/// it into the classes that use it; the first instance stays for the whole process.
/// </summary>
public sealed class GameConfig : Component
{
    private static GameConfig? s_instance;

    public bool debugFlg;
    public bool useLocalAssets = true;
    public bool uasAppSplit = true;
    public bool useAppMinSplit = true;
    public Vector2 uiSize;
    public int astarMaxCount = 150000;
    public int frameRate = 30;
    public float cameraLensRotation = -45f;
    public float cameraAngle = 39f;
    public float cameraOffsetY = 0.64f;
    public float cameraDistance = 12f;
    public GLogger.LogLevel logLevel = GLogger.LogLevel.DEBUG;
    public bool useLog = true;
    public bool internalTag;
    public bool b_isTestMode;
    public bool useSdkToken;
    public PlatformDataEnum platformTag = PlatformDataEnum.Intranet;

    /// <summary>Shared secret of request signatures; a build setting.</summary>
    public static string clientSecret = BuildSettings.Current.ClientSecret;

    public string _cachePath = string.Empty;
    public string _localAssetsPath = string.Empty;
    public PlatformData? _platformData;

    public static GameConfig? instance => s_instance;

    /// <summary>Applies the configuration; a later duplicate applies it too, then removes itself.</summary>
    public void Init()
    {
        GLogger.level = logLevel;

        var row = platformData;
        VersionMgr.resUpdateURL = row.resUpdateURL;
        VersionMgr.versionURL = row.versionURL;
        VersionMgr.s_GameHost = row.host;

        ResConst.appSplit = uasAppSplit;
        ResConst.appMinSplit = useAppMinSplit;
        ResConst.app_stream_lz4 = !ResConst.appSplit;

        ResConst.s_appPlatform = (int)row.id;
        ResConst.gameSecret = clientSecret;

        LuaLog.DebugEnabled = useLog;
        Clock.TargetFrameRate = frameRate;
        SceneConst.ASTAR_COUNT_MAXVALUE = astarMaxCount;
        ResConst.b_isTestMode = b_isTestMode;

        if (s_instance != null && s_instance != this && !s_instance.IsDestroyed)
        {
            World.Destroy(this);
            return;
        }
        s_instance = this;
        World.KeepAcrossLoads(Owner.Root);

        _cachePath = AppPaths.PersistentDataPath + "/";
        _localAssetsPath = StreamingAssetsUrl(DeviceInfo.Platform, AppPaths.DataPath);
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this) s_instance = null;
    }

    /// <summary>The URL of the streaming-assets folder of application data path <paramref name="dataPath"/>.</summary>
    public static string StreamingAssetsUrl(DevicePlatform platform, string dataPath)
    {
        string d = dataPath.Replace('\\', '/').TrimEnd('/');
        return platform switch
        {
            DevicePlatform.Android => "jar:file://" + d + "!/assets",
            DevicePlatform.IOS or DevicePlatform.MacEditor => "file://" + d + "/Raw",
            // Absolute desktop paths already start with "/"; the URL keeps exactly three.
            _ => "file:///" + d.TrimStart('/') + "/StreamingAssets",
        };
    }

    public void SetLogLevel(int level)
    {
        logLevel = (GLogger.LogLevel)level;
        GLogger.level = logLevel;
    }

    /// <summary>The endpoint row of <see cref="platformTag"/>, chosen on first use and kept.</summary>
    public PlatformData platformData
    {
        get
        {
            if (_platformData != null) return _platformData;
            foreach (var row in PlatformDataAll.all)
            {
                if (row.id != platformTag) continue;
                _platformData = row;
                return row;
            }
            throw new InvalidOperationException($"No endpoint row has the id {platformTag}");
        }
        set => _platformData = value;
    }

    /// <summary>The account server: a version record may redirect it while split packs are in use.</summary>
    public string host => ResConst.appSplit && !string.IsNullOrEmpty(VersionMgr.s_GameHost) ? VersionMgr.s_GameHost : platformData.host;

    public string resUpdateURL => platformData.resUpdateURL;
    public string loginUrl => platformData.host + "api.php?s=index/getMmoNewsLoginToken";
    public string serverlistUrl => platformData.host + "api.php?s=index/getMmoServerList";
    public string loginTestMidUrl => platformData.host + "api.php?s=index/getMmoTestLoginMid";
    public int platformId => 0;
    public string cachePath => _cachePath;
    public string localAssetsPath => _localAssetsPath;
    public bool useSdk => platformData.useSdk;

    /// <summary>The SDK's own application key when it has one, else the row's.</summary>
    public string appKey
    {
        get
        {
            string? sdkKey = SDKHelper.instance?.GetAppKey();
            return string.IsNullOrEmpty(sdkKey) ? platformData.appKey : sdkKey;
        }
    }

    /// <summary>Tests and hosts: forgets the live instance.</summary>
    internal static void ResetForTests() => s_instance = null;

    /// <summary>Tests: this configuration is the live one, without applying it to the rest of the client.</summary>
    internal static void UseForTests(GameConfig config) => s_instance = config;
}
