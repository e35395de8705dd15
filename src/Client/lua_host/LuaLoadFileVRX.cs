using Quennbrook.Lua;

/// <summary>
/// The program's script loader: every script the VM runs or requires is read through the resource
/// system (script packs when running from bundles, the built-in resources otherwise).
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

    public override byte[]? ReadFile(string fileName) => Resourcer.GetLua(fileName);
}
