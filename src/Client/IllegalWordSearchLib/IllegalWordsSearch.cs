namespace IllegalWordSearchLib;

/// <summary>
/// Finds listed words in player text despite case, full-width forms, traditional characters,
/// digit signs and (with a jump length) noise characters put between the letters. Latin words
/// and numbers match only as whole words or numbers; ideographs match anywhere.
/// </summary>
public class IllegalWordsSearch : BaseSearch
{
    /// <summary>How many text positions a partial match may stretch over noise (0: no noise allowed).</summary>
    protected int _jumpLength;

    /// <summary>
    /// Runs every query through the record-keeping search even without noise skipping. With a jump
    /// length of 0 both give the same results; the flat scan is only faster.
    /// </summary>
    internal bool AlwaysNoiseSearch { get; set; }

    public IllegalWordsSearch(int jumpLength = 0)
    {
        _jumpLength = jumpLength;
    }

    private bool UseFlatScan => _jumpLength <= 0 && !AlwaysNoiseSearch;

    /// <summary>Normalises the keywords, drops duplicates and builds the automaton.</summary>
    public override void SetKeywords(ICollection<string> keywords)
    {
        var seen = new HashSet<string>();
        var list = new List<string>();
        foreach (var k in keywords)
        {
            if (k == null) continue;
            var s = ToSenseIllegalWords(k);
            if (seen.Add(s)) list.Add(s);
        }
        base.SetKeywords(list);
    }

    /// <summary>The normalised copy of <paramref name="s"/>; its length is that of <paramref name="s"/>.</summary>
    public static string ToSenseIllegalWords(string s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? string.Empty;
        return string.Create(s.Length, s, static (dst, src) =>
        {
            var m = CharNormalizer.Map;
            for (int i = 0; i < src.Length; i++) dst[i] = m[src[i]];
        });
    }

    public virtual bool ContainsAny(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        if (UseFlatScan) return FlatFirst(text) != null;
        if (ExactFirst(text) != null) return true;
        return NoiseFirst(text) != null;
    }

    public virtual IllegalWordsSearchResult FindFirst(string text)
    {
        if (string.IsNullOrEmpty(text)) return IllegalWordsSearchResult.Empty;
        if (UseFlatScan) return FlatFirst(text) ?? IllegalWordsSearchResult.Empty;
        return ExactFirst(text) ?? NoiseFirst(text) ?? IllegalWordsSearchResult.Empty;
    }

    public virtual List<IllegalWordsSearchResult> FindAll(string text)
    {
        var results = new List<IllegalWordsSearchResult>();
        if (string.IsNullOrEmpty(text)) return results;
        if (UseFlatScan) FlatAll(text, results);
        else NoiseAll(text, results);
        return results;
    }

    /// <summary>The text with every character of every match set to <paramref name="replaceChar"/>; the length never changes.</summary>
    public virtual string Replace(string text, char replaceChar = '*')
    {
        if (string.IsNullOrEmpty(text)) return text;
        if (UseFlatScan) return FlatReplace(text, replaceChar);

        var all = FindAll(text);
        if (all.Count == 0) return text;
        var ordered = all.OrderBy(r => r.Start).ThenBy(r => r.End).ToList();
        var chars = text.ToCharArray();
        for (int k = ordered.Count - 1; k >= 0; k--)
            for (int i = ordered[k].Start; i <= ordered[k].End; i++) chars[i] = replaceChar;
        return new string(chars);
    }

    // ------------------------------------------------------------------ boundary rule

    /// <summary>
    /// A Latin or digit match is refused when a character of the same kind touches it on either side,
    /// so "cat" is not found in "cats" and "12" not in "123".
    /// </summary>
    private static bool PassesBoundary(string keyword, int start, int end, string srcText)
    {
        var map = CharNormalizer.Map;
        char ch = map[srcText[end]];
        if (end + 1 < srcText.Length && ch <= 126)
        {
            char next = map[srcText[end + 1]];
            if (next <= 126 && CharNormalizer.BoundaryClash(CharNormalizer.AsciiClass(ch), CharNormalizer.AsciiClass(next)))
                return false;
        }
        if (start > 0)
        {
            char before = map[srcText[start - 1]];
            char k0 = keyword[0];
            if (before <= 126 && k0 <= 126 && CharNormalizer.BoundaryClash(CharNormalizer.AsciiClass(before), CharNormalizer.AsciiClass(k0)))
                return false;
        }
        return true;
    }

    private static IllegalWordsSearchResult? GetIllegalResult(string keyword, int start, int end, string srcText) =>
        PassesBoundary(keyword, start, end, srcText) ? new IllegalWordsSearchResult(keyword, start, end, srcText) : null;

    // ------------------------------------------------------------------ flat scans (no noise)

    private IllegalWordsSearchResult? FlatFirst(string text)
    {
        var a = _flat;
        var map = CharNormalizer.Map;
        var first = a.First;
        var nodes = a.Nodes;
        int state = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = map[text[i]];
            int next = state >= 0 ? a.Child(in nodes[state], c) : -1;
            state = next >= 0 ? next : first[c];
            if (state < 0 || nodes[state].ResultCount == 0) continue;
            for (int r = nodes[state].ResultStart, e = r + nodes[state].ResultCount; r < e; r++)
            {
                var kw = a.ResultWords[r];
                int start = i - kw.Length + 1;
                if (PassesBoundary(kw, start, i, text)) return new IllegalWordsSearchResult(kw, start, i, text);
            }
        }
        return null;
    }

    private void FlatAll(string text, List<IllegalWordsSearchResult> results)
    {
        var a = _flat;
        var map = CharNormalizer.Map;
        var first = a.First;
        var nodes = a.Nodes;
        int state = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = map[text[i]];
            int next = state >= 0 ? a.Child(in nodes[state], c) : -1;
            state = next >= 0 ? next : first[c];
            if (state < 0 || nodes[state].ResultCount == 0) continue;
            // Keywords of one state all have different lengths, so no (start, end) pair repeats.
            for (int r = nodes[state].ResultStart, e = r + nodes[state].ResultCount; r < e; r++)
            {
                var kw = a.ResultWords[r];
                int start = i - kw.Length + 1;
                if (PassesBoundary(kw, start, i, text)) results.Add(new IllegalWordsSearchResult(kw, start, i, text));
            }
        }
    }

    private string FlatReplace(string text, char replaceChar)
    {
        var a = _flat;
        var map = CharNormalizer.Map;
        var first = a.First;
        var nodes = a.Nodes;
        char[]? chars = null;
        int state = -1;
        for (int i = 0; i < text.Length; i++)
        {
            char c = map[text[i]];
            int next = state >= 0 ? a.Child(in nodes[state], c) : -1;
            state = next >= 0 ? next : first[c];
            if (state < 0 || nodes[state].ResultCount == 0) continue;
            for (int r = nodes[state].ResultStart, e = r + nodes[state].ResultCount; r < e; r++)
            {
                var kw = a.ResultWords[r];
                int start = i - kw.Length + 1;
                if (!PassesBoundary(kw, start, i, text)) continue;
                chars ??= text.ToCharArray();
                Array.Fill(chars, replaceChar, start, kw.Length);
            }
        }
        return chars == null ? text : new string(chars);
    }

    // ------------------------------------------------------------------ searches over the node objects

    /// <summary>The exact scan: one pass along the merged transitions, first accepted match.</summary>
    private IllegalWordsSearchResult? ExactFirst(string text)
    {
        var map = CharNormalizer.Map;
        TrieNode? node = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = map[text[i]];
            node = node != null && node.TryGetValue(c, out var child) ? child : _first[c];
            if (node == null || !node.End) continue;
            foreach (var kw in node.Results)
            {
                var r = GetIllegalResult(kw, i - kw.Length + 1, i, text);
                if (r != null) return r;
            }
        }
        return null;
    }

    private IllegalWordsSearchResult? NoiseFirst(string text)
    {
        var searchText = ToSenseIllegalWords(text);
        var helper = new SearchHelper(_first, _jumpLength);
        for (int i = 0; i < searchText.Length; i++)
        {
            if (!helper.FindChar(searchText[i], i)) continue;
            foreach (var k in helper.GetKeywords())
            {
                var r = GetIllegalResult(k.keyword, k.start, k.end, text);
                if (r != null) return r;
            }
        }
        return null;
    }

    private void NoiseAll(string text, List<IllegalWordsSearchResult> results)
    {
        var map = CharNormalizer.Map;
        var helper = new SearchHelper(_first, _jumpLength);
        var found = new HashSet<(int, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (!helper.FindChar(map[text[i]], i)) continue;
            foreach (var k in helper.GetKeywords())
            {
                if (found.Contains((k.start, k.end))) continue;
                var r = GetIllegalResult(k.keyword, k.start, k.end, text);
                if (r == null) continue;
                found.Add((k.start, k.end));
                results.Add(r);
            }
        }
    }

    // ------------------------------------------------------------------ noise-skipping search

    /// <summary>One step of a partial match: the character that led to <see cref="Node"/>.</summary>
    public class NodeInfo
    {
        public int Index;
        public bool End;
        public NodeInfo? Parent;
        public TrieNode Node;
        public char Type;

        public NodeInfo(int index, char c, TrieNode node, NodeInfo? parent)
        {
            Index = index;
            End = node.End;
            Parent = parent;
            Node = node;
            Type = CharNormalizer.NoiseClass(c);
        }

        /// <summary>
        /// Whether this partial match may pass over <paramref name="c"/> at <paramref name="i"/>:
        /// only within the jump length, and never over a character of its own kind.
        /// </summary>
        public bool CanJump(char c, int i, int jump)
        {
            if (Index < i - jump) return false;
            if (c > 126 && !CharNormalizer.IsIdeograph(c)) return true;
            return !CharNormalizer.NoiseClash(CharNormalizer.NoiseClass(c), Type);
        }
    }

    public class KeywordInfo
    {
        public int start;
        public int end;
        public string keyword;

        public KeywordInfo(int start, int end, string keyword)
        {
            this.start = start;
            this.end = end;
            this.keyword = keyword;
        }
    }

    /// <summary>The automaton's position plus the partial matches that are skipping noise.</summary>
    public class SearchHelper
    {
        public NodeInfo? mainNode;
        public List<NodeInfo> nodes = new();
        private readonly TrieNode?[] _first;
        private readonly int _jumpLength;

        public SearchHelper(TrieNode?[] first, int jumpLength)
        {
            _first = first;
            _jumpLength = jumpLength;
        }

        /// <summary>Advances every live match by the normalised character <paramref name="c"/> at <paramref name="i"/>.</summary>
        /// <returns>Whether a keyword may end here.</returns>
        public bool FindChar(char c, int i)
        {
            var list = new List<NodeInfo>();
            bool result = false;
            TrieNode? next;
            NodeInfo? parent = null;
            if (mainNode != null)
            {
                if (mainNode.CanJump(c, i, _jumpLength)) list.Add(mainNode);
                if (mainNode.Node.TryGetValue(c, out var child))
                {
                    next = child;
                    parent = mainNode;
                }
                else next = _first[c];
            }
            else next = _first[c];

            if (next == null) mainNode = null;
            else
            {
                mainNode = new NodeInfo(i, c, next, parent);
                result = mainNode.End;
            }

            foreach (var p in nodes)
            {
                if (p.CanJump(c, i, _jumpLength)) list.Add(p);
                if (p.Node.TryGetValue(c, out var child))
                {
                    var n = new NodeInfo(i, c, child, p);
                    list.Add(n);
                    result |= n.End;
                }
            }
            nodes = list;
            return result;
        }

        /// <summary>The keywords that end at the live matches, each with the positions it spans.</summary>
        public List<KeywordInfo> GetKeywords()
        {
            var list = new List<KeywordInfo>();
            if (mainNode != null && mainNode.End)
                foreach (var kw in mainNode.Node.Results) list.Add(Span(mainNode, kw));
            foreach (var p in nodes)
                foreach (var kw in p.Node.Results) list.Add(Span(p, kw));
            return list;
        }

        private static KeywordInfo Span(NodeInfo last, string keyword)
        {
            var n = last;
            for (int k = keyword.Length - 1; k > 0 && n.Parent != null; k--) n = n.Parent;
            return new KeywordInfo(n.Index, last.Index, keyword);
        }
    }
}
