using System.Globalization;
using BaseLib;
using LzmaLib;
using Quennbrook.Engine;

namespace ResourceLib;

// Split packs: resources left out of the package, fetched by role level.
public sealed partial class VersionMgr
{
    public bool appSplitLoaded;
    public SplitVersionResInfo? _localSplitVersionResInfo;
    public int _curLoadingSplitResIndex;
    public bool isLoadingFirstSplit;
    public bool isLoadedFirstSplit;
    private DownloadHandler? _appspiltloader;
    private bool _appDecodeDone;
    private bool _appSplitDownloaded;
    private string? _appSplitRemoteUrl;
    private string? _appSplitLocalPath;
    private string? _splitListError;

    /// <summary>Marks a split unpack in progress, so a run cut short can tell its half-written files.</summary>
    public const string UNPACKING_SUFFIX = ".unpacking";

    private void InitSplitInfo()
    {
        _splitListError = null;
        if (!AssetLoadMgr.useUpdate || !ResConst.appSplit)
        {
            appSplitLoaded = true;
            return;
        }
        appSplitLoaded = Preferences.GetString(LOCAL_APP_SPLIT_LOADED_FLG, string.Empty).Length > 0;
        if (appSplitLoaded) return;
        _localSplitVersionResInfo = null;
        _curLoadingSplitResIndex = 0;
        string? text = BuiltinResources.Load<TextAsset>(ResConst.APP_SPLITE_RES_INFO)?.Text;
        if (text == null) return;
        try { _localSplitVersionResInfo = SplitVersionResInfo.Parse(text); }
        catch (FormatException e)
        {
            _splitListError = "\"" + ResConst.APP_SPLITE_RES_INFO + "\": " + e.Message;
            GLogger.LogError(_splitListError);
            return;
        }
        string storedVersion = Preferences.GetString(LOCAL_APP_SPLIT_RES_VERSION_FLG, string.Empty);
        GLogger.LogError("split list version={0}, stored={1}", _localSplitVersionResInfo.version, storedVersion);
        _curLoadingSplitResIndex = _localSplitVersionResInfo.version != storedVersion ? 0 : Preferences.GetInt(LOCAL_APP_SPLIT_RES_ID_FLG, 0);
    }

    public bool AppSplitLoaded() => appSplitLoaded;

    public bool CheckSplitLoadedByLevel(int iRoleLevel)
    {
        if (appSplitLoaded) return true;
        var list = _localSplitVersionResInfo?.res_list;
        if (list == null) return true;
        if (_curLoadingSplitResIndex >= list.Count) return true;
        return iRoleLevel < list[_curLoadingSplitResIndex].minLevel;
    }

    public bool CheckResHasLoaded(string strResPath)
    {
        var path = strResPath.ToLowerInvariant();
        return appSplitLoaded || _updateResVersionList.Contains(path) || InAppSource(path);
    }

    public void AppSplitLoad(Action? onComplete, Action<int, int>? onProcess, Action<UpdateState>? onState,
        Action<ErrorType, string>? onError, Action<LoadingState, string>? onLoadingState)
    {
        this.onComplete = onComplete;
        this.onProcess = onProcess;
        this.onState = onState;
        this.onError = onError;
        this.onLoadingState = onLoadingState;
        _loadingState = LoadingState.none;
        state = UpdateState.loadAppSplit;
        LoadSplitPack();
    }

    public void AppSplitLoadPuase(bool val)
    {
        if (_appspiltloader == null || string.IsNullOrEmpty(_appSplitRemoteUrl) || string.IsNullOrEmpty(_appSplitLocalPath)) return;
        if (val) DownlaodFile.PauseDownload(_appSplitRemoteUrl);
        else if (DownlaodFile.IsPauseDownload(_appSplitRemoteUrl)) StartSplitDownload(_appSplitRemoteUrl, _appSplitLocalPath);
    }

    private void LoadSplitPack()
    {
        if (_splitListError != null)
        {
            OnError(ErrorType.other, _splitListError);
            return;
        }
        var list = _localSplitVersionResInfo?.res_list;
        if (appSplitLoaded || list == null || _curLoadingSplitResIndex >= list.Count)
        {
            Done();
            return;
        }
        string resName = list[_curLoadingSplitResIndex].resName!;
        string url = resUpdateURL + ResConst.PLATFROM_DIR + resName;
        if (DownlaodFile.IsDownloading(url)) return;
        state = UpdateState.loadAppSplit;
        SetLoadingState(LoadingState.em_download_split_start, string.Empty);
        StartSplitDownload(url, CacheFolder + resName);
        _processChange = true;
    }

    private void StartSplitDownload(string url, string localPath)
    {
        _appSplitRemoteUrl = url;
        _appSplitLocalPath = localPath;
        _appSplitDownloaded = false;
        var handler = DownlaodFile.StartDownload(url, localPath);
        _appspiltloader = handler;
        if (handler == null)
        {
            OnError(ErrorType.io, "::cannot start the download of " + url);
            return;
        }
        handler.RegisteProgressBack((done, total) => { if (_appspiltloader == handler) SetProgressPercent(done, total); });
        handler.RegisteUpdateError((type, text) =>
        {
            if (_appspiltloader != handler) return;
            SetLoadingState(LoadingState.em_download_split_fail, text);
            OnError(type, text);
        });
        handler.RegisteCompleteBack(ok =>
        {
            if (_appspiltloader != handler) return;
            if (!ok)
            {
                OnError(ErrorType.io, "::下载的文件不存在 the downloaded split pack is missing: " + handler.SavePath);
                return;
            }
            if (DownlaodFile.listRequest.ContainsKey(url)) DownlaodFile.StopDownload(url);
            _appDecodeDone = false;
            _error = null;
            _appSplitDownloaded = true;
        });
    }

    private void LoadAppSplitStep()
    {
        if (_fileSize > 0 && _processChange)
        {
            _processChange = false;
            onProcess?.Invoke(_processSize, _fileSize);
        }
        if (_error is { } error)
        {
            _error = null;
            state = UpdateState.error;
            if (_appSplitRemoteUrl != null) DownlaodFile.StopDownload(_appSplitRemoteUrl);
            OnError(ErrorType.net, error);
            return;
        }
        if (!_appSplitDownloaded) return;
        _appSplitDownloaded = false;
        GLogger.LogWarning("AppSplitOnLoaded:_fileSize={0}", _fileSize);
        _fileSize = 1;
        _processSize = 0;
        state = UpdateState.deCodeAppSplit;
        SetLoadingState(LoadingState.em_download_split_success, string.Empty);
        SetLoadingState(LoadingState.em_decompress_split_start, string.Empty);
        _processChange = true;
        string localPack = _appSplitLocalPath!;
        WhenSigned(_appSplitRemoteUrl!, localPack, signature =>
        {
            // Names already in the index were written by an update or an earlier pack and are kept.
            var keep = new HashSet<string>(_updateResVersionList, StringComparer.Ordinal);
            QueueUnpack(localPack, signature, isOver: false, sleep: true, ResConst.app_splite_lz4, () =>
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
            var target = CacheTarget(rel);
            if (File.Exists(target)) File.Delete(target);
        }
    }

    private void DecodeAppSplitStep()
    {
        if (SignatureStep()) return;
        if (_appDecodeDone)
        {
            _appDecodeDone = false;
            AddNewNamesToIndex();
            GLogger.LogWarning("AppSplitComplete:appShowVersion={0}", installVD.appShowVersion);
            string localPack = _appSplitLocalPath!;
            FileKit.DeleteFile(localPack);
            DeleteSignatureFile(localPack);
            localResUpdateVer = localResUpdateVer;
            FileKit.DeleteFile(localPack + UNPACKING_SUFFIX);
            var list = _localSplitVersionResInfo!;
            Preferences.SetString(LOCAL_APP_SPLIT_RES_VERSION_FLG, list.version ?? string.Empty);
            _curLoadingSplitResIndex++;
            Preferences.SetInt(LOCAL_APP_SPLIT_RES_ID_FLG, _curLoadingSplitResIndex);
            Preferences.Save();
            SetLoadingState(LoadingState.em_decompress_split_success, string.Empty);
            _appspiltloader = null;

            if (isLoadingFirstSplit)
            {
                isLoadingFirstSplit = false;
                isLoadedFirstSplit = true;
                DownlaodFile.Clear();
                state = UpdateState.wait;
                CheckVersionUpdate();
                return;
            }
            if (_curLoadingSplitResIndex >= list.res_list!.Count)
            {
                Preferences.SetString(LOCAL_APP_SPLIT_LOADED_FLG, installVD.appShowVersion ?? string.Empty);
                Preferences.Save();
                appSplitLoaded = true;
                Done();
                return;
            }
            onComplete?.Invoke();
            string resName = list.res_list[_curLoadingSplitResIndex].resName!;
            string url = resUpdateURL + ResConst.PLATFROM_DIR + resName;
            if (!DownlaodFile.IsDownloading(url))
            {
                state = UpdateState.loadAppSplit;
                GLogger.LogError("下载分包资源:remoteVersionURL={0}， localAppSplitURL={1}", VersionRecordUrl, CacheFolder + resName);
                SetLoadingState(LoadingState.em_download_split_start, string.Empty);
                StartSplitDownload(url, CacheFolder + resName);
            }
            return;
        }
        if (_error is { } error)
        {
            _error = null;
            OnError(ErrorType.io, error);
            return;
        }
        int fileSize = _fileSize, processSize = _processSize;
        if (fileSize > 0 && _processChange)
        {
            _processChange = false;
            onProcess?.Invoke(processSize, fileSize);
        }
        if (fileSize == processSize) _appDecodeDone = true;
    }
}
