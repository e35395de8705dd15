/*
 * Tests the scroll view with dragging, springs, scroll bar and wheel, and then the grid, table and
 * wrapping layouts. ScrollViewTests builds one clipped list in its constructor, and its tests move
 * that list by pointer or by call and read the rows' world positions. With y pointing up,
 * scrolling towards later rows raises the content. LayoutTests builds small layouts of its own;
 * grid and table are placed by a direct Reposition(), without a frame.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class ScrollViewTests : UITestBase
{
    private readonly ScrollView _view;
    private readonly List<SceneObject> _items = new();
    private readonly List<string> _clicks = new();

    // A 300x200 view at the screen centre showing 20 rows of 60 units: about three at a time.
    public ScrollViewTests()
    {
        // The clip is centred on the origin, so the visible range is y -100 to 100; the expected
        // edges below come from this.
        var panel = MakePanel("List", 0, clip: new Vector4(0, 0, 300, 200));
        _view = panel.Owner.Add<ScrollView>();
        _view.Movement = ScrollMovement.Vertical;
        _view.ContentPivot = Pivot.Top;
        var gridObj = new SceneObject("Grid", panel.Owner) { Layer = Layers.UI, LocalPosition = new Vector3(0, 70, 0) };
        var grid = gridObj.Add<Grid>();
        grid.Arrangement = GridArrangement.Vertical;
        // Rows are 50 high at a pitch of 60, which leaves gaps of 10. The whole content is 19 * 60
        // + 50 = 1190 units high.
        grid.CellHeight = 60;
        for (int i = 0; i < 20; i++)
        {
            var row = Box(gridObj, $"row{i}", 0, 0, 280, 50);
            row.Owner.Add<DragScrollView>();
            var b = row.Owner.Add<Button>();
            // The lambda needs its own copy: it would otherwise share the loop variable and report
            // row20 for any row clicked.
            int n = i;
            b.Clicked.Add(() => _clicks.Add($"row{n}"));
            _items.Add(row.Owner);
        }
        // The rows are created on one spot and this frame lets the grid spread them. ResetPosition
        // needs those places: the first row's top is at 70 + 25 = 95 and has to move to 100.
        Frame();
        _view.ResetPosition();
        Frame();
    }

    /// <summary>
    /// Row centre plus half its height of 50. It uses the world position, so it follows the content
    /// however it is moved.
    /// </summary>
    private float TopOfFirst => _items[0].Position.Y + 25;

    [Fact]
    public void Reset_puts_the_first_row_at_the_top_of_the_view()
    {
        Assert.Equal(100, TopOfFirst, 1);
    }

    [Fact]
    public void Dragging_moves_the_content_and_momentum_carries_on()
    {
        float before = TopOfFirst;
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        // Ten steps of 10 move the pointer up by 100. The content may lag by up to 15, the part
        // used up before the drag begins.
        for (int i = 1; i <= 10; i++) Pointer(0, i * 10, true);
        float afterDrag = TopOfFirst;
        // The first few pixels go to the drag threshold.
        Assert.InRange(afterDrag - before, 85, 100);
        Pointer(0, 100, false);
        for (int i = 0; i < 30; i++) Frame();
        Assert.True(TopOfFirst > afterDrag + 5, "momentum should carry the content on after release");
    }

    [Fact]
    public void Content_pulled_past_the_top_springs_back()
    {
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        // The list is already at its top, so pulling down opens a gap above the first row. After
        // release the spring must close it to the nearest whole unit.
        for (int i = 1; i <= 10; i++) Pointer(0, -i * 10, true);
        Assert.True(TopOfFirst < 80, "dragged down past the top");
        Pointer(0, -100, false);
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(100, TopOfFirst, 0);
    }

    [Fact]
    public void Content_pushed_past_the_bottom_springs_back_to_the_last_row()
    {
        // A drag amount of 1 in y is the far end of the content, where the last row's lower edge
        // meets the clip's lower edge at -100.
        _view.SetDragAmount(0, 1);
        Frame();
        float bottomOfLast = _items[^1].Position.Y - 25;
        Assert.Equal(-100, bottomOfLast, 1);
        Pointer(0, 0, false);
        Pointer(0, 0, true);
        for (int i = 1; i <= 10; i++) Pointer(0, i * 10, true);
        Pointer(0, 100, false);
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(-100, _items[^1].Position.Y - 25, 0);
    }

    [Fact]
    public void Rows_outside_the_clip_take_no_clicks_until_scrolled_in()
    {
        // row5 is below the view: a click where it lies does nothing.
        float y5 = _items[5].Position.Y;
        Assert.True(y5 < -100);
        Pointer(0, y5, false);
        Pointer(0, y5, true);
        Pointer(0, y5, false);
        Assert.Empty(_clicks);

        // 300 is five rows of 60, so row 5 lands at 75, where row 0 was.
        _view.MoveRelative(new Vector2(0, 300));
        Frame();
        y5 = _items[5].Position.Y;
        Assert.InRange(y5, -100, 100);
        Pointer(0, y5, false, 0.5f);
        Pointer(0, y5, true);
        Pointer(0, y5, false);
        Assert.Equal(new[] { "row5" }, _clicks);
    }

    [Fact]
    public void The_scroll_bar_follows_the_content_and_moves_it()
    {
        // The bar hangs from the root, not from the list's panel, because scrolling moves that
        // panel and would carry the bar along.
        var barObj = new SceneObject("Bar", Root.Owner) { Layer = Layers.UI, LocalPosition = new Vector3(200, 0, 0) };
        var track = barObj.Add<TextureWidget>();
        track.Width = 20;
        track.Height = 200;
        var thumbObj = new SceneObject("Thumb", barObj) { Layer = Layers.UI };
        var thumb = thumbObj.Add<TextureWidget>();
        thumb.Width = 20;
        var bar = barObj.Add<ScrollBar>();
        bar.Track = track;
        bar.ThumbWidget = thumb;
        bar.Direction = SliderDirection.TopToBottom;
        _view.VerticalScrollBar = bar;
        Frame();
        Assert.Equal(0, bar.Value, 2);
        // The bar's size is the visible share of the content: 200 of 1190, about 0.17.
        Assert.Equal(200f / 1190f, bar.BarSize, 2);
        Assert.Equal(100, thumbObj.Position.Y + thumb.Height / 2f, 0);

        _view.SetDragAmount(0, 1);
        // No Frame() in between: the view passes its new position to the bar at once. The thumb's
        // lower edge then meets the lower end of the track.
        Assert.Equal(1, bar.Value, 2);
        Assert.Equal(-100, thumbObj.Position.Y - thumb.Height / 2f, 0);

        // The link also works the other way, from bar to view.
        bar.Value = 0.5f;
        Assert.Equal(0.5f, _view.DragAmount.Y, 2);

        // The wheel scrolls the view through the row under the pointer.
        float top = TopOfFirst;
        // Rows are 60 apart, so one always has its centre within 30 of the middle; the extra 0.5
        // absorbs rounding. At half way the content has moved 0.5 * (1190 - 200) = 495, which puts
        // row 9 at 30 and row 10 at -30.
        var row = _items.First(r => MathF.Abs(r.Position.Y) <= 30.5f);
        Input.SetPointerPosition(Screen(0, row.Position.Y));
        Input.AddScroll(new Vector2(0, -2));
        Frame();
        // A negative wheel step moves on to later rows, so the content rises by the factor for
        // each of the two steps.
        Assert.Equal(top + 2 * _view.ScrollWheelFactor, TopOfFirst, 1);
    }

    [Fact]
    public void A_spring_to_a_target_raises_its_end_once()
    {
        int finished = 0;
        var panelObj = _view.Owner;
        var goal = panelObj.LocalPosition + new Vector3(0, 120, 0);
        var clipBefore = _view.Panel!.ClipOffset;
        var spring = PanelSpring.Begin(panelObj, goal, 10);
        spring.Finished = () => finished++;
        for (int i = 0; i < 200; i++) Frame();
        // An exact comparison: the spring has to end on the goal itself, not just near it. The
        // frames that run on after arrival must not raise Finished again.
        Assert.Equal(goal, panelObj.LocalPosition);
        // The clip moved back by as much: the view stays where it is on screen.
        Assert.Equal(clipBefore.Y - 120, _view.Panel.ClipOffset.Y, 1);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Centring_on_a_child_springs_it_to_the_middle_and_names_it()
    {
        var grid = _view.Owner.Find("Grid")!;
        var center = grid.Add<CenterOnChild>();
        SceneObject? centred = null;
        center.Centered = o => centred = o;
        Frame();
        // Row 6 starts at 75 - 360 = -285 and has to travel up to 0, the middle of the view.
        center.CenterOn(_items[6]);
        for (int i = 0; i < 200; i++) Frame();
        Assert.Same(_items[6], centred);
        Assert.Equal(0, _items[6].Position.Y, 0);
    }
}

public sealed class LayoutTests : UITestBase
{
    [Fact]
    public void A_grid_fills_rows_and_skips_inactive_children()
    {
        var panel = MakePanel("P", 0);
        var gridObj = new SceneObject("Grid", panel.Owner);
        var grid = gridObj.Add<Grid>();
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        grid.MaxPerLine = 3;
        grid.Sorting = ChildSorting.Alphabetic;
        foreach (var n in new[] { "e", "b", "a", "d", "c" }) Box(gridObj, n, 0, 0, 10, 10);
        // Must come before Reposition. Sorted by name the cells go to a, b, c and e; with d
        // skipped, e takes the fourth place, the start of the second line at y -50.
        gridObj.Find("d")!.SetActive(false);
        grid.Reposition();
        Vector3 P(string n) => gridObj.Find(n)!.LocalPosition;
        Assert.Equal(new Vector3(0, 0, 0), P("a"));
        Assert.Equal(new Vector3(100, 0, 0), P("b"));
        Assert.Equal(new Vector3(200, 0, 0), P("c"));
        Assert.Equal(new Vector3(0, -50, 0), P("e"));
    }

    [Fact]
    public void A_table_sizes_columns_by_their_widest_child()
    {
        var panel = MakePanel("P", 0);
        var tableObj = new SceneObject("Table", panel.Owner);
        var table = tableObj.Add<Table>();
        table.Columns = 2;
        var a = Box(tableObj, "a", 0, 0, 100, 20);
        var b = Box(tableObj, "b", 0, 0, 40, 30);
        var c = Box(tableObj, "c", 0, 0, 60, 20);
        // Column 0 is as wide as a, 100, and row 0 as high as b, 30. Children are positioned by
        // their centres: b at 100 + 20 and -15, c at 30 and -30 - 10 = -40.
        table.Reposition();
        // Top-left corners: a at (0,0), b at (100,0), c at (0,-30).
        Assert.Equal(new Vector3(50, -10, 0), a.Owner.LocalPosition);
        Assert.Equal(new Vector3(120, -15, 0), b.Owner.LocalPosition);
        Assert.Equal(new Vector3(30, -40, 0), c.Owner.LocalPosition);
    }

    [Fact]
    public void Wrap_content_recycles_rows_as_the_view_scrolls()
    {
        var panel = MakePanel("List", 0, clip: new Vector4(0, 0, 300, 200));
        var view = panel.Owner.Add<ScrollView>();
        view.Movement = ScrollMovement.Vertical;
        var contentObj = new SceneObject("Content", panel.Owner) { LocalPosition = new Vector3(0, 75, 0) };
        for (int i = 0; i < 5; i++) Box(contentObj, $"item{i}", 0, 0, 280, 40);
        var wrap = contentObj.Add<WrapContent>();
        wrap.ItemSize = 50;
        wrap.CullContent = false;
        var shown = new Dictionary<string, int>();
        // Keeps the last index given to each object, so a recycled item shows its new row.
        wrap.InitializeItem = (o, _, real) => shown[o.Name] = real;
        Frame();
        Assert.Equal(4, shown["item4"]);
        // Five items of 50 make a loop of 250. After moving up by 120, item0 would be at 195 and
        // item1 at 145, more than half a loop from the middle, so they drop by 250 to -55 and -105
        // and become rows 5 and 6.
        view.MoveRelative(new Vector2(0, 120));
        Frame();
        Assert.Contains(5, shown.Values);
        Assert.Contains(6, shown.Values);
    }
}
