using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// The README's play command on a fresh folder, as a phone on mobile data would start: the real
/// program in a window under Xvfb against qbserver, the download dialog accepted through the
/// program's test-only input hook, then a second start that finds nothing to download.
/// </summary>
public sealed class PlayCommandTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(300);
    private const string Hook = "test-automation: ";
    private readonly XvfbDisplay _x;
    private readonly ITestOutputHelper _out;
    private readonly TestFolder _dir = new("qb-play-");

    public PlayCommandTests(XvfbDisplay x, ITestOutputHelper output)
    {
        _x = x;
        _out = output;
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void First_start_updates_through_every_state_then_runs_Main_and_a_second_start_downloads_nothing()
    {
        // The pictures outlive the test's folder, beside the test assembly, for people to look at.
        string shots = Path.Combine(AppContext.BaseDirectory, "screenshots", "play-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss"));
        string loadingShot = Path.Combine(shots, "loading.png"), firstScreen = Path.Combine(shots, "first-screen.png");
        var first = Play("--reachability", "mobile", "--test-accept-dialogs", "--test-loading-screenshot", loadingShot,
            "--test-quit-after-main", "30", "--screenshot", firstScreen);
        Assert.True(first.ExitCode == 0, first.ToString());

        // Every state the loading screen showed, in order.
        var states = Captions(first.Output);
        Assert.Equal(new[] { "DecompressionAppRes", "checkVersionUpdate", "load", "decodeUpk", "preload", "done" }, states);
        int asked = Line(first.Output, Hook + "pressed OK of dialog 'UI_LoadConfirmPanel2'");
        Assert.True(asked > Line(first.Output, Hook + "caption checkVersionUpdate") && asked < Line(first.Output, Hook + "caption load"),
            "the download was asked for between the check and the download\n" + first);
        Assert.Contains("获取keyList成功", first.Output);
        Assert.True(Line(first.Output, Hook + "Main ran") > Line(first.Output, Hook + "caption done"), first.ToString());
        Assert.DoesNotContain("[Exception]", first.Output);

        // The pack is applied: the stored version and index name it, its bundle is in the cache.
        var prefs = Preferences();
        Assert.Equal(";2;txt/update_notes", prefs["LOCAL_UPDATE_RES_LIST_INFO_KEY"]);
        Assert.Equal("1.1.2", prefs["LOCAL_UPDATE_SHOW_VERSION"]);
        Assert.True(File.Exists(_dir["home", "data", "assets", "txt", "update_notes.qbb"]));
        Assert.False(File.Exists(_dir["home", "data", "assets", "update_res.upk1"]), "the applied pack is deleted");

        // Both pictures: the loading screen with a bar part way, the scripts' first screen.
        Assert.Matches(@"loading screenshot .* bar 0\.[1-8]\d", first.Output);
        AssertPicture(loadingShot, minColours: 2000);
        AssertPicture(firstScreen, minColours: 20);
        _out.WriteLine("loading screen: " + loadingShot);
        _out.WriteLine("first screen:   " + firstScreen);
        Console.WriteLine("loading screen: " + loadingShot);
        Console.WriteLine("first screen:   " + firstScreen);

        // A second start checks and finds nothing.
        var second = Play("--reachability", "mobile", "--test-accept-dialogs", "--test-quit-after-main", "10");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Equal(new[] { "checkVersionUpdate", "preload", "done" }, Captions(second.Output));
        Assert.DoesNotContain(Hook + "pressed OK", second.Output);
        Assert.Contains(Hook + "Main ran", second.Output);
        Assert.Equal(";2;txt/update_notes", Preferences()["LOCAL_UPDATE_RES_LIST_INFO_KEY"]);
        foreach (var run in new[] { first, second })
        {
            AssertServersStoppedAtOnce(run);
            AssertOnlyPrescribedErrors(run.Output);
        }
    }

    /// <summary>
    /// Error lines a start logs on purpose even when all goes well; any other error line is a
    /// fault or missing content.
    /// </summary>
    internal static readonly string[] CleanStartErrors =
    {
        // The split list's version beside the stored one, at every version manager start.
        @"split list version=\S*, stored=\S*",
        // The version check's outcome.
        @"_updateSize:\d+ , _localResVersion:-?\d+ , nextVersion:-?\d+",
        // The downloader's clear after the update, with the number of downloads still running.
        @"DownlaodFile\.Clear, 清理下载数量：\d+",
        // A finished download: written and planned length, the file let go, its request stopped.
        @"下载结束包体长度：\d+， 原计划大小：\d+",
        @"OnDispose，释放当前下载:\S+",
        @"中断下载：\S+",
    };

    internal static void AssertOnlyPrescribedErrors(string output, params string[] alsoPrescribed)
    {
        var patterns = CleanStartErrors.Concat(alsoPrescribed).Select(p => new System.Text.RegularExpressions.Regex("^" + p + "$")).ToList();
        var others = output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Where(l => l.StartsWith("[Error] ", StringComparison.Ordinal) || l.StartsWith("[Exception] ", StringComparison.Ordinal))
            .Where(l => !patterns.Any(p => p.IsMatch(l["[Error] ".Length..])))
            .ToList();
        Assert.True(others.Count == 0, "error lines no part of the start prescribes:\n" + string.Join("\n", others));
    }

    /// <summary>The servers end on the play command's interrupt, not on its kill after a time-out.</summary>
    private static void AssertServersStoppedAtOnce(ChildProcess.Result run)
    {
        var stopped = System.Text.RegularExpressions.Regex.Match(run.Output, @"play: servers stopped in (\d+) ms");
        Assert.True(stopped.Success, "no stop line\n" + run);
        // A server still running after the script's 5 s wait is killed and named in this line; how
        // quickly the others went depends on the machine's load.
        Assert.DoesNotContain("did not stop", run.Errors);
    }

    private static List<string> Captions(string output) =>
        output.Split('\n')
            .Where(l => l.StartsWith(Hook + "caption ", StringComparison.Ordinal))
            .Select(l => l[(Hook.Length + "caption ".Length)..].Split(':')[0])
            .ToList();

    private static int Line(string output, string start)
    {
        var lines = output.Split('\n');
        int i = Array.FindIndex(lines, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no line starts with '{start}'\n{output}");
        return i;
    }

    private Dictionary<string, string> Preferences()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(_dir["home", "data", "preferences.json"]));
        return doc.RootElement.GetProperty("entries").EnumerateArray()
            .ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("value").ToString());
    }

    private static void AssertPicture(string file, int minColours)
    {
        Assert.True(File.Exists(file), file + " was not written");
        var image = Screenshot.Read(file);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < image.Width * image.Height; i++)
            colours.Add((image.Pixels[i * 4] << 16) | (image.Pixels[i * 4 + 1] << 8) | image.Pixels[i * 4 + 2]);
        Assert.True(colours.Count >= minColours, $"{file}: only {colours.Count} colours");
    }

    /// <summary>Runs scripts/play.sh on the programs this test project built, in the test's own folder.</summary>
    private ChildProcess.Result Play(params string[] args) =>
        // Slow enough that the bars are seen moving.
        RunPlay(_x, _dir, Timeout, throttleMs: 60, args);

    /// <summary>Runs scripts/play.sh under <paramref name="x"/> with its home and key in <paramref name="dir"/>.</summary>
    internal static ChildProcess.Result RunPlay(XvfbDisplay x, TestFolder dir, TimeSpan timeout, int throttleMs, params string[] args)
    {
        // ProgramPath is ARTIFACTS/bin/Game/CONFIGURATION/quennbrook.dll.
        var confDir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(GameProcess.ProgramPath))!);
        string artifacts = confDir.Parent!.Parent!.Parent!.FullName;
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot(),
        };
        start.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", "play.sh"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment.Remove("QB_DATA_PATH");
        start.Environment.Remove("QB_PERSISTENT_PATH");
        start.Environment["QB_ARTIFACTS"] = artifacts;
        start.Environment["QB_PLAY_NO_BUILD"] = "1";
        start.Environment["QB_PLAY_CONFIGURATION"] = confDir.Name;
        start.Environment["QB_PLAY_HOME"] = dir["home"];
        start.Environment["QB_PLAY_KEY"] = dir["keys", "pack-signing-key.pem"];
        if (throttleMs > 0) start.Environment["QB_PLAY_THROTTLE_MS"] = throttleMs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["NO_COLOR"] = "1";

        return GameProcess.RunToEnd(start, timeout, "the play command");
    }

    internal static string RepoRoot([CallerFilePath] string here = "")
    {
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "scripts", "play.sh"))) return d;
        throw new DirectoryNotFoundException("scripts/play.sh not found above " + here);
    }
}
