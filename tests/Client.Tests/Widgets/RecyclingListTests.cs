/*
 * Drives the list widgets UIScrollViewEx, UIVerticalWrapContent and MyUICenterOnChild without a
 * screen, by stepping a headless host frame by frame and looking at where the items are and what
 * was filled. Items are made over several frames, so the tests step the host between a set-up call
 * and the checks that need its result. View builds the clipped scroll view, Row the hidden
 * template, and Long and Wrap put one of the two recycling lists on top and return a log of its
 * fill calls. Logged errors are gathered through a static engine event, which ties the fixture to
 * its Dispose.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.Widgets;

public sealed class RecyclingListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Only messages of kind Error land here, so a test that finds a script failure in it also
    /// proves which kind it was logged as.
    /// </summary>
    private readonly List<string> _errors = new();

    public RecyclingListTests()
    {
        // The toolkit state is static and outlives a test, so it is reset before anything is built
        // on it.
        UIToolkit.Reset();
        EngineLog.MessageLogged += OnLog;
    }

    /// <summary>
    /// The event is static: without this, fixtures of finished tests would stay referenced and go
    /// on collecting messages.
    /// </summary>
    public void Dispose() => EngineLog.MessageLogged -= OnLog;

    private void OnLog(string m, string s, LogKind k)
    {
        if (k == LogKind.Error) _errors.Add(m);
    }

    /// <summary>A clipping panel 400 wide and 600 tall with a scroll view of the given movement.</summary>
    private static (SceneObject View, Panel Panel, ScrollView Scroll) View(ScrollMovement movement = ScrollMovement.Vertical)
    {
        var root = UIRoot.Create(1280, 720);
        var go = new SceneObject("List", root.Owner);
        var panel = go.Add<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 600);
        var scroll = go.Add<ScrollView>();
        scroll.Movement = movement;
        // Lets a test push the view beyond the content: the scrolling test moves 12000 units over
        // 100 rows that take up 10000.
        scroll.RestrictWithinPanel = false;
        return (go, panel, scroll);
    }

    private static SceneObject Row(string name = "Row")
    {
        var t = new SceneObject(name);
        t.Add<Sprite>().Height = 100;
        // The template stays hidden itself; its height of 100 matches the row spacing used by the
        // lists here.
        t.SetActive(false);
        return t;
    }

    /// <summary>
    /// A list of rows 100 tall with its fill log. Each log entry pairs the data row with the index
    /// of the item that shows it, in the order of the calls, so tests can check both what was
    /// filled and when.
    /// </summary>
    private (UIScrollViewEx List, List<(int Data, int Item)> Fills, Panel Panel, ScrollView Scroll) Long(int rows, int items)
    {
        var (view, panel, scroll) = View();
        var list = view.Add<UIScrollViewEx>();
        // Set before SetData, which lays the rows out by it: row i is centred at y = -(100 × i +
        // 50).
        list._itemSize = new Vector2(400, 100);
        var fills = new List<(int, int)>();
        list.SetData(Row(), rows, items, (go, data, item) => fills.Add((data, item)));
        return (list, fills, panel, scroll);
    }

    [Fact]
    public void Items_come_one_then_ten_a_frame_and_then_show_the_first_rows()
    {
        var (list, fills, _, _) = Long(100, 12);
        Assert.Single(list._itemList); // the call's own frame: item 0
        _host.Step();
        // 1 + 10 = 11 of the 12 items. The fill callback waits for the last item, so nothing is
        // filled yet although most items exist.
        Assert.Equal(11, list._itemList.Count);
        Assert.Empty(fills);
        _host.Step();
        Assert.Equal(12, list._itemList.Count);
        // The twelfth item completes the set-up, and the same frame fills each item once, in
        // order.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i, i)), fills);
        Assert.Equal(new Vector3(0, -50, 0), list._itemList[0].LocalPosition);
        // Row 11 is centred at -(1100 + 50) = -1150.
        Assert.Equal(new Vector3(0, -1150, 0), list._itemList[11].LocalPosition);
    }

    [Fact]
    public void Scrolling_to_the_end_and_back_refills_every_visible_row_and_never_shows_a_row_past_the_data()
    {
        var (list, fills, panel, scroll) = Long(100, 12);
        _host.Step();
        _host.Step();
        _host.Step();
        var shown = new Dictionary<int, int>(); // item -> data
        // Replaces the callback after the first fill, so the map holds nothing but refills caused
        // by scrolling.
        list._dataChangedUpdateDel = (go, data, item) => { shown[item] = data; fills.Add((data, item)); };
        // 120 moves of 100 go 2000 past the end of the rows, so the last rounds check that the
        // first row stops advancing.
        for (int i = 0; i < 120; i++)
        {
            scroll.MoveRelative(new Vector2(0, 100));
            _host.Step();
            // The data row shown by item 0; item k then belongs to row first + k.
            int first = list._iCurrentItemIdx;
            Assert.InRange(first, 0, 99);
            // Every row that is in view now is shown by the item at its place.
            for (int k = 0; k < list._itemList.Count; k++)
            {
                int row = first + k;
                var pos = list._itemList[k].LocalPosition;
                if (row < 100) Assert.Equal(list._posList[row], pos);
                else Assert.Equal(10000f, pos.X);
            }
        }
        Assert.All(fills, f => Assert.InRange(f.Data, 0, 99));
        Assert.Equal(89, list._iCurrentItemIdx); // the last full page: 100 - 12 + 1
        for (int i = 0; i < 120; i++)
        {
            scroll.MoveRelative(new Vector2(0, -100));
            _host.Step();
        }
        Assert.Equal(0, list._iCurrentItemIdx);
        // A missing key would throw here, so this also proves that each of the twelve items was
        // refilled on the way, ending with item k on row k.
        Assert.Equal(Enumerable.Range(0, 12), Enumerable.Range(0, 12).Select(k => shown[k]));
        _ = panel;
    }

    [Fact]
    public void Fewer_rows_park_the_rest_goto_springs_and_a_longer_list_gets_its_positions()
    {
        var (list, fills, panel, _) = Long(100, 12);
        _host.Step();
        _host.Step();
        // Drops the twelve fills of the set-up, leaving those of UpdateItem, which come within the
        // call and need no frame.
        fills.Clear();
        list.UpdateItem(5);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => (i, i)), fills);
        Assert.All(list._itemList.Skip(5), i => Assert.Equal(10000f, i.LocalPosition.X));
        // Growing again brings the parked items back to their rows.
        list.UpdateItem(8);
        Assert.Equal(list._posList[7], list._itemList[7].LocalPosition);
        Assert.Equal(10000f, list._itemList[8].LocalPosition.X);

        // Checked before any valid jump: the spring is a component on the panel, so an earlier
        // jump would have left one there and hidden a wrong one made for -1.
        list.GotoIndex(-1);
        Assert.Null(panel.Owner.Get<PanelSpring>());
        // Back to 100 rows first, as row 20 does not exist in a list of 8. Its spring target is 20
        // × 100 = 2000.
        list.UpdateItem(100);
        list.GotoIndex(20);
        var spring = panel.Owner.Get<PanelSpring>()!;
        Assert.Equal(2000, spring.Target.Y, 1);
        list.GotoIndex(5000); // past the end: the last row
        // Index 5000 is cut to row 99, and 99 × 100 = 9900.
        Assert.Equal(9900, panel.Owner.Get<PanelSpring>()!.Target.Y, 1);

        // Growing the list later: rows beyond the first set of positions are placed, not looked up past the list.
        list.ResetNumAndPosition(300, 290);
        // 300 rows starting at 290 leave ten to show: items 0 to 9 take rows 290 to 299, and items
        // 10 and 11 are parked.
        Assert.Equal(list._posList[299], list._itemList[9].LocalPosition);
        Assert.Equal(10000f, list._itemList[10].LocalPosition.X);

        list.ChangeSize(new Vector4(0, 0, 400, 300), new Vector2(0, 10));
        // The clip region is centred on 0 and now 300 tall, so its top edge, where the item root
        // goes, is at 150.
        Assert.Equal(new Vector3(0, 150, 0), list._tItemRoot!.LocalPosition);
    }

    [Fact]
    public void A_panel_that_jumps_past_the_last_page_in_one_frame_still_shows_it()
    {
        var (list, _, _, scroll) = Long(100, 12);
        _host.Run(3);
        // The end of 100 rows of 100 in a view of 600, reached at once (a fling or a script).
        scroll.MoveRelative(new Vector2(0, 9400));
        _host.Step();
        Assert.Equal(89, list._iCurrentItemIdx);
        for (int k = 0; k < 11; k++) Assert.Equal(list._posList[89 + k], list._itemList[k].LocalPosition);
        Assert.Equal(10000f, list._itemList[11].LocalPosition.X);
    }

    [Fact]
    public void A_second_set_up_before_the_first_is_done_makes_only_the_items_wanted()
    {
        var (view, _, _) = View();
        var list = view.Add<UIScrollViewEx>();
        var created = new List<int>();
        list.SetData(Row(), 100, 12, null, items => created.Add(items.Length));
        // Comes while the first set-up has most of its items still to make. If that one ran on,
        // there would be surplus children under the root and a second call of the created
        // callback.
        list.SetData(Row(), 100, 12, null, items => created.Add(items.Length));
        _host.Run(5);
        Assert.Equal(12, list._itemList.Count);
        // Counts the children as well as the list, since a leftover item could hang under the root
        // without being in the list.
        Assert.Equal(12, list._tItemRoot!.ChildCount);
        Assert.Equal(new[] { 12 }, created);
    }

    [Fact]
    public void A_set_up_cut_short_by_hiding_the_list_or_asked_for_while_hidden_finishes_when_shown()
    {
        var (list, fills, _, _) = Long(100, 12);
        var created = new List<int>();
        // Attached after SetData but still in time, because the callback is not called until the
        // last item is made.
        list._itemCreatedDelForLua = items => created.Add(items.Length);
        _host.Step();
        list.Owner.SetActive(false); // 11 items made, one to go
        _host.Run(3);
        list.Owner.SetActive(true);
        _host.Run(3);
        Assert.Equal(12, list._itemList.Count);
        Assert.Equal(new[] { 12 }, created);
        // The interruption leads neither to a missing fill nor to a repeated one.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i, i)), fills);

        var (view, _, _) = View();
        view.SetActive(false);
        var hidden = view.Add<UIScrollViewEx>();
        hidden.SetData(Row(), 3, 5, null);
        view.SetActive(true);
        _host.Run(2);
        // Five items were asked for, but three rows need no more than three.
        Assert.Equal(3, hidden._itemList.Count);
        Assert.Equal(hidden._posList[2], hidden._itemList[2].LocalPosition);
    }

    [Fact]
    public void Going_to_a_huge_row_of_a_two_column_grid_springs_to_the_last_row()
    {
        var (view, panel, _) = View();
        var list = view.Add<UIScrollViewEx>();
        list._itemSize = new Vector2(200, 100);
        // Two columns, so data row n lies on grid row n / 2.
        list._gridSize = new Vector2(1, 2);
        list.SetData(Row(), 9, 4, null);
        _host.Run(3);
        // The index has to be limited before any arithmetic on it, because adding to int.MaxValue
        // overflows. It becomes row 8, on grid row 8 / 2 = 4, and 4 × 100 = 400.
        list.GotoIndex(int.MaxValue);
        Assert.Equal(400, panel.Owner.Get<PanelSpring>()!.Target.Y, 1); // row 8 is on grid row 4
    }

    [Fact]
    public void A_fill_that_raises_is_logged_and_the_other_items_are_still_filled()
    {
        var (view, _, _) = View();
        var list = view.Add<UIScrollViewEx>();
        int filled = 0;
        list.SetData(Row(), 10, 4, (go, data, item) =>
        {
            // Raised before the counter goes up, so of data 0 to 3 the rows 0, 2 and 3 are
            // counted.
            if (data == 1) throw new Quennbrook.Lua.LuaScriptException("fill failed", "");
            filled++;
        });
        _host.Step();
        Assert.Equal(3, filled);
        Assert.Single(_errors, e => e.Contains("fill failed", StringComparison.Ordinal));
    }

    private (UIVerticalWrapContent Wrap, SceneObject Grid, List<(string Name, int Data)> Fills) Wrap(int colNum, int width = 100, int height = 100, ScrollMovement movement = ScrollMovement.Vertical)
    {
        var (view, _, _) = View(movement);
        var gridGo = new SceneObject("Grid", view);
        gridGo.Add<Grid>();
        // The object is inactive while the component is added and given its fields, so it comes
        // alive with its prefab and cell size in place.
        gridGo.SetActive(false);
        var wrap = gridGo.Add<UIVerticalWrapContent>();
        wrap.mChildPrefab = Row("Cell");
        wrap.width = width;
        wrap.height = height;
        gridGo.SetActive(true);
        var fills = new List<(string, int)>();
        wrap.onInitializeItem = (go, i, data) => fills.Add((go.Name, data));
        // Gives the component a frame before a test calls InitWrapContent.
        _host.Step();
        return (wrap, gridGo, fills);
    }

    [Theory]
    [InlineData(1280, 720, 1, 7)]   // 720/1280/0.5625 = 1: ceil(600/100) + 1 rows
    [InlineData(1280, 960, 1, 9)]   // a taller screen: ceil(1.333 × 6) + 1
    [InlineData(1280, 720, 2, 14)]
    public void The_item_budget_follows_the_screen_shape(int w, int h, int cols, int budget)
    {
        // The screen size goes in before the list is built, as the budget is worked out from it.
        _host.ScreenWidth = w;
        _host.ScreenHeight = h;
        var (wrap, grid, _) = Wrap(cols);
        wrap.InitWrapContent(100, cols, true);
        // The budget is rows times columns: 7 rows of 2 make 14. The 100 data entries do not raise
        // it.
        Assert.Equal(budget, wrap.MaxCount);
        Assert.Equal(budget, grid.ChildCount);
        Assert.True(wrap.cullContent);
    }

    [Fact]
    public void Cells_count_their_data_from_one_row_by_row()
    {
        var (wrap, grid, fills) = Wrap(2);
        wrap.InitWrapContent(5, 2, false);
        Assert.Equal(5, grid.Children.Count(c => c.ActiveSelf));
        // ToDictionary throws on a repeated key, so this line also fails if two active cells share
        // a place.
        var byPlace = wrap.mChildren.Where(c => c.ActiveSelf).ToDictionary(c => (c.LocalPosition.X, c.LocalPosition.Y));
        Assert.Equal((0f, 0f), (byPlace[(0f, 0f)].LocalPosition.X, byPlace[(0f, 0f)].LocalPosition.Y));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, fills.Select(f => f.Data).OrderBy(d => d));
        // Row 1, column 0 is the third cell.
        var third = byPlace[(0f, -100f)];
        Assert.Contains((third.Name, 3), fills);

        fills.Clear();
        // An empty list hides its cells and makes no fill call.
        wrap.InitWrapContent(0, 2, false);
        Assert.All(grid.Children, c => Assert.False(c.ActiveSelf));
        Assert.Empty(fills);
    }

    [Fact]
    public void A_one_row_list_keeps_its_item_in_place_while_the_view_moves()
    {
        var (wrap, _, fills) = Wrap(1);
        wrap.InitWrapContent(1, 1, false);
        Assert.Equal(new[] { 1 }, fills.Select(f => f.Data));
        var item = wrap.mChildren.Single(c => c.ActiveSelf);
        fills.Clear();
        wrap.mScroll!.MoveRelative(new Vector2(0, 60));
        _host.Step();
        // Called directly so that the wrap check surely runs after the move, whether or not the
        // scroll has triggered it.
        wrap.WrapContent();
        Assert.Equal(Vector3.Zero, item.LocalPosition);
        Assert.Empty(fills);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrap_set_up_asked_to_reset_the_view_resets_it_even_when_hidden_before_its_last_steps(bool hide)
    {
        var (wrap, _, _) = Wrap(1);
        wrap.InitWrapContent(50, 1, true);
        _host.Run(3);
        // Taken after three frames, once the set-up that was spread over them has settled the
        // view.
        var start = wrap.mPanel!.Owner.LocalPosition;
        wrap.mScroll!.MoveRelative(new Vector2(0, 450));
        _host.Step();
        // Guards the last check, which would pass without any reset if the view had not moved.
        Assert.NotEqual(start, wrap.mPanel.Owner.LocalPosition);

        wrap.InitWrapContent(50, 1, true);
        if (hide)
        {
            // Hidden before a frame has passed, so the rest of the set-up, including the reset of
            // the view, has to happen after the list is shown again.
            wrap.Owner.SetActive(false);
            _host.Run(3);
            wrap.Owner.SetActive(true);
        }
        _host.Run(3);
        Assert.Equal(start, wrap.mPanel.Owner.LocalPosition);
    }

    [Fact]
    public void Only_the_items_that_wrap_are_refilled_and_a_horizontal_view_only_logs()
    {
        var (wrap, _, fills) = Wrap(1);
        wrap.InitWrapContent(50, 1, false);
        fills.Clear();
        var scroll = wrap.mScroll!;
        scroll.MoveRelative(new Vector2(0, 150)); // one and a half rows up: one item wraps to the bottom
        _host.Step();
        Assert.Single(fills);
        // Seven items held data 1 to 7, so the one that moves from the top to the bottom takes 8.
        Assert.Equal(8, fills[0].Data);

        _errors.Clear();
        var (side, _, _) = Wrap(1, movement: ScrollMovement.Horizontal);
        Assert.Contains("this script is only used for vertical scroll view.", _errors);
        // The first message came during the set-up in Wrap; this call adds the second.
        side.WrapContent();
        Assert.Equal(2, _errors.Count(e => e == "this script is only used for vertical scroll view."));
    }
}

public sealed class CentringListTests
{
    private readonly HeadlessHost _host = new();

    [Fact]
    public void Both_handlers_get_the_name_of_the_centred_child()
    {
        UIToolkit.Reset();
        var root = UIRoot.Create(1280, 720);
        var view = new SceneObject("Servers", root.Owner);
        var panel = view.Add<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 300);
        view.Add<ScrollView>().Movement = ScrollMovement.Vertical;
        var list = new SceneObject("List", view);
        // The children sit at y = 30, -70, -170 and so on. Server0 is 30 from the centre and
        // Server1 is 70, so Server0 is the one to be centred.
        for (int i = 0; i < 5; i++) new SceneObject("Server" + i, list) { LocalPosition = new Vector3(0, -i * 100 + 30, 0) };
        // Kept inactive until both handlers are attached, so that centring cannot finish before
        // anyone listens.
        list.SetActive(false);
        var centre = list.Add<MyUICenterOnChild>();
        var finished = new List<string>();
        var pressed = new List<string>();
        centre.onFinishedHandler = finished.Add;
        centre.onPressedHandler = pressed.Add;
        list.SetActive(true);
        // Stops at the first finished call; the limit of 300 frames turns a centring that does not
        // end into a failed check instead of a hang.
        for (int i = 0; i < 300 && finished.Count == 0; i++) _host.Step();
        Assert.Equal(new[] { "Server0" }, finished);
        centre.onPressed();
        Assert.Equal(new[] { "Server0" }, pressed);
        centre.onPressedHandler = null;
        centre.onPressed(); // absent: nothing
        Assert.Single(pressed);
    }
}
