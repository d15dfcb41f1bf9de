/*
 * Covers the state kept for one player between commands: the cached player with its data version,
 * and the reusable context its entities act through. Entities are restored once against that
 * context, and each command attaches its own unit of work to it and detaches it afterwards. A last
 * test checks that restoring a snapshot loses nothing.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Infrastructure;

public sealed class PlayerStateTests
{
    private static readonly Catalog Catalog = SampleBackendCatalog.Load();

    /// <summary>
    /// UpdatePlayerVersion moves the version from 3 to 4 and keeps the same player instance,
    /// whereas DetachPlayer clears both together.
    /// </summary>
    [Fact]
    public void CachesOnePlayerWithItsVersionUntilDetached()
    {
        var state = new PlayerState(new TestSession("player-7"));
        Assert.Equal("player-7", state.PlayerId.Value);
        Assert.Null(state.Player);
        Assert.True(state.Version.IsEmpty);
        Assert.True(state.LastUsedCatalog.IsEmpty);
        var player = Player.Restore(PlayerFixtures.Empty, state.ReusableContext, EventPath.Root, Catalog);

        state.SetPlayer(new PlayerDataVersion(3), player);
        state.UpdatePlayerVersion(new PlayerDataVersion(4));

        Assert.Same(player, state.Player);
        Assert.Equal(new PlayerDataVersion(4), state.Version.Value);

        state.DetachPlayer();

        Assert.Null(state.Player);
        Assert.True(state.Version.IsEmpty);
    }

    /// <summary>
    /// One player serves two units of work without being restored again, and each unit collects
    /// just the event raised while it was attached.
    /// </summary>
    [Fact]
    public void EntitiesActInTheUnitOfWorkAttachedForTheCommand()
    {
        var state = new PlayerState(new TestSession("player-7"));
        var player = Player.Restore(PlayerFixtures.Empty, state.ReusableContext, EventPath.Root, Catalog);
        var gold = Catalog.Currencies[0].Currency;
        var first = new TestUnitOfWork(state, Catalog, new WalletUnion(player.Wallet));
        var second = new TestUnitOfWork(state, Catalog, new WalletUnion(player.Wallet));

        state.AttachOperationContext(first);
        using (first.ProcessStage(OperationStage.HandleCommand))
            player.Wallet.Grant(5, gold, CurrencySource.Free);
        state.DetachOperationContext();
        // Between the two attachments the entities have nowhere to register, so the grant throws.
        // The balance of 5 at the end shows that this extra 1 never arrived.
        var detached = Assert.Throws<InvalidOperationException>(() => player.Wallet.Grant(1, gold, CurrencySource.Free));
        state.AttachOperationContext(second);
        using (second.ProcessStage(OperationStage.HandleCommand))
            player.Profile.Attributes.Set("seen", true);

        Assert.Single(first.RegisteredEvents);
        Assert.Single(second.RegisteredEvents);
        Assert.Equal("No unit of work is attached to the player's entities", detached.Message);
        Assert.Equal(5, player.Wallet[gold]);
    }

    /// <summary>
    /// Restoring works with a context that refuses registration, so rebuilding a player raises no
    /// events.
    /// </summary>
    [Fact]
    public void RestoringAndSnapshottingKeepsEveryPart()
    {
        var snapshot = PlayerFixtures.Player(Catalog, PlayerShape.Small);

        var player = Player.Restore(snapshot, NullOperationContext.Instance, EventPath.Root, Catalog);

        Assert.Empty(SnapshotComparer.Differences(snapshot, player.CreateSnapshot()));
        Assert.Equal("inv", player.Inventory.Path.Value);
    }
}
