using System.Globalization;
using System.Text.Json;
using Quennbrook.Engine;

namespace ResourceLib;

/// <summary>
/// The last stage of a run: fetches the server's key list for enciphered script packs and loads
/// the listed assets once, one per frame so the loading screen keeps moving.
/// </summary>
internal sealed class PreloadStage
{
    private readonly VersionMgr _mgr;
    private List<string>? _comFiles;
    private int _preloadCount;
    private int _preloadInde;
    private WebRequest? _wwwVersionKeys;
    private bool _keysTaken;

    public PreloadStage(VersionMgr mgr) => _mgr = mgr;

    /// <summary>Reads the list (from an update when one brought it); an empty list ends the run at once.</summary>
    public void Begin()
    {
        string? text;
        if (_mgr.HasUpdateVersionRes(ResConst.PRELOAD_RES))
        {
            text = null;
            var bundle = _mgr.CreateAssetBundleFromCache(ResConst.PRELOAD_RES);
            if (bundle != null)
            {
                text = (bundle.GetMain() as TextAsset)?.Text;
                bundle.Close(true);
            }
        }
        else text = BuiltinResources.Load<TextAsset>(ResConst.PRELOAD_RES)?.Text;
        _comFiles = ResConst.GetComFileList(text);
        _preloadCount = _comFiles.Count;
        if (_comFiles.Count == 0)
        {
            _mgr.Done();
            return;
        }
        _preloadInde = 0;
        _mgr.state = VersionMgr.UpdateState.preload;
        if (AssetLoadMgr.useUpdate && _wwwVersionKeys == null)
        {
            _mgr.SetLoadingState(VersionMgr.LoadingState.em_get_key_start, string.Empty);
            var form = new WebForm();
            form.AddField("appkey", ResConst.s_appKey);
            form.AddField("sig", ResConst.Md5Sum(ResConst.gameSecret + ResConst.s_appKey));
            _wwwVersionKeys = WebRequest.Post(VersionMgr.s_GameHost + "/api.php?s=index/getKeyList", form);
            _wwwVersionKeys.Timeout = VersionMgr.s_requestTimeout;
            _wwwVersionKeys.Send();
        }
    }

    public void Step()
    {
        if (!AssetLoadMgr.useUpdate)
        {
            _mgr.Done();
            return;
        }
        if (_wwwVersionKeys != null && !_keysTaken)
        {
            var request = _wwwVersionKeys;
            if (!request.IsDone) return;
            if (request.IsHttpError || request.IsNetworkError)
            {
                string tip = string.Format(CultureInfo.InvariantCulture, "{0}::获取keyList错误：{1}", request.Url, request.Error);
                _mgr.SetLoadingState(VersionMgr.LoadingState.em_get_key_fail, tip);
                request.Dispose();
                _wwwVersionKeys = null;
                _mgr.OnError(ErrorType.net, tip);
                return;
            }
            _mgr.SetLoadingState(VersionMgr.LoadingState.em_get_key_success, string.Empty);
            ApplyKeyList(request.Text);
            request.Dispose();
            _keysTaken = true;
        }
        if (_comFiles == null) return;
        if (_preloadInde < _comFiles.Count)
        {
            _mgr.onProcess?.Invoke(_preloadInde, _preloadCount);
            string path = _comFiles[_preloadInde];
            AssetLoadMgr.instance.GetAsset(path, typeof(Asset));
            if (ResConst.CanUnLoadAsset(path)) AssetLoadMgr.instance.UnLoadAsset(path);
            _preloadInde++;
        }
        if (_preloadInde >= _comFiles.Count)
        {
            _comFiles = null;
            _wwwVersionKeys = null;
            _keysTaken = false;
            _mgr.Done();
        }
    }

    public void Abandon()
    {
        _wwwVersionKeys?.Dispose();
        _wwwVersionKeys = null;
        _keysTaken = false;
    }

    /// <summary>
    /// Takes the server's key words for enciphered script packs. A body that does not parse, or a
    /// list of other than four words (the cipher reads exactly four), leaves the key as it was.
    /// </summary>
    public static void ApplyKeyList(string body)
    {
        VersionKeysResponse? response;
        try { response = JsonSerializer.Deserialize<VersionKeysResponse>(body, SplitVersionResInfo.JsonOptions); }
        catch (JsonException) { response = null; }
        var keys = response?.list?.keys;
        if (keys == null) return;
        if (keys.Length != 4)
        {
            GLogger.LogError("getKeyList: the key list holds {0} words instead of 4; the script key stays as it was", keys.Length);
            return;
        }
        ResConst.s_uiKs = keys;
    }
}
