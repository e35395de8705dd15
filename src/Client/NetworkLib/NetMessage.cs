namespace NetworkLib;

/// <summary>What the connection manager hands to the main thread: a received frame or a status.</summary>
public class NetMessage
{
    /// <summary>The key listeners are registered under.</summary>
    public string? type;

    public NetMessage() { }

    public NetMessage(string type) => this.type = type;

    public virtual void Clear() => type = null;
}

/// <summary>One accepted server frame. The body is never looked into.</summary>
public class NetProtobufMsg : NetMessage
{
    internal int _cmd;
    internal int _stamp;
    internal int _errorCode;

    /// <summary>The frame's body, or null when it had none.</summary>
    public byte[]? protoBytes;

    public int cmd => _cmd;
    public int stamp => _stamp;
    public int ErrorCode => _errorCode;

    /// <summary>Only a positive code is an error.</summary>
    public bool isError => _errorCode > 0;

    public NetProtobufMsg Init(int cmd, int stamp, int errorCode, byte[]? body)
    {
        _cmd = cmd;
        _stamp = stamp;
        _errorCode = errorCode;
        protoBytes = body;
        type = TypeOf(cmd);
        return this;
    }

    /// <summary>Keeps <see cref="cmd"/>: only the fields that hold a frame's data are let go.</summary>
    public override void Clear()
    {
        _stamp = 0;
        _errorCode = 0;
        type = null;
        protoBytes = null;
    }

    // Most commands repeat, so their keys are made once.
    private static readonly Dictionary<int, string> s_typeTexts = new();

    /// <summary>The dispatch key of a command: at least four upper-case hexadecimal digits.</summary>
    internal static string TypeOf(int cmd)
    {
        lock (s_typeTexts)
        {
            if (s_typeTexts.TryGetValue(cmd, out var t)) return t;
            t = cmd.ToString("X4");
            if (s_typeTexts.Count < 4096) s_typeTexts[cmd] = t;
            return t;
        }
    }
}

/// <summary>A change of connection state; the text is one of the constants below.</summary>
public class NetStatusMsg : NetMessage
{
    public const string EVENT_CONNECTION_SUCCEED = "event_connection_succeed";
    public const string EVENT_RECONNECTION_SUCCEED = "event_reconnection_succeed";
    public const string EVENT_CONNECTION_FAIL = "event_connection_fail";
    public const string EVENT_CONNECTION_TIMEOUT = "event_connection_timeout";
    public const string EVENT_DISCONNECT = "event_disconnect";

    /// <summary>A detail text; the connection manager leaves it unset.</summary>
    public string? message;

    public NetStatusMsg Init(string type)
    {
        this.type = type;
        return this;
    }

    public NetStatusMsg Init(string type, string msg)
    {
        this.type = type;
        message = msg;
        return this;
    }
}
