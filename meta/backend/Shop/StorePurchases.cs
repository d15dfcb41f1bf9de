using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Backend;

public static partial class MetaBackend
{
    /// <summary>
    /// How far a receipt's signed time may lie before the offer's activation or the start of the season it buys: the
    /// store's clock and the peer's are not the same clock.
    /// </summary>
    public static readonly TimeSpan ReceiptClockTolerance = TimeSpan.FromMinutes(5);

    /// <summary>
    /// How far a receipt's signed time may lie ahead of the peer's clock: up to this the store's clock ran ahead, and
    /// the purchase counts as made at the hand-in; further ahead the receipt is dated into the future.
    /// </summary>
    public static readonly TimeSpan ReceiptClockReach = TimeSpan.FromDays(1);

    /// <summary>
    /// A checked store receipt's purchase on the command's player: the custom offer sold under the SKU, else the hard
    /// pack, bought and recorded in the purchase history. Answers the product's id. A receipt signed ahead of
    /// <paramref name="now"/> by up to <see cref="ReceiptClockReach"/> counts as signed at <paramref name="now"/>; one
    /// further ahead, or signed before the activation of its offer by more than <see cref="ReceiptClockTolerance"/>, is
    /// refused.
    /// </summary>
    /// <param name="purchasedAt">When the store took the payment: an offer on sale then is granted, however late its receipt comes.</param>
    public static string BuyInApp(Player player, string sku, string storeTransactionId, IAnalytics analytics, DateTime now, DateTime purchasedAt)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(analytics);
        if (purchasedAt > now + ReceiptClockReach)
            throw new InvalidRequestException("The receipt was signed at " + Text(purchasedAt) + ", ahead of the peer's clock at " + Text(now) + ".");
        // A purchase comes before its receipt reaches the peer: it was made while the peer showed what it shows now.
        if (purchasedAt > now)
            purchasedAt = now;
        if (player.BattleSeasons.IsBattlePassInApp(sku))
            return BuyBattlePass(player, sku, storeTransactionId, analytics, now, purchasedAt);
        var shop = player.Shop;
        if (string.IsNullOrWhiteSpace(sku) || !shop.BuyInAppItem(sku, Source.Shop, analytics, storeTransactionId, now, out var id))
            throw new InvalidRequestException("No product is sold under the SKU " + sku + ".");
        if (shop.Offers.FindById(id).TryGetValue(out var offer))
        {
            EconomyBackend.RequireActive(offer, purchasedAt);
            // The player's offer was not on sale before its activation: the account may not even have existed then.
            if (offer.ActivatedAt.TryGetValue(out var activated) && purchasedAt < activated.UtcDateTime - ReceiptClockTolerance)
                throw new InvalidRequestException("The receipt was signed at " + Text(purchasedAt) + ", before the offer " + offer.Id.Value + " was activated at "
                    + Text(activated.UtcDateTime) + ".");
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
    /// The pass of the season on sale when the store took the payment, however late its receipt comes and whichever
    /// season runs now, with the bonus product's points; refused without a season on sale then or with its pass owned
    /// already, and when the payment came before the start of the season it would buy by more than
    /// <see cref="ReceiptClockTolerance"/>. Answers the store product's id.
    /// </summary>
    private static string BuyBattlePass(Player player, string sku, string storeTransactionId, IAnalytics analytics, DateTime now, DateTime purchasedAt)
    {
        purchasedAt = InSeasonBought(player.BattleSeasons.Manager, purchasedAt);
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

    /// <summary>
    /// The purchase time inside the season whose pass it buys (<see cref="BattleSeasonsManager.PassSeasonAt"/>): a time
    /// within the tolerance before that season's start counts as its start. A time before it is refused; one after
    /// every season is left to the purchase's own refusal.
    /// </summary>
    private static DateTime InSeasonBought(BattleSeasonsManager seasons, DateTime purchasedAt)
    {
        if (!seasons.PassSeasonAt(purchasedAt).TryGetValue(out var bought))
            return purchasedAt;
        var start = bought.Description.ActivityPeriod.Start;
        if (purchasedAt >= start)
            return purchasedAt;
        if (purchasedAt < start - ReceiptClockTolerance)
        {
            var earlier = seasons.Seasons.Any(season => season.Description.ActivityPeriod.End <= purchasedAt);
            throw new InvalidRequestException("The receipt was signed at " + Text(purchasedAt) + ", before "
                + (earlier ? "the start of the season it would buy" : "any season") + " (" + Text(start) + ").");
        }

        return start;
    }

    private static string Text(DateTime time) =>
        DateTime.SpecifyKind(time, DateTimeKind.Utc).ToString("u", System.Globalization.CultureInfo.InvariantCulture);
}
