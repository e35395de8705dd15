/*
 * Builds a small UI of one panel and two widgets, hangs a mesh under the first widget and attaches
 * EffectUIDepthSort to it. A host step runs the panel's late update, after which the tests compare
 * the render queue and clip rectangle on the renderer's own material with those of the widget and
 * panel. Values are read only after a step, because draw calls and queues are settled there.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.Effects;

/// <summary>An effect's queue follows its widget's draw call through the panel's late update; clip rectangles by panel kind.</summary>
public sealed class EffectUIDepthSortTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the toolkit is reset with a host
    /// already in place.
    /// </summary>
    public EffectUIDepthSortTests() => UIToolkit.Reset();

    public void Dispose() => _host.Shutdown();

    private static TextureWidget Widget(SceneObject parent, string name, int depth, Texture texture)
    {
        var w = new SceneObject(name, parent) { Layer = Layers.UI }.Add<TextureWidget>();
        w.Texture = texture;
        w.Width = w.Height = 100;
        w.Depth = depth;
        return w;
    }

    /// <summary>
    /// The mesh sits two levels below widget A (A, Effect, Mesh), so a sorter on either object has
    /// to search upwards for its widget. A and B use different textures and the depths 0 and 2,
    /// which puts them in separate draw calls.
    /// </summary>
    private static (Panel Panel, TextureWidget A, TextureWidget B, MeshRenderer Renderer, Material Shared) Scene()
    {
        var root = UIRoot.Create();
        var panel = new SceneObject("Panel", root.Owner) { Layer = Layers.UI }.Add<Panel>();
        var a = Widget(panel.Owner, "A", 0, Texture.Solid(2, 2, Color.White, "a"));
        var b = Widget(panel.Owner, "B", 2, Texture.Solid(2, 2, Color.White, "b"));
        var fx = new SceneObject("Effect", a.Owner) { Layer = Layers.UI };
        var shared = new Material(Shader.Transparent, "shared");
        var renderer = new SceneObject("Mesh", fx) { Layer = Layers.UI }.Add<MeshRenderer>();
        renderer.SharedMaterial = shared;
        return (panel, a, b, renderer, shared);
    }

    [Fact]
    public void The_effect_takes_its_widgets_queue_plus_the_offset_follows_a_move_to_another_draw_call_and_leaves_shared_materials_alone()
    {
        var (panel, a, b, renderer, shared) = Scene();
        int sharedQueue = shared.RenderQueue;
        // With no target given, the sorter picks the nearest widget above, here A; the offset of 1
        // is added to that widget's queue.
        var sort = EffectUIDepthSort.AddUIDepthSort(renderer.Owner.Parent, null, 1)!;
        Assert.Same(a, sort.target);
        _host.Step();

        Assert.Same(panel, sort.targetPanel);
        Assert.Contains(sort, panel.EffectUIDepthSorts);
        Assert.Equal(a.DrawCall!.RenderQueue + 1, renderer.Materials[0]!.RenderQueue);
        Assert.Equal(sharedQueue, shared.RenderQueue);
        // The renderer works on its own material instance, which is why the shared one keeps its
        // queue.
        Assert.NotSame(shared, renderer.Materials[0]);

        // An unchanged queue is not applied again.
        renderer.Materials[0]!.RenderQueue = 42;
        _host.Step();
        Assert.Equal(42, renderer.Materials[0]!.RenderQueue);

        // Depth 4 lifts A over B at 2, so A's draw call now comes later and the changed queue is
        // applied again, replacing the 42.
        a.Depth = 4;
        _host.Step();
        Assert.True(a.DrawCall!.RenderQueue > b.DrawCall!.RenderQueue);
        Assert.Equal(a.DrawCall.RenderQueue + 1, renderer.Materials[0]!.RenderQueue);
        Assert.Equal(EffectUIDepthSort.NO_CLIP, sort._vec4ClipRect);

        World.DestroyNow(sort);
        Assert.DoesNotContain(sort, panel.EffectUIDepthSorts);
    }

    [Fact]
    public void A_clipping_panel_gives_its_window_in_minus_one_to_one_of_the_screen()
    {
        var (panel, _, _, renderer, _) = Scene();
        panel.Clipping = PanelClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(40, 0, 404, 204);
        panel.ClipSoftness = new Vector2(8, 8);
        panel.Owner.LocalPosition = new Vector3(100, 60, 0);
        var sort = EffectUIDepthSort.AddUIDepthSort(renderer.Owner, null, 3)!;
        _host.Step();

        // Centre (140, 60), view 400 × 200 of a 1280 × 720 window.
        var expected = new Vector4(-60f / 640, -40f / 360, 340f / 640, 160f / 360);
        // X and Y are the low corner, Z and W the high one, each over half the window: 140 - 200 =
        // -60 and 140 + 200 = 340 over 640, 60 - 100 = -40 and 60 + 100 = 160 over 360. The last
        // argument is the number of decimals compared.
        Assert.Equal(expected.X, sort._vec4ClipRect.X, 4);
        Assert.Equal(expected.Y, sort._vec4ClipRect.Y, 4);
        Assert.Equal(expected.Z, sort._vec4ClipRect.Z, 4);
        Assert.Equal(expected.W, sort._vec4ClipRect.W, 4);
        // The rectangle must also reach the material, since the shader can clip only by what is
        // set there.
        Assert.Equal(sort._vec4ClipRect, renderer.Materials[0]!.GetVector(ParticleRenderer.ClipRectProperty));
    }

    [Fact]
    public void The_script_helper_attaches_the_sorter_and_an_absent_object_gets_none()
    {
        var (_, a, _, renderer, _) = Scene();
        Core.Utilities.UIUtil.AddEffectUIDepthSort(renderer.Owner, a, 5);
        Assert.Equal(5, renderer.Owner.Get<EffectUIDepthSort>()!.offset);
        Assert.Null(EffectUIDepthSort.AddUIDepthSort(null));
    }
}
