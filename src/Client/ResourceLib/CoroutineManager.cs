using System.Collections;
using System.Collections.Concurrent;
using Microsoft.Win32.SafeHandles;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// The pool of workers of first-run decompression: routines on the main thread, each with a
/// thread of its own that reads, decodes and writes one packaged file after another. A thread
/// takes the next file as soon as it has written one, so the pool's pace does not depend on the
/// frame rate; the routine counts each finished file and reports each failure on the main
/// thread, where the stage reads them.
/// </summary>
public sealed class CoroutineManager : Component
{
    private static CoroutineManager? s_instance;

    public static int decodeLoadIndex;
    public static int completeNum;

    private bool _isStartDecompressionAppRes;
    public int iDecompressionFileNum;
    private int _generation;

    // Worker threads still running; an abandoned stage waits for them so a retry never writes beside them.
    private readonly List<Task> _decoding = new();

    public static CoroutineManager Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed || s_instance.Owner.IsDestroyed)
            {
                var obj = new SceneObject("CoroutineManager");
                World.KeepAcrossLoads(obj);
                s_instance = obj.Add<CoroutineManager>();
            }
            return s_instance;
        }
    }

    /// <summary>Arms the pool for the current packaged-file list, with fresh counters.</summary>
    public static void StartDecompressionAppRes()
    {
        var pool = Instance;
        pool.StopAll();
        decodeLoadIndex = 0;
        completeNum = 0;
        pool.iDecompressionFileNum = VersionMgr.instance.streamingFilesLen;
        pool._isStartDecompressionAppRes = true;
    }

    /// <summary>Ends every worker (a failed or abandoned stage).</summary>
    public static void StopWorkers()
    {
        if (s_instance != null && !s_instance.IsDestroyed) s_instance.StopAll();
    }

    internal static void Reset()
    {
        StopWorkers();
        s_instance = null;
        decodeLoadIndex = 0;
        completeNum = 0;
    }

    private void StopAll()
    {
        Interlocked.Increment(ref _generation);
        _isStartDecompressionAppRes = false;
        StopAllRoutines();
        Task.WaitAll(_decoding.ToArray());
        _decoding.Clear();
    }

    protected override void OnFrame()
    {
        if (!_isStartDecompressionAppRes) return;
        _isStartDecompressionAppRes = false;
        int workers = Math.Max(1, ResConst.maxDecompressionFileNum);
        // Every first index is handed out before any thread can ask for the next one.
        Interlocked.Add(ref decodeLoadIndex, workers);
        for (int i = 0; i < workers; i++) StartRoutine(Worker(i, _generation));
    }

    private IEnumerator Worker(int index, int generation)
    {
        var mgr = VersionMgr.instance;
        if (mgr.GetDecompressionFileByIndex(index).Length == 0) yield break;
        var finished = new ConcurrentQueue<Finished>();
        int target = iDecompressionFileNum;
        // Starting a thread waits until it runs, which on a busy machine takes milliseconds: a
        // pool thread starts it rather than the frame. The task ends when the worker's thread does.
        var thread = Task.Run(() => Task.Factory.StartNew(() => DecodeFiles(mgr, index, target, generation, finished),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        _decoding.Add(thread);
        while (true)
        {
            bool ended = thread.IsCompleted; // read first: whatever it queued before ending is then in the queue
            while (finished.TryDequeue(out var file))
            {
                if (file.Failure != null)
                {
                    Fail(mgr, file.Failure);
                    yield break;
                }
                // A file whose decompression failed counts as finished too; its failure is in the stage's error.
                mgr.streamingCurrentFile = file.Name;
                completeNum++;
                mgr.iCurDecompressionFileNum = completeNum;
                if (completeNum >= iDecompressionFileNum)
                {
                    StopAll();
                    yield break;
                }
            }
            if (ended) break;
            yield return null;
            if (generation != _generation) yield break;
        }
        _decoding.Remove(thread);
    }

    /// <summary>A worker's thread: one file after another until none is left, the stage is abandoned or a file cannot be read.</summary>
    private void DecodeFiles(VersionMgr mgr, int index, int target, int generation, ConcurrentQueue<Finished> finished)
    {
        var scratch = new VersionMgr.DecodeScratch();
        for (string name = mgr.GetDecompressionFileByIndex(index); name.Length > 0 && Volatile.Read(ref _generation) == generation;)
        {
            int length;
            try { length = ReadPackaged(name, scratch); }
            catch (Exception e)
            {
                finished.Enqueue(new Finished(name, string.Format("{0}::{1}", name, e.Message)));
                return;
            }
            if (length == 0)
            {
                finished.Enqueue(new Finished(name, string.Format("::找不到解压资源{0}", name)));
                return;
            }
            mgr.DecompressToCache(scratch.Input, length, name, scratch);
            finished.Enqueue(new Finished(name, null));
            name = NextIndex(target) is int next ? mgr.GetDecompressionFileByIndex(next) : string.Empty;
        }
    }

    /// <summary>The next index to decompress, or null when every one has been handed out.</summary>
    private static int? NextIndex(int target)
    {
        while (true)
        {
            int i = Volatile.Read(ref decodeLoadIndex);
            if (i >= target) return null;
            if (Interlocked.CompareExchange(ref decodeLoadIndex, i + 1, i) == i) return i;
        }
    }

    /// <summary>Reads a packaged file into the thread's input buffer; returns its length. The package is a folder on this platform.</summary>
    private static int ReadPackaged(string name, VersionMgr.DecodeScratch scratch)
    {
        string url = ResConst.wwwLocalStreamingURL + name;
        if (!WebRequest.TryGetLocalPath(url, out var path)) throw new IOException("Cannot read " + url + ": the package is not a local folder");
        SafeFileHandle file;
        try { file = File.OpenHandle(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new IOException($"Cannot read local file: {path} does not exist", e);
        }
        using (file)
        {
            long size = RandomAccess.GetLength(file);
            if (size > Array.MaxLength) throw new IOException($"Cannot read local file: {path} is too large");
            if (scratch.Input.Length < size) scratch.Input = GC.AllocateUninitializedArray<byte>((int)Math.Max(size, Math.Min(2L * scratch.Input.Length, Array.MaxLength)));
            int at = 0;
            // A file that shrinks while it is read gives what it had.
            for (int n; at < size && (n = RandomAccess.Read(file, scratch.Input.AsSpan(at, (int)size - at), at)) > 0;) at += n;
            return at;
        }
    }

    private readonly record struct Finished(string Name, string? Failure);

    private void Fail(VersionMgr mgr, string tip)
    {
        StopAll();
        mgr.SetLoadingState(VersionMgr.LoadingState.em_decompress_init_fail, tip);
        mgr.OnError(ErrorType.io, tip);
    }
}
