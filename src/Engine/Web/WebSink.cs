namespace Quennbrook.Engine;

/// <summary>
/// Receives the body of a web request as it arrives, on the main thread, once per frame. Only the
/// body of a 200 or 206 answer reaches a sink; error pages never do.
/// </summary>
public abstract class WebSink : IDisposable
{
    /// <param name="bufferSize">Size of the receive buffer; the body arrives in chunks of at most this many bytes.</param>
    protected WebSink(int bufferSize = 64 * 1024)
    {
        if (bufferSize <= 0) throw new ArgumentOutOfRangeException(nameof(bufferSize));
        Buffer = new byte[bufferSize];
    }

    /// <summary>The buffer the transport fills before each <see cref="ReceiveData"/>.</summary>
    public byte[] Buffer { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>The next chunk: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. Returning false ends the transfer.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The body length the server announced (once, before the first chunk; not called when the length is unknown).</summary>
    protected internal virtual void ReceiveContentLength(int contentLength) { }

    /// <summary>The whole body has arrived.</summary>
    protected internal virtual void CompleteContent() { }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        OnDispose();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose() { }
}
