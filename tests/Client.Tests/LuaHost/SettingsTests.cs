/*
 * Steps real game scripts frame by frame, taps widgets through their UI camera, and checks the
 * outcome in the script table TestState, the engine objects and the stored settings. StartGame
 * packs and starts the scripts, EnterMap opens the HUD and begins the guide, and the Click helpers
 * turn a widget into a screen point and tap it. The config file, the guide's seen flag and the
 * UserConfig and SoundManager instances outlive a single VM. They are therefore cleared around
 * each test, and a simulated restart drops the instances but keeps the file.
 */
using System.Numerics;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.UI;

namespace Quennbrook.Client.Tests.LuaHost;

/// <summary>
/// The sample game's settings window, first-entry guide and frame-rate switch, played by pointer
/// input through the real VM on the real scripts; a restart is a new VM over the same data folder.
/// </summary>
public sealed class SettingsTests : IDisposable
{
    private static string ConfigFile => AppPaths.PersistentDataPath + UserConfig.dbPath;
    /// <summary>
    /// Kept through Util rather than in the config file, so deleting that file does not clear it.
    /// </summary>
    private const string SeenKey = "guide_bag_seen";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this cleanup runs before every
    /// one, and Dispose runs after it.
    /// </summary>
    public SettingsTests() => ForgetStoredSettings();

    public void Dispose()
    {
        ForgetStoredSettings();
        SoundManager.ShutDown();
    }

    /// <summary>
    /// The file goes before the instance is reset, so the next UserConfig finds nothing to load.
    /// </summary>
    private static void ForgetStoredSettings()
    {
        if (File.Exists(ConfigFile)) File.Delete(ConfigFile);
        UserConfig.ResetInstance();
        Util.RemoveData(SeenKey);
        Preferences.Save();
    }

    /// <summary>
    /// The value arrives boxed in its script type: a bool compares with true, while a nil field
    /// gives null, not false.
    /// </summary>
    private static object? State(LuaHostEnv env, string field) => env.VM.DoString("return TestState." + field, "=state")[0];

    // The guide takes every touch but its target's: tests of the window start with it seen.
    private static LuaHostEnv StartGame(bool guideSeen = true)
    {
        // Set before the client starts. With false nothing is written, and the constructor has
        // already removed the key.
        if (guideSeen) Util.SetInt(SeenKey, 1);
        var env = new LuaHostEnv();
        env.Pack();
        env.Start();
        env.Host.Step();
        return env;
    }

    // What entering the map does for these features (the map's scene load takes the start screen's
    // UI root with it); the other features' handlers need a loaded map.
    private static void EnterMap(LuaHostEnv env)
    {
        // Iterates over a copy, because destroying a root can change the collection being walked.
        foreach (var root in UIRoot.All.ToList()) Quennbrook.Engine.World.DestroyNow(root.Owner);
        env.VM.DoString("require('Settings.SettingsPanel').OnMapEntered(); require('Settings.GuideMask').Begin()", "=enter");
        env.Host.Step();
    }

    // A widget's centre in screen pixels (the 1280x720 root has its origin at the centre, y up).
    private static Vector2 ScreenPoint(SceneObject go)
    {
        // Adds local offsets up to the UI root and ignores scale and rotation. Offsets summing to
        // (560, -300) give the pixel (1200, 660), since screen y runs downwards.
        var p = Vector3.Zero;
        for (var o = go; o != null && o.Get<UIRoot>() == null; o = o.Parent) p += o.LocalPosition;
        return new Vector2(640 + p.X, 360 - p.Y);
    }

    /// <summary>
    /// Searches again on each call and throws unless exactly one root holds a Hud, so the map must
    /// be entered first.
    /// </summary>
    private static SceneObject Hud() => UIRoot.All.Single(r => r.Owner.Find("Hud") != null).Owner.Find("Hud")!;

    private static EventCamera Pointer(SceneObject anyUnderRoot) => UIRoot.FindFor(anyUnderRoot)!.Camera!.Owner.Get<EventCamera>()!;

    /// <summary>
    /// Press and release land on the same point with no frame between them; the one step afterwards
    /// lets the scripts react.
    /// </summary>
    private static void Click(LuaHostEnv env, EventCamera cam, Vector2 at)
    {
        cam.ProcessPointer(at, true);
        cam.ProcessPointer(at, false);
        env.Host.Step();
    }

    /// <summary>
    /// Uses the camera of the widget's own root. While the guide is up, the tests pass the mask's
    /// camera to the other overload instead.
    /// </summary>
    private static void Click(LuaHostEnv env, SceneObject go) => Click(env, Pointer(go), ScreenPoint(go));

    /// <summary>
    /// The file is a four-byte length followed by that many bytes of UTF-8 text, such as
    /// "musicOn:0,soundOn:0". A repeated key or an entry without a colon throws here.
    /// </summary>
    private static Dictionary<string, string> StoredFile()
    {
        var bytes = File.ReadAllBytes(ConfigFile);
        int length = BitConverter.ToInt32(bytes, 0);
        return System.Text.Encoding.UTF8.GetString(bytes, 4, length).Split(',')
            .Select(e => e.Split(':')).ToDictionary(p => p[0], p => p[1]);
    }

    [Fact]
    public void Volumes_and_switches_set_in_the_window_reach_the_sound_manager_are_stored_and_come_back_after_a_restart()
    {
        using (var env = StartGame())
        {
            // A first start: the defaults, nothing written.
            Assert.Equal((0.5f, 0.5f, true, true), (SoundManager.instance.musicVolume, SoundManager.instance.soundVolume, SoundManager.instance.isMusicOpen, SoundManager.instance.isAudioOpen));
            EnterMap(env);
            Click(env, Hud().Find("SettingsButton")!);
            Assert.Equal(true, State(env, "settingsOpen"));
            var window = Hud().Find("SettingsPanel")!;

            Click(env, window.Find("MusicToggle")!);
            Click(env, window.Find("SoundToggle")!);
            Assert.Equal((false, false), (SoundManager.instance.isMusicOpen, SoundManager.instance.isAudioOpen));
            Assert.Equal("Tắt", window.Find("MusicToggle/Caption")!.Get<Label>()!.Text);

            // A press a quarter of the way along the music bar, three quarters along the sound bar.
            foreach (var (name, at) in new[] { ("MusicSlider", 0.25f), ("SoundSlider", 0.75f) })
            {
                var bar = window.Find(name)!;
                // ScreenPoint gives the bar's centre, so the fraction is shifted by a half: on a
                // bar 200 wide, 0.25 lands 50 pixels left of centre and 0.75 lands 50 right.
                var p = ScreenPoint(bar) + new Vector2((at - 0.5f) * bar.Get<Sprite>()!.Width, 0);
                Click(env, Pointer(bar), p);
            }
            Assert.Equal(0.25f, SoundManager.instance.musicVolume, 0.03f);
            Assert.Equal(0.75f, SoundManager.instance.soundVolume, 0.03f);
            // Written on each release, before the window closes.
            var stored = StoredFile();
            Assert.Equal(("0", "0"), (stored["musicOn"], stored["soundOn"]));
            // Parsed with the invariant culture, so a machine that uses a decimal comma reads the
            // same number.
            Assert.Equal(0.25, double.Parse(stored["musicVolume"], System.Globalization.CultureInfo.InvariantCulture), 0.03);

            // Sound goes back on while music stays off, so the restart must restore two different
            // switch values.
            Click(env, window.Find("SoundToggle")!);
            Click(env, Hud().Find("SettingsPanel/SettingsClose")!);
            Assert.Equal(false, State(env, "settingsOpen"));
            Assert.True(SoundManager.instance.isAudioOpen);
            Assert.Empty(env.ScriptErrors);
        }

        // A restart: a new process reads the file again.
        UserConfig.ResetInstance();
        // With both instances dropped, the values seen next must come from the file and not from
        // memory.
        SoundManager.ShutDown();
        using (var env = StartGame())
        {
            var s = SoundManager.instance;
            Assert.Equal((false, true), (s.isMusicOpen, s.isAudioOpen));
            Assert.Equal(0.25f, s.musicVolume, 0.03f);
            Assert.Equal(0.75f, s.soundVolume, 0.03f);
            Assert.Equal(0.25, Convert.ToDouble(State(env, "musicVolume")), 0.03);
            Assert.Empty(env.ScriptErrors);
        }
    }

    [Fact]
    public void The_developer_switch_shows_the_frame_rate_and_hides_it_again_and_the_choice_is_kept()
    {
        using (var env = StartGame())
        {
            EnterMap(env);
            Click(env, Hud().Find("SettingsButton")!);
            var toggle = Hud().Find("SettingsPanel/FpsToggle")!;
            Click(env, toggle);
            var fps = Hud().Get<MyShowFps>();
            // The pattern fails both when the component is absent and when it is disabled.
            Assert.True(fps is { Enabled: true }, "no frame-rate display on the switch");
            for (int i = 0; i < 70; i++) env.Host.Step();
            // Two decimals on each figure, for example "16.67ms 60.00FPS".
            Assert.Matches(@"^\d+\.\d\dms \d+\.\d\dFPS$", fps!.shownText);
            Assert.Equal(true, State(env, "fpsShown"));

            Click(env, toggle);
            Assert.False(fps.Enabled);
            Assert.Null(fps.shownText);
            // The third click leaves the switch on, which is the state the restart below expects.
            Click(env, toggle);
            Assert.Equal("1", StoredFile()["showFps"]);
        }
        UserConfig.ResetInstance();
        using (var env = StartGame())
        {
            EnterMap(env);
            Assert.True(Hud().Get<MyShowFps>() is { Enabled: true }, "the display is back on the next start's map");
            Assert.Empty(env.ScriptErrors);
        }
    }

    [Fact]
    public void The_guide_points_at_the_bag_button_on_first_entry_a_tap_on_it_ends_it_and_it_never_shows_again()
    {
        using var env = StartGame(guideSeen: false);
        EnterMap(env);
        // The bag's own button, made a few frames after the map is entered, as its feature does.
        env.VM.DoString("""
            LuaVirelon.OnComplete(LuaVirelon.DOFloat(function() end, 0, 1, 0.1), function()
                local W = require("Common.Widgets")
                W.Button("BagButton", W.Hud(), W.Atlas(), "btn_blue", "Bag", 560, -300, 120, function() TestState.bagOpened = true end)
            end)
            """, "=bag");
        // Stops as soon as the mask appears. The 30 frames must outlast the 0.1 second tween that
        // creates the button.
        for (int i = 0; i < 30 && GuideMaskEffect.instance == null; i++) env.Host.Step();
        var mask = GuideMaskEffect.instance ?? throw new Xunit.Sdk.XunitException("no guide mask: " + string.Join(" | ", env.Errors.Concat(env.ScriptErrors.Select(e => e.Message))));
        var bag = Hud().Find("BagButton")!;
        Assert.Contains(bag, mask.Targets);
        Assert.Equal(("BagButton", true), (State(env, "guideTarget"), State(env, "guideShown")));

        // Only the highlighted button takes touches: a tap on the settings button does nothing.
        Click(env, mask.MaskEventCamera!, ScreenPoint(Hud().Find("SettingsButton")!));
        // Not compared with false, because the field may still be nil if the window was never
        // opened.
        Assert.NotEqual(true, State(env, "settingsOpen"));
        Click(env, mask.MaskEventCamera!, ScreenPoint(bag));
        Assert.Null(GuideMaskEffect.instance);
        // One tap does both jobs: the button's own handler runs and the guide ends.
        Assert.Equal((true, true, false), (State(env, "bagOpened"), State(env, "guideSeen"), State(env, "guideShown")));
        Assert.Equal(1, Util.GetInt(SeenKey));
        Assert.Null(Hud().Find("BagButton/GuideHint"));

        // Entering again (a portal, a new start) shows nothing.
        env.VM.DoString("require('Settings.GuideMask').Stop(); require('Settings.GuideMask').Begin()", "=again");
        // Runs all 30 frames with no early exit, as only waiting can show that no mask comes up.
        for (int i = 0; i < 30; i++) env.Host.Step();
        Assert.Null(GuideMaskEffect.instance);
        Assert.Empty(env.ScriptErrors);
    }

    [Fact]
    public void Without_a_bag_button_the_guide_marks_its_place_and_a_tap_there_ends_it()
    {
        using var env = StartGame(guideSeen: false);
        // Must precede EnterMap, which calls Begin. The value carries over because require returns
        // the same cached module table.
        env.VM.DoString("require('Settings.GuideMask').wait = 0.2", "=short");
        EnterMap(env);
        for (int i = 0; i < 30 && GuideMaskEffect.instance == null; i++) env.Host.Step();
        var mask = GuideMaskEffect.instance ?? throw new Xunit.Sdk.XunitException("no guide mask: " + string.Join(" | ", env.Errors.Concat(env.ScriptErrors.Select(e => e.Message))));
        var spot = Hud().Find("GuideTarget")!;
        Assert.Contains(spot, mask.Targets);
        Assert.Equal("placeholder", State(env, "guideTarget"));
        Click(env, mask.MaskEventCamera!, ScreenPoint(spot));
        env.Host.Step();
        Assert.Null(GuideMaskEffect.instance);
        // The placeholder goes away with the guide, unlike a real bag button.
        Assert.Null(Hud().Find("GuideTarget"));
        Assert.Equal(1, Util.GetInt(SeenKey));
        Assert.Empty(env.ScriptErrors);
    }
}
