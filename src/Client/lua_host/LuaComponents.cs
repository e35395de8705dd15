using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

/// <summary>
/// Components by their Lua path for scripts, which cannot name a generic type: only component
/// types exposed to the scripts can be added or looked up this way.
/// </summary>
public static class LuaComponents
{
    /// <summary>Adds the exposed component type at <paramref name="luaPath"/> ("Quennbrook.UI.Label") to <paramref name="go"/>.</summary>
    public static Component? Add(SceneObject? go, string luaPath)
    {
        if (go == null || go.IsDestroyed) return null;
        var type = Find(luaPath);
        return type == null ? null : go.Add(type);
    }

    /// <summary>The first component of the exposed type at <paramref name="luaPath"/> on <paramref name="go"/>.</summary>
    public static Component? Get(SceneObject? go, string luaPath)
    {
        if (go == null || go.IsDestroyed) return null;
        var type = Find(luaPath);
        return type == null ? null : go.Get(type);
    }

    /// <summary>Makes the widget's object hit by the pointer: a box collider the widget's size.</summary>
    public static BoxCollider? FitCollider(Widget? widget)
    {
        if (widget == null || widget.IsDestroyed) return null;
        var box = widget.Owner.GetOrAdd<BoxCollider>();
        box.Size = new System.Numerics.Vector3(widget.Width, widget.Height, 1);
        return box;
    }

    /// <summary>Puts <paramref name="go"/> at (x, y) in its parent's units (UI units under a panel).</summary>
    public static void Place(SceneObject? go, float x, float y)
    {
        if (go == null || go.IsDestroyed) return;
        go.LocalPosition = new System.Numerics.Vector3(x, y, go.LocalPosition.Z);
    }

    /// <summary>Keeps <paramref name="go"/>'s root alive when maps replace the scene (a screen shown across a switch).</summary>
    public static void KeepAcrossLoads(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        World.KeepAcrossLoads(go);
    }

    /// <summary>Destroys <paramref name="go"/> and its children at the end of the frame (kept ones too).</summary>
    public static void Destroy(SceneObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        World.Destroy(go);
    }

    /// <summary>The sprite atlas at resource path <paramref name="path"/> ("main/ui_loading"), or none.</summary>
    public static SpriteAtlas? LoadAtlas(string path) => ResourceLib.ResourceMgr.GetAsset<SpriteAtlas>(path);

    private static readonly Func<Type, bool> s_isComponent = t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static Type? Find(string luaPath)
    {
        var type = LuaExposure.Find(luaPath, s_isComponent);
        if (type == null) GLogger.LogError("LuaComponents: no exposed component type " + luaPath);
        return type;
    }
}
