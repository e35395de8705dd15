namespace Quennbrook.Lua;

/// <summary>Process-wide settings of the binding layer.</summary>
public static class LuaSettings
{
    /// <summary>Folder the default script loader reads from (local, unpacked scripts).</summary>
    public static string LocalScriptDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "lua");

    /// <summary>Folder of the system's Lua 5.1 C modules (cjson, lpeg, socket, mime).</summary>
    public static string ModuleDirectory { get; set; } = DefaultModuleDirectory();

    private static string DefaultModuleDirectory()
    {
        string triple = System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
        {
            System.Runtime.InteropServices.Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "x86_64-linux-gnu",
        };
        return $"/usr/lib/{triple}/lua/5.1";
    }
}
