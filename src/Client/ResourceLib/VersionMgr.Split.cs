/*
 * Forwards the split-pack properties and calls to a SplitPacks object and starts a split download
 * as its own run of the state machine.
 */
namespace ResourceLib;

// Split packs, as scripts and the front end see them; the work is SplitPacks'.
public sealed partial class VersionMgr
{
    public const string UNPACKING_SUFFIX = SplitPacks.UNPACKING_SUFFIX;

    private readonly SplitPacks _split;

    public bool appSplitLoaded { get => _split.loaded; set => _split.loaded = value; }
    public SplitVersionResInfo? _localSplitVersionResInfo { get => _split.list; set => _split.list = value; }
    public int _curLoadingSplitResIndex { get => _split.index; set => _split.index = value; }
    public bool isLoadingFirstSplit { get => _split.loadingGate; set => _split.loadingGate = value; }
    public bool isLoadedFirstSplit { get => _split.gateLoaded; set => _split.gateLoaded = value; }

    public bool AppSplitLoaded() => appSplitLoaded;

    public bool CheckSplitLoadedByLevel(int iRoleLevel) => _split.CheckLoadedByLevel(iRoleLevel);

    public bool CheckResHasLoaded(string strResPath)
    {
        var path = strResPath.ToLowerInvariant();
        // Index and package names are looked up in lower case. Once the split packs count as
        // loaded, any path answers true, listed or not.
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
        // Reset so that the first loading state of this run is reported even if the last run ended
        // on it. The callbacks are in place before the state changes, so onState hears the change.
        _loadingState = LoadingState.none;
        state = UpdateState.loadAppSplit;
        _split.LoadPack();
    }

    public void AppSplitLoadPuase(bool val) => _split.Pause(val);
}
