using NetworkLib;
using Quennbrook.Lua;
using Timer = Utils.Timer;

/// <summary>Calls the script function at a dotted global name with arguments.</summary>
public delegate void ScriptFunctionCall(string dottedName, params object?[] args);

/// <summary>
/// What the scripts see of the connection: connect, send, close, the measured delay. Every
/// received frame and status reaches two fixed script functions, on the main thread, from a
/// timer that runs the manager's per-frame step.
/// </summary>
public class NetworkManager2Lua
{
    public const string ON_RECEIVE_MESSAGE = "SocketClientLua.OnReceiveMessage";
    public const string NET_STATU_HANDLER = "SocketClientLua.NetStatuHandler";

    /// <summary>
    /// How script functions are called; the Lua host points it at its VM. Unset, the calls do nothing.
    /// </summary>
    [LuaHidden]
    public static ScriptFunctionCall? CallScript;

    /// <summary>A switch of the scripts' own; the program never reads it.</summary>
    public static bool ShowNetCmdLog { get; set; } = true;

    private readonly Timer _HandleMsgTimer;
    private readonly NetworkManager networkMgr;

    // The bridge whose step delivers now: the manager is one, and the newest bridge holds its callbacks.
    private static NetworkManager2Lua? s_current;

    // Reused argument lists: delivery runs on the main thread only.
    private readonly object?[] _frameArgs = new object?[3];
    private readonly object?[] _statusArgs = new object?[2];

    public NetworkManager2Lua()
    {
        networkMgr = NetworkManager.GetIns();
        Retire();
        _HandleMsgTimer = new Timer(0, 0) { timerHandler = networkMgr.OnTimerHandler };
        networkMgr.dataInCallBack = _OnReceiveMessage;
        networkMgr.netStatuCallBack = _NetStatuHandler;
        s_current = this;
    }

    /// <summary>
    /// Ends the delivery step of the bridge in use, as its scripts go away (a restart) or a newer
    /// bridge takes over; left to the finaliser, each restart would add a step run every frame.
    /// </summary>
    [LuaHidden]
    public static void Retire()
    {
        var old = s_current;
        if (old == null) return;
        s_current = null;
        old._HandleMsgTimer.isValid = false;
        var mgr = old.networkMgr;
        if (mgr.dataInCallBack == old._OnReceiveMessage) mgr.dataInCallBack = null;
        if (mgr.netStatuCallBack == old._NetStatuHandler) mgr.netStatuCallBack = null;
    }

    ~NetworkManager2Lua()
    {
        _HandleMsgTimer.isValid = false;
    }

    /// <summary>Blocks until the attempt ends (at most the connect time-out).</summary>
    public void Connect(string ip, int port) => networkMgr.Connect(ip, port);

    public void SendMessage(int cmd, [LuaBytes] byte[]? data) => networkMgr.SendBytes(cmd, data);

    [LuaHidden]
    public void SendMessage(int cmd, string? data) => networkMgr.SendString(cmd, data);

    public void Close() => NetworkManager.SafeClose();

    public int netDelay => networkMgr.netDelay;

    private void _OnReceiveMessage(int cmd, int errorCode, byte[]? data)
    {
        var call = CallScript;
        if (call == null) return;
        _frameArgs[0] = cmd;
        _frameArgs[1] = errorCode;
        _frameArgs[2] = data == null ? null : new LuaBytesValue(data);
        try
        {
            call(ON_RECEIVE_MESSAGE, _frameArgs);
        }
        finally
        {
            _frameArgs[2] = null;
        }
    }

    private void _NetStatuHandler(string statu, string err)
    {
        var call = CallScript;
        if (call == null) return;
        _statusArgs[0] = statu;
        _statusArgs[1] = err;
        call(NET_STATU_HANDLER, _statusArgs);
    }
}
