/*
 * Runs the sample game server from the command line. Validated settings are turned into the
 * server's options, logging is attached, and the command then waits until it is told to stop,
 * after which the server is disposed.
 */
using System.ComponentModel;
using Spectre.Console;
using Spectre.Console.Cli;

namespace Quennbrook.DevServer.Game;

/// <summary>qbserver game --port N [--terrains DIR] [--bots N] [--seed N] [--actions-per-level N]</summary>
public sealed class GameCommand : AsyncCommand<GameCommand.Settings>
{
    public static void Register(IConfigurator config) =>
        config.AddCommand<GameCommand>("game")
            .WithDescription("Runs the sample game's server (logins, a world per map with bots, chat, positions and levels) on a loopback port")
            .WithExample("game", "--port", "9100");

    public sealed class Settings : CommandSettings
    {
        [CommandOption("--port <N>")] [Description("Loopback port; 0 lets the system choose (default 0)")]
        public int Port { get; set; }

        /// <summary>
        /// A folder named here must exist or Validate refuses it. The default folder may be absent;
        /// the server then starts without maps.
        /// </summary>
        [CommandOption("--terrains <DIR>")] [Description("Folder of the maps' terrain files (default: game/content/terrains under the current folder, when it exists)")]
        public string? Terrains { get; set; }

        [CommandOption("--bots <N>")] [Description("Bots on each map (default 3)")]
        public int Bots { get; set; } = 3;

        [CommandOption("--seed <N>")] [Description("Seed of the bots' walks and chat (default 1)")]
        public int Seed { get; set; } = 1;

        /// <summary>
        /// Must be at least 1, since the server divides the action count by it.
        /// </summary>
        [CommandOption("--actions-per-level <N>")] [Description("Moves, chat lines and actions that raise a player's level (default 5)")]
        public int ActionsPerLevel { get; set; } = 5;

        [CommandOption("--quiet")] [Description("Do not print connections and refused frames")]
        public bool Quiet { get; set; }

        /// <summary>
        /// Conditions are tried from the top and the first match gives the message. The lower
        /// bounds repeat those of the GameServer constructor, so a bad value ends as a readable
        /// message and not as an exception.
        /// </summary>
        public override ValidationResult Validate() =>
            Port is < 0 or > 65535 ? ValidationResult.Error("--port must be 0 to 65535")
            : Bots is < 0 or > 64 ? ValidationResult.Error("--bots must be 0 to 64")
            : ActionsPerLevel < 1 ? ValidationResult.Error("--actions-per-level must be at least 1")
            : Terrains != null && !Directory.Exists(Terrains) ? ValidationResult.Error($"--terrains: no folder {Terrains}")
            : ValidationResult.Success();
    }

    public override async Task<int> ExecuteAsync(CommandContext context, Settings s, CancellationToken cancellationToken)
    {
        // The default is relative to the current folder, so the same command can find maps in one
        // folder and none in another.
        var terrains = s.Terrains ?? Path.Combine("game", "content", "terrains");
        await using var server = new GameServer(new GameServerOptions
        {
            Port = s.Port,
            TerrainDir = Directory.Exists(terrains) ? Path.GetFullPath(terrains) : null,
            BotsPerMap = s.Bots,
            Seed = s.Seed,
            ActionsPerLevel = s.ActionsPerLevel,
        });
        // Set before Start, so that the first connection is already logged. Several sessions log
        // at once, hence the lock.
        if (!s.Quiet) server.Log = line => { lock (Console.Out) Console.Out.WriteLine(line); };
        server.Start();
        if (!s.Quiet) Console.Out.WriteLine(server.TerrainNote);

        // The port is read back from the server, because the option may be 0.
        return await ServerHosting.RunUntilStopped($"127.0.0.1:{server.Port}", cancellationToken);
    }
}
