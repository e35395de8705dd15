namespace IllegalWordSearchLib;

/// <summary>Builds the keyword automaton: a trie over UTF-16 code units with merged fall-back links.</summary>
public abstract class BaseSearch
{
    protected TrieNode _root = new();

    /// <summary>Entry c is the root's child for c, so any code unit enters the automaton in one step.</summary>
    protected TrieNode?[] _first = new TrieNode?[65536];

    /// <summary>The same automaton in flat arrays, for the scans that need no noise skipping.</summary>
    internal FlatAutomaton _flat = FlatAutomaton.EmptyAutomaton;

    public virtual void SetKeywords(ICollection<string> _keywords)
    {
        var root = new TrieNode();
        var first = new TrieNode?[65536];

        foreach (var keyword in _keywords)
        {
            if (string.IsNullOrEmpty(keyword)) continue;
            var node = first[keyword[0]];
            if (node == null)
            {
                node = root.Add(keyword[0]);
                first[keyword[0]] = node;
            }
            for (int i = 1; i < keyword.Length; i++) node = node.Add(keyword[i]);
            node.SetResults(keyword);
        }
        _first = first;

        // Fall-back links, breadth first so that a node's parent already has its link. A node's link is
        // the child for its character of the nearest node on its parent's link chain that has one,
        // else the first-character node; following the whole chain is what lets a short keyword
        // that ends inside a longer one be found.
        var links = new List<TrieNode>();
        var queue = new Queue<TrieNode>();
        foreach (var (_, n) in root.m_values) queue.Enqueue(n);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            foreach (var (c, child) in node.m_values)
            {
                var f = node._link;
                while (f != null && !f.m_values.ContainsKey(c)) f = f._link;
                var candidate = f != null ? f.m_values[c] : first[c];
                if (candidate != null)
                {
                    child._link = candidate;
                    links.Add(child);
                }
                queue.Enqueue(child);
            }
        }

        foreach (var node in links) node.Merge(node._link!);
        foreach (var node in links) node._link = null;

        _root = root;
        _flat = FlatAutomaton.Build(first);
    }
}
