namespace Vantor.Gateway.Storage;

/// <summary>A game the peer handed out to a player: a local one, or one of its hosted battle servers.</summary>
public sealed record HandedGame(string GameId, string PlayerId, bool Hosted, string Mode, DateTimeOffset HandedAt, bool Settled);

/// <summary>A hosted game whose results were not kept: its players and mode.</summary>
public sealed record UnsettledGame(string GameId, string Mode, IReadOnlyList<string> Players);

/// <summary>
/// The games handed out, kept across restarts, so a result is taken only for a game the peer gave that player and a
/// hosted game's players are known after the peer that ran it has stopped. Removed with their player's account.
/// </summary>
public sealed partial class GatewayStore
{
    /// <summary>How many local games of one player wait for their results at most; handing out more forgets the oldest.</summary>
    public const int LocalGamesKept = 16;

    /// <summary>
    /// Keeps a local game handed to the player, and forgets the player's oldest beyond <see cref="LocalGamesKept"/>, and
    /// every game and result past <see cref="GamesKept"/> at <paramref name="at"/>.
    /// </summary>
    public void AddLocalGame(string gameId, string playerId, string mode, DateTimeOffset at)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(mode);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            InsertHanded(transaction, gameId, playerId, hosted: false, mode, at);
            using (var trim = Command(transaction,
                """
                DELETE FROM handed_games WHERE player_id = $player AND hosted = 0 AND game_id NOT IN
                    (SELECT game_id FROM handed_games WHERE player_id = $player AND hosted = 0 ORDER BY handed_at DESC, rowid DESC LIMIT $kept)
                """))
            {
                trim.Parameters.AddWithValue("$player", playerId);
                trim.Parameters.AddWithValue("$kept", LocalGamesKept);
                trim.ExecuteNonQuery();
            }

            PruneGames(transaction, at);
            transaction.Commit();
        }
    }

    /// <summary>
    /// Keeps a hosted game as handed to each of its players, before its battle server starts, and forgets every game
    /// and result past <see cref="GamesKept"/> at <paramref name="at"/>.
    /// </summary>
    public void AddHostedGame(string gameId, string mode, IReadOnlyList<string> players, DateTimeOffset at)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameId);
        ArgumentNullException.ThrowIfNull(mode);
        ArgumentNullException.ThrowIfNull(players);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var player in players)
                InsertHanded(transaction, gameId, player, hosted: true, mode, at);
            PruneGames(transaction, at);
            transaction.Commit();
        }
    }

    /// <summary>The game as handed to the player, or null when the peer never handed it to that player (or forgot it).</summary>
    public HandedGame? GetHandedGame(string gameId, string playerId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null,
                "SELECT hosted, mode, handed_at, settled FROM handed_games WHERE game_id = $game AND player_id = $player");
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$player", playerId);
            using var reader = command.ExecuteReader();
            return reader.Read()
                ? new HandedGame(gameId, playerId, reader.GetInt64(0) != 0, reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
                    reader.GetInt64(3) != 0)
                : null;
        }
    }

    /// <summary>Forgets a local game of the player (its result is kept, or its life is over).</summary>
    public void RemoveLocalGame(string gameId, string playerId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null, "DELETE FROM handed_games WHERE game_id = $game AND player_id = $player AND hosted = 0");
            command.Parameters.AddWithValue("$game", gameId);
            command.Parameters.AddWithValue("$player", playerId);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Forgets a hosted game whose battle server never started.</summary>
    public void RemoveHostedGame(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        lock (_gate)
        {
            using var command = Command(null, "DELETE FROM handed_games WHERE game_id = $game AND hosted = 1");
            command.Parameters.AddWithValue("$game", gameId);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Marks the hosted game's results kept.</summary>
    public void SettleHostedGame(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        lock (_gate)
        {
            using var command = Command(null, "UPDATE handed_games SET settled = 1 WHERE game_id = $game AND hosted = 1");
            command.Parameters.AddWithValue("$game", gameId);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>The hosted games whose results were not all kept, oldest first, with all their players.</summary>
    public IReadOnlyList<UnsettledGame> GetUnsettledHostedGames()
    {
        var games = new List<UnsettledGame>();
        lock (_gate)
        {
            using var command = Command(null,
                """
                SELECT game_id, mode, player_id FROM handed_games
                WHERE hosted = 1 AND game_id IN (SELECT game_id FROM handed_games WHERE hosted = 1 AND settled = 0)
                ORDER BY handed_at, game_id, rowid
                """);
            using var reader = command.ExecuteReader();
            List<string>? players = null;
            while (reader.Read())
            {
                var game = reader.GetString(0);
                if (games.Count == 0 || games[^1].GameId != game)
                {
                    players = [];
                    games.Add(new UnsettledGame(game, reader.GetString(1), players));
                }

                players!.Add(reader.GetString(2));
            }
        }

        return games;
    }

    private void InsertHanded(Microsoft.Data.Sqlite.SqliteTransaction transaction, string gameId, string playerId, bool hosted, string mode, DateTimeOffset at)
    {
        using var insert = Command(transaction,
            """
            INSERT INTO handed_games (game_id, player_id, hosted, mode, handed_at) VALUES ($game, $player, $hosted, $mode, $at)
            ON CONFLICT (game_id, player_id) DO NOTHING
            """);
        insert.Parameters.AddWithValue("$game", gameId);
        insert.Parameters.AddWithValue("$player", playerId);
        insert.Parameters.AddWithValue("$hosted", hosted ? 1 : 0);
        insert.Parameters.AddWithValue("$mode", mode);
        insert.Parameters.AddWithValue("$at", at.ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
    }
}
