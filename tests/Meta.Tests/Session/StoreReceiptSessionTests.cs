/*
 * Hands signed store receipts to the backend through a mounted session and watches the hard
 * currency balance to see what was granted. One test repeats a receipt after the peer restarts and
 * a new client mounts; the other signs with a foreign key. A mount must come first, since the
 * balance is read from the loaded player.
 */
using Meta.Tests.Startup;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model.Purchases;

namespace Meta.Tests.Session;

/// <summary>Store receipts handed to the backend through the meta session, each granted once across restarts of peer and client.</summary>
public sealed class StoreReceiptSessionTests : CapturedSessionTests
{
    private const string HardPack = "vantor.hard_pack";

    [Fact]
    public void A_receipt_handed_in_again_after_a_restart_answers_its_purchase_and_grants_once() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        var receipt = TestStoreKey.Receipt(HardPack, TestStoreKey.NewTransactionId(), "shop");
        var before = Hard(Fixture);
        // Taken before the purchase, because ParseRewards needs the player version from which the
        // rewards are counted.
        var version = Fixture.Service.PlayerVersion!;
        using var purchases = new InAppPurchasesModel(Fixture.Model);

        var first = SessionFixture.Run(Fixture.Service.HandleReceipt(receipt, "shop", CancellationToken.None));
        purchases.ParseRewards(first, version);

        Assert.Equal(before + 80, Hard(Fixture));
        var (offerId, reward) = purchases.GetRewardBySku(HardPack);
        Assert.Equal("hard-store", offerId);
        Assert.NotNull(reward);

        Fixture.Unmount();
        // Run on the pool so the restart's continuations do not need the thread blocked here.
        Task.Run(() => Fixture.Peer.RestartAsync()).GetAwaiter().GetResult();
        using var again = new SessionFixture(Fixture.Peer, Fixture);
        again.Mount();
        var late = SessionFixture.Run(again.Service.HandleReceipt(receipt, "shop", CancellationToken.None));

        Assert.Equal(before + 80, Hard(again));
        // Equal versions show that the second answer describes the recorded purchase, not a new
        // execution.
        Assert.Equal(Assert.Single(first.Purchases).Transaction.VersionAfterExecution, Assert.Single(late.Purchases).Transaction.VersionAfterExecution);
        // Any line quoting the receipt from its start would contain these 40 characters.
        Assert.DoesNotContain(Log.Lines, l => l.Contains(receipt[..40], StringComparison.Ordinal));
    });

    [Fact]
    public void A_receipt_of_another_key_is_refused_and_changes_nothing() => SessionFixture.Frames(() =>
    {
        Fixture.Mount();
        // A freshly generated key, so the receipt is well formed and only its signature is wrong.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var before = Hard(Fixture);

        var failure = SessionFixture.Fail(Fixture.Service.HandleReceipt(TestStoreKey.Receipt(HardPack, TestStoreKey.NewTransactionId(), key: other), null,
            CancellationToken.None));

        Assert.IsType<PurchaseVerificationException>(failure);
        Assert.Equal(before, Hard(Fixture));
    });

    private static int Hard(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);
}
