using Quennbrook.Client.Tests.Resources;
using Quennbrook.Client.Tests.Update;
using Quennbrook.Engine;
using Quennbrook.Tools.Building;
using Quennbrook.UI;
using ResourceLib;

namespace Quennbrook.Client.Tests.UpdateUi;

/// <summary>
/// An update scenario with the front end on top: the package's built-in resources carry the
/// "main" group's bundles (built from game/content/main as qbtool bundle builds them), a UI root
/// tagged as the scene's 2D camera with the scene controller, and the front end stepped every frame.
/// </summary>
public sealed class UpdateUiEnv : IDisposable
{
    private static readonly Lazy<string> s_mainBundles = new(BuildMainBundles);
    private readonly NetworkReachability _reachability = DeviceInfo.InternetReachability;

    public UpdateUiEnv(bool serve = true)
    {
        Update = new UpdateEnv(serve);
        UIToolkit.Reset();
        AssetLoadMgr.instance.ResetAll();
        ResourceMgr.ResetAll();
        Resourcer.s_isGameQuitting = false;
        App.ResetQuit();
        Scene.ResetForTests();
        VersionUpdateBehaviour.ResetInstance();
        VersionUpdateBehaviour.s_startUpOverride = () => StartUps++;
        var resources = Path.Combine(UpdateEnv.PackageRoot, "Resources", "main");
        Directory.CreateDirectory(resources);
        foreach (var f in Directory.GetFiles(s_mainBundles.Value))
            File.Copy(f, Path.Combine(resources, Path.GetFileNameWithoutExtension(f) + ".bytes"), true);
        BuiltinResources.ClearCache();
        Root = UIRoot.Create();
        Root.Camera!.Owner.Tag = Scene.UICamera2D;
        new SceneObject("Scene").Add<Scene>();
        DeviceInfo.InternetReachability = NetworkReachability.ViaCarrierData;
        EngineLog.MessageLogged += OnLog;
    }

    public UpdateEnv Update { get; }
    public UIRoot Root { get; }
    public int StartUps { get; private set; }
    public List<string> Errors { get; } = new();
    public VersionUpdateBehaviour Front => VersionUpdateBehaviour.instance;
    public VersionLoadingPanel? Panel => Front.loadPanel;

    /// <summary>What the screen showed, once per frame in which it changed.</summary>
    public List<Shown> Frames { get; } = new();

    public sealed record Shown(VersionMgr.UpdateState State, string Caption, float? FileBar, float? TotalBar, string? TotalCaption,
        string? Version, string? NewVersion);

    /// <summary>One frame of the game loop: the engine, then the front end as the game's main steps it.</summary>
    public void Step()
    {
        Update.Host.Step(1f / 60f);
        Front.Step();
        Record();
    }

    public void RunUntil(Func<bool> condition, double seconds = 60, string what = "condition")
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not reached in {seconds} s: {what}; state {Update.Mgr.state}, errors: {string.Join(" | ", Errors)}");
            Step();
            Thread.Sleep(1);
        }
    }

    public SceneObject? Alert => VersionUpdateBehaviour.s_goAlertPanel is { IsDestroyed: false } a ? a : null;
    public SceneObject? Confirm => VersionUpdateBehaviour.s_goConfirmPanel is { IsDestroyed: false } c ? c : null;

    public static string Text(SceneObject dialog, string path) => dialog.Find(path)?.Get<Label>()?.Text ?? "<none>";

    /// <summary>Clicks a dialog button as the player would: a press and a release on it through the event camera.</summary>
    public void Click(SceneObject dialog, string path)
    {
        var target = dialog.Find(path) ?? throw new InvalidOperationException("no " + path);
        var cam = Root.Camera!;
        var screen = cam.WorldToScreenPoint(target.Position);
        var ev = cam.Owner.Get<EventCamera>()!;
        var p = new System.Numerics.Vector2(screen.X, Update.Host.ScreenHeight - screen.Y);
        ev.ProcessPointer(p, true);
        ev.ProcessPointer(p, false);
        Step();
    }

    /// <summary>Notes what the screen shows now (also called after every step).</summary>
    public void Record()
    {
        var p = Panel;
        if (p == null) return;
        static float? Bar(Slider? s) => s != null && s.Owner.ActiveInHierarchy ? s.Value : null;
        static string? Txt(Label? l) => l != null && l.Owner.ActiveInHierarchy ? l.Text : null;
        var shown = new Shown(Front.currentState, p.StateLabel?.Text ?? "", Bar(p.FileBar), Bar(p.TotalBar), Txt(p.TotalLabel),
            Txt(p.VersionLabel), Txt(p.NewVersionLabel));
        if (Frames.Count == 0 || Frames[^1] != shown) Frames.Add(shown);
    }

    private static string BuildMainBundles()
    {
        // Only the group's own assets: the content folder may hold other people's notes.
        var content = Path.Combine(Support.TestPaths.RunFolder, "main-content");
        var source = Path.Combine(ResourceEnv.ContentFolder(), "main");
        Directory.CreateDirectory(Path.Combine(content, "main"));
        foreach (var f in Directory.GetFiles(source).Where(f => f.EndsWith(".prefab.json", StringComparison.Ordinal) || f.EndsWith(".atlas", StringComparison.Ordinal)))
            File.Copy(f, Path.Combine(content, "main", Path.GetFileName(f)), true);
        var outDir = Path.Combine(Support.TestPaths.RunFolder, "main-bundles");
        new ContentBundler(content, BuildSettings.Current).Build(outDir);
        return Path.Combine(outDir, "main");
    }

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(message);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        VersionUpdateBehaviour.s_startUpOverride = null;
        VersionUpdateBehaviour.ResetInstance();
        DeviceInfo.InternetReachability = _reachability;
        AssetLoadMgr.instance.ResetAll();
        ResourceMgr.ResetAll();
        Scene.ResetForTests();
        App.ResetQuit();
        UIToolkit.Reset();
        Update.Dispose();
    }
}
