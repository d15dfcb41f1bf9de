/*
 * Checks how the store saves a player's transactions: a save moves the version on by one, keeps a
 * record under the transaction id, and writes a snapshot when the interval asks for it. A read
 * starts from the last snapshot and needs the records after it, so the trimming of old records, by
 * count or by bytes, is tied to the snapshots. Each test works in a temporary folder of its own,
 * and some close the store and open it again to prove what reached the disk.
 */
using Vantor.Gateway.Storage;

namespace Gateway.Tests.Storage;

public sealed class TransactionRecordsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gateway-transactions-").FullName;

    [Fact]
    public void A_saved_transaction_moves_the_player_on_and_outlives_the_store()
    {
        string playerId;
        using (var store = GatewayStore.Open(_folder))
        {
            playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
            // An interval of 1 writes a snapshot with this save, which is why the reopened store
            // can return the player without a replay function.
            Assert.Equal(1, store.SaveTransaction(playerId, 0, Record("tx-1", 0), 1, static () => [7, 7]));
        }

        using var reopened = GatewayStore.Open(_folder);
        Assert.Equal(new StoredPlayer(1, [7, 7]).Version, reopened.GetPlayer(playerId)!.Version);
        Assert.Equal([7, 7], reopened.GetPlayer(playerId)!.Snapshot);
        var found = reopened.FindTransaction(playerId, "tx-1")!;
        Assert.Equal((0L, 1L, true), (found.VersionBefore, found.VersionAfter, found.EventsCompacted));
        Assert.Equal([3], found.Events);
        Assert.Null(reopened.FindTransaction(playerId, "tx-2"));
        Assert.Null(reopened.FindTransaction("somebody-else", "tx-1"));
    }

    [Fact]
    public void A_stale_version_or_a_known_transaction_id_writes_nothing()
    {
        using var store = GatewayStore.Open(_folder);
        var playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
        store.SaveTransaction(playerId, 0, Record("tx-1", 0), 1, static () => [1]);

        // The player stands at version 1. The first call expects version 0, the second has the
        // right version but reuses tx-1, and the third names an unknown player, so each refusal
        // has a cause of its own.
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction(playerId, 0, Record("tx-2", 0), 1, static () => [2]));
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction(playerId, 1, Record("tx-1", 1), 1, static () => [2]));
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction("nobody", 0, Record("tx-3", 0), 1, static () => [2]));

        Assert.Equal(1, store.GetPlayer(playerId)!.Version);
        Assert.Equal([1], store.GetPlayer(playerId)!.Snapshot);
        Assert.Null(store.FindTransaction(playerId, "tx-2"));
        // A VersionBefore of 0 shows that the first tx-1 record was not replaced by the refused
        // one, which carried 1.
        Assert.Equal(0, store.FindTransaction(playerId, "tx-1")!.VersionBefore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(100)]
    public void Only_the_latest_records_of_a_player_are_kept(int snapshotEvery)
    {
        using var store = GatewayStore.Open(_folder);
        var playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
        var other = store.CreateAccount([2], [0], DateTimeOffset.UnixEpoch).PlayerId;
        store.SaveTransaction(other, 0, Record("tx-0", 0), 1, static () => [0]);

        // The loop makes TransactionsKept + 2 saves, numbered from 0, so exactly the two oldest
        // records, tx-0 and tx-1, must have gone.
        for (var version = 0; version < GatewayStore.TransactionsKept + 2; version++)
            store.SaveTransaction(playerId, version, Record("tx-" + version, version), snapshotEvery, static () => [0]);

        Assert.Null(store.FindTransaction(playerId, "tx-0"));
        Assert.Null(store.FindTransaction(playerId, "tx-1"));
        Assert.NotNull(store.FindTransaction(playerId, "tx-2"));
        Assert.NotNull(store.FindTransaction(playerId, "tx-" + (GatewayStore.TransactionsKept + 1)));
        // The limit counts per player: the other player's single record is older than all of these
        // and still stays.
        Assert.NotNull(store.FindTransaction(other, "tx-0"));

        // A forgotten record's id runs again as a new command.
        const int last = GatewayStore.TransactionsKept + 2;
        store.SaveTransaction(playerId, last, Record("tx-1", last), snapshotEvery, static () => [0]);
        Assert.Equal(last, store.FindTransaction(playerId, "tx-1")!.VersionBefore);
        // Saving tx-1 again added one record to a full set, so the oldest one left, tx-2, had to
        // go.
        Assert.Null(store.FindTransaction(playerId, "tx-2"));
        // The expected version is right here, so only the reused id can cause the refusal. This
        // needs TransactionsKept to be large enough that tx-500 is still among the kept records.
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction(playerId, last + 1, Record("tx-500", last + 1), snapshotEvery, static () => [0]));
    }

    [Theory]
    [InlineData(1_000, 100)]
    [InlineData(3_000, 7)]
    [InlineData(25_000, 100)]
    public void A_player_s_records_keep_within_their_byte_bound_and_the_player_still_reads_whole(int recordBytes, int snapshotEvery)
    {
        const long bound = 20_000;
        using var store = GatewayStore.Open(_folder);
        // The bound is lowered before any save, so that 120 saves are enough to pass it in each
        // case.
        store.RecordBytesKept = bound;
        var playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
        var other = store.CreateAccount([2], [0], DateTimeOffset.UnixEpoch).PlayerId;
        store.SaveTransaction(other, 0, Record("tx-0", 0), 1, static () => [0]);
        var snapshots = 0;

        const int saves = 120;
        for (var version = 0; version < saves; version++)
        {
            store.SaveTransaction(playerId, version, Record("tx-" + version, version, recordBytes), snapshotEvery, () => [(byte)++snapshots]);
            // The newest record always stays, however large.
            Assert.InRange(store.StoredRecordBytes(playerId), recordBytes, Math.Max(bound, recordBytes));
        }

        Assert.Null(store.FindTransaction(playerId, "tx-0"));
        Assert.Equal(saves - 1, store.FindTransaction(playerId, "tx-" + (saves - 1))!.VersionBefore);
        Assert.NotNull(store.FindTransaction(other, "tx-0"));
        // The snapshot and the records after it still lead to the player's version.
        var log = store.GetPlayerLog(playerId)!;
        Assert.Equal(saves, log.Version);
        // With 25,000-byte records at most one can follow the snapshot, so at version 120 the
        // snapshot must stand at 119 or 120 although the interval is 100. Trimming by bytes
        // therefore has to bring snapshots forward, or needed records would be lost.
        Assert.Equal(saves - log.Snapshot.Version, log.Records.Count);
        // A forgotten record's id runs again as a new command.
        store.SaveTransaction(playerId, saves, Record("tx-0", saves, recordBytes), snapshotEvery, () => [0]);
        Assert.Equal(saves, store.FindTransaction(playerId, "tx-0")!.VersionBefore);
    }

    [Fact]
    public void Records_after_the_snapshot_replay_on_read_until_the_interval_writes_a_new_snapshot()
    {
        string playerId;
        var snapshots = 0;
        using (var store = GatewayStore.Open(_folder))
        {
            playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
            // Counts its calls and returns a different byte each time, 9 first and then 10, so the
            // tests below can tell whether and when a snapshot was built.
            byte[] Snapshot() => [(byte)(9 + snapshots++)];
            store.SaveTransaction(playerId, 0, Record("tx-0", 0), 3, Snapshot);
            store.SaveTransaction(playerId, 1, Record("tx-1", 1), 3, Snapshot);

            var log = store.GetPlayerLog(playerId)!;
            // Two saves at an interval of 3 build no snapshot: the stored one stays at version 0
            // while the player is at version 2.
            Assert.Equal((0, 0L, 2L), (snapshots, log.Snapshot.Version, log.Version));
            Assert.Equal(["tx-0", "tx-1"], log.Records.Select(static r => r.TransactionId));
            // Two records wait after the snapshot and no Replay is set, so the read throws instead
            // of returning the state of version 0.
            Assert.Throws<InvalidOperationException>(() => store.GetPlayer(playerId));
            store.Replay = static stored => [(byte)stored.Snapshot.Version, (byte)stored.Records.Count];
            // The replay function returns the snapshot's version, 0, and the number of records, 2,
            // which gives the bytes 00 02 at player version 2.
            Assert.Equal("2:0002", Show(store.GetPlayer(playerId)));

            // The third save reaches the interval, so the builder runs for the first time and its
            // byte 9 is stored at version 3, read back below as 3:09.
            store.SaveTransaction(playerId, 2, Record("tx-2", 2), 3, Snapshot);
            Assert.Equal(1, snapshots);
        }

        using (var reopened = GatewayStore.Open(_folder))
        {
            var log = reopened.GetPlayerLog(playerId)!;
            Assert.Equal((3L, "3:09"), (log.Version, Show(log.Snapshot)));
            Assert.Empty(log.Records);
            // This store has no Replay set, and needs none while no record follows the snapshot.
            Assert.Equal(3, reopened.GetPlayer(playerId)!.Version);
            // The sample time has 1,234 ticks beyond a whole millisecond, so this fails if the
            // store rounds times to milliseconds.
            Assert.Equal(Record("tx-2", 2).CreatedAt, reopened.FindTransaction(playerId, "tx-2")!.CreatedAt);
            // These two saves stay short of the interval, so the snapshot remains at version 3 and
            // both tx-3 and tx-4 are needed to reach version 5.
            reopened.SaveTransaction(playerId, 3, Record("tx-3", 3), 3, () => []);
            reopened.SaveTransaction(playerId, 4, Record("tx-4", 4), 3, () => []);
        }

        // A record the snapshot needs that has gone leaves the player unreadable rather than quietly behind.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(_folder, GatewayStore.FileName) + ";Pooling=False"))
        {
            connection.Open();
            using var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM player_transactions WHERE transaction_id = 'tx-3'";
            Assert.Equal(1, delete.ExecuteNonQuery());
        }

        using var broken = GatewayStore.Open(_folder);
        // The snapshot ends at version 3 and the remaining record, tx-4, starts at 4, so the chain
        // has a gap.
        Assert.Throws<InvalidDataException>(() => broken.GetPlayerLog(playerId));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(GatewayStore.TransactionsKept + 1)]
    public void A_snapshot_interval_the_kept_records_cannot_cover_is_refused(int every)
    {
        using var store = GatewayStore.Open(_folder);
        var playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;

        // An interval of 0 is no interval, and one above TransactionsKept would let trimming drop
        // a record that the last snapshot still needs. The refusal must also leave the player at
        // version 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SaveTransaction(playerId, 0, Record("tx-0", 0), every, () => []));
        Assert.Equal(0, store.GetPlayer(playerId)!.Version);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Show(StoredPlayer? player) => player is null ? "none" : player.Version + ":" + Convert.ToHexString(player.Snapshot);

    /// <summary>
    /// Builds a record that takes the player from the given version to the next. The ticks added to
    /// the time are there for the precision check on CreatedAt.
    /// </summary>
    private static TransactionRecord Record(string id, long before) =>
        new(id, before, before + 1, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000).AddTicks(1_234), [3], [], EventsCompacted: true);

    /// <summary>
    /// Only the events change, so their length sets the size that the byte bound is tested with.
    /// </summary>
    private static TransactionRecord Record(string id, long before, int bytes) => Record(id, before) with { Events = new byte[bytes] };
}
