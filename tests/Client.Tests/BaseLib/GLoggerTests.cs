/*
 * Exercises GLogger's level filter, formatting, capture to files and screen, record pooling and
 * stopwatch against a headless engine host. The constructor points the data path at a temporary
 * folder and resets the static logger and pool state, so that one test's leftovers do not reach
 * the next. Capture tests add a logger component and write through EngineLog, which only queues
 * records; a Step of the host then drains the queue into the files and ScreenText. LogCapture
 * listens to the same engine stream, so the tests can also see what GLogger itself emits.
 */
using Quennbrook.Engine;

namespace Quennbrook.Client.Tests.BaseLibTests;

public sealed class GLoggerTests : IDisposable
{
    private readonly TestFolder _dir = new();
    private readonly HeadlessHost _host;
    private readonly LogCapture _log;

    public GLoggerTests()
    {
        _host = new HeadlessHost(800, 600);
        AppPaths.PersistentDataPath = _dir.Path;
        GLogger.ResetForTests();
        ObjectPool.Clear();
        _log = new LogCapture();
    }

    public void Dispose()
    {
        // The host goes down while the log capture is still attached, so anything logged during
        // shutdown does not reach the real console.
        _host.Shutdown();
        GLogger.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Each captured kind has its own file, named after the kind with no extension.
    /// </summary>
    private string LogFile(string kind) => Path.Combine(_dir.Path, "log", kind);

    private GLogger AddLogger() => new SceneObject("logger").Add<GLogger>();

    private sealed class CountingValue
    {
        /// <summary>
        /// Counts ToString calls, which reveals whether an argument was formatted at all, even when
        /// no message came out.
        /// </summary>
        public int Formatted;
        public override string ToString() { Formatted++; return "v"; }
    }

    [Theory]
    [InlineData(GLogger.LogLevel.OFF, "")]
    [InlineData(GLogger.LogLevel.FATAL, "F")]
    [InlineData(GLogger.LogLevel.ERROR, "FE")]
    [InlineData(GLogger.LogLevel.INFO, "FEW")]
    [InlineData(GLogger.LogLevel.DEBUG, "FEWL")]
    public void Level_lets_through_its_own_severity_and_above(GLogger.LogLevel level, string passed)
    {
        GLogger.level = level;
        GLogger.LogFatal("F");
        GLogger.LogError("E");
        GLogger.LogWarning("W");
        GLogger.Log("L");
        Assert.Equal(passed, string.Concat(_log.Messages.Select(m => m.Message)));
        // Every passed message takes one console line: "FEW" gives 3, and OFF gives 0 because
        // empty entries are removed.
        Assert.Equal(passed.Length, _log.Console.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Severities_map_to_engine_kinds()
    {
        GLogger.level = GLogger.LogLevel.DEBUG;
        GLogger.LogFatal("f");
        GLogger.LogError("e");
        GLogger.LogWarning("w");
        GLogger.Log("l");
        // Fatal and error both arrive as Error, so the engine kind alone cannot tell them apart.
        Assert.Equal(new[] { LogKind.Error, LogKind.Error, LogKind.Warning, LogKind.Log }, _log.Messages.Select(m => m.Kind));
    }

    [Fact]
    public void Formats_fill_placeholders_only_when_the_level_passes()
    {
        var value = new CountingValue();
        GLogger.level = GLogger.LogLevel.ERROR;
        GLogger.LogWarning("w={0}", value);
        GLogger.Log("l={0}", value);
        // A count of zero shows that the level is tested before formatting, so suppressed messages
        // never call ToString on their arguments.
        Assert.Equal(0, value.Formatted);

        // A null argument becomes empty text, which is why the expected message ends in "ab=".
        GLogger.LogError("getAsset not find:type={0},path={1},ab={2}", 3, "ui/main", null);
        GLogger.LogFatal("{1}{0}", "a", value);
        Assert.Equal(new[] { "getAsset not find:type=3,path=ui/main,ab=", "va" }, _log.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Braces_without_arguments_and_broken_formats_never_throw()
    {
        GLogger.level = GLogger.LogLevel.DEBUG;
        // With no arguments the text is not treated as a format, so JSON braces come through
        // unchanged.
        GLogger.Log("json {\"a\":1}");
        // Index 3 does not exist with one argument. Instead of throwing, the logger emits the raw
        // format followed by the arguments in brackets.
        GLogger.LogError("missing {3}", 1);
        GLogger.Log(42);
        GLogger.Log((object?)null);
        Assert.Equal(new[] { "json {\"a\":1}", "missing {3} [1]", "42", "Null" }, _log.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Captured_kinds_go_to_their_files_and_screen_but_plain_messages_do_not()
    {
        var logger = AddLogger();
        EngineLog.Log("plain message");
        EngineLog.Warning("careful");
        EngineLog.Error("broken");
        EngineLog.Exception(new InvalidOperationException("thrown"));
        EngineLog.Assert(false, "asserted");
        // Nothing is written until the host steps, so the files can only be checked after this
        // call.
        _host.Step();

        // Plain Log messages are not captured, so their file is not even created.
        Assert.False(File.Exists(LogFile("Log")));
        Assert.Contains("\ncareful\n", File.ReadAllText(LogFile("Warning")));
        Assert.Contains("\nbroken\n", File.ReadAllText(LogFile("Error")));
        Assert.Contains("InvalidOperationException: thrown", File.ReadAllText(LogFile("Exception")));
        Assert.Contains("\nasserted\n", File.ReadAllText(LogFile("Assert")));
        Assert.DoesNotContain("plain message", logger.ScreenText);
        // The newest record comes first on screen, so the assert, logged last, leads the text.
        Assert.StartsWith("Assert:asserted", logger.ScreenText);
        Assert.Equal(0, GLogger.PendingCount);
    }

    [Fact]
    public void Two_messages_in_one_frame_are_written_in_order_and_shown_newest_first()
    {
        var logger = AddLogger();
        EngineLog.Warning("first");
        EngineLog.Warning("second");
        _host.Step();

        var lines = File.ReadAllText(LogFile("Warning")).Split('\n');
        // Each record: time stamp, message, stack trace.
        Assert.True(Array.IndexOf(lines, "first") < Array.IndexOf(lines, "second"));
        // Index 0 holds the time stamp of the first record, so its message is at index 1.
        Assert.Equal(1, Array.IndexOf(lines, "first"));
        Assert.StartsWith("Warning:secondWarning:first", logger.ScreenText);
    }

    [Fact]
    public void Each_record_is_time_message_stack_and_the_next_starts_on_its_own_line()
    {
        AddLogger();
        EngineLog.Write("first", LogKind.Exception, "at A.B()");
        // One stack trace lacks a final newline and the other has it. Both records must end in
        // exactly one, or the next time stamp would share a line with the trace or follow a blank
        // one.
        EngineLog.Write("second", LogKind.Exception, "at C.D()\n");
        _host.Step();
        var stamp = @"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}";
        Assert.Matches($"^{stamp}\nfirst\nat A\\.B\\(\\)\n{stamp}\nsecond\nat C\\.D\\(\\)\n$", File.ReadAllText(LogFile("Exception")));
    }

    [Fact]
    public void Screen_text_is_drawn_full_screen_in_yellow_and_capped_at_2000_characters()
    {
        var logger = AddLogger();
        // Each entry is "Warning:" plus 100 letters, 108 characters, so 30 of them make 3240 and
        // exceed the cap. The last has i = 29, and 29 % 26 = 3 gives 'd', so the newest text
        // survives and the oldest is cut.
        for (int i = 0; i < 30; i++) EngineLog.Warning(new string((char)('a' + i % 26), 100));
        _host.Step();
        Assert.Equal(2000, logger.ScreenText.Length);
        Assert.StartsWith("Warning:" + new string('d', 100), logger.ScreenText);

        // The first step filled the text; this one draws a frame with it already complete.
        _host.Step();
        var label = Assert.Single(_host.Gui.Labels);
        Assert.Equal(new RectF(0, 0, 800, 600), label.Area);
        Assert.Equal(new Color(1, 1, 0, 1), label.Color);
        Assert.Equal(22, label.FontSize);
        Assert.Equal(logger.ScreenText, label.Text);
    }

    [Theory]
    [InlineData(512000, true)]
    [InlineData(512001, false)]
    public void Oversized_log_files_are_deleted_once_at_capture_setup(int size, bool survives)
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "log"));
        // The files must exist before the logger is added, because sizes are checked when capture
        // is set up. The limit is inclusive: 512000 bytes stay, 512001 are deleted.
        File.WriteAllBytes(LogFile("Error"), new byte[size]);
        File.WriteAllBytes(LogFile("Assert"), new byte[size]);
        AddLogger();
        Assert.Equal(survives, File.Exists(LogFile("Error")));
        Assert.Equal(survives, File.Exists(LogFile("Assert")));

        // Later growth is never trimmed in the same process.
        File.WriteAllBytes(LogFile("Warning"), new byte[600_000]);
        AddLogger();
        Assert.True(File.Exists(LogFile("Warning")));
    }

    [Fact]
    public void A_second_logger_does_not_capture_twice()
    {
        AddLogger();
        AddLogger();
        EngineLog.Warning("once");
        // If the second logger had subscribed as well, one warning would leave two pending
        // records.
        Assert.Equal(1, GLogger.PendingCount);
    }

    [Fact]
    public void A_failed_write_is_reported_yet_the_record_is_shown_and_the_report_is_dropped()
    {
        // A plain file named "log" blocks creation of the folder, which forces the write to fail.
        File.WriteAllText(Path.Combine(_dir.Path, "log"), "a file where the folder should be");
        var logger = AddLogger();
        EngineLog.Warning("still shown");
        _host.Step();

        Assert.Equal("Warning:still shown", logger.ScreenText);
        Assert.Single(_log.Of(LogKind.Error));   // the failure reached the console
        // The failure report is itself an Error, a kind that is normally captured. Were it queued,
        // each failed write would produce another record to write, without end.
        Assert.Equal(0, GLogger.PendingCount);
        _host.Step();
        Assert.Equal("Warning:still shown", logger.ScreenText);
    }

    [Fact]
    public void Records_are_pooled_and_come_back_for_the_next_burst()
    {
        AddLogger();
        for (int i = 0; i < 5; i++) EngineLog.Warning("w" + i);
        _host.Step();
        // Stepping hands all five written records back to the pool; the next warning takes one out
        // again, leaving 4.
        Assert.Equal(5, ObjectPool.Count(typeof(GLogger.LogData)));
        EngineLog.Warning("again");
        Assert.Equal(4, ObjectPool.Count(typeof(GLogger.LogData)));
    }

    [Fact]
    public void Destroying_the_last_logger_stops_the_capture()
    {
        var logger = AddLogger();
        EngineLog.Warning("pending");
        World.DestroyNow(logger.Owner);
        // Destroying the logger discards its unwritten record as well as ending the subscription.
        Assert.Equal(0, GLogger.PendingCount);
        EngineLog.Warning("after");
        Assert.Equal(0, GLogger.PendingCount);

        AddLogger();
        EngineLog.Warning("again");
        Assert.Equal(1, GLogger.PendingCount);
    }

    [Fact]
    public void Stopwatch_records_gaps_after_the_first_mark_and_resets_on_GetTimes()
    {
        long first = GLogger.SetTimeGap("start");
        // Read after the first mark, so it is an upper bound for it, in milliseconds.
        long sinceStart = (long)(Clock.RealTimeSinceStartup * 1000f);
        Assert.InRange(first, 1, sinceStart);
        Thread.Sleep(5);
        long gap = GLogger.SetTimeGap("step");
        // Allows 4 ms for a 5 ms sleep, since truncation to whole milliseconds can lose one.
        Assert.True(gap >= 4, $"gap {gap}");

        var text = GLogger.GetTimes();
        Assert.Matches($"^step:{gap},,startTime={first},endTime=\\d+,useSumTime:\\d+$", text);

        // GetTimes cleared the marks, so this counts as a first mark again and adds no "again:gap"
        // entry before ",startTime=".
        GLogger.SetTimeGap("again");
        Assert.StartsWith(",startTime=", GLogger.GetTimes());

        // TimesShow logs as a warning, which INFO still lets through.
        GLogger.level = GLogger.LogLevel.INFO;
        GLogger.SetTimeGap("x");
        GLogger.TimesShow();
        Assert.Contains(_log.Of(LogKind.Warning), m => m.StartsWith(",startTime="));
    }
}
