using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Backend;

public static partial class MetaBackend
{
    /// <summary>
    /// A checked store receipt's purchase on the command's player: the custom offer sold under the SKU, else the hard
    /// pack, bought and recorded in the purchase history. Answers the product's id.
    /// </summary>
    /// <param name="purchasedAt">When the store took the payment: an offer on sale then is granted, however late its receipt comes.</param>
    public static string BuyInApp(Player player, string sku, string storeTransactionId, IAnalytics analytics, DateTime now, DateTime purchasedAt)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(analytics);
        if (player.BattleSeasons.IsBattlePassInApp(sku))
            return BuyBattlePass(player, sku, storeTransactionId, analytics, now, purchasedAt);
        var shop = player.Shop;
        if (string.IsNullOrWhiteSpace(sku) || !shop.BuyInAppItem(sku, Source.Shop, analytics, storeTransactionId, now, out var id))
            throw new InvalidRequestException("No product is sold under the SKU " + sku + ".");
        if (shop.Offers.FindById(id).TryGetValue(out var offer))
        {
            EconomyBackend.RequireActive(offer, purchasedAt);
            var result = SeasonBackend.PayingPoints(player, analytics, now, () => shop.BuyOffer(offer, Source.Shop, analytics, storeTransactionId));
            if (result is OfferContentBought bought)
                AnalyticsExtensions.TrackPaymentOfferContent(analytics, player.Catalog, player.Inventory, storeTransactionId, offer, bought.LootBoxOpenResult);
        }
        else
        {
            var pack = shop.BuyCurrency(id, Currencies.Hard, analytics, storeTransactionId);
            player.Wallet.Grant(pack.Amount, pack.Currency, CurrencySource.Paid, movement: null);
        }

        player.Profile.PurchaseHistory.SavePurchase(player.Catalog.GetProductBySku(sku), now, id);
        return id;
    }

    /// <summary>
    /// The pass of the season running when the store took the payment, however late its receipt comes, with the bonus
    /// product's points; refused without a season running then or with its pass owned already. Answers the store
    /// product's id.
    /// </summary>
    private static string BuyBattlePass(Player player, string sku, string storeTransactionId, IAnalytics analytics, DateTime now, DateTime purchasedAt)
    {
        // A season that starts with this receipt starts first, so the pass and its points are its own.
        player.BattleSeasons.Update(now, analytics);
        var seasons = new BattleSeasons(player);
        if (!seasons.BuyBattlePass(sku, analytics, BattleSeasons.BuyBattlePassTransaction, storeTransactionId, purchasedAt))
            throw new InvalidRequestException("The battle pass of the SKU " + sku + " can't be bought: no season ran at its purchase or its pass is owned.");
        seasons.GrantBattlePass(purchasedAt);
        if (string.Equals(sku, seasons.BattlePassBonusSku, StringComparison.Ordinal) && seasons.BattlePassBonusValue > 0)
        {
            player.Wallet.RawWallet.GrantBattleSeasonPoints(seasons.BattlePassBonusValue, CurrencySource.Paid);
            // The bonus points reach their levels as paid ones.
            player.BattleSeasons.Manager.HasPaidPoints = seasons.Manager.HasPaidPoints;
            player.BattleSeasons.Update(now, analytics);
        }

        var product = player.Catalog.GetProductBySku(sku);
        player.Profile.PurchaseHistory.SavePurchase(product, now, product.Id);
        return product.Id;
    }
}
