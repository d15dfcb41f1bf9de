using System.Globalization;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model;

/// <summary>
/// The shop's purchase rules: custom offers, currency packs and which product a store SKU stands for. Every check
/// comes before anything is withdrawn.
/// </summary>
public readonly struct Shop
{
    public static readonly TaskId RefreshFreeShopItemsTaskId = TaskId.ValueOf("shop/refresh-free-items");

    private readonly Player _player;
    private readonly Lazy<OffersCollection> _offers;

    public Shop(Player player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        _offers = OffersOnFirstRead(player);
    }

    public OffersCollection Offers => _offers.Value;

    /// <summary>
    /// The player's offers, made when first read: most commands never read them, and they are many objects. They are
    /// made over the inventory's items as they stood when the player was made, and an offer reads everything else
    /// through its item when asked, so they come out as they would have with the player.
    /// </summary>
    private static Lazy<OffersCollection> OffersOnFirstRead(Player player)
    {
        var inventory = player.Inventory.RawInventory;
        // A read-only inventory cannot change, so it needs no copy of its items.
        IItem[]? held = inventory.IsReadonly ? null : [.. inventory.Mutable.FindAllItems()];
        return new Lazy<OffersCollection>(() => new OffersCollection(
            player.Catalog, player.Profile.RawProfile, player.Wallet.RawWallet, inventory, held?.Select(ItemUnion.WrapFuncCache)));
    }

    /// <summary>A real-money hard pack sold under exactly this SKU; <c>Invalid</c> when none.</summary>
    public CurrencyShopItemDefinition FindHardCurrencyItemBySku(string sku)
    {
        var packs = _player.Catalog.CurrenciesShopConfig.HardItems;
        for (var i = 0; i < packs.Length; i++)
        {
            if (packs[i].PriceType == PriceType.Real && string.Equals(packs[i].PriceCurrency, sku, StringComparison.Ordinal))
                return packs[i];
        }

        return CurrencyShopItemDefinition.Invalid;
    }

    /// <summary>The offer, else the hard pack, sold under a store SKU; its id in <paramref name="result"/>.</summary>
    public bool BuyInAppItem(string sku, Source source, IAnalytics? analytics, string transactionId, DateTime now, out string result)
    {
        if (!string.IsNullOrWhiteSpace(sku) && Offers.FindBySku(sku).TryGetValue(out var offer))
        {
            result = offer.Id.Value;
            return true;
        }

        var pack = FindHardCurrencyItemBySku(sku);
        result = pack.IsValid ? pack.Id : string.Empty;
        return pack.IsValid;
    }

    [BackendOnly]
    public IOfferBuyResult? BuyOffer(string id, Source source, IAnalytics analytics, string storeTransactionId)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!Offers.FindById(id).TryGetValue(out var offer))
            throw new ArgumentException("Offer with id = " + id + " was not found", nameof(id));
        return BuyOffer(offer, source, analytics, storeTransactionId);
    }

    [BackendOnly]
    public IOfferBuyResult? BuyOffer(CustomOffer offer, Source source, IAnalytics analytics, string storeTransactionId)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(analytics);
        var price = offer.Price;
        if (price is OfferInGameCurrencyPrice inGame && !_player.Wallet.CanAfford(inGame.Currency, inGame.Amount))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Not enough money to buy offer with id = {0}", offer.Id.Value), nameof(offer));
        var movement = CreateOfferResourceMovement(offer, source, analytics);
        var compensationMovement = CreateOfferCompensationResourceMovement(offer, analytics);
        var currencySource = price is OfferInAppPrice ? CurrencySource.Paid : CurrencySource.Free;
        var resolver = new UniqueContentLootBoxResolver(_player);
        if (!offer.Buy(out var result, currencySource, resolver, movement, compensationMovement))
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Offer with id = {0} was not bought", offer.Id.Value), nameof(offer));
        LootBoxExtension.ProcessShardsReward(_player, result, movement);
        return result;
    }

    /// <summary>An in-game pack is paid here; a free one must not have been taken. The pack's currency is granted by the caller.</summary>
    [BackendOnly]
    public CurrencyShopItemDefinition BuyCurrency(string itemId, Currency currency, IAnalytics analytics, string storeTransactionId)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        ArgumentNullException.ThrowIfNull(analytics);
        var pack = _player.Catalog.CurrenciesShopConfig.GetCurrencyItem(currency, itemId);
        if (pack.PriceType == PriceType.InGame && !CanBuyInGame(PriceExtractor.CurrencyOf(pack.PriceCurrency), pack.PriceAmount))
            throw new ArgumentException("Not enough money to buy currency pack with id = " + itemId, nameof(itemId));
        if (pack.PriceType == PriceType.Free && !CanGetFreeItem(pack.Id))
            throw new ArgumentException("Can't get free item with id = " + itemId, nameof(itemId));
        var movement = analytics.TrackResourceMovementEvent(
            currency == Currencies.Hard ? "shop_hard" : "shop_soft", itemId, pack.PriceType == PriceType.Real ? pack.PriceCurrency : itemId);
        AnalyticsExtensions.TrackPaymentCurrencyContent(analytics, _player.Catalog, storeTransactionId, pack);
        if (pack.PriceType == PriceType.InGame)
        {
            _player.Wallet.Withdraw(pack.PriceAmount, PriceExtractor.CurrencyOf(pack.PriceCurrency), out var spent);
            AnalyticsExtensions.TrackSpentMoney(movement, spent);
        }

        return pack;
    }

    public bool CanBuyInGame(Currency currency, int amount) => _player.Wallet.CanAfford(currency, amount);

    public bool CanGetFreeItem(string id) => !_player.Profile.ShopFreeItemsBought.Contains(id, StringComparer.Ordinal);

    /// <summary>Records a free item as taken; free items return at the local midnight after <paramref name="now"/> (the clock's when not given).</summary>
    [BackendOnly]
    public void ScheduleRefresh(string itemId, DateTimeOffset? now = null)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        var schedule = _player.Schedule;
        if (schedule is null)
            return;
        var profile = _player.Profile;
        profile.ShopFreeItemsBought = [.. profile.ShopFreeItemsBought, itemId];
        if (schedule.FindById(RefreshFreeShopItemsTaskId).IsExists)
            return;
        schedule.ScheduleTask(RefreshFreeShopItemsTaskId, ReadonlyBundle.Empty, LocalTime.NextMidnight(now ?? DateTimeOffset.Now));
    }

    public IResourceMovementAnalyticsAction CreateOfferResourceMovement(IOffer offer, Source source, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(analytics);
        return analytics.TrackResourceMovementEvent(source == Source.Lobby ? "buy_offer" : "shop_offer", offer.Id.Value, TransactionId(offer));
    }

    public IResourceMovementAnalyticsAction CreateOfferCompensationResourceMovement(IOffer offer, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(analytics);
        return analytics.TrackResourceMovementEvent("compensation_offer", offer.Id.Value, TransactionId(offer));
    }

    private static string TransactionId(IOffer offer) => offer.Price is OfferInAppPrice inApp ? inApp.Sku : offer.Id.Value;
}
