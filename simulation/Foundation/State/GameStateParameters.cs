using Lattix;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

/// <summary>What the battle bootstrap hands the game state.</summary>
public sealed record GameStateParameters
{
    public required BattleDescriptor Battle { get; init; }

    public required World World { get; init; }

    public ExecutionFlags ExecutionFlags { get; init; }

    /// <summary>Ticks per second.</summary>
    public double TickRate { get; init; } = 20;

    /// <summary>The battle protocol's factory; needed by a battle that exports or imports snapshots.</summary>
    public ProtocolFactory ProtocolFactory { get; init; }

    public required ISatchelDefinitionCatalog SatchelCatalog { get; init; }

    public required IInput Input { get; init; }

    /// <summary>The local player's input source; absent without a local player.</summary>
    public ILocalInput? LocalInput { get; init; }

    public required IDebugger Debugger { get; init; }

    public required IHost Host { get; init; }

    public IMatchRoom? MatchRoom { get; init; }

    public bool FillUpWithBots { get; init; }

    public string BotPresetId { get; init; } = string.Empty;

    /// <summary>Ticks after the battle's end before the host is told to finish it.</summary>
    public int RestartAfterFinishTimeout { get; init; }

    /// <summary>
    /// Ticks an authority's versus screen waits for the room's players to join before it starts without them; 0
    /// starts it with the battle.
    /// </summary>
    public int JoinTimeout { get; init; }

    /// <summary>Bot brain of a client that plays as a bot; empty for a human client.</summary>
    public string ClientBotBrain { get; init; } = string.Empty;

    public MetricsRegistry? MetricsRegistry { get; init; }

    /// <summary>Seeds every authority generator reproducibly; absent, seeds are cryptographic.</summary>
    public ulong? MatchSeed { get; init; }
}
