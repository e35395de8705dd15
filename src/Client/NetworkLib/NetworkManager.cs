using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace NetworkLib;

public delegate void DataInCallBack(int cmd, int errorCode, byte[]? context);

public delegate void NetStatuCallBack(string statu, string err);

/// <summary>
/// The one connection to the game server: connects with a time-out, receives frames on a
/// background thread into a queue that the main thread empties once per frame, sends frames with
/// a rising stamp and reports every loss of the connection once, as a status event. It never
/// reconnects by itself.
/// </summary>
public class NetworkManager : NetMsgDispatcher
{
    public const int HEAD_SIZE = 10;
    public const int CONNECT_TIMEOUT = 10000;

    /// <summary>Milliseconds one send may wait for a server that stopped reading; then the send fails.</summary>
    public const int SEND_TIMEOUT = 3000;

    /// <summary>Milliseconds the receive thread sleeps between polls.</summary>
    internal const int RECEIVE_POLL_MS = 24;

    internal const string PEER_CLOSED = "connection closed by the server";

    /// <summary>The connect wait; tests shorten it.</summary>
    internal static int s_connectTimeout = CONNECT_TIMEOUT;

    /// <summary>The send wait; tests shorten it.</summary>
    internal static int s_sendTimeout = SEND_TIMEOUT;

    private static NetworkManager? _ins;
    private static readonly object s_insLock = new();

    private TcpClient? _tc;
    private NetworkStream? _ns;
    private string _ip = string.Empty;
    private int _port;
    private string _newIp = string.Empty;
    private Thread? _receiveThread;
    private volatile bool _isConnectSuccess;
    private int _stamp = 1;

    /// <summary>Its own monitor is the queue lock (re-entrant); it also guards <see cref="NetMsgPool"/>.</summary>
    private readonly Queue<NetMessage> _eventQueues = new();

    private readonly ManualResetEvent _timeoutObject = new(false);
    private readonly object _lockSocket = new();

    public DataInCallBack? dataInCallBack;
    public NetStatuCallBack? netStatuCallBack;

    private NetMsgBuffer _dataInBuffer;
    private int _reconnectedNum;
    private volatile bool _reconnecting;
    private volatile string? errMsg;
    private volatile int _netDelay;

    /// <summary>When the delay measurement began (stopwatch ticks), 0 while it is stopped.</summary>
    private long sw;

    // The completion of a connect and Close both change the connection object: this keeps a late
    // completion of an abandoned attempt from touching the next one.
    private readonly object _connectLock = new();

    // Makes "is this failure already reported" one step, whatever thread reports.
    private readonly object _reportGate = new();

    private byte[] _sendBuffer = new byte[256];

    internal NetworkManager() => _dataInBuffer = new NetMsgBuffer(this);

    public static NetworkManager GetIns()
    {
        if (_ins != null) return _ins;
        lock (s_insLock) return _ins ??= new NetworkManager();
    }

    public static void SafeClose() => _ins?.Close();

    public static void SafeClear() => _ins?.Clear();

    public bool isConnected => _isConnectSuccess;

    /// <summary>Milliseconds from a send to the next accepted frame, last measured; 0 before the first.</summary>
    public int netDelay => _netDelay;

    // ---------------------------------------------------------------- connecting

    /// <summary>Closes and clears any connection, then tries <paramref name="ip"/>:<paramref name="port"/>; blocks until the attempt ends.</summary>
    public void Connect(string ip, int port)
    {
        Clear();
        _ip = ip;
        _port = port;
        AsynConnectHandler();
    }

    /// <summary>One attempt to the stored server, without clearing first.</summary>
    public void Connecting() => AsynConnectHandler();

    public void Init() => Clear();

    private void AsynConnectHandler()
    {
        _newIp = string.Empty;
        IPv6SupportMidleware.GetIPType(_ip, _port.ToString(CultureInfo.InvariantCulture), out string newIp, out var family);
        _newIp = string.IsNullOrEmpty(newIp) ? _ip : newIp;
        GLogger.LogWarning("Login.TryConnect :{0} {1}", _newIp, _port);

        // A connection still up would leave its receive thread reading a closed socket.
        if (_tc != null) Close();

        TcpClient tc;
        try
        {
            tc = new TcpClient(family) { ReceiveBufferSize = NetMsgBuffer.MAX_RECEIVE, NoDelay = true };
            tc.Client.ReceiveBufferSize = NetMsgBuffer.MAX_RECEIVE;
            errMsg = null;
            lock (_connectLock)
            {
                _tc = tc;
                _ns = null;
                _isConnectSuccess = false;
            }
            _timeoutObject.Reset();
            tc.BeginConnect(_newIp, _port, OnConnectComplete, tc);
        }
        catch (Exception e)
        {
            _reconnecting = false;
            ReConnect(e.Message);
            return;
        }

        bool signalled;
        try
        {
            signalled = _timeoutObject.WaitOne(s_connectTimeout);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        if (signalled && _isConnectSuccess)
        {
            StartReceiving(tc);
            PostStatus(_reconnecting ? NetStatusMsg.EVENT_RECONNECTION_SUCCEED : NetStatusMsg.EVENT_CONNECTION_SUCCEED);
            _reconnectedNum = 0;
            _reconnecting = false;
        }
        else if (signalled)
        {
            _reconnecting = false;
            ReConnect(errMsg ?? "connect failed");
        }
        else
        {
            _reconnecting = false;
            ReConnect("connect timeout");
        }
    }

    /// <summary>Connect completion, on a worker thread.</summary>
    private void OnConnectComplete(IAsyncResult ar)
    {
        var tc = (TcpClient)ar.AsyncState!;
        lock (_connectLock)
        {
            if (!ReferenceEquals(tc, _tc))
            {
                // An abandoned attempt: its client is closed already.
                try { tc.EndConnect(ar); } catch (Exception) { }
                tc.Dispose();
                return;
            }
            try
            {
                tc.EndConnect(ar);
                _isConnectSuccess = tc.Connected;
                if (_isConnectSuccess)
                {
                    _ns = tc.GetStream();
                    // Without a bound, a server that stops reading blocks the main thread's send until it hangs up.
                    _ns.WriteTimeout = s_sendTimeout;
                }
            }
            catch (Exception e)
            {
                errMsg = e.Message;
                _isConnectSuccess = false;
            }
            finally
            {
                try { _timeoutObject.Set(); } catch (ObjectDisposedException) { }
            }
        }
    }

    private void StartReceiving(TcpClient tc)
    {
        NetMsgBuffer buffer;
        lock (_eventQueues)
        {
            if (_dataInBuffer.detached) _dataInBuffer = new NetMsgBuffer(this);
            buffer = _dataInBuffer;
        }
        Socket socket;
        try
        {
            socket = tc.Client;
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        _receiveThread ??= new Thread(() => ReceiveLoop(socket, buffer))
        {
            IsBackground = true,
            Name = "NetworkManager.Receive",
        };
        if ((_receiveThread.ThreadState & System.Threading.ThreadState.Unstarted) != 0) _receiveThread.Start();
    }

    // ---------------------------------------------------------------- receiving

    /// <summary>
    /// The receive thread of one connection. It holds its own socket and buffer, so a new
    /// connection made while it is still ending is never touched by it.
    /// </summary>
    private void ReceiveLoop(Socket socket, NetMsgBuffer buffer)
    {
        var probe = new byte[1];
        try
        {
            while (!buffer.detached && _isConnectSuccess)
            {
                if (!ReceiveStep(socket, buffer, probe))
                {
                    ReceiveFailed(buffer, PEER_CLOSED);
                    return;
                }
                Thread.Sleep(RECEIVE_POLL_MS);
            }
        }
        catch (Exception e)
        {
            // Any error here is the connection's end; left uncaught it would end the process.
            ReceiveFailed(buffer, e.Message);
        }
    }

    /// <summary>Takes the buffered frames; false when the server has closed its end.</summary>
    private static bool ReceiveStep(Socket socket, NetMsgBuffer buffer, byte[] probe)
    {
        var source = new SocketSource(socket);
        if (!buffer.Pump(ref source)) return false;
        // Readable with nothing buffered: the end of the stream, or an error the peek raises.
        if (socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0)
            return socket.Receive(probe, 0, 1, SocketFlags.Peek) > 0;
        return true;
    }

    /// <summary>
    /// Reports a failure seen by a receive thread, unless its connection was closed meanwhile.
    /// Frames it queued before the failure stay queued and reach the scripts before the status.
    /// </summary>
    private void ReceiveFailed(NetMsgBuffer buffer, string msg)
    {
        lock (_eventQueues)
        {
            if (buffer.detached) return;
            Report(msg, dropQueued: false);
        }
    }

    /// <summary>Called by the frame receiver for each accepted frame.</summary>
    public void EnqueueEvent(int cmd, int stamp, int errorCode, byte[]? body) => EnqueueFrame(null, cmd, stamp, errorCode, body);

    internal void EnqueueFrame(NetMsgBuffer? from, int cmd, int stamp, int errorCode, byte[]? body)
    {
        StopDelayClock();
        lock (_eventQueues)
        {
            if (from != null && from.detached) return;
            _eventQueues.Enqueue(NetMsgPool.GetInstance().Init(cmd, stamp, errorCode, body));
        }
    }

    internal void EnqueueFrames(NetMsgBuffer from, ReadyFrame[] frames, int count)
    {
        lock (_eventQueues)
        {
            // Checked under the lock: once Close has begun, a receiver still ending posts nothing.
            if (from.detached) return;
            for (int i = 0; i < count; i++)
            {
                var f = frames[i];
                _eventQueues.Enqueue(NetMsgPool.GetInstance().Init(f.Cmd, f.Stamp, f.ErrorID, f.Body));
            }
        }
    }

    /// <summary>The first frame after a send ends the delay measurement.</summary>
    internal void StopDelayClock()
    {
        long started = Interlocked.Exchange(ref sw, 0);
        if (started != 0) _netDelay = (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// A record per status: a success and a loss can wait in the queue together, and one shared
    /// record would show both as the last one.
    /// </summary>
    private void PostStatus(string type) => EnqueueEvent(new NetStatusMsg().Init(type));

    public void EnqueueEvent(NetMessage msg)
    {
        lock (_eventQueues) _eventQueues.Enqueue(msg);
    }

    // ---------------------------------------------------------------- sending

    /// <summary>Sends one frame; the stamp it carries, or −1 when nothing was sent.</summary>
    public int Send(int cmd, byte[]? bytes)
    {
        if (!_isConnectSuccess)
        {
            ReConnect("send offlined");
            return -1;
        }
        int n = bytes?.Length ?? 0;
        if (n > NetFrame.MAX_CLIENT_PAYLOAD)
        {
            // The length field cannot say more; a cut frame would garble the stream.
            GLogger.LogError("NetworkManager.Send: cmd={0} payload of {1} bytes refused, a frame carries at most {2}", cmd, n, NetFrame.MAX_CLIENT_PAYLOAD);
            return -1;
        }

        int stamp;
        Exception? failure = null;
        lock (_lockSocket)
        {
            stamp = Interlocked.Increment(ref _stamp);
            int size = HEAD_SIZE + n;
            if (_sendBuffer.Length < size) _sendBuffer = new byte[Math.Max(size, _sendBuffer.Length * 2)];
            NetFrame.WriteClientHeader(_sendBuffer, cmd, stamp, n);
            if (n > 0) bytes!.CopyTo(_sendBuffer, HEAD_SIZE);
            try
            {
                var ns = _ns ?? throw new ObjectDisposedException(nameof(NetworkStream));
                ns.Write(_sendBuffer, 0, size);
                ns.Flush();
                Interlocked.CompareExchange(ref sw, Stopwatch.GetTimestamp(), 0);
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
        if (failure != null)
        {
            _isConnectSuccess = false;
            ReConnect(failure.Message);
            return -1;
        }
        return stamp;
    }

    public int SendBytes(int cmd, byte[]? bytes) => Send(cmd, bytes);

    public int SendString(int cmd, string? json) => Send(cmd, Encoding.UTF8.GetBytes(json ?? string.Empty));

    // ---------------------------------------------------------------- failures and closing

    /// <summary>Reports a connection failure once; the scripts decide whether to connect again.</summary>
    public void ReConnect(string msg) => Report(msg, dropQueued: true);

    private void Report(string msg, bool dropQueued)
    {
        GLogger.LogWarning("reConnect,ip={0},port={1},num={2},reconnecting={3},msg={4}", _newIp, _port, _reconnectedNum, _reconnecting, msg);
        lock (_reportGate)
        {
            if (_reconnecting) return;
            _reconnecting = true;
            _reconnectedNum++;
        }
        if (dropQueued) Clear();
        else ClearConnection();
        _reconnectedNum = 0;
        PostStatus(NetStatusMsg.EVENT_CONNECTION_FAIL);
    }

    /// <summary>Closes the connection; what is queued stays queued, and nothing is posted.</summary>
    public void Close()
    {
        GLogger.LogWarning("NetworkManager.Close:socket={0},connect={1}", null, _isConnectSuccess);
        lock (_eventQueues)
        {
            _isConnectSuccess = false;
            _dataInBuffer.detached = true;
        }
        _receiveThread = null;

        TcpClient? tc;
        NetworkStream? ns;
        lock (_connectLock)
        {
            tc = _tc;
            ns = _ns;
            _tc = null;
            _ns = null;
            _isConnectSuccess = false;
        }
        try
        {
            ns?.Dispose();
            tc?.Dispose();
        }
        catch (Exception e)
        {
            GLogger.LogError("NetworkManager.Close:{0}", e.Message);
        }
        try
        {
            _timeoutObject.Set();
        }
        catch (Exception e)
        {
            GLogger.LogError("NetworkManager.Close:{0}", e.Message);
        }
        Interlocked.Exchange(ref sw, 0);
    }

    /// <summary><see cref="Close"/>, then drops everything queued, forgets the frame receiver's state and restarts the stamp.</summary>
    public void Clear()
    {
        lock (_eventQueues)
        {
            ClearConnection();
            _eventQueues.Clear();
        }
    }

    private void ClearConnection()
    {
        Close();
        lock (_eventQueues)
        {
            // The old receiver may still be in use by its ending thread; it is left to it.
            _dataInBuffer = new NetMsgBuffer(this);
        }
        Interlocked.Exchange(ref _stamp, 1);
    }

    /// <summary>Back to the state of a new manager, for a fresh start in the same process (tests).</summary>
    internal void Reset()
    {
        Clear();
        _reconnecting = false;
        _reconnectedNum = 0;
        _netDelay = 0;
        errMsg = null;
    }

    /// <summary>Clears and lets go of the wait handle (the singleton is never destroyed).</summary>
    internal void Destroy()
    {
        Clear();
        _timeoutObject.Dispose();
    }

    // ---------------------------------------------------------------- delivery on the main thread

    /// <summary>The per-frame step: delivers everything queued, under the queue lock.</summary>
    public void OnTimerHandler(float delay)
    {
        lock (_eventQueues) HandleEvent();
    }

    /// <summary>
    /// Delivers the queued records in order: listeners first, then the callback. An error of a
    /// callback ends the pass; what is still queued goes out on the next one.
    /// </summary>
    public void HandleEvent()
    {
        lock (_eventQueues)
        {
            while (_eventQueues.Count > 0)
            {
                var msg = _eventQueues.Dequeue();
                DispatchMsg(msg);
                if (msg is NetProtobufMsg frame)
                {
                    dataInCallBack?.Invoke(frame.cmd, frame.ErrorCode, frame.protoBytes);
                    NetMsgPool.ReturnInstance(frame);
                }
                else
                {
                    netStatuCallBack?.Invoke(msg.type ?? string.Empty, string.Empty);
                }
            }
        }
    }

    public void AddDataPacketListener(int cmd, OnMsgHandler handler) => AddEventListener(NetProtobufMsg.TypeOf(cmd), handler);

    public void RemoveDataPacketListener(int cmd, OnMsgHandler handler) => RemoveEventListener(NetProtobufMsg.TypeOf(cmd), handler);

    // ---------------------------------------------------------------- diagnostics

    /// <summary>Records waiting for the main thread.</summary>
    internal int QueuedCount
    {
        get { lock (_eventQueues) return _eventQueues.Count; }
    }

    internal int CurrentStamp => Volatile.Read(ref _stamp);

    /// <summary>A one-line picture of the manager for a hang report; never waits for a lock.</summary>
    internal string DescribeState()
    {
        static string Probe(object o)
        {
            if (!Monitor.TryEnter(o, 0)) return "held";
            Monitor.Exit(o);
            return "free";
        }
        var rt = _receiveThread;
        return $"connected={_isConnectSuccess} reconnecting={_reconnecting} stamp={CurrentStamp} queueLock={Probe(_eventQueues)} " +
               $"sendLock={Probe(_lockSocket)} connectLock={Probe(_connectLock)} receiveThread={(rt == null ? "none" : rt.ThreadState.ToString())}";
    }
}
