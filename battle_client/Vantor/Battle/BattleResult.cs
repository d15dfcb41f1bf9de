using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Veltrix.Domain.Model.Game;

namespace Vantor.Battle;

/// <summary>The per-player rewards of a finished battle, in the order of the statistics; a default one is invalid.</summary>
public readonly struct BattleResult
{
    /// <summary>
    /// Entries with a scoreline in the backend's result take their earnings from it; the rest carry statistics only.
    /// Every entry keeps the battle's own statistics of its player.
    /// </summary>
    public BattleResult(IReadOnlyList<SatchelPlayerStatistics> statistics, GameResult gameResult)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        ArgumentNullException.ThrowIfNull(gameResult);
        // Keyed by the id's value: the statistics know players by that text.
        var lines = new Dictionary<string, GameResult.Player>(StringComparer.Ordinal);
        foreach (var participant in gameResult.Participants)
        {
            lines[participant.Id.Value] = participant;
        }

        var participants = new PlayerGameRewards[statistics.Count];
        for (var i = 0; i < participants.Length; i++)
        {
            var entry = statistics[i];
            participants[i] = entry.PlayerId is not null && lines.TryGetValue(entry.PlayerId, out var line)
                ? PlayerGameRewards.FromBundle(line.Scoreline.Data) with { SatchelStatistics = entry }
                : new PlayerGameRewards(entry);
        }

        Participants = participants;
    }

    public BattleResult(IReadOnlyList<SatchelPlayerStatistics> statistics)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        Participants = [.. statistics.Select(static s => new PlayerGameRewards(s))];
    }

    public IReadOnlyList<PlayerGameRewards>? Participants { get; }

    /// <summary>The backend refused to take the battle as one of the player's games: it counted for nothing.</summary>
    public bool NotRated { get; init; }

    public bool IsValid => Participants is not null;
}
