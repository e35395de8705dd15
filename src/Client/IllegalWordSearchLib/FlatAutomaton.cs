namespace IllegalWordSearchLib;

/// <summary>
/// The finished automaton in flat arrays: node numbers instead of objects and sorted child keys
/// instead of maps, so a scan does one or two array lookups per character and allocates nothing.
/// </summary>
internal sealed class FlatAutomaton
{
    public static readonly FlatAutomaton EmptyAutomaton = Build(new TrieNode?[65536]);

    private const int LinearLimit = 8;

    /// <summary>Everything a scan reads about one node, side by side so a step touches one cache line.</summary>
    public struct Node
    {
        public ushort Min, Max;
        public int ChildStart;
        public int ChildCount;
        public int ResultStart;
        public int ResultCount;
    }

    /// <summary>Node entered by each code unit from outside any match; -1 for none.</summary>
    public readonly int[] First;
    public readonly Node[] Nodes;
    public readonly char[] Keys;
    public readonly int[] Targets;

    /// <summary>Keywords ending at each node, in the node's order, flattened.</summary>
    public readonly string[] ResultWords;

    private FlatAutomaton(int[] first, Node[] nodes, char[] keys, int[] targets, string[] resultWords)
    {
        First = first;
        Nodes = nodes;
        Keys = keys;
        Targets = targets;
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
        var nodes = new Node[count];
        var keys = new List<char>();
        var targets = new List<int>();
        var words = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var n = order[i];
            ref var node = ref nodes[i];
            node.Min = n.minflag;
            node.Max = n.maxflag;
            node.ChildStart = keys.Count;
            node.ChildCount = n.m_values.Count;
            foreach (var c in n.m_values.Keys.Order())
            {
                keys.Add(c);
                targets.Add(ids[n.m_values[c]]);
            }
            node.ResultStart = words.Count;
            node.ResultCount = n.End ? n.Results.Count : 0;
            if (n.End) words.AddRange(n.Results);
        }
        return new FlatAutomaton(firstIds, nodes, keys.ToArray(), targets.ToArray(), words.ToArray());
    }

    /// <summary>The child of <paramref name="node"/> for <paramref name="c"/>, or -1.</summary>
    public int Child(int node, char c) => Child(in Nodes[node], c);

    public int Child(in Node node, char c)
    {
        if (c < node.Min || c > node.Max) return -1;
        int lo = node.ChildStart;
        int n = node.ChildCount;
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
