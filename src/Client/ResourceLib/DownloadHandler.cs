using System.Globalization;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Streams one download attempt into "target.temp", resuming from what the file already holds,
/// and renames it to the target once the whole body has arrived.
/// </summary>
/// <remarks>
/// Beside the temporary file a small "target.temp.validator" keeps the ETag or Last-Modified of
/// the answer that began it, so a resumed request can ask for the same published copy (If-Range).
/// </remarks>
public sealed class DownloadHandler : WebSink
{
    public const int BUFFER_SIZE = 204800;
    public const string TEMP_SUFFIX = ".temp";
    public const string VALIDATOR_SUFFIX = ".validator";

    /// <summary>Free bytes of the disk that holds a folder; tests replace it.</summary>
    internal static Func<string, long> FreeSpaceProbe = DefaultFreeSpace;
    internal static readonly Func<string, long> DefaultFreeSpaceProbe = DefaultFreeSpace;

    private FileStream? fs;
    private int _contentLength;
    private int _downedLength;
    private readonly string _fileName;
    private readonly string savePath;
    private bool isDispose;
    private bool _lengthAnnounced;
    private bool _bodyBegun;
    private bool _failed;

    public event Action<int>? eventTotalLength;
    public event Action<int, int>? eventProgress;
    public event Action<int, int>? eventTotalProgress;
    public event Action<bool>? eventComplete;
    public event Action<ErrorType, string>? eventUpdateError;

    public DownloadHandler(string filePath) : base(BUFFER_SIZE)
    {
        savePath = filePath.Replace('\\', '/');
        _fileName = savePath[(savePath.LastIndexOf('/') + 1)..];
        if (DirectoryPath.Length > 0) Directory.CreateDirectory(DirectoryPath);
        fs = new FileStream(TempPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        _downedLength = checked((int)fs.Length);
        if (_downedLength == 0) DeleteValidator();
        ResumeValidator = _downedLength > 0 ? ReadValidator() : null;
        GLogger.Log("new 出来一个DownloadHandler, _fileName：{0}, {1}", _fileName, _downedLength);
    }

    public string FileName => _fileName;
    public string FileNameTemp => _fileName + TEMP_SUFFIX;
    public string DirectoryPath => savePath.LastIndexOf('/') is var i and >= 0 ? savePath[..i] : string.Empty;
    public string SavePath => savePath;
    public int ContentLength { get => _contentLength; set => _contentLength = value; }
    public int DownedLength => _downedLength;
    public bool IsDispose => isDispose;

    /// <summary>
    /// Byte length the whole file must have, from a source other than the server's answer (the
    /// version list); 0 when unknown. A resumed answer announces only the rest, so the file is measured.
    /// </summary>
    public int ExpectedLength { get; set; }

    /// <summary>Validator of the copy the partial file came from (an ETag or an HTTP date), or null.</summary>
    public string? ResumeValidator { get; private set; }

    /// <summary>The request that feeds this sink; its status and headers decide how the body is taken.</summary>
    internal WebRequest? Request { get; set; }

    /// <summary>True when this attempt ended with an error already reported.</summary>
    internal bool Failed => _failed;

    private string TempPath => savePath + TEMP_SUFFIX;
    private string ValidatorPath => TempPath + VALIDATOR_SUFFIX;

    public void RegisteReceiveTotalLengthBack(Action<int>? back) { if (back != null) eventTotalLength += back; }
    public void RegisteProgressBack(Action<int, int>? back) { if (back != null) eventProgress += back; }
    public void RegisteTotalProgressBack(Action<int, int>? back) { if (back != null) eventTotalProgress += back; }
    public void RegisteCompleteBack(Action<bool>? back) { if (back != null) eventComplete += back; }
    public void RegisteUpdateError(Action<ErrorType, string>? back) { if (back != null) eventUpdateError += back; }

    // ---------------------------------------------------------------- transport callbacks

    protected override void ReceiveContentLength(int contentLength)
    {
        if (!BeginBody()) return;
        if (_contentLength != 0) return;
        _lengthAnnounced = true;
        _contentLength = contentLength + _downedLength;
        long need = contentLength;
        long free = SafeFreeSpace(DirectoryPath);
        if (free >= 0 && free < need)
        {
            Fail(ErrorType.io, string.Format(CultureInfo.InvariantCulture,
                "::磁盘空间不足 not enough disk space for {0}: {1} bytes needed, {2} free", _fileName, need, free));
            return;
        }
        eventTotalLength?.Invoke(_contentLength);
        GLogger.Log("收到头部信息==>>数据总长度{0}", contentLength);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_failed) return false;
        if (data == null || data.Length == 0 || dataLength <= 0)
        {
            GLogger.Log("没有获取到数据缓存！");
            return false;
        }
        if (!BeginBody() || fs == null) return false;
        try { fs.Write(data, 0, dataLength); }
        catch (IOException e)
        {
            Fail(ErrorType.io, "::写入下载文件失败 cannot write " + TempPath + ": " + e.Message);
            return false;
        }
        _downedLength += dataLength;
        eventProgress?.Invoke(_downedLength, _contentLength);
        eventTotalProgress?.Invoke(_downedLength, _contentLength);
        return true;
    }

    protected override void CompleteContent()
    {
        if (_failed || !BeginBody()) return;
        string target = DirectoryPath + "/" + _fileName;
        long written = fs != null ? fs.Length : (File.Exists(TempPath) ? new FileInfo(TempPath).Length : 0);
        GLogger.LogError("下载结束包体长度：{0}， 原计划大小：{1}", written, _contentLength);
        // A body without an announced length (chunked) is complete when the transport says so.
        if ((_lengthAnnounced && written != _contentLength) || WrongLength(written))
        {
            LengthMismatch(target);
            return;
        }
        Finish(target);
    }

    private bool WrongLength(long whole) => ExpectedLength > 0 && whole != ExpectedLength;

    private void LengthMismatch(string target)
    {
        OnError(ErrorType.net, string.Format(CultureInfo.InvariantCulture, "::下载文件异常：{0}", target));
        _failed = true;
        // The transport may have closed the stream already; the wrong copy goes all the same.
        if (fs == null) fs = new FileStream(TempPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        ClearDownload();
    }

    /// <summary>
    /// The server said the range starts at or past the end: when it names a total equal to what
    /// the partial file holds, and the copy is the same, the partial file is the whole file.
    /// </summary>
    internal bool TryCompleteFromTemp(int total)
    {
        if (_failed || total != _downedLength || total <= 0) return false;
        if (WrongLength(total))
        {
            LengthMismatch(DirectoryPath + "/" + _fileName);
            return true;
        }
        _contentLength = total;
        eventTotalLength?.Invoke(total);
        Finish(DirectoryPath + "/" + _fileName);
        return true;
    }

    private void Finish(string target)
    {
        Dispose();
        if (File.Exists(TempPath))
        {
            try
            {
                File.Move(TempPath, target, overwrite: true);
            }
            catch (IOException e)
            {
                Fail(ErrorType.io, "::下载文件改名失败 cannot move " + TempPath + " to " + target + ": " + e.Message);
                return;
            }
            DeleteValidator();
            GLogger.Log("下载文件成功：" + _fileName);
            eventComplete?.Invoke(true);
        }
        else
        {
            GLogger.Log("生成文件失败=>下载的文件不存在！");
            eventComplete?.Invoke(false);
        }
    }

    // ---------------------------------------------------------------- the first answer

    /// <summary>
    /// Decides, once per attempt, whether the body continues the partial file: a whole-file
    /// answer to a ranged request restarts it, a partial answer from another copy discards it.
    /// </summary>
    private bool BeginBody()
    {
        if (_bodyBegun) return !_failed;
        _bodyBegun = true;
        var request = Request;
        if (request == null) return true;
        int code = request.ResponseCode;
        string? validator = ValidatorOf(request);
        if (_downedLength > 0 && code == 200)
        {
            GLogger.LogWarning("{0}: the server sent the whole file for a ranged request; the partial file starts again", _fileName);
            RestartTemp();
        }
        else if (_downedLength > 0 && code == 206)
        {
            long start = RangeStart(request.GetResponseHeader("Content-Range"));
            bool otherCopy = ResumeValidator != null && validator != null && !SameValidator(ResumeValidator, validator);
            if (start != _downedLength || otherCopy)
            {
                RestartTemp();
                Fail(ErrorType.net, request.Url + "::the partial download belonged to another copy of the file and was discarded; retry to download it again");
                return false;
            }
        }
        if (_downedLength == 0) WriteValidator(validator);
        return true;
    }

    private void RestartTemp()
    {
        // A stream opened for appending cannot be cut, so the file is opened anew, empty.
        try
        {
            fs?.Dispose();
            fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs = null;
            Fail(ErrorType.io, "::cannot restart the download file " + TempPath + ": " + e.Message);
        }
        _downedLength = 0;
        _contentLength = 0;
        ResumeValidator = null;
        DeleteValidator();
    }

    private static string? ValidatorOf(WebRequest request)
    {
        var etag = request.GetResponseHeader("ETag");
        if (!string.IsNullOrWhiteSpace(etag) && !etag.StartsWith("W/", StringComparison.Ordinal)) return etag.Trim();
        var modified = request.GetResponseHeader("Last-Modified");
        return string.IsNullOrWhiteSpace(modified) ? null : modified.Trim();
    }

    private static bool SameValidator(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.Ordinal);

    /// <summary>First byte of "bytes a-b/n"; -1 when absent or malformed.</summary>
    internal static long RangeStart(string? contentRange)
    {
        if (string.IsNullOrEmpty(contentRange)) return -1;
        var t = contentRange.Trim();
        if (!t.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        int dash = t.IndexOf('-', 6);
        if (dash < 0) return -1;
        return long.TryParse(t.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : -1;
    }

    /// <summary>The total of "bytes */n" (or "bytes a-b/n"); -1 when absent.</summary>
    internal static long RangeTotal(string? contentRange)
    {
        if (string.IsNullOrEmpty(contentRange)) return -1;
        int slash = contentRange.LastIndexOf('/');
        if (slash < 0) return -1;
        return long.TryParse(contentRange.AsSpan(slash + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    private string? ReadValidator()
    {
        try { return File.Exists(ValidatorPath) ? File.ReadAllText(ValidatorPath).Trim() is { Length: > 0 } v ? v : null : null; }
        catch (IOException) { return null; }
    }

    private void WriteValidator(string? validator)
    {
        try
        {
            if (validator == null) DeleteValidator();
            else File.WriteAllText(ValidatorPath, validator);
        }
        catch (IOException e) { GLogger.LogWarning("cannot keep the validator of {0}: {1}", _fileName, e.Message); }
    }

    private void DeleteValidator()
    {
        try { File.Delete(ValidatorPath); } catch (IOException) { }
    }

    // ---------------------------------------------------------------- errors and end

    public void OnError(ErrorType errType, string error) => eventUpdateError?.Invoke(errType, error);

    private void Fail(ErrorType type, string text)
    {
        if (_failed) return;
        _failed = true;
        OnError(type, text);
    }

    /// <summary>Discards the temporary file.</summary>
    public void ClearDownload()
    {
        if (fs == null) return;
        if (File.Exists(TempPath))
        {
            try
            {
                fs.Flush();
                fs.Dispose();
                fs = null;
                File.Delete(TempPath);
            }
            catch (IOException e) { GLogger.LogError(e); }
        }
        DeleteValidator();
        GLogger.LogError("网络异常，删除下载的资源！" + TempPath);
    }

    protected override void OnDispose()
    {
        if (fs != null)
        {
            try
            {
                fs.Flush();
                fs.Dispose();
            }
            catch (IOException e) { GLogger.LogError(e); }
            fs = null;
        }
        isDispose = true;
        GLogger.LogError("OnDispose，释放当前下载:" + _fileName);
    }

    private static long SafeFreeSpace(string folder)
    {
        try { return FreeSpaceProbe(folder); }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return -1; }
    }

    private static long DefaultFreeSpace(string folder)
    {
        var full = Path.GetFullPath(folder.Length == 0 ? "." : folder);
        return new DriveInfo(full).AvailableFreeSpace;
    }

    /// <summary>Free bytes where <paramref name="folder"/> lives, or -1 when unknown.</summary>
    internal static long FreeSpace(string folder) => SafeFreeSpace(folder);
}
