/*
 * Runs the network manager singleton under a Lua VM and gives tests what the script handlers
 * received as plain strings. The constructor empties the shared tick manager, network manager and
 * message pool before a script creates the bridge. Tests then advance frames with Step, StepUntil
 * or Settle and read Statuses and Frames, which query the Lua tables afresh on each access. The
 * callback, the time-outs and the managers are process-wide, so two live instances would disturb
 * each other, and Dispose has to reset them for the next test.
 */
using NetworkLib;
using Quennbrook.Lua;
using Utils;

namespace Quennbrook.Client.Tests.Network;

/// <summary>
/// The real path to the scripts: the singleton manager, the bridge made by a script, the timer
/// manager's frame step and a LuaJIT VM whose two handlers write down what they get.
/// </summary>
internal sealed class ScriptNet : IDisposable
{
    /// <summary>
    /// Each entry is one string: cmd 7, err 0 and body bytes 01 AB give "7:0:string=01AB". Hex
    /// keeps body bytes from clashing with the ':' and '|' separators. fail_on works once: the
    /// frame is recorded first, then the flag is cleared, then the error is raised.
    /// </summary>
    private const string Script = """
        SocketClientLua = {}
        frames, statuses = {}, {}
        fail_on = nil
        local function hex(s)
            return (s:gsub('.', function(c) return string.format('%02X', c:byte()) end))
        end
        function SocketClientLua.OnReceiveMessage(cmd, err, body)
            frames[#frames + 1] = cmd .. ':' .. err .. ':' .. (body == nil and 'nil' or (type(body) .. '=' .. hex(body)))
            if cmd == fail_on then fail_on = nil; error('handler failed on ' .. cmd) end
        end
        function SocketClientLua.NetStatuHandler(statu, err)
            statuses[#statuses + 1] = statu .. '/' .. type(err) .. '/' .. err
        end
        """;

    /// <summary>
    /// The thread that builds the fixture counts as the main one, so build and step it on the same
    /// thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public ScriptNet()
    {
        TickManager.GetIns().Clear();
        NetworkManager.GetIns().Reset();
        NetMsgPool.Clear();
        VM = new LuaVM();
        VM.Expose(typeof(NetworkManager2Lua));
        VM.DoString(Script);
        // Set before the script creates the bridge, so the bridge never exists without a route to
        // the VM.
        NetworkManager2Lua.CallScript = (name, args) =>
        {
            if (Environment.CurrentManagedThreadId != _mainThread) Interlocked.Increment(ref OffThreadCalls);
            VM.CallGlobal(name, args);
        };
        VM.DoString("net = NetworkManager2Lua.New()");
    }

    public LuaVM VM { get; }

    public int OffThreadCalls;

    public NetworkManager Manager => NetworkManager.GetIns();

    public void Lua(string code) => VM.DoString(code);

    public string[] Statuses => List("statuses");

    /// <summary>"cmd:err:nil" or "cmd:err:string=HEX" per frame.</summary>
    public string[] Frames => List("frames");

    private string[] List(string table)
    {
        // An empty table joins to an empty string, which Split would turn into one blank entry;
        // the length check returns no entries instead.
        var r = VM.DoString($"return table.concat({table}, '|')");
        var s = r[0] as string ?? string.Empty;
        return s.Length == 0 ? Array.Empty<string>() : s.Split('|');
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) TickManager.GetIns().Update(0.016f);
    }

    public bool StepUntil(Func<bool> done, int timeoutMs = Stepping.Patience) => Stepping.Until(() => Step(), done, timeoutMs);

    /// <summary>Steps through a few receive polls, for checks that nothing more arrives.</summary>
    public void Settle(int ms = 120)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        // The manager is cleared and the callback removed before the VM goes, so that no late
        // callback runs in a disposed VM.
        NetworkManager.SafeClear();
        NetworkManager2Lua.CallScript = null;
        NetworkManager.s_connectTimeout = NetworkManager.CONNECT_TIMEOUT;
        NetworkManager.s_sendTimeout = NetworkManager.SEND_TIMEOUT;
        TickManager.GetIns().Clear();
        VM.Dispose();
    }
}

internal static class Status
{
    /// <summary>
    /// Follows the handler's statu/type(err)/err layout: nothing after the last slash means err
    /// arrived as a string without characters, not as nil.
    /// </summary>
    public const string Succeed = NetStatusMsg.EVENT_CONNECTION_SUCCEED + "/string/";
    public const string Reconnected = NetStatusMsg.EVENT_RECONNECTION_SUCCEED + "/string/";
    public const string Fail = NetStatusMsg.EVENT_CONNECTION_FAIL + "/string/";
}
