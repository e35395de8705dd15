/*
 * Checks the grid that copies a template cell for each record, at once or in timed batches. Build
 * takes rows, columns and records; the tests then read the cells from the items list, the record
 * from each cell's AsynPhalanxItem, and place and order from name and local position. A later
 * Build on the same grid reuses cells, so several tests call it twice and compare. Batched builds
 * move on only when the host is stepped.
 */
using System.Numerics;
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.WorldScene;

public sealed class GridBuilderTests
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The template sits at (10, 20), the origin expected cell positions are measured from. It is
    /// switched off, so the built cells have to be switched on by the grid.
    /// </summary>
    private static (AsynPhalanx Grid, SceneObject Template) Grid(bool rowFirst = true)
    {
        var parent = new SceneObject("Bag");
        var template = new SceneObject("Cell", parent) { LocalPosition = new Vector3(10, 20, 0) };
        var grid = parent.Add<AsynPhalanx>();
        grid.template = template;
        grid.isRowFirst = rowFirst;
        template.SetActive(false);
        return (grid, template);
    }

    private static object?[] Records(int n) => Enumerable.Range(0, n).Select(i => (object?)("r" + i)).ToArray();

    private static string[] Names(AsynPhalanx g) => g.items.Select(i => i.Name).ToArray();

    /// <summary>
    /// Reads the records in cell order, so a comparison catches a wrong binding as well as a
    /// missing cell.
    /// </summary>
    private static object?[] Data(AsynPhalanx g) => g.items.Select(i => i.Get<AsynPhalanxItem>()!.data).ToArray();

    [Fact]
    public void Ten_records_in_a_four_by_four_grid_fill_three_rows_row_first()
    {
        var (g, _) = Grid();
        g.Build(4, 4, Records(10));
        Assert.Equal(10, g.items.Count);
        Assert.Equal("Cell_0_0", g.items[0].Name);
        Assert.Equal("Cell_2_1", g.items[9].Name);
        // Index 9 with four columns is row 2, column 1. Cells are 100 apart, columns to the right
        // and rows downwards, hence 10 + 100 and 20 - 200.
        Assert.Equal(new Vector3(10 + 100, 20 - 200, 0), g.items[9].LocalPosition);
        Assert.Equal(Records(10), Data(g));
        Assert.All(g.items, c => Assert.True(c.ActiveSelf));

        var (cols, _) = Grid(rowFirst: false);
        cols.Build(4, 4, Records(6));
        Assert.Equal("Cell_1_1", cols.items[5].Name); // index 5 = row 1 + column 1 × 4
    }

    [Fact]
    public void Refreshes_reuse_cells_destroying_the_surplus_or_building_only_the_missing()
    {
        var (g, _) = Grid();
        g.Build(4, 4, Records(10));
        var first = g.items.ToArray();
        // The records come in reverse order, so the kept cells pass only if they are given their
        // new data.
        g.Build(4, 4, Records(3).Reverse().ToArray());
        _host.Step();
        // The same three objects must remain, not equal copies. The surplus is checked after a
        // step, which leaves room for a delayed destroy.
        Assert.Equal(first[..3], g.items);
        Assert.All(first[3..], c => Assert.True(c.IsDestroyed));
        Assert.Equal(new object?[] { "r2", "r1", "r0" }, Data(g));

        var (small, _) = Grid();
        small.Build(4, 4, Records(2));
        small.Build(4, 4, Records(6));
        Assert.Equal(new[] { "Cell_0_0", "Cell_0_1", "Cell_0_2", "Cell_0_3", "Cell_1_0", "Cell_1_1" }, Names(small));
        Assert.Equal(Records(6), Data(small));

        small.Build(4, 4, Array.Empty<object?>());
        _host.Step();
        Assert.Empty(small.items);
    }

    [Theory]
    [InlineData(true, 2, 3, 6, 2, 4, 8)] // wider: the new cells would have landed on kept ones
    [InlineData(true, 4, 4, 10, 2, 5, 10)] // every cell kept, on another lattice
    [InlineData(true, 3, 3, 9, 3, 3, 4)] // same lattice: kept cells stay, the surplus goes
    [InlineData(false, 2, 3, 5, 3, 3, 8)] // columns first, taller
    public void A_new_lattice_puts_the_kept_cells_on_it(bool rowFirst, int rows, int columns, int count, int newRows, int newColumns, int newCount)
    {
        var (g, _) = Grid(rowFirst);
        g.Build(rows, columns, Records(count));
        g.Build(newRows, newColumns, Records(newCount));
        _host.Step();
        Assert.Equal(newCount, g.items.Count);
        for (int k = 0; k < newCount; k++)
        {
            // Row first, index 5 with four columns is row 1, column 1. Columns first with three
            // rows, the same index is row 2, column 1.
            int row = rowFirst ? k / newColumns : k % newRows, column = rowFirst ? k % newColumns : k / newRows;
            Assert.Equal($"Cell_{row}_{column}", g.items[k].Name);
            Assert.Equal(new Vector3(10 + 100 * column, 20 - 100 * row, 0), g.items[k].LocalPosition);
        }
        Assert.Equal(Records(newCount), Data(g));
    }

    [Fact]
    public void A_batched_build_pauses_after_each_batch_past_the_first_cells_and_a_newer_build_stops_it()
    {
        var (g, _) = Grid();
        g.asynCount = 2;
        g.firstCount = 4;
        g.asynTime = 0.2f;
        g.Build(4, 4, Records(10));
        var counts = new List<int>();
        // 60 steps of 0.05 s are 3 seconds, well over the three pauses of 0.2 s needed. A count is
        // noted only when it changes, so the list shows the batches.
        for (int i = 0; i < 60; i++)
        {
            _host.Step(0.05f);
            if (counts.Count == 0 || counts[^1] != g.items.Count) counts.Add(g.items.Count);
        }
        // Built in one go up to the 4th cell, then two at a time after each pause.
        Assert.Equal(new[] { 4, 6, 8, 10 }, counts);

        var (h, _) = Grid();
        h.asynCount = 2;
        h.firstCount = 0;
        h.asynTime = 0.2f;
        h.Build(4, 4, Records(10));
        _host.Step(0.05f);
        // With firstCount 0 the first batch is just asynCount cells, and the build then waits.
        Assert.Equal(2, h.items.Count);
        h.asynCount = 0;
        h.Build(4, 4, Records(5)); // at once: the old build must not add more
        Assert.Equal(5, h.items.Count);
        // Two seconds are enough for ten pauses, so an old build still running would have added
        // cells by now.
        for (int i = 0; i < 40; i++) _host.Step(0.05f);
        Assert.Equal(5, h.items.Count);
        Assert.Equal(Records(5), Data(h));
    }

    [Theory]
    [InlineData(false)] // hidden part-way through
    [InlineData(true)] // built while hidden
    public void A_batched_build_stopped_by_hiding_the_grid_goes_on_when_it_is_shown(bool buildHidden)
    {
        var (g, _) = Grid();
        g.asynCount = 2;
        g.asynTime = 0.2f;
        // Hidden before Build, so not even the first batch of 2 may appear. The other case is
        // hidden after that batch.
        if (buildHidden) g.Owner.SetActive(false);
        g.Build(4, 4, Records(10));
        _host.Step(0.05f);
        g.Owner.SetActive(false);
        int hiddenAt = g.items.Count;
        Assert.Equal(buildHidden ? 0 : 2, hiddenAt);
        for (int i = 0; i < 20; i++) _host.Step(0.05f);
        Assert.Equal(hiddenAt, g.items.Count);

        g.Owner.SetActive(true);
        g.Enabled = false; // a component switched off and on keeps its one running build
        g.Enabled = true;
        for (int i = 0; i < 60; i++) _host.Step(0.05f);
        // Exactly ten records in order: a build resumed twice would have repeated cells, and one
        // restarted at the wrong place would have skipped some.
        Assert.Equal(Records(10), Data(g));
        Assert.Equal("Cell_2_1", g.items[9].Name);
    }

    [Fact]
    public void Alignment_keeps_one_home_and_centres_on_the_cells_used()
    {
        var (g, _) = Grid();
        g.Owner.LocalPosition = new Vector3(500, 300, 0);
        g.Build(4, 4, Records(6)); // two rows, four columns
        // Called twice on purpose: the shift is taken from the home position, not the current one.
        // Four columns span 300, so it is 150 both times.
        g.AlignMiddle();
        g.AlignMiddle();
        Assert.Equal(new Vector3(500 - 150, 300, 0), g.Owner.LocalPosition);
        g.AlignCenter();
        Assert.Equal(new Vector3(500 - 150, 300 - 50, 0), g.Owner.LocalPosition);
        g.AlignRight();
        g.AlignBottom();
        // Right and bottom alignment shift by the full span: 500 - 300 = 200 for four columns, and
        // 300 - 100 = 200 for two rows.
        Assert.Equal(new Vector3(200, 200, 0), g.Owner.LocalPosition);
        g.AlignHomePosition();
        Assert.Equal(new Vector3(500, 300, 0), g.Owner.LocalPosition);

        // One row of three: nothing to centre vertically.
        g.Build(4, 4, Records(3));
        g.AlignCenter();
        Assert.Equal(300, g.Owner.LocalPosition.Y);
    }

    [Fact]
    public void The_scripts_settings_component_checks_its_template()
    {
        var errors = new List<string>();
        void OnLog(string m, string s, LogKind k) { if (k == LogKind.Error) errors.Add(m); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // No step follows, so the check has to run while the component is being added. The
            // message begins with the name of the owning object.
            new SceneObject("EmptyGrid").Add<LuaAsynPhalanx>();
            Assert.Equal(new[] { "EmptyGrid  template 预设丢失关联！" }, errors);
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }
}
