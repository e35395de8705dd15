/*
 * Builds one UI scene in a headless host and times the same frame after different kinds of change.
 * Setup creates the widgets and runs a first frame, so the cases start from a scene that has
 * already been processed once. Each case but the unchanged one alters its widgets, then calls
 * Frame, which updates the panels and collects what the UI camera draws into the shared list. The
 * changing cases share _tick, which makes successive calls write different values.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quennbrook.Engine;

namespace Quennbrook.UI.Bench;

/// <summary>
/// One frame of UI work for 2,000 widgets in 20 panels (80 sprites and 20 labels each): layout,
/// geometry, batching and the UI camera's draw list. Cases: nothing changed, every widget moved,
/// every widget recoloured, and one label per panel given a new text.
/// </summary>
[MemoryDiagnoser]
public class PanelFrameBench
{
    private HeadlessHost _host = null!;
    private Camera _camera = null!;
    private readonly List<Widget> _widgets = new();
    private readonly List<Label> _labels = new();
    private readonly DrawList _list = new();
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _host = new HeadlessHost(1280, 720);
        UIToolkit.Reset();
        var root = UIRoot.Create();
        _camera = root.Camera!;
        var tex = Texture.Solid(64, 64, Color.White, "atlas");
        var atlas = new SpriteAtlas("bench", tex, new[]
        {
            new SpriteFrame("frame", new RectF(0, 0, 32, 32), new Vector4(8, 8, 8, 8)),
            new SpriteFrame("icon", new RectF(32, 0, 32, 32), Vector4.Zero),
        });
        for (int p = 0; p < 20; p++)
        {
            var panelObj = new SceneObject($"Panel{p}", root.Owner) { Layer = Layers.UI, LocalPosition = new Vector3(-600 + p * 60, 0, 0) };
            var panel = panelObj.Add<Panel>();
            panel.Depth = p;
            // Even-numbered panels clip and odd ones do not, ten of each, so the frame covers both
            // settings.
            if (p % 2 == 0) { panel.Clipping = PanelClipping.Clip; panel.BaseClipRegion = new Vector4(0, 0, 400, 600); }
            for (int i = 0; i < 100; i++)
            {
                // Ten widgets a row, 40 units apart: i = 37 lands at x = 280, y = -80.
                var o = new SceneObject($"W{i}", panelObj) { Layer = Layers.UI, LocalPosition = new Vector3(i % 10 * 40, i / 10 * 40 - 200, 0) };
                // Indices 4, 9, ... 99 become labels, which gives the 20 labels and 80 sprites of
                // a panel.
                if (i % 5 == 4)
                {
                    var l = o.Add<Label>();
                    l.Width = 120;
                    l.Height = 24;
                    l.FontSize = 18;
                    l.Overflow = TextOverflow.ClampContent;
                    l.Text = $"物品 {i} 号";
                    l.Depth = i;
                    _labels.Add(l);
                    _widgets.Add(l);
                }
                else
                {
                    var s = o.Add<Sprite>();
                    s.Atlas = atlas;
                    s.SpriteName = i % 2 == 0 ? "frame" : "icon";
                    s.Type = i % 2 == 0 ? SpriteType.Sliced : SpriteType.Simple;
                    s.Width = 36;
                    s.Height = 36;
                    s.Depth = i;
                    _widgets.Add(s);
                }
            }
        }
        // First-time work is done here, outside the measurements; otherwise it would fall on the
        // first case to run.
        _host.Step();
        Frame();
    }

    private void Frame()
    {
        Panel.UpdateAll();
        DrawSources.Collect(_camera, _list);
    }

    [Benchmark(Baseline = true)]
    public int Unchanged()
    {
        Frame();
        return _list.Items.Count;
    }

    [Benchmark]
    public int AllMoved()
    {
        // The step alternates between -1 and 1, so the widgets return to their places after two
        // calls and do not drift over many iterations.
        float dx = (++_tick & 1) == 0 ? 1 : -1;
        foreach (var w in _widgets) w.Owner.LocalPosition += new Vector3(dx, 0, 0);
        Frame();
        return _list.Items.Count;
    }

    [Benchmark]
    public int AllRecoloured()
    {
        var c = (++_tick & 1) == 0 ? Color.White : Color.Yellow;
        foreach (var w in _widgets) w.Color = c;
        Frame();
        return _list.Items.Count;
    }

    [Benchmark]
    public int OneLabelPerPanelRetexted()
    {
        // Cycles through 0 to 7, so the text differs from the one set by the call before.
        int t = ++_tick & 7;
        // Labels were added panel by panel, 20 each, so a stride of 20 picks the first label of
        // each panel.
        for (int i = 0; i < _labels.Count; i += 20) _labels[i].Text = $"等级 {t} 的物品";
        Frame();
        return _list.Items.Count;
    }
}
