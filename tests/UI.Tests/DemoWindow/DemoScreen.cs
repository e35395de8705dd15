using Quennbrook.Engine;

namespace Quennbrook.UI.DemoWindow;

/// <summary>Builds the demo screen from game/ui: its atlas packed from the art sources, its template instantiated under a UI root.</summary>
public static class DemoScreen
{
    private sealed class Assets(SpriteAtlas atlas) : IAssetResolver
    {
        public Asset? Resolve(string name, Type assetType) => name == atlas.Name && assetType.IsInstanceOfType(atlas) ? atlas : null;
    }

    /// <summary>The repository's game/ui folder, found upwards from <paramref name="start"/>.</summary>
    public static string FindUiFolder(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "ui");
            if (File.Exists(Path.Combine(p, "demo.template.json"))) return p;
        }
        throw new DirectoryNotFoundException($"no game/ui/demo.template.json above '{start}'");
    }

    /// <summary>Creates the UI root and the screen; the start button writes how often it was clicked on the status label.</summary>
    public static SceneObject Build(string uiFolder)
    {
        var atlas = AtlasPacker.Pack("demo", AtlasPacker.ReadFolder(Path.Combine(uiFolder, "atlas_src")));
        var path = Path.Combine(uiFolder, "demo.template.json");
        var template = Template.Parse(File.ReadAllText(path), path, new Assets(atlas));
        var root = UIRoot.Create();
        var screen = Instantiator.Instantiate(template, root.Owner)!;
        var status = screen.Find("Status")!.Get<Label>()!;
        int clicks = 0;
        screen.Find("StartButton")!.Get<Button>()!.Clicked.Add(() => status.Text = $"按钮已点击 {++clicks} 次");
        var volume = screen.Find("Volume")!.Get<Slider>()!;
        var caption = screen.Find("VolumeCaption")!.Get<Label>()!;
        volume.ValueChanged.Add(() => caption.Text = $"音量 {(int)MathF.Round(volume.Value * 100)}%");
        return screen;
    }
}
