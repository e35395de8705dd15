/*
 * Tests the demo screen in two ways. Two tests build it in this process through Build, run frames,
 * and check labels, sliders, clicks and scrolling on the live objects. The third starts the demo
 * program as a child process on a private X server, lets it save a screenshot, and judges the
 * pixels. The nested Xvfb class owns that server and must outlive the child process.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quennbrook.Engine;
using Quennbrook.UI;
using Quennbrook.UI.DemoWindow;

namespace Quennbrook.UI.Tests;

public sealed class DemoScreenTests : UITestBase
{
    /// <summary>
    /// The compiler supplies this source file's path, so the search for the UI folder starts in the
    /// source tree and not in the build output.
    /// </summary>
    internal static string UiFolder([CallerFilePath] string here = "") => DemoScreen.FindUiFolder(Path.GetDirectoryName(here)!);

    private SceneObject Build()
    {
        // The demo makes its own root; drop the one the base made.
        World.DestroyNow(Root.Owner);
        // Comes after the old root is destroyed and before the demo creates its own.
        UIToolkit.Reset();
        return DemoScreen.Build(UiFolder());
    }

    [Fact]
    public void The_demo_screen_builds_without_errors_and_every_label_draws()
    {
        var screen = Build();
        for (int i = 0; i < 3; i++) Frame();
        Assert.Empty(Errors);
        foreach (var label in screen.FindAllInChildren<Label>())
        {
            // A label in a clipping panel may lie outside the visible area and have nothing to
            // draw, so a draw call is demanded only elsewhere. The printed size is checked for
            // both.
            var clip = label.Panel!.IsClipping;
            if (!clip) Assert.True(label.DrawCall != null, $"label '{label.Owner.PathFromRoot}' draws nothing");
            Assert.True(label.PrintedSize.X > 0);
        }
        Assert.Equal(0.6f, screen.Find("Progress")!.Get<Slider>()!.Value, 3);
        Assert.True(screen.Find("SoundToggle")!.Get<Toggle>()!.Value);
        // Slider values set in the template apply once the whole tree is loaded: the thumb sits at the fill's end.
        var fill = screen.Find("Volume/Fill")!.Get<Widget>()!;
        Assert.Equal(200, fill.Width);
        // Corner 2 lies on the right edge of the fill, which is where the thumb must be centred.
        Assert.Equal(fill.WorldCorners[2].X, screen.Find("Volume/Thumb")!.Position.X, 1);
    }

    [Fact]
    public void Clicking_the_start_button_by_pointer_changes_the_status_label()
    {
        var screen = Build();
        Frame();
        var status = screen.Find("Status")!.Get<Label>()!;
        Assert.Equal("还没有点击按钮", status.Text);
        var button = screen.Find("StartButton")!;
        // The click is aimed at the button's actual position, so the test keeps working if the
        // template moves it.
        var p = button.Position;
        Pointer(p.X, p.Y, false);
        Pointer(p.X, p.Y, true);
        Pointer(p.X, p.Y, false);
        Assert.Equal("按钮已点击 1 次", status.Text);
        Frame();
        Assert.NotNull(status.DrawCall);

        // The list scrolls by dragging one of its items.
        var item = screen.Find("List/Grid/Item0")!;
        float y0 = item.Position.Y;
        Pointer(250, 100, false, 0.5f);
        Pointer(250, 100, true);
        // Six steps of 20 drag the list up by 120 in all. The check asks for more than 80, so the
        // item need not follow the full distance.
        for (int i = 1; i <= 6; i++) Pointer(250, 100 + i * 20, true);
        Assert.True(item.Position.Y > y0 + 80);
        Pointer(250, 220, false);
    }

    [Fact]
    public void The_demo_screen_in_a_window_under_Xvfb_writes_a_screenshot()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Quennbrook.UI.DemoWindow.dll");
        Assert.True(File.Exists(program), program);
        var dir = Path.Combine(Path.GetTempPath(), "qb-ui-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "demo.png");
        // The block keeps the server running until the demo has exited; the screenshot is read
        // only afterwards.
        using (var x = new Xvfb())
        {
            var start = new ProcessStartInfo("dotnet");
            foreach (var a in new[] { program, shot, UiFolder(), "8" }) start.ArgumentList.Add(a);
            // Points the child at the private server without changing this process's own
            // environment.
            start.Environment["DISPLAY"] = x.Display;
            var run = ChildProcess.Run(start, TimeSpan.FromSeconds(60), "the demo window");
            // Both the exit status and the file are needed: a clean exit alone does not prove that
            // a picture was written.
            Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
            Assert.DoesNotContain("[Error]", run.Output);
        }
        var image = ImageFiles.Decode(File.ReadAllBytes(shot), ".png", "shot");
        Assert.Equal(1280, image.Width);
        // The window background and the blue start button are where the template puts them.
        var button = image.GetPixel(640 - 230 - 100, 360 - 110 - 25);
        // Comparing channels, and not one exact colour, tells blue from a grey background while
        // allowing for tinting.
        Assert.True(button.B > button.R + 0.2f, $"start button colour {button}");
        // Bright text pixels inside the title's box.
        int bright = 0;
        // The scanned box is 680 x 30 pixels, and more than 300 of its 20400 must be bright in the
        // red channel.
        for (int py = 85; py < 115; py++)
            for (int px = 300; px < 980; px++)
                if (image.GetPixel(px, py).R > 0.9f) bright++;
        Assert.True(bright > 300, $"title text pixels: {bright}");
        // Kept beside the test assembly for people to look at: one shared file in temp would be
        // locked by another test run copying over it at the same moment.
        var kept = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-demo-last.png");
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.Copy(shot, kept, overwrite: true);
        Directory.Delete(dir, true);
    }

    /// <summary>A private X server, stopped whatever happens.</summary>
    private sealed class Xvfb : IDisposable
    {
        private readonly Process _p;

        public Xvfb()
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server picks a free display itself and writes its number to
            // standard output, so parallel runs do not fight over one. The screen size matches the
            // width asserted for the screenshot.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
            _p = Process.Start(start)!;
            _p.ErrorDataReceived += (_, _) => { };
            // Error output is read and dropped, because a full pipe would block the server.
            _p.BeginErrorReadLine();
            var line = _p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int n))
            {
                // A constructor that throws gives the using statement nothing to dispose, so the
                // process has to be stopped here.
                Dispose();
                throw new InvalidOperationException("Xvfb did not report a display");
            }
            Display = ":" + n;
        }

        public string Display { get; }

        public void Dispose()
        {
            // The process can exit between the check and the kill, which raises
            // InvalidOperationException; it is already gone then, so the exception is ignored.
            try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}
