using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Veltrix.Common.Logging;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// Keeps the result of each human player of a hosted game once its match has ended: the match's statistics run through
/// the battle-result rules as that player's transaction, kept by game and player as a saved game's result is, so the
/// player's post-combat read finds it. A player the store does not know (an account removed meanwhile) is skipped.
/// </summary>
public sealed class HostedGameResults(PeerEngine engine, GatewayStore store, TimeProvider clock)
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.HostedGameResults");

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

                var record = await KeptTransactions.ExecuteAsync(engine, clock, player, GameResultHandlers.TransactionPrefix + end.GameId,
                    new GameResultCommand(end.GameId, end.Statistics)).ConfigureAwait(false);
                store.AddGameResult(new GameResultRecord(end.GameId, player, record));
                kept++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One player's failure keeps nobody else's result from being kept.
                Log.Error("The result of game {game} could not be kept for player {player}", e, [end.GameId, player]);
            }
        }

        Log.Info("Game {game} ended ({outcome}); results kept for {kept} of {players} players", [end.GameId, end.Outcome, kept, end.Players.Count]);
        return kept;
    }
}
