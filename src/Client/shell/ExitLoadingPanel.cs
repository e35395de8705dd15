using Quennbrook.Engine;
using ResourceLib;

/// <summary>The loading screen shown while the game restarts.</summary>
public sealed class ExitLoadingPanel
{
    public const string LOAD_PANEL_PATH = "MAIN/UI_LoadPanel";

    private static ExitLoadingPanel? s_instance;
    public static ExitLoadingPanel instance => s_instance ??= new ExitLoadingPanel();

    public VersionLoadingPanel? _loadPanel;
    public AssetLoadMgr? _assetLoadMgr;

    // The template's root; the panel component may sit below it.
    private SceneObject? _panelRoot;

    /// <summary>Whether the panel is up.</summary>
    public bool isShowing => _loadPanel is { IsDestroyed: false };

    public void Init()
    {
        _assetLoadMgr = AssetLoadMgr.instance;
        if (!isShowing) CreateLoadPanel();
    }

    public void CreateLoadPanel()
    {
        var parent = Scene.instance?.uiLayer2D;
        // Through the update screens' loader, which also finds the template's atlas.
        var go = MainGroupAssets.Spawn(VersionUpdateBehaviour.LOAD_PANEL_NAME, parent);
        if (go == null)
        {
            GLogger.LogError("ExitLoadingPanel: the loading screen {0} is missing", LOAD_PANEL_PATH);
            return;
        }
        _loadPanel = go.Get<VersionLoadingPanel>() ?? go.FindInChildren<VersionLoadingPanel>(true);
        if (_loadPanel == null)
        {
            GLogger.LogError("ExitLoadingPanel: {0} has no loading panel component", LOAD_PANEL_PATH);
            World.Destroy(go);
            return;
        }
        _panelRoot = go;
        _loadPanel.isNormalLoader = false;
        _loadPanel.SetSliderValue(0f);
    }

    public void DestroyLoadPanel()
    {
        if (_loadPanel == null) return;
        if (_panelRoot is { IsDestroyed: false }) World.Destroy(_panelRoot);
        _panelRoot = null;
        _loadPanel = null;
        (_assetLoadMgr ?? AssetLoadMgr.instance).UnLoadAsset(LOAD_PANEL_PATH.ToLowerInvariant(), true);
    }

    public void Clear() => DestroyLoadPanel();

    /// <summary>Tests: a fresh instance on next use.</summary>
    internal static void ResetForTests() => s_instance = null;
}
