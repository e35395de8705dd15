namespace IllegalWordSearchLib;

/// <summary>One state of the keyword automaton: children by code unit and the keywords ending here.</summary>
public class TrieNode
{
    /// <summary>At least one keyword ends here, directly or through a merged fall-back link.</summary>
    public bool End;

    /// <summary>Keywords that end here, without duplicates, in the order they were added.</summary>
    public List<string> Results = new();

    /// <summary>Children by code unit (merged transitions included after the build).</summary>
    public Dictionary<char, TrieNode> m_values = new();

    /// <summary>Smallest and largest key of <see cref="m_values"/>; the empty range answers no lookup.</summary>
    public ushort minflag = ushort.MaxValue;
    public ushort maxflag;

    /// <summary>The fall-back link while the automaton is being built.</summary>
    internal TrieNode? _link;

    public bool TryGetValue(char c, out TrieNode node)
    {
        if (c < minflag || c > maxflag)
        {
            node = null!;
            return false;
        }
        return m_values.TryGetValue(c, out node!);
    }

    public bool HasKey(char c) => c >= minflag && c <= maxflag && m_values.ContainsKey(c);

    /// <summary>The child for <paramref name="c"/>, created when missing.</summary>
    public TrieNode Add(char c)
    {
        if (m_values.TryGetValue(c, out var node)) return node;
        node = new TrieNode();
        Add(c, node);
        return node;
    }

    /// <summary>Links an existing node as the child for <paramref name="c"/>.</summary>
    public void Add(char c, TrieNode node)
    {
        m_values[c] = node;
        if (c < minflag) minflag = c;
        if (c > maxflag) maxflag = c;
    }

    public void SetResults(string text)
    {
        End = true;
        if (!Results.Contains(text)) Results.Add(text);
    }

    /// <summary>Takes over the keywords and transitions of <paramref name="node"/> and of its link chain.</summary>
    public void Merge(TrieNode node)
    {
        // The chain always climbs to shallower nodes, so it ends at a node without a link.
        for (var target = node; target != null; target = target._link)
        {
            if (target.End)
            {
                End = true;
                foreach (var r in target.Results)
                    if (!Results.Contains(r)) Results.Add(r);
            }
            foreach (var (c, child) in target.m_values)
                if (!m_values.ContainsKey(c)) Add(c, child);
        }
    }
}
