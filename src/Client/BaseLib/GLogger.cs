using System.Globalization;
using System.Text;
using Quennbrook.Engine;

/// <summary>
/// The client's logging front: static calls filtered by one global <see cref="level"/> that go to
/// the engine's console. Placed on a scene object, the same class captures warnings, errors,
/// exceptions and assertions into one file per kind under "log" in the persistent data folder and
/// shows the newest of them on screen.
/// </summary>
public class GLogger : Component
{
    public enum LogLevel
    {
        OFF = 1,
        FATAL = 2,
        ERROR = 3,
        INFO = 4,
        DEBUG = 5,
    }

    /// <summary>A captured message waiting to be written.</summary>
    public sealed class LogData : IBaseObject
    {
        public LogKind type;
        public string? msg;
        public string? stackTrace;
        public string? time;

        public void Clear()
        {
            msg = null;
            stackTrace = null;
            time = null;
        }
    }

    public const int MAX_FILE_SIZE = 500 * 1024;
    public const int MAX_SCREEN_TEXT = 2000;
    public const int SCREEN_FONT_SIZE = 22;

#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    /// <summary>Messages pass when their level is at or below this one.</summary>
    public static LogLevel level = isDebugBuild ? LogLevel.DEBUG : LogLevel.INFO;

    private static string? _logPath;
    private static readonly LogKind[] _enableLogs = { LogKind.Warning, LogKind.Error, LogKind.Exception, LogKind.Assert };
    private static readonly List<LogData> _logs = new();
    private static bool _initLoged;
    private static int _liveLoggers;

    private static long _lastTime;
    private static long _startTime;
    private static readonly StringBuilder times = new();

    private readonly StringBuilder _ts = new();
    private string _tsText = string.Empty;

    // ---------------------------------------------------------------- static logging

    public static void LogFatal(object? message)
    {
        if (level >= LogLevel.FATAL) EngineLog.Error(message);
    }

    public static void LogFatal(string format, params object?[]? args)
    {
        if (level >= LogLevel.FATAL) EngineLog.Error(Format(format, args));
    }

    public static void LogError(object? message)
    {
        if (level >= LogLevel.ERROR) EngineLog.Error(message);
    }

    public static void LogError(string format, params object?[]? args)
    {
        if (level >= LogLevel.ERROR) EngineLog.Error(Format(format, args));
    }

    public static void LogWarning(object? message)
    {
        if (level >= LogLevel.INFO) EngineLog.Warning(message);
    }

    public static void LogWarning(string format, params object?[]? args)
    {
        if (level >= LogLevel.INFO) EngineLog.Warning(Format(format, args));
    }

    public static void Log(object? message)
    {
        if (level >= LogLevel.DEBUG) EngineLog.Log(message);
    }

    public static void Log(string format, params object?[]? args)
    {
        if (level >= LogLevel.DEBUG) EngineLog.Log(Format(format, args));
    }

    /// <summary>
    /// Composite formatting; a text without arguments is taken as it is, and a broken format
    /// still reaches the log (with its arguments) instead of throwing at the caller.
    /// </summary>
    private static string Format(string? format, object?[]? args)
    {
        if (format == null) return "Null";
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(",", args) + "]";
        }
    }

    // ---------------------------------------------------------------- file capture

    /// <summary>Folder of the log files.</summary>
    public static string LogPath => _logPath ??= LogFolder();

    /// <summary>Trims oversized log files (once per process) and attaches the capture to the engine's log stream.</summary>
    public static void InitLog()
    {
        if (!_initLoged)
        {
            _initLoged = true;
            _logPath = LogFolder();
            foreach (var kind in _enableLogs)
            {
                var file = Path.Combine(_logPath, kind.ToString());
                if (FileKit.GetFileSize(file) > MAX_FILE_SIZE) FileKit.DeleteFile(file);
            }
        }
        EngineLog.MessageLogged -= HandleLog;
        EngineLog.MessageLogged += HandleLog;
    }

    /// <summary>Receives the engine's log stream on the main thread; keeps the captured kinds.</summary>
    public static void HandleLog(string? logString, string? stackTrace, LogKind type)
    {
        if (Array.IndexOf(_enableLogs, type) < 0) return;
        var data = ObjectPool.GetInstance<LogData>();
        data.type = type;
        data.msg = logString ?? string.Empty;
        data.stackTrace = stackTrace;
        data.time = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        _logs.Add(data);
    }

    /// <summary>Captured records not written yet.</summary>
    public static int PendingCount => _logs.Count;

    /// <summary>The on-screen text of this component, newest entry first.</summary>
    public string ScreenText => _tsText;

    protected override void OnCreated()
    {
        _liveLoggers++;
        InitLog();
    }

    protected override void OnDestroyed()
    {
        // Without a component nothing flushes, so stop collecting rather than grow forever.
        if (--_liveLoggers > 0) return;
        EngineLog.MessageLogged -= HandleLog;
        foreach (var d in _logs) ObjectPool.ReturnInstance(d);
        _logs.Clear();
    }

    protected override void OnGui(ScreenGui gui)
    {
        var host = World.Host;
        var area = new RectF(0, 0, host?.ScreenWidth ?? 0, host?.ScreenHeight ?? 0);
        gui.Label(area, _tsText, new Color(1, 1, 0), SCREEN_FONT_SIZE);

        // Only the records pending when the pass began are handled; what is logged meanwhile
        // (such as a failed write below) is dropped, so a broken log folder cannot feed itself.
        int pending = _logs.Count;
        for (int i = 0; i < pending; i++)
        {
            var data = _logs[i];
            var name = data.type.ToString();
            try
            {
                FileKit.WriteAllText(LogPath + "/" + name, RecordText(data), FileKit.utf8, true);
            }
            catch (Exception e)
            {
                LogError(e.Message);
            }
            _ts.Insert(0, name + ":" + data.msg);
            if (_ts.Length > MAX_SCREEN_TEXT) _ts.Length = MAX_SCREEN_TEXT;
            ObjectPool.ReturnInstance(data);
        }
        if (pending > 0) _tsText = _ts.ToString();
        _logs.Clear();
    }

    /// <summary>
    /// Time stamp, message and stack trace, one record after another; a stack trace without a
    /// final line break gets one so the next record starts on its own line.
    /// </summary>
    private static string RecordText(LogData data)
    {
        var stack = data.stackTrace ?? string.Empty;
        var end = stack.EndsWith('\n') ? string.Empty : "\n";
        return data.time + "\n" + data.msg + "\n" + stack + end;
    }

    // ---------------------------------------------------------------- stopwatch

    /// <summary>Milliseconds since the previous call (since start-up for the first); records "dec:gap,".</summary>
    public static long SetTimeGap(string dec)
    {
        long now = NowMs();
        if (_lastTime != 0) times.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1},", dec, now - _lastTime);
        else _startTime = now;
        long gap = now - _lastTime;
        _lastTime = now;
        return gap;
    }

    /// <summary>The recorded gaps with start, end and sum; resets the stopwatch.</summary>
    public static string GetTimes()
    {
        long now = NowMs();
        var text = string.Format(CultureInfo.InvariantCulture, "{0},startTime={1},endTime={2},useSumTime:{3}", times, _startTime, now, now - _startTime);
        times.Clear();
        _lastTime = 0;
        _startTime = 0;
        return text;
    }

    public static void TimesShow() => LogWarning(GetTimes());

    private static long NowMs() => (long)(Clock.RealTimeSinceStartup * 1000f);

    private static string LogFolder() => Path.Combine(AppPaths.PersistentDataPath, "log");

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        EngineLog.MessageLogged -= HandleLog;
        _logs.Clear();
        _initLoged = false;
        _liveLoggers = 0;
        _logPath = null;
        level = isDebugBuild ? LogLevel.DEBUG : LogLevel.INFO;
        times.Clear();
        _lastTime = 0;
        _startTime = 0;
    }
}
