using Quennbrook.Engine;
using ResourceLib;

/// <summary>
/// What the bridge needs of the application shell: the configured platform row, the game restart
/// and the 2D UI layer. One place, so the bridge's tests can watch a restart without a whole boot.
/// </summary>
internal static class SDKShell
{
    internal static Func<int> PlatformTag = () => 0;

    internal static Func<string> RowAppKey = () => BuildSettings.Current.AppKeyIntranet;

    internal static Func<string> GameHost = () => VersionMgr.s_GameHost ?? string.Empty;

    internal static Action RestartGame = () => GLogger.LogError("SDKHelper: no game to restart");

    internal static Func<SceneObject?> UiLayer2D = () => null;

    internal static Action QuitApplication = () => App.Quit();
}
