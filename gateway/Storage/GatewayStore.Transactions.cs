using System.Diagnostics;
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

/// <summary>
/// A player as stored: its last snapshot (at the snapshot's version) and the records saved after it, which lead from
/// that version to <see cref="Version"/>.
/// </summary>
public sealed record StoredPlayerLog(StoredPlayer Snapshot, long Version, IReadOnlyList<TransactionRecord> Records);

/// <summary>The stored transactions of the players: the last <see cref="TransactionsKept"/> of each.</summary>
public sealed partial class GatewayStore
{
    /// <summary>How many of a player's latest transactions stay findable by their id.</summary>
    public const int TransactionsKept = 1000;

    /// <summary>The default of <see cref="RecordBytesKept"/>: 16 MiB.</summary>
    public const long DefaultRecordBytesKept = 16L * 1024 * 1024;

    /// <summary>
    /// What one player's stored records may take in bytes (their events and attributes), besides their count: past it
    /// a save writes the snapshot and deletes the oldest records down to half of it, always keeping the newest.
    /// </summary>
    public long RecordBytesKept
    {
        get => Interlocked.Read(ref _recordBytesKept);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Interlocked.Exchange(ref _recordBytesKept, value);
        }
    }

    private long _recordBytesKept = DefaultRecordBytesKept;

    private const string RecordColumns = "transaction_id, version_before, version_after, created_at, events, attributes, events_compacted, created_ticks";

    /// <summary>
    /// Turns a player's snapshot and the records after it into the current snapshot's bytes, for
    /// <see cref="GetPlayer(string)"/>; set once by whoever knows the records' events.
    /// </summary>
    public Func<StoredPlayerLog, byte[]>? Replay { get; set; }

    /// <summary>Where the saves of commands spend their time.</summary>
    public Execution.CommandTimings Timings { get; } = new();

    /// <summary>
    /// Writes, in one transaction, the player's version one past <paramref name="expectedVersion"/> and the record of
    /// the command that made it; once that leaves <paramref name="snapshotEvery"/> records after the stored snapshot,
    /// also the new snapshot from <paramref name="snapshot"/>. A record that falls out of the player's last
    /// <see cref="TransactionsKept"/> is found no more (its id is free again) and is deleted with the next snapshot;
    /// those records never reach past the snapshot. The record's own versions are written as given. Saves asked for
    /// while another is written wait and are then written together in one transaction, each in a savepoint of its own
    /// (one that fails writes nothing and leaves the others); each returns only once that transaction is committed.
    /// </summary>
    /// <returns>The new version.</returns>
    /// <exception cref="InvalidOperationException">
    /// The player is unknown, its stored version is not <paramref name="expectedVersion"/>, or the transaction id is
    /// already among its kept records; nothing is written.
    /// </exception>
    public long SaveTransaction(string playerId, long expectedVersion, TransactionRecord record, int snapshotEvery, Func<byte[]> snapshot) =>
        SaveTransaction(playerId, expectedVersion, record, snapshotEvery, snapshot, receipt: null);

    /// <summary>
    /// The same, and when <paramref name="receipt"/> is given, the store receipt the command granted, kept with the
    /// record in the same transaction: a grant is never stored without its receipt, nor a receipt without its grant.
    /// When <paramref name="miniProfile"/> is given, the player's mini profile attributes become those, in the same
    /// transaction; leave it out only when they are unchanged.
    /// </summary>
    /// <remarks>
    /// When <paramref name="gameResult"/> is given, the game's result is kept with the record in the same transaction
    /// and the game as handed out is settled: a game is never counted without its kept result.
    /// </remarks>
    /// <remarks>
    /// When <paramref name="leaderboardTaken"/> is given, what the player's leaderboard entries took is kept in the same
    /// transaction (see <see cref="GetLeaderboardTaken"/>): a reward is never paid without it being kept.
    /// </remarks>
    /// <exception cref="InvalidOperationException">
    /// Also when the receipt's store transaction was granted already, or the game has that player's result already;
    /// nothing is written.
    /// </exception>
    public long SaveTransaction(string playerId, long expectedVersion, TransactionRecord record, int snapshotEvery, Func<byte[]> snapshot,
        StoreReceiptClaim? receipt, byte[]? miniProfile = null, GameResultClaim? gameResult = null, IReadOnlyList<LeaderboardTaken>? leaderboardTaken = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(playerId);
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentOutOfRangeException.ThrowIfLessThan(snapshotEvery, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(snapshotEvery, TransactionsKept);
        return SaveGrouped(playerId, expectedVersion, record, snapshotEvery, snapshot, receipt, miniProfile, gameResult, leaderboardTaken);
    }

    // One save's statements, inside the group's transaction; throws, having written what its savepoint rolls back, when
    // the save cannot be made.
    private long WriteSave(SqliteTransaction transaction, PendingSave save)
    {
        var (playerId, expectedVersion, record, snapshotEvery) = (save.PlayerId!, save.ExpectedVersion, save.Record!, save.SnapshotEvery);
        var next = expectedVersion + 1;
        var update = Prepared(transaction,
            """
            UPDATE players SET version = $next,
                hidden_seq = CASE WHEN record_count < $kept THEN hidden_seq ELSE
                    (SELECT seq FROM player_transactions t WHERE t.player_id = $id AND t.seq > players.hidden_seq ORDER BY t.seq LIMIT 1) END,
                record_count = MIN(record_count + 1, $kept),
                record_bytes = record_bytes + $bytes
            WHERE player_id = $id AND version = $expected
            RETURNING snapshot_version, hidden_seq, record_bytes
            """);
        update.Parameters.AddWithValue("$next", next);
        update.Parameters.AddWithValue("$id", playerId);
        update.Parameters.AddWithValue("$expected", expectedVersion);
        update.Parameters.AddWithValue("$kept", TransactionsKept);
        update.Parameters.AddWithValue("$bytes", (long)record.Events.Length + record.Attributes.Length);
        long snapshotVersion, hidden, recordBytes;
        using (var reader = update.ExecuteReader())
        {
            if (!reader.Read())
                throw new InvalidOperationException($"Player {playerId} is not stored at version {expectedVersion}.");
            (snapshotVersion, hidden, recordBytes) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }

        var insert = Prepared(transaction,
            """
            INSERT INTO player_transactions
                (player_id, transaction_id, version_before, version_after, created_at, created_ticks, events, attributes, events_compacted)
            VALUES ($id, $tx, $before, $after, $at, $ticks, $events, $attributes, $compacted)
            """);
        insert.Parameters.AddWithValue("$id", playerId);
        insert.Parameters.AddWithValue("$tx", record.TransactionId);
        insert.Parameters.AddWithValue("$before", record.VersionBefore);
        insert.Parameters.AddWithValue("$after", record.VersionAfter);
        insert.Parameters.AddWithValue("$at", record.CreatedAt.ToUnixTimeMilliseconds());
        insert.Parameters.AddWithValue("$ticks", record.CreatedAt.UtcTicks);
        insert.Parameters.AddWithValue("$events", record.Events);
        insert.Parameters.AddWithValue("$attributes", record.Attributes);
        insert.Parameters.AddWithValue("$compacted", record.EventsCompacted ? 1 : 0);
        try
        {
            insert.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            // An id only a forgotten record still holds is free again.
            if (DeleteHidden(transaction, playerId, hidden, record.TransactionId) == 0)
                throw new InvalidOperationException($"Transaction {record.TransactionId} is already stored for player {playerId}.", e);
            insert.ExecuteNonQuery();
        }

        if (save.Receipt is { } receipt)
        {
            BetweenGrantAndReceipt?.Invoke();
            if (!InsertStoreReceipt(transaction, new StoreReceiptRecord(receipt.StoreTransactionId, playerId, receipt.Sku, record)))
                throw new InvalidOperationException($"Store transaction {receipt.StoreTransactionId} was granted already.");
        }

        if (save.GameResult is { } gameResult)
            KeepGameResultOf(transaction, playerId, gameResult, record);

        if (save.MiniProfile is { } miniProfile)
            WriteMiniProfile(transaction, playerId, miniProfile);

        if (save.LeaderboardTaken is { } taken)
            KeepLeaderboardTaken(transaction, playerId, taken);

        var bound = RecordBytesKept;
        if (next - snapshotVersion >= snapshotEvery || recordBytes > bound)
        {
            WriteSnapshot(transaction, playerId, next, save.Snapshot!(), alsoVersion: false);
            DeleteHidden(transaction, playerId, hidden, null);
            // The snapshot covers every record now, so any of them may go: the oldest, down to half the bound.
            if (recordBytes > bound)
                DeleteOldest(transaction, playerId, hidden, bound / 2);
            else
                CountRecordBytes(transaction, playerId);
        }

        return next;
    }

    /// <summary>The transaction ids of the player's kept records (those <see cref="FindTransaction"/> finds).</summary>
    public HashSet<string> KeptTransactionIds(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            var command = Prepared(null,
                "SELECT transaction_id FROM player_transactions WHERE player_id = $id AND seq > (SELECT hidden_seq FROM players WHERE player_id = $id)");
            command.Parameters.AddWithValue("$id", playerId);
            var ids = new HashSet<string>(StringComparer.Ordinal);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                ids.Add(reader.GetString(0));
            return ids;
        }
    }

    /// <summary>How many times <see cref="FindTransaction"/> asked the store.</summary>
    public long TransactionLookups => Interlocked.Read(ref _transactionLookups);

    private long _transactionLookups;

    /// <summary>What the player's stored records take now in bytes (events and attributes), counted row by row.</summary>
    public long StoredRecordBytes(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var command = Command(null,
                "SELECT COALESCE(SUM(length(events) + length(attributes)), 0) FROM player_transactions WHERE player_id = $id");
            command.Parameters.AddWithValue("$id", playerId);
            return (long)command.ExecuteScalar()!;
        }
    }

    /// <summary>The player's stored snapshot and the records after it, or null when the player does not exist.</summary>
    /// <exception cref="InvalidDataException">The records after the snapshot do not lead to the player's version.</exception>
    public StoredPlayerLog? GetPlayerLog(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
            return GetPlayerLog(null, playerId);
    }

    /// <summary>The player's stored record of the transaction, or null when it is not (or no longer) kept.</summary>
    public TransactionRecord? FindTransaction(string playerId, string transactionId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(transactionId);
        Interlocked.Increment(ref _transactionLookups);
        var asked = Stopwatch.GetTimestamp();
        lock (_gate)
        {
            var entered = Stopwatch.GetTimestamp();
            var command = Prepared(null,
                "SELECT " + RecordColumns + " FROM player_transactions WHERE player_id = $id AND transaction_id = $tx"
                + " AND seq > (SELECT hidden_seq FROM players WHERE player_id = $id)");
            command.Parameters.AddWithValue("$id", playerId);
            command.Parameters.AddWithValue("$tx", transactionId);
            TransactionRecord? found;
            using (var reader = command.ExecuteReader())
                found = reader.Read() ? ReadRecord(reader) : null;
            Timings.AddSave(entered - asked, Stopwatch.GetTimestamp() - entered, 0);
            return found;
        }
    }

    private StoredPlayerLog? GetPlayerLog(SqliteTransaction? transaction, string playerId)
    {
        Interlocked.Increment(ref _playerReads);
        long version, snapshotVersion, snapshotSeq;
        byte[] snapshot;
        {
            var command = Prepared(transaction,
                """
                SELECT p.version, p.snapshot_version, p.snapshot_seq, s.snapshot
                FROM players p JOIN player_snapshots s ON s.player_id = p.player_id WHERE p.player_id = $id
                """);
            command.Parameters.AddWithValue("$id", playerId);
            using var reader = command.ExecuteReader();
            if (!reader.Read())
                return null;
            (version, snapshotVersion, snapshotSeq, snapshot) = (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), (byte[])reader.GetValue(3));
        }

        var stored = new StoredPlayer(snapshotVersion, snapshot);
        if (version == snapshotVersion)
            return new StoredPlayerLog(stored, version, []);
        var records = new List<TransactionRecord>();
        using (var command = Command(transaction,
            "SELECT " + RecordColumns + " FROM player_transactions WHERE player_id = $id AND seq > $seq ORDER BY seq"))
        {
            command.Parameters.AddWithValue("$id", playerId);
            command.Parameters.AddWithValue("$seq", snapshotSeq);
            using var reader = command.ExecuteReader();
            while (reader.Read())
                records.Add(ReadRecord(reader));
        }

        var at = snapshotVersion;
        foreach (var record in records)
        {
            if (record.VersionBefore != at)
                break;
            at = record.VersionAfter;
        }

        if (records.Count == 0 || at != version)
        {
            throw new InvalidDataException(
                $"Player {playerId}'s {records.Count} records after its snapshot at version {snapshotVersion} do not lead to its version {version}.");
        }

        return new StoredPlayerLog(stored, version, records);
    }

    /// <summary>Replaces the player's snapshot with one at that version covering every record so far.</summary>
    private void WriteSnapshot(SqliteTransaction transaction, string playerId, long version, byte[] snapshot, bool alsoVersion)
    {
        using var update = Command(transaction,
            (alsoVersion ? "UPDATE players SET version = $version, " : "UPDATE players SET ")
            + """
            snapshot_version = $version,
                snapshot_seq = COALESCE((SELECT MAX(seq) FROM player_transactions WHERE player_id = $id), 0)
            WHERE player_id = $id;
            UPDATE player_snapshots SET snapshot = $snapshot WHERE player_id = $id;
            """);
        update.Parameters.AddWithValue("$version", version);
        update.Parameters.AddWithValue("$snapshot", snapshot);
        update.Parameters.AddWithValue("$id", playerId);
        update.ExecuteNonQuery();
    }

    /// <summary>Deletes the player's records beyond the kept ones, or only the one of that id among them.</summary>
    private int DeleteHidden(SqliteTransaction transaction, string playerId, long hidden, string? transactionId)
    {
        var delete = Prepared(transaction,
            "DELETE FROM player_transactions WHERE player_id = $id AND seq <= $hidden AND ($tx IS NULL OR transaction_id = $tx)");
        delete.Parameters.AddWithValue("$id", playerId);
        delete.Parameters.AddWithValue("$hidden", hidden);
        delete.Parameters.AddWithValue("$tx", (object?)transactionId ?? DBNull.Value);
        return delete.ExecuteNonQuery();
    }

    // Deletes the player's oldest records until the rest take at most the given bytes, never the newest record.
    private void DeleteOldest(SqliteTransaction transaction, string playerId, long hidden, long keep)
    {
        var rows = new List<(long Seq, long Bytes)>();
        var list = Prepared(transaction,
            "SELECT seq, length(events) + length(attributes) FROM player_transactions WHERE player_id = $id ORDER BY seq");
        list.Parameters.AddWithValue("$id", playerId);
        using (var reader = list.ExecuteReader())
        {
            while (reader.Read())
                rows.Add((reader.GetInt64(0), reader.GetInt64(1)));
        }

        var left = rows.Sum(static r => r.Bytes);
        long cut = 0;
        var keptGone = 0;
        for (var i = 0; i < rows.Count - 1 && left > keep; i++)
        {
            left -= rows[i].Bytes;
            cut = rows[i].Seq;
            if (cut > hidden)
                keptGone++;
        }

        var delete = Prepared(transaction, "DELETE FROM player_transactions WHERE player_id = $id AND seq <= $cut");
        delete.Parameters.AddWithValue("$id", playerId);
        delete.Parameters.AddWithValue("$cut", cut);
        delete.ExecuteNonQuery();
        var update = Prepared(transaction,
            "UPDATE players SET hidden_seq = MAX(hidden_seq, $cut), record_count = MAX(record_count - $gone, 0), record_bytes = $left WHERE player_id = $id");
        update.Parameters.AddWithValue("$id", playerId);
        update.Parameters.AddWithValue("$cut", cut);
        update.Parameters.AddWithValue("$gone", keptGone);
        update.Parameters.AddWithValue("$left", left);
        update.ExecuteNonQuery();
    }

    // What the player's records take, counted again once hidden ones went.
    private void CountRecordBytes(SqliteTransaction transaction, string playerId)
    {
        var count = Prepared(transaction,
            "UPDATE players SET record_bytes = (SELECT COALESCE(SUM(length(events) + length(attributes)), 0) FROM player_transactions t WHERE t.player_id = $id) WHERE player_id = $id");
        count.Parameters.AddWithValue("$id", playerId);
        count.ExecuteNonQuery();
    }

    private static TransactionRecord ReadRecord(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetInt64(1),
        reader.GetInt64(2),
        // Records from before the ticks were kept have the milliseconds alone.
        reader.IsDBNull(7) ? DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)) : new DateTimeOffset(reader.GetInt64(7), TimeSpan.Zero),
        (byte[])reader.GetValue(4),
        (byte[])reader.GetValue(5),
        reader.GetInt64(6) != 0);
}
