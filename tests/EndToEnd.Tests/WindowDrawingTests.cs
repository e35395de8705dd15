using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The window host's drawing checked pixel by pixel: the program runs on a package of our own
/// whose splash scene has flat unlit colours, two cameras, a culling mask and fog.
/// </summary>
public sealed class WindowDrawingTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly XvfbDisplay _x;
    private readonly TestFolder _dir = new("qb-draw-");

    public WindowDrawingTests(XvfbDisplay x)
    {
        _x = x;
        Directory.CreateDirectory(_dir["package", "Scenes"]);
        Directory.CreateDirectory(_dir["package", "Resources", "Flat"]);
    }

    public void Dispose() => _dir.Dispose();

    private void Material(string name, string hex) =>
        File.WriteAllText(_dir["package", "Resources", "Flat", name + ".material.json"], $$"""{ "shader": "Unlit/Texture", "color": "{{hex}}" }""");

    // Camera "Main" sees everything on a blue background; a red cube hides a yellow one behind it;
    // a grey cube far beyond the fog's end shows only fog. Camera "Inset" draws the bottom-right
    // quarter over it, on green, seeing only the "Phy" layer: the yellow cube.
    private const string Scene = """
        { "objects": [ { "name": "Test", "children": [
          { "name": "Fog", "components": [ { "type": "LightingSettings", "fogEnabled": true, "fogColor": "#FF00FF", "fogStart": 50, "fogEnd": 60 } ] },
          { "name": "Main", "position": [0, 0, -5], "components": [ { "type": "Camera", "BackgroundColor": "#0000FF", "FieldOfView": 60, "Depth": 0 } ] },
          { "name": "Inset", "position": [0, 0, -5], "components": [ { "type": "Camera", "BackgroundColor": "#00FF00", "Depth": 5,
              "Viewport": [0.5, 0, 0.5, 0.5], "CullingMask": 256 } ] },
          { "name": "Red", "scale": [2, 2, 2], "components": [ { "type": "MeshRenderer", "Shape": "cube", "SharedMaterials": [ { "asset": "Flat/Red" } ] } ] },
          { "name": "Yellow", "layer": "Phy", "position": [0, 0, 3], "scale": [3, 3, 3], "components": [ { "type": "MeshRenderer", "Shape": "cube", "SharedMaterials": [ { "asset": "Flat/Yellow" } ] } ] },
          { "name": "Far", "position": [-40, 20, 95], "scale": [12, 12, 12], "components": [ { "type": "MeshRenderer", "Shape": "cube", "SharedMaterials": [ { "asset": "Flat/Grey" } ] } ] }
        ] } ] }
        """;

    [Fact]
    public void Cameras_clear_their_viewports_cull_by_layer_test_depth_and_fog_far_things()
    {
        File.WriteAllText(_dir["package", "Scenes", "Splash.scene.json"], Scene);
        Material("Red", "#FF0000");
        Material("Yellow", "#FFFF00");
        Material("Grey", "#808080");
        var shot = _dir["shot.png"];

        var run = GameProcess.Run(_x.Display, TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["QB_DATA_PATH"] = _dir["package"] },
            "--frames", "3", "--screenshot", shot, "--data", _dir["data"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        Assert.DoesNotContain("[Error]", run.Output);

        var image = Screenshot.Read(shot);

        image.Expect(100, 600, 0, 0, 255, "main camera's background");
        image.Expect(640, 280, 255, 0, 0, "red cube in front of the yellow one");
        image.Expect(390, 234, 255, 0, 255, "cube beyond the fog's end");
        image.Expect(1250, 700, 0, 255, 0, "inset camera's own background");
        image.Expect(960, 540, 255, 255, 0, "inset camera sees only the Phy layer");
    }
}
