using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>
/// Emoticons inside a label: each code "#NN#" in the text becomes an invisible placeholder about
/// as wide as the symbol, and an animated sprite of the symbol atlas is placed over it, so symbols
/// flow and wrap with the text. Sprites are pooled with their objects.
/// </summary>
public sealed class SymbolLabel : Component
{
    private const string HIDE_OPEN = "[00000000]";
    private const string HIDE_CLOSE = "[-]";
    private const string DEFAULT_PATTERN = @"(#\d{2}#)";

    /// <summary>The scaled font size used for the vertical correction.</summary>
    public static float fontSize = 18f;

    public string patternFlg = "#";
    public string pattern = DEFAULT_PATTERN;
    public Label? label;
    public SpriteAtlas? atlas;
    public int symbolSize = -1;
    public float offsetX;
    public SceneObject? symbolParent;
    public int fontSpaceY = 12;
    public float offsetY;
    public string symbolPlace = "#00#";
    [NotSaved] public float finalLineHeight;
    [NotSaved] public bool isFaceFree = true;

    [NotSaved] public HashSet<string>? symbolNames;
    public readonly List<SymbolInfo> symbols = new();
    [NotSaved] public int depth;
    [NotSaved] public string text = string.Empty;

    // The codes found in the text: where each starts and its length.
    private readonly List<(int Index, int Length)> m_matchs = new();
    private readonly List<(int Index, int Length)> _codes = new();
    private bool todoUpdate;
    private Action? _onComplete;
    private readonly List<Vector2> _positions = new();
    private readonly List<int> _indices = new();

    /// <summary>One placed symbol: its pooled sprite object and its placeholder.</summary>
    public sealed class SymbolInfo : IBaseObject
    {
        public static SceneObject? symbolPool;

        public SceneObject? go;
        public Sprite? sprite;
        public SpriteFrames? spriteAni;
        public SceneObject? trf;
        public int index;
        public string s_width = string.Empty;

        public void Init(string spriteName, SceneObject parent, int symbolSize, int depth, int index, SpriteAtlas atlas, float basePixels, float blankPixels)
        {
            if (go == null || go.IsDestroyed)
            {
                go = new SceneObject(spriteName);
                sprite = go.Add<Sprite>();
                spriteAni = go.Add<SpriteFrames>();
                trf = go;
            }
            EnsurePool(parent);
            go.SetParent(parent, keepWorldTransform: false);
            go.Layer = parent.Layer;
            go.Name = spriteName;
            var s = sprite!;
            s.Atlas = atlas;
            s.SpriteName = spriteName;
            s.Pivot = Pivot.BottomLeft;
            s.KeepAspectRatio = false;
            s.MakePixelPerfect();
            if (symbolSize != -1)
            {
                s.KeepAspectRatio = true;
                s.Width = symbolSize;
            }
            s.Depth = depth;
            var number = spriteName.AsSpan(0, Math.Max(0, spriteName.IndexOf('_')));
            var ani = spriteAni!;
            // The usual names ("5_0000") take their texts from the table of names, made once.
            bool known = int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && Names.Has(n)
                && number.SequenceEqual(Names.Base(n).AsSpan(1));
            ani.Prefix = known ? Names.Frames(n) : string.Concat(number, "_00");
            ani.FramesPerSecond = 10;
            ani.Snap = false;
            ani.Loop = true;
            ani.Rebuild();
            ani.Play();
            go.LocalScale = Vector3.One;
            this.index = index;
            // The blank is made of "_": enough to cover the sprite's width beyond "=N", rounded up
            // so the text after the symbol starts past its right edge.
            int blanks = basePixels >= s.Width || blankPixels <= 0 ? 0 : (int)MathF.Ceiling((s.Width - basePixels) / blankPixels);
            if (known) (s_width, _placeholder) = Names.Width(n, blanks);
            else s_width = string.Concat("=", number, new string('_', blanks));
            _placeholderOf = known ? s_width : null;
        }

        // "[00000000]" + s_width + "[-]", made again only when s_width changed.
        internal string Placeholder
        {
            get
            {
                if (!ReferenceEquals(_placeholderOf, s_width))
                {
                    _placeholderOf = s_width;
                    _placeholder = HIDE_OPEN + s_width + HIDE_CLOSE;
                }
                return _placeholder;
            }
        }

        private string? _placeholderOf;
        private string _placeholder = string.Empty;

        private static void EnsurePool(SceneObject near)
        {
            if (symbolPool is { IsDestroyed: false }) return;
            var root = UIRoot.FindFor(near);
            if (root == null) return;
            symbolPool = new SceneObject("symbolPool", root.Owner);
            symbolPool.ResetLocalTransform();
            symbolPool.SetActive(false);
        }

        public void Clear()
        {
            if (sprite != null) sprite.Atlas = null;
            if (trf is { IsDestroyed: false, Parent: not null } && symbolPool is { IsDestroyed: false } pool) trf.SetParent(pool, keepWorldTransform: false);
            index = 0;
            s_width = string.Empty;
        }
    }

    public void Init()
    {
        label ??= Owner.Get<Label>();
        if (label != null) depth = label.Depth + 10;
        if (symbolNames == null && atlas != null) symbolNames = new HashSet<string>(atlas.FrameNames, StringComparer.Ordinal);
        symbolParent ??= Owner;
    }

    /// <summary>Rebuilds the symbols of the label's text; true when it holds a code. <paramref name="onComplete"/> runs once, on the next frame.</summary>
    public bool UpdateLabel(Action? onComplete)
    {
        _onComplete = onComplete;
        ClearSymbols();
        label ??= Owner.Get<Label>();
        if (label == null) return false;
        TextMeasure.Use(label);
        text = label.Text.Replace('\u3000', ' ');
        label.Text = text;
        ApplyWidthLimit();

        FindCodes();
        if (m_matchs.Count == 0)
        {
            label.SpacingY = fontSpaceY;
            todoUpdate = false;
            return false;
        }
        label.SpacingY = (int)MathF.Floor(fontSpaceY * 1.5f);
        fontSize = Owner.LocalScale.X * label.FinalFontSize;
        if (symbolNames == null) Init();
        CreateSymbols();
        // The placement may come long after, when a hidden label shows again: its room is made now.
        label.MakeRoomFor(text);
        _positions.EnsureCapacity(text.Length);
        _indices.EnsureCapacity(text.Length);
        todoUpdate = true;
        return true;
    }

    private void FindCodes()
    {
        m_matchs.Clear();
        // Every code is marked by the flag: without one, the pattern need not run.
        if (!text.Contains(patternFlg, StringComparison.Ordinal)) return;
        if (pattern != DEFAULT_PATTERN)
        {
            foreach (Match m in Regex.Matches(text, pattern)) m_matchs.Add((m.Index, m.Length));
            return;
        }
        // "#", two decimal digits, "#", read as the pattern reads it: left to right, codes not overlapping.
        for (int i = 0; i + 3 < text.Length; i++)
        {
            if (text[i] == '#' && char.IsDigit(text[i + 1]) && char.IsDigit(text[i + 2]) && text[i + 3] == '#')
            {
                m_matchs.Add((i, 4));
                i += 3;
            }
        }
    }

    // The code's number: the code without its flags; logged and false when that is no integer.
    private bool TryNumber(ReadOnlySpan<char> code, out int number)
    {
        Span<char> digits = code.Length <= 64 ? stackalloc char[code.Length] : new char[code.Length];
        int n = 0;
        while (!code.IsEmpty)
        {
            int at = patternFlg.Length == 0 ? -1 : code.IndexOf(patternFlg, StringComparison.Ordinal);
            var part = at < 0 ? code : code[..at];
            part.CopyTo(digits[n..]);
            n += part.Length;
            code = at < 0 ? default : code[(at + patternFlg.Length)..];
        }
        if (int.TryParse(digits[..n], NumberStyles.Integer, CultureInfo.InvariantCulture, out number)) return true;
        GLogger.LogError("spriteName:" + digits[..n].ToString());
        return false;
    }

    private bool HasWidthLimit => label != null && (label.Overflow == TextOverflow.ResizeHeight || offsetX > 0);

    private void ApplyWidthLimit()
    {
        if (label == null) return;
        if (label.Overflow != TextOverflow.ResizeHeight && offsetX > 0 && offsetX < label.Width)
        {
            label.Width = (int)offsetX;
            label.Overflow = TextOverflow.ResizeHeight;
        }
        else if (offsetX > 0 && label.Overflow == TextOverflow.ResizeHeight && offsetX > label.Width)
        {
            label.Overflow = TextOverflow.ResizeFreely;
        }
    }

    private void CreateSymbols()
    {
        if (label == null || atlas == null || m_matchs.Count == 0) return;
        var parent = symbolParent ?? Owner;
        // One "_" more in a run: its advance with the label's letter spacing.
        float blank = TextMeasure.PrintedSize("__").X - TextMeasure.PrintedSize("_").X;
        string source = text;
        _codes.Clear();
        foreach (var code in m_matchs)
        {
            if (!TryNumber(source.AsSpan(code.Index, code.Length), out int number)) continue;
            string spriteName = Names.Sprite(number);
            if (symbolNames == null || !symbolNames.Contains(spriteName)) continue;
            var info = ObjectPool.GetInstance<SymbolInfo>();
            float basePixels = TextMeasure.PrintedSize(Names.Base(number)).X;
            info.Init(spriteName, parent, symbolSize, depth, code.Index, atlas, basePixels, blank);
            info.go!.SetActive(false);
            symbols.Add(info);
            _codes.Add(code);
        }
        if (symbols.Count == 0) return;
        var work = new TextWork(source);
        if (!HasWidthLimit)
        {
            // Every occurrence of a code, repeats included, becomes its placeholder.
            for (int k = 0; k < symbols.Count; k++) work.ReplaceAll(source.AsSpan(_codes[k].Index, _codes[k].Length), symbols[k].Placeholder);
            text = work.ToText();
            return;
        }
        int s = 0;
        for (int k = 0; k < symbols.Count; k++)
        {
            var code = source.AsSpan(_codes[k].Index, _codes[k].Length);
            int at = work.Text[s..].IndexOf(code, StringComparison.Ordinal);
            if (at < 0) continue;
            at += s;
            string p = symbols[k].Placeholder;
            work.Replace(at, code.Length, p);
            if (label.Overflow != TextOverflow.ResizeHeight && offsetX > 0)
            {
                label.Text = work.ToText();
                if (offsetX <= label.Width) ApplyWidthLimit();
            }
            // A placeholder that the width would split moves whole to the next line.
            TextMeasure.Use(label);
            TextMeasure.Wrap(RecentTexts.Of(work.Text[..(at + p.Length)]), out var wrapped);
            bool split = !wrapped.EndsWith(p, StringComparison.Ordinal);
            if (split && at > 0)
            {
                work.Replace(at, 0, "\n");
                s += 1;
                at += 1;
            }
            s = at + p.Length;
        }
        text = work.ToText();
    }

    /// <summary>
    /// The working text while codes become placeholders, in two buffers kept between calls, so
    /// only a result never seen lately makes a string.
    /// </summary>
    private ref struct TextWork
    {
        [ThreadStatic] private static char[]? t_text, t_spare;
        private char[] _text, _spare;
        private int _length;

        public TextWork(string source)
        {
            _text = t_text is { } kept && kept.Length >= source.Length ? kept : new char[Math.Max(256, source.Length * 2)];
            _spare = t_spare ?? new char[256];
            (t_text, t_spare) = (_text, _spare);
            source.CopyTo(_text);
            _length = source.Length;
        }

        public readonly ReadOnlySpan<char> Text => _text.AsSpan(0, _length);

        public readonly string ToText() => RecentTexts.Of(Text);

        /// <summary>Every occurrence of <paramref name="code"/>, left to right, becomes <paramref name="with"/>.</summary>
        public void ReplaceAll(ReadOnlySpan<char> code, string with)
        {
            if (code.IsEmpty) return;
            var src = Text;
            int count = 0;
            for (int r = 0, at; (at = src[r..].IndexOf(code, StringComparison.Ordinal)) >= 0; r += at + code.Length) count++;
            if (count == 0) return;
            int length = _length + count * (with.Length - code.Length);
            var dst = Spare(length);
            int w = 0, read = 0;
            for (int at; (at = src[read..].IndexOf(code, StringComparison.Ordinal)) >= 0; read += at + code.Length)
            {
                src.Slice(read, at).CopyTo(dst[w..]);
                w += at;
                with.CopyTo(dst[w..]);
                w += with.Length;
            }
            src[read..].CopyTo(dst[w..]);
            Take(length);
        }

        /// <summary>The <paramref name="count"/> characters at <paramref name="at"/> become <paramref name="with"/>.</summary>
        public void Replace(int at, int count, string with)
        {
            var src = Text;
            int length = _length - count + with.Length;
            var dst = Spare(length);
            src[..at].CopyTo(dst);
            with.CopyTo(dst[at..]);
            src[(at + count)..].CopyTo(dst[(at + with.Length)..]);
            Take(length);
        }

        private Span<char> Spare(int length)
        {
            if (_spare.Length < length) t_spare = _spare = new char[Math.Max(256, length * 2)];
            return _spare;
        }

        private void Take(int length)
        {
            (_text, _spare) = (_spare, _text);
            (t_text, t_spare) = (_text, _spare);
            _length = length;
        }
    }

    /// <summary>The names and texts of symbols, those of 0 to 99 made once.</summary>
    private static class Names
    {
        private static readonly string?[] s_sprite = new string?[100], s_base = new string?[100], s_frames = new string?[100];
        private static readonly Dictionary<(int, int), (string, string)> s_widths = new();

        public static bool Has(int number) => (uint)number < 100;
        public static string Sprite(int n) => Made(s_sprite, n, "{0}_0000");
        public static string Base(int n) => Made(s_base, n, "={0}");
        public static string Frames(int n) => Made(s_frames, n, "{0}_00");

        private static string Made(string?[] table, int n, string format) =>
            Has(n) ? table[n] ??= string.Format(CultureInfo.InvariantCulture, format, n) : string.Format(CultureInfo.InvariantCulture, format, n);

        /// <summary>The placeholder's body ("=5__") and the placeholder ("[00000000]=5__[-]").</summary>
        public static (string Body, string Placeholder) Width(int n, int blanks)
        {
            if (s_widths.TryGetValue((n, blanks), out var w)) return w;
            string body = Base(n) + new string('_', blanks);
            w = (body, HIDE_OPEN + body + HIDE_CLOSE);
            if (blanks <= 256) s_widths[(n, blanks)] = w;
            return w;
        }
    }

    /// <summary>Places the sprites over their placeholders now.</summary>
    public void DoUpdateSprite()
    {
        if (label == null) return;
        label.Text = text;
        label.CharacterPositions(_positions, _indices);
        string w = label.ProcessedText;
        int s = 0;
        foreach (var info in symbols)
        {
            string start = HIDE_OPEN + "=";
            int i = w.IndexOf(start, s, StringComparison.Ordinal);
            if (i < 0) continue;
            int body = i + HIDE_OPEN.Length;
            int middle = body + info.s_width.Length / 2;
            var pos = PositionOf(body);
            // The body split over two lines: the symbol goes where most of it is.
            if (w.IndexOf('\n', body, Math.Min(info.s_width.Length, w.Length - body)) >= 0)
            {
                var mid = PositionOf(middle);
                if (MathF.Abs(mid.Y - pos.Y) > 0.5f) pos = mid;
            }
            var sprite = info.sprite!;
            float scaleY = info.trf!.LocalScale.Y;
            finalLineHeight = fontSize * scaleY * 0.5f + sprite.Height / 2f;
            // Positions give the middle of the line; the correction is measured from its top.
            float top = pos.Y + fontSize * scaleY * 0.5f;
            info.trf.LocalPosition = new Vector3(pos.X, top - finalLineHeight, 0);
            info.go!.SetActive(true);
            s = i + HIDE_OPEN.Length + info.s_width.Length;
        }
        _positions.Clear();
        _indices.Clear();
        TextMeasure.Reset();
    }

    // The first printed character at or after an index (markup and line breaks are not printed).
    private Vector2 PositionOf(int index)
    {
        for (int k = 0; k < _indices.Count; k++)
            if (_indices[k] >= index) return _positions[k];
        return _positions.Count > 0 ? _positions[^1] : Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (todoUpdate)
        {
            todoUpdate = false;
            DoUpdateSprite();
        }
        if (_onComplete != null)
        {
            var cb = _onComplete;
            _onComplete = null;
            try { cb(); }
            catch (Exception e) when (e is Quennbrook.Lua.LuaScriptException or ObjectDisposedException) { GLogger.LogError("SymbolLabel: {0}", e.Message); }
        }
    }

    private void ClearSymbols()
    {
        foreach (var info in symbols)
        {
            if (info.sprite != null) info.sprite.KeepAspectRatio = false;
            info.go?.SetActive(false);
            ObjectPool.ReturnInstance(info);
        }
        symbols.Clear();
    }

    public void Clear()
    {
        TextMeasure.Reset();
        ClearSymbols();
        symbolParent = null;
        symbolNames = null;
        label = null;
        atlas = null;
        isFaceFree = true;
    }

    protected override void OnDestroyed() => Clear();
}
