using Quennbrook.Engine;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>The desktop program as a player starts it: a real window under a private X server.</summary>
public sealed class DesktopProgramTests : IClassFixture<XvfbDisplay>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly XvfbDisplay _x;
    private readonly TestFolder _dir = new("qb-e2e-");

    public DesktopProgramTests(XvfbDisplay x) => _x = x;

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Two_frames_in_a_window_leave_a_screenshot_of_the_splash_scene()
    {
        var shot = _dir["shots", "shot.png"];
        var data = _dir["data"];
        // The initial scene takes a few frames to load; the second frame still shows the splash.
        var run = GameProcess.Run(_x.Display, Timeout, "--frames", "2", "--screenshot", shot, "--data", data);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), run.ToString());
        Assert.True(Directory.Exists(data), "the persistent data folder is the one given");

        var image = Screenshot.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (colours, variance) = Measure(image);
        Assert.True(colours >= 200, $"only {colours} distinct colours: blank or flat picture");
        Assert.True(variance > 100, $"brightness variance {variance}: no visible content");

        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]") || l.StartsWith("[Exception]"));
    }

    [Fact]
    public void Headless_run_boots_from_the_splash_scene_without_a_display()
    {
        var run = GameProcess.Run(null, Timeout, "--headless", "--frames", "30", "--data", _dir["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Exception]"));
        // The build's package is complete: boot finds its record and starts unpacking its files.
        Assert.Contains(run.Lines, l => l.Contains("LocalVersionInfo : installVers=default;1;"));
        Assert.Contains("初始化游戏解压", run.Output);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]") && l.Contains("not found"));
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":65000", "':65000' does not answer")]
    public void Without_a_display_the_window_mode_fails_with_a_clear_message(string? display, string reason)
    {
        // The window library would crash the process here; the program must stop cleanly first.
        var run = GameProcess.Run(display, Timeout, "--frames", "5");
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(reason, run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Fact]
    public void A_display_that_resets_when_the_probe_leaves_still_gets_its_window()
    {
        using var resetting = new ResettingDisplay(_x);
        var run = GameProcess.Run(resetting.Display, Timeout, "--frames", "3", "--data", _dir["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(0, resetting.Refused);
    }


    /// <summary>Distinct colours and the variance of brightness over the picture.</summary>
    private static (int Colours, double Variance) Measure(Texture t)
    {
        var distinct = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var p = t.Pixels;
        int n = t.Width * t.Height;
        for (int i = 0; i < n; i++)
        {
            int r = p[i * 4], g = p[i * 4 + 1], b = p[i * 4 + 2];
            distinct.Add((r << 16) | (g << 8) | b);
            double y = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += y;
            sumSq += y * y;
        }
        double mean = sum / n;
        return (distinct.Count, sumSq / n - mean * mean);
    }
}
