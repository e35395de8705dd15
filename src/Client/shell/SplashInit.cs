using Quennbrook.Engine;

/// <summary>The splash scene's component: when it starts, the initial scene begins loading in its place.</summary>
public sealed class SplashInit : Component
{
    /// <summary>The splash scene's camera, set in the scene.</summary>
    public Camera? _camera;

    protected override void OnStarted() => DelayGotoInitScene();

    /// <summary>Starts the asynchronous single-mode load of "InitScene", as at start.</summary>
    public void DelayGotoInitScene() => Scenes.LoadAsync("InitScene", SceneLoadMode.Single);
}
