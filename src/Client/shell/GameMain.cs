using System.Globalization;
using BaseLib;
using NetworkLib;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;
using ResourceLib;
using Utils;

/// <summary>
/// The root of the running client: applies the configuration, starts the update, starts the game
/// when it completes, runs the per-frame loop with its restart steps, and shuts down on quit.
/// </summary>
public sealed class GameMain : Component
{
    public const string ACTIVE_DATA_PATH = "/api.php?s=index/addMmoConversion";

    private static GameMain? _instance;
    private bool _isQuitting;
    private FlgSwitch _eFlgSwitch = FlgSwitch.None;
    private bool _hasInitGame;

    /// <summary>Read and written by the scripts only.</summary>
    public static bool isShowingExitPanel;

    public static GameMain? instance => _instance;
    public bool isQuitting => _isQuitting;

    /// <summary>The restart step that the next frame runs.</summary>
    public FlgSwitch flgSwitch => _eFlgSwitch;
    public bool hasInitGame => _hasInitGame;

    // Reports under way; each is let go once it has ended, none is cut short by the next.
    private readonly List<WebRequest> _activeRequests = new();

    /// <summary>The activation reports sent and not yet let go, oldest first (tests read them back).</summary>
    internal IReadOnlyList<WebRequest> activeRequests => _activeRequests;

    protected override void OnCreated()
    {
        if (_instance != null && !_instance.IsDestroyed)
        {
            // A reloaded initial scene: its configuration goes with it, the first one stays in charge.
            var config = Owner.Get<GameConfig>();
            if (config != null && config != GameConfig.instance) World.Destroy(config);
            World.Destroy(this);
            return;
        }
        _instance = this;
        World.KeepAcrossLoads(Owner.Root);

        Owner.Get<GameConfig>()?.Init();
        AddPlatformComponents();
        DeviceInfo.BackgroundLoadingPriority = BackgroundLoadingPriority.Low;
        SubmitActiveData(1, string.Empty);
    }

    protected override void OnStarted()
    {
        if (_instance != this) return;
        DevicePerformanceUtil.ModifySettingsBasedOnPerformance();
        _hasInitGame = false;
        bool useUpdate = !(GameConfig.instance?.useLocalAssets ?? true);
        AssetLoadMgr.useUpdate = useUpdate;
        VersionUpdateBehaviour.instance.Init(useUpdate);
    }

    protected override void OnFrame()
    {
        if (_instance != this) return;
        VersionUpdateBehaviour.instance.Step();
        if (!_hasInitGame) return;
        switch (_eFlgSwitch)
        {
            case FlgSwitch.None:
                TickManager.GetIns().Update(Clock.Delta);
                break;
            case FlgSwitch.Clear:
                ClearGame(FlgSwitch.Init);
                break;
            case FlgSwitch.Init:
                InitGame();
                break;
        }
    }

    /// <summary>Starts the game once the update has completed.</summary>
    public void StartUp()
    {
        var config = GameConfig.instance;
        Clock.TargetFrameRate = config?.frameRate ?? 30;
        SceneLighting.FogMode = FogMode.Linear;
        DeviceInfo.MultiTouchEnabled = true;
        if (DeviceInfo.IsMobile) DeviceInfo.SleepTimeout = DeviceInfo.NeverSleep;
        SoundManager.instance.Init();
        InitGame();
    }

    /// <summary>Starts a Lua client on the root object (which runs the scripts' entry point).</summary>
    public void InitGame()
    {
        ExitLoadingPanel.instance.Clear();
        StringUtil.InitIllegalWordsLib();
        Resourcer.SetToluaLocalDir(LuaSettings.LocalScriptDirectory);
        Owner.Add<LuaClientVRX>();
        _hasInitGame = true;
        _eFlgSwitch = FlgSwitch.None;
    }

    /// <summary>Asks for a restart: cleared on the next frame, started again on the frame after.</summary>
    public void ReStartGame()
    {
        _eFlgSwitch = FlgSwitch.Clear;
        ExitLoadingPanel.instance.Init();
    }

    /// <summary>Tears the running game down and sets the next restart step to <paramref name="flg"/>.</summary>
    public void ClearGame(FlgSwitch flg)
    {
        ThreadInstance.Clear();
        UIHooks.ClearAll();
        Resourcer.Clear();
        var client = Owner.Get<LuaClientVRX>();
        if (client != null) World.DestroyNow(client);
        _eFlgSwitch = flg;
    }

    /// <summary>Reports an activation milestone to the account server; fire and forget.</summary>
    public void SubmitActiveData(int actType, string channel)
    {
        var sdk = SDKHelper.instance;
        string c = sdk != null ? sdk.GetChannel() : string.Empty;
        string d = sdk != null ? sdk.GetDeviceID() : DeviceInfo.DeviceUniqueId;
        string k = ResConst.s_appKey;
        string s = ResConst.gameSecret;
        var form = BuildActiveForm(s, k, c, d, actType);
        string url;
        try { url = (GameConfig.instance?.host ?? string.Empty) + ACTIVE_DATA_PATH; }
        catch (InvalidOperationException e)
        {
            GLogger.LogError("GameMain.SubmitActiveData: {0}", e.Message);
            return;
        }
        ReleaseEndedReports(keep: 8);
        try
        {
            _activeRequests.Add(WebRequest.Post(url, form).Send());
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            GLogger.LogError("GameMain.SubmitActiveData: {0}", e.Message);
        }
    }

    /// <summary>The report's signature: MD5 of secret, key, channel, device id and type, upper-case hex.</summary>
    public static string ActiveSignature(string secret, string appKey, string channel, string deviceId, int actType) =>
        ResConst.Md5Sum(secret + appKey + channel + deviceId + actType.ToString(CultureInfo.InvariantCulture));

    /// <summary>The report's form fields, in the order the account server reads them.</summary>
    public static WebForm BuildActiveForm(string secret, string appKey, string channel, string deviceId, int actType)
    {
        var form = new WebForm();
        form.AddField("appkey", appKey);
        form.AddField("sig", ActiveSignature(secret, appKey, channel, deviceId, actType));
        form.AddField("type", actType);
        form.AddField("channel", channel);
        form.AddField("deviceid", deviceId);
        return form;
    }

    public void InitBugly() { }

    // Ended reports beyond the newest few are disposed; their answers are never read.
    private void ReleaseEndedReports(int keep)
    {
        for (int i = 0; i < _activeRequests.Count && _activeRequests.Count > keep; )
        {
            if (_activeRequests[i].IsDone)
            {
                _activeRequests[i].Dispose();
                _activeRequests.RemoveAt(i);
            }
            else i++;
        }
    }

    protected override void OnQuit()
    {
        if (_instance != this) return;
        NetworkManager.SafeClose();
        _isQuitting = true;
        Resourcer.s_isGameQuitting = true;
        ThreadInstance.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        NetworkManager.SafeClear();
        foreach (var r in _activeRequests) r.Dispose();
        _activeRequests.Clear();
        _instance = null;
    }

    public const string VOICE_COMPONENT = "VoiceInterface";

    /// <summary>The SDK bridge, then the voice component when the build has one.</summary>
    private void AddPlatformComponents()
    {
        Owner.GetOrAdd<SDKHelper>();
        var voice = ComponentTypes.Resolve(VOICE_COMPONENT);
        if (voice == null) GLogger.Log("GameMain: no voice component in this build");
        else if (Owner.Get(voice) == null) Owner.Add(voice);
    }

    /// <summary>Tests: forgets the live instance and the scripts' flag.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        isShowingExitPanel = false;
    }
}
