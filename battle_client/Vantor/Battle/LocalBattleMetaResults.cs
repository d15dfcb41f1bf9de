using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model;

namespace Vantor.Battle;

/// <summary>The meta game's statistics of a local battle.</summary>
public static class LocalBattleMetaResults
{
    public static SatchelGameStatistics GetSatchelGameStatistics(IReadOnlyList<SatchelPlayerStatistics> playerStatistics, GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(playerStatistics);
        ArgumentNullException.ThrowIfNull(gameState);
        return new SatchelGameStatistics
        {
            WinningTeam = gameState.GetWinningTeam(),
            SatchelPlayers = playerStatistics,
            MapId = gameState.MapId,
            GameEventId = gameState.GameEventId,
            BattleModeId = gameState.BattleModeId,
            LocalBattleId = gameState.LocalBattleId,
        };
    }

    /// <summary>
    /// The statistics with the player's battle events, when the battle recorded any for that client: the peer reads
    /// the damage the player dealt from them.
    /// </summary>
    public static SatchelGameStatistics WithPlayerEvents(SatchelGameStatistics game, GameState gameState, string playerId, int clientId)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(gameState);
        ArgumentNullException.ThrowIfNull(playerId);
        return gameState.GetBattleEvents().TryGetValue(clientId, out var storage)
            ? game with { PlayerEvents = new Dictionary<string, BattleEventsStorageDto>(StringComparer.Ordinal) { [playerId] = storage.Extract() } }
            : game;
    }

    /// <summary>Statistics of a battle left before it produced results: every player's as it stands.</summary>
    public static SatchelGameStatistics GetFakeStatisticsForLeave(ISatchelDefinitionCatalog catalog, GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(gameState);
        catalog.RequireBattleMode(gameState.BattleModeId);

        return GetSatchelGameStatistics(gameState.GetPlayerStatisticsNonConditional(), gameState);
    }
}
