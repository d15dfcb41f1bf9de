using Vantor.Meta.Model;
using Vantor.Model;

namespace Vantor.Model;

/// <summary>Buys the store product of a shop item, then processes the purchase.</summary>
public struct BuyInAppItemScenario : IScenario
{
    public BuyInAppItemScenario(IShopItem item, Source source)
    {
        Item = item;
        Source = source;
    }

    public readonly IShopItem Item;

    public Source Source;
}

/// <summary>Processes the store purchases still pending.</summary>
public struct ProcessPendingInAppsScenario : IScenario
{
}

/// <summary>Buys a currency pack with in-game currency and shows what it granted.</summary>
public struct BuyInGameCurrencyScenario : IScenario
{
    public BuyInGameCurrencyScenario(IShopItem shopItem)
    {
        ShopItem = shopItem;
    }

    public readonly IShopItem ShopItem;
}

/// <summary>Buys an offer for in-game currency.</summary>
public struct BuyInGameOfferScenario : IScenario
{
    public BuyInGameOfferScenario(string offerId, Source source)
    {
        OfferId = offerId;
        Source = source;
    }

    public readonly string OfferId;

    public readonly Source Source;
}

/// <summary>Takes an offer for watching a video ad.</summary>
public struct BuyAdOfferScenario : IScenario
{
    public BuyAdOfferScenario(string offerId, Source source)
    {
        OfferId = offerId;
        Source = source;
    }

    public readonly string OfferId;

    public readonly Source Source;
}

/// <summary>Buys a daily deal.</summary>
public struct BuyDailyDealScenario : IScenario
{
    public BuyDailyDealScenario(string dailyDealId)
    {
        DailyDealId = dailyDealId;
    }

    public readonly string DailyDealId;
}

/// <summary>Shows one content entry of an offer; an offer the shop does not hold shows nothing.</summary>
public struct ShowOfferContentScenario : IScenario
{
    public ShowOfferContentScenario(string offerId, int contentIndex)
    {
        OfferId = offerId;
        ContentIndex = contentIndex;
    }

    public readonly string OfferId;

    public readonly int ContentIndex;
}

/// <summary>Presents newly available offers.</summary>
public struct ShowNewOffersScenario : IScenario
{
}

/// <summary>Video ad for kits.</summary>
public struct VideoAdKitsScenario : IScenario
{
    public bool WithCheat;
}

/// <summary>Lucky-wheel video ad in the lobby.</summary>
public struct VideoAdLuckyWheelLobbyScenario : IScenario
{
}

/// <summary>Lucky-wheel video ad in the shop.</summary>
public struct VideoAdLuckyWheelShopScenario : IScenario
{
}
