/*
 * Loads scenes from a temporary package folder that holds a Scenes and a Resources directory. The
 * constructor builds the folders, points BuiltinResources at the second, registers a PackageScenes
 * source for the first and collects logged messages of error level and above in _errors. The tests
 * then write files and load them through Scenes or ask the source directly. Dispose takes back the
 * listener and the resource root, which are static and would otherwise reach into later tests.
 */
using Quennbrook.Engine;
using Quennbrook.Engine.Tests.Services;

namespace Quennbrook.Engine.Tests.Rendering;

/// <summary>Scenes read from a package folder, with their materials from the package's resources.</summary>
public sealed class PackageScenesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestFolder _dir = new();
    private readonly PackageScenes _source;
    private readonly List<string> _errors = new();
    private readonly LogListener _listener;

    public PackageScenesTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Scenes"));
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Resources", "Art"));
        BuiltinResources.Root = Path.Combine(_dir.Path, "Resources");
        // The cache is cleared with each change of Root, so that a resource loaded under the
        // previous root is not handed out for the same name.
        BuiltinResources.ClearCache();
        _source = new PackageScenes(Path.Combine(_dir.Path, "Scenes"));
        Scenes.AddSource(_source);
        _listener = (m, _, k) => { if (k >= LogKind.Error) _errors.Add(m); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        // Unsubscribing needs the same delegate that was added, which is why the lambda is kept in
        // a field.
        EngineLog.MessageLogged -= _listener;
        BuiltinResources.Root = null;
        BuiltinResources.ClearCache();
        _dir.Dispose();
    }

    private void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(_dir.Path, "Scenes", name + ".scene.json"), json);

    [Fact]
    public void A_scene_loads_by_name_with_its_camera_renderer_material_and_texture()
    {
        // References inside assets are paths below Resources without an extension: the scene's
        // "Art/Red" leads to Red.material.json, whose "Art/Dot" leads to Dot.png. The test passes
        // only if the whole chain resolves.
        File.WriteAllText(Path.Combine(_dir.Path, "Resources", "Art", "Red.material.json"), """{ "color": [1, 0, 0], "texture": "Art/Dot" }""");
        var dot = Texture.Solid(2, 2, Color.Blue, "Dot");
        File.WriteAllBytes(Path.Combine(_dir.Path, "Resources", "Art", "Dot.png"), AssetCodecs.ForType(typeof(Texture))!.Encode!(dot));
        WriteScene("Room", """
            { "objects": [ { "name": "Room", "children": [
                { "name": "Eye", "position": [0, 0, -5], "components": [ { "type": "Camera", "FieldOfView": 40 } ] },
                { "name": "Box", "components": [ { "type": "MeshRenderer", "Shape": "cube", "SharedMaterials": [ { "asset": "Art/Red" } ] } ] }
            ] } ] }
            """);

        Assert.True(Scenes.Load("Room"));
        var cam = Assert.Single(Camera.AllInOrder);
        Assert.Equal(40, cam.FieldOfView);
        var item = Assert.Single(DrawSources.Collect(cam).Items);
        var r = Assert.IsType<MeshRenderer>(item.Drawable);
        Assert.Equal(Color.Red, r.Material!.Color);
        Assert.Equal(dot.Pixels, r.Material.MainTexture!.Pixels);
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("../Secret")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_are_paths_read_nothing(string name)
    {
        // A readable scene is placed one level above the Scenes folder, so "../Secret" would find
        // it if the name were simply joined to the path.
        File.WriteAllText(Path.Combine(_dir.Path, "Secret.scene.json"), """{ "objects": [ { "name": "Leak" } ] }""");
        Assert.Null(_source.PathOf(name));
        Assert.Null(_source.Open(name));
    }

    [Fact]
    public void A_missing_scene_is_one_logged_error_and_a_broken_one_names_its_file()
    {
        // A scene that no source has makes Load return false rather than throw.
        Assert.False(Scenes.Load("Nowhere"));
        Assert.Single(_errors, e => e.Contains("Nowhere"));

        WriteScene("Broken", "{ \"objects\": [ { \"name\": ");
        var e = Assert.Throws<TreeFormatException>(() => _source.Open("Broken"));
        Assert.Contains("Broken.scene.json", e.Message);
        Assert.Contains("line", e.Message);
        // Listing goes by file name, with ".scene.json" cut off, so a scene that cannot be parsed
        // is still named.
        Assert.Equal(new[] { "Broken" }, _source.Names());
    }
}
