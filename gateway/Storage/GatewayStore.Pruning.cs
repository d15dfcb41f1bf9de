using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>
/// What no reader needs any more goes, by the peer's clock: a game's results and the record of its handing once
/// <see cref="GamesKept"/> has passed (never those of a hosted game whose results are not all kept), and the holds
/// of one player from another once they ran out. At the peer's start, and at each write of the same kind.
/// </summary>
public sealed partial class GatewayStore
{
    /// <summary>The default of <see cref="GamesKept"/>: a week.</summary>
    public static readonly TimeSpan DefaultGamesKept = TimeSpan.FromDays(7);

    // The prunes walk these instead of their tables. Made when absent, as the leaderboard table is: the schema version,
    // which is all an earlier build checks, stays.
    private const string PruningIndexes =
        """
        CREATE INDEX IF NOT EXISTS game_results_by_time ON game_results(created_at);
        CREATE INDEX IF NOT EXISTS handed_games_by_time ON handed_games(handed_at);
        CREATE INDEX IF NOT EXISTS friend_request_holds_by_end ON friend_request_holds(held_until);
        CREATE INDEX IF NOT EXISTS squad_invite_holds_by_end ON squad_invite_holds(held_until);
        """;

    // A hosted game with a player whose result is not kept yet: the next start keeps it from the game's rows.
    private const string UnsettledGames = "SELECT game_id FROM handed_games WHERE hosted = 1 AND settled = 0";

    private TimeSpan _gamesKept = DefaultGamesKept;

    /// <summary>
    /// How long after a game was handed out its record is kept, and after a result was kept the result: a client reads
    /// its result at the match's end, and a retried save finds it within this.
    /// </summary>
    public TimeSpan GamesKept
    {
        get
        {
            lock (_gate)
                return _gamesKept;
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            lock (_gate)
                _gamesKept = value;
        }
    }

    /// <summary>Drops the games, results and holds no reader needs any more at <paramref name="now"/>, in one transaction.</summary>
    /// <returns>How many rows went.</returns>
    public int Prune(DateTimeOffset now)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var pruned = PruneGames(transaction, now) + PruneHolds(transaction, FriendRequestHolds, now.UtcTicks)
                + PruneHolds(transaction, SquadInviteHolds, now.UtcTicks);
            transaction.Commit();
            return pruned;
        }
    }

    // Callers hold the lock.
    private int PruneGames(SqliteTransaction transaction, DateTimeOffset now)
    {
        var before = now - _gamesKept;
        int pruned;
        using (var results = Command(transaction, "DELETE FROM game_results WHERE created_at < $before AND game_id NOT IN (" + UnsettledGames + ")"))
        {
            results.Parameters.AddWithValue("$before", before.UtcTicks);
            pruned = results.ExecuteNonQuery();
        }

        using var handed = Command(transaction, "DELETE FROM handed_games WHERE handed_at < $before AND game_id NOT IN (" + UnsettledGames + ")");
        handed.Parameters.AddWithValue("$before", before.ToUnixTimeMilliseconds());
        return pruned + handed.ExecuteNonQuery();
    }

    private const string FriendRequestHolds = "friend_request_holds";
    private const string SquadInviteHolds = "squad_invite_holds";

    // A hold that ran out is never read again: the reads ask for one that holds past now. Every player's go, not only
    // those of the player written, so one who is never written again keeps none.
    private int PruneHolds(SqliteTransaction transaction, string table, long nowTicks)
    {
        using var holds = Command(transaction, "DELETE FROM " + table + " WHERE held_until <= $now");
        holds.Parameters.AddWithValue("$now", nowTicks);
        return holds.ExecuteNonQuery();
    }
}
