using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>The stored state of one squad: its version (the number of events so far) and its serialized snapshot.</summary>
public sealed record StoredSquad(string SquadId, int Version, byte[] Snapshot);

/// <summary>
/// What a squad change does to invitations beyond the squad itself: the squad's open invitations as they now stand
/// (invitee, expiry), and the inviters held back from an invitee until a time (a recall, a refusal, a disbanding).
/// </summary>
public sealed record SquadInviteChanges(IReadOnlyList<(string InviteeId, DateTime ExpiresAt)> Open, IReadOnlyList<(string InviterId, string InviteeId, DateTime Until)> Holds);

/// <summary>Squads: each with its version, its snapshot at that version and the log of the events that led there.</summary>
public sealed partial class GatewayStore
{
    /// <summary>How many of a squad's latest events stay in its log; older ones are deleted as new ones come.</summary>
    public const int SquadEventsKept = 128;

    public Account? FindAccountByPublicId(string publicId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT player_id, public_id, created_at, deletion_at FROM accounts WHERE public_id = $public");
            command.Parameters.AddWithValue("$public", publicId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? ReadAccount(reader) : null;
        }
    }

    public StoredSquad? GetSquad(string squadId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT version, snapshot FROM squads WHERE squad_id = $id");
            command.Parameters.AddWithValue("$id", squadId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? new StoredSquad(squadId, reader.GetInt32(0), (byte[])reader.GetValue(1)) : null;
        }
    }

    /// <summary>The squad the player is a member of, or null.</summary>
    public string? FindSquadOf(string playerId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT squad_id FROM squad_members WHERE player_id = $id");
            command.Parameters.AddWithValue("$id", playerId);
            return command.ExecuteScalar() as string;
        }
    }

    /// <summary>The serialized events after the version, oldest first.</summary>
    public IReadOnlyList<byte[]> GetSquadEvents(string squadId, int afterVersion)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT event FROM squad_events WHERE squad_id = $id AND version > $after ORDER BY version");
            command.Parameters.AddWithValue("$id", squadId);
            command.Parameters.AddWithValue("$after", afterVersion);
            using var reader = command.ExecuteReader();
            var events = new List<byte[]>();
            while (reader.Read())
                events.Add((byte[])reader.GetValue(0));
            return events;
        }
    }

    /// <summary>A new squad at version 0 with its first members, in one transaction.</summary>
    public void CreateSquad(string squadId, byte[] snapshot, IReadOnlyList<string> members)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(members);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var insert = Command(transaction, "INSERT INTO squads (squad_id, version, snapshot) VALUES ($id, 0, $snapshot)"))
            {
                insert.Parameters.AddWithValue("$id", squadId);
                insert.Parameters.AddWithValue("$snapshot", snapshot);
                insert.ExecuteNonQuery();
            }

            WriteMembers(transaction, squadId, members);
            transaction.Commit();
        }
    }

    /// <summary>
    /// Appends the events after <paramref name="fromVersion"/>, one version each, and writes the snapshot at the new
    /// version and the squad's members, all in one transaction; a squad that moved on from that version meanwhile is
    /// refused and nothing changes. No members left removes the squad with its log.
    /// </summary>
    /// <returns>The new version.</returns>
    /// <exception cref="InvalidOperationException">The squad is gone or not at <paramref name="fromVersion"/>.</exception>
    public int AppendSquadEvents(string squadId, int fromVersion, IReadOnlyList<byte[]> events, byte[] snapshot, IReadOnlyList<string> members,
        SquadInviteChanges? invites = null, DateTime now = default)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(members);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var version = fromVersion + events.Count;
            using (var update = Command(transaction, "UPDATE squads SET version = $version, snapshot = $snapshot WHERE squad_id = $id AND version = $from"))
            {
                update.Parameters.AddWithValue("$version", version);
                update.Parameters.AddWithValue("$snapshot", snapshot);
                update.Parameters.AddWithValue("$id", squadId);
                update.Parameters.AddWithValue("$from", fromVersion);
                if (update.ExecuteNonQuery() != 1)
                    throw new InvalidOperationException("Squad " + squadId + " is not at version " + fromVersion + ".");
            }

            for (var i = 0; i < events.Count; i++)
            {
                using var insert = Command(transaction, "INSERT INTO squad_events (squad_id, version, event) VALUES ($id, $version, $event)");
                insert.Parameters.AddWithValue("$id", squadId);
                insert.Parameters.AddWithValue("$version", fromVersion + i + 1);
                insert.Parameters.AddWithValue("$event", events[i]);
                insert.ExecuteNonQuery();
            }

            using (var trim = Command(transaction, "DELETE FROM squad_events WHERE squad_id = $id AND version <= $oldest"))
            {
                trim.Parameters.AddWithValue("$id", squadId);
                trim.Parameters.AddWithValue("$oldest", version - SquadEventsKept);
                trim.ExecuteNonQuery();
            }

            if (members.Count == 0)
            {
                using var delete = Command(transaction, "DELETE FROM squads WHERE squad_id = $id");
                delete.Parameters.AddWithValue("$id", squadId);
                delete.ExecuteNonQuery();
            }
            else
            {
                WriteMembers(transaction, squadId, members);
                if (invites is not null)
                    WriteOpenInvites(transaction, squadId, invites.Open);
            }

            if (invites is not null)
                WriteInviteHolds(transaction, invites.Holds, now);
            transaction.Commit();
            return version;
        }
    }

    /// <summary>The squad invitations still open for the player by <paramref name="now"/>, across all squads.</summary>
    public int CountOpenSquadInvites(string inviteeId, DateTime now)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT COUNT(*) FROM squad_invites WHERE invitee_id = $id AND expires_at > $now");
            command.Parameters.AddWithValue("$id", inviteeId);
            command.Parameters.AddWithValue("$now", ToUtcTicks(now));
            return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Until when the inviter may not invite the invitee again, or null when it may now.</summary>
    public DateTime? SquadInviteHeldUntil(string inviterId, string inviteeId, DateTime now) =>
        HeldUntil("SELECT held_until FROM squad_invite_holds WHERE inviter_id = $from AND invitee_id = $to AND held_until > $now",
            inviterId, inviteeId, now);

    private void WriteOpenInvites(SqliteTransaction transaction, string squadId, IReadOnlyList<(string InviteeId, DateTime ExpiresAt)> open)
    {
        using (var clear = Command(transaction, "DELETE FROM squad_invites WHERE squad_id = $id"))
        {
            clear.Parameters.AddWithValue("$id", squadId);
            clear.ExecuteNonQuery();
        }

        foreach (var (invitee, expiresAt) in open)
        {
            using var insert = Command(transaction,
                "INSERT INTO squad_invites (squad_id, invitee_id, expires_at) VALUES ($id, $invitee, $expires) "
                + "ON CONFLICT (squad_id, invitee_id) DO UPDATE SET expires_at = max(expires_at, excluded.expires_at)");
            insert.Parameters.AddWithValue("$id", squadId);
            insert.Parameters.AddWithValue("$invitee", invitee);
            insert.Parameters.AddWithValue("$expires", ToUtcTicks(expiresAt));
            insert.ExecuteNonQuery();
        }
    }

    // The holds that ran out go as new ones come, so the table keeps what still holds and little more.
    private void WriteInviteHolds(SqliteTransaction transaction, IReadOnlyList<(string InviterId, string InviteeId, DateTime Until)> holds, DateTime now)
    {
        if (holds.Count > 0)
            PruneHolds(transaction, SquadInviteHolds, ToUtcTicks(now));
        foreach (var (inviter, invitee, until) in holds)
        {
            // An account removed meanwhile has no row to hold.
            using var hold = Command(transaction,
                "INSERT INTO squad_invite_holds (inviter_id, invitee_id, held_until) "
                + "SELECT $from, $to, $until WHERE EXISTS (SELECT 1 FROM accounts WHERE player_id = $from) AND EXISTS (SELECT 1 FROM accounts WHERE player_id = $to) "
                + "ON CONFLICT (inviter_id, invitee_id) DO UPDATE SET held_until = max(held_until, excluded.held_until)");
            hold.Parameters.AddWithValue("$from", inviter);
            hold.Parameters.AddWithValue("$to", invitee);
            hold.Parameters.AddWithValue("$until", ToUtcTicks(until));
            hold.ExecuteNonQuery();
        }
    }

    private void WriteMembers(SqliteTransaction transaction, string squadId, IReadOnlyList<string> members)
    {
        using (var clear = Command(transaction, "DELETE FROM squad_members WHERE squad_id = $id"))
        {
            clear.Parameters.AddWithValue("$id", squadId);
            clear.ExecuteNonQuery();
        }

        foreach (var member in members.Distinct(StringComparer.Ordinal))
        {
            // A player belongs to one squad at most: the key refuses a second one and the whole change with it.
            using var insert = Command(transaction, "INSERT INTO squad_members (player_id, squad_id) VALUES ($player, $id)");
            insert.Parameters.AddWithValue("$player", member);
            insert.Parameters.AddWithValue("$id", squadId);
            insert.ExecuteNonQuery();
        }
    }
}
