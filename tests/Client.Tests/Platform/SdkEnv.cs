using NetworkLib;
using Quennbrook.Client.Tests.Resources;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.Platform;

/// <summary>
/// The bridge on a headless host with the sample content (and an exit panel template), the
/// desktop stand-in as the native side, and the shell's restart counted instead of run.
/// </summary>
public sealed class SdkEnv : IDisposable
{
    public const string ExitPanelJson = "{\"objects\":[{\"name\":\"UI_ExitPanel\"}]}";

    private readonly ResourceEnv _res = new(useUpdate: false); // the package's own templates
    private readonly List<string> _log = new();

    public SdkEnv(int platformTag = 0, DevicePlatform platform = DevicePlatform.LinuxDesktop)
    {
        // MAIN templates ship inside the application package.
        var template = Path.Combine(BuiltinResources.Root, "main", "ui_exitpanel.prefab.json");
        Directory.CreateDirectory(Path.GetDirectoryName(template)!);
        File.WriteAllText(template, ExitPanelJson);
        BuiltinResources.ClearCache();
        Utils.TickManager.GetIns().Clear();
        NativeBridge.Reset();
        DevicePower.BatteryLevel = -1f;
        DeviceInfo.Platform = platform;
        Input.Reset();
        App.ResetQuit();
        SDKHelper.instance = null;
        SDKHelper.showExitPanel = false;
        SDKShell.Reset();
        SDKShell.PlatformTag = () => platformTag;
        SDKShell.RowAppKey = () => "row-key";
        SDKShell.GameHost = () => "http://acc.example/";
        SDKShell.RestartGame = () => Restarts++;
        UiLayer = new SceneObject("UILayer2D");
        SDKShell.UiLayer2D = () => UiLayer;
        Activity = new DesktopActivity();
        NativeBridge.Activity = Activity;
        EngineLog.MessageLogged += OnLog;
    }

    public DesktopActivity Activity { get; }

    public SceneObject UiLayer { get; }

    public SDKHelper Helper { get; private set; } = null!;

    public int Restarts { get; private set; }

    public IReadOnlyList<string> Log => _log;

    public int ExitPanels => UiLayer.Children.Count(c => !c.IsDestroyed && c.Name == "UI_ExitPanel");

    /// <summary>Adds the helper the way boot does and runs its first frame.</summary>
    public SDKHelper Boot()
    {
        var go = new SceneObject("SdkRoot");
        Helper = go.Add<SDKHelper>();
        Step();
        Assert.Equal(1, Utils.TickManager.GetIns().Count);
        return Helper;
    }

    /// <summary>One game frame: the engine, then the game's timers.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _res.Step();
            Utils.TickManager.GetIns().Update(1f / 60f);
        }
    }

    public void ClearLog() => _log.Clear();

    private void OnLog(string message, string stack, LogKind kind) => _log.Add(message);

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        foreach (var h in SDKHelper.instance is { } live ? new[] { live } : Array.Empty<SDKHelper>())
            Quennbrook.Engine.World.DestroyNow(h.Owner);
        if (Helper != null && !Helper.Owner.IsDestroyed) Quennbrook.Engine.World.DestroyNow(Helper.Owner);
        SDKHelper.instance = null;
        SDKHelper.showExitPanel = false;
        SDKShell.Reset();
        NativeBridge.Reset();
        DevicePower.BatteryLevel = -1f;
        DeviceInfo.Reset();
        Input.Reset();
        App.ResetQuit();
        NetworkManager.SafeClose();
        _res.Dispose();
    }
}
