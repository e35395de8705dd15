/*
 * Checks how panels turn widgets into draw calls: their order and batching, clipping, alpha,
 * vertex data, anchors and the match between camera and hit testing. A typical test builds panels
 * and boxes with the helpers of UITestBase, calls Frame() and then reads the result. Draw calls,
 * queues and panel membership are brought up to date by that frame, so after changing a widget or
 * panel call Frame() again before asserting. Order() supplies the sorted list the camera would
 * draw. The second class checks when a panel notifies its followers.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.UI.Tests;

public sealed class DrawOrderTests : UITestBase
{
    /// <summary>
    /// Draws nothing, because the tests look just at its place in the collected list, which its
    /// render queue decides.
    /// </summary>
    private sealed class Effect : Renderer
    {
        public override void Draw(IDrawContext context, int part) { }
    }

    private readonly Texture _t1 = Texture.Solid(4, 4, Color.White, "t1");
    private readonly Texture _t2 = Texture.Solid(4, 4, Color.White, "t2");

    /// <summary>
    /// Collects afresh for the root camera and keeps the drawables in sorted order. A queue
    /// override set after the last Frame() therefore shows up here without another frame.
    /// </summary>
    private List<object> Order()
    {
        var list = DrawSources.Collect(Root.Camera!);
        return list.Items.Select(i => (object)i.Drawable).ToList();
    }

    [Fact]
    public void Widgets_draw_by_panel_depth_then_widget_depth_with_queues_counted_from_each_panel()
    {
        var back = MakePanel("Back", 0);
        var front = MakePanel("Front", 1);
        // f1 has a lower widget depth than the boxes of the back panel, yet must come last: panel
        // depth outranks widget depth. b2 is created before b1 so that creation order cannot pass
        // for depth order.
        var f1 = Box(front.Owner, "f1", 0, 0, 10, 10, depth: 0, texture: _t1);
        var b2 = Box(back.Owner, "b2", 0, 0, 10, 10, depth: 2, texture: _t2);
        var b1 = Box(back.Owner, "b1", 0, 0, 10, 10, depth: 1, texture: _t1);
        var b3 = Box(back.Owner, "b3", 0, 0, 10, 10, depth: 3, texture: _t2);
        Frame();

        // b1 (t1) | b2 b3 (t2): batched where textures agree.
        Assert.Equal(2, back.DrawCallCount);
        // Sorted by depth the back panel holds b1 with _t1, then b2 and b3 with _t2. That gives
        // two batches, the first at Transparent and the second one QueueStep later.
        Assert.Same(b2.DrawCall, b3.DrawCall);
        Assert.Equal(RenderQueues.Transparent, b1.DrawCall!.RenderQueue);
        Assert.Equal(RenderQueues.Transparent + Panel.QueueStep, b2.DrawCall!.RenderQueue);
        // The front panel carries on one step after the back panel's last queue, so the number of
        // batches in back shifts every queue in front.
        Assert.Equal(back.EndRenderQueue + Panel.QueueStep, front.StartingRenderQueue);
        Assert.Equal(new object[] { b1.DrawCall, b2.DrawCall, f1.DrawCall! }, Order());

        // Depth change reorders on the next frame.
        b1.Depth = 9;
        // With b1 at depth 9 the back panel sorts as b2, b3, b1, so the _t2 batch now comes first.
        Frame();
        Assert.Equal(new object[] { b2.DrawCall!, b1.DrawCall!, f1.DrawCall! }, Order());
    }

    [Fact]
    public void Batches_that_trade_widgets_from_frame_to_frame_draw_each_widgets_own_quad_with_no_garbage()
    {
        // Name plates of a walking crowd: textures interleave as depths change, so batches split and merge.
        var panel = MakePanel("P", 0);
        var boxes = new List<TextureWidget>();
        for (int i = 0; i < 24; i++)
            boxes.Add(Box(panel.Owner, "b" + i, i * 10, i % 5 * 7, 8 + i % 3, 6, depth: i, collider: false, texture: i % 3 == 0 ? _t2 : _t1));
        var hidden = Box(panel.Owner, "hidden", 0, 0, 4, 4, depth: 99, collider: false, texture: _t2);
        void Shuffle(int round)
        {
            // 7 shares no factor with 24, so the depths stay distinct within a round. The textures
            // shift against them: round 0 has _t2 at depths 0, 3, 6 and so on, round 1 at 2, 5, 8,
            // which forces batches to regroup.
            for (int i = 0; i < boxes.Count; i++) boxes[i].Depth = (i * 7 + round * 5) % boxes.Count;
            // Alpha is 0 in even rounds and 1 in odd ones, so this widget keeps leaving and
            // rejoining the batches.
            hidden.Alpha = round % 2;
        }
        // Warm-up: depths and alpha repeat after 24 rounds, so thirty rounds meet every
        // arrangement and let buffers grow to full size before allocation is measured.
        for (int round = 0; round < 30; round++) { Shuffle(round); Frame(); }
        // This counter adds up bytes allocated on the current thread and does not drop when
        // garbage is collected, so a single temporary object in the next thirty rounds fails the
        // test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 30; round < 60; round++) { Shuffle(round); Frame(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        foreach (var b in boxes.Append(hidden).Where(b => b.DrawCall != null))
        {
            var dc = b.DrawCall!;
            var own = b.Geometry.World.AsSpan(0, b.Geometry.WorldCount).ToArray();
            var vertices = dc.Vertices.ToArray();
            // Slides a window of four vertices over the batch, looking for the widget's own quad.
            // The boxes differ in position or size, so a neighbour's quad cannot match by
            // accident.
            Assert.Contains(Enumerable.Range(0, vertices.Length - 3), at => vertices.Skip(at).Take(4).SequenceEqual(own));
            // An index at or past VertexCount would point at vertices left from a time when the
            // batch was larger.
            Assert.All(dc.Indices.ToArray(), ix => Assert.InRange(ix, 0, dc.VertexCount - 1));
        }
        // Four vertices per drawn widget: 24 boxes give 96, or 100 when the extra widget is drawn
        // too. A higher sum means a quad is held twice or was left behind in a batch.
        Assert.Equal(boxes.Count * 4 + 4 * (hidden.DrawCall != null ? 1 : 0), Enumerable.Range(0, panel.DrawCallCount).Sum(i => panel.DrawCalls[i].VertexCount));
    }

    [Fact]
    public void An_effect_one_queue_above_a_widget_draws_between_it_and_the_next_widget()
    {
        var panel = MakePanel("P", 0);
        var low = Box(panel.Owner, "low", 0, 0, 10, 10, depth: 1, texture: _t1);
        var high = Box(panel.Owner, "high", 0, 0, 10, 10, depth: 2, texture: _t2);
        var fxObj = new SceneObject("fx", panel.Owner) { Layer = Layers.UI };
        var fx = fxObj.Add<Effect>();
        Frame();
        // Different textures keep low and high in separate batches, one QueueStep apart, which
        // leaves room for a queue in between.
        fx.RenderQueueOverride = low.DrawCall!.RenderQueue + 1;
        Assert.Equal(new object[] { low.DrawCall!, fx, high.DrawCall! }, Order());

        // Started at an explicit queue, the panel numbers its calls from there.
        panel.RenderQueueMode = RenderQueueMode.StartAt;
        panel.StartingRenderQueue = 4000;
        // The override on fx is a fixed number and does not move with the panel. Once the panel
        // starts at 4000, fx lies below both calls and sorts first.
        Frame();
        Assert.Equal(4000, low.DrawCall!.RenderQueue);
        Assert.Equal(new object[] { fx, low.DrawCall!, high.DrawCall! }, Order());
    }

    [Fact]
    public void Clipping_culls_what_lies_outside_and_sets_a_scissor()
    {
        // The clip is centre x, centre y, width, height. On the 1280x720 screen its left edge is
        // 640 - 100 = 540 and its upper edge 360 - 50 = 310, the scissor asserted below.
        var panel = MakePanel("P", 0, clip: new Vector4(0, 0, 200, 100));
        var inside = Box(panel.Owner, "in", 0, 0, 50, 50);
        var outside = Box(panel.Owner, "out", 0, 300, 50, 50);
        Frame();
        Assert.NotNull(inside.DrawCall);
        Assert.Null(outside.DrawCall);
        var scissor = panel.ScreenScissor(Root.Camera!)!.Value;
        Assert.Equal(540, scissor.X, 1);
        Assert.Equal(310, scissor.Y, 1);
        Assert.Equal(200, scissor.Width, 1);
        Assert.Equal(100, scissor.Height, 1);

        // Moving the clip brings it in.
        panel.ClipOffset = new Vector2(0, 300);
        Frame();
        Assert.NotNull(outside.DrawCall);
        Assert.Null(inside.DrawCall);
    }

    [Theory]
    [InlineData(1280, 720, 100, 50)]
    [InlineData(1920, 1080, -300, 200)]
    [InlineData(800, 800, 250, -100)]
    public void The_UI_camera_shows_the_design_area_where_hit_testing_expects_it(int sw, int sh, float x, float y)
    {
        Host.ScreenWidth = sw;
        Host.ScreenHeight = sh;
        Frame();
        var cam = Root.Camera!;
        var world = new Vector3(x, y, 0);
        var screen = cam.WorldToScreenPoint(world);
        // Hit testing maps top-left pixels to the UI plane; the camera must draw the same point there.
        var back = Root.ScreenToWorld(new Vector2(screen.X, sh - screen.Y));
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        // The whole design rectangle is visible.
        var corner = cam.WorldToScreenPoint(new Vector3(640, 360, 0));
        Assert.InRange(corner.X, 0, sw + 0.5f);
        Assert.InRange(corner.Y, 0, sh + 0.5f);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_and_a_transparent_panel_draws_nothing()
    {
        var panel = MakePanel("P", 0);
        var parent = Box(panel.Owner, "parent", 0, 0, 50, 50);
        var child = Box(parent.Owner, "child", 0, 0, 20, 20);
        parent.Alpha = 0.5f;
        child.Alpha = 0.5f;
        panel.Alpha = 0.5f;
        Frame();
        // Panel, parent and child each contribute 0.5, and 0.5 * 0.5 * 0.5 = 0.125.
        Assert.Equal(0.125f, child.Geometry.Colors[0].A, 3);
        panel.Alpha = 0;
        Frame();
        Assert.Empty(Order());
    }

    [Fact]
    public void Widget_vertices_are_in_world_space_and_follow_their_object()
    {
        var panel = MakePanel("P", 0);
        var w = Box(panel.Owner, "w", 100, 50, 20, 10);
        Frame();
        var v = w.DrawCall!.Vertices;
        // Boxes are centred on their position: 20x10 at (100, 50) spans x 90 to 110 and y 45 to
        // 55. Vertex 0 is the bottom left corner and vertex 2 the top right.
        Assert.Equal(new Vector3(90, 45, 0), v[0].Position);
        Assert.Equal(new Vector3(110, 55, 0), v[2].Position);
        // Copied before the move, to show that moving a widget changes its positions and leaves UV
        // and colour alone.
        var (uv, colour) = (v[2].UV, v[2].Color);
        w.Owner.LocalPosition = new Vector3(0, 0, 0);
        Frame();
        Assert.Equal(new Vector3(-10, -5, 0), w.DrawCall!.Vertices[0].Position);
        Assert.Equal((new Vector3(10, 5, 0), uv, colour), (w.DrawCall!.Vertices[2].Position, w.DrawCall!.Vertices[2].UV, w.DrawCall!.Vertices[2].Color));
        // Moved and recoloured in one frame: both show.
        w.Color = new Color(1, 0, 0, 1);
        w.Owner.LocalPosition = new Vector3(5, 0, 0);
        Frame();
        Assert.Equal((new Vector3(-5, -5, 0), new Color(1, 0, 0, 1)), (w.DrawCall!.Vertices[0].Position, w.DrawCall!.Vertices[0].Color));
    }

    [Fact]
    public void A_widget_moved_under_another_panel_joins_it()
    {
        var a = MakePanel("A", 0);
        var b = MakePanel("B", 1);
        var w = Box(a.Owner, "w", 0, 0, 10, 10);
        Frame();
        Assert.Same(a, w.Panel);
        // Reparenting alone is not checked; the panel, its widget list and the draw call must
        // agree after the next frame.
        w.Owner.SetParent(b.Owner);
        Frame();
        Assert.Same(b, w.Panel);
        Assert.DoesNotContain(w, a.Widgets);
        Assert.Same(b, w.DrawCall!.Panel);
    }

    [Fact]
    public void Anchors_follow_the_screen_and_other_widgets()
    {
        var panel = MakePanel("P", 0);
        var bar = Box(panel.Owner, "bar", 0, 0, 10, 10, collider: false);
        // Relative picks a point along the target's extent, 0 to 1, and Absolute adds units. Left
        // is -640 + 10 and right 640 - 10, so the width is 1260; top 360 and bottom 320 give
        // height 40 and centre 340.
        bar.LeftAnchor = new AnchorPoint { ToScreen = true, Relative = 0, Absolute = 10 };
        bar.RightAnchor = new AnchorPoint { ToScreen = true, Relative = 1, Absolute = -10 };
        bar.TopAnchor = new AnchorPoint { ToScreen = true, Relative = 1, Absolute = 0 };
        bar.BottomAnchor = new AnchorPoint { ToScreen = true, Relative = 1, Absolute = -40 };
        var tag = Box(panel.Owner, "tag", 0, 0, 10, 10, collider: false);
        // Both edges hang on the bar's right edge at 630: 580 to 630 gives width 50 and centre
        // 605. This needs the bar's new size, not its initial 10, within the same frame.
        tag.LeftAnchor = new AnchorPoint { Target = bar.Owner, Relative = 1, Absolute = -50 };
        tag.RightAnchor = new AnchorPoint { Target = bar.Owner, Relative = 1, Absolute = 0 };
        Frame();
        Assert.Equal(1260, bar.Width);
        Assert.Equal(40, bar.Height);
        Assert.Equal(new Vector3(0, 340, 0), bar.Owner.LocalPosition);
        Assert.Equal(50, tag.Width);
        Assert.Equal(605, tag.Owner.LocalPosition.X, 1);
    }
}

public sealed class PanelFollowerTests : UITestBase
{
    /// <summary>
    /// Notes the queue the target has at the moment of the call, or -1 without a draw call, so a
    /// notification sent before numbering leaves a wrong value in the list.
    /// </summary>
    private sealed class Follower(Widget target) : IPanelFollower
    {
        public readonly List<int> Queues = new();
        public void OnPanelUpdated(Panel panel) => Queues.Add(target.DrawCall?.RenderQueue ?? -1);
    }

    [Fact]
    public void Followers_hear_once_a_frame_after_the_draw_calls_are_numbered()
    {
        var back = MakePanel("Back", 0);
        var panel = MakePanel("P", 1);
        var w = Box(panel.Owner, "w", 0, 0, 10, 10);
        var f = new Follower(w);
        panel.AddFollower(f);
        // Adding the same follower twice must still give one call per frame; the list below would
        // otherwise hold four entries.
        panel.AddFollower(f);
        Frame();
        // This box takes the first queue and pushes w one step up. A follower told before
        // renumbering would record Transparent a second time.
        Box(back.Owner, "b", 0, 0, 10, 10, texture: Texture.Solid(2, 2, Color.White));
        Frame();
        Assert.Equal(new[] { RenderQueues.Transparent, RenderQueues.Transparent + Panel.QueueStep }, f.Queues);
        panel.RemoveFollower(f);
        Frame();
        Assert.Equal(2, f.Queues.Count);
    }
}
