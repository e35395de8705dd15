/*
 * Gives scripts and program code static calls for loading, instantiating and recycling resources,
 * nearly all passed straight to ResourceMgr. Callers either name a resource (Get, GetAsync and the
 * typed getters) or hand over a template they already hold (Clone), and give objects back through
 * Recycle, RecycleDelay or RecycleChild. A few methods add work of their own: GetProto decodes
 * bytes to text, RecycleChild finds its target by path, and GC goes to AssetLoadMgr. The state
 * held here is the quit flag and the path strings, which are built once when the class is
 * initialised.
 */
using System.Numerics;
using System.Text;
using Quennbrook.Engine;
using ResourceLib;

/// <summary>
/// The scripts' (and the rest of the program's) one entry to the resource manager: forwards each
/// call, reads scripts and protocol texts, recycles a named child, and stops recycling while the
/// application quits, when the engine tears objects down itself.
/// </summary>
public static class Resourcer
{
    public const string PLATFROM_DIR = "/android/";
    public const string ABSOLUTE_LOCAL_FILE = "file:///";
    /// <summary>
    /// Static fields are initialised in the order they are written, so this one must stay above
    /// wwwLocalCacheURL, which is built from it; below it, that address would be just the prefix.
    /// </summary>
    public static readonly string localCacheURL = AppPaths.PersistentDataPath + "/assets/";
    public static readonly string wwwLocalCacheURL = ABSOLUTE_LOCAL_FILE + localCacheURL;
    public static readonly string localStreamingURL = AppPaths.StreamingAssetsPath + PLATFROM_DIR;
    /// <summary>
    /// Equal to localStreamingURL, without the file prefix that the cache address gets. It too
    /// relies on the field above being set first.
    /// </summary>
    public static readonly string wwwLocalStreamingURL = localStreamingURL;
    public static readonly bool newVersionOnly = true;

    /// <summary>Set when the application quits; recycling is skipped from then on.</summary>
    public static bool s_isGameQuitting;

    public static void SetToluaLocalDir(string strToluaLocalDir) => ResourceMgr.SetToluaLocalDir(strToluaLocalDir);

    /// <summary>
    /// The result can be null, both as the return value and in the callback, so callers have to
    /// check whichever they use.
    /// </summary>
    public static T? GetAsset<T>(string name, Action<T?>? onComplete = null) where T : Asset => ResourceMgr.GetAsset(name, onComplete);

    /// <summary>
    /// Supplies the ".lua" extension to the manager separately from the name.
    /// LuaLoadFileVRX.ReadFile comes here when no local script folder is set, and hands a null
    /// result on to the script loader.
    /// </summary>
    public static byte[]? GetLua(string name) => ResourceMgr.GetLua(name, ".lua");

    /// <summary>A protocol description as text; the empty text when there is none.</summary>
    public static string GetProto(string name)
    {
        // Protocol texts are read by the same manager call as scripts, told apart by the
        // extension. Missing and empty data both become the empty text, so callers need no null
        // check but can't tell the two cases apart.
        var bytes = ResourceMgr.GetLua(name, ".proto");
        return bytes == null || bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    public static Texture? GetTexture(string type, string name) => ResourceMgr.GetTexture(type, name);
    public static string? GetText(string type, string name) => ResourceMgr.GetText(type, name);
    public static byte[]? GetBytes(string type, string name) => ResourceMgr.GetBytes(type, name);
    public static AnimationClip? GetAnim(string type, string name) => ResourceMgr.GetAnim(type, name);
    public static Template? GetPrefab(string type, string name) => ResourceMgr.GetPrefab(type, name);
    public static Shader? GetShader(string path) => ResourceMgr.GetShader(path);
    public static Material? GetMaterial(string path) => ResourceMgr.GetMaterial(path);
    public static AnimationControllerAsset? GetController(string name) => ResourceMgr.GetController(name);
    public static AudioClip? GetAudioClip(string path) => ResourceMgr.GetAudioClip(path);

    /// <summary>
    /// The template arrives through the callback, which must accept null.
    /// </summary>
    public static void GetPrefabAsync(string type, string name, Action<Template?>? onComplete) =>
        ResourceMgr.GetPrefabAsync(type, name, onComplete);

    /// <summary>
    /// The Get overloads name a resource by directory and name and return a scene object, or null;
    /// they differ in the placement they pass on. Those with a parent take local values.
    /// </summary>
    public static SceneObject? Get(string resDir, string name) => ResourceMgr.Get(resDir, name);

    public static SceneObject? Get(string resDir, string name, Vector3 position, Quaternion rotation) =>
        ResourceMgr.Get(resDir, name, position, rotation);

    public static SceneObject? Get(string resDir, string name, SceneObject? parent) => ResourceMgr.Get(resDir, name, parent);

    public static SceneObject? Get(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
        ResourceMgr.Get(resDir, name, parent, localPosition, localRotation);

    public static SceneObject? Get(string resDir, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale) =>
        ResourceMgr.Get(resDir, name, parent, localPosition, localRotation, localScale);

    /// <summary>
    /// The object is handed to the callback and not returned, so code that needs it belongs inside
    /// the callback, with a null check.
    /// </summary>
    public static void GetAsync(string type, string name, Action<SceneObject?>? onComplete) => ResourceMgr.GetAsync(type, name, onComplete);

    public static void GetAsync(string type, string name, SceneObject? parent, Action<SceneObject?>? onComplete) =>
        ResourceMgr.GetAsync(type, name, parent, onComplete);

    public static void GetAsync(string type, string name, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale, Action<SceneObject?>? onComplete) =>
        ResourceMgr.GetAsync(type, name, parent, localPosition, localRotation, localScale, onComplete);

    /// <summary>
    /// Overloads taking a string name a resource path, those taking an object name one instance. C#
    /// picks by the declared type, so a path held in an object variable would go to the instance
    /// overload. The second argument likewise decides between a number and the full flag.
    /// </summary>
    public static void Recycle(string path) => ResourceMgr.Recycle(path);
    public static void Recycle(string path, int num) => ResourceMgr.Recycle(path, num);
    public static void Recycle(string path, bool full) => ResourceMgr.Recycle(path, full);
    public static void Recycle(object? go) => ResourceMgr.Recycle(go);
    public static void Recycle(object? go, bool canPool) => ResourceMgr.Recycle(go, canPool);

    public static void Recycle(object? go, bool canPool, bool destroy)
    {
        // Once the quit flag is set, the object is left to the engine's own teardown and the
        // manager isn't called.
        if (s_isGameQuitting) return;
        ResourceMgr.Recycle(go, canPool, destroy);
    }

    public static void RecycleDelay(object? go, float delay) => ResourceMgr.RecycleDelay(go, delay);
    public static void RecycleDelay(object? go, float delay, bool canPool) => ResourceMgr.RecycleDelay(go, delay, canPool);

    /// <summary>Recycles the descendant of <paramref name="parentCom"/> at the "/"-separated path <paramref name="strChildName"/>, if there is one.</summary>
    public static void RecycleChild(Component? parentCom, string? strChildName, bool canPool)
    {
        // A null or destroyed parent and a null or empty path are ignored, so callers may pass a
        // panel that has already gone.
        if (parentCom == null || parentCom.IsDestroyed || string.IsNullOrEmpty(strChildName)) return;
        // With the path "Grid/Item1", the object Item1 below Grid is recycled and Grid itself
        // stays.
        var child = parentCom.Owner.Find(strChildName);
        // A path that leads back to the parent itself is refused, as recycling it would take away
        // the whole object and not one child.
        if (child == null || child == parentCom.Owner) return;
        ResourceMgr.Recycle(child, canPool);
    }

    /// <summary>
    /// Unlike Get, the Clone overloads start from a template the caller already holds, such as one
    /// from GetPrefab. A null template is accepted here and passed on, and the result may be null.
    /// </summary>
    public static SceneObject? Clone(Template? prefab) => ResourceMgr.Clone(prefab);
    public static SceneObject? Clone(Template? prefab, Vector3 position, Quaternion rotation) => ResourceMgr.Clone(prefab, position, rotation);
    public static SceneObject? Clone(Template? prefab, SceneObject? parent) => ResourceMgr.Clone(prefab, parent);

    public static SceneObject? Clone(Template? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation) =>
        ResourceMgr.Clone(prefab, parent, localPosition, localRotation);

    public static SceneObject? Clone(Template? prefab, SceneObject? parent, Vector3 localPosition, Quaternion localRotation,
        Vector3 localScale) =>
        ResourceMgr.Clone(prefab, parent, localPosition, localRotation, localScale);

    public static void Step() => ResourceMgr.Step();
    public static void ClearCacheAll() => ResourceMgr.ClearCacheAll();
    public static void Clear() => ResourceMgr.Clear();

    /// <summary>Always the deferred sweep: a script's forced one would stall the frame.</summary>
    public static void GC(bool force) => AssetLoadMgr.instance.GC(false);
}
