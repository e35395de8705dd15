/*
 * Runs the resource update as a state machine and looks up updated files afterwards. StartUpdate
 * stores the callbacks and picks the first stage; Step, called once per frame, advances the states
 * that poll, while download callbacks and the front end move the others. Each pack is downloaded
 * by UpdateNextVersion, unpacked on a worker by QueueUnpack and recorded by DecodeUpkStep, which
 * calls UpdateNextVersion again until none is left. The worker hands back progress and names, and
 * a token silences jobs of an abandoned run. Done ends a run well; OnError reports a failure and
 * clears the run.
 */
using System.Globalization;
using BaseLib;
using LzmaLib;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// Brings the resources on the device up to date before the game starts (first-run decompression,
/// version check, update packs, split packs, preload) and answers where updated resources are.
/// </summary>
public sealed partial class VersionMgr
{
    public enum UpdateState
    {
        none = 1,
        checkVersionUpdate = 2,
        load = 3,
        decodeUpk = 4,
        done = 5,
        error = 6,
        preload = 7,
        /// <summary>
        /// Step does nothing here. The run stands until the front end calls on, for instance with
        /// UpdateNextVersion or LoadPreload.
        /// </summary>
        wait = 8,
        DecompressionAppRes = 9,
        loadAppSplit = 10,
        deCodeAppSplit = 11,
    }

    public enum LoadingState
    {
        none = 0,
        em_check_version_start = 1,
        em_check_version_fail = 2,
        em_check_version_success = 3,
        em_download_update_start = 4,
        em_download_update_fail = 5,
        em_download_update_success = 6,
        em_download_split_start = 7,
        em_download_split_fail = 8,
        em_download_split_success = 9,
        em_decompress_update_start = 10,
        em_decompress_update_fail = 11,
        em_decompress_update_success = 12,
        em_decompress_split_start = 13,
        em_decompress_split_fail = 14,
        em_decompress_split_success = 15,
        em_decompress_init_start = 16,
        em_decompress_init_fail = 17,
        em_decompress_init_success = 18,
        em_get_key_start = 19,
        em_get_key_success = 20,
        em_get_key_fail = 21,
    }

    // Stored preference keys.
    public const string LOCAL_UPDATE_RES_LIST_INFO_KEY = "LOCAL_UPDATE_RES_LIST_INFO_KEY";
    public const string LOCAL_UPDATE_SHOW_VERSION = "LOCAL_UPDATE_SHOW_VERSION";
    public const string LOCAL_APP_SHOW_VERSION = "LOCAL_APP_SHOW_VERSION";
    public const string LOCAL_APP_SPLIT_LOADED_FLG = "LOCAL_APP_SPLIT_LOADED_FLG";
    public const string LOCAL_APP_SPLIT_RES_VERSION_FLG = "LOCAL_APP_SPLIT_RES_VERSION_FLG";
    public const string LOCAL_APP_SPLIT_RES_ID_FLG = "LOCAL_APP_SPLIT_RES_ID_FLG";

    /// <summary>
    /// Deleted together with the cache folder before a first-run decompression. A new preference
    /// that describes cache contents belongs in this list, or it would outlive the files.
    /// </summary>
    internal static readonly string[] s_prefKeys =
    {
        LOCAL_UPDATE_RES_LIST_INFO_KEY, LOCAL_UPDATE_SHOW_VERSION, LOCAL_APP_SHOW_VERSION,
        LOCAL_APP_SPLIT_LOADED_FLG, LOCAL_APP_SPLIT_RES_VERSION_FLG, LOCAL_APP_SPLIT_RES_ID_FLG,
    };

    /// <summary>Seconds a version record, key list or signature request may take.</summary>
    public static int s_requestTimeout = 30;

    public static string s_GameHost = string.Empty;
    public static string resUpdateURL = "/vkrn/version";
    public static string versionURL = "/vkrn/version";
    public const int s_i1MByteNum = 1048576;
    public const int s_i5MByteNum = 5 * s_i1MByteNum;

    public static VersionMgr instance { get; private set; } = new();

    // ---------------------------------------------------------------- callbacks

    public Action<UpdateState>? onState;
    public Action<int, int>? onProcess;
    public Action<long, long>? onTotalProcess;
    public Action? onComplete;
    public Action<ErrorType, string>? onError;
    public Action<LoadingState, string>? onLoadingState;
    public Action<bool>? onCheckedUpdate;
    public Action? onAppUpdate;

    public readonly string stringFormat2 = "{0}{1}";
    public readonly string stringFormat3 = "{0}{1}{2}";

    // ---------------------------------------------------------------- state

    private readonly List<string> _updateResVersionList = new();
    /// <summary>
    /// Names from a finished unpack, added by the worker and drained by AddNewNamesToIndex on the
    /// stepping thread; each use takes the lock on the list itself.
    /// </summary>
    private readonly List<string> _newVersionResFilePathList = new();
    private bool _initialised;
    private WebRequest? _wwwVersionDataFile;
    /// <summary>
    /// Identifies the download of the current run: callbacks compare their handler with it and do
    /// nothing when it has been replaced or cleared.
    /// </summary>
    private DownloadHandler? _loader;
    private string? _loaderUrl;
    private UpdateState _state = UpdateState.none;
    /// <summary>
    /// -1 means nothing usable is stored; InitLocalVer then puts the packaged version here.
    /// </summary>
    private int _localResVersion = -1;
    private readonly UnpackProgress _unpack = new();
    /// <summary>
    /// Set in one step and acted on in the next, so the front end gets a frame with the full bar
    /// before the pack is recorded.
    /// </summary>
    private bool _isDecodeUpkDone;
    public VersionInfo installVD = new();
    public VersionInfo? serverVD;
    private string _newUpdateShowVersion = string.Empty;
    private long _updateSize;
    /// <summary>
    /// Sum over the remaining packs as of the version check. It stays fixed while packs are
    /// applied, and OnTotalProgress measures against it.
    /// </summary>
    private long _totalUpdateSize;
    public int nextVersion = -1;
    private LoadingState _loadingState = LoadingState.none;

    /// <summary>
    /// Number of the newest unpack job. A job keeps the number it was given and reports only while
    /// both agree: job 3 goes silent once AbandonWork has raised this to 4.
    /// </summary>
    private int _unpackToken;

    // The jobs a run hands on: signatures of downloaded packs, the preload stage, split packs.
    private readonly PackSignatureGate _signatures = new();
    private readonly PreloadStage _preload;

    internal UnpackProgress UnpackState => _unpack;
    internal PackSignatureGate Signatures => _signatures;

    private VersionMgr()
    {
        _preload = new PreloadStage(this);
        _split = new SplitPacks(this);
    }

    /// <summary>A fresh manager (tests; the process has one otherwise).</summary>
    internal static void ResetInstance()
    {
        instance.AbandonWork();
        instance = new VersionMgr();
        CoroutineManager.Reset();
    }

    // ---------------------------------------------------------------- properties

    public UpdateState state
    {
        get => _state;
        set
        {
            // Assigning the current state again raises no callback. The field is set before the
            // call, so a handler that reads the state sees the new one and may change it further.
            if (_state == value) return;
            _state = value;
            onState?.Invoke(value);
        }
    }

    public int localResUpdateVer
    {
        get => _localResVersion;
        set
        {
            // Number and resource index are stored as one text, so names must be in the index
            // before the version is assigned; a name added later is lost at restart unless the
            // version is assigned again.
            _localResVersion = value;
            Preferences.SetString(LOCAL_UPDATE_RES_LIST_INFO_KEY,
                ResConst.SetVersionNum2VersionData(value) + ResConst.UpdateResVersionList2String(_updateResVersionList));
            Preferences.Save();
        }
    }

    public IReadOnlyList<string> UpdateResVersionList => _updateResVersionList;

    public void SetLoadingState(LoadingState loadingState, string tips)
    {
        // A repeated state is dropped together with its tips. StartUpdate and AppSplitLoad reset
        // the field, so a new run can report the same state again.
        if (_loadingState == loadingState) return;
        _loadingState = loadingState;
        onLoadingState?.Invoke(loadingState, tips);
    }

    internal static string CacheFolder => ResConst.localCacheURL;

    // ---------------------------------------------------------------- start

    public void Init()
    {
        state = UpdateState.none;
        InitLocalVer();
        _split.Init();
    }

    /// <summary>
    /// Rebuilds the in-memory state from the preferences and the packaged version record. The
    /// stored version wins over the packaged one when it is present, because updates may have gone
    /// beyond the package.
    /// </summary>
    public void InitLocalVer()
    {
        string stored = Preferences.GetString(LOCAL_UPDATE_RES_LIST_INFO_KEY, string.Empty);
        _updateResVersionList.Clear();
        _initialised = true;
        if (string.IsNullOrEmpty(stored)) _localResVersion = -1;
        else
        {
            _localResVersion = int.TryParse(ResConst.GetVersionNumFromVersionData(stored), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : -1;
            _updateResVersionList.AddRange(ResConst.GetUpdateResVersionList(stored));
        }
        installVD = new VersionInfo();
        string? text = BuiltinResources.Load<TextAsset>(ResConst.VERSION_INFO_NAME)?.Text;
        try
        {
            if (text != null) installVD.SetData(text);
            else GLogger.LogError("The package has no built-in version record \"" + ResConst.VERSION_INFO_NAME + "\"");
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
        {
            // The run goes on with whatever was parsed before the failure; unread fields keep
            // their defaults.
            GLogger.LogError("The built-in version record does not parse: " + e.Message);
        }
        UpdateBaseUrl(installVD.host, installVD.versionURL, installVD.resUpdateURL);
        GLogger.LogWarning("LocalVersionInfo : installVers={0}, _localResVersion={1}", installVD.GetData(), _localResVersion);
        if (_localResVersion == -1)
        {
            // Set through the field, so nothing is written to the preferences: the version is
            // stored only once the property is assigned. With nothing stored and a package at 12,
            // the client starts from 12.
            _localResVersion = installVD.resVersion;
            if (!Preferences.HasKey(LOCAL_UPDATE_SHOW_VERSION))
            {
                Preferences.SetString(LOCAL_UPDATE_SHOW_VERSION, installVD.updateShowVersion ?? string.Empty);
                Preferences.Save();
            }
        }
    }

    public static void UpdateBaseUrl(string? host, string? version_url, string? resupdate_url)
    {
        // Addresses change only when ResConst.appSplit is set, and an empty argument keeps the
        // present one. InitLocalVer applies the packaged record first and CheckVersionHandler the
        // server's later, so the server's values win.
        if (!ResConst.appSplit) return;
        if (!string.IsNullOrEmpty(host)) s_GameHost = host;
        if (!string.IsNullOrEmpty(version_url)) versionURL = version_url;
        if (!string.IsNullOrEmpty(resupdate_url)) resUpdateURL = resupdate_url;
    }

    /// <summary>
    /// The callbacks are replaced before the first state change, so the new ones hear it. Without
    /// useUpdate the run goes straight to the preload stage, with neither decompression nor version
    /// check.
    /// </summary>
    public void StartUpdate(Action? OnUpdateComplete, Action<int, int>? OnUpdateProcess, Action<long, long>? OnUpdateTotalProcess,
        Action<UpdateState>? onUpdateState, Action<ErrorType, string>? OnUpdateError, bool useUpdate,
        Action<bool>? onCheckedUpdate, Action? onAppUpdate, Action<LoadingState, string>? onLoadingState)
    {
        onComplete = OnUpdateComplete;
        onProcess = OnUpdateProcess;
        onTotalProcess = OnUpdateTotalProcess;
        onState = onUpdateState;
        onError = OnUpdateError;
        this.onCheckedUpdate = onCheckedUpdate;
        this.onAppUpdate = onAppUpdate;
        this.onLoadingState = onLoadingState;
        _loadingState = LoadingState.none;
        AssetLoadMgr.useUpdate = useUpdate;
        // Said at the start of the run, before anything is downloaded, not at the first unpack.
        if (useUpdate && !PackSignature.IsConfigured) PackSignature.WarnUncheckedOnce();
        if (!_initialised) Init();
        if (!useUpdate)
        {
            LoadPreload();
            return;
        }
        // The stored text is written when a decompression finishes, so a difference means a new
        // package or an unfinished first run.
        if (Preferences.GetString(LOCAL_APP_SHOW_VERSION, string.Empty) != (installVD.appShowVersion ?? string.Empty))
            StartDecompressionAppRes();
        else CheckVersionUpdate();
    }

    // ---------------------------------------------------------------- per frame

    /// <summary>
    /// The state machine, once per frame. A run goes
    /// <c>none</c> → (<c>DecompressionAppRes</c> on a new package) → <c>checkVersionUpdate</c>
    /// → <c>wait</c> while the front end decides → per pack <c>load</c> → <c>decodeUpk</c>
    /// → <c>preload</c> → <c>done</c>. The split gate (<c>loadAppSplit</c> → <c>deCodeAppSplit</c>,
    /// <see cref="SplitPacks"/>) runs from the check and back into it; scripts start the later split
    /// packs the same way. Any failure is <c>error</c>, reported, then <c>none</c>. The preload stage
    /// is <see cref="PreloadStage"/>'s, pack signatures <see cref="PackSignatureGate"/>'s.
    /// </summary>
    public void Step()
    {
        switch (_state)
        {
            case UpdateState.checkVersionUpdate: CheckVersionHandler(); break;
            case UpdateState.decodeUpk: DecodeUpkStep(); break;
            case UpdateState.preload: _preload.Step(); break;
            case UpdateState.DecompressionAppRes: DecompressionAppResStep(); break;
            case UpdateState.loadAppSplit: _split.DownloadStep(); break;
            case UpdateState.deCodeAppSplit: _split.UnpackStep(); break;
        }
    }

    // ---------------------------------------------------------------- version check

    public string VersionRecordUrl => versionURL + ResConst.PLATFROM_DIR + ResConst.VERSION_INFO_NAME + ResConst.TEXT_EXTENSION;

    public void CheckVersionUpdate()
    {
        state = UpdateState.checkVersionUpdate;
        SetLoadingState(LoadingState.em_check_version_start, string.Empty);
        _wwwVersionDataFile?.Dispose();
        // The random number makes the address differ from check to check, so an HTTP cache does
        // not answer with an old record.
        var url = VersionRecordUrl + "?version=" + Random.Shared.Next(0, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
        _wwwVersionDataFile = new WebRequest(url) { Timeout = s_requestTimeout }.Send();
    }

    private void CheckVersionHandler()
    {
        var request = _wwwVersionDataFile;
        if (request == null || !request.IsDone) return;
        // Taken out of the field first, so the answer is handled once even if the code below
        // starts another check.
        _wwwVersionDataFile = null;
        if (request.IsHttpError || request.IsNetworkError)
        {
            string tip = VersionRecordUrl + "::" + request.Error;
            SetLoadingState(LoadingState.em_check_version_fail, tip);
            request.Dispose();
            OnError(ErrorType.net, tip);
            return;
        }
        SetLoadingState(LoadingState.em_check_version_success, string.Empty);
        string body = request.Text;
        request.Dispose();
        GLogger.LogWarning("CheckVersionHandler:serverVers={0}", body);
        // Parsed into a new record, so a bad answer leaves serverVD as it was.
        var record = new VersionInfo();
        try
        {
            record.SetData(body);
            if (record._upVersions.Count == 0) throw new FormatException("the version list is empty");
        }
        catch (Exception e) when (e is FormatException or IndexOutOfRangeException or OverflowException or ArgumentException)
        {
            OnError(ErrorType.other, VersionRecordUrl + ",res=" + body);
            return;
        }
        serverVD = record;
        UpdateBaseUrl(serverVD.host, serverVD.versionURL, serverVD.resUpdateURL);
        _newUpdateShowVersion = serverVD.updateShowVersion ?? string.Empty;

        // Any difference counts, a lower server version included. Without an onAppUpdate handler
        // the check carries on with resources.
        if (installVD.appVersion != serverVD.appVersion && onAppUpdate != null)
        {
            // Set before the callback, because the handler may move the run on at once and a later
            // assignment would undo that.
            state = UpdateState.wait;
            onAppUpdate();
            return;
        }

        if (ResConst.appMinSplit)
        {
            if (_split.ListError != null)
            {
                OnError(ErrorType.other, _split.ListError);
                return;
            }
            // The packs of level 1 come first; the check runs again once they are applied.
            if (_split.StartGateIfNeeded()) return;
        }

        // Taken before the loop below moves the local version; the versions it skips have size 0,
        // so the sum holds.
        _totalUpdateSize = serverVD.GetRemainUpdateSize(_localResVersion);
        _updateSize = 0;
        if (_localResVersion > 0)
        {
            int v;
            // Versions without a download are recorded at once, up to the first that has one. At
            // local version 5 with sizes 6:0, 7:0, 8:300, the local version becomes 7, nextVersion
            // 8 and _updateSize 300.
            while ((v = serverVD.GetNextVersion(_localResVersion)) > 0)
            {
                int size = serverVD.GetUpdateVersionSize(v);
                if (size > 0)
                {
                    _updateSize = size;
                    break;
                }
                localResUpdateVer = v;
                nextVersion = serverVD.GetNextVersion(v);
            }
        }
        GLogger.LogError("_updateSize:" + _updateSize + " , _localResVersion:" + _localResVersion + " , nextVersion:" + nextVersion);

        if (_updateSize <= 0)
        {
            // A local version that the server does not list also ends up here, since
            // GetNextVersion gives -1 for it.
            if (onCheckedUpdate != null)
            {
                state = UpdateState.wait;
                onCheckedUpdate(false);
            }
            else LoadPreload();
        }
        else if (onCheckedUpdate != null)
        {
            state = UpdateState.wait;
            onCheckedUpdate(true);
        }
        else UpdateNextVersion();
    }

    // ---------------------------------------------------------------- update packs

    public string UpdatePackUrl(int version) => resUpdateURL + ResConst.PLATFROM_DIR + ResConst.UPDATE_RES + version.ToString(CultureInfo.InvariantCulture);

    public static string LocalUpdatePackPath(int version) => CacheFolder + ResConst.UPDATE_RES + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// One turn of the pack loop, entered from the version check or the front end and again from
    /// DecodeUpkStep after each pack. With 5, 6 and 7 listed and 5 installed, it fetches for 6,
    /// then for 7, and the third call gets -1 and finishes.
    /// </summary>
    public void UpdateNextVersion()
    {
        if (serverVD == null)
        {
            OnError(ErrorType.other, "UpdateNextVersion: there is no published version record; check the version first");
            return;
        }
        nextVersion = serverVD.GetNextVersion(_localResVersion);
        GLogger.LogWarning("UpdateSources:nextVersion={0}", nextVersion);
        if (nextVersion <= 0)
        {
            _totalUpdateSize = 0;
            onTotalProcess?.Invoke(-1, -1);
            // The shown version is stored here, after the last pack, so a client that stops
            // halfway keeps the old text.
            Preferences.SetString(LOCAL_UPDATE_SHOW_VERSION, _newUpdateShowVersion);
            Preferences.Save();
            LoadPreload();
            return;
        }
        string url = UpdatePackUrl(_localResVersion);
        if (DownlaodFile.IsDownloading(url)) return;
        long need = serverVD.GetUpdateVersionSize(nextVersion);
        // The cache folder may not exist yet, in which case the data folder is measured instead. A
        // negative answer skips the check.
        long free = DownloadHandler.FreeSpace(CacheFolder.TrimEnd('/') is var c && Directory.Exists(c) ? c : AppPaths.PersistentDataPath);
        if (free >= 0 && need > free)
        {
            OnError(ErrorType.io, string.Format(CultureInfo.InvariantCulture,
                "::磁盘空间不足 not enough disk space to download {0}: {1} bytes needed, {2} free", url, need, free));
            return;
        }
        state = UpdateState.load;
        SetLoadingState(LoadingState.em_download_update_start, string.Empty);
        var handler = DownlaodFile.StartDownload(url, LocalUpdatePackPath(_localResVersion));
        if (handler == null)
        {
            OnError(ErrorType.io, "::cannot start the download of " + url);
            return;
        }
        // The list's size is the pack's: a server that sends less (or more) does not get its file unpacked.
        if (need > 0 && need <= int.MaxValue) handler.ExpectedLength = (int)need;
        _loader = handler;
        _loaderUrl = url;
        // The field is read at each call, so progress stops once the run's callbacks are cleared.
        handler.RegisteProgressBack((done, total) => onProcess?.Invoke(done, total));
        handler.RegisteTotalProgressBack(OnTotalProgress);
        handler.RegisteUpdateError((type, text) =>
        {
            if (_loader != handler) return;
            SetLoadingState(LoadingState.em_download_update_fail, text);
            OnError(type, text);
        });
        handler.RegisteCompleteBack(ok => OnUpdateResLoaded(handler, url, ok));
    }

    private void OnUpdateResLoaded(DownloadHandler handler, string url, bool ok)
    {
        GLogger.LogWarning("OnUpdateResLoaded:isComplete={0}", ok);
        if (_loader != handler) return;
        if (!ok)
        {
            OnError(ErrorType.io, "::下载的文件不存在 the downloaded file is missing: " + handler.SavePath);
            return;
        }
        if (DownlaodFile.listRequest.ContainsKey(url)) DownlaodFile.StopDownload(url);
        _loader = null;
        _loaderUrl = null;
        // DecodeUpkStep reads equal numbers as finished, so the previous pack's error, flag and
        // progress must go before the state changes.
        _unpack.Error = null;
        _isDecodeUpkDone = false;
        _unpack.Restart();
        SetLoadingState(LoadingState.em_download_update_success, string.Empty);
        SetLoadingState(LoadingState.em_decompress_update_start, string.Empty);
        state = UpdateState.decodeUpk;
        string localPack = handler.SavePath;
        // The unpack is queued when the signature answer arrives; DecodeUpkStep drives the
        // signature gate each frame until then.
        _signatures.WhenSigned(url, signature => QueueUnpack(localPack, signature, isOver: true, sleep: false, ResConst.update_upk_lz4));
    }

    /// <summary>
    /// Queues an unpack on the worker: the pack is checked first, then unpacked into the cache.
    /// A job of a run that was abandoned meanwhile reports nothing.
    /// </summary>
    internal void QueueUnpack(string localPack, byte[]? signature, bool isOver, bool sleep, bool lz4, Action? beforeUnpack = null)
    {
        // The new number also silences a job queued earlier. It does not stop one: a running
        // unpack goes on writing, but its progress, names and error are dropped.
        int token = ++_unpackToken;
        ThreadInstance.RunFunc(() =>
        {
            var names = new List<string>();
            void Progress(int processed, int total)
            {
                if (Volatile.Read(ref _unpackToken) != token) return;
                // The last call is the only one with equal numbers; the names are complete by then.
                if (processed == total) lock (_newVersionResFilePathList) _newVersionResFilePathList.AddRange(names);
                // Published after the names, since the stepping thread acts on equal numbers and
                // then reads the list.
                SetProgressPercent(processed, total);
            }
            try
            {
                GLogger.LogWarning("RelaseeUpk:localUPKURL={0}", CacheFolder);
                // Runs before beforeUnpack and the unpack itself; an exception here skips both and
                // reaches the front end through _unpack.Error.
                PackSignatureGate.CheckBeforeUnpack(localPack, signature, CacheFolder);
                beforeUnpack?.Invoke();
                var output = CacheFolder.TrimEnd('/');
                if (lz4) UpkPackFolder.Unpack(localPack, output, Progress, LZ4Tool.DeCompress, names, isOver, sleep);
                else UpkPackFolder.Unpack2(localPack, output, Progress, LZMATool.DeCompress, names, isOver);
            }
            catch (Exception e)
            {
                if (Volatile.Read(ref _unpackToken) == token) _unpack.Error = e.Message + "\n" + e.StackTrace;
            }
        });
    }

    private void DecodeUpkStep()
    {
        if (_signatures.Step(OnError)) return;
        if (_isDecodeUpkDone)
        {
            _isDecodeUpkDone = false;
            // The order matters: the names go into the index, the pack is deleted while
            // _localResVersion still forms its path, and then the assignment stores version and
            // index together. Stopping before it leaves the old version stored, so the pack is
            // fetched again.
            AddNewNamesToIndex();
            PackSignatureGate.DeletePack(LocalUpdatePackPath(_localResVersion));
            localResUpdateVer = nextVersion;
            GLogger.LogWarning("_isDecodeUpkDone:localResUpdateVer={0}", localResUpdateVer);
            SetLoadingState(LoadingState.em_decompress_update_success, string.Empty);
            UpdateNextVersion();
            return;
        }
        if (_unpack.TakeError() is { } error)
        {
            OnError(ErrorType.io, error);
            return;
        }
        int fileSize = _unpack.FileSize, processSize = _unpack.ProcessSize;
        if (fileSize > 0) onProcess?.Invoke(processSize, fileSize);
        if (fileSize == processSize) _isDecodeUpkDone = true;
    }

    /// <summary>Overall bar across the remaining packs; a single remaining pack shows none.</summary>
    public void OnTotalProgress(int cur, int total)
    {
        if (onTotalProcess == null) return;
        if (cur == -1 || total == -1)
        {
            onTotalProcess(-1, -1);
            return;
        }
        // Progress is what earlier packs weighed plus the bytes of this one. With packs of 100,
        // 200 and 300, the total is 600; during the second, 500 remain from the local version on,
        // so cur 50 gives 600 + 50 - 500 = 150.
        if (serverVD != null && _totalUpdateSize > 0 && _totalUpdateSize != total)
            onTotalProcess(_totalUpdateSize + cur - serverVD.GetRemainUpdateSize(_localResVersion), _totalUpdateSize);
    }

    /// <summary>Progress of an unpack: the total is stored first, so equal numbers only follow the last call.</summary>
    public void SetProgressPercent(int processSize, int fileSize)
    {
        _unpack.Set(processSize, fileSize);
    }

    internal void AddNewNamesToIndex()
    {
        lock (_newVersionResFilePathList)
        {
            for (int i = _newVersionResFilePathList.Count - 1; i >= 0; i--)
            {
                var name = _newVersionResFilePathList[i].Replace('\\', '/');
                if (name.StartsWith('/')) name = name[1..];
                int dot = name.IndexOf('.');
                if (dot >= 0) name = name[..dot];
                if (!_updateResVersionList.Contains(name)) _updateResVersionList.Add(name);
            }
            _newVersionResFilePathList.Clear();
        }
    }

    // ---------------------------------------------------------------- preload and key list

    public void LoadPreload() => _preload.Begin();

    internal static void ApplyKeyList(string body) => PreloadStage.ApplyKeyList(body);

    // ---------------------------------------------------------------- end of a run

    public void Done()
    {
        state = UpdateState.done;
        onComplete?.Invoke();
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onCheckedUpdate = null;
        onAppUpdate = null;
    }

    public void OnError(string error) => OnError(ErrorType.net, error);

    public void OnError(ErrorType type, string error)
    {
        // Tested while _state still names the failed stage. A pack that failed to unpack is
        // deleted so the next run downloads it afresh; io errors from the other states go to the
        // split packs.
        if (type == ErrorType.io)
        {
            if (_state == UpdateState.decodeUpk)
            {
                SetLoadingState(LoadingState.em_decompress_update_fail, string.Format(CultureInfo.InvariantCulture, "::更新解压错误：{0}", error));
                PackSignatureGate.DeletePack(LocalUpdatePackPath(_localResVersion));
            }
            else _split.OnUnpackError(_state, error);
        }
        state = UpdateState.error;
        // Clear runs after the callback and wipes callbacks, work and state, so a retry has to
        // start after the handler has returned.
        onError?.Invoke(type, error);
        Clear();
    }

    /// <summary>
    /// Ends the run: callbacks, work and the names of a half-done unpack go. The resource index
    /// stays: it describes what is installed, which a failed download does not change.
    /// </summary>
    public void Clear()
    {
        lock (_newVersionResFilePathList) _newVersionResFilePathList.Clear();
        OnReStarGame();
    }

    /// <summary>Forgets the callbacks and drops the current run's work; the resource index stays.</summary>
    public void OnReStarGame()
    {
        onState = null;
        onProcess = null;
        onComplete = null;
        onError = null;
        onLoadingState = null;
        onCheckedUpdate = null;
        AbandonWork();
        _state = UpdateState.none;
    }

    /// <summary>Drops requests, downloads, loaders and the decompression pool of the current run.</summary>
    private void AbandonWork()
    {
        Interlocked.Increment(ref _unpackToken);
        _wwwVersionDataFile?.Dispose();
        _wwwVersionDataFile = null;
        _preload.Abandon();
        _signatures.Abandon();
        DownlaodFile.Clear();
        _loader = null;
        _loaderUrl = null;
        _split.Abandon();
        CoroutineManager.StopWorkers();
    }

    // ---------------------------------------------------------------- small queries

    public long GetUpdateTotal() => _totalUpdateSize;

    public string GetShowVersion()
    {
        // The stored text comes first, then the one from the last version check, then the packaged
        // one. A stored empty text goes straight to the packaged one.
        string shown = Preferences.GetString(LOCAL_UPDATE_SHOW_VERSION, _newUpdateShowVersion);
        if (string.IsNullOrEmpty(shown)) shown = installVD.updateShowVersion ?? string.Empty;
        return shown;
    }

    public string GetShowNewVersion() => _newUpdateShowVersion;

    /// <summary>The resource index holds <paramref name="subPath"/>.</summary>
    public bool HasUpdateVersionRes(string subPath) => _updateResVersionList.Contains(subPath);

    public Bundle? GetUpdateAssetBundle(string subPath, AssetType type) =>
        HasUpdateVersionRes(subPath) ? CreateAssetBundleFromCache(subPath) : null;

    /// <summary>
    /// Looks only at the file, not at the index; GetUpdateAssetBundle adds that test and gives null
    /// for a name without an update.
    /// </summary>
    public Bundle? CreateAssetBundleFromCache(string subPath)
    {
        var path = CacheFolder + subPath + ResConst.BUNDLE_EXTENSION;
        if (File.Exists(path)) return Bundle.OpenFile(path);
        GLogger.LogError("createFromCache not found:{0}", path);
        return null;
    }

    /// <summary>
    /// Gives the base address of the cache, not the full path of the file; null means the name is
    /// not in the index.
    /// </summary>
    public string? GetUpdateAssetsPath(string subPath) => HasUpdateVersionRes(subPath) ? ResConst.wwwLocalCacheURL : null;

    public bool InAppSource(string path)
    {
        if (appStreamingFiles == null) InitAppStreamingFileInfo();
        // The package list keys carry the bundle extension, so it is added for the lookup; the
        // list is loaded on first use.
        return ResConst.IsAppSources(path) || (streamingFileSizes?.ContainsKey(path + ResConst.BUNDLE_EXTENSION) ?? false);
    }
}
