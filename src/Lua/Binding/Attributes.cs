namespace Quennbrook.Lua;

/// <summary>Keeps a public member out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class LuaHiddenAttribute : Attribute;

/// <summary>
/// A byte array that crosses as a Lua string: on a parameter, a property, a field, or a method
/// (its result; on a method it also covers every byte-array parameter).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Parameter | AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaBytesAttribute : Attribute;
