using Quennbrook.Client.Tests.Formats;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

/// <summary>
/// A headless world and a VM with the script-visible classes, a temporary folder for files, and logs
/// captured. Scripts drive the helpers as the game would. The persistent folder stays as it is: paths
/// read from it once (the cache folder) must not land in a folder that goes away.
/// </summary>
public sealed class ScriptEnv : IDisposable
{
    private readonly TestFolder _dir = new();

    /// <param name="world">A host that set up the world already (its frame driver stays); none: a fresh headless world.</param>
    public ScriptEnv(HeadlessHost? world = null)
    {
        Host = world ?? new HeadlessHost();
        UIToolkit.Reset();
        Util.luaPaths.Clear();
        LuaExposedTypes.Register();
        VM = new LuaVM();
        LuaExposure.BindAll(VM);
        VM.DoString("UIUtil = Core.Utilities.UIUtil; TimeUtil = Core.Utilities.TimeUtil");
        EngineLog.MessageLogged += OnLog;
    }

    public HeadlessHost Host { get; }
    public LuaVM VM { get; }
    public string Folder => _dir.Path;
    public List<string> Errors { get; } = new();

    /// <summary>Runs a chunk and gives its first result.</summary>
    public object? Run(string chunk) => VM.DoString(chunk) is { Length: > 0 } r ? r[0] : null;

    public T Eval<T>(string expression) => (T)Convert.ChangeType(Run("return " + expression)!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);

    public void Set(string name, object? value) => VM.SetGlobal(name, value);

    /// <summary>The message of the error a chunk raises (run under pcall), or none.</summary>
    public string? ErrorOf(string chunk) =>
        Run($"local ok, e = pcall(function() {chunk} end); if ok then return nil end; return tostring(e)") as string;

    private void OnLog(string message, string stack, LogKind kind)
    {
        if (kind is LogKind.Error or LogKind.Exception) Errors.Add(message);
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        Quennbrook.Engine.World.Reset();
        VM.Dispose();
        foreach (var (type, _) in LuaExposedTypes.Types) LuaExposure.Unregister(type);
        UIToolkit.Reset();
        Util.luaPaths.Clear();
        _dir.Dispose();
    }
}
