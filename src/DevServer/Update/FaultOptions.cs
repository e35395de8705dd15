namespace Quennbrook.DevServer.Update;

/// <summary>
/// Misbehaviours the update server can be told to show, so clients can be tested against them.
/// Changed at run time from any thread; each response reads them once when it starts.
/// </summary>
public sealed class FaultOptions
{
    private readonly object _gate = new();
    private long? _cutAfter;
    private int _cutTimes;
    private int _cutsDone;

    /// <summary>Cut the connection after this many body bytes; null for never.</summary>
    public long? CutAfter
    {
        get { lock (_gate) return _cutAfter; }
    }

    /// <summary>How many bodies are cut before the server behaves again; 0 cuts every one.</summary>
    public int CutTimes
    {
        get { lock (_gate) return _cutTimes; }
    }

    /// <summary>Bodies cut since the cut was last set.</summary>
    public int CutsDone
    {
        get { lock (_gate) return _cutsDone; }
    }

    /// <summary>Send whole files without a length (chunked), as some servers and proxies do.</summary>
    public volatile bool Chunked;

    /// <summary>Answer ranged requests with the whole file (200), as servers without range support do.</summary>
    public volatile bool IgnoreRanges;

    /// <summary>Pause in milliseconds after each 64 KiB block of a body, so a download lasts; read before every pause.</summary>
    public volatile int ThrottleMs;

    /// <summary>Arms the cut: the next <paramref name="times"/> bodies (0 = all) end after <paramref name="bytes"/> bytes.</summary>
    public void SetCut(long? bytes, int times = 1)
    {
        if (bytes is < 0) throw new ArgumentOutOfRangeException(nameof(bytes), "the cut must be 0 bytes or more");
        if (times < 0) throw new ArgumentOutOfRangeException(nameof(times), "the count of cuts must be 0 or more");
        lock (_gate)
        {
            _cutAfter = bytes;
            _cutTimes = times;
            _cutsDone = 0;
        }
    }

    /// <summary>Where to cut the body that starts now, or null; counts the cut.</summary>
    internal long? TakeCut()
    {
        lock (_gate)
        {
            if (_cutAfter == null) return null;
            if (_cutTimes > 0 && _cutsDone >= _cutTimes) return null;
            _cutsDone++;
            return _cutAfter;
        }
    }

    public void Reset()
    {
        SetCut(null);
        Chunked = false;
        IgnoreRanges = false;
        ThrottleMs = 0;
    }
}
