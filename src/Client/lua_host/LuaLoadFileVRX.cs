using Quennbrook.Lua;

/// <summary>
/// The program's script loader: every script the VM runs or requires is read through the resource
/// system (script packs when running from bundles, the built-in resources otherwise), or on the
/// desktop during development from a local script folder (<see cref="LocalScriptFolder"/>).
/// </summary>
public class LuaLoadFileVRX : LuaScriptLoader
{
    /// <summary>The binding layer's loader singleton; one of ours is installed when none is (or only the default one).</summary>
    public static new LuaScriptLoader Instance
    {
        get
        {
            var current = Installed;
            if (current == null || current.GetType() == typeof(LuaScriptLoader))
                LuaScriptLoader.Instance = current = new LuaLoadFileVRX();
            return current;
        }
    }

    /// <summary>
    /// Desktop development: scripts are read from this folder ("game/lua") instead of the script
    /// packs, by their path ("Map/Hero.lua"); null (the default) reads the packs.
    /// </summary>
    public static string? LocalScriptFolder
    {
        get => s_localScriptFolder;
        set
        {
            s_localScriptFolder = value == null ? null : Path.GetFullPath(value);
            if (s_localScriptFolder != null) LuaSettings.LocalScriptDirectory = s_localScriptFolder;
        }
    }

    private static string? s_localScriptFolder;

    public override byte[]? ReadFile(string fileName) =>
        s_localScriptFolder != null ? base.ReadFile(fileName) : Resourcer.GetLua(fileName);
}
