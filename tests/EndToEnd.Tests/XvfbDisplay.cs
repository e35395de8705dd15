using System.Diagnostics;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>
/// A private X server for one test class. Xvfb picks a free display number itself and reports it;
/// the server is stopped in <see cref="Dispose"/> whatever the tests did.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process _process;

    public XvfbDisplay()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -noreset: by default the server resets when its last client leaves, and a program that
        // connects during the reset (right after the display probe disconnected) fails to open it.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed; run scripts/setup.sh (Debian package xvfb)", e);
        }
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();

        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(line.Result, out int number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report a display number");
        }
        Display = ":" + number;
    }

    /// <summary>The value of DISPLAY for children, for example ":3".</summary>
    public string Display { get; }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
