namespace Quennbrook.Lua;

/// <summary>
/// Reads script files for the VM. Every <c>require</c>, <c>dofile</c>, <c>loadfile</c> and every
/// file the host runs goes through the VM's loader, and through nothing else. The default one reads
/// <see cref="LuaSettings.LocalScriptDirectory"/>; hosts install their own as the singleton.
/// </summary>
public class LuaScriptLoader
{
    private static LuaScriptLoader? s_installed;

    /// <summary>The installed loader, or null when none is.</summary>
    public static LuaScriptLoader? Installed => s_installed;

    /// <summary>The loader singleton; a default loader is installed on first use when none is.</summary>
    public static LuaScriptLoader Instance
    {
        get => s_installed ??= new LuaScriptLoader();
        set => s_installed = value;
    }

    /// <summary>Forgets the singleton (tests, restarts).</summary>
    public static void ResetInstance() => s_installed = null;

    /// <summary>
    /// Turns what a script asked for into the file name handed to <see cref="ReadFile"/>:
    /// "Common.Global" (a module name) and "Common/Global.lua" both become "Common/Global.lua".
    /// </summary>
    public static string NormalizeName(string name)
    {
        string n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        return n.Replace('.', '/') + ".lua";
    }

    /// <summary>The bytes of the script <paramref name="fileName"/> ("Folder/Name.lua"), or null when there is none.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        string root = Path.GetFullPath(LuaSettings.LocalScriptDirectory);
        // A name must not climb out of the script folder.
        string full = Path.GetFullPath(Path.Combine(root, fileName));
        string rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }
}
