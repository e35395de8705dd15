namespace NetworkLib;

/// <summary>
/// Free list of frame records, so a steady stream of frames makes no new records. Both ends are
/// called under a connection manager's queue lock; the pool's own lock keeps it whole when more
/// than one manager is alive (tests, tools), and costs nothing uncontended.
/// </summary>
public static class NetMsgPool
{
    public const int maxNum = 128;

    private static readonly List<NetProtobufMsg> _pool = new();

    internal static int Count
    {
        get { lock (_pool) return _pool.Count; }
    }

    public static NetProtobufMsg GetInstance()
    {
        lock (_pool)
        {
            int last = _pool.Count - 1;
            if (last < 0) return new NetProtobufMsg();
            var m = _pool[last];
            _pool.RemoveAt(last);
            return m;
        }
    }

    /// <summary>Clears <paramref name="netEvent"/> and keeps it while the pool holds at most <see cref="maxNum"/>.</summary>
    public static void ReturnInstance(NetProtobufMsg? netEvent)
    {
        if (netEvent == null) return;
        netEvent.Clear();
        lock (_pool)
        {
            if (_pool.Count > maxNum) return;
            for (int i = 0; i < _pool.Count; i++)
                if (ReferenceEquals(_pool[i], netEvent)) return;
            _pool.Add(netEvent);
        }
    }

    public static void Clear()
    {
        lock (_pool)
        {
            foreach (var m in _pool) m.Clear();
            _pool.Clear();
        }
    }
}
