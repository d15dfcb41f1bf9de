/*
 * Checks the two models behind store purchases. InAppProductsModel is filled with the catalog's
 * SKUs first and then refreshed with what the store resolved, and its answers depend on both.
 * InAppPurchasesModel records the rewards of a receipt per SKU until they are shown, and
 * separately keeps purchases that are still pending. In both of its stores the first entry for a
 * SKU stays until it is removed, so removal is what lets the next one in.
 */
using Backend.Tests.Support;
using Meta.Tests.Startup;
using ReactiveBindings;
using TestSupport;
using TQ.IAP;
using Vantor.Meta.Model;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Sandbox;
using static Meta.Tests.ShopModels.ShopFixture;

namespace Meta.Tests.ShopModels;

/// <summary>Reads the process-wide log for the duplicate SKU, so it runs apart.</summary>
public sealed class StoreProductsTests
{
    /// <summary>
    /// A null price builds a product the store returned without metadata. The second id differs
    /// from the SKU, so a lookup by the wrong one finds nothing.
    /// </summary>
    private static Product Resolved(string sku, string? price) =>
        new(new ProductDefinition(sku, "play." + sku, TQ.IAP.ProductType.Consumable), price is null ? null : new ProductMetadata(price, sku, "", "EUR", 4.99m));

    /// <summary>
    /// Two kinds of missing price are kept apart: an empty text for a SKU the catalog does not
    /// define, and null for one it defines but the store has not priced yet.
    /// </summary>
    public static TheoryData<string, Func<InAppProductsModel, string?>, string?> Prices => new()
    {
        { "a SKU the catalog lacks", static m => m.GetResolvedPrice("store.none"), "" },
        { "a SKU the store has not resolved", static m => m.GetResolvedPrice("store.pass"), null },
        { "a resolved SKU", static m => m.GetResolvedPrice("store.gems"), "4,99 €" },
        { "a resolved SKU without metadata", static m => { m.RefreshProducts([Resolved("store.pass", null)]); return m.GetResolvedPrice("store.pass"); }, null },
        { "a product of another SKU is not taken", static m => m.GetResolvedProduct("store.other")?.Definition.Id, null },
        { "a product of a SKU the catalog lacks is not added", static m => m.ResolvedProducts.ContainsKey("store.other").ToString(), "False" },
        { "the manifest: each catalog SKU once, as a consumable", static m => string.Join(",", m.RawProducts.Select(static p => p.Key + ":" + p.Value)), "store.gems:Consumable,store.pass:Consumable" },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_products_answer_by_what_the_catalog_defines_and_the_store_resolved(string what, Func<InAppProductsModel, string?> read, string? expected)
    {
        var model = new InAppProductsModel();
        model.FillProducts(ShopCatalog);
        model.RefreshProducts([Resolved("store.gems", "4,99 €"), Resolved("store.other", "1 €")]);

        // The message is built even when the check passes, so the reader runs twice on the same
        // model and has to give the same answer both times.
        Assert.True(expected == read(model), what + ": " + read(model));
    }

    [Fact]
    public void A_refresh_notifies_once_and_a_second_fill_keeps_every_resolved_product()
    {
        using var log = new LogCapture();
        var model = new InAppProductsModel();
        var changes = new Counter();
        using var subscription = model.Subscribe(changes);

        model.FillProducts(ShopCatalog);
        model.RefreshProducts([Resolved("store.gems", "4,99 €"), Resolved("store.other", "1 €")]);
        // This fill comes after the store's answer, to show that it does not wipe the resolved
        // price.
        model.FillProducts(ShopCatalog);

        // Two fills and one refresh give one notification, so filling the catalog notifies nobody.
        Assert.Equal(1, changes.Count);
        Assert.Equal(["store.gems", "store.pass"], model.RawProducts.Keys);
        Assert.Equal("4,99 €", model.GetResolvedPrice("store.gems"));
        // Named twice in one catalog, logged once per fill.
        Assert.Equal(2, log.Of(TQ.Logs.Infrastructure.LogLevel.Warning).Count(static l => l.Contains("store SKU store.gems", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The bound is inclusive: with 5 read before, a purchase at version 4 was already part of the
    /// player and is skipped, while one at version 5 is recorded.
    /// </summary>
    public static TheoryData<string, int[], string, string> Receipts => new()
    {
        // what, versions after execution of two purchases of one SKU (read before: 5), SKUs to show, analytics text
        { "applied before the hand-off", [4], "", "" },
        { "applied at the version read before", [5], "store.gems", "hard_500|knight_1" },
        { "applied after it", [6], "store.gems", "hard_500|knight_1" },
        { "two of one SKU: the first kept", [6, 7], "store.gems", "hard_500|knight_1" },
    };

    [Theory]
    [MemberData(nameof(Receipts))]
    public void Purchase_rewards_are_recorded_from_the_version_read_before_and_once_per_SKU(string what, int[] versions, string skus, string analytics)
    {
        var purchases = new InAppPurchasesModel(new StubPlayerModel { Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada") });
        // Only the first purchase carries offer-1, 500 hard and the knight; a later one carries
        // offer-2 and 1 soft. The result therefore shows which was kept, and that the two were not
        // merged.
        var receipt = Receipt(versions.Select((v, i) => i == 0
            ? Purchase("store.gems", v, "offer-1", Received(Hard, 500), Granted("knight"))
            : Purchase("store.gems", v, "offer-2", Received(Soft, 1))).ToArray());

        purchases.ParseRewards(receipt, new PlayerDataVersion(5));

        Assert.True(skus == string.Join(",", purchases.SkuToShow), what);
        Assert.Equal(analytics, purchases.GetRewardForAnalyticsBySku("store.gems"));
        Assert.Equal(skus.Length == 0 ? "" : "offer-1", purchases.GetRewardBySku("store.gems").OfferId);
    }

    [Fact]
    public void A_shown_reward_makes_room_for_the_next_purchase_of_its_SKU()
    {
        var purchases = new InAppPurchasesModel(new StubPlayerModel { Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada") });
        // The purchase names no offer, which must read back as an empty text and not as null.
        purchases.ParseRewards(Receipt(Purchase("store.pass", 2, null, Changed("battlepass", null, true))), new PlayerDataVersion(1));
        var first = purchases.GetRewardBySku("store.pass");

        // Without this removal the second purchase would be dropped, as the first reward recorded
        // for a SKU is kept.
        purchases.RemoveShownReward("store.pass");
        var none = purchases.GetRewardBySku("store.pass");
        purchases.ParseRewards(Receipt(Purchase("store.pass", 3, "bonus", Received(Soft, 150))), new PlayerDataVersion(3));

        Assert.Equal(string.Empty, first.OfferId);
        Assert.Equal(RewardItemType.BattlePass, Assert.Single(first.Reward!.Items).Type);
        Assert.Equal((string.Empty, null), none);
        Assert.Equal(("bonus", "soft_150"), (purchases.GetRewardBySku("store.pass").OfferId, purchases.GetRewardForAnalyticsBySku("store.pass")));
        // The reward now recorded for store.pass is 150 soft, and the SKU still counts as a battle
        // pass, so the answer does not come from the recorded reward.
        Assert.Equal((true, false), (purchases.IsBattlePass("store.pass"), purchases.IsBattlePass("store.gems")));
    }

    [Fact]
    public void The_analytics_text_joins_each_item_with_its_largest_amount_or_one()
    {
        var purchases = new InAppPurchasesModel(new StubPlayerModel { Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada") });
        // Two receipts of one currency in a single purchase are added up, 100 and 50 to soft_150.
        // The second purchase grants nothing and gives an empty text, the same as an unknown SKU.
        purchases.ParseRewards(Receipt(
            Purchase("store.gems", 1, null, Received(Soft, 100), Received(Soft, 50)),
            Purchase("store.pass", 1, null)), PlayerDataVersion.Initial);

        Assert.Equal("soft_150", purchases.GetRewardForAnalyticsBySku("store.gems"));
        Assert.Equal("", purchases.GetRewardForAnalyticsBySku("store.pass"));
        Assert.Equal("", purchases.GetRewardForAnalyticsBySku("store.none"));
        // The currency reward carries 100 and 150, and the larger is written; the chest has no
        // amount and is written with 1.
        var chest = new ReceivedReward([new CurrencyReward("soft", RewardPriority.Main, 100, 150), new ChestReward("chest_a", "box", "chest/a", RewardPriority.Main)], []);
        Assert.Equal("soft_150|chest_a_1", InAppPurchasesModel.AnalyticsText(chest));
    }

    [Fact]
    public void A_pending_purchase_keeps_its_first_answer_until_removed()
    {
        var purchases = new InAppPurchasesModel(new StubPlayerModel());
        var first = new PurchaseResponse { ProductSku = "store.gems", TransactionId = "t-1" };

        purchases.AddPendingPurchase("store.gems", first);
        purchases.AddPendingPurchase("store.gems", new PurchaseResponse { ProductSku = "store.gems", TransactionId = "t-2" });
        purchases.AddPendingPurchase("store.pass", new PurchaseResponse { ProductSku = "store.pass" });
        Assert.Same(first, purchases.PendingPurchases["store.gems"]);

        purchases.RemovePendingPurchase("store.gems");
        Assert.True(purchases.HasPendingPurchases);
        purchases.RemovePendingPurchase("store.pass");
        // Removing a SKU that is no longer pending must do nothing, so a caller may repeat it.
        purchases.RemovePendingPurchase("store.pass");
        Assert.False(purchases.HasPendingPurchases);
        // The stub has no player set in this test, and the question is answered with false instead
        // of an exception.
        Assert.False(purchases.IsBattlePass("store.pass"));
    }

    /// <summary>
    /// The snapshot's version 9 plays no part in the filter: a purchase at version 4 is skipped
    /// against 5 all the same, so the purchases' own versions are what count.
    /// </summary>
    private static SandboxHandleReceiptResult Receipt(params Veltrix.Gateway.Client.Domain.Model.Purchases.IPurchaseTransaction[] purchases) =>
        new(new PlayerSnapshotVersioned(PlayerFixtures.Empty, new PlayerDataVersion(9)), purchases);

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}
