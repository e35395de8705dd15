using System.ComponentModel;
using ResourceLib;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Account;

/// <summary>qbserver account --port N</summary>
public sealed class AccountCommand : AsyncCommand<AccountCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<AccountCommand>("account")
            .WithDescription("Runs the account server (activation reports, key list, login, server list, test login) on a loopback port")
            .WithExample("account", "--port", "9200", "--game-port", "9100");

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--port <N>")] [Description("Loopback port; 0 lets the system choose (default 0)")]
        public int Port { get; set; }

        [CommandOption("--settings <FILE>")] [Description("Build settings file with the secret and keys (default: the built-in settings and QB_* variables)")]
        public string? SettingsFile { get; set; }

        [CommandOption("--keys <WORDS>")] [Description("Key words the key list answers, joined with \",\" (default: the settings' script-pack key)")]
        public string? Keys { get; set; }

        [CommandOption("--game-host <HOST>")] [Description("Game server address named in the server list (default 127.0.0.1)")]
        public string GameHost { get; set; } = "127.0.0.1";

        [CommandOption("--game-port <N>")] [Description("Game server port named in the server list (default 9100)")]
        public int GamePort { get; set; } = 9100;

        [CommandOption("--voice-url <URL>")] [Description("Voice service address the server list names (default: none)")]
        public string? VoiceUrl { get; set; }

        [CommandOption("--servers <NAMES>")] [Description("Names of the servers the list offers, joined with \",\"; all name the one game server (default: Local)")]
        public string? Servers { get; set; }

        [CommandOption("--quiet")] [Description("Do not print requests")]
        public bool Quiet { get; set; }

        public override ValidationResult Validate() =>
            Port is < 0 or > 65535 ? ValidationResult.Error("--port must be 0 to 65535")
            : GamePort is < 1 or > 65535 ? ValidationResult.Error("--game-port must be 1 to 65535")
            : ServerNamesOf(Servers) is { Length: 0 } ? ValidationResult.Error("--servers names no server")
            : ValidationResult.Success();
    }

    // Blank names are left out: a list row must say which server it is.
    private static string[]? ServerNamesOf(string? joined) =>
        joined?.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        BuildSettings settings;
        uint[]? keys;
        try
        {
            settings = s.SettingsFile != null ? BuildSettings.Load(s.SettingsFile) : BuildSettings.Current;
            keys = s.Keys != null ? BuildSettings.ParseWordList(s.Keys) : null;
        }
        catch (BuildSettingsException e) { throw new ArgumentException(e.Message, e); }
        if (keys != null && keys.Length != 4) throw new ArgumentException("--keys must hold exactly four words");

        await using var server = await AccountServer.StartAsync(new AccountServerOptions
        {
            Port = s.Port,
            Settings = settings,
            KeyWords = keys,
            GameHost = s.GameHost,
            GamePort = s.GamePort,
            VoiceUrl = s.VoiceUrl,
            ServerNames = ServerNamesOf(s.Servers),
        }, s.Quiet ? null : Console.Out, cancellationToken);

        return await ServerHosting.RunUntilStopped($"127.0.0.1:{server.Port}", cancellationToken);
    }
}
