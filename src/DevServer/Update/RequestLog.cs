/*
 * Keeps a record of the requests the update server has answered. Add queues the record first, then
 * writes its line to the console if there is one, and raises Logged last, so a handler already
 * finds the record in Records.
 */
using System.Collections.Concurrent;

namespace Quennbrook.DevServer.Update;

/// <summary>One line per answered request, kept for tests and written to the console.</summary>
public sealed record RequestRecord(string Method, string Path, string? Range, string? IfRange, int Status, long BodyBytes, bool Cut)
{
    public override string ToString() =>
        $"{Method} {Path}{(Range != null ? " range=" + Range : "")}{(IfRange != null ? " if-range=" + IfRange : "")} -> {Status} {BodyBytes} bytes{(Cut ? " (cut)" : "")}";
}

public sealed class RequestLog
{
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private readonly TextWriter? _console;

    public RequestLog(TextWriter? console) => _console = console;

    /// <summary>
    /// A copy made at each call; later adds do not change it.
    /// </summary>
    public IReadOnlyList<RequestRecord> Records => _records.ToArray();

    public event Action<RequestRecord>? Logged;

    public void Add(RequestRecord record)
    {
        _records.Enqueue(record);
        if (_console != null)
            lock (_console) _console.WriteLine(record.ToString());
        Logged?.Invoke(record);
    }

    public void Clear() => _records.Clear();
}
