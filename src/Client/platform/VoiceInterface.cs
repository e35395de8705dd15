/*
 * Carries script calls for voice messages to VoiceEngine and brings its results back through the
 * static callback fields. One component claims the Instance slot, sets up the file paths,
 * subscribes to the engine's events and polls the engine once a frame; without that poll no
 * callback fires. A script calls Init first, which also requests the message key, then records,
 * stops and uploads. A finished upload starts a download of the same message, a finished download
 * enters the id in the cache list, and playback works from that list. Paths, key flag, list and
 * callbacks are static, so they outlive the component.
 */
using System.Globalization;
using Quennbrook.Engine;
using Quennbrook.Lua;
using ResourceLib;
using VoiceChat;

/// <summary>
/// Voice messages for the scripts: record, upload, download into a small cache, play. A thin
/// layer over the voice engine: it answers 0 / −1 by comparing the engine's immediate answer
/// with the one the caller's flags lead it to expect, and hands the engine's events, raised in
/// the per-frame poll, to the scripts' callbacks. All state is class-wide (one per process).
/// </summary>
public sealed class VoiceInterface : Component
{
    /// <summary>
    /// The ERR_ and EVT_ values equal the matching constants in VoiceCode. The comparisons below
    /// depend on that: a value changed on one side alone would make good answers look like
    /// failures.
    /// </summary>
    public const int ERR_PARAM_MISSING = 4097;
    public const int ERR_RECORDING = 4100;
    public const int ERR_WRONG_MODE = 4102;
    public const int ERR_PARAM_INVALID = 4103;
    public const int ERR_NEED_KEY = 12292;
    public const int EVT_KEY_GRANTED = 12289;
    public const int EVT_UPLOAD_DONE = 12293;
    public const int EVT_DOWNLOAD_DONE = 12295;
    public const int EVT_PLAY_DONE = 12297;

    private const int KEY_TIMEOUT_MS = 6000;

    public static VoiceInterface? Instance;

    /// <summary>
    /// Kept apart from s_engine so that a null answer is remembered too. With the engine field
    /// alone, a machine without voice would be asked again on each access.
    /// </summary>
    private static bool s_engineLooked;
    private static VoiceEngine? s_engine;

    public static string m_recordpath = string.Empty;
    /// <summary>
    /// A format string once OnStarted has run, with {0} standing for the message id. Until then it
    /// is empty, and so is the path that GetDownloadPath builds from it.
    /// </summary>
    public static string m_downloadpath = string.Empty;
    /// <summary>
    /// Set when the engine reports a granted key. While it is false, StartRecord asks for a key
    /// again.
    /// </summary>
    public static bool bIsGetAuthKey;
    public static bool bIsStart;
    /// <summary>
    /// Ids in the order their downloads finished. An id listed here is what lets PlayReocrdFile
    /// play from disk instead of downloading.
    /// </summary>
    public static readonly List<string> m_downloadFileIdList = new();
    public static int m_maxDownloadFildNum = 5;
    public static float m_volume;
    public static bool bIsStartSpeak;

    public static Action<int>? onApplyMessageKeyComplete;
    public static Action<int, string, string>? onUploadReccordFileComplete;
    public static Action<int, string, string>? onDownloadRecordFileComplete;
    public static Action<int, string>? onPlayRecordFilComplete;
    public static Action<float>? onVoiceVolumeChange;

    /// <summary>The voice engine, asked for once; null on a build or machine without one.</summary>
    public static VoiceEngine? m_voiceengine
    {
        get
        {
            if (!s_engineLooked)
            {
                s_engineLooked = true;
                s_engine = VoiceEngine.GetEngine();
            }
            return s_engine;
        }
    }

    protected override void OnCreated()
    {
        // The first live component keeps the slot and a later one destroys itself. The IsDestroyed
        // test lets a new component take over when the old one is gone but still referenced here.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            World.Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void OnStarted()
    {
        // A component turned away in OnCreated must not set paths or subscribe. OnFrame has the
        // same guard, so the engine is polled by the slot's owner alone.
        if (Instance != this) return;
        string dir = AppPaths.PersistentDataPath;
        // A single file holds the recording, so a new recording replaces the last one. Downloads
        // get a file per message id.
        m_recordpath = dir + "/recording.dat";
        m_downloadpath = dir + "/{0}.dat";
        InitCallBack();
    }

    protected override void OnFrame()
    {
        if (Instance != this) return;
        var engine = m_voiceengine;
        if (engine == null)
        {
            GLogger.Log("m_voiceengine is null");
            return;
        }
        engine.Poll();
    }

    protected override void OnDestroyed()
    {
        // A rejected duplicate also comes through here when it is destroyed, and it must not clear
        // the slot of the component that is still working.
        if (Instance == this) Instance = null;
    }

    private static void InitCallBack()
    {
        var engine = m_voiceengine;
        // The handlers are static and stay subscribed after the component is gone. Without the
        // bIsStart test, a second component started later would subscribe them again and each
        // event would reach the scripts twice.
        if (engine == null || bIsStart) return;
        engine.ApplyMessageKeyComplete += OnApplyMessageKeyComplete;
        engine.UploadComplete += OnUploadReccordFileComplete;
        engine.DownloadComplete += OnDownloadRecordFileComplete;
        engine.PlayComplete += OnPlayRecordFilComplete;
        bIsStart = true;
    }

    // ------------------------------------------------------------------ script operations

    /// <summary>
    /// Starts the engine for an application and asks for its message key. An empty
    /// <paramref name="mAppKey"/> uses the build's voice key, so scripts need not carry it.
    /// </summary>
    public void Init(string mAppID, string mAppKey, string url, int maxMsTime)
    {
        GLogger.Log("Start Init VoiceInterface");
        var engine = m_voiceengine;
        if (engine == null) return;
        // The open id is the current Unix time in whole seconds, with halves rounded up: 1500 ms
        // becomes 1.5 and then "2". The invariant culture keeps the text the same on every locale.
        string openId = Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0, MidpointRounding.AwayFromZero)
            .ToString(CultureInfo.InvariantCulture);
        string appKey = string.IsNullOrEmpty(mAppKey) ? BuildSettings.Current.VoiceAppKey : mAppKey;
        // The order matters. The engine's Init checks the app id and address set here, SetMode is
        // refused before a successful Init, and the key request is refused until the message mode
        // is set. The key itself arrives later as an event.
        engine.SetAppInfo(mAppID, appKey, openId);
        engine.SetServerInfo(url, string.Empty);
        engine.Init();
        engine.SetMode(VoiceMode.Messages);
        _ApplyMessageKey(KEY_TIMEOUT_MS, false);
    }

    public int ApplyMessageKey(int msTimeout)
    {
        // Returns the engine's own code, unlike the recording and playback calls with their 0 or
        // −1. A 0 says that the request was started; the outcome comes through
        // onApplyMessageKeyComplete.
        var engine = m_voiceengine;
        if (engine == null) return ERR_PARAM_MISSING;
        return engine.ApplyMessageKey(msTimeout);
    }

    public int StartRecord(bool isRightMode, bool isAuthKeyGet, bool isParamValid, bool isRecording)
    {
        var engine = m_voiceengine;
        if (engine == null || !PermissionGranted()) return -1;
        // Recording can begin without a key, but the engine refuses to stop, upload or download
        // without one. The request is sent now and not waited for, so the key can arrive while the
        // player is speaking.
        if (!bIsGetAuthKey) _ApplyMessageKey(KEY_TIMEOUT_MS, false);
        int expected = StartOrPlayExpected(isRightMode, isRecording, m_recordpath);
        int code = engine.StartRecording(m_recordpath);
        // The result is 0 when the code is the expected one, even if that is an error. With
        // isRecording true and the recorder busy, both sides are 4100 and the caller gets 0; with
        // isRecording false the same 4100 gives −1.
        if (CommonCompareCode(expected, code))
        {
            GLogger.Log("启动录音功能！");
            return 0;
        }
        GLogger.LogError("启动录音功能失败, errorNo：" + code);
        return -1;
    }

    public int StopRecord(bool isAuthKeyGet, bool isRightMode)
    {
        var engine = m_voiceengine;
        if (engine == null) return -1;
        bIsStartSpeak = false;
        // Mode is tested before the key, in the same order as the engine's StopRecording. With
        // both flags false the expected code is therefore 4102 and not 12292.
        int expected = !isRightMode ? ERR_WRONG_MODE : isAuthKeyGet ? 0 : ERR_NEED_KEY;
        int code = engine.StopRecording();
        if (CommonCompareCode(expected, code))
        {
            GLogger.Log("停止录音功能！");
            return 0;
        }
        GLogger.LogError("停止录音功能失败, errorNo：" + code);
        return -1;
    }

    public int UploadFile(int msTimeout, bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording)
    {
        var engine = m_voiceengine;
        if (engine == null) return -1;
        // The file must already be in place, which StopRecord does when it succeeds. A 0 here
        // means the upload has started; the message id comes later through
        // onUploadReccordFileComplete.
        int code = engine.UploadRecordedFile(m_recordpath, msTimeout);
        if (CommonOperationCode1(code, isRightMode, isAuthKeyGet, isParamNull, isParamValid, isRecording))
        {
            GLogger.Log("正常上传语音！recordpath:" + m_recordpath);
            return 0;
        }
        GLogger.LogError("上传语音异常,可能设备录音功能未开启, errorNo：" + code + "  语言长度:" + GetVoiceLength().ToString(CultureInfo.InvariantCulture));
        return -1;
    }

    public int PlayReocrdFile(string fileid, int msTimeout, bool isParamValid, bool isAuthKeyGet, bool isRightMode, bool isRecording)
    {
        var engine = m_voiceengine;
        if (engine == null || !PermissionGranted()) return -1;
        // A message that is not cached is downloaded and not played by this call, so 0 means the
        // download has started. The script has to call again once onDownloadRecordFileComplete
        // reports success. The flags passed on describe a plain successful start, whatever the
        // caller gave.
        if (!m_downloadFileIdList.Contains(fileid ?? string.Empty))
            return _DownloadFile(fileid ?? string.Empty, msTimeout, true, true, false, true, false);
        string path = GetDownloadPath(fileid!);
        int expected = StartOrPlayExpected(isRightMode, isRecording, path);
        return CommonCompareCode(expected, engine.PlayRecordedFile(path)) ? 0 : -1;
    }

    public int StopPlayRecordFile(bool isAuthKeyGet, bool isRightMode)
    {
        var engine = m_voiceengine;
        if (engine == null) return -1;
        // The engine accepts a stop with nothing playing, so in message mode this gives 0 in that
        // case as well.
        int expected = isRightMode ? 0 : ERR_WRONG_MODE;
        return CommonCompareCode(expected, engine.StopPlayFile()) ? 0 : -1;
    }

    /// <summary>Seconds of the current recording; 0 without an engine.</summary>
    public float GetVoiceLength()
    {
        var engine = m_voiceengine;
        if (engine == null) return 0f;
        engine.GetFileSize(m_recordpath);
        // Read from the finished file. While the first recording is still running there is no file
        // under this name yet and the result is 0; during a later one it is the length of the
        // previous recording.
        return engine.GetFileSeconds(m_recordpath);
    }

    // ------------------------------------------------------------------ internal

    [LuaHidden]
    public bool _ApplyMessageKey(int msTimeout, bool isRightMode)
    {
        var engine = m_voiceengine;
        if (engine == null) return false;
        int code = engine.ApplyMessageKey(msTimeout);
        GLogger.Log("ApplyMessageKey: " + code);
        return CommonCompareCode(0, code);
    }

    [LuaHidden]
    public int _DownloadFile(string fileid, int msTimeout, bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording)
    {
        var engine = m_voiceengine;
        if (engine == null) return -1;
        string path = GetDownloadPath(fileid);
        // An id that SafeId replaces is still passed to the engine unchanged. The engine refuses
        // it, and with flags that expect success this method returns −1 and writes nothing.
        int code = engine.DownloadRecordedFile(fileid, path, msTimeout);
        if (CommonOperationCode1(code, isRightMode, isAuthKeyGet, isParamNull, isParamValid, isRecording))
        {
            GLogger.Log("正常下载语音！downloadpath：" + path);
            return 0;
        }
        GLogger.LogError("下载语音异常, errorNo：" + code + "  downloadpath:" + path);
        return -1;
    }

    /// <summary>
    /// Adds a downloaded message to the cache; past the cache size the second oldest entry's file goes.
    /// A message already cached is not listed twice, so its file is never deleted under a live entry.
    /// </summary>
    [LuaHidden]
    public static void _AddVoiceFile(string fileid)
    {
        // An id already listed keeps its place; a repeated download does not make it newer.
        if (m_downloadFileIdList.Contains(fileid)) return;
        m_downloadFileIdList.Add(fileid);
        // The message just downloaded always stays, even in a cache of one.
        while (m_downloadFileIdList.Count > m_maxDownloadFildNum && m_downloadFileIdList.Count > 1)
        {
            // With a limit of 5 and A B C D E listed, adding F removes B and leaves A C D E F.
            // Index 0 is used when two entries are left over a limit of 1 or less, because index 1
            // would then be the message just added.
            int at = m_downloadFileIdList.Count == 2 ? 0 : 1;
            FileKit.DeleteFile(GetDownloadPath(m_downloadFileIdList[at]));
            m_downloadFileIdList.RemoveAt(at);
        }
    }

    [LuaHidden]
    public static string GetRecordPath() => m_recordpath;

    /// <summary>The cache file of a message. Ids that could name another path have no cache file.</summary>
    [LuaHidden]
    public static string GetDownloadPath(string fileid) => string.Format(CultureInfo.InvariantCulture, m_downloadpath, SafeId(fileid));

    [LuaHidden]
    public static bool CommonCompareCode(int expectedErrorNo, int actualErrorNo)
    {
        // A plain equality test, so two equal error codes count as a match. Callers turn the
        // result into 0 or −1.
        bool result = expectedErrorNo == actualErrorNo;
        GLogger.Log("Expected errorNo: {0} \tActual errorNo: {1} \tResult: {2}", expectedErrorNo, actualErrorNo, result);
        return result;
    }

    [LuaHidden]
    public static bool CommonOperationCode1(int errorNo, bool isRightMode, bool isAuthKeyGet, bool isParamNull, bool isParamValid, bool isRecording)
    {
        // True when the engine should refuse before it looks at the parameter's content: wrong
        // mode, no key or a missing parameter. Mode outranks the key and the key outranks the
        // missing parameter: right mode, no key and a null parameter give 12292. An invalid
        // parameter comes next, and a running recording counts when nothing else is wrong.
        bool n = isParamNull || !(isRightMode && isAuthKeyGet);
        int expected;
        if (!isParamValid || n)
            expected = !n ? ERR_PARAM_INVALID : isRightMode && isAuthKeyGet ? ERR_PARAM_MISSING : isRightMode ? ERR_NEED_KEY : ERR_WRONG_MODE;
        else
            expected = isRecording ? ERR_RECORDING : 0;
        return CommonCompareCode(expected, errorNo);
    }

    /// <summary>
    /// The tests follow the engine's order in StartRecording and PlayRecordedFile: busy recorder,
    /// mode, empty path. Another order would expect a different code when two conditions hold at
    /// once. A path whose file is missing is not covered, so it ends as −1 in playback.
    /// </summary>
    private static int StartOrPlayExpected(bool isRightMode, bool isRecording, string path) =>
        isRecording ? ERR_RECORDING : !isRightMode ? ERR_WRONG_MODE : string.IsNullOrEmpty(path) ? ERR_PARAM_MISSING : 0;

    private static bool PermissionGranted()
    {
        var sdk = SDKHelper.instance;
        // Without the bridge the answer is a refusal, so recording and playback return −1 before
        // they reach the engine.
        if (sdk == null)
        {
            GLogger.LogError("VoiceInterface: no SDK bridge to ask for the recording permission");
            return false;
        }
        return sdk.VetraSDKRequestDynamicPermissions() == 0;
    }

    // File ids are the service's hex names; anything else (a "/", "..") is kept out of the path.
    private static string SafeId(string fileid)
    {
        // For example "ab_12" passes, while "../x" becomes "invalid" and ends up as invalid.dat in
        // the same folder.
        foreach (char c in fileid)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_') return "invalid";
        return fileid.Length == 0 ? "invalid" : fileid;
    }

    // ------------------------------------------------------------------ engine events

    private static void OnApplyMessageKeyComplete(int code)
    {
        // The granted event code is turned into 0 for the scripts, and other codes are passed on
        // unchanged. The upload, download and playback handlers below follow the same rule.
        if (code == EVT_KEY_GRANTED)
        {
            bIsGetAuthKey = true;
            GLogger.Log("OnApplyMessageKeyComplete success");
            Call(onApplyMessageKeyComplete, 0);
        }
        else
        {
            GLogger.LogError("OnApplyMessageKeyComplete error, ret:" + code);
            Call(onApplyMessageKeyComplete, code);
        }
    }

    private static void OnUploadReccordFileComplete(int code, string filepath, string fileid)
    {
        if (code == EVT_UPLOAD_DONE)
        {
            GLogger.Log("OnUploadReccordFileComplete succ, filepath:" + filepath + " fileid len=" + fileid.Length + " fileid:" + fileid + " fileid len=" + fileid.Length);
            // Fetches the player's own message into the cache under its id, because the recording
            // file is overwritten by the next recording. It starts before the script is told, and
            // is skipped when no component is alive.
            Instance?._DownloadFile(fileid, KEY_TIMEOUT_MS, true, true, false, true, false);
            Call(onUploadReccordFileComplete, 0, filepath, fileid);
        }
        else
        {
            GLogger.LogError("OnUploadReccordFileComplete err, filepath:" + filepath + " fileid:" + fileid);
            Call(onUploadReccordFileComplete, code, filepath, fileid);
        }
    }

    private static void OnDownloadRecordFileComplete(int code, string filepath, string fileid)
    {
        int report;
        if (code == EVT_DOWNLOAD_DONE)
        {
            GLogger.Log("OnDownloadRecordFileComplete succ, filepath:" + filepath + " fileid:" + fileid);
            // Listed before the callback runs, so a script that calls PlayReocrdFile from inside
            // the callback finds the message cached and does not download it again.
            _AddVoiceFile(fileid);
            report = 0;
        }
        else
        {
            GLogger.LogError("OnDownloadRecordFileComplete error");
            report = code;
        }
        Call(onDownloadRecordFileComplete, report, filepath, fileid);
    }

    private static void OnPlayRecordFilComplete(int code, string filepath)
    {
        int report;
        if (code == EVT_PLAY_DONE)
        {
            GLogger.Log("OnPlayRecordFilComplete succ, filepath:" + filepath);
            report = 0;
        }
        else
        {
            GLogger.LogError("OnPlayRecordFilComplete error");
            report = code;
        }
        Call(onPlayRecordFilComplete, report, filepath);
    }

    // A script error in a callback is the script's: log it and go on with the poll.
    private static void Call<T>(Action<T>? handler, T a)
    {
        if (handler == null) return;
        // Other exception types are not caught and leave through the engine's Poll into OnFrame.
        // Events not yet raised then stay queued for the next poll. The two overloads below behave
        // the same.
        try { handler(a); }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException) { GLogger.LogError("VoiceInterface: a script callback failed: {0}", e.Message); }
    }

    private static void Call<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        if (handler == null) return;
        try { handler(a, b); }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException) { GLogger.LogError("VoiceInterface: a script callback failed: {0}", e.Message); }
    }

    private static void Call<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 a, T2 b, T3 c)
    {
        if (handler == null) return;
        try { handler(a, b, c); }
        catch (Exception e) when (e is LuaScriptException or ObjectDisposedException) { GLogger.LogError("VoiceInterface: a script callback failed: {0}", e.Message); }
    }

    /// <summary>Back to a fresh process: no instance, no engine looked up, empty cache list, default size, no callbacks.</summary>
    internal static void ResetForTests()
    {
        // The engine goes together with the subscriptions made on it, so bIsStart must be cleared
        // as well. Otherwise the next OnStarted would skip subscribing and a new engine's events
        // would reach nobody.
        VoiceEngine.Shutdown();
        Instance = null;
        s_engineLooked = false;
        s_engine = null;
        bIsGetAuthKey = bIsStart = bIsStartSpeak = false;
        m_downloadFileIdList.Clear();
        m_maxDownloadFildNum = 5;
        m_volume = 0;
        m_recordpath = m_downloadpath = string.Empty;
        onApplyMessageKeyComplete = null;
        onUploadReccordFileComplete = null;
        onDownloadRecordFileComplete = null;
        onPlayRecordFilComplete = null;
        onVoiceVolumeChange = null;
    }
}
