using Vantor.Foundation.Analytics;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

/// <summary>Everything a battle session is built from, by every host of a battle alike.</summary>
public sealed record BattleSessionOptions
{
    public required BattleRole Role { get; init; }

    /// <summary>The battle mode's catalog id; a client takes the one its server names.</summary>
    public required string BattleModeId { get; init; }

    /// <summary>The catalog the battle is played from; a scene host that reads it later adds it before the state is built.</summary>
    public ISatchelDefinitionCatalog? Catalog { get; init; }

    /// <summary>Seeds every authority generator reproducibly; absent, seeds are cryptographic.</summary>
    public ulong? MatchSeed { get; init; }

    /// <summary>The room the players are spawned from; the session holds it for the battle's life.</summary>
    public IMatchRoom? Room { get; init; }

    /// <summary>Where the battle is reached; a host that learns it later connects the session itself.</summary>
    public BattleEndpoint? Endpoint { get; init; }

    /// <summary>Ticks per second.</summary>
    public double TickRate { get; init; } = 20;

    public required BattleDebugHooks Debug { get; init; }

    /// <summary>Told when the battle is to be finished.</summary>
    public IHost? Host { get; init; }

    /// <summary>The local player's input source; absent without a local player.</summary>
    public ILocalInput? LocalInput { get; init; }

    /// <summary>An authority simulates a local player; a client samples its own player's input.</summary>
    public bool HasInput { get; init; }

    public bool HasVisual { get; init; }

    /// <summary>The state writes full snapshots: a server for its clients, a predicting client for its checks.</summary>
    public bool ExportState { get; init; }

    /// <summary>
    /// Bodies go over the wire: the session makes the battle's message serializer. Without, it serializes nothing (a
    /// headless match steps its state itself).
    /// </summary>
    public bool Networked { get; init; } = true;

    /// <summary>A protocol factory to share with the host's own serializers; absent, the session makes one.</summary>
    public ProtocolFactory? Protocol { get; init; }

    public string GameEventId { get; init; } = string.Empty;

    public string Scene { get; init; } = string.Empty;

    public string LocalBattleId { get; init; } = string.Empty;

    public bool FillUpWithBots { get; init; }

    public string BotPresetId { get; init; } = string.Empty;

    /// <summary>Ticks after the battle's end before the host is told to finish it.</summary>
    public int RestartAfterFinishTimeout { get; init; }

    /// <summary>Ticks the versus screen waits for the room's players to join; 0 starts it with the battle.</summary>
    public int JoinTimeout { get; init; }

    /// <summary>Where the battle's analytics go; absent, the battle reports none.</summary>
    public IBattleAnalyticsSender? AnalyticsSender { get; init; }
}
