/*
 * Checks the UIUtil helpers that scripts use to find components, tint widgets, convert between
 * world, UI and screen positions, and arrange children. Each test builds a small scene in C#,
 * publishes it as Lua globals, calls the helper from a chunk and inspects the same C# objects
 * afterwards. The table of component names is static and outlives a test, so the test that changes
 * it puts the old entry back.
 */
using System.Numerics;
using Core.Utilities;
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.ScriptLib;

public sealed class UIUtilTests
{
    /// <summary>A component type a later screen would register.</summary>
    public sealed class LaterWidget : Component;

    [Fact]
    public void GetComponent_adds_a_listed_type_once_and_an_unknown_name_adds_nothing()
    {
        using var env = new ScriptEnv();
        var go = new SceneObject("Go");
        env.Set("go", go);
        var first = env.Run("return UIUtil.GetComponent(go, 'Label')");
        Assert.IsType<Label>(first);
        // The second call returns the component that the first one added, so scripts may call this
        // repeatedly without stacking labels on the object.
        Assert.Same(first, env.Run("return UIUtil.GetComponent(go, 'Label')"));
        Assert.Single(go.Components);

        Assert.Null(env.Run("return UIUtil.GetComponent(go, 'NoSuchThing')"));
        Assert.Null(env.Run("return UIUtil.GetComponent(go, 'AsynPhalanx')"));
        // Transform is not a component of its own here: the name gives back the scene object
        // itself, and nothing is attached.
        Assert.Same(go, env.Run("return UIUtil.GetComponent(go, 'Transform')"));
        // A type the general resolver knows but the table does not list is found, never added.
        Assert.Null(env.Run("return UIUtil.GetComponent(go, 'Camera')"));
        Assert.Single(go.Components);

        // The name must already be in the table for this read to work. RegisterCrossType then
        // replaces its type, and the finally block restores it for later tests.
        var old = UIUtil._crossType["MyUICenterOnChild"];
        try
        {
            UIUtil.RegisterCrossType("MyUICenterOnChild", typeof(LaterWidget));
            Assert.IsType<LaterWidget>(env.Run("return UIUtil.GetComponent(go, 'MyUICenterOnChild')"));
        }
        finally
        {
            UIUtil._crossType["MyUICenterOnChild"] = old;
        }
        // The count is unchanged because registering reused an existing key. Adding or removing a
        // name in the table means updating this number.
        Assert.Equal(18, UIUtil._crossType.Count);
    }

    [Fact]
    public void Children_and_components_by_name_reach_inactive_descendants_when_deep()
    {
        using var env = new ScriptEnv();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var hidden = new SceneObject("Title", panel);
        hidden.Add<Label>();
        panel.SetActive(false);
        // A second object named Title sits directly under the root but carries a Sprite and no
        // Label, so the lookups below must tell the two apart.
        new SceneObject("Title", root).Add<Sprite>();
        env.Set("root", root);

        Assert.Same(hidden, env.Run("return UIUtil.GetChildByName(root, 'Panel/Title')"));
        Assert.Same(hidden.Get<Label>(), env.Run("return UIUtil.GetChildByName(root, 'Label', 'Panel/Title')"));
        // The deep search by bare name passes over the root's own Title, which has no Label, and
        // goes on into the inactive Panel. Without the deep flag only that direct child is
        // considered, so the next call gives nil.
        Assert.Same(hidden.Get<Label>(), env.Run("return UIUtil.GetChildByName(root, 'Label', 'Title', true)"));
        Assert.Null(env.Run("return UIUtil.GetChildByName(root, 'Label', 'Title', false)"));
        Assert.Equal(1, env.Eval<int>("#UIUtil.GetComponentsInChildren(root, 'Label')"));
        Assert.Equal(0, env.Eval<int>("#UIUtil.GetComponents(root, 'Label')"));
        // Each scene object counts as one Transform, the root and inactive ones included: Root,
        // Panel and the two Titles make 4.
        Assert.Equal(4, env.Eval<int>("#UIUtil.GetComponentsInChildren(root, 'Transform')"));
        Assert.Same(hidden.Get<Label>(), env.Run("return UIUtil.GetChildInComponents(UIUtil.GetComponentsInChildren(root, 'Label'), 'Title')"));
    }

    [Fact]
    public void EasyToGray_turns_sprites_black_and_back_keeping_alpha_and_sets_the_button_colours()
    {
        using var env = new ScriptEnv();
        var go = new SceneObject("Button");
        go.Add<Sprite>().Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        var button = go.Add<Button>();
        var hidden = new SceneObject("Icon", go);
        hidden.Add<Sprite>().Color = new Color(1, 0.5f, 0.5f, 0.5f);
        hidden.SetActive(false);
        env.Set("go", go);

        env.Run("UIUtil.EasyToGray(go, true)");
        Assert.Equal(new Color(0, 0, 0, 0.8f), go.Get<Sprite>()!.Color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), hidden.Get<Sprite>()!.Color);
        Assert.All(new[] { button.DefaultColor, button.HoverColor, button.PressedColor }, c => Assert.Equal(Color.Black, c));

        env.Run("UIUtil.EasyToGray(go, false)");
        // Turning the grey off writes white and does not bring back the earlier tint: 0.2, 0.4,
        // 0.6 becomes 1, 1, 1. Only the alpha of 0.8 survives both calls.
        Assert.Equal(new Color(1, 1, 1, 0.8f), go.Get<Sprite>()!.Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), hidden.Get<Sprite>()!.Color);
        Assert.All(new[] { button.DefaultColor, button.HoverColor, button.PressedColor }, c => Assert.Equal(Color.White, c));
    }

    [Fact]
    public void World_to_UI_and_back_to_the_screen_gives_the_main_cameras_screen_point()
    {
        using var env = new ScriptEnv();
        var point = new Vector3(1.5f, 2f, 10f);
        env.Set("p", point);
        // Without cameras every conversion hands its input back.
        Assert.Equal(point, env.Run("return UIUtil.WorldToUI(p)"));
        Assert.Equal(point, env.Run("return UIUtil.UIWorldToScreenPoint(p)"));
        Assert.Equal(point, env.Run("return UIUtil.WorldToView(p)"));
        var head = new SceneObject("Head") { LocalPosition = new Vector3(1, 0, 4) };
        env.Set("head", head);
        // No main camera reads as behind it, so a plate stays hidden.
        Assert.Equal(new Vector3(0, 0, -1), env.Run("return UIUtil.WorldToViewport(head, 2)"));

        var main = new SceneObject("Main") { Tag = "MainCamera", LocalPosition = new Vector3(0, 3, -5) };
        main.LocalEulerAngles = new Vector3(10, 5, 0);
        var mainCam = main.Add<Camera>();
        var ui = new SceneObject("UIRoot2D");
        var uiCamObj = new SceneObject("Camera", ui) { Tag = global::Scene.UICamera2D, LocalPosition = new Vector3(0, 0, -10) };
        var uiCam = uiCamObj.Add<Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = 1;
        new SceneObject("SceneRoot").Add<global::Scene>();

        var onUi = (Vector3)env.Run("return UIUtil.WorldToUI(p)")!;
        // The UI point is flattened to the plane z = 0, so depth is lost; the trip back can
        // therefore match the main camera's point only in X and Y.
        Assert.Equal(0, onUi.Z);
        env.Set("q", onUi);
        var screen = (Vector3)env.Run("return UIUtil.UIWorldToScreenPoint(q)")!;
        var expected = mainCam.WorldToScreenPoint(point);
        Assert.Equal(expected.X, screen.X, 2);
        Assert.Equal(expected.Y, screen.Y, 2);
        Assert.Equal(0, screen.Z);
        var view = (Vector3)env.Run("return UIUtil.WorldToView(p)")!;
        // View coordinates are fractions of the screen, so the pixel X is divided by the screen
        // width of 1280.
        Assert.Equal(expected.X / 1280, view.X, 3);
        var raised = (Vector3)env.Run("return UIUtil.WorldToViewport(head, 2)")!;
        // The second argument raises the object's world position before projecting it: the head at
        // (1, 0, 4) with height 2 is looked up at (1, 2, 4).
        var want = mainCam.ScreenToViewportPoint(mainCam.WorldToScreenPoint(new Vector3(1, 2, 4)));
        Assert.Equal(want, raised);
        Assert.True(raised.Z > 0);
        // The camera stands at z = -5 and looks roughly along +z, so a head at z = -9 lies behind
        // it and must report a depth that is not positive.
        head.LocalPosition = new Vector3(0, 3, -9);
        Assert.True(((Vector3)env.Run("return UIUtil.WorldToViewport(head, 0)")!).Z <= 0);
    }

    /// <summary>
    /// A width of zero or less means the image's own size, 200 by 100. A positive width keeps the
    /// image's proportions: 50 wide gives 50 * 100 / 200 = 25 high.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 100)]
    [InlineData(50, 50, 25)]
    [InlineData(-3, 200, 100)]
    public void AdjustHeight_fits_a_texture_widget_to_its_image(int w, int width, int height)
    {
        using var env = new ScriptEnv();
        var go = new SceneObject("Tex");
        var tex = go.Add<TextureWidget>();
        tex.Texture = new Texture(200, 100);
        env.Set("tex", tex);
        env.Run($"UIUtil.AdjustHeight(tex, {w})");
        Assert.Equal((width, height), (tex.Width, tex.Height));
    }

    [Fact]
    public void Layout_helpers_reposition_and_relink()
    {
        using var env = new ScriptEnv();
        var root = UIRoot.Create();
        var grid = new SceneObject("Grid", root.Owner);
        var layout = grid.Add<Grid>();
        layout.CellWidth = 50;
        var a = new SceneObject("a", grid);
        var b = new SceneObject("b", grid);
        var loose = new SceneObject("Loose") { LocalPosition = new Vector3(9, 9, 9) };
        loose.Add<Sprite>();
        env.Set("grid", grid);
        env.Set("loose", loose);
        // The grid is laid out before the loose object joins it, so only a and b are placed, one
        // cell width of 50 apart. AddChild then resets the newcomer's local position from (9, 9,
        // 9) to zero.
        env.Run("UIUtil.RestGrid(grid); UIUtil.AddChild(grid, loose)");
        Assert.Equal(50, b.LocalPosition.X - a.LocalPosition.X);
        Assert.Same(grid, loose.Parent);
        Assert.Equal(Vector3.Zero, loose.LocalPosition);
        env.Host.Step();
        // The sprite had no panel above it while loose; after a frame under the grid it must
        // belong to the panel that covers the grid.
        Assert.Same(root.Owner.Get<Panel>() ?? Panel.FindFor(grid), loose.Get<Sprite>()!.Panel);
    }
}
