/*
 * Builds the property set that describes an offer and leaves the step logic to the base funnel.
 * Either constructor names the event and the start step, then stores the offer's properties in the
 * base class's shared dictionary, so each later step repeats them. Constructing sends nothing: the
 * caller starts the run with SendStartStep and reports further steps with Send.
 */
using System.Globalization;
using System.Text;
using Vantor.Context.Model;
using Vantor.Model;

namespace Vantor.Analytics;

/// <summary>The funnel of one shown offer, from "show" to "buy", carrying what the offer is.</summary>
public sealed class AnalyticsPaymentFunnel : AnalyticsFunnel
{
    /// <summary>
    /// These names share one dictionary with the base funnel's "step", "duration" and "funnel_id",
    /// which are overwritten at each step, so a key here must differ from those three.
    /// </summary>
    public const string OfferTypeKey = "offer_type";
    public const string OfferIdKey = "offer_id";
    public const string OfferContentKey = "offer_content";
    public const string PriceUsdKey = "price_usd";
    public const string DiscountKey = "discount";
    public const string ScreenNameKey = "screen_name";
    public const string TransactionIdKey = "transactionId";
    public const string BattlePassOfferType = "battle_pass";

    /// <summary>The reward type name of the battle pass.</summary>
    public const string BattlePassRewardType = "BattlePass";

    public const string BattleSeasonPointsCurrency = "battle_season_points";

    public AnalyticsPaymentFunnel(IClientAnalytics clientAnalytics, IShopItem shopItem, string screenName)
        : base(clientAnalytics, PaymentFunnel.EventName, PaymentFunnel.Show)
    {
        ArgumentNullException.ThrowIfNull(shopItem);
        AddCustomProperty(OfferTypeKey, shopItem.OfferType);
        AddCustomProperty(OfferIdKey, shopItem.Id);
        // A discount of 25 is reported as 0.25; an item that is not an IPaymentFunnelItem reports
        // 0.
        AddCustomProperty(DiscountKey, shopItem is IPaymentFunnelItem item ? item.Discount / 100f : 0f);
        AddCustomProperty(OfferContentKey, GetContent(shopItem));
        AddCustomProperty(ScreenNameKey, screenName);
        AddCustomProperty(PriceUsdKey, shopItem.DollarPrice);
    }

    /// <summary>
    /// Sets no discount property, so battle pass steps carry none.
    /// </summary>
    public AnalyticsPaymentFunnel(IClientAnalytics clientAnalytics, IBattlePassItem battlePassItem, string screenName)
        : base(clientAnalytics, PaymentFunnel.EventName, PaymentFunnel.Show)
    {
        ArgumentNullException.ThrowIfNull(battlePassItem);
        AddCustomProperty(ScreenNameKey, screenName);
        AddCustomProperty(OfferTypeKey, BattlePassOfferType);
        AddCustomProperty(OfferIdKey, battlePassItem.Sku);
        AddCustomProperty(PriceUsdKey, battlePassItem.DollarPrice);
        // Same "id_amount" format as GetContent: a bonus of 500 gives
        // "BattlePass_1|battle_season_points_500", and one below 1 leaves "BattlePass_1".
        var content = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", BattlePassRewardType, 1);
        if (battlePassItem.Bonus >= 1)
        {
            content += string.Format(CultureInfo.InvariantCulture, "|{0}_{1}", BattleSeasonPointsCurrency, battlePassItem.Bonus);
        }

        AddCustomProperty(OfferContentKey, content);
    }

    /// <summary>Adds the store's transaction id to the later steps.</summary>
    public void AddTransactionId(string transactionId) => AddCustomProperty(TransactionIdKey, transactionId);

    /// <summary>"id_amount" per part of the item's content joined by "|" (a pack's currency, an offer's rewards); empty otherwise.</summary>
    public static string GetContent(IShopItem? shopItem)
    {
        // Null fails this pattern too, so it also gives the empty string.
        if (shopItem is not IPaymentFunnelItem item)
        {
            return string.Empty;
        }

        var text = new StringBuilder();
        foreach (var (id, amount) in item.FunnelContent)
        {
            // The bar is written only once text exists, so none leads or trails: (a, 5) and (b, 2)
            // give "a_5|b_2".
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}{1}_{2}", text.Length == 0 ? string.Empty : "|", id, amount);
        }

        return text.ToString();
    }
}
