namespace IllegalWordSearchLib;

/// <summary>
/// The finished automaton in flat arrays: node numbers instead of objects and sorted child keys
/// instead of maps, so a scan does one or two array lookups per character and allocates nothing.
/// </summary>
internal sealed class FlatAutomaton
{
    public static readonly FlatAutomaton EmptyAutomaton = Build(new TrieNode?[65536]);

    private const int LinearLimit = 8;

    /// <summary>Node entered by each code unit from outside any match; -1 for none.</summary>
    public readonly int[] First;
    public readonly ushort[] Min, Max;
    public readonly int[] ChildStart;
    public readonly int[] ChildCount;
    public readonly char[] Keys;
    public readonly int[] Targets;
    public readonly int[] ResultStart;
    public readonly int[] ResultCount;

    /// <summary>Keywords ending at each node, in the node's order, flattened.</summary>
    public readonly string[] ResultWords;

    private FlatAutomaton(int[] first, ushort[] min, ushort[] max, int[] childStart, int[] childCount, char[] keys,
        int[] targets, int[] resultStart, int[] resultCount, string[] resultWords)
    {
        First = first;
        Min = min;
        Max = max;
        ChildStart = childStart;
        ChildCount = childCount;
        Keys = keys;
        Targets = targets;
        ResultStart = resultStart;
        ResultCount = resultCount;
        ResultWords = resultWords;
    }

    public static FlatAutomaton Build(TrieNode?[] first)
    {
        var ids = new Dictionary<TrieNode, int>(ReferenceEqualityComparer.Instance);
        var order = new List<TrieNode>();
        int Id(TrieNode n)
        {
            if (!ids.TryGetValue(n, out int id))
            {
                id = order.Count;
                ids.Add(n, id);
                order.Add(n);
            }
            return id;
        }

        var firstIds = new int[65536];
        for (int c = 0; c < 65536; c++) firstIds[c] = first[c] is { } n ? Id(n) : -1;
        // Children are shared between merged nodes, so number everything reachable.
        for (int i = 0; i < order.Count; i++)
            foreach (var (_, child) in order[i].m_values) Id(child);

        int count = order.Count;
        var min = new ushort[count];
        var max = new ushort[count];
        var childStart = new int[count];
        var childCount = new int[count];
        var resultStart = new int[count];
        var resultCount = new int[count];
        var keys = new List<char>();
        var targets = new List<int>();
        var words = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var n = order[i];
            min[i] = n.minflag;
            max[i] = n.maxflag;
            childStart[i] = keys.Count;
            childCount[i] = n.m_values.Count;
            foreach (var c in n.m_values.Keys.Order())
            {
                keys.Add(c);
                targets.Add(ids[n.m_values[c]]);
            }
            resultStart[i] = words.Count;
            resultCount[i] = n.End ? n.Results.Count : 0;
            if (n.End) words.AddRange(n.Results);
        }
        return new FlatAutomaton(firstIds, min, max, childStart, childCount, keys.ToArray(), targets.ToArray(),
            resultStart, resultCount, words.ToArray());
    }

    /// <summary>The child of <paramref name="node"/> for <paramref name="c"/>, or -1.</summary>
    public int Child(int node, char c)
    {
        if (c < Min[node] || c > Max[node]) return -1;
        int lo = ChildStart[node];
        int n = ChildCount[node];
        var keys = Keys;
        if (n <= LinearLimit)
        {
            for (int i = lo, end = lo + n; i < end; i++)
                if (keys[i] == c) return Targets[i];
            return -1;
        }
        int hi = lo + n - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            char k = keys[mid];
            if (k == c) return Targets[mid];
            if (k < c) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>The state after reading <paramref name="c"/> in state <paramref name="node"/> (-1 for none).</summary>
    public int Step(int node, char c)
    {
        if (node >= 0)
        {
            int next = Child(node, c);
            if (next >= 0) return next;
        }
        return First[c];
    }
}
