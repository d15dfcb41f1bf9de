using Vantor.Foundation;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// Keeps the result of each human player of a hosted game once its match has ended: the match's statistics run through
/// the battle-result rules as that player's transaction, kept by game and player as a saved game's result is, so the
/// player's post-combat read finds it. A player the store does not know (an account removed meanwhile) is skipped.
/// The game is then settled in the store. A hosted game that ended without a winner, or that a stopped peer left
/// unsettled, ends as an abandoned battle does: every player a leaver, no team the winner.
/// </summary>
public sealed class HostedGameResults(PeerEngine engine, GatewayStore store, TimeProvider clock)
{
    /// <summary>The outcome line of an abandoned game.</summary>
    public const string AbandonedOutcome = "abandoned";

    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.HostedGameResults");

    /// <summary>The statistics of an abandoned game of the mode: each player a leaver, nobody the winner.</summary>
    public static SatchelGameStatistics AbandonedStatistics(string mode, IReadOnlyList<string> players)
    {
        ArgumentNullException.ThrowIfNull(mode);
        ArgumentNullException.ThrowIfNull(players);
        return new SatchelGameStatistics
        {
            WinningTeam = -1,
            SatchelPlayers = [.. players.Select(static (player, i) => new SatchelPlayerStatistics { Id = i + 1, PlayerId = player, IsLeaver = true })],
            PlayerEvents = new Dictionary<string, Vantor.Foundation.BattleEventLog.BattleEventsStorageDto>(StringComparer.Ordinal),
            BattleModeId = mode,
            GameEventId = string.Empty,
            MapId = string.Empty,
            LocalBattleId = string.Empty,
        };
    }

    /// <summary>Ends every hosted game the store holds unsettled as an abandoned one; run at the peer's start.</summary>
    /// <returns>How many games it ended.</returns>
    public async Task<int> SettleUnfinishedAsync()
    {
        var games = store.GetUnsettledHostedGames();
        foreach (var game in games)
        {
            Log.Info("Game {game} did not finish before the peer stopped; it ends as abandoned", [game.GameId]);
            await KeepAsync(new HostedGameEnd(game.GameId, AbandonedOutcome, game.Players, AbandonedStatistics(game.Mode, game.Players))).ConfigureAwait(false);
        }

        return games.Count;
    }

    /// <returns>How many players' results were kept.</returns>
    public async Task<int> KeepAsync(HostedGameEnd end)
    {
        ArgumentNullException.ThrowIfNull(end);
        var kept = 0;
        foreach (var player in end.Players)
        {
            if (store.GetGameResult(end.GameId, player) is not null)
            {
                kept++;
                continue;
            }

            try
            {
                if (store.FindAccount(player) is null)
                {
                    Log.Warn("Game {game} has no account of player {player}; no result is kept for that seat", [end.GameId, player]);
                    continue;
                }

                await GameResultHandlers.ApplyAsync(engine, store, clock, end.GameId, player, end.Statistics, hosted: true).ConfigureAwait(false);
                kept++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One player's failure keeps nobody else's result from being kept.
                Log.Error("The result of game {game} could not be kept for player {player}", e, [end.GameId, player]);
            }
        }

        // Settled even when a seat failed: a result that does not apply now would not at the next start either.
        store.SettleHostedGame(end.GameId);
        Log.Info("Game {game} ended ({outcome}); results kept for {kept} of {players} players", [end.GameId, end.Outcome, kept, end.Players.Count]);
        return kept;
    }
}
