using Quennbrook.Engine;
using Quennbrook.UI;
using Quennbrook.UI.DemoWindow;

// Quennbrook.UI.DemoWindow SCREENSHOT.png UI_FOLDER [FRAMES]: shows the demo screen, clicks its start button, writes the last frame.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Quennbrook.UI.DemoWindow SCREENSHOT.png UI_FOLDER [FRAMES]");
    return 2;
}
int frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 10;
try
{
    using var host = new WindowHost(new WindowOptions { Title = "Quennbrook UI demo", MaxFrames = frames, ScreenshotPath = args[0], Resizable = false });
    UIToolkit.Reset();
    var screen = DemoScreen.Build(args[1]);
    // One click on the start button by code, so the shot shows the label it drives.
    screen.Find("StartButton")!.Get<Button>()!.Clicked.Invoke();
    return host.Run();
}
catch (WindowHostException e)
{
    Console.Error.WriteLine(e.Message);
    return 3;
}
