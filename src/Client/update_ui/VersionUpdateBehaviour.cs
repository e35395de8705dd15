/*
 * Drives the update from the player's side: Init or RecheckUpdate shows the loading screen and
 * starts a run on the version manager, which answers through the callbacks passed in StartRun.
 * CheckedUpdate then decides between downloading, asking first, preloading, or ending a recheck.
 * An update found by a recheck goes through a short countdown in Step that clears the game and
 * starts over. Step must therefore be called repeatedly, as it also advances the version manager
 * and the asset loaders. OnUpdateComplete removes the screen and starts the game.
 */
using System.Globalization;
using BaseLib;
using Quennbrook.Engine;
using Quennbrook.UI;
using ResourceLib;

/// <summary>
/// The player's side of the hot update: starts runs on the version manager, shows the loading
/// screen and the dialogs, reports milestones and hands over to the game when a run is done.
/// </summary>
public sealed partial class VersionUpdateBehaviour
{
    public const string LOAD_PANEL_DIR = "MAIN";
    public const string LOAD_PANEL_NAME = "UI_LoadPanel";
    public const string LOAD_PANEL_PATH = LOAD_PANEL_DIR + "/" + LOAD_PANEL_NAME;
    public const string ALERT_PANEL_NAME = "UI_LoadConfirmPanel";
    public const string CONFIRM_PANEL_NAME = "UI_LoadConfirmPanel2";

    // Sizes at or above this ask the player first unless the device is on Wi-Fi.
    internal const long ASK_DOWNLOAD_SIZE = 512000;

    private static VersionUpdateBehaviour? s_instance;

    /// <summary>
    /// Created on first use and without a lock, so the first access is expected to come from a
    /// single thread.
    /// </summary>
    public static VersionUpdateBehaviour instance => s_instance ??= new VersionUpdateBehaviour();

    /// <summary>Drawing depth of dialogs shown by the update, and of the others.</summary>
    public static int alertDepth = 121;
    public static int alertDepth2 = 98;

    public static SceneObject? s_goAlertPanel;
    public static SceneObject? s_goConfirmPanel;

    private VersionLoadingPanel? _loadPanel;
    private readonly VersionMgr _versionMgr;
    private readonly AssetLoadMgr _assetLoadMgr;

    public VersionMgr.UpdateState currentState = VersionMgr.UpdateState.none;
    public bool useUpdate = true;

    /// <summary>
    /// Divisor, number format and suffix belong together: Units applies the first two and the
    /// captions append the third. Change all three at once, as SetLoadingTotal does.
    /// </summary>
    public float unit = 1048576f;
    public string unitDes = "F2";
    public string totalDes = "MB";

    /// <summary>The current caption.</summary>
    public string state = string.Empty;

    /// <summary>
    /// True while a recheck started by RecheckUpdate is under way. It makes CheckedUpdate restart
    /// the game for a found update, or run reCheckCB when there is none.
    /// </summary>
    public bool reUpdate;
    public Action? reCheckCB;
    /// <summary>
    /// Countdown for a forced re-update: 2 means clear the game on the next step, 1 means restart
    /// it, and 0 means normal stepping.
    /// </summary>
    public int reClearFlg;

    /// <summary>Seconds (wall clock) when the last download run began; 0 when none.</summary>
    public long startUpdateTime;

    /// <summary>
    /// Runs once, before the first instance is created or a static field or method of this class is
    /// used, so the component types are registered before CreateLoadPanel looks for a
    /// VersionLoadingPanel.
    /// </summary>
    static VersionUpdateBehaviour() => ComponentTypes.RegisterAssembly(typeof(VersionUpdateBehaviour).Assembly);

    private VersionUpdateBehaviour()
    {
        _versionMgr = VersionMgr.instance;
        _assetLoadMgr = AssetLoadMgr.instance;
    }

    /// <summary>Forgets the instance and the open dialogs (tests, which reset the world between runs).</summary>
    internal static void ResetInstance()
    {
        s_instance = null;
        s_goAlertPanel = null;
        s_goConfirmPanel = null;
        alertDepth = 121;
        alertDepth2 = 98;
    }

    private VersionMgr Mgr => _versionMgr;

    /// <summary>The loading screen, while it is shown.</summary>
    public VersionLoadingPanel? loadPanel => _loadPanel != null && !_loadPanel.IsDestroyed ? _loadPanel : null;

    // ---------------------------------------------------------------- runs

    public void Init(bool useUpdate)
    {
        this.useUpdate = useUpdate;
        Mgr.Init();
        StartUpdate();
    }

    /// <summary>
    /// Besides Init, this is the entry point for the restart after a forced re-update and for the
    /// OK button of the error alert.
    /// </summary>
    public void StartUpdate()
    {
        if (useUpdate)
        {
            if (ResConst.bundlesFont) _assetLoadMgr.GetAsset<Asset>(ResConst.FNOT_PATH, true);
            else
            {
                BuiltinResources.Load<FontAsset>("Font/YaHei");
                GC.Collect();
            }
        }
        // The screen has to exist before the run starts, because the callbacks skip their display
        // work when there is no panel.
        CreateLoadPanel();
        SubmitActiveData(2);
        StartRun(useUpdate);
    }

    private void StartRun(bool withUpdate) =>
        Mgr.StartUpdate(OnUpdateComplete, OnUpdateProgress, OnUpdateTotalProgress, OnUpdateState, OnError, withUpdate,
            CheckedUpdate, AppUpdateMsgBox, OnLoadingState);

    /// <summary>
    /// With updates switched off the callback runs at once and no screen appears. Otherwise it is
    /// stored and runs only when the check finds nothing new.
    /// </summary>
    public void RecheckUpdate(Action? callBack)
    {
        if (!useUpdate)
        {
            callBack?.Invoke();
            return;
        }
        CreateLoadPanel();
        reCheckCB = callBack;
        reUpdate = true;
        StartRun(true);
    }

    public string GetClientVersion() => VersionMgr.instance?.GetShowVersion() ?? string.Empty;

    public void Step()
    {
        // While the countdown is positive the managers are not stepped, so no run advances between
        // clearing and restarting. Example: CheckedUpdate sets 2; the next step lowers it to 1 and
        // clears the game, the one after lowers it to 0 and restarts, and the third steps the
        // managers normally.
        if (reClearFlg <= 0)
        {
            Mgr.Step();
            _assetLoadMgr.Step();
            Resourcer.Step();
            return;
        }
        int was = reClearFlg--;
        if (was == 2) ClearGame();
        else if (was == 1) ReStartGame();
    }

    // ---------------------------------------------------------------- the loading screen

    internal void CreateLoadPanel()
    {
        // A live panel is reused, so retries and rechecks do not stack loading screens.
        if (loadPanel != null) return;
        var go = MainGroupAssets.Spawn(LOAD_PANEL_NAME, UILayer());
        _loadPanel = go?.Get<VersionLoadingPanel>();
        if (go != null && _loadPanel == null) GLogger.LogError("VersionUpdateBehaviour: " + LOAD_PANEL_PATH + " has no VersionLoadingPanel");
        if (_loadPanel != null) _loadPanel.isNormalLoader = false;
    }

    public void DestroyLoadPanel()
    {
        // This tests the raw field rather than loadPanel, so a panel already destroyed elsewhere
        // still has its asset released and its closing reported. Clearing the field makes a second
        // call do nothing.
        if (_loadPanel == null) return;
        if (!_loadPanel.IsDestroyed) World.Destroy(_loadPanel.Owner);
        _loadPanel = null;
        _assetLoadMgr.UnLoadAsset(LOAD_PANEL_PATH, true);
        SubmitActiveData(3);
    }

    // ---------------------------------------------------------------- manager callbacks

    public void OnUpdateState(VersionMgr.UpdateState s)
    {
        // Stored even when no panel is shown, because OnUpdateProgress picks its caption and
        // easing from this state.
        currentState = s;
        bool showVersions = false;
        switch (s)
        {
            case VersionMgr.UpdateState.checkVersionUpdate: state = LanguageMgr.Get("正在检测资源中..."); showVersions = true; break;
            case VersionMgr.UpdateState.load: state = LanguageMgr.Get("正在下载更新资源包"); showVersions = true; break;
            case VersionMgr.UpdateState.decodeUpk: state = LanguageMgr.Get("正在解压更新资源包(此过程不消耗流量)"); break;
            case VersionMgr.UpdateState.done: state = LanguageMgr.Get("资源包更新完成"); break;
            case VersionMgr.UpdateState.error: state = LanguageMgr.Get("资源包更新出现错误"); break;
            case VersionMgr.UpdateState.preload: state = LanguageMgr.Get("正在为您初始化资源包(此过程不消耗流量)，请耐心等待"); showVersions = true; break;
            case VersionMgr.UpdateState.DecompressionAppRes: state = LanguageMgr.Get("正在为您解压资源包(此过程不消耗流量)，请耐心等待"); break;
            case VersionMgr.UpdateState.loadAppSplit:
                state = LanguageMgr.Get("正在下载档案资源包");
                // Split packs are shown in megabytes with one decimal, replacing whatever
                // SetLoadingTotal chose for an earlier download.
                unit = 1048576f;
                unitDes = "F1";
                totalDes = "MB";
                break;
            case VersionMgr.UpdateState.deCodeAppSplit: state = LanguageMgr.Get("正在解压档案资源包"); break;
        }
        var panel = loadPanel;
        if (panel == null) return;
        if (showVersions) panel.SetVersion(Mgr.GetShowVersion(), Mgr.GetShowNewVersion());
        panel.SetLoading(state);
    }

    public void OnUpdateProgress(int cur, int total)
    {
        // Guards the division below; a report without a total leaves the bar and caption as they
        // were.
        if (total <= 0) return;
        float f = (float)cur / total;
        // The two unpacking states run five points ahead, capped at full. For 50 of 200, f is 0.25
        // and g is 0.30, so the bar stands at 0.30 and the caption reads 30.00%.
        float g = Math.Min(f + 0.05f, 1f);
        bool eased = currentState is VersionMgr.UpdateState.preload or VersionMgr.UpdateState.DecompressionAppRes;
        var panel = loadPanel;
        panel?.SetSliderValue(eased ? g : f);
        // Download and decode states show amounts, for example "5.0/10.0MB" after the state text
        // for 5242880 of 10485760 with one decimal. States outside both groups yield an empty
        // caption.
        string caption = currentState switch
        {
            VersionMgr.UpdateState.load or VersionMgr.UpdateState.decodeUpk or VersionMgr.UpdateState.loadAppSplit
                or VersionMgr.UpdateState.deCodeAppSplit =>
                string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}{3}", state, Units(cur), Units(total), totalDes),
            VersionMgr.UpdateState.preload or VersionMgr.UpdateState.DecompressionAppRes =>
                string.Format(CultureInfo.InvariantCulture, "{0}（{1:N2}%）", state, g * 100f),
            _ => string.Empty,
        };
        panel?.SetLoading(caption);
    }

    public void OnUpdateTotalProgress(long cur, long total)
    {
        var panel = loadPanel;
        if (panel == null) return;
        if (total <= 0)
        {
            // The value -1 is the panel's signal to return to the per-file bar, so a real ratio
            // must not be negative one.
            panel.SetTotalSliderValue(-1);
            panel.SetTotalDes(string.Empty);
            return;
        }
        // The cast comes before the division; dividing two longs would give 0 until the very end.
        panel.SetTotalSliderValue((float)((double)cur / total));
        panel.SetTotalDes(string.Format(CultureInfo.InvariantCulture, LanguageMgr.Get("(总进度:{0}/{1}{2})"), Units(cur), Units(total), totalDes));
    }

    /// <summary>Picks the display unit for a download of <paramref name="val"/> bytes.</summary>
    public void SetLoadingTotal(long val)
    {
        if (val >= 500)
        {
            unit = 1048576f;
            totalDes = "MB";
            // Below 10485760 bytes two decimals are kept: 5242880 shows as 5.00, while 10485760
            // itself shows as 10.0.
            unitDes = val < 10485760 ? "F2" : "F1";
        }
        else
        {
            unit = 1024f;
            totalDes = "KB";
            unitDes = string.Empty;
        }
    }

    private string Units(long bytes) => (bytes / unit).ToString(unitDes, CultureInfo.InvariantCulture);

    /// <summary>
    /// Called by the manager with the result of the check. The order of the branches matters: an
    /// update found during a recheck must restart the game, so it is tested before the ordinary
    /// download.
    /// </summary>
    public void CheckedUpdate(bool hasUpdate)
    {
        reClearFlg = 0;
        if (hasUpdate && reUpdate)
        {
            ClearSceneCameras();
            reClearFlg = 2;
        }
        else if (hasUpdate)
        {
            // The units are chosen before the prompt is built, since both Units and the suffix in
            // its text depend on them.
            long val = Mgr.GetUpdateTotal();
            SetLoadingTotal(val);
            // Sizes under 512000 bytes start without asking, as does any size on a local network.
            // Otherwise the player confirms, and declining quits the application.
            if (val < ASK_DOWNLOAD_SIZE || DeviceInfo.InternetReachability == NetworkReachability.ViaLocalAreaNetwork)
                UpdateGameResources();
            else
                Confirm(LanguageMgr.Get("提示"),
                    LanguageMgr.Get("游戏有最新资源需要更新,点击确定更新\n文件更新大小:") + Units(val) + totalDes,
                    LanguageMgr.Get("建议在wifi环境下更新"),
                    UpdateGameResources, QuitApplication, true);
        }
        else if (reUpdate)
        {
            DestroyLoadPanel();
            // The callback is taken out and the recheck state reset before it is invoked, so a
            // callback that starts another recheck does not have its new state wiped.
            var cb = reCheckCB;
            reCheckCB = null;
            reUpdate = false;
            cb?.Invoke();
        }
        else Mgr.LoadPreload();
    }

    public void UpdateGameResources()
    {
        startUpdateTime = Util.GetTime() / 1000;
        Mgr.UpdateNextVersion();
    }

    public void AppUpdateMsgBox() =>
        Alert(LanguageMgr.Get("提示"), LanguageMgr.Get("有新版安装包需要更新，请前往应用商店下载！"), QuitApplication, true);

    /// <summary>
    /// Network and storage errors get a fixed translated message; other types show the raw error
    /// text. OK starts the run again with reUpdate and reCheckCB untouched, so a retried recheck
    /// can still end in its callback.
    /// </summary>
    public void OnError(ErrorType type, string error)
    {
        GLogger.LogError("VersionUpdateBehaviour.error:" + error);
        string msg = type switch
        {
            ErrorType.net => LanguageMgr.Get("网络连接失败，请您连接上网络后再继续进行当前操作！"),
            ErrorType.io => LanguageMgr.Get("文件加载失败，请保证设备有足够存储空间再下载！"),
            _ => error,
        };
        Alert(LanguageMgr.Get("提示"), msg, StartUpdate, true);
    }

    public void OnUpdateComplete()
    {
        DestroyLoadPanel();
        StartUpGame();
        startUpdateTime = 0;
    }

    // ---------------------------------------------------------------- forced re-update

    private void ClearGame()
    {
        // The panel goes first, while the asset loader still holds its entry; the loader is
        // cleared further down, and the resolver then has to drop the atlases it kept from it.
        DestroyLoadPanel();
        Scenes.Load(SceneLoadMgr.LOADING_SCENE, SceneLoadMode.Single);
        ClearGameState();
        AssetLoadMgr.instance.Clear();
        MainGroupAssets.Instance.Forget();
        ThreadInstance.Clear();
        // Without this reset the restarted run would find the same update, take the recheck branch
        // again and clear the game in a loop instead of downloading.
        reUpdate = false;
    }

    private void ReStartGame()
    {
        RestoreSceneCameras();
        StartUpdate();
    }

    private static void QuitApplication() => App.Quit();

    // ---------------------------------------------------------------- split packs

    public bool AppSplitLoaded() => VersionMgr.instance.AppSplitLoaded();

    public bool CheckSplitLoadedByLevel(int iRoleLevel) => VersionMgr.instance.CheckSplitLoadedByLevel(iRoleLevel);

    public bool CheckSplitResHasLoaded(string strResPath) => VersionMgr.instance.CheckResHasLoaded(strResPath);

    /// <summary>
    /// Converts the manager's enum values to plain numbers for the caller. A null handler is passed
    /// on as null rather than wrapped, since a wrapper would call a null delegate when the manager
    /// used it.
    /// </summary>
    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<int>? onState, Action<int, string>? onError) =>
        VersionMgr.instance.AppSplitLoad(onComplete, onProcess,
            onState == null ? null : s => onState((int)s),
            onError == null ? null : (t, e) => onError((int)t, e),
            OnLoadingState);

    /// <summary>As above; each milestone also goes to <paramref name="onMilestone"/> (its number and text) after this component has reported it.</summary>
    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<int>? onState, Action<int, string>? onError, Action<int, string>? onMilestone) =>
        VersionMgr.instance.AppSplitLoad(onComplete, onProcess,
            onState == null ? null : s => onState((int)s),
            onError == null ? null : (t, e) => onError((int)t, e),
            onMilestone == null ? OnLoadingState : (s, tips) =>
            {
                OnLoadingState(s, tips);
                onMilestone((int)s, tips);
            });

    public void AppSplitLoadPuase(bool val) => VersionMgr.instance.AppSplitLoadPuase(val);

    public bool InAppSource(string path) => VersionMgr.instance.InAppSource(path);
}
