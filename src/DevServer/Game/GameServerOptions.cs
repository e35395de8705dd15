namespace Quennbrook.DevServer.Game;

/// <summary>How the game server's world behaves.</summary>
public sealed record GameServerOptions
{
    /// <summary>0 asks the system for a free port.</summary>
    public int Port { get; init; }

    /// <summary>Folder of the maps' terrain files (&lt;map&gt;.bytes and &lt;map&gt;_areaid.bytes); null: no maps.</summary>
    public string? TerrainDir { get; init; }

    public int BotsPerMap { get; init; } = 3;

    /// <summary>Seeds the bots' spawn points, routes and chat, so one seed replays the same world.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Accepted moves and chat lines that raise a player's level by one.</summary>
    public int ActionsPerLevel { get; init; } = 5;

    /// <summary>Time between two bot steps; each step advances the bots by this much game time.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Units per second of game time.</summary>
    public float BotSpeed { get; init; } = 2f;

    /// <summary>Chance per bot and tick of a chat line.</summary>
    public double BotChatChance { get; init; } = 0.01;
}
