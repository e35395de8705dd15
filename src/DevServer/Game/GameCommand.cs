using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Game;

/// <summary>qbserver game --port N</summary>
public sealed class GameCommand : AsyncCommand<GameCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<GameCommand>("game")
            .WithDescription("Runs the sample game's server (login, echo, chat and position relay) on a loopback port")
            .WithExample("game", "--port", "9100");

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--port <N>")] [Description("Loopback port; 0 lets the system choose (default 0)")]
        public int Port { get; set; }

        [CommandOption("--quiet")] [Description("Do not print connections and refused frames")]
        public bool Quiet { get; set; }

        public override ValidationResult Validate() =>
            Port is < 0 or > 65535 ? ValidationResult.Error("--port must be 0 to 65535") : ValidationResult.Success();
    }

    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        await using var server = new GameServer(s.Port);
        if (!s.Quiet) server.Log = line => { lock (Console.Out) Console.Out.WriteLine(line); };
        server.Start();

        return await ServerHosting.RunUntilStopped($"127.0.0.1:{server.Port}", cancellationToken);
    }
}
