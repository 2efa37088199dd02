namespace Selvaro.GameServer;

/// <summary>How a game server runs: where it listens, the shared message schema, its database and its pace.</summary>
public sealed record GameServerOptions
{
    public const int DEFAULT_PORT = 9985;

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; init; } = DEFAULT_PORT;

    /// <summary>The schema text the client reads too (game/Assets/Res/Proto/Game.sproto).</summary>
    public required string SchemaPath { get; init; }

    /// <summary>The SQLite file that keeps every empire across restarts.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>Training time per unit.</summary>
    public int TrainMsPerUnit { get; init; } = 200;

    /// <summary>Time a march takes to reach its target (the battle is then settled and the survivors are home).</summary>
    public int MarchMs { get; init; } = 4000;

    /// <summary>How often online empires hear their resources.</summary>
    public int ResourcePushMs { get; init; } = 3000;

    /// <summary>Squads in a new empire's roster (the army list).</summary>
    public int StartSquads { get; init; } = DEFAULT_START_SQUADS;

    public const int DEFAULT_START_SQUADS = 1500;
}
