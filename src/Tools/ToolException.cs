namespace Quennbrook.Tools;

/// <summary>A failure the user can fix (bad input, missing file); shown as its message alone.</summary>
public sealed class ToolException(string message) : Exception(message);
