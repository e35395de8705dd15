using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
    private struct Entry
    {
        public float F;
        public int Cell;
    }

    private Entry[] _items;
    private int _head;
    private int _count;

    public AStarOpenList(int capacity = 1024)
    {
        _items = new Entry[Math.Max(capacity, 16)];
        _head = _items.Length / 2;
    }

    public int Count => _count;

    public float FAt(int i) => _items[_head + i].F;

    public int CellAt(int i) => _items[_head + i].Cell;

    public void Clear()
    {
        _count = 0;
        _head = _items.Length / 2;
    }

    /// <summary>Takes the entry with the lowest f (the first one).</summary>
    public int PopFirst()
    {
        int cell = _items[_head].Cell;
        _head++;
        if (--_count == 0) _head = _items.Length / 2;
        return cell;
    }

    public void Add(float a, int cell) => InsertAt(Placement(a), a, cell);

    /// <summary>Where a new entry of f = <paramref name="a"/> goes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int Placement(float a)
    {
        int n = _count;
        if (n == 0) return 0;
        // Every probe lies among the n live entries.
        ref Entry items = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_items), _head);
        if (a <= items.F) return 0;
        float last = Unsafe.Add(ref items, n - 1).F;
        if (a > last) return n;
        if (a == last) return n - 1;
        int lo = 0, hi = n;
        while (true)
        {
            int mid = lo + (hi - lo) / 2;
            float fm = Unsafe.Add(ref items, mid).F;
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
        return a > Unsafe.Add(ref items, lo).F ? lo + 1 : lo;
    }

    /// <summary>Moves up to this many entries shift a fixed block of that many, up to twice as many two blocks, without a loop.</summary>
    private const int ShortMove = 16;
    /// <summary>Free slots kept at both ends, so two fixed blocks can move one slot either way.</summary>
    private const int Slack = 2 * ShortMove + 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void InsertAt(int k, float a, int cell)
    {
        // Move the shorter side; when its end of the buffer runs short, re-centre (or grow) first.
        int n = _count;
        bool left = k < n - k;
        if (left ? _head < Slack : _head + n + Slack > _items.Length) Recentre();
        // The moves stay inside the buffer: Slack free slots wait on the side that moves.
        ref Entry head = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_items), _head);
        if (left)
        {
            ref Entry to = ref Unsafe.Add(ref head, -1);
            if (k <= ShortMove)
                ShiftBlock(ref Unsafe.Add(ref head, k - ShortMove), -1); // the block ending at k, into free slots before
            else if (k <= 2 * ShortMove)
            {
                // Two blocks ending at k, the lower one first (its slots before are free).
                ShiftBlock(ref Unsafe.Add(ref head, k - 2 * ShortMove), -1);
                ShiftBlock(ref Unsafe.Add(ref head, k - ShortMove), -1);
            }
            else
                MemoryMarshal.CreateReadOnlySpan(ref head, k).CopyTo(MemoryMarshal.CreateSpan(ref to, k));
            _head--;
            head = ref to;
        }
        else
        {
            int moved = n - k;
            ref Entry from = ref Unsafe.Add(ref head, k);
            if (moved == 0) { } // after the last entry: nothing moves
            else if (moved <= ShortMove)
                ShiftBlock(ref from, 1); // into free slots after the last entry
            else if (moved <= 2 * ShortMove)
            {
                // The upper block first: its slots after are free.
                ShiftBlock(ref Unsafe.Add(ref from, ShortMove), 1);
                ShiftBlock(ref from, 1);
            }
            else
                MemoryMarshal.CreateReadOnlySpan(ref from, moved).CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.Add(ref from, 1), moved));
        }
        ref var e = ref Unsafe.Add(ref head, k);
        e.F = a;
        e.Cell = cell;
        _count = n + 1;
    }

    /// <summary>Moves the <see cref="ShortMove"/> entries from <paramref name="from"/> one slot up (1) or down (-1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ShiftBlock(ref Entry from, int by)
    {
        // All read before any is written: the two blocks overlap.
        ref byte src = ref Unsafe.As<Entry, byte>(ref from);
        ref byte dst = ref Unsafe.As<Entry, byte>(ref Unsafe.Add(ref from, by));
        if (Vector256.IsHardwareAccelerated)
        {
            var b0 = Vector256.LoadUnsafe(ref src);
            var b1 = Vector256.LoadUnsafe(ref src, 32);
            var b2 = Vector256.LoadUnsafe(ref src, 64);
            var b3 = Vector256.LoadUnsafe(ref src, 96);
            b0.StoreUnsafe(ref dst);
            b1.StoreUnsafe(ref dst, 32);
            b2.StoreUnsafe(ref dst, 64);
            b3.StoreUnsafe(ref dst, 96);
        }
        else
        {
            var b0 = Vector128.LoadUnsafe(ref src);
            var b1 = Vector128.LoadUnsafe(ref src, 16);
            var b2 = Vector128.LoadUnsafe(ref src, 32);
            var b3 = Vector128.LoadUnsafe(ref src, 48);
            var b4 = Vector128.LoadUnsafe(ref src, 64);
            var b5 = Vector128.LoadUnsafe(ref src, 80);
            var b6 = Vector128.LoadUnsafe(ref src, 96);
            var b7 = Vector128.LoadUnsafe(ref src, 112);
            b0.StoreUnsafe(ref dst);
            b1.StoreUnsafe(ref dst, 16);
            b2.StoreUnsafe(ref dst, 32);
            b3.StoreUnsafe(ref dst, 48);
            b4.StoreUnsafe(ref dst, 64);
            b5.StoreUnsafe(ref dst, 80);
            b6.StoreUnsafe(ref dst, 96);
            b7.StoreUnsafe(ref dst, 112);
        }
    }

    private void Recentre()
    {
        int cap = _items.Length;
        while (_count * 2 >= cap || (cap - _count) / 2 < Slack) cap *= 2;
        var items = cap == _items.Length ? _items : new Entry[cap];
        int head = (cap - _count) / 2;
        _items.AsSpan(_head, _count).CopyTo(items.AsSpan(head));
        _items = items;
        _head = head;
    }
}
