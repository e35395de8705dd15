/*
 * Drives and observes the game's update from a component that checks its state once a frame.
 * Install creates it on an object kept across scene loads, and OnFrame then runs only the watchers
 * whose options are set. WatchDialog and WatchLoadingBar do not save pictures themselves: they
 * pass a callback to PictureNextFrame, which hooks the UI camera and saves after its next render.
 * Progress goes to the console under one prefix.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua.Hosting;
using Quennbrook.UI;

namespace Quennbrook.Game;

/// <summary>
/// Test-only hooks of the desktop program, on only with the --test-* options: presses OK on the
/// update's confirm dialogs through the UI's event camera, pictures the loading screen once a bar is
/// part way, logs every update caption shown, and quits a set number of frames after "Main" ran.
/// </summary>
internal sealed class TestAutomation : Component
{
    public const string LOG_PREFIX = "test-automation: ";

    private Options _options = new();
    private string _lastCaption = string.Empty;
    private SceneObject? _dialogSeen;
    /// <summary>
    /// Frames the current dialog has been up, starting at 1; the log line, picture and press each
    /// belong to one value, so they happen once per dialog.
    /// </summary>
    private int _dialogFrames;
    /// <summary>
    /// Set when the picture is requested, whereas the taken flag is set when the camera has
    /// rendered. Either one stops the search for a bar.
    /// </summary>
    private bool _loadingShotArmed;
    private bool _loadingShotTaken;
    private bool _dialogShotTaken;
    /// <summary>
    /// -1 until Main is seen to have run, then the number of frames counted.
    /// </summary>
    private int _framesSinceMain = -1;

    public static void Install(Options options)
    {
        var go = new SceneObject("TestAutomation");
        // Without this the hooks would be lost when the splash scene gives way to another.
        World.KeepAcrossLoads(go);
        go.Add<TestAutomation>()._options = options;
        Log("on");
    }

    private static void Log(string message) => Console.WriteLine(LOG_PREFIX + message);

    protected override void OnFrame()
    {
        var update = VersionUpdateBehaviour.instance;
        if (update.state != _lastCaption)
        {
            _lastCaption = update.state;
            Log($"caption {update.currentState}: {_lastCaption}");
        }
        if (_options.AcceptDialogs || _options.TestDialogScreenshot != null) WatchDialog();
        if (_options.TestLoadingScreenshot != null && !_loadingShotTaken && !_loadingShotArmed) WatchLoadingBar(update);
        if (_options.TestQuitAfterMain > 0) CountFramesAfterMain();
    }

    // ---------------------------------------------------------------- the confirm dialog

    private void WatchDialog()
    {
        var dialog = Live(VersionUpdateBehaviour.s_goConfirmPanel) ?? Live(VersionUpdateBehaviour.s_goAlertPanel);
        if (dialog == null)
        {
            // Forgetting the dialog makes the next one start from frame 1, even if it is the same
            // object shown again.
            _dialogSeen = null;
            return;
        }
        if (dialog != _dialogSeen)
        {
            _dialogSeen = dialog;
            _dialogFrames = 0;
        }
        _dialogFrames++;
        if (_dialogFrames == 5)
        {
            var message = dialog.Find("trsContent/txt_label")?.Get<Label>()?.Text;
            Log($"dialog '{dialog.Name}' shows: {message}");
            if (_options.TestDialogScreenshot != null && !_dialogShotTaken) PictureNextFrame(_options.TestDialogScreenshot, "dialog screenshot {0}", () => _dialogShotTaken = true);
        }
        if (!_options.AcceptDialogs) return;
        var ok = dialog.Find("trsContent/btn_ok");
        var events = EventCamera.Current;
        var cam = Scene.instance?.uiCamera2D ?? events?.Owner.Get<Camera>();
        if (ok == null || events == null || cam == null) return;
        var p = cam.WorldToScreenPoint(ok.Position);
        // Camera points count up from the bottom while the pointer counts down from the top: at
        // height 720, a y of 200 becomes 520.
        var screen = new Vector2(p.X, (World.Host?.ScreenHeight ?? cam.PixelHeight) - p.Y);
        // Frames 1-5: the dialog lays out and is drawn; then pointer over, down, up.
        switch (_dialogFrames)
        {
            case 6:
                // Engine input stays off until frame 8, so the real mouse cannot disturb the
                // simulated press.
                events.UseEngineInput = false;
                events.ProcessPointer(screen, false);
                break;
            case 7:
                events.ProcessPointer(screen, true);
                break;
            case 8:
                events.ProcessPointer(screen, false);
                events.UseEngineInput = true;
                Log($"pressed OK of dialog '{dialog.Name}' at ({screen.X:F0}, {screen.Y:F0}) on '{events.Raycast(screen)?.PathFromRoot}'");
                break;
        }
    }

    private static SceneObject? Live(SceneObject? go) => go != null && !go.IsDestroyed ? go : null;

    // ---------------------------------------------------------------- loading screen picture

    private void WatchLoadingBar(VersionUpdateBehaviour update)
    {
        var panel = update.loadPanel;
        if (panel == null) return;
        foreach (var slider in panel.Owner.FindAllInChildren<Slider>())
        {
            // Skips hidden bars and those at or near either end; 0.1 and 0.9 themselves are
            // excluded.
            if (!slider.Owner.ActiveInHierarchy || slider.Value <= 0.1f || slider.Value >= 0.9f) continue;
            // Checked before arming, because PictureNextFrame does nothing without this camera and
            // an armed flag would then block later attempts.
            if (Scene.instance?.uiCamera2D == null) return;
            _loadingShotArmed = true;
            // The doubled braces leave a {0} for PictureNextFrame to fill with the path. The bar
            // value and state are those of this moment, not of the render.
            PictureNextFrame(_options.TestLoadingScreenshot!,
                $"loading screenshot {{0}} bar {slider.Value:F2} state {update.currentState}", () => _loadingShotTaken = true);
            return;
        }
    }

    /// <summary>A picture of the screen once the UI camera has drawn (the frame then holds the whole UI).</summary>
    private static void PictureNextFrame(string file, string logFormat, Action taken)
    {
        var cam = Scene.instance?.uiCamera2D;
        if (cam == null) return;
        cam.AfterRender = c =>
        {
            // Unhooks itself first, so one request gives one picture.
            c.AfterRender = null;
            taken();
            string path = Path.GetFullPath(file);
            if (WindowHost.SaveScreenshot(path)) Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, logFormat, path));
        };
    }

    // ---------------------------------------------------------------- quitting after the first screen

    private void CountFramesAfterMain()
    {
        if (_framesSinceMain < 0)
        {
            // Waits for both the game's own flag and a live VM; until then the count stays at -1.
            if (GameMain.instance is not { hasInitGame: true } || LuaClientBase.Current?.VM == null) return;
            _framesSinceMain = 0;
            Log("Main ran");
        }
        // The frame that detects Main counts as the first: with N = 3 the quit comes two frames
        // later. Testing for equality makes the request only once.
        if (++_framesSinceMain == _options.TestQuitAfterMain)
        {
            Log("quitting");
            App.Quit();
        }
    }
}
