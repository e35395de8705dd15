using System.Collections;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Switches from one map to the next: shows "Loading" at once, opens the map's scene bundles when the
/// game runs from bundles, loads the scene in the background with activation held back while a
/// smoothly rising progress goes to the caller, lets go of what the previous map held, and calls the
/// caller back once the engine reports the new scene loaded. The first loader lives for the process.
/// </summary>
public sealed class SceneLoadMgr : Component
{
    public const string LOADING_SCENE = "Loading";

    private static SceneLoadMgr? _instance;

    public SceneLoad? asyncObject;
    private string _strCurLevelName = string.Empty;
    public Action? loadingAction;
    public bool checkLoading;
    private bool _hasSceneLoaded;

    // Highest value shown in the current switch: the display never goes back.
    private float _shownProgress;
    private int _switchId;

    /// <summary>Why the last switch stopped without a new scene (a missing scene or bundle); none after a good one.</summary>
    public string? loadError;

    /// <summary>The loader; made on a kept object of its own when there is none yet.</summary>
    public static SceneLoadMgr instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                _instance = null;
                new SceneObject("SceneLoadMgr").Add<SceneLoadMgr>();
            }
            return _instance!;
        }
    }

    protected override void OnCreated()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            World.Destroy(this);
            return;
        }
        _instance = this;
        World.KeepAcrossLoads(Owner);
        Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        Scenes.SceneLoaded -= OnSceneLoaded;
        _instance = null;
    }

    /// <summary>Shows "Loading" now and switches to <paramref name="levelName"/>; <paramref name="callBack"/> runs once when it has loaded.</summary>
    public void GotoScene(string levelName, Action? callBack, Action<float>? onProgress)
    {
        _strCurLevelName = levelName ?? string.Empty;
        _hasSceneLoaded = false;
        loadError = null;
        Scenes.Load(LOADING_SCENE);
        loadingAction = callBack;
        StartRoutine(Switch(_strCurLevelName, onProgress, ++_switchId));
    }

    /// <summary>
    /// Combines the children of <paramref name="go"/> for static batching: their meshes become one
    /// mesh drawn by <paramref name="go"/>, a sub-mesh per material; the children keep their objects and colliders.
    /// </summary>
    public void CombineGO(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        StaticCombine.Combine(go);
    }

    protected override void OnFrame()
    {
        if (!checkLoading || !_hasSceneLoaded) return;
        checkLoading = false;
        _hasSceneLoaded = false;
        var action = loadingAction;
        loadingAction = null;
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Quennbrook.Lua.LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
    }

    private void OnSceneLoaded(Quennbrook.Engine.Scene scene, SceneLoadMode mode)
    {
        // Only the load this switch let through counts: an earlier scene of the same name would call back
        // before the new map is there.
        if (checkLoading && scene.Name == _strCurLevelName) _hasSceneLoaded = true;
    }

    private IEnumerator Switch(string levelName, Action<float>? onProgress, int id)
    {
        yield return null;
        if (id == _switchId) _shownProgress = 0f;

        float progressRatio = 1f;
        int displayProgress = 0;
        var loader = AssetLoadMgr.instance;

        if (AssetLoadMgr.useUpdate)
        {
            loader.DestroyLastScene();
            yield return null;

            // Bundle phase: the group's shared bundle, then the scene's own, on the first share of the bar.
            progressRatio = 0.1f;
            Report(onProgress, 0.1f);
            float progress = 2.5f;
            const float fToProgress = 0.5f;
            bool completed = false;
            loader.LoadUpdateScene(levelName,
                g =>
                {
                    // The bundle phase owns the bar up to fToProgress only; the scene phase starts there.
                    progress = MathF.Min((g + 0.5f) * fToProgress, fToProgress);
                    Report(onProgress, progress);
                    progressRatio = progress;
                    progress = MathF.Min(fToProgress, progressRatio + 0.25f);
                    displayProgress = 0;
                },
                _ => completed = true);
            while (!completed)
            {
                displayProgress++;
                // Until the first report there is no cap; the phase still ends at its share of the bar.
                Report(onProgress, MathF.Min(MathF.Min(displayProgress * 0.01f + progressRatio, progress), fToProgress));
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;

            var sceneBundle = ResConst.GetAssetDir(AssetType.scene) + levelName.ToLowerInvariant();
            if (loader.GetAssetsAB(sceneBundle) == null)
            {
                Fail("GotoScene: the scene bundle is missing, scene=" + levelName + ", bundle=" + sceneBundle, id);
                yield break;
            }
        }

        // Scene phase: 0.5 .. 1.
        progressRatio = 0.5f;
        var op = Scenes.LoadAsync(levelName);
        op.AllowActivation = false;
        if (id == _switchId) asyncObject = op;
        displayProgress = 0;
        int toProgress = 0;
        while (op.Progress < 0.9f)
        {
            if (op.IsDone)
            {
                Fail("GotoScene: the scene could not be loaded, scene=" + levelName + ", " + op.Error, id);
                yield break;
            }
            toProgress = (int)(op.Progress * 100f);
            while (displayProgress < toProgress)
            {
                displayProgress++;
                Report(onProgress, displayProgress / 100f * (1f - progressRatio) + progressRatio);
                yield return Wait.EndOfFrame;
            }
            yield return Wait.EndOfFrame;
        }
        toProgress = 100;
        while (displayProgress < toProgress)
        {
            displayProgress++;
            Report(onProgress, displayProgress / 100f * (1f - progressRatio) + progressRatio);
            yield return Wait.EndOfFrame;
        }

        op.AllowActivation = true;
        if (id == _switchId) checkLoading = true;
        yield return Wait.EndOfFrame;

        if (AssetLoadMgr.useUpdate) loader.CleanSceneBundle();
        yield return Wait.EndOfFrame;

        loader.GC(true);
    }

    private void Report(Action<float>? onProgress, float value)
    {
        if (value < _shownProgress) value = _shownProgress;
        _shownProgress = value;
        if (onProgress == null) return;
        try { onProgress(value); }
        catch (Exception e) { Quennbrook.Lua.LuaLog.ScriptError(e.Message, e.StackTrace ?? string.Empty); }
    }

    // The switch ends on the "Loading" scene with nothing held for the missing map; the next switch works as usual.
    private void Fail(string message, int id)
    {
        GLogger.LogError(message);
        if (AssetLoadMgr.useUpdate) AssetLoadMgr.instance.DestroyLastScene();
        if (id != _switchId) return;
        loadError = message;
        loadingAction = null;
        checkLoading = false;
        asyncObject = null;
    }

    /// <summary>The loader if one exists (no new one is made).</summary>
    internal static SceneLoadMgr? Current => _instance;

    /// <summary>Forgets the loader (tests start from none).</summary>
    internal static void ResetInstance()
    {
        if (_instance != null) Scenes.SceneLoaded -= _instance.OnSceneLoaded;
        _instance = null;
    }
}
