using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The test tour through the play command on a fresh folder, as a developer runs it: every step
/// of game/tour by simulated input in the real window under Xvfb against the local servers.
/// </summary>
public sealed class TourTests : IClassFixture<XvfbDisplay>, IDisposable
{
    // The tour's own limit is 600 s; the process gets the update and the servers' start on top.
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(900);
    private const string Log = "tour: ";
    private readonly XvfbDisplay _x;
    private readonly ITestOutputHelper _out;
    private readonly TestFolder _dir = new("qb-tour-");

    public TourTests(XvfbDisplay x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    public void Dispose() => _dir.Dispose();

    private static string[] StepNames(string folder) =>
        Directory.GetFiles(folder, "*.lua").Select(f => Path.GetFileNameWithoutExtension(f)!)
            .Where(n => Regex.IsMatch(n, @"^\d\d-")).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The tour's own lines and every error line: which step failed and why.</summary>
    private static string Story(ChildProcess.Result run) =>
        $"exit {run.ExitCode}\n" + string.Join("\n", run.Output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith(Log, StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)
                || l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("play:", StringComparison.Ordinal)))
        + "\n--- stderr\n" + run.Errors;

    [Fact]
    public void The_whole_tour_passes_with_a_picture_and_a_line_per_step_and_no_error_line_the_start_does_not_prescribe()
    {
        // The pictures outlive the test's folder, beside the test assembly, for people to look at.
        string pictures = Path.Combine(AppContext.BaseDirectory, "screenshots", "tour-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss"));
        var steps = StepNames(Path.Combine(PlayCommandTests.RepoRoot(), "game", "tour"));
        Assert.Contains("01-login", steps);

        var run = PlayCommandTests.RunPlay(_x, _dir, Timeout, throttleMs: 0, "--test-autoplay", pictures);
        _out.WriteLine("tour pictures: " + pictures);
        Console.WriteLine("tour pictures: " + pictures);
        Assert.True(run.ExitCode == 0, "the tour failed\n" + Story(run));

        foreach (var step in steps)
        {
            Assert.Matches(new Regex("^" + Regex.Escape(Log + step) + @" passed in \d+\.\d s", RegexOptions.Multiline), run.Output);
            AssertPicture(Path.Combine(pictures, step + ".png"));
        }
        Assert.Contains($"{Log}passed: {steps.Length} steps in ", run.Output);
        foreach (var step in new[] { "02-servers", "03-name" }) AssertHeroInPreview(Path.Combine(pictures, step + ".png"));
        // Switching account restarts the game, whose resource clear logs its start as an error.
        PlayCommandTests.AssertOnlyPrescribedErrors(run.Output, "ResourceMgr.Clear 清理数据开始");
    }

    [Fact]
    public void Steps_that_restart_or_quit_the_game_are_checked_in_the_new_game_or_the_last_frame_and_the_first_failing_step_ends_the_tour_with_its_reason_and_picture()
    {
        string pictures = _dir["pictures"];
        // A step that passes; one that restarts the game (its run dies with the old VM); one whose
        // click finds nothing; one that must never run.
        Steps(("01-start", "return { limit = 30, check = function() return TestState.screen == 'start', TestState.screen end }"),
            ("02-restart", """
                return {
                    limit = 30,
                    run = function(t) OldGame = true; GameMain.instance:ReStartGame(); t.Wait(60) end,
                    check = function() return OldGame == nil and TestState.screen == 'start', 'old game ' .. tostring(OldGame) end,
                }
                """),
            ("03-missing", "return { limit = 30, run = function(t) t.Click('NoSuchButton') end, check = function() return true end }"),
            ("04-never", "return { limit = 30, check = function() return true end }"));
        var run = PlayCommandTests.RunPlay(_x, _dir, Timeout, throttleMs: 0, "--test-autoplay", pictures, "--test-autoplay-steps", _dir["steps"]);
        Assert.True(run.ExitCode == 1, Story(run));
        Assert.Matches(@"tour: 01-start passed in \d+\.\d s: start", run.Output);
        Assert.Contains("tour: 02-restart: the game restarted; the step's check runs in the new game", run.Output);
        Assert.Matches(@"tour: 02-restart passed in \d+\.\d s: old game nil", run.Output);
        Assert.Matches(@"tour: 03-missing failed after \d+\.\d s: run raised an error: t\.Click\(""NoSuchButton""\): no shown UI object is named 'NoSuchButton'", run.Output);
        Assert.Contains("tour: failed at 03-missing, 2 of 4 steps passed", run.Output);
        Assert.DoesNotContain("04-never passed", run.Output);
        foreach (var step in new[] { "01-start", "02-restart", "03-missing" }) AssertPicture(Path.Combine(pictures, step + ".png"));
        Assert.False(File.Exists(Path.Combine(pictures, "04-never.png")));

        // Again, now that nothing is downloaded: a step out of time says what it was waiting for.
        foreach (var (source, line) in new[]
        {
            ("return { limit = 2, check = function() return false, 'screen ' .. TestState.screen end }",
                @"check did not hold within 2 s: screen start"),
            ("return { limit = 2, run = function(t) t.Click('NoSuchButton') end, check = function() return true end }",
                @"run did not return within 2 s, still in t\.Click\(""NoSuchButton""\): no shown UI object is named 'NoSuchButton'"),
        })
        {
            Steps(("01-stuck", source));
            File.Delete(Path.Combine(pictures, "01-stuck.png"));
            run = PlayCommandTests.RunPlay(_x, _dir, Timeout, throttleMs: 0, "--test-autoplay", pictures, "--test-autoplay-steps", _dir["steps"]);
            Assert.True(run.ExitCode == 1, Story(run));
            Assert.Matches(@"tour: 01-stuck failed after 2\.\d s: " + line, run.Output);
            AssertPicture(Path.Combine(pictures, "01-stuck.png"));
        }

        // A step that quits the game through the back key's dialog is checked in the game's last frame;
        // a step after it cannot run, and the tour fails for it.
        Steps(("01-quit", "return { limit = 20, run = function(t) t.Key('Escape'); t.Click('UI_ExitPanel/trsContent/btn_ok'); t.Wait(60) end, check = function() return TourInput.Quitting, 'quitting' end }"),
            ("02-after", "return { limit = 20, check = function() return true end }"));
        run = PlayCommandTests.RunPlay(_x, _dir, Timeout, throttleMs: 0, "--test-autoplay", pictures, "--test-autoplay-steps", _dir["steps"]);
        Assert.True(run.ExitCode == 1, Story(run));
        Assert.Matches(@"tour: 01-quit passed in \d+\.\d s: quitting", run.Output);
        Assert.Contains("tour: the game quit at 02-after", run.Output);
        Assert.Contains("tour: failed at 02-after, 1 of 2 steps passed", run.Output);
        AssertPicture(Path.Combine(pictures, "01-quit.png"));
    }

    private void Steps(params (string Name, string Source)[] steps)
    {
        var folder = _dir["steps"];
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
        foreach (var (name, source) in steps) File.WriteAllText(Path.Combine(folder, name + ".lua"), source);
    }

    /// <summary>
    /// The name screen's preview window (found as the rows its background colour runs across) holds
    /// the hero: a good share of it differs from that colour, and some of that is lit, not black.
    /// </summary>
    private static void AssertHeroInPreview(string file)
    {
        var image = Screenshot.Read(file);
        int w = image.Width;
        (int R, int G, int B) At(int x, int y) => (image.Pixels[(y * w + x) * 4], image.Pixels[(y * w + x) * 4 + 1], image.Pixels[(y * w + x) * 4 + 2]);
        static bool Near((int R, int G, int B) p, (int R, int G, int B) q, int t) => Math.Abs(p.R - q.R) <= t && Math.Abs(p.G - q.G) <= t && Math.Abs(p.B - q.B) <= t;
        var background = (41, 31, 56); // HeroPreview's camera background
        int top = -1, bottom = -1, left = 0, width = 0;
        for (int y = 0; y < image.Height; y++)
        {
            int run = 0, best = 0, bestLeft = 0;
            for (int x = 0; x < w; x++)
            {
                run = Near(At(x, y), background, 3) ? run + 1 : 0;
                if (run > best) (best, bestLeft) = (run, x - run + 1);
            }
            // Only the preview's rows above and below the hero run that far in its colour.
            if (best < 300) continue;
            if (top < 0) (top, left, width) = (y, bestLeft, best);
            bottom = y;
        }
        Assert.True(top >= 0, $"{file}: no preview window");
        int differing = 0, lit = 0, area = (bottom - top + 1) * width;
        for (int y = top; y <= bottom; y++)
            for (int x = left; x < left + width; x++)
            {
                var p = At(x, y);
                if (Near(p, background, 30)) continue;
                differing++;
                if (Math.Max(p.R, Math.Max(p.G, p.B)) >= 100) lit++;
            }
        Assert.True(differing >= area / 50, $"{file}: the preview window is empty ({differing} of {area} pixels differ from its background)");
        Assert.True(lit >= area / 500, $"{file}: the hero in the preview is unlit ({lit} lit pixels of {differing})");
    }

    /// <summary>A picture of a drawn game screen: many colours, not one flat fill.</summary>
    private static void AssertPicture(string file)
    {
        Assert.True(File.Exists(file), file + " was not written");
        var image = Screenshot.Read(file);
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Width * image.Height; i++)
            colours.Add((image.Pixels[i * 4] << 16) | (image.Pixels[i * 4 + 1] << 8) | image.Pixels[i * 4 + 2]);
        Assert.True(colours.Count >= 20, $"{file}: only {colours.Count} colours");
    }
}
