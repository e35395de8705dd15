/*
 * Serves the files of one publish folder over HTTP and, when told to, misbehaves on the way.
 * HandleAsync counts the request and ServeAsync answers it: the path is resolved under the root,
 * the validators are set, a range is applied if its conditions hold, and the body is streamed
 * block by block. The fault settings are consulted along that path, for ranges, length, cut and
 * pauses. The root may be swapped while requests run, since a request reads it once, when its path
 * is resolved.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Quennbrook.DevServer.Update;

/// <summary>
/// Answers GET and HEAD for the files of a publish folder: whole files, one byte range,
/// validators (a content-derived ETag and Last-Modified) so that If-Range ties a resumed download
/// to the copy it started from, and the misbehaviours of <see cref="FaultOptions"/>.
/// </summary>
public sealed class PublishFileHandler
{
    private const int BUFFER_SIZE = 64 * 1024;
    /// <summary>
    /// The largest size, 256 MiB, still hashed on every request; above it ETagOf uses the cache.
    /// </summary>
    private const long HASH_EVERY_TIME_LIMIT = 256L * 1024 * 1024;

    private readonly FaultOptions _faults;
    private readonly RequestLog _log;
    private readonly ConcurrentDictionary<(string Path, long Length, long Ticks), string> _etags = new();
    /// <summary>
    /// Volatile, so that a swap on one thread is seen by requests on others.
    /// </summary>
    private volatile string _root;

    public PublishFileHandler(string root, FaultOptions faults, RequestLog log)
    {
        _root = CheckRoot(root);
        _faults = faults;
        _log = log;
    }

    private int _active;

    public string Root => _root;

    /// <summary>Requests being answered now; their records are logged when they end.</summary>
    public int ActiveRequests => Volatile.Read(ref _active);

    /// <summary>Serves another folder from the next request on.</summary>
    public void SwapRoot(string root) => _root = CheckRoot(root);

    private static string CheckRoot(string root)
    {
        // The trailing separator goes because Resolve appends one before it compares prefixes.
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"publish folder '{root}' does not exist");
        return full;
    }

    public async Task HandleAsync(HttpContext ctx)
    {
        // Lowered again in the finally block, so a request that throws does not stay counted.
        Interlocked.Increment(ref _active);
        try { await ServeAsync(ctx); }
        finally { Interlocked.Decrement(ref _active); }
    }

    private async Task ServeAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string? range = req.Headers.Range.Count > 0 ? req.Headers.Range.ToString() : null;
        string? ifRange = req.Headers.IfRange.Count > 0 ? req.Headers.IfRange.ToString() : null;
        string logPath = req.Path.Value + req.QueryString.Value;
        bool head = HttpMethods.IsHead(req.Method);

        if (!head && !HttpMethods.IsGet(req.Method))
        {
            res.StatusCode = StatusCodes.Status405MethodNotAllowed;
            res.Headers.Allow = "GET, HEAD";
            _log.Add(new RequestRecord(req.Method, logPath, range, ifRange, res.StatusCode, 0, false));
            return;
        }

        var file = Resolve(req.Path.Value);
        if (file == null)
        {
            await WriteTextAsync(res, StatusCodes.Status404NotFound, "not found: " + req.Path.Value, head);
            _log.Add(new RequestRecord(req.Method, logPath, range, ifRange, res.StatusCode, 0, false));
            return;
        }

        // Status, range and headers all build on this one length, even if the file changes while
        // it is being sent.
        long length = file.Length;
        var lastModified = new DateTimeOffset(file.LastWriteTimeUtc);
        string etag = ETagOf(file);
        res.Headers.AcceptRanges = "bytes";
        res.Headers.ETag = etag;
        res.Headers.LastModified = HeaderUtilities.FormatDate(lastModified);
        res.ContentType = file.Extension.Equals(".txt", StringComparison.OrdinalIgnoreCase)
            ? "text/plain; charset=utf-8"
            : "application/octet-stream";

        long start = 0, count = length;
        res.StatusCode = StatusCodes.Status200OK;
        // When If-Range does not hold, the range is dropped and the whole file goes out with 200,
        // so the client cannot join parts of two different copies.
        if (range != null && !_faults.IgnoreRanges && IfRangeHolds(ifRange, etag, lastModified))
        {
            switch (ParseRange(range, length, out start, out count))
            {
                case RangeKind.Satisfiable:
                    res.StatusCode = StatusCodes.Status206PartialContent;
                    // The end is inclusive: start 100 and count 50 give 100-149.
                    res.Headers.ContentRange = $"bytes {start}-{start + count - 1}/{length}";
                    break;
                case RangeKind.Unsatisfiable:
                    res.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    res.Headers.ContentRange = $"bytes */{length}";
                    res.ContentLength = 0;
                    _log.Add(new RequestRecord(req.Method, logPath, range, ifRange, res.StatusCode, 0, false));
                    return;
                default:
                    start = 0;
                    count = length;
                    break;
            }
        }

        // With no declared length, Kestrel sends an HTTP/1.1 body chunked. This stands before the
        // HEAD return, so HEAD announces the same length as GET.
        if (!_faults.Chunked) res.ContentLength = count;
        if (head)
        {
            _log.Add(new RequestRecord(req.Method, logPath, range, ifRange, res.StatusCode, 0, false));
            return;
        }

        // Taken only here, after the HEAD, 404 and 416 returns, so that only requests with a body
        // use up a cut.
        long? cut = _faults.TakeCut();
        // The cut counts bytes of this body, not file offsets: a range starting at 1000 with a cut
        // of 300 stops before file byte 1300.
        long toSend = cut is { } c ? Math.Min(c, count) : count;
        long sent = 0;
        try
        {
            // The sharing flags let another process rewrite, replace or delete the file during a
            // download.
            await using var fs = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                BUFFER_SIZE, FileOptions.Asynchronous | FileOptions.SequentialScan);
            fs.Seek(start, SeekOrigin.Begin);
            var buffer = new byte[BUFFER_SIZE];
            while (sent < toSend)
            {
                int n = await fs.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, toSend - sent)), ctx.RequestAborted);
                // The file became shorter than the length read earlier; nothing more can be sent.
                if (n == 0) break;
                await res.Body.WriteAsync(buffer.AsMemory(0, n), ctx.RequestAborted);
                sent += n;
                // Read anew for each block, so a change acts on running downloads; the last block
                // gets no pause.
                int pause = _faults.ThrottleMs;
                if (pause > 0 && sent < toSend) await Task.Delay(pause, ctx.RequestAborted);
            }
            // A cut at or past the body's end changes nothing: with count 1000 and cut 5000, all
            // is sent and the response ends normally.
            if (cut != null && sent < count)
            {
                // Let the client take in what was sent before the connection goes, so the cut lands where asked.
                await res.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(150, ctx.RequestAborted);
                ctx.Abort();
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        // Also reached after a disconnect or I/O error, as both are swallowed above; the record
        // then shows how many bytes were written.
        _log.Add(new RequestRecord(req.Method, logPath, range, ifRange, res.StatusCode, sent, cut != null && sent < count));
    }

    /// <summary>The file a request path names inside the root; null when missing or outside it.</summary>
    private FileInfo? Resolve(string? requestPath)
    {
        // Path.GetFullPath throws on a NUL character, so such a path is answered as not found.
        if (string.IsNullOrEmpty(requestPath) || requestPath.Contains('\0')) return null;
        // One copy for both the join and the prefix check, which must agree even if SwapRoot runs
        // in between.
        string root = _root;
        // Path.Combine would discard the root if the second part began with a slash.
        var relative = requestPath.TrimStart('/');
        if (relative.Length == 0) return null;
        // Resolves ".." before the check below: under /srv/pub, "../x" becomes /srv/x and is
        // refused. The separator in that check also keeps out a sibling such as /srv/pub2.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // Only files inside the publish folder are served, whatever the request path says.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(full);
        // Exists is false for a directory, so folders get a 404 too.
        return info.Exists ? info : null;
    }

    /// <summary>
    /// A strong validator from the content, so two copies differ even with the same size and time.
    /// Hashed on every request; only very large files are remembered by size and time.
    /// </summary>
    private string ETagOf(FileInfo file)
    {
        if (file.Length <= HASH_EVERY_TIME_LIMIT) return HashOf(file.FullName);
        // Size and write time are part of the key, so a change in either causes a new hash.
        return _etags.GetOrAdd((file.FullName, file.Length, file.LastWriteTimeUtc.Ticks), static k => HashOf(k.Path));
    }

    private static string HashOf(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BUFFER_SIZE);
        var hash = SHA256.HashData(fs);
        // Twelve bytes give 24 hex digits; the quotes belong to the tag, and IfRangeHolds compares
        // with them included.
        return "\"" + Convert.ToHexStringLower(hash.AsSpan(0, 12)) + "\"";
    }

    private static bool IfRangeHolds(string? ifRange, string etag, DateTimeOffset lastModified)
    {
        // Without If-Range the range applies unconditionally.
        if (ifRange == null) return true;
        var value = ifRange.Trim();
        if (value.StartsWith('"') || value.StartsWith("W/", StringComparison.Ordinal))
            return value == etag; // weak tags never match (strong comparison)
        // A date must match exactly; a later one does not count.
        if (HeaderUtilities.TryParseDate(value, out var date))
            return date == TruncateToSeconds(lastModified);
        return false;
    }

    /// <summary>
    /// HTTP dates carry whole seconds while file times are finer: a file written at 12:00:00.5 must
    /// match a header saying 12:00:00.
    /// </summary>
    private static DateTimeOffset TruncateToSeconds(DateTimeOffset t) =>
        new(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Offset);

    /// <summary>
    /// Ignored leads to the whole file with 200, Unsatisfiable to an empty 416.
    /// </summary>
    internal enum RangeKind { Ignored, Satisfiable, Unsatisfiable }

    /// <summary>One "bytes=" range; several ranges or a malformed header are ignored (the whole file is sent).</summary>
    internal static RangeKind ParseRange(string header, long length, out long start, out long count)
    {
        // The outputs describe the whole file unless the result is Satisfiable.
        start = 0;
        count = length;
        var h = header.Trim();
        if (!h.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return RangeKind.Ignored;
        var ranges = h[6..].Trim();
        if (ranges.Contains(',')) return RangeKind.Ignored;
        int dash = ranges.IndexOf('-');
        if (dash < 0) return RangeKind.Ignored;
        var a = ranges[..dash].Trim();
        var b = ranges[(dash + 1)..].Trim();
        // No first number means the last bytes: of 2000, "bytes=-500" gives start 1500 and count
        // 500, and "bytes=-5000" gives the whole file.
        if (a.Length == 0)
        {
            // NumberStyles.None takes digits only; signs, an empty text or a number too large for
            // long make the header ignored.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long suffix)) return RangeKind.Ignored;
            if (suffix == 0 || length == 0) return RangeKind.Unsatisfiable;
            count = Math.Min(suffix, length);
            start = length - count;
            return RangeKind.Satisfiable;
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out long first)) return RangeKind.Ignored;
        // Stands for an open end, as in "bytes=500-".
        long last = length - 1;
        if (b.Length > 0)
        {
            // The order is tested before clamping, so "bytes=3000-4000" of 2000 bytes reaches the
            // unsatisfiable case below instead of being ignored as reversed.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first) return RangeKind.Ignored;
            last = Math.Min(last, length - 1);
        }
        if (first >= length) return RangeKind.Unsatisfiable;
        start = first;
        // Both ends are inclusive, so "bytes=100-199" is 100 bytes.
        count = last - first + 1;
        return RangeKind.Satisfiable;
    }

    private static async Task WriteTextAsync(HttpResponse res, int status, string text, bool head)
    {
        res.StatusCode = status;
        res.ContentType = "text/plain; charset=utf-8";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // Set for HEAD as well, which announces the text's length without sending it.
        res.ContentLength = bytes.Length;
        if (!head) await res.Body.WriteAsync(bytes);
    }
}
