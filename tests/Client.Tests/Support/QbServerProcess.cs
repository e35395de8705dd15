using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quennbrook.Client.Tests.Support;

/// <summary>
/// qbserver run as a child process (its real command line), for tests that want it out of the
/// test process. Waits for its "listening on URL" line; killed when disposed.
/// </summary>
public sealed partial class QbServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly TaskCompletionSource<string> _url = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private QbServerProcess(Process process) => _process = process;

    /// <summary>Path of qbserver.dll beside the test assembly (the test project references it).</summary>
    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "qbserver.dll");

    /// <summary>Starts "qbserver ARGS"; throws with its output when it does not come up in time.</summary>
    public static QbServerProcess Start(params string[] args) => Start(TimeSpan.FromSeconds(90), args);

    public static QbServerProcess Start(TimeSpan timeout, params string[] args)
    {
        // Through env, so the server has SIGINT's default even when the test run was started as a
        // background job of a script (which ignores it, and the child would inherit that).
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--default-signal=INT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var host = new QbServerProcess(p);
        p.OutputDataReceived += (_, e) => host.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => host.OnLine(e.Data);
        p.Exited += (_, _) => host._url.TrySetException(new InvalidOperationException("qbserver exited:\n" + host.Output));
        p.Start();
        ChildProcesses.Track(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!host._url.Task.Wait(timeout) && !host._url.Task.IsCompleted)
        {
            host.Dispose();
            throw new TimeoutException("qbserver did not report its address:\n" + host.Output);
        }
        if (host._url.Task.IsFaulted)
        {
            var e = host._url.Task.Exception!.GetBaseException();
            host.Dispose();
            throw e;
        }
        return host;
    }

    /// <summary>The address from its "listening on" line.</summary>
    public string Url => _url.Task.Result;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public int Id => _process.Id;

    /// <summary>True when it ended within <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    /// <summary>Everything it printed so far.</summary>
    public string Output
    {
        get { lock (_output) return string.Join("\n", _output); }
    }

    /// <summary>Runs qbserver to its end (bad arguments, help) and returns its exit code and output.</summary>
    public static (int ExitCode, string Output) RunToEnd(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NO_COLOR"] = "1";
        var r = ChildProcess.Run(psi, TimeSpan.FromSeconds(30), "qbserver");
        return (r.ExitCode, r.Output + r.Errors);
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (_output) _output.Add(line);
        var m = ListeningLine().Match(line);
        if (m.Success) _url.TrySetResult(m.Groups[1].Value);
    }

    [GeneratedRegex(@"listening on ((?:http://)?\S+)")]
    private static partial Regex ListeningLine();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
