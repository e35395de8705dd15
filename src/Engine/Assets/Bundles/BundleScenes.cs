namespace Quennbrook.Engine;

/// <summary>The scenes of an open bundle, found by scene name; added to <see cref="Scenes"/> while the bundle is open.</summary>
public sealed class BundleScenes(Bundle bundle) : ISceneSource
{
    public Bundle Bundle { get; } = bundle;

    public TreeDocument? Open(string sceneName)
    {
        if (Bundle.IsClosed) return null;
        return Bundle.Get<SceneAsset>(sceneName)?.Document;
    }
}
