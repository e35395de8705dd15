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

    /// <summary>The scaled font size used for the vertical correction.</summary>
    public static float fontSize = 18f;

    public string patternFlg = "#";
    public string pattern = @"(#\d{2}#)";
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

    private MatchCollection? m_matchs;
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
            string number = spriteName[..spriteName.IndexOf('_')];
            var ani = spriteAni!;
            ani.Prefix = string.Format(CultureInfo.InvariantCulture, "{0}_00", number);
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
            s_width = "=" + number + new string('_', blanks);
        }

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

        // Every code is marked by the flag: without one, the pattern need not run (nor allocate).
        m_matchs = text.Contains(patternFlg, StringComparison.Ordinal) ? Regex.Matches(text, pattern) : null;
        if (m_matchs == null || m_matchs.Count == 0)
        {
            label.SpacingY = fontSpaceY;
            todoUpdate = false;
            m_matchs = null;
            return false;
        }
        label.SpacingY = (int)MathF.Floor(fontSpaceY * 1.5f);
        fontSize = Owner.LocalScale.X * label.FinalFontSize;
        if (symbolNames == null) Init();
        CreateSymbols();
        todoUpdate = true;
        return true;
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
        if (label == null || atlas == null || m_matchs == null) return;
        var parent = symbolParent ?? Owner;
        // One "_" more in a run: its advance with the label's letter spacing.
        float blank = TextMeasure.PrintedSize("__").X - TextMeasure.PrintedSize("_").X;
        var codes = new List<string>();
        foreach (Match m in m_matchs)
        {
            string numberText = m.Value.Replace(patternFlg, string.Empty, StringComparison.Ordinal);
            if (!int.TryParse(numberText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                GLogger.LogError("spriteName:" + numberText);
                continue;
            }
            string spriteName = string.Format(CultureInfo.InvariantCulture, "{0}_0000", number);
            if (symbolNames == null || !symbolNames.Contains(spriteName)) continue;
            var info = ObjectPool.GetInstance<SymbolInfo>();
            float basePixels = TextMeasure.PrintedSize(string.Format(CultureInfo.InvariantCulture, "={0}", number)).X;
            info.Init(spriteName, parent, symbolSize, depth, m.Index, atlas, basePixels, blank);
            info.go!.SetActive(false);
            symbols.Add(info);
            codes.Add(m.Value);
        }
        if (symbols.Count == 0) return;
        if (!HasWidthLimit)
        {
            // Every occurrence of a code, repeats included, becomes its placeholder.
            for (int k = 0; k < symbols.Count; k++) text = text.Replace(codes[k], Placeholder(symbols[k]), StringComparison.Ordinal);
            return;
        }
        int s = 0;
        for (int k = 0; k < symbols.Count; k++)
        {
            int at = text.IndexOf(codes[k], s, StringComparison.Ordinal);
            if (at < 0) continue;
            string p = Placeholder(symbols[k]);
            string replaced = text[..at] + p + text[(at + codes[k].Length)..];
            if (label.Overflow != TextOverflow.ResizeHeight && offsetX > 0)
            {
                label.Text = replaced;
                if (offsetX <= label.Width) ApplyWidthLimit();
            }
            // A placeholder that the width would split moves whole to the next line.
            TextMeasure.Use(label);
            TextMeasure.Wrap(replaced[..(at + p.Length)], out var wrapped);
            bool split = !wrapped.EndsWith(p, StringComparison.Ordinal);
            if (split && at > 0)
            {
                replaced = replaced[..at] + "\n" + replaced[at..];
                s += 1;
                at += 1;
            }
            text = replaced;
            s = at + p.Length;
        }
    }

    private static string Placeholder(SymbolInfo info) => HIDE_OPEN + info.s_width + HIDE_CLOSE;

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
