/*
 * Passes the panel's life-cycle notifications to script functions by name and lets code look up
 * its injected widgets by object name. The engine's start, enable, disable and destroy hooks each
 * end in _CallDelegate, as does OnRecycle, which has to be called from outside. Lookups walk the
 * injected lists and give null for a missing list or name; destruction drops both the script
 * delegates and the lists, so later lookups find nothing.
 */
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Core.Common;

/// <summary>An interface panel driven by scripts: life-cycle notifications and its template's named widgets.</summary>
public class LuaPanel : LuaBehaviour
{
    /// <summary>Whether the panel goes back to the instance pool when recycled.</summary>
    public bool canPool;

    public SceneObject?[]? _injectedSceneObjectList;
    public Label?[]? _injectedUILabelList;
    public TextInput?[]? _injectedUIInputList;
    public Button?[]? _injectedUIButtonList;

    protected override void OnStarted() => _CallDelegate("Start");

    protected override void OnEnabled() => _CallDelegate("OnEnable");

    protected override void OnDisabled() => _CallDelegate("OnDisable");

    /// <summary>Called just before the panel is recycled.</summary>
    public void OnRecycle() => _CallDelegate("OnRecycle");

    protected override void OnDestroyed()
    {
        // The script's OnDestroy runs first, while its delegates and the widget lists are still
        // there to use; releasing them earlier would leave it nothing to call or find.
        _CallDelegate("OnDestroy");
        ReleaseDelegates();
        Clear(_injectedSceneObjectList);
        Clear(_injectedUILabelList);
        Clear(_injectedUIInputList);
        Clear(_injectedUIButtonList);
        _injectedSceneObjectList = null;
        _injectedUILabelList = null;
        _injectedUIInputList = null;
        _injectedUIButtonList = null;
    }

    public Label? GetUILabel(string strName) => FindComponent(_injectedUILabelList, strName);

    public TextInput? GetUIInput(string strName) => FindComponent(_injectedUIInputList, strName);

    public Button? GetUIButton(string strName) => FindComponent(_injectedUIButtonList, strName);

    public SceneObject? GetInjectedSceneObject(string strName)
    {
        if (_injectedSceneObjectList == null) return null;
        foreach (var o in _injectedSceneObjectList)
            if (o != null && !o.IsDestroyed && o.Name == strName) return o;
        return null;
    }

    /// <summary>
    /// Takes the first live entry whose name matches exactly, case included. Empty slots and
    /// destroyed widgets are skipped, so with duplicate names a later live one can still be found.
    /// </summary>
    private static T? FindComponent<T>(T?[]? list, string name) where T : Component
    {
        if (list == null) return null;
        foreach (var c in list)
            if (c != null && !c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    private static void Clear<T>(T?[]? list) where T : class
    {
        if (list != null) Array.Clear(list);
    }
}
