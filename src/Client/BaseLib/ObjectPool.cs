using Quennbrook.Engine;

/// <summary>A record that can go back into <see cref="ObjectPool"/>; <see cref="Clear"/> empties it.</summary>
public interface IBaseObject
{
    void Clear();
}

/// <summary>
/// Free lists of small records, one per record type, so records made and dropped in bursts are
/// reused. Main thread only.
/// </summary>
public static class ObjectPool
{
    /// <summary>A return is accepted while the type's list holds this many records or fewer.</summary>
    public static int maxNum = 128;

    private static readonly Dictionary<Type, List<IBaseObject>> _pool = new();

    /// <summary>Takes a free record of <paramref name="type"/> (default <typeparamref name="T"/>), or makes one.</summary>
    public static T GetInstance<T>(Type? type = null) where T : class, IBaseObject
    {
        type ??= typeof(T);
        var list = ListOf(type);
        if (list.Count == 0)
            return (T)Activator.CreateInstance(type)!;
        int last = list.Count - 1;
        var o = list[last];
        list.RemoveAt(last);
        return (T)o;
    }

    /// <summary>Clears <paramref name="o"/> and keeps it for the next <see cref="GetInstance{T}"/>.</summary>
    public static void ReturnInstance<T>(T? o, Type? type = null) where T : class, IBaseObject
    {
        if (o == null) return;
        o.Clear();
        type ??= typeof(T);
        var list = ListOf(type);
        if (list.Count > maxNum) return;
        foreach (var held in list)
        {
            if (ReferenceEquals(held, o))
            {
                EngineLog.Error(string.Format("ReturnInstance Exists:type={0}", type.Name));
                return;
            }
        }
        list.Add(o);
    }

    /// <summary>Forgets the free records of one type.</summary>
    public static void Clear(Type type)
    {
        if (_pool.Remove(type, out var list)) list.Clear();
    }

    /// <summary>Forgets every free record.</summary>
    public static void Clear()
    {
        var types = _pool.Keys.ToArray();
        for (int i = types.Length - 1; i >= 0; i--) _pool[types[i]].Clear();
        _pool.Clear();
    }

    /// <summary>How many free records of <paramref name="type"/> are held.</summary>
    public static int Count(Type type) => _pool.TryGetValue(type, out var list) ? list.Count : 0;

    private static List<IBaseObject> ListOf(Type type)
    {
        if (!_pool.TryGetValue(type, out var list))
        {
            list = new List<IBaseObject>();
            _pool[type] = list;
        }
        return list;
    }
}
