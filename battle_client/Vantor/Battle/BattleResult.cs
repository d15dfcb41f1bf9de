using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Veltrix.Domain.Model.Game;

namespace Vantor.Battle;

/// <summary>The per-player rewards of a finished battle, in the order of the statistics; a default one is invalid.</summary>
public readonly struct BattleResult
{
    /// <summary>Entries with a scoreline in the backend's result take their rewards from it; the rest carry statistics only.</summary>
    public BattleResult(IReadOnlyList<SatchelPlayerStatistics> statistics, GameResult gameResult)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        ArgumentNullException.ThrowIfNull(gameResult);
        var lines = new Dictionary<string, Scoreline>(StringComparer.Ordinal);
        foreach (var line in gameResult.Participants)
        {
            lines[line.PlayerId.Value] = line;
        }

        var participants = new PlayerGameRewards[statistics.Count];
        for (var i = 0; i < participants.Length; i++)
        {
            var entry = statistics[i];
            participants[i] = entry.PlayerId is not null && lines.TryGetValue(entry.PlayerId, out var line)
                ? PlayerGameRewards.FromBundle(entry, line.Data)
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

    public bool IsValid => Participants is not null;
}
