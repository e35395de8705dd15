namespace Quennbrook.Lua;

/// <summary>Thrown by a C# function that scripts call, to raise a Lua error with exactly this message.</summary>
public sealed class LuaError(string message) : Exception(message);
