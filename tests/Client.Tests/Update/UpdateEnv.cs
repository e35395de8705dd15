using System.Diagnostics;
using System.Runtime.CompilerServices;
using BaseLib;
using LzmaLib;
using Quennbrook.Client.Tests.Support;
using Quennbrook.DevServer.Update;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Update;

/// <summary>
/// One update scenario: a fresh package, persistent folder and publish folder, qbserver's update
/// server over the publish folder (its faults at hand), the loop, and a record of every callback of the manager.
/// </summary>
/// <remarks>
/// The cache and streaming paths are fixed for the process at first use, so every scenario wipes
/// and reuses the same two folders rather than moving them.
/// </remarks>
public sealed class UpdateEnv : IDisposable
{
    private static string? s_packageRoot;
    private static string? s_persistentRoot;

    // Test runs of other sessions share /tmp with process ids of their own: the id alone can collide.
    private static readonly string RunId = Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];

    [ModuleInitializer]
    internal static void PointFoldersAtTemp()
    {
        // The scenarios wipe both folders, so they are always this process's own in temp, whatever
        // the caller's shell sets; only a child run of a scenario takes its parent's from the variables.
        bool child = Environment.GetEnvironmentVariable(UpdateChild.ENV) is { Length: > 0 };
        if (!child)
        {
            AppPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "qb-update-persist-" + RunId);
            AppPaths.DataPath = Path.Combine(Path.GetTempPath(), "qb-update-package-" + RunId);
            // The client fixes its cache and streaming paths at first use; fix them now, on these
            // folders, so the scenarios' folders are the ones the client writes to whichever test
            // touches it first.
            RuntimeHelpers.RunClassConstructor(typeof(ResConst).TypeHandle);
            RuntimeHelpers.RunClassConstructor(typeof(Resourcer).TypeHandle);
        }
        if (child) UpdateChild.Run();
        if (Environment.GetEnvironmentVariable(FIXTURE_CHILD_ENV) == "1")
        {
            // One scenario set up and torn down, for the test that the caller's folders survive it;
            // on a thread of its own, as the process cannot end inside this initializer.
            new Thread(() =>
            {
                new UpdateEnv(serve: false).Dispose();
                Environment.Exit(0);
            }).Start();
        }
    }

    /// <summary>Set to "1": the test assembly sets up one scenario and exits (see <see cref="UpdateChild"/> for how it starts).</summary>
    public const string FIXTURE_CHILD_ENV = "QB_UPDATE_FIXTURE_CHILD";

    private readonly bool _appSplit = ResConst.appSplit, _appMinSplit = ResConst.appMinSplit, _streamLz4 = ResConst.app_stream_lz4;
    private readonly int _workers = ResConst.maxDecompressionFileNum;
    private readonly string _gameHost = VersionMgr.s_GameHost, _versionUrl = VersionMgr.versionURL, _resUrl = VersionMgr.resUpdateURL;
    private readonly uint[] _keys = ResConst.s_uiKs;
    private readonly bool _useUpdate = AssetLoadMgr.useUpdate;
    private readonly string _dataPath = AppPaths.DataPath, _persistentPath = AppPaths.PersistentDataPath;
    private readonly BuildSettings _settings = BuildSettings.Current;

    public UpdateEnv(bool serve = true)
    {
        // The resource constants fix both folders at their first use, so the scenarios work where they point.
        s_packageRoot ??= ResConst.localStreamingURL[..^(ResConst.PLATFROM_DIR.Length)].TrimEnd('/') is var sa && sa.EndsWith("StreamingAssets", StringComparison.Ordinal)
            ? Path.GetDirectoryName(sa)! : throw new InvalidOperationException("unexpected streaming path " + ResConst.localStreamingURL);
        s_persistentRoot ??= Path.GetDirectoryName(ResConst.localCacheURL.TrimEnd('/'))!;
        Wipe(s_packageRoot);
        AppPaths.DataPath = s_packageRoot;
        AppPaths.PersistentDataPath = s_persistentRoot;
        // The persistent folder may be the test run's shared one, with other tests' files in it:
        // only what the scenarios write there goes, the cache and the preference store.
        Wipe(ResConst.localCacheURL);
        BuiltinResources.Root = null;
        BuiltinResources.ClearCache();
        Preferences.Reload();
        Preferences.DeleteAll();
        Preferences.Save();
        Host = new HeadlessHost();
        DownlaodFile.Clear();
        VersionMgr.ResetInstance();
        UsePackKey(null);
        DownloadHandler.FreeSpaceProbe = DownloadHandler.DefaultFreeSpaceProbe;
        DownlaodFile.s_stallTimeout = 30f;
        ResConst.appSplit = true;
        ResConst.appMinSplit = false;
        ResConst.app_stream_lz4 = true;
        AssetLoadMgr.useUpdate = true;
        PublishRoot = Path.Combine(Path.GetTempPath(), "qb-update-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(PublishRoot, "android"));
        if (serve)
        {
            Server = QbServerFixture.Start(PublishRoot);
            SetServer(BaseUrl);
        }
        Mgr.onLoadingState = null;
    }

    public HeadlessHost Host { get; }
    public QbServerFixture? Server { get; }

    /// <summary>The server's address without its final "/", as the client joins its paths.</summary>
    public string BaseUrl => Server!.Url.TrimEnd('/');

    /// <summary>Every request the server has answered, once those under way have ended.</summary>
    public IReadOnlyList<RequestRecord> Requests => Server!.SettledRequests();

    public IEnumerable<RequestRecord> RequestsFor(string path) => Requests.Where(r => r.Path == path);
    public string PublishRoot { get; }
    public static string PackageRoot => s_packageRoot!;
    public static string CacheFolder => ResConst.localCacheURL;
    public VersionMgr Mgr => VersionMgr.instance;

    public List<VersionMgr.UpdateState> States { get; } = new();
    public List<(ErrorType Type, string Text)> Errors { get; } = new();
    public List<VersionMgr.LoadingState> Milestones { get; } = new();
    public List<(long Cur, long Total)> Totals { get; } = new();
    public int Completions { get; set; }
    public bool? CheckedHasUpdate { get; set; }
    public bool AppUpdateAsked { get; private set; }

    /// <summary>Build settings whose pack public key is <paramref name="publicKey"/> (null: none, packs unchecked).</summary>
    public static void UsePackKey(string? publicKey) =>
        BuildSettings.Use(BuildSettings.FromValues(publicKey == null
            ? new Dictionary<string, string>()
            : new Dictionary<string, string> { [BuildSettings.KEY_PACK_PUBLIC_KEY] = publicKey }));

    /// <summary>Points the record, pack and account URLs at <paramref name="baseUrl"/>; the package record names it too.</summary>
    public void SetServer(string baseUrl)
    {
        VersionMgr.versionURL = baseUrl;
        VersionMgr.resUpdateURL = baseUrl;
        VersionMgr.s_GameHost = baseUrl;
    }

    // ---------------------------------------------------------------- the package

    public void WriteBuiltin(string name, string text)
    {
        var path = Path.Combine(PackageRoot, "Resources", name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        BuiltinResources.ClearCache();
    }

    /// <summary>Packaged LZ4 files and their list; returns name → original bytes.</summary>
    public Dictionary<string, byte[]> WritePackagedFiles(IEnumerable<(string Name, byte[] Data)> files)
    {
        var list = new List<string>();
        var map = new Dictionary<string, byte[]>();
        foreach (var (name, data) in files)
        {
            var path = ResConst.localStreamingURL + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, LZ4Tool.Compress(data));
            list.Add(name + ":" + data.Length);
            map[name] = data;
        }
        WriteBuiltin(ResConst.BUILDIN_RES_CONFIG, string.Join(",", list));
        return map;
    }

    /// <summary>A package whose record is <paramref name="record"/>, already past its first run.</summary>
    public void InstalledPackage(string record, int? localVersion = null, string index = "")
    {
        WriteBuiltin(ResConst.VERSION_INFO_NAME, record);
        WriteBuiltin(ResConst.BUILDIN_RES_CONFIG, "");
        var info = new VersionInfo();
        info.SetData(record);
        Preferences.SetString(VersionMgr.LOCAL_APP_SHOW_VERSION, info.appShowVersion ?? "");
        if (localVersion != null)
            Preferences.SetString(VersionMgr.LOCAL_UPDATE_RES_LIST_INFO_KEY, ";" + localVersion + ";" + index);
        Preferences.Save();
    }

    // ---------------------------------------------------------------- the publish folder

    public string Publish(string relative, byte[] data)
    {
        var path = Path.Combine(PublishRoot, "android", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    public void PublishRecord(string text) => Publish("versionInfo.txt", System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a pack of <paramref name="files"/> (relative path → bytes) and publishes it under <paramref name="name"/>.</summary>
    public byte[] PublishPack(string name, IReadOnlyDictionary<string, byte[]> files, ECDsaKey? signer = null)
    {
        var pack = BuildPack(files);
        var path = Publish(name, pack);
        if (signer != null) File.WriteAllBytes(path + PackSignature.SIG_EXTENSION, signer.Sign(pack));
        return pack;
    }

    public static byte[] BuildPack(IReadOnlyDictionary<string, byte[]> files)
    {
        var src = Path.Combine(Path.GetTempPath(), "qb-pack-src-" + Guid.NewGuid().ToString("N"));
        var upk = src + ".upk";
        try
        {
            foreach (var (rel, data) in files)
            {
                var p = Path.Combine(src, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllBytes(p, data);
            }
            UpkPackFolder.Pack(src, upk, null, LZ4Tool.Compress);
            return File.ReadAllBytes(upk);
        }
        finally
        {
            try { Directory.Delete(src, true); } catch (IOException) { }
            File.Delete(upk);
        }
    }

    // ---------------------------------------------------------------- running

    public void Start(bool listenChecked = false, bool listenAppUpdate = true)
    {
        Mgr.Init();
        Mgr.StartUpdate(
            () => Completions++,
            (_, _) => { },
            (cur, total) => Totals.Add((cur, total)),
            s => States.Add(s),
            (t, text) => Errors.Add((t, text)),
            true,
            listenChecked ? b => CheckedHasUpdate = b : null,
            listenAppUpdate ? () => AppUpdateAsked = true : null,
            (m, _) => Milestones.Add(m));
    }

    /// <summary>Steps the loop until <paramref name="condition"/> holds; fails the test after the time limit.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 60, string? what = null)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"not reached in {seconds} s: {what ?? "condition"}; state {Mgr.state}, errors: {string.Join(" | ", Errors.Select(e => e.Type + " " + e.Text))}");
            Host.Step(1f / 60f);
            Mgr.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Until the run is done or reported an error.</summary>
    public void RunToEnd(double seconds = 60) =>
        RunUntil(() => Mgr.state is VersionMgr.UpdateState.done || Errors.Count > 0 || (Mgr.state == VersionMgr.UpdateState.wait && (CheckedHasUpdate != null || AppUpdateAsked)), seconds, "end of the run");

    public string CachePath(string relative) => CacheFolder + relative;

    private static void Wipe(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        DownlaodFile.Clear();
        VersionMgr.ResetInstance();
        ThreadInstance.Clear();
        Server?.Dispose();
        Host.Shutdown();
        ResConst.appSplit = _appSplit;
        ResConst.appMinSplit = _appMinSplit;
        ResConst.app_stream_lz4 = _streamLz4;
        ResConst.maxDecompressionFileNum = _workers;
        ResConst.s_uiKs = _keys;
        VersionMgr.s_GameHost = _gameHost;
        VersionMgr.versionURL = _versionUrl;
        VersionMgr.resUpdateURL = _resUrl;
        AssetLoadMgr.useUpdate = _useUpdate;
        BuildSettings.Use(_settings);
        DownloadHandler.FreeSpaceProbe = DownloadHandler.DefaultFreeSpaceProbe;
        try { Directory.Delete(PublishRoot, true); } catch (IOException) { }
        AppPaths.DataPath = _dataPath;
        AppPaths.PersistentDataPath = _persistentPath;
        Preferences.Reload();
        BuiltinResources.ClearCache();
    }
}

/// <summary>A P-256 key pair for signing packs in tests.</summary>
public sealed class ECDsaKey : IDisposable
{
    private readonly System.Security.Cryptography.ECDsa _key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);

    public string PublicKey => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    public byte[] Sign(byte[] data) =>
        _key.SignData(data, System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence);

    public void Dispose() => _key.Dispose();
}
