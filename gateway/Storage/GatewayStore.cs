using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Vantor.Gateway.Storage;

/// <summary>An account: its player's ids; the install token itself is never kept, only its SHA-256.</summary>
public sealed record Account(string PlayerId, string PublicId, DateTimeOffset CreatedAt, DateTimeOffset? DeletionAt);

/// <summary>The stored state of one player: the serialized backend player and its version.</summary>
public sealed record StoredPlayer(long Version, byte[] Snapshot);

/// <summary>
/// The gateway's SQLite store ("gateway.db" of the data folder): accounts and players. The schema moves forward by
/// numbered migrations (<c>PRAGMA user_version</c>); every change is one transaction and every statement takes its
/// values as parameters. One connection serves the whole peer, behind a lock.
/// </summary>
public sealed partial class GatewayStore : IDisposable
{
    public const string FileName = "gateway.db";
    private const string PublicIdAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    private const int PublicIdLength = 8;

    // Append only: an earlier migration is never edited, since stored files already ran it.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE accounts (
            player_id TEXT PRIMARY KEY,
            public_id TEXT NOT NULL UNIQUE,
            token_hash BLOB NOT NULL UNIQUE,
            created_at INTEGER NOT NULL,
            deletion_at INTEGER NULL
        );
        CREATE TABLE players (
            player_id TEXT PRIMARY KEY REFERENCES accounts(player_id) ON DELETE CASCADE,
            version INTEGER NOT NULL,
            snapshot BLOB NOT NULL
        );
        """,
        """
        CREATE TABLE player_transactions (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE,
            transaction_id TEXT NOT NULL,
            version_before INTEGER NOT NULL,
            version_after INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            events BLOB NOT NULL,
            attributes BLOB NOT NULL,
            events_compacted INTEGER NOT NULL,
            UNIQUE (player_id, transaction_id)
        );
        """,
        """
        CREATE TABLE squads (
            squad_id TEXT PRIMARY KEY,
            version INTEGER NOT NULL,
            snapshot BLOB NOT NULL
        );
        CREATE TABLE squad_events (
            squad_id TEXT NOT NULL REFERENCES squads(squad_id) ON DELETE CASCADE,
            version INTEGER NOT NULL,
            event BLOB NOT NULL,
            PRIMARY KEY (squad_id, version)
        );
        CREATE TABLE squad_members (
            player_id TEXT PRIMARY KEY REFERENCES accounts(player_id) ON DELETE CASCADE,
            squad_id TEXT NOT NULL REFERENCES squads(squad_id) ON DELETE CASCADE
        );
        CREATE INDEX squad_members_by_squad ON squad_members(squad_id);
        """,
        """
        CREATE TABLE leaderboard_members (
            leaderboard_id TEXT NOT NULL,
            group_id TEXT NOT NULL,
            member_id TEXT NOT NULL,
            score INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            PRIMARY KEY (leaderboard_id, group_id, member_id)
        );
        """,
        // Keeping the last records of a player walks this index instead of sorting all its records per save.
        "CREATE INDEX player_transactions_by_player ON player_transactions(player_id, seq);",
        // The snapshot leaves the players row, so a save that moves only the version does not rewrite the blob. A
        // snapshot covers the player's records up to snapshot_seq; the records after it replay on top.
        """
        CREATE TABLE player_snapshots (
            player_id TEXT PRIMARY KEY REFERENCES players(player_id) ON DELETE CASCADE,
            snapshot BLOB NOT NULL
        );
        INSERT INTO player_snapshots (player_id, snapshot) SELECT player_id, snapshot FROM players;
        ALTER TABLE players DROP COLUMN snapshot;
        ALTER TABLE players ADD COLUMN snapshot_version INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN snapshot_seq INTEGER NOT NULL DEFAULT 0;
        UPDATE players SET snapshot_version = version,
            snapshot_seq = COALESCE((SELECT MAX(seq) FROM player_transactions t WHERE t.player_id = players.player_id), 0);
        -- A replayed record must give its items the creation time the command gave them, to the tick.
        ALTER TABLE player_transactions ADD COLUMN created_ticks INTEGER NULL;
        -- record_count counts the player's kept records; those at or below hidden_seq fell out of the kept ones and
        -- wait to be deleted with the next snapshot, so a save neither walks the kept records nor deletes one.
        ALTER TABLE players ADD COLUMN record_count INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN hidden_seq INTEGER NOT NULL DEFAULT 0;
        UPDATE players SET record_count = (SELECT COUNT(*) FROM player_transactions t WHERE t.player_id = players.player_id);
        """,
        // A saved game's result with the transaction that applied it, kept apart from the player's last records.
        """
        CREATE TABLE game_results (
            game_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            transaction_id TEXT NOT NULL,
            version_before INTEGER NOT NULL,
            version_after INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            events BLOB NOT NULL,
            attributes BLOB NOT NULL,
            events_compacted INTEGER NOT NULL
        );
        CREATE INDEX game_results_by_player ON game_results(player_id);
        """,
        // A store receipt's transaction id, once granted, with the purchase's transaction, so it is granted only once.
        """
        CREATE TABLE store_receipts (
            store_transaction_id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            sku TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            version_before INTEGER NOT NULL,
            version_after INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            events BLOB NOT NULL,
            attributes BLOB NOT NULL,
            events_compacted INTEGER NOT NULL
        );
        CREATE INDEX store_receipts_by_player ON store_receipts(player_id);
        """,
        // Friend requests wait until accepted or discarded; a friendship is kept once per side, so each player's list
        // is one indexed read. Both go with either account.
        """
        CREATE TABLE friend_requests (
            requester_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            requestee_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            ui_source TEXT NOT NULL,
            PRIMARY KEY (requester_id, requestee_id)
        );
        CREATE INDEX friend_requests_by_requestee ON friend_requests(requestee_id, created_at);
        CREATE TABLE friendships (
            player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            friend_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, friend_id)
        );
        """,
        // A server game has a result for each of its players: results are kept by game and player.
        """
        CREATE TABLE game_results_keyed (
            game_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            transaction_id TEXT NOT NULL,
            version_before INTEGER NOT NULL,
            version_after INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            events BLOB NOT NULL,
            attributes BLOB NOT NULL,
            events_compacted INTEGER NOT NULL,
            PRIMARY KEY (game_id, player_id)
        );
        INSERT INTO game_results_keyed SELECT game_id, player_id, transaction_id, version_before, version_after, created_at,
            events, attributes, events_compacted FROM game_results;
        DROP TABLE game_results;
        ALTER TABLE game_results_keyed RENAME TO game_results;
        CREATE INDEX game_results_by_player ON game_results(player_id);
        """,
        // The games the peer handed out, by game and player: a local game (hosted 0) until its result is saved or its
        // life ends, a hosted one (hosted 1) from its start; settled once a hosted game's results are kept.
        """
        CREATE TABLE handed_games (
            game_id TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            hosted INTEGER NOT NULL,
            mode TEXT NOT NULL,
            handed_at INTEGER NOT NULL,
            settled INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (game_id, player_id)
        );
        CREATE INDEX handed_games_by_player ON handed_games(player_id, hosted, handed_at);
        CREATE INDEX handed_games_unsettled ON handed_games(hosted, settled);
        """,
        // What a player shows others (its public attributes as a serialized bundle), written with each save, so the
        // lists of other players read it instead of whole players. A player without a row is filled from its stored
        // player at its first read: that needs the backend's serializer, which SQL has not.
        """
        CREATE TABLE mini_profiles (
            player_id TEXT PRIMARY KEY REFERENCES players(player_id) ON DELETE CASCADE,
            attributes BLOB NOT NULL
        );
        """,
        // What the player's stored records take (their events and attributes, hidden ones included), so a save knows
        // when they pass the byte bound without reading them.
        """
        ALTER TABLE players ADD COLUMN record_bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE players SET record_bytes =
            (SELECT COALESCE(SUM(length(events) + length(attributes)), 0) FROM player_transactions t WHERE t.player_id = players.player_id);
        """,
        // Who may not ask whom again until when: a discarded friend request holds its requester back from the same
        // player, a recalled or turned-down squad invitation its inviter. The open invitations by invitee, written
        // with each squad change, bound how many one player is sent at once.
        """
        CREATE TABLE friend_request_holds (
            requester_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            requestee_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            held_until INTEGER NOT NULL,
            PRIMARY KEY (requester_id, requestee_id)
        );
        CREATE INDEX friend_request_holds_by_requestee ON friend_request_holds(requestee_id, held_until);
        CREATE TABLE squad_invite_holds (
            inviter_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            invitee_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
            held_until INTEGER NOT NULL,
            PRIMARY KEY (inviter_id, invitee_id)
        );
        CREATE INDEX squad_invite_holds_by_invitee ON squad_invite_holds(invitee_id, held_until);
        CREATE TABLE squad_invites (
            squad_id TEXT NOT NULL REFERENCES squads(squad_id) ON DELETE CASCADE,
            invitee_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            PRIMARY KEY (squad_id, invitee_id)
        );
        CREATE INDEX squad_invites_by_invitee ON squad_invites(invitee_id, expires_at);
        """,
        // The server games a player did not join in time, so a restart neither lifts a cool-down nor starts the count
        // of a repeated no-show afresh.
        """
        CREATE TABLE no_shows (
            player_id TEXT PRIMARY KEY REFERENCES accounts(player_id) ON DELETE CASCADE,
            missed INTEGER NOT NULL,
            last_at INTEGER NOT NULL,
            cool_until INTEGER NOT NULL
        );
        CREATE INDEX no_shows_by_last ON no_shows(last_at);
        """,
    ];

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    // The records' sequence when this build opened the store: what lies past it at close is this build's own.
    private long _openedAtRecord;
    private bool _closed;

    private GatewayStore(SqliteConnection connection) => _connection = connection;

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>Opens (or makes) the store of the data folder and brings its schema up to date.</summary>
    /// <exception cref="IOException">The file cannot be opened, or it comes from a newer build.</exception>
    public static GatewayStore Open(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        // No statement waits on another connection (this one holds the file), so a file another peer holds is
        // refused after a second rather than the driver's default half minute.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 1 };
        OwnerOnly(path, create: true);
        var connection = new SqliteConnection(builder.ConnectionString);
        try
        {
            connection.Open();
            // One connection serves the whole peer: holding the file's lock keeps the log's index in this process
            // (no shared-memory locking per transaction) and keeps a second peer off the same file. A commit is
            // durable against a crash of the peer; a power loss may take the last commits, never the file.
            Execute(connection, null,
                "PRAGMA locking_mode = EXCLUSIVE; PRAGMA journal_mode = WAL; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL;");
            Migrate(connection, path);
            Execute(connection, null, LeaderboardRewardsTable);
            Execute(connection, null, LeaderboardRecordsCheckedTable);
            if (HasTable(connection, "leaderboard_members"))
                Execute(connection, null, LeaderboardMembersByMemberIndex);
            Execute(connection, null, PruningIndexes);
            // The driver makes the log files with the store's own mode; older ones may have been made wider.
            OwnerOnly(path + "-wal", create: false);
            OwnerOnly(path + "-shm", create: false);
            var store = new GatewayStore(connection);
            store._openedAtRecord = store.RecordSequence(null);
            return store;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new IOException($"The gateway store '{path}' cannot be used: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Token hashes and player data are for the peer's user alone, as the authority's key is: 0600, made so from the
    // start (an empty file is a new store to the driver) rather than narrowed after other users could open it.
    private static void OwnerOnly(string path, bool create)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (create && !File.Exists(path))
            {
                try
                {
                    using var made = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = mode });
                }
                catch (IOException) when (File.Exists(path))
                {
                    // Another process made it meanwhile; its mode is set below.
                }
            }

            if (File.Exists(path) && File.GetUnixFileMode(path) != mode)
                File.SetUnixFileMode(path, mode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The gateway store '{path}' cannot be made private to its user: {e.Message}", e);
        }
    }

    /// <summary>The SHA-256 of a token's text; what the store keeps instead of the token.</summary>
    public static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public Account? FindAccountByToken(byte[] tokenHash)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT player_id, public_id, created_at, deletion_at FROM accounts WHERE token_hash = $hash");
            command.Parameters.AddWithValue("$hash", tokenHash);
            using var reader = command.ExecuteReader();
            return reader.Read() ? ReadAccount(reader) : null;
        }
    }

    /// <summary>The hash of the player's install token, or null when the player has no account.</summary>
    public byte[]? GetTokenHash(string playerId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT token_hash FROM accounts WHERE player_id = $id");
            command.Parameters.AddWithValue("$id", playerId);
            return command.ExecuteScalar() as byte[];
        }
    }

    public Account? FindAccount(string playerId)
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT player_id, public_id, created_at, deletion_at FROM accounts WHERE player_id = $id");
            command.Parameters.AddWithValue("$id", playerId);
            using var reader = command.ExecuteReader();
            return reader.Read() ? ReadAccount(reader) : null;
        }
    }

    public int CountAccounts()
    {
        lock (_gate)
        {
            using var command = Command(null, "SELECT COUNT(*) FROM accounts");
            return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A new account bound to the token's hash, with its player at version 0, in one transaction.</summary>
    public Account CreateAccount(byte[] tokenHash, byte[] snapshot, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(tokenHash);
        ArgumentNullException.ThrowIfNull(snapshot);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var playerId = Guid.NewGuid().ToString("D");
            string publicId;
            do
            {
                publicId = RandomNumberGenerator.GetString(PublicIdAlphabet, PublicIdLength);
            }
            while (Exists(transaction, publicId));

            using (var insert = Command(transaction,
                "INSERT INTO accounts (player_id, public_id, token_hash, created_at) VALUES ($id, $public, $hash, $now)"))
            {
                insert.Parameters.AddWithValue("$id", playerId);
                insert.Parameters.AddWithValue("$public", publicId);
                insert.Parameters.AddWithValue("$hash", tokenHash);
                insert.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
                insert.ExecuteNonQuery();
            }

            using (var player = Command(transaction,
                """
                INSERT INTO players (player_id, version, snapshot_version, snapshot_seq, record_count, hidden_seq) VALUES ($id, 0, 0, 0, 0, 0);
                INSERT INTO player_snapshots (player_id, snapshot) VALUES ($id, $snapshot);
                """))
            {
                player.Parameters.AddWithValue("$id", playerId);
                player.Parameters.AddWithValue("$snapshot", snapshot);
                player.ExecuteNonQuery();
            }

            transaction.Commit();
            return new Account(playerId, publicId, DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()), null);
        }
    }

    /// <summary>Sets the account's deletion time, or clears it with null; false when there is no such account.</summary>
    public bool SetDeletion(string playerId, DateTimeOffset? at)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var update = Command(null, "UPDATE accounts SET deletion_at = $at WHERE player_id = $id");
            update.Parameters.AddWithValue("$at", at is { } time ? time.ToUnixTimeMilliseconds() : DBNull.Value);
            update.Parameters.AddWithValue("$id", playerId);
            return update.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>Removes the account and its player in one transaction; false when there is no such account.</summary>
    public bool RemoveAccount(string playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            using (var player = Command(transaction, "DELETE FROM players WHERE player_id = $id"))
            {
                player.Parameters.AddWithValue("$id", playerId);
                player.ExecuteNonQuery();
            }

            int removed;
            using (var account = Command(transaction, "DELETE FROM accounts WHERE player_id = $id"))
            {
                account.Parameters.AddWithValue("$id", playerId);
                removed = account.ExecuteNonQuery();
            }

            transaction.Commit();
            return removed == 1;
        }
    }

    /// <summary>
    /// The player's current snapshot and version: the stored snapshot, with the records saved after it replayed on it
    /// through <see cref="Replay"/>.
    /// </summary>
    /// <exception cref="InvalidOperationException">Records follow the snapshot and no replay is set.</exception>
    public StoredPlayer? GetPlayer(string playerId)
    {
        lock (_gate)
            return GetPlayer(null, playerId);
    }

    /// <summary>
    /// Reads the player, applies the change and writes its snapshot and version in one transaction: the change is
    /// whole or absent. The new snapshot covers every record so far. Returns the state before and after, or null when
    /// the player does not exist.
    /// </summary>
    public (StoredPlayer Before, StoredPlayer After)? UpdatePlayer(string playerId, Func<StoredPlayer, StoredPlayer> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            using var transaction = _connection.BeginTransaction();
            var before = GetPlayer(transaction, playerId);
            if (before is null)
                return null;
            var after = change(before);
            WriteSnapshot(transaction, playerId, after.Version, after.Snapshot, alsoVersion: true);
            // The change may touch what others see; the next read fills it again from the new snapshot.
            DropMiniProfile(transaction, playerId);
            transaction.Commit();
            return (before, after);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            try
            {
                CheckOwnRecords();
            }
            catch (SqliteException)
            {
                // Unmarked, the next start reads the players this build wrote: slower, never wrong.
            }

            foreach (var command in _prepared.Values)
                command.Dispose();
            _prepared.Clear();
            _connection.Dispose();
        }
    }

    private StoredPlayer? GetPlayer(SqliteTransaction? transaction, string playerId)
    {
        if (GetPlayerLog(transaction, playerId) is not { } log)
            return null;
        if (log.Records.Count == 0)
            return log.Snapshot;
        var replay = Replay ?? throw new InvalidOperationException($"Player {playerId} has records after its snapshot and the store has no replay.");
        return new StoredPlayer(log.Version, replay(log));
    }

    private bool Exists(SqliteTransaction transaction, string publicId)
    {
        using var command = Command(transaction, "SELECT 1 FROM accounts WHERE public_id = $public");
        command.Parameters.AddWithValue("$public", publicId);
        return command.ExecuteScalar() is not null;
    }

    private SqliteCommand Command(SqliteTransaction? transaction, string sql)
    {
        var command = _connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// The store's own command for that text, kept prepared between calls (the per-command save would otherwise parse
    /// its statements anew each time), with no parameters; not to be disposed. Callers hold the lock.
    /// </summary>
    private SqliteCommand Prepared(SqliteTransaction? transaction, string sql)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _prepared.Add(sql, command);
        }

        command.Parameters.Clear();
        command.Transaction = transaction;
        return command;
    }

    private static Account ReadAccount(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)),
        reader.IsDBNull(3) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3)));

    private static void Migrate(SqliteConnection connection, string path)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version";
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > Migrations.Length)
            throw new IOException($"The gateway store '{path}' has schema version {version}; this build knows up to {Migrations.Length}.");
        for (var next = version; next < Migrations.Length; next++)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, transaction, Migrations[next]);
            // The pragma takes no parameter; the number is ours, never outside input.
            Execute(connection, transaction, "PRAGMA user_version = " + (next + 1).ToString(CultureInfo.InvariantCulture));
            transaction.Commit();
        }
    }

    // A store pieced together by hand may lack a table the migrations would have made.
    private static bool HasTable(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name";
        command.Parameters.AddWithValue("$name", table);
        return command.ExecuteScalar() is not null;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
