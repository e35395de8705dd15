namespace ResourceLib;

/// <summary>The kind carried with every update failure.</summary>
public enum ErrorType
{
    net = 1,
    io = 2,
    other = 3,
}
