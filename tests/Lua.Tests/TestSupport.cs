/*
 * Gives the tests a VM whose script files live in memory. TestVM joins a MemoryLoader to a LuaVM,
 * opens the standard modules, then exposes the visible TestLib types.
 */
using System.Text;

namespace Quennbrook.Lua.Tests;

/// <summary>A script loader over an in-memory table of files.</summary>
public sealed class MemoryLoader : LuaScriptLoader
{
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Records each name asked for, in order and including misses.
    /// </summary>
    public List<string> Requests { get; } = new();

    public MemoryLoader Add(string name, string source)
    {
        Files[name] = source;
        return this;
    }

    /// <summary>
    /// Returns null when no file has that exact, case-sensitive name.
    /// </summary>
    public override byte[]? ReadFile(string fileName)
    {
        Requests.Add(fileName);
        return Files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
    }
}

/// <summary>A VM with the standard modules and the test types exposed.</summary>
public sealed class TestVM : IDisposable
{
    public TestVM()
    {
        Loader = new MemoryLoader();
        VM = new LuaVM(Loader);
        Modules.LuaLibraries.OpenStandardModules(VM);
        foreach (var t in typeof(TestLib.Calc).Assembly.GetTypes())
            if (t.Namespace == "TestLib" && t.IsVisible) VM.Expose(t);
    }

    public MemoryLoader Loader { get; }
    public LuaVM VM { get; }

    /// <summary>
    /// Gives the first result; no results and a nil first result both come back as null.
    /// </summary>
    public object? Eval(string expr) => VM.DoString("return " + expr) is { Length: > 0 } r ? r[0] : null;

    public void Dispose() => VM.Dispose();
}
