/*
 * Fetches files over HTTP so that a broken-off transfer can continue from the bytes already on
 * disk. StartDownload opens a DownloadHandler on the temporary file and starts the Download
 * routine, which sends the request, polls it once per frame and sorts out how it ended. The
 * handler writes the body, renames the finished file and raises the callbacks. The static
 * listRequest ties the two sides together: a routine may act on its request only while that
 * request is still the one listed for its URL, so removing the entry is how a stop reaches the
 * routine.
 */
using System.Collections;
using System.Globalization;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>Drives resumable downloads, at most one per URL, and remembers paused ones.</summary>
public sealed class DownlaodFile : Component
{
    /// <summary>Seconds a download may go without receiving a byte before it fails as a network error.</summary>
    public static float s_stallTimeout = 30f;

    public static readonly Dictionary<string, WebRequest> listRequest = new(StringComparer.Ordinal);
    public static readonly List<string> pauseList = new();

    private static DownlaodFile? s_instance;

    /// <summary>The single driver; a new one after a scene load destroyed the old.</summary>
    public static DownlaodFile _Instance
    {
        get
        {
            if (s_instance == null || s_instance.IsDestroyed || s_instance.Owner.IsDestroyed)
                s_instance = new SceneObject("Download").Add<DownlaodFile>();
            return s_instance;
        }
    }

    /// <summary>
    /// Not a pure query: a request that is done but still listed is stopped and removed here, which
    /// frees the URL for a new start.
    /// </summary>
    public static bool IsDownloading(string url)
    {
        if (!listRequest.TryGetValue(url, out var request)) return false;
        if (!request.IsDone) return true;
        StopDownload(url);
        return false;
    }

    /// <summary>Starts downloading <paramref name="url"/> to <paramref name="savePath"/>; null when it already runs.</summary>
    public static DownloadHandler? StartDownload(string url, string savePath)
    {
        if (IsDownloading(url))
        {
            GLogger.Log("下载列表已经存在路径=>" + url);
            return null;
        }
        pauseList.Remove(url);
        DownloadHandler handler;
        try { handler = new DownloadHandler(savePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GLogger.LogError("cannot open the download file {0}: {1}", savePath, e.Message);
            return null;
        }
        _Instance.StartRoutine(Download(url, handler));
        // The handler is already disposed if the routine ended at once, for instance at its own
        // duplicate check; the caller then gets null, not a dead handler.
        return handler.IsDispose ? null : handler;
    }

    /// <summary>
    /// Removing the entry first makes the routine fail its Owns check and leave without reporting
    /// an error. Disposing the sink closes the temporary file but keeps it, so a later start can
    /// resume.
    /// </summary>
    public static void StopDownload(string url)
    {
        if (listRequest.Remove(url, out var request))
        {
            request.Sink?.Dispose();
            request.Abort();
            request.Dispose();
            GLogger.LogError("中断下载：" + url);
        }
        else GLogger.Log("不存在下载的请求=>" + url);
    }

    /// <summary>
    /// Keeps only a mark in memory; the progress itself is the temporary file. StartDownload clears
    /// the mark and resumes from that file's length.
    /// </summary>
    public static void PauseDownload(string url)
    {
        if (!IsDownloading(url) || pauseList.Contains(url)) return;
        pauseList.Add(url);
        StopDownload(url);
    }

    public static bool IsPauseDownload(string url) => pauseList.Contains(url);

    public static void Clear()
    {
        GLogger.LogError("DownlaodFile.Clear, 清理下载数量：" + listRequest.Count);
        AbandonAll();
    }

    protected override void OnQuit() => AbandonAll();

    private static void AbandonAll()
    {
        // Routines end before their requests are disposed, so none wakes up to a dead request.
        if (s_instance != null && !s_instance.IsDestroyed) s_instance.StopAllRoutines();
        foreach (var request in listRequest.Values)
        {
            request.Sink?.Dispose();
            request.Abort();
            request.Dispose();
        }
        listRequest.Clear();
        pauseList.Clear();
    }

    private static IEnumerator Download(string url, DownloadHandler handler)
    {
        if (IsDownloading(url))
        {
            handler.Dispose();
            GLogger.Log("下载列表已经存在路径=>" + url);
            yield break;
        }

        var request = new WebRequest(url) { Sink = handler, DisposeSinkWithRequest = true };
        // With 1000 bytes on disk this asks for "bytes=1000-"; with an empty file, "bytes=0-"
        // covers the whole file.
        request.SetRequestHeader("Range", "bytes=" + handler.DownedLength.ToString(CultureInfo.InvariantCulture) + "-");
        // Resume only the copy the partial file came from; another copy answers with the whole file.
        if (handler.DownedLength > 0 && handler.ResumeValidator != null) request.SetRequestHeader("If-Range", handler.ResumeValidator);
        // Must be set before Send: without a request the handler accepts the body without checking
        // status or range.
        handler.Request = request;
        listRequest[url] = request;
        request.Send();

        bool stalled = false;
        // -1 differs from any real count, so the first pass restarts the stall clock even at zero
        // bytes.
        long lastBytes = -1;
        float lastChange = Clock.RealTimeSinceStartup;
        while (!request.IsDone)
        {
            if (!Owns(url, request)) yield break;
            long bytes = request.DownloadedBytes;
            float now = Clock.RealTimeSinceStartup;
            if (bytes != lastBytes) { lastBytes = bytes; lastChange = now; }
            else if (now - lastChange > s_stallTimeout)
            {
                // No time-out on the whole transfer (packs are big); a silent connection fails here instead.
                GLogger.LogError("download stalled for {0} s, giving up: {1}", s_stallTimeout, url);
                stalled = true;
                request.Abort();
            }
            yield return null;
        }

        if (!Owns(url, request)) yield break;
        if (request.IsHttpError && request.ResponseCode == 416
            && DownloadHandler.RangeTotal(request.GetResponseHeader("Content-Range")) is var total and > 0
            && total <= int.MaxValue && handler.TryCompleteFromTemp((int)total))
        {
            Forget(url, request);
            yield break;
        }
        if (request.IsHttpError || request.IsNetworkError)
        {
            GLogger.LogError("下载错误，请检测：" + request.Error + ", request.isHttpError:" + request.IsHttpError + ", request.isNetworkError:" + request.IsNetworkError);
            // An HTTP error discards the partial file, while a network error keeps it for
            // resuming. This must precede Dispose, since ClearDownload does nothing once the
            // stream is gone.
            if (request.IsHttpError) handler.ClearDownload();
            // A sink that refused the body has reported why already.
            string error = stalled
                ? string.Format(CultureInfo.InvariantCulture, "timed out: no data for {0} s", s_stallTimeout)
                : request.Error ?? "unknown error";
            if (!handler.Failed) handler.OnError(ErrorType.net, request.Url + "::" + error);
            handler.Dispose();
            Forget(url, request);
            yield break;
        }
        Forget(url, request);
    }

    private static bool Owns(string url, WebRequest request) =>
        listRequest.TryGetValue(url, out var listed) && ReferenceEquals(listed, request);

    /// <summary>
    /// Removes the entry only if it is still this request's, so a newer download of the same URL
    /// stays listed.
    /// </summary>
    private static void Forget(string url, WebRequest request)
    {
        if (Owns(url, request)) listRequest.Remove(url);
        request.Dispose();
    }
}
