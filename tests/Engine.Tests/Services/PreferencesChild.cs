using Quennbrook.Engine;

/// <summary>
/// Runs before Main when this assembly is named in DOTNET_STARTUP_HOOKS: with QB_PREFS_CHILD_DIR
/// set, the process becomes a writer that saves the preference store until it is killed.
/// Without the variable it does nothing.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var dir = Environment.GetEnvironmentVariable("QB_PREFS_CHILD_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Quennbrook.Engine.Tests.Services.PreferencesChild.Run(dir);
    }
}

namespace Quennbrook.Engine.Tests.Services
{
    internal static class PreferencesChild
    {
        public const int PayloadLength = 1_500_000;

        public static char PayloadChar(int n) => (char)('a' + n % 26);

        public static void Run(string dir)
        {
            AppPaths.PersistentDataPath = dir;
            for (int n = Preferences.GetInt("n") + 1; ; n++)
            {
                Preferences.SetInt("n", n);
                Preferences.SetString("payload", new string(PayloadChar(n), PayloadLength));
                Preferences.Save();
                Console.Out.WriteLine(n);
                Console.Out.Flush();
            }
        }
    }
}
