using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>
/// The lobby's shop as its screens and popups read it: the items of each category by id, what the lobby's marks ask
/// of it, and the one entry for buying an item. It tells its subscribers when the items changed.
/// </summary>
public interface IShopService : IReactive
{
    DateTimeOffset CurrentTime { get; }

    TimeSpan TimeToRefreshFreeItems { get; }

    TimeSpan TimeToRefreshDailyDeals { get; }

    IReadOnlyDictionary<string, OfferShopItem> OfferItems { get; }

    IReadOnlyDictionary<string, CurrencyShopItem> HardCurrencyItems { get; }

    IReadOnlyDictionary<string, CurrencyShopItem> SoftCurrencyItems { get; }

    IReadOnlyDictionary<string, ChestShopItem> ChestItems { get; }

    /// <summary>The chests opened for watching an ad.</summary>
    IReadOnlyDictionary<string, ChestShopItem> AdsChestItems { get; }

    IReadOnlyDictionary<string, TempChestShopItem> TempChestItems { get; }

    IReadOnlyDictionary<string, GuaranteedChestShopItem> GuaranteedChestItems { get; }

    IReadOnlyDictionary<string, GuaranteedChestShopItem> GuaranteedContentChestItems { get; }

    IReadOnlyDictionary<string, DailyDealShopItem> DailyDealItems { get; }

    bool HasFreeCurrencies { get; }

    bool HasFreeDailyDeals { get; }

    bool HasActiveWheelViews { get; }

    bool HasActiveAdChests { get; }

    bool HasVideoAdOffers { get; }

    /// <summary>Whether an ad can play here to pay a video-ad price; where none can, such items are not offered.</summary>
    bool ShowsVideoAds => false;

    /// <summary>Buys the item through the purchase flow of its kind.</summary>
    Task BuyItem(IShopItem item, Source source, CancellationToken cancellationToken);

    /// <summary>How many of the items are on sale now.</summary>
    static int GetActiveItemsAmount<T>(IReadOnlyDictionary<string, T> all)
        where T : IShopItem
    {
        ArgumentNullException.ThrowIfNull(all);
        return all.Values.Count(static item => item.IsActive);
    }
}
