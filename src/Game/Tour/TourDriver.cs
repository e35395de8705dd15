using System.Collections;
using System.Globalization;
using Quennbrook.Engine;
using Quennbrook.Lua;
using Quennbrook.Lua.Hosting;

namespace Quennbrook.Game;

/// <summary>
/// Plays the test tour: the step files of a folder ("NN-name.lua", in file-name order), each
/// returning { limit = seconds, run = function(t) ... end, check = function() return ok, detail end }.
/// A step's run is resumed once a frame in the game's VM; once it has returned, the step passes in
/// the first frame its check holds (within its limit), and that frame is written as DIR/NN-name.png.
/// The first failing step ends the tour with exit code 1 and a picture of the failure. Everything
/// runs at the end of the frame, so a step sees the frame whole and its input reaches the next.
/// </summary>
internal sealed class TourDriver : Component
{
    public const string LOG_PREFIX = "tour: ";
    public const float DefaultTourLimit = 600;

    private enum Phase { Starting, Running, Checking, Picturing, Finished }

    private string[] _steps = Array.Empty<string>();
    private string _pictures = string.Empty;
    private float _tourLimit;
    private float _tourStart;
    private int _index;
    private Phase _phase = Phase.Starting;
    private float _stepStart;
    private float _stepLimit;
    private LuaVM? _vm;
    private string _lastDetail = string.Empty;

    internal static void Log(string message) => Console.WriteLine(LOG_PREFIX + message);

    /// <summary>Starts the tour of <paramref name="stepsFolder"/>, pictures into <paramref name="picturesFolder"/>; false when it cannot.</summary>
    public static bool Install(string stepsFolder, string picturesFolder, float tourLimit, out string? problem)
    {
        problem = null;
        var steps = Directory.Exists(stepsFolder)
            ? Directory.GetFiles(stepsFolder, "*.lua").Where(f => IsStepName(Path.GetFileName(f))).OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal).ToArray()
            : null;
        if (steps == null) problem = $"the tour's step folder {stepsFolder} does not exist";
        else if (steps.Length == 0) problem = $"the tour's step folder {stepsFolder} has no step files (NN-name.lua)";
        else
        {
            try { Directory.CreateDirectory(picturesFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"the picture folder {picturesFolder} cannot be made: {e.Message}"; }
        }
        if (problem != null) return false;

        var go = new SceneObject("TourDriver");
        World.KeepAcrossLoads(go);
        var driver = go.Add<TourDriver>();
        driver._steps = steps!;
        driver._pictures = Path.GetFullPath(picturesFolder);
        driver._tourLimit = tourLimit;
        driver._tourStart = Clock.RealTimeSinceStartup;
        Input.Source = TourInput.Hand;
        Log($"{steps!.Length} steps from {Path.GetFullPath(stepsFolder)}, pictures into {driver._pictures}, {tourLimit:F0} s for the whole tour");
        driver.StartRoutine(driver.EveryEndOfFrame());
        return true;
    }

    /// <summary>"01-login.lua": two digits, a dash, a name.</summary>
    internal static bool IsStepName(string file) =>
        file.Length > 7 && char.IsAsciiDigit(file[0]) && char.IsAsciiDigit(file[1]) && file[2] == '-' && file.EndsWith(".lua", StringComparison.Ordinal);

    private string StepName => Path.GetFileNameWithoutExtension(_steps[_index]);

    // Steps are timed by the tour's clock; the whole tour by the wall clock, so it always ends.
    private static float Now => TourInput.Seconds;

    private IEnumerator EveryEndOfFrame()
    {
        while (_phase != Phase.Finished)
        {
            yield return Wait.EndOfFrame;
            try { Tick(); }
            // Whatever went wrong, the tour must end with its reason rather than leave the game running.
            catch (Exception e)
            {
                Fail(e is LuaScriptException ? e.Message : $"the driver failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Tick()
    {
        TourInput.AdvanceClock(Clock.UnscaledDelta);
        if (_phase is Phase.Finished or Phase.Picturing) return;
        if (Clock.RealTimeSinceStartup - _tourStart > _tourLimit)
        {
            Fail($"the whole tour took longer than {_tourLimit:F0} s");
            return;
        }
        var vm = GameMain.instance is { hasInitGame: true } ? LuaClientBase.Current?.VM : null;
        if (vm == null || vm.IsClosed)
        {
            // Before Main has run, or between a restart's teardown and the new game.
            if (_phase != Phase.Starting && Now - _stepStart > _stepLimit) TimedOut();
            return;
        }
        if (vm != _vm) Bind(vm);
        if (_phase == Phase.Starting) { BeginStep(); return; }
        if (App.QuitRequested)
        {
            // This frame is the game's last (a step that quits it): the check is asked now or never.
            string during = _phase == Phase.Running ? " (in the middle of run)" : "";
            if (!Check(vm)) Fail($"the game quit{during} before the check held{(_lastDetail.Length > 0 ? ": " + _lastDetail : "")}");
            return;
        }
        if (Now - _stepStart > _stepLimit) { TimedOut(); return; }
        if (_phase == Phase.Running)
        {
            var r = vm.CallGlobal("Tour.Resume") ?? Array.Empty<object?>();
            switch (r.Length > 0 ? r[0] as string : null)
            {
                case "running": return;
                case "done": _phase = Phase.Checking; break;
                default:
                    Fail("run raised an error: " + (r.Length > 1 ? r[1] : "(no message)"));
                    return;
            }
        }
        Check(vm);
    }

    private void Bind(LuaVM vm)
    {
        bool restarted = _vm != null;
        _vm = vm;
        vm.Expose(typeof(TourInput), "TourInput");
        vm.DoString(LuaSource.Value, "=Tour.lua");
        if (!restarted || _phase == Phase.Starting) return;
        // The step's run lived in the game that was torn down; its check is asked of the new one.
        Log($"{StepName}: the game restarted; the step's check runs in the new game");
        if (LoadStep(vm) != null) _phase = Phase.Checking;
    }

    private void BeginStep()
    {
        _stepStart = Now;
        _lastDetail = string.Empty;
        TourInput.StepName = StepName;
        Log($"{StepName} started");
        if (LoadStep(_vm!) is { } limit)
        {
            _stepLimit = limit;
            _phase = Phase.Running;
        }
    }

    /// <summary>Loads the current step into the VM; its limit, or null when the step failed.</summary>
    private float? LoadStep(LuaVM vm)
    {
        string file = _steps[_index];
        string source;
        try { source = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"the step file cannot be read: {e.Message}");
            return null;
        }
        var r = vm.CallGlobal("Tour.Load", source, "@" + file) ?? Array.Empty<object?>();
        if (r.Length > 0 && r[0] is string problem)
        {
            Fail(problem);
            return null;
        }
        return r.Length > 1 ? Convert.ToSingle(r[1], CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>Asks the step's check; when it holds, the frame is pictured and the tour goes on.</summary>
    private bool Check(LuaVM vm)
    {
        var r = vm.CallGlobal("Tour.Check") ?? Array.Empty<object?>();
        bool passed = r.Length > 0 && r[0] is true;
        string detail = r.Length > 1 ? r[1] as string ?? string.Empty : string.Empty;
        bool raised = r.Length > 2 && r[2] is true;
        _lastDetail = raised ? "check raised an error: " + detail : detail;
        if (!passed) return false;
        float seconds = Now - _stepStart;
        string name = StepName;
        Picture(ok =>
        {
            if (!ok)
            {
                Fail("its picture could not be written");
                return;
            }
            Log($"{name} passed in {seconds.ToString("F1", CultureInfo.InvariantCulture)} s{(detail.Length > 0 ? ": " + detail : "")}");
            Next();
        });
        return true;
    }

    private void Next()
    {
        _index++;
        if (_index < _steps.Length)
        {
            _phase = Phase.Starting;
            return;
        }
        _phase = Phase.Finished;
        Log($"passed: {_steps.Length} steps in {(Clock.RealTimeSinceStartup - _tourStart).ToString("F1", CultureInfo.InvariantCulture)} s");
        App.Quit(0);
    }

    private void TimedOut()
    {
        string limit = $"within {_stepLimit.ToString("0.#", CultureInfo.InvariantCulture)} s";
        if (_phase != Phase.Running)
        {
            Fail($"check did not hold {limit}{(_lastDetail.Length > 0 ? ": " + _lastDetail : "")}");
            return;
        }
        // A run out of time inside a t function says what it was waiting for.
        string waiting = _vm is { IsClosed: false } vm && vm.CallGlobal("Tour.Waiting") is [string w, ..] ? ", still in " + w : "";
        Fail($"run did not return {limit}{waiting}");
    }

    /// <summary>Ends the tour at the current step with exit code 1, after a picture of the failure.</summary>
    private void Fail(string why)
    {
        if (_phase == Phase.Finished) return;
        string name = _index < _steps.Length ? StepName : "(after the last step)";
        float seconds = _phase == Phase.Starting && _index == 0 ? Clock.RealTimeSinceStartup - _tourStart : Now - _stepStart;
        _phase = Phase.Finished;
        Log($"{name} failed after {seconds.ToString("F1", CultureInfo.InvariantCulture)} s: {why}");
        Log($"failed at {name}, {_index} of {_steps.Length} steps passed");
        App.Quit(1);
        Picture(_ => { });
    }

    private void Picture(Action<bool> taken)
    {
        if (World.Host is not WindowHost host)
        {
            taken(false);
            return;
        }
        _phase = _phase == Phase.Finished ? Phase.Finished : Phase.Picturing;
        string file = Path.Combine(_pictures, (_index < _steps.Length ? StepName : "tour") + ".png");
        host.TakePicture(file, taken);
    }

    /// <summary>The game quit (a step's own quit, or the window closed): the step in hand is asked once more, then the tour ends.</summary>
    protected override void OnQuit()
    {
        if (_phase == Phase.Finished) return;
        Input.Source = null;
        Log($"the game quit at {(_index < _steps.Length ? StepName : "the end")}");
        Log($"failed at {(_index < _steps.Length ? StepName : "the end")}, {_index} of {_steps.Length} steps passed");
        _phase = Phase.Finished;
        App.Quit(1);
    }

    protected override void OnDestroyed()
    {
        if (Input.Source == TourInput.Hand) Input.Source = null;
    }

    private static readonly Lazy<string> LuaSource = new(() =>
    {
        using var s = typeof(TourDriver).Assembly.GetManifestResourceStream("Quennbrook.Game.Tour.lua")
            ?? throw new InvalidOperationException("the tour's Lua side is missing from the program");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });
}
