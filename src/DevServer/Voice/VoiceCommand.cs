/*
 * Turns the "voice" command line into a running voice service. Settings holds the options and
 * checks them before ExecuteAsync runs, which therefore uses them unchecked. ExecuteAsync picks
 * the build settings that supply the application id and key, starts a VoiceServer with them and
 * waits until it is stopped.
 */
using System.ComponentModel;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Voice;

/// <summary>qbserver voice --port N --storage DIR</summary>
public sealed class VoiceCommand : AsyncCommand<VoiceCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<VoiceCommand>("voice")
            .WithDescription("Runs the voice message service (message keys, upload, download) on a loopback port")
            .WithExample("voice", "--port", "9300", "--storage", "/tmp/qb-voice");

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--port <N>")] [Description("Loopback port; 0 lets the system choose (default 0)")]
        public int Port { get; set; }

        [CommandOption("--storage <DIR>")] [Description("Folder the messages are kept in (default: a \"voice\" folder in the system's temporary folder)")]
        public string? Storage { get; set; }

        [CommandOption("--settings <FILE>")] [Description("Build settings file with the voice application id and key (default: the built-in settings and QB_* variables)")]
        public string? SettingsFile { get; set; }

        [CommandOption("--max-bytes <N>")] [Description("Largest message accepted, in bytes (default 524288)")]
        public int MaxBytes { get; set; } = 512 * 1024;

        [CommandOption("--quiet")] [Description("Do not print requests")]
        public bool Quiet { get; set; }

        /// <summary>
        /// The first failing check gives the message. Ports 0 and 65535 pass, -1 and 65536 do not.
        /// </summary>
        public override ValidationResult Validate() =>
            Port is < 0 or > 65535 ? ValidationResult.Error("--port must be 0 to 65535")
            : MaxBytes <= 0 ? ValidationResult.Error("--max-bytes must be positive")
            : ValidationResult.Success();
    }

    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        BuildSettings settings;
        // A settings error is passed on as an ArgumentException that keeps its message and has the
        // first exception as its cause.
        try { settings = s.SettingsFile != null ? BuildSettings.Load(s.SettingsFile) : BuildSettings.Current; }
        catch (BuildSettingsException e) { throw new ArgumentException(e.Message, e); }

        // "await using" shuts the server down even if the wait below throws. With --quiet the
        // console is null: nothing is printed, but the server still keeps its records.
        await using var server = await VoiceServer.StartAsync(new VoiceServerOptions
        {
            Port = s.Port,
            Storage = s.Storage ?? Path.Combine(Path.GetTempPath(), "voice"),
            AppId = settings.VoiceAppId,
            AppKey = settings.VoiceAppKey,
            MaxMessageBytes = s.MaxBytes,
        }, s.Quiet ? null : Console.Out, cancellationToken);

        // The port comes from the server, not from the options, because with --port 0 the number
        // is known only after the start.
        return await ServerHosting.RunUntilStopped($"127.0.0.1:{server.Port}", cancellationToken);
    }
}
