using Vantor.Foundation;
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

    /// <summary>Statistics of a battle left before it produced results: every player's as it stands.</summary>
    public static SatchelGameStatistics GetFakeStatisticsForLeave(ISatchelDefinitionCatalog catalog, GameState gameState)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(gameState);
        catalog.RequireBattleMode(gameState.BattleModeId);

        return GetSatchelGameStatistics(gameState.GetPlayerStatisticsNonConditional(), gameState);
    }
}
