using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>
/// One executed command of a player as stored: its id, the versions around it, when it ran, its events (a serialized
/// backend events batch), its attributes (a serialized bundle) and whether its events were compacted.
/// </summary>
public sealed record TransactionRecord(
    string TransactionId,
    long VersionBefore,
    long VersionAfter,
    DateTimeOffset CreatedAt,
    byte[] Events,
    byte[] Attributes,
    bool EventsCompacted);

/// <summary>The stored transactions of the players: the last <see cref="TransactionsKept"/> of each.</summary>
public sealed partial class GatewayStore
{
    /// <summary>How many of a player's latest transactions stay findable by their id.</summary>
    public const int TransactionsKept = 1000;

    /// <summary>
    /// Writes, in one transaction, the player's new snapshot at one version past <paramref name="expectedVersion"/>
    /// and the record of the command that made it, then forgets the player's records beyond the last
    /// <see cref="TransactionsKept"/>. The record's own versions are written as given.
    /// </summary>
    /// <returns>The new version.</returns>
    /// <exception cref="InvalidOperationException">
    /// The player is unknown, its stored version is not <paramref name="expectedVersion"/>, or the transaction id is
    /// already stored for it; nothing is written.
    /// </exception>
    public long SaveTransaction(string playerId, long expectedVersion, byte[] snapshot, TransactionRecord record)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(record);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var next = expectedVersion + 1;
            using (var update = Command(transaction,
                "UPDATE players SET version = $next, snapshot = $snapshot WHERE player_id = $id AND version = $expected"))
            {
                update.Parameters.AddWithValue("$next", next);
                update.Parameters.AddWithValue("$snapshot", snapshot);
                update.Parameters.AddWithValue("$id", playerId);
                update.Parameters.AddWithValue("$expected", expectedVersion);
                if (update.ExecuteNonQuery() != 1)
                    throw new InvalidOperationException($"Player {playerId} is not stored at version {expectedVersion}.");
            }

            using (var insert = Command(transaction,
                """
                INSERT INTO player_transactions
                    (player_id, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted)
                VALUES ($id, $tx, $before, $after, $at, $events, $attributes, $compacted)
                """))
            {
                insert.Parameters.AddWithValue("$id", playerId);
                insert.Parameters.AddWithValue("$tx", record.TransactionId);
                insert.Parameters.AddWithValue("$before", record.VersionBefore);
                insert.Parameters.AddWithValue("$after", record.VersionAfter);
                insert.Parameters.AddWithValue("$at", record.CreatedAt.ToUnixTimeMilliseconds());
                insert.Parameters.AddWithValue("$events", record.Events);
                insert.Parameters.AddWithValue("$attributes", record.Attributes);
                insert.Parameters.AddWithValue("$compacted", record.EventsCompacted ? 1 : 0);
                try
                {
                    insert.ExecuteNonQuery();
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 19)
                {
                    throw new InvalidOperationException($"Transaction {record.TransactionId} is already stored for player {playerId}.", e);
                }
            }

            using (var trim = Command(transaction,
                """
                DELETE FROM player_transactions WHERE player_id = $id AND seq <=
                    (SELECT seq FROM player_transactions WHERE player_id = $id ORDER BY seq DESC LIMIT 1 OFFSET $kept)
                """))
            {
                trim.Parameters.AddWithValue("$id", playerId);
                trim.Parameters.AddWithValue("$kept", TransactionsKept);
                trim.ExecuteNonQuery();
            }

            transaction.Commit();
            return next;
        }
    }

    /// <summary>The player's stored record of the transaction, or null when it is not (or no longer) kept.</summary>
    public TransactionRecord? FindTransaction(string playerId, string transactionId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(transactionId);
        lock (_gate)
        {
            using var command = Command(null,
                """
                SELECT transaction_id, version_before, version_after, created_at, events, attributes, events_compacted
                FROM player_transactions WHERE player_id = $id AND transaction_id = $tx
                """);
            command.Parameters.AddWithValue("$id", playerId);
            command.Parameters.AddWithValue("$tx", transactionId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            return new TransactionRecord(
                reader.GetString(0),
                reader.GetInt64(1),
                reader.GetInt64(2),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)),
                (byte[])reader.GetValue(4),
                (byte[])reader.GetValue(5),
                reader.GetInt64(6) != 0);
        }
    }
}
