using BaseLib;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Split packs: resources left out of the package, fetched by role level. The packs of level 1
/// are a gate of the version check; later ones come when scripts ask. Each is downloaded with
/// resume, checked, unpacked without overwriting what is there, and recorded, so that progress
/// survives a restart of the application.
/// </summary>
internal sealed class SplitPacks
{
    /// <summary>Marks a split unpack in progress, so a run cut short can tell its half-written files.</summary>
    public const string UNPACKING_SUFFIX = ".unpacking";

    private readonly VersionMgr _mgr;
    private DownloadHandler? _loader;
    private bool _decodeDone;
    private bool _downloaded;
    private string? _remoteUrl;
    private string? _localPath;

    public SplitPacks(VersionMgr mgr) => _mgr = mgr;

    public bool loaded;
    public SplitVersionResInfo? list;
    public int index;
    public bool loadingGate;
    public bool gateLoaded;

    /// <summary>Why the built-in split list cannot be used; none when it can.</summary>
    public string? ListError { get; private set; }

    private UnpackProgress Unpack => _mgr.UnpackState;

    /// <summary>Bookkeeping at initialisation: what is loaded, the list and the index of the next pack.</summary>
    public void Init()
    {
        ListError = null;
        if (!AssetLoadMgr.useUpdate || !ResConst.appSplit)
        {
            loaded = true;
            return;
        }
        loaded = Preferences.GetString(VersionMgr.LOCAL_APP_SPLIT_LOADED_FLG, string.Empty).Length > 0;
        if (loaded) return;
        list = null;
        index = 0;
        string? text = BuiltinResources.Load<TextAsset>(ResConst.APP_SPLITE_RES_INFO)?.Text;
        if (text == null) return;
        try { list = SplitVersionResInfo.Parse(text); }
        catch (FormatException e)
        {
            ListError = "\"" + ResConst.APP_SPLITE_RES_INFO + "\": " + e.Message;
            GLogger.LogError(ListError);
            return;
        }
        string storedVersion = Preferences.GetString(VersionMgr.LOCAL_APP_SPLIT_RES_VERSION_FLG, string.Empty);
        GLogger.LogError("split list version={0}, stored={1}", list.version, storedVersion);
        index = list.version != storedVersion ? 0 : Preferences.GetInt(VersionMgr.LOCAL_APP_SPLIT_RES_ID_FLG, 0);
    }

    public bool CheckLoadedByLevel(int iRoleLevel)
    {
        if (loaded) return true;
        var packs = list?.res_list;
        if (packs == null) return true;
        if (index >= packs.Count) return true;
        return iRoleLevel < packs[index].minLevel;
    }

    /// <summary>True when the gate was needed and its download began; the version check then waits for it.</summary>
    public bool StartGateIfNeeded()
    {
        gateLoaded = CheckLoadedByLevel(1);
        if (gateLoaded) return false;
        loadingGate = true;
        _mgr.state = VersionMgr.UpdateState.loadAppSplit;
        LoadPack();
        return true;
    }

    public void Pause(bool val)
    {
        if (_loader == null || string.IsNullOrEmpty(_remoteUrl) || string.IsNullOrEmpty(_localPath)) return;
        if (val) DownlaodFile.PauseDownload(_remoteUrl);
        else if (DownlaodFile.IsPauseDownload(_remoteUrl)) StartDownload(_remoteUrl, _localPath);
    }

    /// <summary>Starts the download of the pack at the current index (or ends the run when none is left).</summary>
    public void LoadPack()
    {
        if (ListError != null)
        {
            _mgr.OnError(ErrorType.other, ListError);
            return;
        }
        var packs = list?.res_list;
        if (loaded || packs == null || index >= packs.Count)
        {
            _mgr.Done();
            return;
        }
        string resName = packs[index].resName!;
        string url = RemoteUrl(resName);
        if (DownlaodFile.IsDownloading(url)) return;
        _mgr.state = VersionMgr.UpdateState.loadAppSplit;
        _mgr.SetLoadingState(VersionMgr.LoadingState.em_download_split_start, string.Empty);
        StartDownload(url, VersionMgr.CacheFolder + resName);
        Unpack.Changed = true;
    }

    private static string RemoteUrl(string resName) => VersionMgr.resUpdateURL + ResConst.PLATFROM_DIR + resName;

    private void StartDownload(string url, string localPath)
    {
        _remoteUrl = url;
        _localPath = localPath;
        _downloaded = false;
        var handler = DownlaodFile.StartDownload(url, localPath);
        _loader = handler;
        if (handler == null)
        {
            _mgr.OnError(ErrorType.io, "::cannot start the download of " + url);
            return;
        }
        handler.RegisteProgressBack((done, total) => { if (_loader == handler) _mgr.SetProgressPercent(done, total); });
        handler.RegisteUpdateError((type, text) =>
        {
            if (_loader != handler) return;
            _mgr.SetLoadingState(VersionMgr.LoadingState.em_download_split_fail, text);
            _mgr.OnError(type, text);
        });
        handler.RegisteCompleteBack(ok =>
        {
            if (_loader != handler) return;
            if (!ok)
            {
                _mgr.OnError(ErrorType.io, "::下载的文件不存在 the downloaded split pack is missing: " + handler.SavePath);
                return;
            }
            if (DownlaodFile.listRequest.ContainsKey(url)) DownlaodFile.StopDownload(url);
            _decodeDone = false;
            Unpack.Error = null;
            _downloaded = true;
        });
    }

    /// <summary>Per frame in <c>loadAppSplit</c>: progress, a failure, or the finished download handed to the unpack.</summary>
    public void DownloadStep()
    {
        if (Unpack.FileSize > 0 && Unpack.Changed)
        {
            Unpack.Changed = false;
            _mgr.onProcess?.Invoke(Unpack.ProcessSize, Unpack.FileSize);
        }
        if (Unpack.TakeError() is { } error)
        {
            _mgr.state = VersionMgr.UpdateState.error;
            if (_remoteUrl != null) DownlaodFile.StopDownload(_remoteUrl);
            _mgr.OnError(ErrorType.net, error);
            return;
        }
        if (!_downloaded) return;
        _downloaded = false;
        GLogger.LogWarning("AppSplitOnLoaded:_fileSize={0}", Unpack.FileSize);
        Unpack.Restart();
        _mgr.state = VersionMgr.UpdateState.deCodeAppSplit;
        _mgr.SetLoadingState(VersionMgr.LoadingState.em_download_split_success, string.Empty);
        _mgr.SetLoadingState(VersionMgr.LoadingState.em_decompress_split_start, string.Empty);
        Unpack.Changed = true;
        string localPack = _localPath!;
        _mgr.Signatures.WhenSigned(_remoteUrl!, signature =>
        {
            // Names already in the index were written by an update or an earlier pack and are kept.
            var keep = new HashSet<string>(_mgr.UpdateResVersionList, StringComparer.Ordinal);
            _mgr.QueueUnpack(localPack, signature, isOver: false, sleep: true, ResConst.app_splite_lz4, () =>
            {
                string marker = localPack + UNPACKING_SUFFIX;
                if (File.Exists(marker)) RemoveHalfWritten(localPack, keep);
                File.WriteAllText(marker, string.Empty);
            });
        });
    }

    /// <summary>
    /// An earlier unpack of this pack was cut short: its files that no completed pack recorded may
    /// be half written, and an unpack that keeps existing files would keep them, so they go first.
    /// </summary>
    private static void RemoveHalfWritten(string localPack, HashSet<string> indexed)
    {
        foreach (var (name, _) in PackScan.Entries(localPack))
        {
            var rel = name.Replace('\\', '/').TrimStart('/');
            int dot = rel.IndexOf('.');
            var key = dot >= 0 ? rel[..dot] : rel;
            if (indexed.Contains(key)) continue;
            var target = VersionMgr.CacheTarget(rel);
            if (File.Exists(target)) File.Delete(target);
        }
    }

    /// <summary>Per frame in <c>deCodeAppSplit</c>: watches the unpack; a finished pack is recorded and the next step chosen.</summary>
    public void UnpackStep()
    {
        if (_mgr.Signatures.Step(_mgr.OnError)) return;
        if (_decodeDone)
        {
            _decodeDone = false;
            Applied();
            return;
        }
        if (Unpack.TakeError() is { } error)
        {
            _mgr.OnError(ErrorType.io, error);
            return;
        }
        int fileSize = Unpack.FileSize, processSize = Unpack.ProcessSize;
        if (fileSize > 0 && Unpack.Changed)
        {
            Unpack.Changed = false;
            _mgr.onProcess?.Invoke(processSize, fileSize);
        }
        if (fileSize == processSize) _decodeDone = true;
    }

    private void Applied()
    {
        _mgr.AddNewNamesToIndex();
        GLogger.LogWarning("AppSplitComplete:appShowVersion={0}", _mgr.installVD.appShowVersion);
        string localPack = _localPath!;
        PackSignatureGate.DeletePack(localPack);
        _mgr.localResUpdateVer = _mgr.localResUpdateVer;
        FileKit.DeleteFile(localPack + UNPACKING_SUFFIX);
        var packs = list!;
        Preferences.SetString(VersionMgr.LOCAL_APP_SPLIT_RES_VERSION_FLG, packs.version ?? string.Empty);
        index++;
        Preferences.SetInt(VersionMgr.LOCAL_APP_SPLIT_RES_ID_FLG, index);
        Preferences.Save();
        _mgr.SetLoadingState(VersionMgr.LoadingState.em_decompress_split_success, string.Empty);
        _loader = null;

        if (loadingGate)
        {
            loadingGate = false;
            gateLoaded = true;
            DownlaodFile.Clear();
            _mgr.state = VersionMgr.UpdateState.wait;
            _mgr.CheckVersionUpdate();
            return;
        }
        if (index >= packs.res_list!.Count)
        {
            Preferences.SetString(VersionMgr.LOCAL_APP_SPLIT_LOADED_FLG, _mgr.installVD.appShowVersion ?? string.Empty);
            Preferences.Save();
            loaded = true;
            _mgr.Done();
            return;
        }
        _mgr.onComplete?.Invoke();
        string resName = packs.res_list[index].resName!;
        string url = RemoteUrl(resName);
        if (!DownlaodFile.IsDownloading(url))
        {
            _mgr.state = VersionMgr.UpdateState.loadAppSplit;
            GLogger.LogError("下载分包资源:remoteVersionURL={0}， localAppSplitURL={1}", _mgr.VersionRecordUrl, VersionMgr.CacheFolder + resName);
            _mgr.SetLoadingState(VersionMgr.LoadingState.em_download_split_start, string.Empty);
            StartDownload(url, VersionMgr.CacheFolder + resName);
        }
    }

    /// <summary>An unpack failure of a downloaded pack deletes it, so the next attempt fetches it again; true when it was one.</summary>
    public bool OnUnpackError(VersionMgr.UpdateState state, string error)
    {
        if (state != VersionMgr.UpdateState.deCodeAppSplit && !(state == VersionMgr.UpdateState.loadAppSplit && _localPath != null && _downloaded))
            return false;
        _mgr.SetLoadingState(VersionMgr.LoadingState.em_decompress_split_fail, string.Format(System.Globalization.CultureInfo.InvariantCulture, "::分包解压错误：{0}", error));
        if (_localPath != null) PackSignatureGate.DeletePack(_localPath);
        return true;
    }

    public void Abandon()
    {
        _loader = null;
        _downloaded = false;
    }
}
