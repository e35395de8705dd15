namespace Quennbrook.Engine;

/// <summary>
/// Runs the loop without a window: each <see cref="Step"/> is one frame of a given length.
/// Deterministic, so tests drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    private readonly ScreenGui _gui = new();

    /// <param name="resetWorld">Start from an empty world (the default; tests want it).</param>
    public HeadlessHost(int width = 1280, int height = 720, bool resetWorld = true)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        if (resetWorld) World.Reset();
        else MainThread.Claim();
        App.ResetQuit();
        World.Host = this;
        Graphics.Device = NullGraphicsDevice.Instance;
    }

    public bool HasWindow => false;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Labels drawn in the last GUI pass.</summary>
    public ScreenGui Gui => _gui;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt = 1f / 60f)
    {
        Graphics.BeginFrame();
        World.Step(dt);
        Graphics.RenderCameras();
        _gui.Begin();
        World.RunGui(_gui);
        World.EndFrame();
        Graphics.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames && !App.QuitRequested; i++) Step(dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    /// <summary>Ends the run: quit notifications, then every object is destroyed.</summary>
    public void Shutdown() => World.Shutdown();
}
