/*
 * Measures time and allocated bytes per frame for two UI workloads. Lists drives two list
 * components through the same scroll path with 100 and with 10,000 rows, so their ratio shows
 * whether cost grows with the row count; Plates moves 200 objects that name plates follow. Each
 * measurement creates its own HeadlessHost, runs untimed frames first, and then reads the thread's
 * allocation counter and a Stopwatch around a fixed number of frames.
 */
using System.Diagnostics;
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

/// <summary>Recycling lists of 10,000 and of 100 rows scrolled back and forth within their first 100 rows: cost and bytes a frame.</summary>
internal static class Lists
{
    private const int Frames = 3000;

    public static void Run()
    {
        foreach (bool wrap in new[] { false, true })
        {
            Measure(wrap, 100); // warm-up
            var small = Measure(wrap, 100);
            var large = Measure(wrap, 10_000);
            string name = wrap ? "UIVerticalWrapContent" : "UIScrollViewEx";
            Console.WriteLine($"{name}: 100 rows {small.Us:F2} us and {small.Bytes:F1} bytes a frame, 10,000 rows {large.Us:F2} us and {large.Bytes:F1} bytes a frame, ratio {large.Us / small.Us:F2} (goal at most 1.2, 0 bytes)");
        }
    }

    /// <summary>
    /// Builds one list, scrolls it, and returns the mean microseconds and bytes per measured frame.
    /// The wrap flag selects the component; the panel, row height and scroll path are the same for
    /// both.
    /// </summary>
    private static (double Us, double Bytes) Measure(bool wrap, int rows)
    {
        var host = new HeadlessHost();
        UIToolkit.Reset();
        var root = UIRoot.Create(1280, 720);
        var view = new SceneObject("List", root.Owner);
        var panel = view.Add<Panel>();
        panel.Clipping = PanelClipping.Clip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 600);
        var scroll = view.Add<ScrollView>();
        scroll.RestrictWithinPanel = false;
        var row = new SceneObject("Row");
        row.Add<Sprite>().Height = 100;
        row.SetActive(false);
        // Does nothing and captures nothing, so the figures hold the list's own work and not that
        // of filling rows.
        Action<SceneObject, int, int> fill = static (_, _, _) => { };
        if (wrap)
        {
            var gridGo = new SceneObject("Grid", view);
            gridGo.Add<Grid>();
            // The object stays inactive until mChildPrefab is set, so the component is activated
            // with its prefab in place.
            gridGo.SetActive(false);
            var w = gridGo.Add<UIVerticalWrapContent>();
            w.mChildPrefab = row;
            gridGo.SetActive(true);
            w.onInitializeItem = fill;
            host.Step();
            w.InitWrapContent(rows, 1, true);
        }
        else
        {
            var list = view.Add<UIScrollViewEx>();
            list._itemSize = new Vector2(400, 100);
            list.SetData(row, rows, 12, fill);
        }
        for (int i = 0; i < 10; i++) host.Step();
        // Down 100 rows and back, 50 units a frame.
        int f = 0;
        void Frame()
        {
            // One cycle is 400 frames: phases 0 to 199 move 200 x 50 = 10,000 units, which is 100
            // rows of 100 units, and phases 200 to 399 move back to the start.
            int phase = f++ % 400;
            scroll.MoveRelative(new Vector2(0, phase < 200 ? 50 : -50));
            host.Step();
        }
        // One full cycle visits each scroll position before anything is measured and ends where it
        // began.
        for (int i = 0; i < 400; i++) Frame();
        // Read before the Stopwatch is created, so that one small object is counted too; spread
        // over 3000 frames it rounds to 0.0.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) Frame();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (sw.Elapsed.TotalMilliseconds * 1000 / Frames, bytes / (double)Frames);
    }
}

/// <summary>200 name plates over characters that move every physics step.</summary>
internal static class Plates
{
    public static string Run()
    {
        var host = new HeadlessHost();
        // Equal to the delta passed to host.Step below, so a frame stands for one physics step and
        // the result can be given per step.
        Clock.FixedStep = 0.02f;
        new SceneObject("Main") { Tag = "MainCamera" }.Add<Camera>();
        var roles = new SceneObject[200];
        for (int i = 0; i < roles.Length; i++)
        {
            // Integer division lays the roles out as 20 columns by 10 rows: role 45 stands at x =
            // 5, z = 5 + 2 = 7.
            roles[i] = new SceneObject("Role" + i) { Position = new Vector3(i % 20, 0, 5 + i / 20) };
            var plate = new SceneObject("Plate" + i);
            var label = new SceneObject("Name", plate).Add<Label>();
            var bar = new SceneObject("Bar", plate).Add<Sprite>();
            var p = plate.Add<UIRoleName>();
            p.uiLabels = new[] { label };
            p.uiSprites = new[] { bar };
            p.SetRole(roles[i]);
        }
        int step = 0;
        void Step()
        {
            float t = step++ * 0.02f;
            // Computed from the base position each time, so nothing drifts. Adding i to the phase
            // makes neighbours swing out of step, up to 3 units either way.
            for (int i = 0; i < roles.Length; i++) roles[i].Position = new Vector3(i % 20, 0, 5 + i / 20 + MathF.Sin(t + i) * 3);
            host.Step(0.02f);
        }
        for (int i = 0; i < 200; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int Steps = 2000;
        for (int i = 0; i < Steps; i++) Step();
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return $"name plates: 200 plates over moving characters, {sw.Elapsed.TotalMilliseconds * 1000 / Steps:F1} us and {bytes / (double)Steps:F1} bytes a physics step (frame included; goal 0 bytes)";
    }
}
