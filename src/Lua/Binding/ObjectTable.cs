namespace Quennbrook.Lua.Binding;

/// <summary>
/// The C# objects Lua holds as userdata, by handle. Reference objects also map back to their
/// handle, so the same object finds the same userdata again while that userdata lives.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    // As long as the table: a collection that frees many handles at once never grows it.
    private int[] _free = new int[256];
    private int _freeCount;
    private int _next = 1; // handle 0 is never used
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects currently held by some userdata.</summary>
    public int Count { get; private set; }

    public object? Get(int handle) =>
        (uint)handle < (uint)_next ? _items[handle] : null;

    public bool TryGetHandle(object obj, out int handle) => _handles.TryGetValue(obj, out handle);

    public int Add(object obj, bool keepIdentity)
    {
        int h;
        if (_freeCount > 0) h = _free[--_freeCount];
        else
        {
            if (_next == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
                Array.Resize(ref _free, _items.Length);
            }
            h = _next++;
        }
        _items[h] = obj;
        Count++;
        // A newer userdata may take over an object whose old one waits for its finaliser.
        if (keepIdentity) _handles[obj] = h;
        return h;
    }

    /// <summary>The userdata of <paramref name="handle"/> was collected.</summary>
    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_next) return;
        var obj = _items[handle];
        if (obj == null) return;
        _items[handle] = null;
        Count--;
        if (_handles.TryGetValue(obj, out int h) && h == handle) _handles.Remove(obj);
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _handles.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
