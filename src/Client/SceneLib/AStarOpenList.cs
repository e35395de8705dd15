namespace SceneLib;

/// <summary>
/// The open list of the path search: cells kept in ascending order of f, placed among equal
/// values exactly where the search's insertion rule puts them. A newer cell goes ahead of at least
/// one older cell of the same f, so neither a heap nor plain first-in or last-in order would give
/// the same routes. The entries live in the middle of one buffer, so taking the first entry and
/// inserting near either end move little.
/// </summary>
internal sealed class AStarOpenList
{
    private float[] _f;
    private int[] _cell;
    private int _head;
    private int _count;

    public AStarOpenList(int capacity = 1024)
    {
        capacity = Math.Max(capacity, 16);
        _f = new float[capacity];
        _cell = new int[capacity];
        _head = capacity / 2;
    }

    public int Count => _count;

    public float FAt(int i) => _f[_head + i];

    public int CellAt(int i) => _cell[_head + i];

    public void Clear()
    {
        _count = 0;
        _head = _f.Length / 2;
    }

    /// <summary>Takes the entry with the lowest f (the first one).</summary>
    public int PopFirst()
    {
        int cell = _cell[_head];
        _head++;
        if (--_count == 0) _head = _f.Length / 2;
        return cell;
    }

    public void Add(float a, int cell) => InsertAt(Placement(a), a, cell);

    /// <summary>Where a new entry of f = <paramref name="a"/> goes.</summary>
    private int Placement(float a)
    {
        int n = _count;
        if (n == 0) return 0;
        var f = _f;
        int h = _head;
        if (a <= f[h]) return 0;
        float last = f[h + n - 1];
        if (a > last) return n;
        if (a == last) return n - 1;
        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            float fm = f[h + mid];
            if (a < fm)
            {
                if (hi - lo >= 2)
                {
                    hi = mid;
                    continue;
                }
                break;
            }
            if (a == fm) return mid;
            lo = mid + 1;
            if (lo == hi) break;
        }
        return a > f[h + lo] ? lo + 1 : lo;
    }

    private void InsertAt(int k, float a, int cell)
    {
        // Move the shorter side; when its end of the buffer is full, re-centre (or grow) first.
        bool left = k < _count - k;
        if (left ? _head == 0 : _head + _count == _f.Length) Recentre();
        if (left)
        {
            Array.Copy(_f, _head, _f, _head - 1, k);
            Array.Copy(_cell, _head, _cell, _head - 1, k);
            _head--;
        }
        else
        {
            int from = _head + k;
            Array.Copy(_f, from, _f, from + 1, _count - k);
            Array.Copy(_cell, from, _cell, from + 1, _count - k);
        }
        _f[_head + k] = a;
        _cell[_head + k] = cell;
        _count++;
    }

    private void Recentre()
    {
        int cap = _f.Length;
        if (_count * 2 >= cap) cap *= 2;
        var f = cap == _f.Length ? _f : new float[cap];
        var c = cap == _cell.Length ? _cell : new int[cap];
        int head = (cap - _count) / 2;
        Array.Copy(_f, _head, f, head, _count);
        Array.Copy(_cell, _head, c, head, _count);
        _f = f;
        _cell = c;
        _head = head;
    }
}
