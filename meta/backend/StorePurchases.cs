using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Backend;

public static partial class MetaBackend
{
    /// <summary>
    /// A checked store receipt's purchase on the command's player: the custom offer sold under the SKU, else the hard
    /// pack, bought and recorded in the purchase history. Answers the product's id.
    /// </summary>
    public static string BuyInApp(Player player, string sku, string storeTransactionId, IAnalytics analytics, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(analytics);
        var shop = player.Shop;
        if (string.IsNullOrWhiteSpace(sku) || !shop.BuyInAppItem(sku, Source.Shop, analytics, storeTransactionId, now, out var id))
            throw new InvalidRequestException("No product is sold under the SKU " + sku + ".");
        if (shop.Offers.FindById(id).TryGetValue(out var offer))
        {
            var result = shop.BuyOffer(offer, Source.Shop, analytics, storeTransactionId);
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
}
