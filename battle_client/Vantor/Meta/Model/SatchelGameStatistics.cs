/*
 * Carries one battle's outcome as plain data, fixed at initialization except for the event
 * storages; omitted values fall back to empty ones.
 */
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation;

namespace Vantor.Meta.Model;

/// <summary>A finished local battle's statistics as the meta game stores them.</summary>
public sealed class SatchelGameStatistics
{
    /// <summary>
    /// Null until assigned, which may happen after construction, so readers must check it.
    /// </summary>
    public IReadOnlyDictionary<string, IBattleEventStorage>? PlayerEvents { get; set; }

    public IReadOnlyList<SatchelPlayerStatistics> SatchelPlayers { get; init; } = [];

    public string BattleModeId { get; init; } = string.Empty;

    public string GameEventId { get; init; } = string.Empty;

    public string MapId { get; init; } = string.Empty;

    /// <summary>
    /// Stays -1 when the initializer sets no team, which keeps an unset value distinct from team 0.
    /// </summary>
    public int WinningTeam { get; init; } = -1;

    public string LocalBattleId { get; init; } = string.Empty;
}
