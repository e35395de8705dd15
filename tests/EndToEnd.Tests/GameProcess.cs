using System.Diagnostics;
using System.Reflection;

namespace Quennbrook.EndToEnd.Tests;

/// <summary>Runs the built desktop program as a child process and collects what it printed.</summary>
internal static class GameProcess
{
    public static string ProgramPath =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "GameProgram").Value!;

    /// <summary>qbtool, qbserver or the program: they sit beside each other under ARTIFACTS/bin/PROJECT/CONFIGURATION/.</summary>
    public static string ToolPath(string program)
    {
        var conf = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(ProgramPath))!);
        string bin = conf.Parent!.Parent!.FullName;
        return program switch
        {
            "qbtool" => Path.Combine(bin, "Tools", conf.Name, "qbtool.dll"),
            "qbserver" => Path.Combine(bin, "DevServer", conf.Name, "qbserver.dll"),
            _ => ProgramPath,
        };
    }

    /// <param name="display">DISPLAY for the child; null removes it.</param>
    public static ChildProcess.Result Run(string? display, TimeSpan timeout, params string[] args) => Run(display, timeout, null, args);

    /// <param name="environment">Extra variables for the child.</param>
    public static ChildProcess.Result Run(string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        Assert.True(File.Exists(ProgramPath), $"the program is not built at {ProgramPath}");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null) start.Environment["DISPLAY"] = display;
        // The program's folders are its own unless a test says otherwise.
        start.Environment.Remove("QB_DATA_PATH");
        start.Environment.Remove("QB_PERSISTENT_PATH");
        if (environment != null)
            foreach (var (k, v) in environment) start.Environment[k] = v;

        return RunToEnd(start, timeout, "the program");
    }

    /// <summary>Runs <paramref name="start"/> to its end; the test fails when it outlives <paramref name="timeout"/>.</summary>
    public static ChildProcess.Result RunToEnd(ProcessStartInfo start, TimeSpan timeout, string what)
    {
        try { return ChildProcess.Run(start, timeout, what); }
        catch (TimeoutException e) { Assert.Fail(e.Message); throw; }
    }
}
