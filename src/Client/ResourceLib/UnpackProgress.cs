namespace ResourceLib;

/// <summary>
/// What an unpack on the worker hands back: its progress and its failure, polled by the main
/// thread once per frame. No lock: the total is stored before the processed count, and the two
/// are equal only after the unpacker's final call, so a read between two stores cannot end a stage early.
/// </summary>
internal sealed class UnpackProgress
{
    private volatile int _fileSize = 1;
    private volatile int _processSize;
    private volatile bool _changed;
    private volatile string? _error;

    public int FileSize => _fileSize;
    public int ProcessSize => _processSize;

    /// <summary>True when progress arrived since the flag was last cleared.</summary>
    public bool Changed { get => _changed; set => _changed = value; }

    /// <summary>A failure waiting to be reported; set by the worker.</summary>
    public string? Error { get => _error; set => _error = value; }

    public void Set(int processSize, int fileSize)
    {
        _fileSize = fileSize;
        _processSize = processSize;
        _changed = true;
    }

    /// <summary>Before a new unpack: nothing processed of one unit, so the stage does not end at once.</summary>
    public void Restart()
    {
        _fileSize = 1;
        _processSize = 0;
    }

    /// <summary>The pending failure, cleared; none when there is none.</summary>
    public string? TakeError()
    {
        var e = _error;
        if (e != null) _error = null;
        return e;
    }
}
