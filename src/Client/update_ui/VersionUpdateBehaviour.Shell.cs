/*
 * Connects the update front end to the application shell, the scene controller and the SDK reports
 * through small wrappers that the rest of the class calls. Most wrappers go through a singleton
 * and do nothing while it is null; handing over to the game is the exception and logs an error.
 * OnLoadingState is given to the version manager as a callback, both for update runs and for split
 * packs, and turns each milestone into a report, a log line or both.
 */
using BaseLib;
using Quennbrook.Engine;
using ResourceLib;

// Where the update front end meets the application shell, the scene controller and the SDK reports.
public sealed partial class VersionUpdateBehaviour
{
    /// <summary>Tests watch the hand-over to the game here instead of starting the scripts.</summary>
    internal static Action? s_startUpOverride;

    /// <summary>The 2D UI layer the loading screen and the dialogs go under.</summary>
    internal static SceneObject? UILayer() => Scene.instance?.uiLayer2D;

    /// <summary>
    /// The load panel's life cycle uses this: StartUpdate sends 2 once it has asked for the panel,
    /// and DestroyLoadPanel sends 3 after taking one down.
    /// </summary>
    private static void SubmitActiveData(int actType) => GameMain.instance?.SubmitActiveData(actType, string.Empty);

    /// <summary>
    /// The override is tested first, so a test can observe the hand-over even when a GameMain
    /// exists.
    /// </summary>
    private static void StartUpGame()
    {
        if (s_startUpOverride != null) s_startUpOverride();
        else if (GameMain.instance != null) GameMain.instance.StartUp();
        else GLogger.LogError("VersionUpdateBehaviour: the update is done but there is no GameMain to start the game");
    }

    private static void ClearGameState() => GameMain.instance?.ClearGame(FlgSwitch.None);

    /// <summary>
    /// Paired with RestoreSceneCameras: CheckedUpdate clears the cameras when a forced re-update
    /// begins, and ReStartGame brings them back two steps later.
    /// </summary>
    private static void ClearSceneCameras() => Scene.instance?.ClearCamera();

    private static void RestoreSceneCameras() => Scene.instance?.RevertCamera();

    /// <summary>
    /// The tips text accompanies failures only: the SDK failure reports receive it, while the log
    /// lines stay fixed apart from the key list failure. A state without a case here is ignored.
    /// </summary>
    public void OnLoadingState(VersionMgr.LoadingState s, string tips)
    {
        switch (s)
        {
            case VersionMgr.LoadingState.em_check_version_start: SDKDataSubmitManager.SubmitStartCheckVersion(); GLogger.Log("检测版本更新"); break;
            case VersionMgr.LoadingState.em_check_version_fail: SDKDataSubmitManager.SubmitCheckVersionFail(tips); GLogger.LogError("检测失败"); break;
            case VersionMgr.LoadingState.em_check_version_success: SDKDataSubmitManager.SubmitCheckVersionSuccess(); GLogger.Log("检测成功"); break;
            case VersionMgr.LoadingState.em_download_update_start: SDKDataSubmitManager.SubmitDownloadUpdateStart(); GLogger.Log("热更开始下载"); break;
            case VersionMgr.LoadingState.em_download_update_fail: SDKDataSubmitManager.SubmitDownloadUpdateFailed(tips); GLogger.LogError("热更下载失败"); break;
            case VersionMgr.LoadingState.em_download_update_success: SDKDataSubmitManager.SubmitDownloadUpdateSuccess(); GLogger.Log("热更下载成功"); break;
            case VersionMgr.LoadingState.em_download_split_start: SDKDataSubmitManager.SubmitDownloadSplitStart(); GLogger.Log("分包开始下载"); break;
            case VersionMgr.LoadingState.em_download_split_fail: SDKDataSubmitManager.SubmitDownloadSplitFail(tips); GLogger.LogError("分包下载失败"); break;
            case VersionMgr.LoadingState.em_download_split_success: SDKDataSubmitManager.SubmitDownloadSplitSuccess(); GLogger.Log("分包下载成功"); break;
            case VersionMgr.LoadingState.em_decompress_update_start: SDKDataSubmitManager.SubmitDecompressUpdateStart(); GLogger.Log("热更开始解压"); break;
            case VersionMgr.LoadingState.em_decompress_update_fail: SDKDataSubmitManager.SubmitDecompressUpdateFail(tips); GLogger.LogError("热更解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_update_success: SDKDataSubmitManager.SubmitDecompressUpdateSuccess(); GLogger.Log("热更解压成功"); break;
            case VersionMgr.LoadingState.em_decompress_split_start: SDKDataSubmitManager.SubmitDecompressionSplitStart(); GLogger.Log("分包开始解压"); break;
            case VersionMgr.LoadingState.em_decompress_split_fail: SDKDataSubmitManager.SubmitDecompressionSplitFail(tips); GLogger.LogError("分包解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_split_success: SDKDataSubmitManager.SubmitDecompressionSplitSuccess(); GLogger.Log("分包解压成功"); break;
            case VersionMgr.LoadingState.em_decompress_init_start: SDKDataSubmitManager.SubmitStartDecompression(); GLogger.Log("初始化游戏解压"); break;
            case VersionMgr.LoadingState.em_decompress_init_fail: SDKDataSubmitManager.SubmitDecompressionFailed(tips); GLogger.LogError("初始化游戏解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_init_success: SDKDataSubmitManager.SubmitDecompressionSuccess(); GLogger.Log("初始化游戏解压成功"); break;
            // The three key list states are only logged and send no SDK report, so the key list
            // failure puts its tips into the log line instead.
            case VersionMgr.LoadingState.em_get_key_start: GLogger.Log("获取keyList开始"); break;
            case VersionMgr.LoadingState.em_get_key_success: GLogger.Log("获取keyList成功"); break;
            case VersionMgr.LoadingState.em_get_key_fail: GLogger.LogError("获取keyList失败：" + tips); break;
        }
    }
}
