using Quennbrook.Engine;
using ResourceLib;

/// <summary>
/// What the bridge needs of the application shell: the configured platform row, the game restart,
/// the 2D UI layer and quitting. One place, so the bridge's tests can watch a restart without a whole boot.
/// </summary>
internal static class SDKShell
{
    internal static Func<int> PlatformTag = null!;
    internal static Func<string> RowAppKey = null!;
    internal static Func<string> GameHost = null!;
    internal static Action RestartGame = null!;
    internal static Func<SceneObject?> UiLayer2D = null!;
    internal static Action QuitApplication = null!;

    static SDKShell() => Reset();

    /// <summary>Back to the shell's own members (tests).</summary>
    internal static void Reset()
    {
        PlatformTag = () => (int)(GameConfig.instance?.platformTag ?? PlatformDataEnum.Intranet);
        RowAppKey = () => GameConfig.instance?.platformData.appKey ?? BuildSettings.Current.AppKeyIntranet;
        GameHost = () => GameConfig.instance?.host ?? VersionMgr.s_GameHost ?? string.Empty;
        RestartGame = () =>
        {
            if (GameMain.instance != null) GameMain.instance.ReStartGame();
            else GLogger.LogError("SDKHelper: no game to restart");
        };
        UiLayer2D = () => Scene.instance?.uiLayer2D;
        QuitApplication = () => App.Quit();
    }
}
