/*
 * Unpacks the files shipped in the package into the cache folder when the stored app version
 * differs from the installed one. StartDecompressionAppRes wipes old state, checks disk space and
 * starts the work; DecompressToCache decodes single files, on several threads at once, each with
 * its own DecodeScratch. DecompressionAppResStep runs once per frame, compares the file counter
 * with the list length and moves on to the version check. Worker failures travel through
 * _unpack.Error, which the step takes and reports.
 */
using System.Globalization;
using LzmaLib;
using Quennbrook.Engine;

namespace ResourceLib;

// First start of a package version: its packaged files are decompressed into the cache folder.
public sealed partial class VersionMgr
{
    public Dictionary<string, string>? streamingFileSizes;
    public List<string>? appStreamingFiles;
    public int streamingFilesLen;
    public string? streamingCurrentFile;
    public int iCurDecompressionFileNum;
    public bool clearCacheFlg;
    public float decodeapptime;

    public void InitAppStreamingFileInfo()
    {
        string? text = BuiltinResources.Load<TextAsset>(ResConst.BUILDIN_RES_CONFIG)?.Text;
        if (text == null) GLogger.LogError("The package has no packaged-file list \"" + ResConst.BUILDIN_RES_CONFIG + "\"");
        streamingFileSizes = ResConst.VerToDic(text?.Trim());
        // Fixes an index order for the names, which GetDecompressionFileByIndex serves. An empty
        // list gives length 0, and DecompressionAppResStep then ends the stage on its first pass.
        appStreamingFiles = streamingFileSizes.Keys.ToList();
        streamingFilesLen = appStreamingFiles.Count;
    }

    public void StartDecompressionAppRes()
    {
        // The flag stays set after a successful wipe, so a second start keeps the files already
        // unpacked. The preferences are deleted here only together with the folder, because they
        // describe what lies in it.
        if (!clearCacheFlg && Directory.Exists(CacheFolder))
        {
            try
            {
                Directory.Delete(CacheFolder, true);
                clearCacheFlg = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GLogger.LogError("The cache folder cannot be wiped: " + e.Message);
            }
            if (clearCacheFlg)
            {
                foreach (var key in s_prefKeys) Preferences.DeleteKey(key);
                Preferences.Save();
            }
        }
        // Has to follow the wipe: Init reads the version and index back from the preferences, and
        // would otherwise load those of the deleted files.
        Init();
        _unpack.Error = null;
        iCurDecompressionFileNum = 0;
        decodeapptime = Clock.RealTimeSinceStartup;
        state = UpdateState.DecompressionAppRes;
        SetLoadingState(LoadingState.em_decompress_init_start, string.Empty);
        if (appStreamingFiles == null) InitAppStreamingFileInfo();
        long need = 0;
        foreach (var size in streamingFileSizes!.Values)
            if (long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) need += n;
        // A negative result skips the space check.
        long free = DownloadHandler.FreeSpace(AppPaths.PersistentDataPath);
        if (free >= 0 && need > free)
        {
            string tip = string.Format(CultureInfo.InvariantCulture,
                "::磁盘空间不足 not enough disk space to decompress the package: {0} bytes needed, {1} free", need, free);
            // Reported before OnError, which ends the run and drops the callbacks.
            SetLoadingState(LoadingState.em_decompress_init_fail, tip);
            OnError(ErrorType.io, tip);
            return;
        }
        CoroutineManager.StartDecompressionAppRes();
    }

    private void DecompressionAppResStep()
    {
        // The error is looked at before the count, so a failure in the last file cannot pass for
        // success.
        if (_unpack.TakeError() is { } error)
        {
            SetLoadingState(LoadingState.em_decompress_init_fail, error);
            OnError(ErrorType.io, error);
            return;
        }
        if (iCurDecompressionFileNum == streamingFilesLen)
        {
            state = UpdateState.wait;
            SetLoadingState(LoadingState.em_decompress_init_success, string.Empty);
            // StartUpdate compares this value with the installed one. Saving it only at the end
            // makes an interrupted decompression start again on the next run.
            Preferences.SetString(LOCAL_APP_SHOW_VERSION, installVD.appShowVersion ?? string.Empty);
            Preferences.Save();
            GLogger.LogWarning("DecompressionAppRes:decodeapptime={0}", Clock.RealTimeSinceStartup - decodeapptime);
            // Releases unreferenced assets and collects garbage once after the stage.
            AssetLoadMgr.instance.GC(true);
            CheckVersionUpdate();
        }
        else onProcess?.Invoke(iCurDecompressionFileNum, streamingFilesLen);
    }

    public string GetDecompressionFileByIndex(int curDecompressionFileIndex)
    {
        if (appStreamingFiles == null || curDecompressionFileIndex < 0 || curDecompressionFileIndex >= appStreamingFiles.Count) return string.Empty;
        return appStreamingFiles[curDecompressionFileIndex];
    }

    /// <summary>Writes one packaged file, decompressed, into the cache. A failure is kept for the stage to report.</summary>
    public void DecompressionAppResFile(byte[] wwwBytes, string streamingCurrentFile)
    {
        this.streamingCurrentFile = streamingCurrentFile;
        DecompressToCache(wwwBytes, wwwBytes.Length, streamingCurrentFile, new DecodeScratch());
    }

    /// <summary>What one thread keeps from file to file: its input and output buffers and the last folder it made sure of (packaged files come folder by folder).</summary>
    internal sealed class DecodeScratch
    {
        public byte[] Input = Array.Empty<byte>();
        public byte[] Buffer = Array.Empty<byte>();
        public string? Folder;
    }

    /// <summary>The decode and write of one packaged file, the first <paramref name="length"/> bytes of <paramref name="wwwBytes"/>; any thread (the pool runs several at once).</summary>
    internal void DecompressToCache(byte[] wwwBytes, int length, string streamingCurrentFile, DecodeScratch scratch)
    {
        try
        {
            string target = CacheTarget(streamingCurrentFile);
            if (ResConst.app_stream_lz4)
            {
                // LZ4 needs the unpacked size up front, and the packaged-file list is where it
                // comes from.
                if (streamingFileSizes == null || !streamingFileSizes.TryGetValue(streamingCurrentFile, out var sizeText)
                    || !int.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out int size))
                    throw new InvalidDataException("the packaged-file list gives no size for it");
                // Doubling keeps a run of slowly growing files from allocating each time: a 300 KB
                // buffer meeting a 400 KB file becomes 600 KB. Only the first size bytes are valid
                // afterwards, the rest is old or unset.
                if (scratch.Buffer.Length < size) scratch.Buffer = GC.AllocateUninitializedArray<byte>(Math.Max(size, scratch.Buffer.Length * 2));
                LZ4Tool.DeCompress(wwwBytes.AsSpan(0, length), size, scratch.Buffer);
                FileKit.WriteWhole(target, scratch.Buffer.AsSpan(0, size), ref scratch.Folder);
                if (size >= s_i5MByteNum)
                {
                    GLogger.Log("Unpack file={0},size={1}kb,extra size={2}m", streamingCurrentFile, length / 1024, size / s_i1MByteNum);
                    // Buffers grown for one large file are not kept for the small ones after it.
                    scratch.Buffer = scratch.Input = Array.Empty<byte>();
                    GC.Collect();
                }
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
                    LZMATool.DeCompress(new MemoryStream(wwwBytes, 0, length, writable: false), output, null);
                if (length >= s_i5MByteNum)
                {
                    GLogger.Log("Unpack file={0},extra size={1}m", streamingCurrentFile, length / s_i1MByteNum);
                    scratch.Input = Array.Empty<byte>();
                    GC.Collect();
                }
            }
        }
        catch (Exception e)
        {
            // Caught here because the caller may be a pool thread; DecompressionAppResStep takes
            // the text and ends the run.
            _unpack.Error = "::解压资源失败 " + streamingCurrentFile + " cannot be decompressed: " + e.Message;
        }
    }

    /// <summary>The cache file of a packaged name; a name that climbs out of the cache is refused.</summary>
    internal static string CacheTarget(string name)
    {
        var root = Path.GetFullPath(CacheFolder);
        // A leading slash is cut because Path.Combine would otherwise drop the root. The slash
        // added to the root below keeps a sibling folder out: with root /d/cache, /d/cache2/x does
        // not match, and neither does a/../../x, which resolves to /d/x.
        var full = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/').TrimStart('/')));
        if (!full.StartsWith(root.EndsWith('/') ? root : root + "/", StringComparison.Ordinal))
            throw new InvalidDataException("the name leaves the cache folder");
        return full;
    }
}
