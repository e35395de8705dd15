using System.Collections;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// The pool of workers of first-run decompression: routines on the main thread that each read a
/// packaged file and have it decompressed, taking the next file as soon as one is done. The
/// decode and the write of each file run on a thread-pool thread of their own, so the workers
/// decompress side by side and a large file does not hold up the frame; everything else (the
/// counts, the milestones, the errors, which file comes next) stays on the main thread.
/// </summary>
public sealed class CoroutineManager : Component
{
    private static CoroutineManager? s_instance;

    public static int decodeLoadIndex;
    public static int completeNum;

    private bool _isStartDecompressionAppRes;
    public int iDecompressionFileNum;
    private int _generation;

    // Decodes still running; an abandoned stage waits for them so a retry never writes beside them.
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
        _generation++;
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
        for (int i = 0; i < workers; i++)
        {
            decodeLoadIndex++;
            StartRoutine(Worker(i, _generation));
        }
    }

    private IEnumerator Worker(int index, int generation)
    {
        var mgr = VersionMgr.instance;
        string name = mgr.GetDecompressionFileByIndex(index);
        if (name.Length == 0) yield break;
        var request = new WebRequest(ResConst.wwwLocalStreamingURL + name) { Timeout = VersionMgr.s_requestTimeout }.Send();
        yield return request;
        if (generation != _generation)
        {
            request.Dispose();
            yield break;
        }
        if (request.IsNetworkError || request.IsHttpError)
        {
            string tip = string.Format("{0}::{1}", name, request.Error);
            request.Dispose();
            Fail(mgr, tip);
            yield break;
        }
        byte[] body = request.Bytes;
        request.Dispose();
        if (body.Length == 0)
        {
            Fail(mgr, string.Format("::找不到解压资源{0}", name));
            yield break;
        }
        mgr.streamingCurrentFile = name;
        var decode = Task.Run(() => mgr.DecompressToCache(body, name));
        _decoding.Add(decode);
        while (!decode.IsCompleted) yield return null;
        _decoding.Remove(decode);
        if (generation != _generation) yield break;
        // A file whose decompression failed counts as finished too; its failure is in the stage's error.
        completeNum++;
        mgr.iCurDecompressionFileNum = completeNum;
        yield return null;
        if (generation != _generation) yield break;
        if (decodeLoadIndex < iDecompressionFileNum)
        {
            decodeLoadIndex++;
            StartRoutine(Worker(decodeLoadIndex - 1, generation));
        }
        if (completeNum >= iDecompressionFileNum) StopAll();
    }

    private void Fail(VersionMgr mgr, string tip)
    {
        StopAll();
        mgr.SetLoadingState(VersionMgr.LoadingState.em_decompress_init_fail, tip);
        mgr.OnError(ErrorType.io, tip);
    }
}
