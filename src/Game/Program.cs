/*
 * Starts the game from the command line and returns the process exit code. PlayCommand applies the
 * options that other code reads from static state, then hands over to RunWindow or RunHeadless.
 * Both create their host first, call StartGame to load the splash scene and install the test and
 * reload helpers, and only then run frames. The parsed options reach StartGame through a static
 * field, so Execute must set it before either runner is called.
 */
using Quennbrook.CommandLine;
using Quennbrook.Engine;
using Quennbrook.Game;
using Spectre.Console.Cli;

return GameProgram.Run(args);

namespace Quennbrook.Game
{
    /// <summary>The desktop program: opens the window (or runs headless) on the splash scene.</summary>
    internal static class GameProgram
    {
        public const string SplashScene = "Splash";

        /// <summary>
        /// Replaced by Execute before a runner starts; the empty instance only keeps the field
        /// non-null until then.
        /// </summary>
        private static Options s_options = new();

        public static int Run(string[] args) =>
            ProgramCommandLine.Run(new CommandApp<PlayCommand>(), "quennbrook", args,
                e => e is IOException or UnauthorizedAccessException,
                _ => { });

        /// <summary>The program's one command: open the splash scene and run.</summary>
        private sealed class PlayCommand : Command<Options>
        {
            public override int Execute(CommandContext context, Options options, CancellationToken cancellationToken)
            {
                // Must come before the read below, so that the folder checked is the one the user
                // chose.
                if (options.DataDir != null) AppPaths.PersistentDataPath = options.DataDir;
                // Read only for its side effect: a folder that cannot be created is reported here
                // as a plain error, before a window opens.
                try { _ = AppPaths.PersistentDataPath; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    ProgramCommandLine.Error($"the data folder cannot be created: {e.Message}");
                    return ProgramCommandLine.Failure;
                }

                if (options.Reachability is { } reach) DeviceInfo.InternetReachability = reach;
                if (options.LocalScripts != null) LuaLoadFileVRX.LocalScriptFolder = options.LocalScripts;
                s_options = options;
                return options.Headless ? RunHeadless(options) : RunWindow(options);
            }
        }

        private static int RunWindow(Options options)
        {
            // Declared outside the try so that the catch covers only the constructor; a
            // WindowHostException thrown later, while the game runs, is not caught here.
            WindowHost host;
            try
            {
                host = new WindowHost(new WindowOptions { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot });
            }
            catch (WindowHostException e)
            {
                ProgramCommandLine.Error(e.Message);
                return ProgramCommandLine.Failure;
            }
            using (host)
            {
                if (!StartGame()) return 1;
                return host.Run();
            }
        }

        private static int RunHeadless(Options options)
        {
            if (options.Screenshot != null) ProgramCommandLine.Warn("--screenshot needs a window; ignored with --headless");
            var host = new HeadlessHost();
            if (!StartGame()) return 1;
            var frameTimer = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                // With Frames at 0 the loop ends only on a quit request or an exception. The
                // request is tested before each step, so the frame that asks to quit still
                // finishes.
                for (int frame = 0; options.Frames == 0 || frame < options.Frames; frame++)
                {
                    if (App.QuitRequested) break;
                    // The step is a fixed length, not measured time: a target of 60 gives about
                    // 0.0167 s. The floor of 1 avoids dividing by zero and caps the step at one
                    // second.
                    float dt = 1f / Math.Max(1, Clock.TargetFrameRate);
                    host.Step(dt);
                    // Without a frame limit the loop keeps real time, as the window would.
                    if (options.Frames == 0)
                    {
                        // The timer has run since the last restart, so it includes the step: at 60
                        // frames a second a 5 ms step leaves about 11.7 ms to sleep. A step that
                        // overran sleeps not at all, and the lost time is not made up.
                        var wait = TimeSpan.FromSeconds(dt) - frameTimer.Elapsed;
                        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                        frameTimer.Restart();
                    }
                }
            }
            finally
            {
                // In a finally block so that shutdown also happens when a step throws.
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
                // Installed once the splash scene has loaded. Install returns false only with a
                // problem set, which is why the message can be used without a null check.
                if (s_options.TestAutoplay is { } pictures)
                {
                    string steps = s_options.TestAutoplaySteps ?? Path.Combine("game", "tour");
                    if (!TourDriver.Install(steps, pictures, s_options.TestAutoplayLimit, out var problem))
                    {
                        ProgramCommandLine.Error(problem!);
                        return false;
                    }
                }
                if (s_options.LocalScripts != null) LuaLiveReload.Watch(s_options.LocalScripts);
                return true;
            }
            ProgramCommandLine.Error($"the splash scene '{SplashScene}' is missing from {AppPaths.DataPath}");
            return false;
        }
    }
}
