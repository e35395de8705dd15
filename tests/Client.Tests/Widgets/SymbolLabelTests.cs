/*
 * Exercises SymbolLabel, which swaps codes such as #05# in a label's text for transparent
 * placeholders and lays animated sprites over them. Make builds a fresh UI tree with a Label and a
 * SymbolLabel on one scene object. A test then calls UpdateLabel, which settles the working text
 * and the symbol list, and steps the headless host before it reads sprite positions. Errors logged
 * on the way gather in _errors, so a test can also demand that none came. Exact sprite places are
 * checked against the label's own character positions.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.Widgets;

public sealed class SymbolLabelTests : IDisposable
{
    /// <summary>
    /// Read from disk on first use and shared by the tests, since xUnit makes a new instance of
    /// this class for each one. Lazy also keeps an exception, so a missing file fails every later
    /// request for the atlas in the same way.
    /// </summary>
    private static readonly Lazy<SpriteAtlas> s_atlas = new(() =>
        SpriteAtlas.FromBytes("emoticons", File.ReadAllBytes(Path.Combine(Resources.ResourceEnv.ContentFolder(), "comatlas", "emoticons.atlas"))));

    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public SymbolLabelTests()
    {
        // Field initialisers have run by now, so the headless host exists before the toolkit is
        // reset, and the error list before the handler can be called.
        UIToolkit.Reset();
        EngineLog.MessageLogged += OnLog;
    }

    /// <summary>
    /// The event outlives the instance: without this, handlers of finished tests would stay
    /// subscribed and go on collecting the errors of later ones.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLog;

    private void OnLog(string m, string s, LogKind k)
    {
        if (k == LogKind.Error) _errors.Add(m);
    }

    /// <summary>
    /// Puts the SymbolLabel on the same scene object as the Label it works on. Each call makes
    /// another UIRoot, so a caller that needs a single root must destroy the previous one. With
    /// atlas false the field is left unset.
    /// </summary>
    private (SymbolLabel Symbols, Label Label) Make(string text, int width = 600, float offsetX = 0, bool atlas = true)
    {
        var root = UIRoot.Create(1280, 720);
        var panel = new SceneObject("Chat", root.Owner).Add<Panel>();
        var go = new SceneObject("Line", panel.Owner);
        var label = go.Add<Label>();
        label.Font = Fonts.Default;
        label.FontSize = 20;
        label.Overflow = TextOverflow.ResizeFreely;
        label.Width = width;
        label.Pivot = Pivot.TopLeft;
        label.Text = text;
        var sl = go.Add<SymbolLabel>();
        if (atlas) sl.atlas = s_atlas.Value;
        sl.offsetX = offsetX;
        // Runs after atlas and offsetX are set. pattern and patternFlg can still change later,
        // because UpdateLabel goes by their current values.
        sl.Init();
        return (sl, label);
    }

    /// <summary>
    /// Restarts one character after each hit, so overlapping matches count too: "aa" is found twice
    /// in "aaa". part must not be empty, or the search would run past the end of text and throw.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void Without_codes_the_answer_is_false_with_the_plain_spacing_and_nothing_placed()
    {
        var (sl, label) = Make("hello there");
        Assert.False(sl.UpdateLabel(null));
        Assert.Equal(12, label.SpacingY);
        Assert.Empty(sl.symbols);
    }

    [Fact]
    public void Codes_become_transparent_placeholders_with_animated_sprites_over_them()
    {
        var (sl, label) = Make("hi #05# there #05# and #99#");
        int calls = 0;
        Assert.True(sl.UpdateLabel(() => calls++));
        Assert.Equal(18, label.SpacingY);
        Assert.Equal(2, sl.symbols.Count); // #99# has no sprite: it stays text, without a log
        // The placeholder drops the leading zero of the code, so #05# shows up as "=5".
        Assert.Equal(2, Count(sl.text, "[00000000]=5"));
        Assert.Contains("#99#", sl.text);
        Assert.Empty(_errors);
        var first = sl.symbols[0];
        Assert.Equal("5_0000", first.sprite!.SpriteName);
        Assert.Equal("5_00", first.spriteAni!.Prefix);
        Assert.Equal(4, first.spriteAni.FrameCount);
        // UpdateLabel does not run the callback itself. The next host step does, once, and the
        // step after that must not repeat it.
        Assert.Equal(0, calls);

        _host.Step();
        Assert.Equal(1, calls);
        _host.Step();
        Assert.Equal(1, calls);

        // Each sprite sits at its placeholder: left edge of its "=", centred on the line.
        var positions = new List<Vector2>();
        var indices = new List<int>();
        label.CharacterPositions(positions, indices);
        string w = label.ProcessedText;
        int s = 0;
        foreach (var sym in sl.symbols)
        {
            Assert.True(sym.go!.ActiveSelf);
            // The colour tag "[00000000]" is 10 characters long, so adding 10 lands on the "="
            // behind it. Searching on from there cannot find the same tag again.
            int body = w.IndexOf("[00000000]=", s, StringComparison.Ordinal) + 10;
            // The two lists run in parallel: indices holds the text index of each laid-out
            // character, positions its place. A character that was not laid out gives -1 here and
            // the lookup throws.
            var at = positions[indices.IndexOf(body)];
            Assert.Equal(at.X, sym.trf!.LocalPosition.X, 2);
            // Y grows upwards, so half the sprite's height is subtracted to get from the line's
            // centre to the top edge.
            Assert.Equal(at.Y - sym.sprite!.Height / 2f, sym.trf.LocalPosition.Y, 2);
            s = body;
        }
        Assert.True(sl.symbols[1].trf!.LocalPosition.X > sl.symbols[0].trf!.LocalPosition.X);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(16, 0)]
    [InlineData(22, 0)]
    [InlineData(24, 0)]
    [InlineData(40, 0)]
    [InlineData(24, 3)]
    public void Text_after_a_symbol_starts_past_its_right_edge(int symbolSize, int spacingX)
    {
        var (sl, label) = Make("a#05#b#07#c");
        // Set before UpdateLabel, so that the width reserved for the placeholder has to allow for
        // the extra spacing as well.
        label.SpacingX = spacingX;
        sl.symbolSize = symbolSize;
        sl.UpdateLabel(null);
        _host.Step();
        var positions = new List<Vector2>();
        var indices = new List<int>();
        label.CharacterPositions(positions, indices);
        string w = label.ProcessedText;
        Assert.Equal(2, sl.symbols.Count);
        int s = 0;
        foreach (var (sym, next) in sl.symbols.Zip(new[] { 'b', 'c' }))
        {
            // Each placeholder closes with "[-]", so the three characters added lead to the letter
            // after it. Searching for tag and letter together avoids other places where the letter
            // may stand.
            int at = w.IndexOf("[-]" + next, s, StringComparison.Ordinal) + 3;
            float nextX = positions[indices.IndexOf(at)].X;
            float right = sym.trf!.LocalPosition.X + sym.sprite!.Width;
            Assert.True(nextX >= right, $"'{next}' at {nextX} starts inside the symbol ending at {right}");
            // ...and not much beyond it: at most one blank of room to spare.
            Assert.True(nextX - right < 12 + spacingX, $"'{next}' at {nextX}, symbol ends at {right}");
            s = at;
        }
    }

    [Fact]
    public void A_code_that_would_straddle_the_width_moves_whole_to_the_next_line()
    {
        // Find a text whose code starts near the end of a 200-pixel line.
        string text = "";
        SymbolLabel sl = null!;
        Label label = null!;
        // Tries ever longer runs of "a" until the code no longer fits, so the test does not depend
        // on exact glyph widths. In Texts, with the same limits, 18 letters still leave room for a
        // code and 20 do not, well inside this range.
        for (int pad = 1; pad < 40; pad++)
        {
            text = new string('a', pad) + "#03#";
            (sl, label) = Make(text, width: 300, offsetX: 200);
            sl.UpdateLabel(null);
            if (sl.text.Contains('\n')) break;
            // Make adds a root on each pass. Removing it keeps exactly one alive, which Single()
            // needs on the next pass; after the break the last tree stays for the checks below.
            World.DestroyNow(UIRoot.All.Single().Owner);
        }
        Assert.Contains("\n[00000000]=3", sl.text);
        Assert.Equal(TextOverflow.ResizeHeight, label.Overflow);
        // The limit is offsetX, 200, and not the label's own width of 300.
        Assert.Equal(200, label.Width);
        _host.Step();
        // The symbol sits at the start of the second line.
        var sym = sl.symbols.Single();
        Assert.True(sym.trf!.LocalPosition.X < 5, $"x = {sym.trf.LocalPosition.X}");
        Assert.True(sym.trf.LocalPosition.Y < -20);
    }

    [Fact]
    public void Sprites_come_back_from_the_pool_and_no_atlas_keeps_codes_as_text()
    {
        var (sl, _) = Make("#01# #02# #03#");
        sl.UpdateLabel(null);
        _host.Step();
        // Remembers the scene objects of the first layout; the rounds below may only hand these
        // out again.
        var objects = sl.symbols.Select(x => x.go).ToHashSet();
        for (int i = 0; i < 5; i++)
        {
            sl.UpdateLabel(null);
            _host.Step();
        }
        Assert.True(sl.symbols.All(x => objects.Contains(x.go)), "a new sprite object was made after first use");

        var (plain, label) = Make("hi #05#", atlas: false);
        Assert.True(plain.UpdateLabel(null)); // the code is found, but nothing can show it
        Assert.Empty(plain.symbols);
        Assert.Contains("#05#", label.Text);
        Assert.Empty(_errors);
    }

    // What a text becomes: the working text, then each symbol's sprite, code position and placeholder body.
    public static TheoryData<string, float, string> Texts => new()
    {
        { "#01#", 0, "[00000000]=1__[-] | 1_0000@0:=1__" },
        { "a#01#b#02#c #01#", 0, "a[00000000]=1__[-]b[00000000]=2__[-]c [00000000]=1__[-] | 1_0000@1:=1__, 2_0000@6:=2__, 1_0000@12:=1__" },
        { "#01#01# #05##05#", 0, "[00000000]=1__[-]01# [00000000]=5__[-][00000000]=5__[-] | 1_0000@0:=1__, 5_0000@8:=5__, 5_0000@12:=5__" },
        { "#02# #01#02#", 0, "[00000000]=2__[-] #01[00000000]=2__[-] | 2_0000@0:=2__, 1_0000@5:=1__" },
        { "#1# #001# ##01## x#05 #0", 0, "#1# #001# #[00000000]=1__[-]# x#05 #0 | 1_0000@11:=1__" },
        { "#\u0661\u0662# and #\uFF10\uFF11# stay", 0, "#\u0661\u0662# and #\uFF10\uFF11# stay |  | spriteName:\u0661\u0662, spriteName:\uFF10\uFF11" },
        { "#99# #05# #00#", 0, "#99# [00000000]=5__[-] #00# | 5_0000@5:=5__" },
        { "长文本#03#\u3000全角空格 #04#", 0, "长文本[00000000]=3__[-] 全角空格 [00000000]=4__[-] | 3_0000@3:=3__, 4_0000@13:=4__" },
        { "Gặp lại sau #06# 前面有怪物 #07# Cẩn thận phía sau! #08# #01#", 160, "Gặp lại sau [00000000]=6__[-] 前面有怪物 [00000000]=7__[-] Cẩn thận phía sau! [00000000]=8__[-] [00000000]=1__[-] | 6_0000@12:=6__, 7_0000@23:=7__, 8_0000@47:=8__, 1_0000@52:=1__" },
        { "aaaaaaaaaaaaaaaaaa#03# bbbbbbbbbbbbbbbbbbbb#02# b", 200, "aaaaaaaaaaaaaaaaaa[00000000]=3__[-] bbbbbbbbbbbbbbbbbbbb\n[00000000]=2__[-] b | 3_0000@18:=3__, 2_0000@43:=2__" },
        { "aaaaaaaaaaaaaaaaaaaa#03# bbbbbbbbbbbbbbbbbbbbbb#02# b", 200, "aaaaaaaaaaaaaaaaaaaa\n[00000000]=3__[-] bbbbbbbbbbbbbbbbbbbbbb\n[00000000]=2__[-] b | 3_0000@20:=3__, 2_0000@47:=2__" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Codes_are_read_and_replaced_as_the_pattern_reads_them(string text, float offsetX, string expected)
    {
        var (sl, _) = Make(text, width: 300, offsetX: offsetX);
        sl.UpdateLabel(null);
        // Flattens text, symbols and errors into one string for comparison. index counts in the
        // source text, not in the longer working text: in "a#01#b#02#c #01#" the second code is at
        // 6, although its placeholder starts at 19. The error part appears only if something was
        // logged, as for codes with non-ASCII digits, which \d matches but no sprite name fits;
        // #99# stays text without an error.
        string got = sl.text + " | " + string.Join(", ", sl.symbols.Select(x => $"{x.sprite!.SpriteName}@{x.index}:{x.s_width}"))
            + (_errors.Count > 0 ? " | " + string.Join(", ", _errors) : "");
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData(300, 0f)]
    [InlineData(600, 400f)] // width-limited, on one line
    public void Laying_out_the_same_line_again_makes_no_garbage(int width, float offsetX)
    {
        var (sl, label) = Make("Gặp lại sau #06# 前面有怪物 #07# x", width, offsetX);
        string source = label.Text;
        // Warm-up rounds: pools, buffers and compiled code must be in place before allocation is
        // measured, or their one-time cost would count.
        for (int i = 0; i < 3; i++)
        {
            label.Text = source;
            sl.UpdateLabel(null);
            _host.Step();
        }
        string placed = label.Text;
        // Counts this thread's allocations only. The loop below therefore holds no assertions, and
        // it passes a null callback, so no delegate is created.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Puts the codes back, so that each round has to find and place them anew.
            label.Text = source;
            sl.UpdateLabel(null);
            _host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(placed, label.Text);
        Assert.Equal(2, sl.symbols.Count);

        // A line given while the symbols are switched off is placed when they run again, still with no
        // garbage; its sprites come from the pool (those of the first label).
        label.Text = "plain";
        // A text without codes gives up the two sprites, which the second label can then draw on.
        sl.UpdateLabel(null);
        var (hidden, hiddenLabel) = Make("x", width, offsetX);
        // A first layout with harmless text gets the new label's one-time allocations over before
        // the measurement.
        hidden.UpdateLabel(null);
        _host.Step();
        hidden.Enabled = false;
        hiddenLabel.Text = source;
        hidden.UpdateLabel(null);
        _host.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        hidden.Enabled = true;
        // Switching on and stepping is all that is measured. The text was handed over while the
        // component was off, so this step has to do the whole placement, ending with the same text
        // as the first label.
        _host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(placed, hiddenLabel.Text);
    }

    [Fact]
    public void A_pattern_of_the_scripts_own_still_finds_its_codes()
    {
        var (sl, _) = Make("hi @5@ and #05#");
        sl.pattern = @"(@\d@)";
        sl.patternFlg = "@";
        Assert.True(sl.UpdateLabel(null));
        Assert.Equal("5_0000", sl.symbols.Single().sprite!.SpriteName);
        Assert.Equal("hi [00000000]=5__[-] and #05#", sl.text);
    }
}
