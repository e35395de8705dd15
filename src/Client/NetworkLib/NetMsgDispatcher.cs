namespace NetworkLib;

/// <summary>In-program listeners of message records, by record type. Main thread only.</summary>
public class NetMsgDispatcher
{
    public delegate void OnMsgHandler(NetMessage msg);

    private readonly Dictionary<string, List<OnMsgHandler>> _listeners = new();

    /// <summary>Appends <paramref name="handler"/> unless an equal one (same function, same target) is there.</summary>
    public void AddEventListener(string type, OnMsgHandler handler)
    {
        if (!_listeners.TryGetValue(type, out var list))
        {
            list = new List<OnMsgHandler>();
            _listeners[type] = list;
        }
        if (list.Contains(handler)) return;
        list.Add(handler);
    }

    /// <summary>Removes the last handler equal to <paramref name="handler"/>; at most one.</summary>
    public void RemoveEventListener(string type, OnMsgHandler handler)
    {
        if (!_listeners.TryGetValue(type, out var list)) return;
        int i = list.LastIndexOf(handler);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Removes every handler whose target is <paramref name="target"/>, under every type.</summary>
    public void RemoveEventListener(object target)
    {
        foreach (var list in _listeners.Values)
            list.RemoveAll(h => ReferenceEquals(h.Target, target));
    }

    public void RemoveAllListener() => _listeners.Clear();

    /// <summary>
    /// Calls the handlers of the record's type, newest first. The walk goes by index from the end,
    /// so a handler may remove itself or an older one while it runs.
    /// </summary>
    public virtual void DispatchMsg(NetMessage? msg)
    {
        if (msg?.type == null || !_listeners.TryGetValue(msg.type, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i](msg);
        }
    }
}
