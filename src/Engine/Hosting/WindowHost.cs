using Quennbrook.Engine.Backends.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quennbrook.Engine;

/// <summary>The window could not be opened (no display, no OpenGL 3.3).</summary>
public sealed class WindowHostException(string message) : Exception(message);

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Quennbrook";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Stop after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Where to write the last frame as a PNG; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds every frame advances the world by, whatever the wall clock says; null for real time. Tests and recordings use it so a busy machine cannot change what a frame shows.</summary>
    public float? FixedFrameTime { get; init; }
}

/// <summary>
/// Runs the loop in a desktop window: input, <see cref="World.Step"/>, the cameras, the GUI pass
/// and the end of the frame, at <see cref="Clock.TargetFrameRate"/>.
/// </summary>
public sealed class WindowHost : IGameHost, IDisposable
{
    private readonly WindowOptions _options;
    private readonly ScreenGui _gui = new();
    private RaylibFrameRenderer? _renderer;
    private bool _open;
    private int _fps = int.MinValue;
    private bool _focused = true;
    private bool _paused;
    private readonly List<(string Path, Action<bool>? Taken)> _pictures = new();

    /// <summary>Opens the window. Throws <see cref="WindowHostException"/> when it cannot.</summary>
    /// <param name="resetWorld">Start from an empty world (tests want it; the program sets up its world after).</param>
    public WindowHost(WindowOptions? options = null, bool resetWorld = true)
    {
        _options = options ?? new WindowOptions();
        if (DisplayProbe.Check(out var display) is { } problem) throw new WindowHostException(problem);

        RaylibLog.Quiet();
        var flags = ConfigFlags.Msaa4xHint;
        if (_options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        using (display) RL.InitWindow(Math.Max(1, _options.Width), Math.Max(1, _options.Height), _options.Title);
        if (!RL.IsWindowReady())
            throw new WindowHostException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (is the X server running, with OpenGL 3.3?)");
        _open = true;
        // Escape is the game's back key, not a way out of the window.
        RL.SetExitKey(KeyboardKey.Null);
        RaylibGpu.Begin();
        try { _renderer = new RaylibFrameRenderer(); }
        catch (Exception e)
        {
            Close();
            throw new WindowHostException(e.Message);
        }

        if (resetWorld) World.Reset();
        else MainThread.Claim();
        App.ResetQuit();
        World.Host = this;
        Graphics.Device = _renderer;
        _focused = RL.IsWindowFocused();
    }

    public bool HasWindow => true;
    public int ScreenWidth => _open ? RL.GetScreenWidth() : _options.Width;
    public int ScreenHeight => _open ? RL.GetScreenHeight() : _options.Height;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Labels drawn in the last GUI pass.</summary>
    public ScreenGui Gui => _gui;

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached; then shuts the world down.</summary>
    /// <returns>The exit code the game asked for (0 by default).</returns>
    public int Run()
    {
        if (!_open) throw new InvalidOperationException("the window is closed");
        try
        {
            while (true)
            {
                bool last = RunFrame();
                if (last) break;
            }
        }
        finally
        {
            World.Shutdown();
            EngineServices.Quit();
            Close();
        }
        return App.ExitCode;
    }

    /// <summary>One frame; true when it was the last.</summary>
    private bool RunFrame()
    {
        if (_fps != Clock.TargetFrameRate)
        {
            _fps = Clock.TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, _fps));
        }
        if (Input.Source is { } source)
        {
            if (source.TakeResizeRequest() is var (w, h) && (w != ScreenWidth || h != ScreenHeight)) RL.SetWindowSize(w, h);
            source.Feed();
        }
        else RaylibInput.Poll();
        NotifyWindowState();

        float dt = _options.FixedFrameTime ?? (FramesRun == 0 ? 1f / Math.Max(1, _fps > 0 ? _fps : 60) : RL.GetFrameTime());
        Graphics.BeginFrame();
        World.Step(dt);

        RL.BeginDrawing();
        _renderer!.DrawCameras(ScreenWidth, ScreenHeight);
        _gui.Begin();
        World.RunGui(_gui);
        RaylibGuiLabels.Draw(_gui);
        // End-of-frame routines see every camera and the GUI drawn, and may still draw before the frame is shown.
        World.EndFrame();
        FramesRun++;
        TakePictures();

        bool last = App.QuitRequested || RL.WindowShouldClose() || (_options.MaxFrames > 0 && FramesRun >= _options.MaxFrames);
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        RL.EndDrawing();
        Graphics.EndFrame();
        return last || App.QuitRequested;
    }

    /// <summary>
    /// Writes this frame as a PNG once it is whole — every camera, post effect, the GUI pass and
    /// the end-of-frame routines drawn — just before it is shown; <paramref name="taken"/> then
    /// hears whether the file was written. Asked for after that point, it is the next frame's picture.
    /// </summary>
    public void TakePicture(string path, Action<bool>? taken = null) => _pictures.Add((path, taken));

    private void TakePictures()
    {
        if (_pictures.Count == 0) return;
        var due = _pictures.ToArray();
        _pictures.Clear();
        foreach (var (path, taken) in due)
        {
            bool ok = SaveScreenshot(path);
            try { taken?.Invoke(ok); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private void NotifyWindowState()
    {
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            World.NotifyFocus(focused);
        }
        bool paused = RL.IsWindowMinimized();
        if (paused != _paused)
        {
            _paused = paused;
            World.NotifyPause(paused);
        }
    }

    /// <summary>
    /// Writes what has been drawn so far this frame as an opaque PNG (folders are created); call
    /// it from a camera's after-render hook or an end-of-frame routine. False, with the error
    /// logged, when there is no window or the file cannot be written.
    /// </summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        if (!RaylibGpu.Alive)
        {
            EngineLog.Error($"Screenshot '{path}' not taken: no window is open");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            var png = ImageFiles.EncodePng(new Texture(image.Width, image.Height, pixels, "screenshot"));
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            EngineLog.Log($"Screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error($"Screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void Close()
    {
        if (!_open) return;
        if (Graphics.Device == _renderer) Graphics.Device = NullGraphicsDevice.Instance;
        _renderer?.Dispose();
        _renderer = null;
        RaylibGpu.End();
        RL.CloseWindow();
        _open = false;
        if (World.Host == this) World.Host = null;
    }

    public void Dispose() => Close();
}
