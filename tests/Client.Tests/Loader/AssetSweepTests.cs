using System.Runtime.CompilerServices;
using Quennbrook.Engine;
using ResourceLib;

namespace Quennbrook.Client.Tests.Loader;

/// <summary>The sweep gives back what nothing uses any more, and only that.</summary>
public sealed class AssetSweepTests
{
    private const int SESSION_CLIPS = 24;
    private const int SAMPLES = 256 * 1024; // a megabyte of samples per clip once loaded

    [Fact]
    public void A_sweep_brings_a_long_session_back_to_its_memory_and_keeps_the_clip_a_scene_object_plays()
    {
        using var env = new LoaderEnv();
        AssetLoadMgr.useUpdate = false;
        AssetLoadMgr.debugFlg = false;
        var wav = WavCodec.Encode(new AudioClip("c", SAMPLES, 1, 22050, new float[SAMPLES]));
        Directory.CreateDirectory(Path.Combine(env.BuiltinRoot, "sound"));
        for (int i = 0; i < SESSION_CLIPS; i++) File.WriteAllBytes(Path.Combine(env.BuiltinRoot, "sound", $"c{i}.wav"), wav);
        File.WriteAllBytes(Path.Combine(env.BuiltinRoot, "sound", "kept.wav"), wav);

        // The clips themselves are weighed, not the process: other threads of the test run (servers,
        // workers of earlier tests winding down) make and drop memory of their own meanwhile.
        // The memory the sweep gives back is measured across the sweep alone, so little else runs between the two readings.
        var session = PlayALongSession(env.Mgr);
        long during = MemoryAfterFullCollection();
        int held = session.Count(w => w.IsAlive);
        Assert.True(held * 2 > SESSION_CLIPS, $"the session held {held} of {SESSION_CLIPS} clips");

        env.Mgr.GC(true);
        long after = MemoryAfterFullCollection();
        int stayed = session.Count(w => w.IsAlive);
        Assert.True(stayed < 4, $"{stayed} of {SESSION_CLIPS} clips stayed after the sweep ({held} during)");
        Assert.True(during - after > (SESSION_CLIPS - 4) * SAMPLES * sizeof(float), $"the sweep gave back {during - after} bytes");
        Assert.All(session, w => Assert.True(w.Target is null or Asset { IsUnloaded: true }));

        // The clip the scene object plays is still there, the same one, and still loaded.
        var player = Scenes.Active.Find("player")!;
        var clip = player.Get<AudioSource>()!.Clip!;
        Assert.False(clip.IsUnloaded);
        Assert.Same(clip, env.Mgr.GetAsset<AudioClip>("sound/kept"));
        World.DestroyNow(player);
    }

    private static long MemoryAfterFullCollection()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Loads every clip once and lets go of all but the one a scene object plays.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayALongSession(AssetLoadMgr mgr)
    {
        var let = new List<WeakReference>();
        for (int i = 0; i < SESSION_CLIPS; i++)
        {
            var clip = mgr.GetAsset<AudioClip>($"sound/c{i}");
            Assert.NotNull(clip);
            let.Add(new WeakReference(clip));
        }
        new SceneObject("player").Add<AudioSource>().Clip = mgr.GetAsset<AudioClip>("sound/kept");
        return let;
    }
}
