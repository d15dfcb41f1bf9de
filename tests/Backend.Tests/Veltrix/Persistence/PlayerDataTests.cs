/*
 * Checks how stored transactions are replayed onto a restored player through
 * PlayerData.ApplyTransactions. Each test calls Restore for an empty player and the PlayerData
 * built around it, feeds in transactions made by Transaction and Envelope, then reads the outcome
 * from both objects. An envelope's path picks the entity that takes the event, and the before and
 * after versions form a chain that starts at the restored version.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;
using PlayerData = Veltrix.Persistence.PlayerData;

namespace Backend.Tests.Veltrix.Persistence;

public sealed class PlayerDataTests
{
    private static readonly Catalog Catalog = SampleBackendCatalog.Load();
    private static readonly Currency Gold = Catalog.Currencies[0].Currency;
    private static readonly DateTime At = CollectingOperationContext.DefaultCreatedAt;

    [Fact]
    public void ReplaysStoredTransactionsOntoTheirEntitiesAndMovesTheVersion()
    {
        var (player, data) = Restore(4);
        var kind = Catalog.StackableItems[0].Id;

        // The second transaction carries no events, yet it must still move the version from 5 to
        // 6.
        data.ApplyTransactions(
        [
            Transaction(4, 5, Envelope("inv", new StackableItemsReceived(kind, 3)), Envelope("wallet", new MoneyReceived(CurrencySource.Free, Gold, 20))),
            Transaction(5, 6),
        ]);

        Assert.Equal(new PlayerDataVersion(6), data.Version);
        Assert.Equal(3, player.Inventory[kind]);
        Assert.Equal(20, player.Wallet[Gold]);
        Assert.Same(player.Wallet, data.Wallet);
    }

    [Fact]
    public void AnEventNoEntityTakesFailsAndLeavesEarlierTransactionsApplied()
    {
        var (player, data) = Restore(4);

        // The second transaction names a path that no entity answers to, so the replay stops
        // between the two: version 5 and the 20 gold of the first stay in place, with no rollback.
        var failure = Assert.Throws<VeltrixException>(() => data.ApplyTransactions(
        [
            Transaction(4, 5, Envelope("wallet", new MoneyReceived(CurrencySource.Free, Gold, 20))),
            Transaction(5, 6, Envelope("nowhere", new MoneyReceived(CurrencySource.Free, Gold, 1))),
        ]));

        Assert.Equal("Unexpected event (path=nowhere,type=" + typeof(MoneyReceived).FullName + ")", failure.Message);
        Assert.Equal(new PlayerDataVersion(5), data.Version);
        Assert.Equal(20, player.Wallet[Gold]);
    }

    private static (Player Player, PlayerData Data) Restore(int version)
    {
        // The PlayerData wraps this same player instance, which is why the tests can apply through
        // one and assert on the other.
        var player = Player.Restore(PlayerFixtures.Empty, NullOperationContext.Instance, EventPath.Root, Catalog);
        return (player, PlayerData.Of(new PlayerDataVersion(version), player));
    }

    private static EventEnvelope Envelope(string path, IEvent @event) => new(OperationStage.HandleCommand, new EventPath(path), @event);

    private static Transaction Transaction(int before, int after, params EventEnvelope[] events) =>
        new(new PlayerDataVersion(before), new PlayerDataVersion(after), At, events, ReadonlyBundle.Empty);
}
