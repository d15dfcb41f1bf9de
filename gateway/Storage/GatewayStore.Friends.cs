namespace Vantor.Gateway.Storage;

/// <summary>A player on a friends list or a request list, and since when (UTC).</summary>
public sealed record FriendEntry(string PlayerId, DateTime Since);

/// <summary>Friend requests and friendships, kept across restarts and removed with either player's account.</summary>
public sealed partial class GatewayStore
{
    public void AddFriendRequest(string requesterId, string requesteeId, DateTime createdAt, string uiSource)
    {
        ArgumentNullException.ThrowIfNull(requesterId);
        ArgumentNullException.ThrowIfNull(requesteeId);
        ArgumentNullException.ThrowIfNull(uiSource);
        lock (_gate)
        {
            using var command = Command(null,
                "INSERT INTO friend_requests (requester_id, requestee_id, created_at, ui_source) VALUES ($from, $to, $at, $source)");
            command.Parameters.AddWithValue("$from", requesterId);
            command.Parameters.AddWithValue("$to", requesteeId);
            command.Parameters.AddWithValue("$at", ToUtcTicks(createdAt));
            command.Parameters.AddWithValue("$source", uiSource);
            command.ExecuteNonQuery();
        }
    }

    public bool HasFriendRequest(string requesterId, string requesteeId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT 1 FROM friend_requests WHERE requester_id = $from AND requestee_id = $to");
            command.Parameters.AddWithValue("$from", requesterId);
            command.Parameters.AddWithValue("$to", requesteeId);
            return command.ExecuteScalar() is not null;
        }
    }

    /// <summary>
    /// Drops the request and holds its requester back from asking the same player again until
    /// <paramref name="heldUntil"/>, in one transaction; the holds that ran out by <paramref name="now"/> go.
    /// False, and nothing changed, when there was no such request.
    /// </summary>
    public bool DiscardFriendRequest(string requesterId, string requesteeId, DateTime now, DateTime heldUntil)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var delete = Command(transaction, "DELETE FROM friend_requests WHERE requester_id = $from AND requestee_id = $to"))
            {
                delete.Parameters.AddWithValue("$from", requesterId);
                delete.Parameters.AddWithValue("$to", requesteeId);
                if (delete.ExecuteNonQuery() != 1)
                    return false;
            }

            PruneHolds(transaction, FriendRequestHolds, ToUtcTicks(now));
            using (var hold = Command(transaction,
                "INSERT INTO friend_request_holds (requester_id, requestee_id, held_until) VALUES ($from, $to, $until) "
                + "ON CONFLICT (requester_id, requestee_id) DO UPDATE SET held_until = max(held_until, excluded.held_until)"))
            {
                hold.Parameters.AddWithValue("$from", requesterId);
                hold.Parameters.AddWithValue("$to", requesteeId);
                hold.Parameters.AddWithValue("$until", ToUtcTicks(heldUntil));
                hold.ExecuteNonQuery();
            }

            transaction.Commit();
            return true;
        }
    }

    /// <summary>Until when the requester may not ask the requestee again, or null when it may now.</summary>
    public DateTime? FriendRequestHeldUntil(string requesterId, string requesteeId, DateTime now) =>
        HeldUntil("SELECT held_until FROM friend_request_holds WHERE requester_id = $from AND requestee_id = $to AND held_until > $now",
            requesterId, requesteeId, now);

    // A hold of one player from another that has not run out, read by the query given ($from, $to, $now).
    private DateTime? HeldUntil(string query, string fromId, string toId, DateTime now)
    {
        lock (_gate)
        {
            using var command = Command(null, query);
            command.Parameters.AddWithValue("$from", fromId);
            command.Parameters.AddWithValue("$to", toId);
            command.Parameters.AddWithValue("$now", ToUtcTicks(now));
            return command.ExecuteScalar() is long ticks ? new DateTime(ticks, DateTimeKind.Utc) : null;
        }
    }

    /// <summary>
    /// Turns the request into a friendship of both players in one transaction, dropping any request between them.
    /// False, and nothing changed, when there was no such request.
    /// </summary>
    public bool AcceptFriendRequest(string requesterId, string requesteeId, DateTime now)
    {
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var find = Command(transaction, "SELECT 1 FROM friend_requests WHERE requester_id = $from AND requestee_id = $to"))
            {
                find.Parameters.AddWithValue("$from", requesterId);
                find.Parameters.AddWithValue("$to", requesteeId);
                if (find.ExecuteScalar() is null)
                    return false;
            }

            using (var delete = Command(transaction,
                "DELETE FROM friend_requests WHERE (requester_id = $a AND requestee_id = $b) OR (requester_id = $b AND requestee_id = $a)"))
            {
                delete.Parameters.AddWithValue("$a", requesterId);
                delete.Parameters.AddWithValue("$b", requesteeId);
                delete.ExecuteNonQuery();
            }

            foreach (var (player, friend) in new[] { (requesterId, requesteeId), (requesteeId, requesterId) })
            {
                using var insert = Command(transaction,
                    "INSERT INTO friendships (player_id, friend_id, created_at) VALUES ($player, $friend, $at) ON CONFLICT DO NOTHING");
                insert.Parameters.AddWithValue("$player", player);
                insert.Parameters.AddWithValue("$friend", friend);
                insert.Parameters.AddWithValue("$at", ToUtcTicks(now));
                insert.ExecuteNonQuery();
            }

            transaction.Commit();
            return true;
        }
    }

    public bool AreFriends(string playerId, string otherId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT 1 FROM friendships WHERE player_id = $player AND friend_id = $other");
            command.Parameters.AddWithValue("$player", playerId);
            command.Parameters.AddWithValue("$other", otherId);
            return command.ExecuteScalar() is not null;
        }
    }

    /// <summary>Ends the friendship on both sides; nothing happens when there is none.</summary>
    public void RemoveFriendship(string playerId, string otherId)
    {
        lock (_gate)
        {
            using var command = Command(null,
                "DELETE FROM friendships WHERE (player_id = $a AND friend_id = $b) OR (player_id = $b AND friend_id = $a)");
            command.Parameters.AddWithValue("$a", playerId);
            command.Parameters.AddWithValue("$b", otherId);
            command.ExecuteNonQuery();
        }
    }

    public int CountFriends(string playerId) => Count("SELECT COUNT(*) FROM friendships WHERE player_id = $id", playerId);

    public int CountIncomingFriendRequests(string playerId) => Count("SELECT COUNT(*) FROM friend_requests WHERE requestee_id = $id", playerId);

    public int CountOutgoingFriendRequests(string playerId) => Count("SELECT COUNT(*) FROM friend_requests WHERE requester_id = $id", playerId);

    /// <summary>The player's friends, the oldest friendship first.</summary>
    public IReadOnlyList<FriendEntry> GetFriends(string playerId) =>
        Entries("SELECT friend_id, created_at FROM friendships WHERE player_id = $id ORDER BY created_at, rowid", playerId);

    /// <summary>The requests waiting for the player, the oldest first.</summary>
    public IReadOnlyList<FriendEntry> GetIncomingFriendRequests(string playerId) =>
        Entries("SELECT requester_id, created_at FROM friend_requests WHERE requestee_id = $id ORDER BY created_at, rowid", playerId);

    private int Count(string sql, string playerId)
    {
        lock (_gate)
        {
            using var command = Command(null, sql);
            command.Parameters.AddWithValue("$id", playerId);
            return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private List<FriendEntry> Entries(string sql, string playerId)
    {
        lock (_gate)
        {
            using var command = Command(null, sql);
            command.Parameters.AddWithValue("$id", playerId);
            using var reader = command.ExecuteReader();
            var entries = new List<FriendEntry>();
            while (reader.Read())
                entries.Add(new FriendEntry(reader.GetString(0), new DateTime(reader.GetInt64(1), DateTimeKind.Utc)));
            return entries;
        }
    }
}
