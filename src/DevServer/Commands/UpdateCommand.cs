/*
 * Runs the update file server from the command line. The command framework fills Settings from the
 * options and calls Validate, and only valid settings reach ExecuteAsync. That starts the server,
 * applies the requested faults to it and then waits until it is stopped. Leaving the method
 * disposes the server.
 */
using System.ComponentModel;
using Quennbrook.DevServer.Update;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Commands;

/// <summary>qbserver update --root DIR --port N [--cut-after N [--cut-times K]] [--chunked] [--ignore-ranges] [--control]</summary>
public sealed class UpdateCommand : AsyncCommand<UpdateCommand.Settings>
{
    /// <summary>
    /// Called through CommandList.All. The name given here is the word typed after the program, and
    /// the examples appear in its help.
    /// </summary>
    public static void Register(IConfigurator config) =>
        config.AddCommand<UpdateCommand>("update")
            .WithDescription("Serves a publish folder (versionInfo.txt, update and split packs) over HTTP on a loopback port, with byte ranges")
            .WithExample("update", "--root", "build/publish", "--port", "8080")
            .WithExample("update", "--root", "build/publish", "--port", "0", "--cut-after", "65536");

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--root <DIR>")] [Description("Publish folder served at /")]
        public string Root { get; set; } = "";

        [CommandOption("--port <N>")] [Description("Loopback port; 0 lets the system choose (default 0)")]
        public int Port { get; set; }

        /// <summary>
        /// Null means no cutting. 0 is a real value: it is accepted and switches test mode on.
        /// </summary>
        [CommandOption("--cut-after <BYTES>")] [Description("Test mode: cut the connection after this many bytes of a body")]
        public long? CutAfter { get; set; }

        /// <summary>
        /// Read only when CutAfter is given; alone it has no effect.
        /// </summary>
        [CommandOption("--cut-times <N>")] [Description("With --cut-after: how many bodies are cut; 0 cuts every one (default 1)")]
        public int CutTimes { get; set; } = 1;

        [CommandOption("--chunked")] [Description("Test mode: send bodies without a length")]
        public bool Chunked { get; set; }

        [CommandOption("--ignore-ranges")] [Description("Test mode: answer ranged requests with the whole file")]
        public bool IgnoreRanges { get; set; }

        /// <summary>
        /// Any fault option also turns the orders on, see ExecuteAsync; this one is for starting
        /// without a fault.
        /// </summary>
        [CommandOption("--control")] [Description("Test mode: accept run-time orders under /_control/ (swap the folder, set faults)")]
        public bool Control { get; set; }

        /// <summary>
        /// The first failed check decides the message. The empty test on the folder comes first, so
        /// a forgotten option is not reported as a folder that does not exist.
        /// </summary>
        public override ValidationResult Validate()
        {
            if (string.IsNullOrEmpty(Root)) return ValidationResult.Error("--root is required");
            if (!Directory.Exists(Root)) return ValidationResult.Error($"publish folder '{Root}' does not exist");
            if (Port is < 0 or > 65535) return ValidationResult.Error("--port must be 0 to 65535");
            // A comparison with null is false here, so leaving the option out passes.
            if (CutAfter is < 0) return ValidationResult.Error("--cut-after must be 0 or more");
            if (CutTimes < 0) return ValidationResult.Error("--cut-times must be 0 or more");
            return ValidationResult.Success();
        }
    }

    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // CutAfter is compared with null and not with 0, so "--cut-after 0" counts as a fault too.
        bool testMode = s.Control || s.CutAfter != null || s.Chunked || s.IgnoreRanges;
        // The server is disposed when this method ends, also when a later step throws.
        await using var server = await UpdateServer.StartAsync(
            new UpdateServerOptions { Root = s.Root, Port = s.Port, ControlEnabled = testMode }, Console.Out, cancellationToken);
        // The faults belong to the server object, so they can be set only once it exists. SetCut
        // is skipped without the option, which leaves the server's own cut state alone.
        if (s.CutAfter != null) server.Faults.SetCut(s.CutAfter, s.CutTimes);
        server.Faults.Chunked = s.Chunked;
        server.Faults.IgnoreRanges = s.IgnoreRanges;

        Console.Out.WriteLine($"qbserver update: serving {server.Root}");
        if (testMode) Console.Out.WriteLine("test mode: faults and /_control/ orders are on");
        // Must be awaited here: returning the bare task would dispose the server while it is still
        // meant to serve. The number it gives becomes the command's exit code.
        return await ServerHosting.RunUntilStopped(server.Url, cancellationToken, server.Stopping);
    }
}
