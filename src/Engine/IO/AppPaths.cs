namespace Quennbrook.Engine;

/// <summary>
/// The folders of the running package. The data folder is the package itself; streaming assets
/// ship inside it; the persistent data folder belongs to the user and is a setting.
/// </summary>
public static class AppPaths
{
    private static string? s_dataPath;
    private static string? s_persistent;

    /// <summary>The package folder (where the program's files are).</summary>
    public static string DataPath
    {
        get => s_dataPath ??= Environment.GetEnvironmentVariable("QB_DATA_PATH") is { Length: > 0 } d ? Path.GetFullPath(d) : Path.Combine(AppContext.BaseDirectory, "package");
        set => s_dataPath = Path.GetFullPath(value);
    }

    /// <summary>Files shipped inside the package and read like local web requests.</summary>
    public static string StreamingAssetsPath => Path.Combine(DataPath, "StreamingAssets");

    /// <summary>Built-in resources, read by path.</summary>
    public static string ResourcesPath => Path.Combine(DataPath, "Resources");

    /// <summary>The user's writable folder; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            s_persistent ??= Environment.GetEnvironmentVariable("QB_PERSISTENT_PATH") is { Length: > 0 } p
                ? Path.GetFullPath(p)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "quennbrook");
            Directory.CreateDirectory(s_persistent);
            return s_persistent;
        }
        set
        {
            s_persistent = Path.GetFullPath(value);
            PersistentFolderVersion++;
        }
    }

    /// <summary>Rises each time the persistent folder is set, so stores kept in it know to read it again.</summary>
    internal static int PersistentFolderVersion { get; private set; }

    /// <summary>A folder for temporary files of this process.</summary>
    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), "quennbrook-cache");
}
