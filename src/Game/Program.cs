using Quennbrook.Engine;
using Quennbrook.Game;

return GameProgram.Run(args);

namespace Quennbrook.Game
{
    /// <summary>The desktop program: opens the window (or runs headless) on the splash scene.</summary>
    internal static class GameProgram
    {
        public const string SplashScene = "Splash";

        private static Options s_options = new();

        public static int Run(string[] args)
        {
            Options options;
            try { options = Options.Parse(args); }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"quennbrook: {e.Message}");
                Console.Error.WriteLine(Options.Usage);
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            if (options.DataDir != null) AppPaths.PersistentDataPath = options.DataDir;
            try { _ = AppPaths.PersistentDataPath; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"quennbrook: the data folder cannot be created: {e.Message}");
                return 1;
            }

            if (options.Reachability is { } reach) DeviceInfo.InternetReachability = reach;
            s_options = options;
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }

        private static int RunWindow(Options options)
        {
            WindowHost host;
            try
            {
                host = new WindowHost(new WindowOptions { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot });
            }
            catch (WindowHostException e)
            {
                Console.Error.WriteLine($"quennbrook: {e.Message}");
                return 1;
            }
            using (host)
            {
                if (!StartGame()) return 1;
                return host.Run();
            }
        }

        private static int RunHeadless(Options options)
        {
            if (options.Screenshot != null) Console.Error.WriteLine("quennbrook: --screenshot needs a window; ignored with --headless");
            var host = new HeadlessHost();
            if (!StartGame()) return 1;
            var frameTimer = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
                {
                    if (App.QuitRequested) break;
                    float dt = 1f / Math.Max(1, Clock.TargetFrameRate);
                    host.Step(dt);
                    // Without a frame limit the loop keeps real time, as the window would.
                    if (options.Frames == 0)
                    {
                        var wait = TimeSpan.FromSeconds(dt) - frameTimer.Elapsed;
                        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                        frameTimer.Restart();
                    }
                }
            }
            finally
            {
                host.Shutdown();
                EngineServices.Quit();
            }
            return App.ExitCode;
        }

        /// <summary>Component types, the package's scenes, then the splash scene.</summary>
        private static bool StartGame()
        {
            ComponentTypes.RegisterAssembly(typeof(Quennbrook.UI.UIRoot).Assembly);
            ComponentTypes.RegisterAssembly(typeof(SplashInit).Assembly);
            ComponentTypes.RegisterAssembly(typeof(GameProgram).Assembly);
            Scenes.AddSource(new PackageScenes());
            if (Scenes.Load(SplashScene))
            {
                if (s_options.AnyTestHook) TestAutomation.Install(s_options);
                return true;
            }
            Console.Error.WriteLine($"quennbrook: the splash scene '{SplashScene}' is missing from {AppPaths.DataPath}");
            return false;
        }
    }
}
