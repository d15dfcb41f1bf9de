/*
 * Runs GatewayStore against a real SQLite file in a temporary folder that belongs to one test.
 * Most tests open a store, act through its public methods and check the result there or after
 * reopening. The schema tests also use the raw connection from Open to build an older file or to
 * read and set user_version. That connection is used only while no store holds the file, because a
 * file in use is refused. Show turns a player into text such as "3:0506", version then snapshot
 * bytes in hex, so one assertion covers both.
 */
using Microsoft.Data.Sqlite;
using Vantor.Gateway.Storage;

namespace Gateway.Tests.Storage;

public sealed class GatewayStoreTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so this initializer gives each one an empty
    /// folder and no account leaks from one test into another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("gateway-store-").FullName;

    [Fact]
    public void Accounts_and_players_outlive_the_store_and_keep_no_token()
    {
        // Contains the letters a to f, so the upper-case form used below is a different string and
        // must find no account.
        const string token = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
        Account made;
        // This store has to be closed before the next one opens the same file; the account is kept
        // outside the block to compare with what the reopened store reads.
        using (var store = GatewayStore.Open(_folder))
            made = store.CreateAccount(GatewayStore.HashToken(token), [1, 2, 3], DateTimeOffset.UnixEpoch);

        using (var reopened = GatewayStore.Open(_folder))
        {
            Assert.Equal(made, reopened.FindAccountByToken(GatewayStore.HashToken(token)));
            // A new account's player starts at version 0 with the snapshot bytes it was created
            // with, so 1, 2, 3 reads back as 010203.
            Assert.Equal("0:010203", Show(reopened.GetPlayer(made.PlayerId)));
            Assert.Null(reopened.FindAccountByToken(GatewayStore.HashToken(token.ToUpperInvariant())));
        }

        // Latin-1 maps each byte to one character, so the binary database can be searched for the
        // plain token without decoding errors or lost bytes.
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(_folder, GatewayStore.FileName), System.Text.Encoding.Latin1), StringComparison.Ordinal);
    }

    [Fact]
    public void A_change_of_a_player_is_whole_or_absent()
    {
        using var store = GatewayStore.Open(_folder);
        var account = store.CreateAccount([9], [1], DateTimeOffset.UnixEpoch);

        // The callback's exception must reach the caller with its own type, and the player must
        // still be version 0 with byte 01 afterwards.
        Assert.Throws<InvalidOperationException>(() => store.UpdatePlayer(account.PlayerId, static _ => throw new InvalidOperationException("half way")));
        Assert.Equal("0:01", Show(store.GetPlayer(account.PlayerId)));

        // The callback sets the new version as well as the bytes; the store returns the states
        // before and after, here versions 0 and 1.
        var changed = store.UpdatePlayer(account.PlayerId, static p => new StoredPlayer(p.Version + 1, [2, 2]));
        Assert.Equal((0L, 1L), (changed!.Value.Before.Version, changed.Value.After.Version));
        Assert.Equal("1:0202", Show(store.GetPlayer(account.PlayerId)));
        // An unknown player gives null rather than an exception.
        Assert.Null(store.UpdatePlayer("nobody", static p => p));
    }

    [Fact]
    public void A_removed_account_takes_its_player_and_frees_its_token_and_a_deletion_time_is_kept_or_cleared()
    {
        using var store = GatewayStore.Open(_folder);
        var gone = store.CreateAccount([7], [1], DateTimeOffset.UnixEpoch);
        var kept = store.CreateAccount([8], [2], DateTimeOffset.UnixEpoch);
        // The odd 123 milliseconds would expose a store that rounds deletion times to whole
        // seconds.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_800_000_000_123);

        Assert.True(store.SetDeletion(kept.PlayerId, at));
        Assert.Equal(at, store.FindAccount(kept.PlayerId)!.DeletionAt);
        Assert.True(store.SetDeletion(kept.PlayerId, null));
        Assert.Null(store.FindAccount(kept.PlayerId)!.DeletionAt);
        // False means that no account matched, while clearing a time with null on an existing
        // account still returns true.
        Assert.False(store.SetDeletion("nobody", at));

        Assert.True(store.RemoveAccount(gone.PlayerId));
        // The second removal finds nothing and returns false, so the result tells whether an
        // account was really removed.
        Assert.False(store.RemoveAccount(gone.PlayerId));
        Assert.Null(store.GetPlayer(gone.PlayerId));
        Assert.Null(store.FindAccountByToken([7]));
        // Creating an account with the same token bytes works only because the removal freed them,
        // and the new account must not reuse the removed player's id.
        Assert.NotEqual(gone.PlayerId, store.CreateAccount([7], [3], DateTimeOffset.UnixEpoch).PlayerId);
        Assert.Equal("0:02", Show(store.GetPlayer(kept.PlayerId)));
    }

    [Fact]
    public void The_schema_is_migrated_once_and_a_newer_file_is_refused_untouched()
    {
        GatewayStore.Open(_folder).Dispose();
        Assert.Equal(GatewayStore.SchemaVersion, UserVersion());
        GatewayStore.Open(_folder).Dispose();
        Assert.Equal(GatewayStore.SchemaVersion, UserVersion());

        // One above the known version stands for a file written by a newer program; reading the
        // same number after the refusal shows that Open did not overwrite it.
        SetUserVersion(GatewayStore.SchemaVersion + 1);
        var error = Assert.Throws<IOException>(() => GatewayStore.Open(_folder));

        Assert.Contains(Path.Combine(_folder, GatewayStore.FileName), error.Message, StringComparison.Ordinal);
        Assert.Equal(GatewayStore.SchemaVersion + 1, UserVersion());
    }

    [Fact]
    public void A_store_written_before_snapshots_had_their_own_table_opens_with_its_players_and_records()
    {
        // No store has touched the folder yet, so this connection creates the file itself. The
        // block closes it before the store opens it.
        using (var connection = Open())
        {
            using var schema = connection.CreateCommand();
            // The players and records as the fifth schema version left them.
            schema.CommandText = """
                CREATE TABLE accounts (player_id TEXT PRIMARY KEY, public_id TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL UNIQUE,
                    created_at INTEGER NOT NULL, deletion_at INTEGER NULL);
                CREATE TABLE players (player_id TEXT PRIMARY KEY REFERENCES accounts(player_id) ON DELETE CASCADE,
                    version INTEGER NOT NULL, snapshot BLOB NOT NULL);
                CREATE TABLE player_transactions (seq INTEGER PRIMARY KEY AUTOINCREMENT,
                    player_id TEXT NOT NULL REFERENCES players(player_id) ON DELETE CASCADE, transaction_id TEXT NOT NULL,
                    version_before INTEGER NOT NULL, version_after INTEGER NOT NULL, created_at INTEGER NOT NULL,
                    events BLOB NOT NULL, attributes BLOB NOT NULL, events_compacted INTEGER NOT NULL, UNIQUE (player_id, transaction_id));
                CREATE INDEX player_transactions_by_player ON player_transactions(player_id, seq);
                INSERT INTO accounts VALUES ('p', 'PUBLIC01', x'01', 0, NULL);
                INSERT INTO players VALUES ('p', 3, x'0506');
                INSERT INTO player_transactions (player_id, transaction_id, version_before, version_after, created_at, events, attributes, events_compacted)
                    VALUES ('p', 'tx-a', 2, 3, 1700000000123, x'03', x'', 0);
                PRAGMA user_version = 5;
                """;
            schema.ExecuteNonQuery();
        }

        // The first open migrates and closes; the checks then use a second open, so they see what
        // was written to disk.
        GatewayStore.Open(_folder).Dispose();
        Assert.Equal(GatewayStore.SchemaVersion, UserVersion());
        using var store = GatewayStore.Open(_folder);
        Assert.Equal("3:0506", Show(store.GetPlayer("p")));
        // The transaction tx-a ended at version 3, the version of the snapshot, so the player's
        // log has no record left beyond the snapshot, although the transaction can still be found
        // by its id.
        Assert.Empty(store.GetPlayerLog("p")!.Records);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123), store.FindTransaction("p", "tx-a")!.CreatedAt);
        var record = new TransactionRecord("tx-b", 3, 4, DateTimeOffset.UnixEpoch, [3], [], false);
        // With 100 the snapshot delegate is not used: the log below still shows 3:0506, with
        // version 4 reached through the record tx-b. A used delegate would have left an empty
        // snapshot.
        Assert.Equal(4, store.SaveTransaction("p", 3, record, 100, static () => []));
        var log = store.GetPlayerLog("p")!;
        Assert.Equal(("3:0506", 4L, "tx-b"), (Show(log.Snapshot), log.Version, Assert.Single(log.Records).TransactionId));
        Assert.True(store.RemoveAccount("p"));
        Assert.Null(store.GetPlayerLog("p"));
    }

    [Fact]
    public void Game_results_kept_by_game_alone_are_kept_by_game_and_player_after_the_move()
    {
        // Declared outside the blocks because the ids go into the SQL text and are needed again
        // after the migration.
        string ann, bob;
        using (var store = GatewayStore.Open(_folder))
        {
            ann = store.CreateAccount([1], [1], DateTimeOffset.UnixEpoch).PlayerId;
            bob = store.CreateAccount([2], [2], DateTimeOffset.UnixEpoch).PlayerId;
        }

        using (var connection = Open())
        {
            using var schema = connection.CreateCommand();
            // The results table as it was before a server game kept one result per player, with a saved local game.
            schema.CommandText = $"""
                DROP TABLE game_results;
                CREATE TABLE game_results (game_id TEXT PRIMARY KEY, player_id TEXT NOT NULL REFERENCES accounts(player_id) ON DELETE CASCADE,
                    transaction_id TEXT NOT NULL, version_before INTEGER NOT NULL, version_after INTEGER NOT NULL, created_at INTEGER NOT NULL,
                    events BLOB NOT NULL, attributes BLOB NOT NULL, events_compacted INTEGER NOT NULL);
                CREATE INDEX game_results_by_player ON game_results(player_id);
                INSERT INTO game_results VALUES ('local-1', '{ann}', 'game-result/local-1', 1, 2, 1700000000123, x'03', x'04', 0);
                DROP TABLE handed_games;
                DROP TABLE mini_profiles;
                ALTER TABLE players DROP COLUMN record_bytes;
                DROP TABLE friend_request_holds;
                DROP TABLE squad_invite_holds;
                DROP TABLE squad_invites;
                DROP TABLE no_shows;
                PRAGMA user_version = 9;
                """;
            // The batch also drops tables and a column that the current schema has, so a file
            // marked as version 9 does not already hold them when the store migrates it.
            schema.ExecuteNonQuery();
        }

        using (var store = GatewayStore.Open(_folder))
        {
            var kept = store.GetGameResult("local-1", ann)!;
            Assert.Equal(("game-result/local-1", 2L, "04"), (kept.Transaction.TransactionId, kept.Transaction.VersionAfter, Convert.ToHexString(kept.Transaction.Attributes)));
            // The moved result belongs to ann alone: bob has none of his own but sees that another
            // player has one, and for ann there is no other.
            Assert.Null(store.GetGameResult("local-1", bob));
            Assert.True(store.HasGameResultOfAnother("local-1", bob));
            Assert.False(store.HasGameResultOfAnother("local-1", ann));

            // A server game keeps a result per player, each once.
            var record = new TransactionRecord("game-result/g", 0, 1, DateTimeOffset.UnixEpoch, [], [], false);
            Assert.True(store.AddGameResult(new GameResultRecord("g", ann, record)));
            Assert.True(store.AddGameResult(new GameResultRecord("g", bob, record)));
            // The repeated result carries version 9 to tell it apart; false is returned and the
            // stored version stays 1, so the first result wins.
            Assert.False(store.AddGameResult(new GameResultRecord("g", bob, record with { VersionAfter = 9 })));
            Assert.Equal(1L, store.GetGameResult("g", bob)!.Transaction.VersionAfter);

            // A removed account takes its results with it, and leaves the others'.
            Assert.True(store.RemoveAccount(bob));
            Assert.Null(store.GetGameResult("g", bob));
            Assert.NotNull(store.GetGameResult("g", ann));
        }
    }

    [Fact]
    public void A_second_store_on_a_file_in_use_is_refused_naming_it_and_the_first_goes_on()
    {
        using var first = GatewayStore.Open(_folder);
        var account = first.CreateAccount([1], [4], DateTimeOffset.UnixEpoch);

        // The first store is still open here, which is what makes this open fail; it must go on
        // reading its own player afterwards.
        var error = Assert.Throws<IOException>(() => GatewayStore.Open(_folder));

        Assert.Contains(Path.Combine(_folder, GatewayStore.FileName), error.Message, StringComparison.Ordinal);
        Assert.Equal("0:04", Show(first.GetPlayer(account.PlayerId)));
    }

    /// <summary>
    /// Runs after the test's own using declarations have closed their stores; on Windows an open
    /// database file would make the deletion fail.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A missing player becomes "none", so a failed lookup shows up as a readable mismatch instead
    /// of a null reference.
    /// </summary>
    private static string Show(StoredPlayer? player) => player is null ? "none" : player.Version + ":" + Convert.ToHexString(player.Snapshot);

    private long UserVersion()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version";
        // SQLite integers arrive as boxed long values, so unboxing straight to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    private void SetUserVersion(int version)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA user_version = " + version;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns an open connection that the caller must dispose. Pooling is off so that disposing
    /// really closes the file; a pooled handle could keep it in use when a store opens it or the
    /// folder is deleted. The default mode creates a missing file.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_folder, GatewayStore.FileName), Pooling = false,
        }.ConnectionString);
        connection.Open();
        return connection;
    }
}
