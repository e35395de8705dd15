/*
 * Checks loading of resources from a test folder: lookup by path and type, sharing, unloading,
 * error reports and asynchronous loads. The constructor points the static paths at the folder,
 * empties the shared cache and starts collecting logged errors; Put and its helpers then write the
 * files that a test loads. Asynchronous loads finish only while the host is stepped, so those
 * tests keep stepping until the request is done. Dispose unhooks the log and clears the cache
 * before the folder is disposed.
 */
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TestFolder _dir = new();
    private readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added; a second lambda
    /// would not match and the handler would stay subscribed.
    /// </summary>
    private readonly LogListener _listener;

    public BuiltinResourcesTests()
    {
        // Set before ResourcesPath is used, so that the directory created below and the files from
        // Put land inside the test folder.
        AppPaths.DataPath = _dir.Path;
        BuiltinResources.Root = null;
        BuiltinResources.ClearCache();
        Directory.CreateDirectory(AppPaths.ResourcesPath);
        // Gathers errors only, so other kinds of log message do not upset the counts that tests
        // assert.
        _listener = (m, _, k) => { if (k == LogKind.Error) _errors.Add(m); };
        EngineLog.MessageLogged += _listener;
    }

    public void Dispose()
    {
        EngineLog.MessageLogged -= _listener;
        BuiltinResources.ClearCache();
        _dir.Dispose();
    }

    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(AppPaths.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Gives no sample data, as the tests look only at length and identity. A length of 0.1 s makes
    /// 800 mono frames.
    /// </summary>
    private static byte[] Wav(float seconds) => WavCodec.Encode(new AudioClip("w", (int)(seconds * 8000), 1, 8000));


    private void PutAtlas(string relative)
    {
        var atlas = new SpriteAtlas("a", Texture.Solid(4, 4, new Color(1, 0, 0, 1)), new[] { new SpriteFrame("f", new RectF(0, 0, 4, 4), System.Numerics.Vector4.Zero) });
        Put(relative, atlas.ToBytes());
    }

    [Fact]
    public void Unloading_the_unused_keeps_what_something_holds_and_an_atlas_whose_texture_is_still_drawn()
    {
        Put("sound/held.wav", Wav(0.1f));
        Put("sound/dropped.wav", Wav(0.1f));
        PutAtlas("ui/dropped.atlas");
        PutAtlas("ui/texture_kept.atlas");
        var held = BuiltinResources.Load<AudioClip>("sound/held")!;
        var (dropped, droppedAtlas, atlasTexture) = LoadAndLetGo();
        // This strong local plays the part of something still drawing the texture. Its use after
        // the unload matters too, since the runtime may treat a local as dead after its last use;
        // the same goes for the held clip.
        var texture = (Texture)atlasTexture.Target!;

        // Four resources were loaded but the count is 2: the held clip stays, and of the three let
        // go, the one whose texture is still referenced accounts for the difference.
        Assert.Equal(2, BuiltinResources.UnloadUnused());
        Assert.False(held.IsUnloaded);
        Assert.Same(held, BuiltinResources.Load<AudioClip>("sound/held"));
        // Either outcome passes: the object may have been collected, or it may still be reachable
        // through the weak reference but marked unloaded.
        Assert.True(dropped.Target is null or Asset { IsUnloaded: true });
        Assert.True(droppedAtlas.Target is null or Asset { IsUnloaded: true });
        // The atlas went from the cache, its texture, still drawn, stays loaded.
        Assert.False(texture.IsUnloaded);
        Assert.NotSame(texture, BuiltinResources.Load<SpriteAtlas>("ui/texture_kept")!.Texture);
    }

    /// <summary>
    /// Returns weak references only, and must not be inlined: otherwise the caller's frame could
    /// keep the loaded assets alive and they would not count as unused.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (WeakReference, WeakReference, WeakReference) LoadAndLetGo() =>
        (new WeakReference(BuiltinResources.Load<AudioClip>("sound/dropped")), new WeakReference(BuiltinResources.Load<SpriteAtlas>("ui/dropped")),
            new WeakReference(BuiltinResources.Load<SpriteAtlas>("ui/texture_kept")!.Texture));
    [Fact]
    public void Loads_by_path_with_the_extensions_of_the_type()
    {
        Put("versionInfo.txt", "1.0.0.7"u8.ToArray());
        Put("sound/uisound/click.wav", Wav(0.25f));

        var text = BuiltinResources.Load<TextAsset>("versionInfo");
        Assert.NotNull(text);
        Assert.Equal("1.0.0.7", text.Text);
        Assert.Equal("versionInfo", text.Name);

        var clip = BuiltinResources.Load<AudioClip>("sound/uisound/click");
        Assert.NotNull(clip);
        // The name is the last part of the path, without folders or extension.
        Assert.Equal("click", clip.Name);
        Assert.Equal(0.25f, clip.Length, 3);

        // Any asset type: the file found decides.
        Assert.IsType<AudioClip>(BuiltinResources.Load("sound/uisound/click", typeof(Asset)));
        Assert.True(BuiltinResources.Exists("versionInfo", typeof(TextAsset)));
        // A file called versionInfo exists, but its .txt extension does not belong to audio clips,
        // so the type decides the answer.
        Assert.False(BuiltinResources.Exists("versionInfo", typeof(AudioClip)));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Same_resource_is_shared_until_unloaded()
    {
        Put("preload_res.txt", "a\nb"u8.ToArray());
        var first = BuiltinResources.Load<TextAsset>("preload_res");
        Assert.Same(first, BuiltinResources.Load<TextAsset>("preload_res"));
        // Unloading marks this instance and also ends its sharing, so the next load makes a new
        // object and the old one stays unloaded.
        BuiltinResources.Unload(first!);
        Assert.True(first!.IsUnloaded);
        var second = BuiltinResources.Load<TextAsset>("preload_res");
        Assert.NotSame(first, second);
        Assert.False(second!.IsUnloaded);
    }

    [Fact]
    public void Names_are_matched_without_regard_to_case_when_the_exact_file_is_missing()
    {
        // On a case-sensitive file system neither folder, name nor extension matches the request
        // exactly, which forces the fallback search.
        Put("Config/Split_Res_Info.TXT", "x"u8.ToArray());
        Assert.Equal("x", BuiltinResources.Load<TextAsset>("config/split_res_info")?.Text);
    }

    [Theory]
    [InlineData("nothing/here")]
    [InlineData("../outside")]
    [InlineData("sound/../../outside")]
    [InlineData("")]
    [InlineData("broken")]
    public void Missing_unsafe_or_broken_resources_are_one_logged_error_and_null(string path)
    {
        // A real file one level above the resources, so the paths with ".." would find something
        // if they were followed; null shows they are refused.
        File.WriteAllText(Path.Combine(_dir.Path, "outside.txt"), "secret");
        // The extension fits the requested type, so this case gets past the lookup and fails in
        // decoding.
        Put("broken.wav", "RIFF-not-really"u8.ToArray());
        Type type = path == "broken" ? typeof(AudioClip) : typeof(TextAsset);

        Assert.Null(BuiltinResources.Load(path, type));
        Assert.Single(_errors);

        var request = BuiltinResources.LoadAsync(path, type);
        _host.StepUntil(() => request.IsDone);
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        // The asynchronous attempt logs its own error, bringing the total from 1 to 2, so an
        // earlier failure does not silence a later one.
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void Async_load_finishes_at_a_frame_boundary_and_a_routine_can_wait_for_it()
    {
        Put("sound/bgmusic/theme.wav", Wav(20f)); // 320 KB
        var loader = new SceneObject("loader").Add<Loader>();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The sleep gives background work real time to advance, and the deadline turns a load that
        // never finishes into a failed assertion instead of a hang.
        while (loader.Clip == null && DateTime.UtcNow < deadline) { Thread.Sleep(2); _host.Step(); }

        Assert.NotNull(loader.Clip);
        Assert.Equal(20f, loader.Clip.Length, 2);
        Assert.Equal(1f, loader.Progress[^1]);
        // Pairs each value with its successor, so 0, 0.5, 1 is checked as (0, 0.5) and (0.5, 1);
        // progress may stand still but not fall.
        Assert.True(loader.Progress.Zip(loader.Progress.Skip(1)).All(p => p.First <= p.Second), string.Join(",", loader.Progress));
        // An asynchronous load fills the same cache that synchronous loads read.
        Assert.Same(loader.Clip, BuiltinResources.Load<AudioClip>("sound/bgmusic/theme"));
    }

    private sealed class Loader : Component
    {
        public AudioClip? Clip;
        public readonly List<float> Progress = new();

        protected internal override void OnStarted() => StartRoutine(Body());

        private System.Collections.IEnumerator Body()
        {
            var request = BuiltinResources.LoadAsync<AudioClip>("sound/bgmusic/theme");
            // Even a fast read must not complete inside the call; completion waits for a later
            // frame.
            Assert.False(request.IsDone);
            while (!request.IsDone)
            {
                Progress.Add(request.Progress);
                yield return null;
            }
            // The loop records only unfinished states, so this adds the final value that the test
            // expects to be 1.
            Progress.Add(request.Progress);
            Clip = (AudioClip?)request.Asset;
        }
    }
}
