namespace Quennbrook.Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene except the objects kept across loads.</summary>
    Single,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>Somewhere scenes can be found by name: the package, a bundle, code.</summary>
public interface ISceneSource
{
    /// <summary>The scene's tree, or null when this source does not have it. May throw <see cref="TreeFormatException"/>.</summary>
    TreeDocument? Open(string sceneName);
}

/// <summary>Loads scenes by name and keeps the list of loaded ones.</summary>
public static class Scenes
{
    private static readonly List<Scene> s_loaded = new();
    private static readonly List<ISceneSource> s_sources = new();
    private static readonly Dictionary<string, Func<TreeDocument>> s_registered = new(StringComparer.Ordinal);
    private static readonly List<SceneLoad> s_pending = new();
    private static Scene? s_active;
    private static Scene s_persistent = new("DontDestroyOnLoad", isPersistent: true);

    /// <summary>Raised on the main thread after a scene has been loaded and its objects created.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Frames an asynchronous load takes at the least, so its progress can be shown.</summary>
    public static int MinimumAsyncFrames { get; set; } = 3;

    internal static Scene Persistent => s_persistent;

    /// <summary>Where trees are built before they go live; nothing in it is active.</summary>
    internal static readonly Scene Staging = new("Staging") { IsActiveContainer = false };

    /// <summary>The scene that new root objects go to.</summary>
    public static Scene Active => ActiveOrDefault;

    internal static Scene ActiveOrDefault
    {
        get
        {
            if (s_active == null)
            {
                s_active = new Scene("Untitled");
                s_loaded.Add(s_active);
            }
            return s_active;
        }
    }

    public static IReadOnlyList<Scene> Loaded => s_loaded;

    internal static IEnumerable<Scene> AllScenes()
    {
        foreach (var s in s_loaded) yield return s;
        yield return s_persistent;
    }

    public static Scene? GetByName(string name) => s_loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Objects kept across loads.</summary>
    public static IReadOnlyList<SceneObject> PersistentRoots => s_persistent.Roots;

    // ---------------------------------------------------------------- sources

    public static void AddSource(ISceneSource source)
    {
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Makes a scene available under <paramref name="name"/>, built by <paramref name="build"/>.</summary>
    public static void Register(string name, Func<TreeDocument> build) => s_registered[name] = build;

    public static void Unregister(string name) => s_registered.Remove(name);

    /// <summary>True when some source can give the named scene.</summary>
    public static bool Exists(string name)
    {
        if (s_registered.ContainsKey(name)) return true;
        try { return FindDocument(name) != null; }
        catch (TreeFormatException) { return true; }
    }

    private static TreeDocument? FindDocument(string name)
    {
        if (s_registered.TryGetValue(name, out var build)) return build();
        // Later sources (bundles opened at run time) take precedence over the package.
        for (int i = s_sources.Count - 1; i >= 0; i--)
        {
            var doc = s_sources[i].Open(name);
            if (doc != null) return doc;
        }
        return null;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Loads a scene now. False (with one logged error) when it cannot be found or read.</summary>
    public static bool Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        World.EnsureThread();
        TreeDocument? doc;
        try { doc = FindDocument(name); }
        catch (TreeFormatException e) { EngineLog.Error(e.Message); return false; }
        if (doc == null)
        {
            EngineLog.Error(NotFoundMessage(name));
            return false;
        }
        Activate(name, doc, mode);
        return true;
    }

    /// <summary>
    /// Starts loading a scene over several frames. Its progress rises to 0.9 while it is read;
    /// it is activated (and reaches 1) once <see cref="SceneLoad.AllowActivation"/> is true.
    /// A scene that cannot be found gives an operation that is already done, with an error.
    /// </summary>
    public static SceneLoad LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        World.EnsureThread();
        var op = new SceneLoad(name, mode);
        if (!Exists(name))
        {
            op.Fail(NotFoundMessage(name));
            return op;
        }
        op.Reading = Task.Run(() => FindDocument(name));
        s_pending.Add(op);
        return op;
    }

    private static string NotFoundMessage(string name) =>
        $"Scene '{name}' couldn't be loaded: it is in no scene source (package, bundle or registration)";

    /// <summary>Advances asynchronous loads; the loop calls it once per frame.</summary>
    internal static void PumpLoads()
    {
        // Loads finish in the order they were started, as a later one may rely on an earlier one.
        for (int i = 0; i < s_pending.Count; i++)
        {
            var op = s_pending[i];
            op.Frames++;
            bool read = op.Reading!.IsCompleted;
            float readShare = read ? 1f : MathF.Min(0.8f, op.Frames / (float)(MinimumAsyncFrames + 1));
            float frameShare = MathF.Min(1f, op.Frames / (float)MinimumAsyncFrames);
            op.Progress = MathF.Max(op.Progress, 0.9f * MathF.Min(readShare, frameShare));
            bool ready = read && op.Frames >= MinimumAsyncFrames;
            if (!ready || !op.AllowActivation || i > 0) continue;

            s_pending.RemoveAt(i);
            i--;
            if (op.Reading.IsFaulted)
            {
                var e = op.Reading.Exception!.GetBaseException();
                op.Fail(e is TreeFormatException ? e.Message : $"Scene '{op.SceneName}' couldn't be loaded: {e.Message}");
                continue;
            }
            var doc = op.Reading.Result;
            if (doc == null)
            {
                op.Fail(NotFoundMessage(op.SceneName));
                continue;
            }
            op.Scene = Activate(op.SceneName, doc, op.Mode);
            op.Complete();
        }
    }

    private static Scene Activate(string name, TreeDocument doc, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in s_loaded.ToArray()) UnloadNow(old);
        }
        var scene = new Scene(name);
        s_loaded.Add(scene);
        if (mode == SceneLoadMode.Single || s_active == null) s_active = scene;
        doc.InstantiateInto(scene);
        var handler = SceneLoaded;
        if (handler != null)
        {
            try { handler(scene, mode); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return scene;
    }

    /// <summary>Removes a loaded scene and destroys its objects.</summary>
    public static bool Unload(string name)
    {
        var scene = GetByName(name);
        if (scene == null) return false;
        UnloadNow(scene);
        return true;
    }

    private static void UnloadNow(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) World.DestroyNow(root);
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (s_active == scene) s_active = s_loaded.Count > 0 ? s_loaded[^1] : null;
    }

    /// <summary>Makes <paramref name="obj"/> a root of <paramref name="scene"/>, leaving its parent if it has one.</summary>
    public static void MoveToScene(SceneObject obj, Scene scene, bool keepWorldTransform = false)
    {
        if (obj.Parent != null) obj.SetParent(null, keepWorldTransform);
        if (obj.Scene == scene) return;
        obj.Scene?.RemoveRoot(obj);
        scene.AddRoot(obj);
        obj.MoveToScene(scene);
    }

    public static void SetActive(Scene scene)
    {
        if (s_loaded.Contains(scene)) s_active = scene;
    }

    internal static void Reset()
    {
        foreach (var op in s_pending) op.Fail("reset");
        s_pending.Clear();
        s_loaded.Clear();
        s_active = null;
        s_persistent = new Scene("DontDestroyOnLoad", isPersistent: true);
        s_sources.Clear();
        s_registered.Clear();
        SceneLoaded = null;
    }
}

/// <summary>An asynchronous scene load.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string name, SceneLoadMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }

    /// <summary>When false the load stops at progress 0.9 and waits.</summary>
    public bool AllowActivation { get; set; } = true;

    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>Why the load failed; null while running or after success.</summary>
    public string? Error { get; private set; }

    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, on the main thread, when the load ends (also on failure).</summary>
    public event Action<SceneLoad>? Completed
    {
        add
        {
            if (IsDone) { value?.Invoke(this); return; }
            _completed += value;
        }
        remove => _completed -= value;
    }
    private Action<SceneLoad>? _completed;

    bool IWaitable.KeepWaiting => !IsDone;

    internal Task<TreeDocument?>? Reading;
    internal int Frames;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Raise();
    }

    internal void Fail(string message)
    {
        Error = message;
        IsDone = true;
        EngineLog.Error(message);
        Raise();
    }

    private void Raise()
    {
        var h = _completed;
        _completed = null;
        if (h == null) return;
        try { h(this); }
        catch (Exception e) { EngineLog.Exception(e); }
    }
}
