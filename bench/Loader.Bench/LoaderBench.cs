using BenchmarkDotNet.Attributes;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Loader.Bench;

/// <summary>
/// The asset loader's hot paths: a get of a loaded path and its release (pooled entries, no
/// allocation expected), beside a full load from a cache bundle file and its release.
/// </summary>
[MemoryDiagnoser]
public class LoaderBench
{
    private const string PATH = "roles/bench_hero";
    private const string COLD = "roles/bench_cold";

    [GlobalSetup]
    public void Setup()
    {
        AppPaths.PersistentDataPath = Path.Combine(Path.GetTempPath(), "qb-loader-bench-" + Environment.ProcessId);
        MainThread.Claim();
        Directory.CreateDirectory(ResConst.localCacheURL + "roles");
        foreach (var p in new[] { PATH, COLD })
        {
            var w = new BundleWriter(p) { MainName = "main.txt" };
            w.Add(new TextAsset("main.txt", new string('x', 4096)));
            File.WriteAllBytes(ResConst.localCacheURL + p + ResConst.BUNDLE_EXTENSION, w.ToBytes());
        }
        AssetLoadMgr.useUpdate = true;
        AssetLoadMgr.instance.GetAsset<TextAsset>(PATH);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetLoadMgr.instance.Clear();
        try { Directory.Delete(AppPaths.PersistentDataPath, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public TextAsset? GetLoadedAndRelease()
    {
        var a = AssetLoadMgr.instance.GetAsset<TextAsset>(PATH);
        AssetLoadMgr.instance.UnLoadAsset(PATH, true, 1);
        return a;
    }

    [Benchmark]
    public TextAsset? LoadFromCacheFileAndRelease()
    {
        var a = AssetLoadMgr.instance.GetAsset<TextAsset>(COLD);
        AssetLoadMgr.instance.UnLoadAsset(COLD, true, 1);
        return a;
    }
}
