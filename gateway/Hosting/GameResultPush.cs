using Veltrix.Common.Logging;
using Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// Tells the players of a hosted game that its result is ready, once its match has ended and their results are kept: a
/// <c>game_result</c> notification to each human seat's live session, so a client waiting after the fight asks for the
/// result at once.
/// </summary>
public static class GameResultPush
{
    private static readonly ILog Log = LogManager.Create("Vantor.Gateway.Hosting.GameResultPush");

    public static void Attach(BattleHost battles, PushHub push, HostedGameResults? results = null)
    {
        ArgumentNullException.ThrowIfNull(battles);
        ArgumentNullException.ThrowIfNull(push);
        // Raised on the game's own thread: keeping and sending must not hold its frame loop.
        battles.Finished += end => _ = Task.Run(() => FinishAsync(push, results, end));
        battles.Abandoned += end => _ = Task.Run(() => FinishAsync(push, results, end));
    }

    private static async Task FinishAsync(PushHub push, HostedGameResults? results, HostedGameEnd end)
    {
        if (results is not null)
            await results.KeepAsync(end).ConfigureAwait(false);
        await SendAsync(push, end.GameId, end.Players).ConfigureAwait(false);
    }

    /// <summary>Sends the notification to every player; a player without a live session is skipped.</summary>
    /// <returns>How many players it reached.</returns>
    public static async Task<int> SendAsync(PushHub push, string gameId, IReadOnlyList<string> players)
    {
        ArgumentNullException.ThrowIfNull(push);
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(players);
        var reached = 0;
        foreach (var player in players)
        {
            var notification = new Notification { GameResult = new GameResultNotification { GameId = gameId } };
            try
            {
                if (await push.SendAsync(player, notification).ConfigureAwait(false))
                    reached++;
                else
                    Log.Info("The result of game {game} reached no live session of player {player}", [gameId, player]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A session that closes while being told is one that will ask after the result itself.
                Log.Warn("The result of game {game} could not be pushed to player {player}: {why}", [gameId, player, e.Message]);
            }
        }

        return reached;
    }
}
