using Meta.Tests.Startup;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model.Purchases;

namespace Meta.Tests.Session;

/// <summary>Store receipts handed to the backend through the meta session, each granted once across restarts of peer and client.</summary>
[Collection(ClientLogCollection.Name)]
public sealed class StoreReceiptSessionTests : IDisposable
{
    private const string HardPack = "vantor.hard_pack";

    private readonly TestSupport.LogCapture _log = new();
    private readonly SessionFixture _session = new();

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_receipt_handed_in_again_after_a_restart_answers_its_purchase_and_grants_once() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var receipt = TestStoreKey.Receipt(HardPack, TestStoreKey.NewTransactionId(), "shop");
        var before = Hard(_session);
        var version = _session.Service.PlayerVersion!;
        using var purchases = new InAppPurchasesModel(_session.Model);

        var first = SessionFixture.Run(_session.Service.HandleReceipt(receipt, "shop", CancellationToken.None));
        purchases.ParseRewards(first, version);

        Assert.Equal(before + 80, Hard(_session));
        var (offerId, reward) = purchases.GetRewardBySku(HardPack);
        Assert.Equal("hard-store", offerId);
        Assert.NotNull(reward);

        _session.Unmount();
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        using var again = new SessionFixture(_session.Peer, _session);
        again.Mount();
        var late = SessionFixture.Run(again.Service.HandleReceipt(receipt, "shop", CancellationToken.None));

        Assert.Equal(before + 80, Hard(again));
        Assert.Equal(Assert.Single(first.Purchases).Transaction.VersionAfterExecution, Assert.Single(late.Purchases).Transaction.VersionAfterExecution);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(receipt[..40], StringComparison.Ordinal));
    });

    [Fact]
    public void A_receipt_of_another_key_is_refused_and_changes_nothing() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var before = Hard(_session);

        var failure = SessionFixture.Fail(_session.Service.HandleReceipt(TestStoreKey.Receipt(HardPack, TestStoreKey.NewTransactionId(), key: other), null,
            CancellationToken.None));

        Assert.IsType<PurchaseVerificationException>(failure);
        Assert.Equal(before, Hard(_session));
    });

    private static int Hard(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);
}
