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
            Assert.Equal(1, store.SaveTransaction(playerId, 0, [7, 7], Record("tx-1", 0)));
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
        store.SaveTransaction(playerId, 0, [1], Record("tx-1", 0));

        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction(playerId, 0, [2], Record("tx-2", 0)));
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction(playerId, 1, [2], Record("tx-1", 1)));
        Assert.Throws<InvalidOperationException>(() => store.SaveTransaction("nobody", 0, [2], Record("tx-3", 0)));

        Assert.Equal(1, store.GetPlayer(playerId)!.Version);
        Assert.Equal([1], store.GetPlayer(playerId)!.Snapshot);
        Assert.Null(store.FindTransaction(playerId, "tx-2"));
        Assert.Equal(0, store.FindTransaction(playerId, "tx-1")!.VersionBefore);
    }

    [Fact]
    public void Only_the_latest_records_of_a_player_are_kept()
    {
        using var store = GatewayStore.Open(_folder);
        var playerId = store.CreateAccount([1], [0], DateTimeOffset.UnixEpoch).PlayerId;
        var other = store.CreateAccount([2], [0], DateTimeOffset.UnixEpoch).PlayerId;
        store.SaveTransaction(other, 0, [0], Record("tx-0", 0));

        for (var version = 0; version < GatewayStore.TransactionsKept + 2; version++)
            store.SaveTransaction(playerId, version, [0], Record("tx-" + version, version));

        Assert.Null(store.FindTransaction(playerId, "tx-0"));
        Assert.Null(store.FindTransaction(playerId, "tx-1"));
        Assert.NotNull(store.FindTransaction(playerId, "tx-2"));
        Assert.NotNull(store.FindTransaction(playerId, "tx-" + (GatewayStore.TransactionsKept + 1)));
        Assert.NotNull(store.FindTransaction(other, "tx-0"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static TransactionRecord Record(string id, long before) =>
        new(id, before, before + 1, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000), [3], [], EventsCompacted: true);
}
