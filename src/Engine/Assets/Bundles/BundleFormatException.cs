namespace Quennbrook.Engine;

/// <summary>A bundle file is truncated, corrupt or of a format this engine does not read.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
