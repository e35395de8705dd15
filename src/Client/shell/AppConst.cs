/*
 * Gives scripts fixed names and addresses, two writable socket fields that start at 0 and empty,
 * and Lua folders built from the data path at each read.
 */
using Quennbrook.Engine;

/// <summary>Constants for the scripts.</summary>
public static class AppConst
{
    public const string AppName = "Quennbrook";
    public const string AppPrefix = AppName + "_";
    /// <summary>Local development web address.</summary>
    public const string WebUrl = "http://127.0.0.1:6688/";
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static string LuaBasePath => AppPaths.DataPath + "/Source/";
    public static string LuaWrapPath => LuaBasePath + "Generate/";
}
