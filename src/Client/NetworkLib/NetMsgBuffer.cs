using System.Net.Sockets;

namespace NetworkLib;

/// <summary>Bytes a receiver can take without waiting.</summary>
internal interface IFrameSource
{
    /// <summary>Bytes buffered now.</summary>
    int Available { get; }

    /// <summary>Reads up to <c>into.Length</c> buffered bytes; 0 only at the end of the stream.</summary>
    int Read(Span<byte> into);
}

internal readonly record struct ReadyFrame(int Cmd, int Stamp, int ErrorID, byte[]? Body);

internal readonly struct SocketSource(Socket socket) : IFrameSource
{
    public int Available => socket.Available;
    public int Read(Span<byte> into) => socket.Receive(into);
}

/// <summary>
/// Cuts the server's byte stream into frames (14-byte header, then the body), drops stale replies
/// and posts the rest to the connection manager. Runs on the receive thread.
/// </summary>
public partial class NetMsgBuffer
{
    public const int REC_HEAD_SIZE = 14;
    public const int MAX_RECEIVE = 1 << 20;

    public NetworkManager networkMgr;

    private readonly byte[] headData = new byte[REC_HEAD_SIZE];
    private int packSize = -1;
    private int cmd, stamp, errorID, body_size;

    /// <summary>Highest stamp accepted so far, per command.</summary>
    private readonly Dictionary<int, int> _msgList = new();

    // Progress inside the pending header and body. Taking whatever has arrived (instead of waiting
    // for a whole header or body) leaves the socket empty, so the end of the stream can be seen.
    private int _headFilled;
    private byte[]? _body;
    private int _bodyFilled;

    // Frames finished in this pass and not yet queued: the queue lock is taken once per batch,
    // not once per frame, which keeps a burst from fighting the main thread for it.
    private readonly ReadyFrame[] _ready = new ReadyFrame[128];
    private int _readyCount;

    /// <summary>
    /// Set when the connection this buffer serves is closed: from then on it posts nothing, and
    /// the manager gives the next connection a fresh buffer instead of touching this one.
    /// </summary>
    internal volatile bool detached;

    public NetMsgBuffer(NetworkManager networkMgr) => this.networkMgr = networkMgr;

    /// <summary>True while a frame has begun but not ended.</summary>
    internal bool IsMidFrame => packSize >= 0 || _headFilled > 0;

    public void Clear()
    {
        packSize = -1;
        _headFilled = 0;
        _body = null;
        _bodyFilled = 0;
        _msgList.Clear();
    }

    /// <summary>Takes every frame the socket has buffered and posts the accepted ones.</summary>
    public void TryGetSocketData(Socket sk)
    {
        var source = new SocketSource(sk);
        Pump(ref source);
    }

    /// <summary>Consumes what <paramref name="src"/> has buffered; false when it met the end of the stream.</summary>
    internal bool Pump<T>(ref T src) where T : struct, IFrameSource
    {
        try
        {
            return Take(ref src);
        }
        finally
        {
            Flush();
        }
    }

    private bool Take<T>(ref T src) where T : struct, IFrameSource
    {
        // Asking for the buffered count is a system call: ask again only when it is used up.
        int avail = src.Available;
        // A closed connection's bytes are of no use to anyone: stop reading them.
        while (avail > 0 && !detached)
        {
            int got;
            if (packSize < 0)
            {
                got = src.Read(headData.AsSpan(_headFilled, Math.Min(avail, REC_HEAD_SIZE - _headFilled)));
                if (got <= 0) return false;
                _headFilled += got;
                if (_headFilled == REC_HEAD_SIZE) TakeHeader();
            }
            else
            {
                got = src.Read(_body!.AsSpan(_bodyFilled, Math.Min(avail, body_size - _bodyFilled)));
                if (got <= 0) return false;
                _bodyFilled += got;
            }
            avail -= got;
            if (packSize >= 0 && _bodyFilled == Math.Max(body_size, 0)) FinishFrame();
            if (avail == 0) avail = src.Available;
        }
        return true;
    }

    private void TakeHeader()
    {
        _headFilled = 0;
        packSize = ReadUInt16(headData, 0);
        cmd = (int)ReadUInt32(headData, 2);
        stamp = (int)ReadUInt32(headData, 6);
        errorID = (int)ReadUInt32(headData, 10);
        // A length field below 12 is not refused: the frame simply has no body.
        body_size = packSize - 12;
        _body = body_size >= 1 ? new byte[body_size] : null;
        _bodyFilled = 0;
    }

    private void FinishFrame()
    {
        var body = _body;
        _body = null;
        _bodyFilled = 0;
        packSize = -1;
        if (!Accept(cmd, stamp)) return;
        networkMgr.StopDelayClock();
        _ready[_readyCount++] = new ReadyFrame(cmd, stamp, errorID, body);
        if (_readyCount == _ready.Length) Flush();
    }

    /// <summary>Hands the finished frames over, under one take of the queue lock for the lot.</summary>
    private void Flush()
    {
        if (_readyCount == 0) return;
        networkMgr.EnqueueFrames(this, _ready, _readyCount);
        Array.Clear(_ready, 0, _readyCount);
        _readyCount = 0;
    }

    /// <summary>Stamp 0 always passes; otherwise a stamp below the highest seen for its command is stale.</summary>
    private bool Accept(int cmd, int stamp)
    {
        if (stamp == 0) return true;
        if (_msgList.TryGetValue(cmd, out int last) && stamp < last) return false;
        _msgList[cmd] = stamp;
        return true;
    }
}
