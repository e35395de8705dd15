using BaseLib;
using Quennbrook.Engine;
using Quennbrook.UI;
using ResourceLib;

// Where the update front end meets the application shell, the scene controller and the SDK reports.
public sealed partial class VersionUpdateBehaviour
{
    /// <summary>Tests watch the hand-over to the game here instead of starting it.</summary>
    internal static Action? s_startUpOverride;

    /// <summary>The 2D UI layer the loading screen and the dialogs go under.</summary>
    internal static SceneObject? UILayer()
    {
        foreach (var root in UIRoot.All)
            if (!root.IsDestroyed) return root.Owner;
        return UIRoot.Create().Owner;
    }

    private static void SubmitActiveData(int actType)
    {
        GLogger.Log("VersionUpdateBehaviour: activation report " + actType);
    }

    private static void StartUpGame()
    {
        if (s_startUpOverride != null) { s_startUpOverride(); return; }
    }

    private static void ClearGameState() { }

    private static void ClearSceneCameras() { }

    private static void RestoreSceneCameras() { }

    public void OnLoadingState(VersionMgr.LoadingState s, string tips)
    {
        switch (s)
        {
            case VersionMgr.LoadingState.em_check_version_start: GLogger.Log("检测版本更新"); break;
            case VersionMgr.LoadingState.em_check_version_fail: GLogger.LogError("检测失败"); break;
            case VersionMgr.LoadingState.em_check_version_success: GLogger.Log("检测成功"); break;
            case VersionMgr.LoadingState.em_download_update_start: GLogger.Log("热更开始下载"); break;
            case VersionMgr.LoadingState.em_download_update_fail: GLogger.LogError("热更下载失败"); break;
            case VersionMgr.LoadingState.em_download_update_success: GLogger.Log("热更下载成功"); break;
            case VersionMgr.LoadingState.em_download_split_start: GLogger.Log("分包开始下载"); break;
            case VersionMgr.LoadingState.em_download_split_fail: GLogger.LogError("分包下载失败"); break;
            case VersionMgr.LoadingState.em_download_split_success: GLogger.Log("分包下载成功"); break;
            case VersionMgr.LoadingState.em_decompress_update_start: GLogger.Log("热更开始解压"); break;
            case VersionMgr.LoadingState.em_decompress_update_fail: GLogger.LogError("热更解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_update_success: GLogger.Log("热更解压成功"); break;
            case VersionMgr.LoadingState.em_decompress_split_start: GLogger.Log("分包开始解压"); break;
            case VersionMgr.LoadingState.em_decompress_split_fail: GLogger.LogError("分包解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_split_success: GLogger.Log("分包解压成功"); break;
            case VersionMgr.LoadingState.em_decompress_init_start: GLogger.Log("初始化游戏解压"); break;
            case VersionMgr.LoadingState.em_decompress_init_fail: GLogger.LogError("初始化游戏解压失败"); break;
            case VersionMgr.LoadingState.em_decompress_init_success: GLogger.Log("初始化游戏解压成功"); break;
            case VersionMgr.LoadingState.em_get_key_start: GLogger.Log("获取keyList开始"); break;
            case VersionMgr.LoadingState.em_get_key_success: GLogger.Log("获取keyList成功"); break;
            case VersionMgr.LoadingState.em_get_key_fail: GLogger.LogError("获取keyList失败：" + tips); break;
        }
    }
}
