using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Veltrix.Sandbox.GameResults;

namespace Vantor.Meta.Model;

/// <summary>A finished local battle as it is saved with the game result; the battle fills it from its game state.</summary>
public abstract record GameStatistics : IGameStatistics
{
    /// <summary>Each meta player's battle events, by meta player id.</summary>
    public IReadOnlyDictionary<string, BattleEventsStorageDto> PlayerEvents { get; init; } = new Dictionary<string, BattleEventsStorageDto>();

    public IReadOnlyList<SatchelPlayerStatistics> SatchelPlayers { get; init; } = [];

    public string BattleModeId { get; init; } = string.Empty;

    public string GameEventId { get; init; } = string.Empty;

    public string MapId { get; init; } = string.Empty;

    public int WinningTeam { get; init; }

    public string LocalBattleId { get; init; } = string.Empty;
}

public sealed record SatchelGameStatistics : GameStatistics;
