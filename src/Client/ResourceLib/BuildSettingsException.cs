namespace ResourceLib;

/// <summary>A build setting is missing its form or holds a value the client cannot work with.</summary>
/// <remarks>Messages name the setting, never its value: several settings are secrets.</remarks>
public sealed class BuildSettingsException(string message, Exception? inner = null) : Exception(message, inner);
