/*
 * Checks the Scene controller on a headless engine host: its lookup of cameras and named layers,
 * its counted touch switch, and its clearing of camera masks. Build lays out a small object tree,
 * and each test steps the host for one frame before it reads what the controller found. Scene
 * holds static state, so it is reset both before and after a test.
 */
using Quennbrook.Engine;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.Shell;

public sealed class SceneControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneControllerTests()
    {
        UIToolkit.Reset();
        Scene.ResetForTests();
    }

    public void Dispose()
    {
        Scene.ResetForTests();
        UIToolkit.Reset();
        World.Reset();
    }

    // The controller on the UI root itself: its camera child is enabled only after the controller is created.
    private static (Scene Scene, UIRoot Root, Camera Main) Build()
    {
        var main = new SceneObject("Main Camera") { Tag = "MainCamera" }.Add<Camera>();
        // An uneven viewport, so that finding the same one on the UI camera later shows it was
        // taken over from the main camera.
        main.Viewport = new RectF(0.1f, 0, 0.8f, 1);
        var rootObj = new SceneObject("UIRoot") { Layer = Layers.UI };
        var scene = rootObj.Add<Scene>();
        var root = rootObj.Add<UIRoot>();
        var camObj = new SceneObject("Camera", rootObj) { Tag = Scene.UICamera2D, Layer = Layers.UI };
        camObj.Add<Camera>();
        camObj.Add<EventCamera>();
        new SceneObject("NamePanel", rootObj);
        new SceneObject("BubblePanel", rootObj);
        return (scene, root, main);
    }

    [Fact]
    public void Finds_the_cameras_and_named_layers_even_when_the_ui_camera_comes_later()
    {
        var (scene, root, main) = Build();
        _host.Step(1f / 30);

        Assert.Same(scene, Scene.instance);
        Assert.Same(main, scene.mainCamera);
        Assert.Same(root.Owner.Find("Camera")!.Get<Camera>(), scene.uiCamera2D);
        Assert.Same(root.Owner, scene.uiLayer2D);
        Assert.Same(root.Owner, scene.uiLayer2DTop);
        Assert.Equal("NamePanel", scene.uiNameParent?.Name);
        Assert.Equal("BubblePanel", scene.uiBubbleParent?.Name);
        // Build makes no object for this layer, and a layer that is not found stays null.
        Assert.Null(scene.uiDropParent);
        Assert.Equal(main.Viewport, scene.uiCamera2D!.Viewport);

        // A newer controller takes over.
        var newer = new SceneObject("Other").Add<Scene>();
        _host.Step(1f / 30);
        Assert.Same(newer, Scene.instance);
        Assert.True(scene.IsDestroyed);
    }

    [Fact]
    public void Touch_stays_off_until_every_disable_is_undone_and_the_counter_never_goes_below_zero()
    {
        var (scene, _, _) = Build();
        _host.Step(1f / 30);
        var input = scene.uiCamera2D!.Owner.Get<EventCamera>()!;

        // The setter counts: true adds one and false takes one away. The count goes 1, 2, 1 here,
        // so touch is still off.
        Scene.disableTouch = true;
        Scene.disableTouch = true;
        Scene.disableTouch = false;
        Assert.True(Scene.disableTouch);
        Assert.False(input.Enabled);
        Scene.disableTouch = false;
        Assert.False(Scene.disableTouch);
        Assert.True(input.Enabled);
        // The count is already 0 and must stay there. At -1, the next true would only bring it
        // back to 0 and leave the input enabled.
        Scene.disableTouch = false;
        Scene.disableTouch = true;
        Assert.False(input.Enabled);
        Scene.ResetDisableTouch();
        Assert.False(Scene.disableTouch);
    }

    [Fact]
    public void Cleared_cameras_draw_nothing_until_reverted()
    {
        var (scene, _, main) = Build();
        _host.Step(1f / 30);
        main.CullingMask = 0x55;
        scene.uiCamera2D!.CullingMask = 1 << Layers.UI;

        scene.ClearCamera();
        Assert.Equal(0, main.CullingMask);
        Assert.Equal(0, scene.uiCamera2D.CullingMask);
        scene.ClearCamera(); // a second screen clearing too must not save the cleared masks
        scene.RevertCamera();
        Assert.Equal(0x55, main.CullingMask);
        Assert.Equal(1 << Layers.UI, scene.uiCamera2D.CullingMask);

        scene.ClearCamera();
        main.CullingMask = 0x0F; // changed while cleared: that is what comes back
        // The main camera's mask is no longer 0, so this clear saves 0x0F over the 0x55 saved
        // before.
        scene.ClearCamera();
        scene.RevertCamera();
        Assert.Equal(0x0F, main.CullingMask);
    }
}
