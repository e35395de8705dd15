using Quennbrook.Engine;
using Quennbrook.Lua;

namespace Core.Common;

/// <summary>
/// Script functions registered on one scene object under event names, called by name. Unregistered
/// handles are released later, one per registration, so a handler may remove itself while it runs.
/// </summary>
public class LuaBehaviour : Component
{
    private readonly Dictionary<string, LuaFunctionRef> _callers = new(StringComparer.Ordinal);
    private readonly List<LuaFunctionRef> _useless = new();

    public void RegisterDelegate(string name, LuaFunctionRef action)
    {
        if (_useless.Count > 0)
        {
            _useless[0].Dispose();
            _useless.RemoveAt(0);
        }
        if (_callers.ContainsKey(name))
        {
            LuaLog.Debug("LuaBehaviour:RegisterDelegate - Don't add the same delegate twice." + Owner.Name);
            // The caller's handle is not kept: release it now rather than leave it to the collector.
            if (!ReferenceEquals(_callers[name], action)) action.Dispose();
            return;
        }
        _callers[name] = action;
    }

    public void RemoveDelegate(string name)
    {
        if (!_callers.Remove(name, out var f)) return;
        _useless.Add(f);
    }

    /// <summary>True when a function is registered under <paramref name="name"/>.</summary>
    public bool HasDelegate(string name) => _callers.ContainsKey(name);

    /// <summary>Calls the function registered under <paramref name="name"/> with <paramref name="data"/>; a script error is logged with its traceback.</summary>
    public void _CallDelegate(string name, params object?[]? data)
    {
        if (App.IsQuitting || !_callers.TryGetValue(name, out var f) || !f.IsAlive) return;
        try { f.Call(data ?? Array.Empty<object?>()); }
        catch (LuaScriptException e) { LuaLog.ScriptError(e); }
    }

    /// <summary>Releases every handle this behaviour holds.</summary>
    protected void ReleaseDelegates()
    {
        foreach (var f in _callers.Values) f.Dispose();
        foreach (var f in _useless) f.Dispose();
        _callers.Clear();
        _useless.Clear();
    }

    protected override void OnDestroyed() => ReleaseDelegates();
}
