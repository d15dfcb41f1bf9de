/*
 * Keeps maps of shop items in step with the player and hands purchases to scenarios. OnChanged is
 * the centre: the constructor and the player subscription call it, and it runs the refresh
 * methods, starts ScheduleRefresh and then notifies subscribers. The refreshes share state, so
 * their order counts: packs and offers note the ids of their store-priced items for
 * RefreshInAppPrices, and chest contents are renewed after the maps are filled. ScheduleRefresh
 * waits for the nearest due time and then calls Reload, which asks the player model to load the
 * player again. Dispose ends the subscriptions and the pending wait and gives the dispatcher back
 * to its pool.
 */
using Deduz;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Model;

/// <summary>
/// The lobby shop as the client sees it: the player's offers, currency packs, chests and daily deals as shop items in
/// maps by id, refreshed in place on every change of the player, with the store's prices filled in; one pending reload
/// of the player at the shop's nearest refresh time; the lobby's widget items; and the one entry for buying an item,
/// through the purchase scenario of its kind. Main thread only.
/// </summary>
public sealed class ShopService : SyncStorey, ISubscriber, IDisposable, IReactive, IPropertyOwner<ShowShopItemModel>, IShopService
{
    /// <summary>
    /// Offers with this VisualType are kept out of the lobby widgets by GetWidgetItems; they stay
    /// in OfferItems.
    /// </summary>
    public const string ShardsOfferVisualStyle = "Shards";

    private static readonly Trace Trace = Trace.ForType<ShopService>();

    private readonly IPlayerModel _playerModel;
    private readonly IScenarioService _scenarioService;
    private readonly ChestsModel _chestsModel;
    private readonly InAppProductsModel _inAppProductsModel;
    private readonly ITimeService _timeService;
    private readonly AdsPlacementsModel _adsPlacementsModel;
    private readonly AnalyticsFunnelService _funnelService;
    /// <summary>
    /// Holds the player and store-price subscriptions, so that Dispose ends both in one step.
    /// </summary>
    private readonly DisposableCollection _lifetime = new();
    /// <summary>
    /// Ids of the offers with a real-money price, in step with OfferItems: RefreshOffers adds an id
    /// when it creates the item and takes it out when the offer ends.
    /// </summary>
    private readonly List<string> _inAppOffers = [];
    /// <summary>
    /// Ids of the store-priced hard packs. An id is added together with its pack, so the list holds
    /// no duplicates.
    /// </summary>
    private readonly List<string> _inAppCurrencies = [];
    private readonly List<string> _inAppSoftCurrencies = [];
    /// <summary>
    /// Cancels the current timed wait. Each newly scheduled time gets its own source, as a
    /// cancelled one can't be used again.
    /// </summary>
    private CancellationTokenSource _refreshTokenSource = new();
    private Dispatcher? _dispatcher;
    /// <summary>
    /// UTC time of the last scheduled reload. It isn't cleared once it has passed, so the code that
    /// uses it to decide compares it with the current time first.
    /// </summary>
    private DateTime? _scheduledRefreshTime;
    /// <summary>
    /// The free items' task time for the countdown. It is recorded even when FreeItemsRefreshTime
    /// answers null because an earlier reload is pending.
    /// </summary>
    private DateTime? _freeItemsRefreshTime;
    private DateTime? _dailyDealsRefreshTime;
    /// <summary>
    /// Set first in Dispose; OnChanged and the code after the timed wait check it, as either may
    /// still run late.
    /// </summary>
    private bool _disposed;

    // What the last refresh read: the catalog of the configuration's items, the free items bought, the store items priced.
    private ISatchelServerCatalog? _catalogRead;
    /// <summary>
    /// A copy of the bought ids as last applied; null until the first refresh, which therefore runs
    /// even when nothing was bought.
    /// </summary>
    private string[]? _freeItemsRead;
    /// <summary>
    /// The number of store-priced items at the last pricing. A sum of list counts can't be -1, so
    /// the first refresh with a player runs the pricing even with no such items.
    /// </summary>
    private int _inAppPriced = -1;
    private readonly Dictionary<string, int> _refreshes = new(StringComparer.Ordinal);

    /// <summary>The guaranteed chests, content chests first; a new map whenever a chest is added to either kind.</summary>
    public OrderedDictionary<string, GuaranteedChestShopItem> AllGuaranteedChests = new(StringComparer.Ordinal);

    /// <summary>
    /// The dependencies are stored before the subscriptions start, because the callbacks use them.
    /// The closing OnChanged fills the maps at once if a player is already loaded; otherwise they
    /// stay empty until a change brings one.
    /// </summary>
    public ShopService(IMetaModels metaModels, IPlayerModel playerModel, IScenarioService scenarioService, ChestsModel chestsModel,
        InAppProductsModel inAppProductsModel, ITimeService timeService, AdsPlacementsModel adsPlacementsModel, AnalyticsFunnelService funnelService)
    {
        ArgumentNullException.ThrowIfNull(metaModels);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _chestsModel = chestsModel ?? throw new ArgumentNullException(nameof(chestsModel));
        _inAppProductsModel = inAppProductsModel ?? throw new ArgumentNullException(nameof(inAppProductsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _adsPlacementsModel = adsPlacementsModel ?? throw new ArgumentNullException(nameof(adsPlacementsModel));
        _funnelService = funnelService ?? throw new ArgumentNullException(nameof(funnelService));
        _lifetime.Retain(playerModel.Subscribe(this));
        // A change in the store's products updates prices alone and leaves the maps and the
        // schedule as they are.
        _lifetime.Retain(inAppProductsModel.Subscribe(RefreshInAppPrices));
        OnChanged();
    }

    /// <summary>The offers by id, highest priority first; a new map on every refresh.</summary>
    public OrderedDictionary<string, OfferShopItem> OfferItems { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>
    /// One map for the service's whole life. Packs are added when their id is first seen, and an id
    /// already present keeps its item when another catalog arrives.
    /// </summary>
    public OrderedDictionary<string, CurrencyShopItem> HardCurrencyItems { get; } = new(StringComparer.Ordinal);

    public OrderedDictionary<string, CurrencyShopItem> SoftCurrencyItems { get; } = new(StringComparer.Ordinal);

    public OrderedDictionary<string, ChestShopItem> ChestItems { get; } = new(StringComparer.Ordinal);

    /// <summary>Stays empty: no ad can be watched here.</summary>
    public OrderedDictionary<string, ChestShopItem> AdsChestItems { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A held chest enters when its definition is active and is then refreshed in place; the
    /// refreshes here take none out.
    /// </summary>
    public OrderedDictionary<string, TempChestShopItem> TempChestItems { get; } = new(StringComparer.Ordinal);

    public OrderedDictionary<string, GuaranteedChestShopItem> GuaranteedChestItems { get; } = new(StringComparer.Ordinal);

    public OrderedDictionary<string, GuaranteedChestShopItem> GuaranteedContentChestItems { get; } = new(StringComparer.Ordinal);

    public OrderedDictionary<string, DailyDealShopItem> DailyDealItems { get; } = new(StringComparer.Ordinal);

    public ShowShopItemModel Property { get; } = new();

    /// <summary>When the pending timed reload is due; none before the first.</summary>
    public DateTime? ScheduledRefreshTime => _scheduledRefreshTime;

    public DateTimeOffset CurrentTime => _timeService.CurrentTime;

    /// <summary>
    /// Reads a time recorded while the nearest refresh is worked out; zero until such a time has
    /// been found.
    /// </summary>
    public TimeSpan TimeToRefreshFreeItems => TimeToRefresh(_freeItemsRefreshTime);

    public TimeSpan TimeToRefreshDailyDeals => TimeToRefresh(_dailyDealsRefreshTime);

    /// <summary>
    /// Cooldown comes from RefreshFreeItems, so a free pack stops counting once its id is among the
    /// bought ones and counts again when the id leaves that list.
    /// </summary>
    public bool HasFreeCurrencies => HardCurrencyItems.Values.Concat(SoftCurrencyItems.Values).Any(static i => i.PriceType == PriceType.Free && !i.Cooldown);

    public bool HasFreeDailyDeals => DailyDealItems.Values.Any(static d => d.PriceType == PriceType.Free && d.IsForSale);

    public bool HasActiveWheelViews => false;

    /// <summary>
    /// Needs a loaded player whose wallet covers the price in the chest's own currency. While
    /// AdsChestItems is empty the answer is false.
    /// </summary>
    public bool HasActiveAdChests => _playerModel.Player is { } player
        && AdsChestItems.Values.Any(c => c.IsActive && player.Wallet.GetCurrencyAmount(c.Price.Currency) >= c.PriceAmount);

    /// <summary>
    /// The desktop has no ad provider (no ad ever reports itself loaded), so nothing priced in ad views is offered;
    /// a host with one sets it.
    /// </summary>
    public bool ShowsVideoAds { get; set; }

    public bool HasVideoAdOffers => OfferItems.Values.Any(static o => o.PriceType == PriceType.VideoAd && o.IsActive && o.VideoIsAvailable);

    /// <summary>
    /// Taken from the pool on first use. Code that must not take one, such as Dispose, reads the
    /// field instead.
    /// </summary>
    private Dispatcher Dispatcher => _dispatcher ??= DispatchersPool.Shared.Retain();

    public static int GetActiveItemsAmount<T>(IReadOnlyDictionary<string, T> all)
        where T : IShopItem => IShopService.GetActiveItemsAmount(all);

    /// <summary>
    /// Answers the map of the moment. RefreshOffers replaces it, so a caller that keeps the result
    /// holds an outdated map after the next refresh and should read the property again.
    /// </summary>
    IReadOnlyDictionary<string, OfferShopItem> IShopService.OfferItems => OfferItems;

    IReadOnlyDictionary<string, CurrencyShopItem> IShopService.HardCurrencyItems => HardCurrencyItems;

    IReadOnlyDictionary<string, CurrencyShopItem> IShopService.SoftCurrencyItems => SoftCurrencyItems;

    IReadOnlyDictionary<string, ChestShopItem> IShopService.ChestItems => ChestItems;

    IReadOnlyDictionary<string, ChestShopItem> IShopService.AdsChestItems => AdsChestItems;

    IReadOnlyDictionary<string, TempChestShopItem> IShopService.TempChestItems => TempChestItems;

    IReadOnlyDictionary<string, GuaranteedChestShopItem> IShopService.GuaranteedChestItems => GuaranteedChestItems;

    IReadOnlyDictionary<string, GuaranteedChestShopItem> IShopService.GuaranteedContentChestItems => GuaranteedContentChestItems;

    IReadOnlyDictionary<string, DailyDealShopItem> IShopService.DailyDealItems => DailyDealItems;

    public IDisposable? Subscribe(ISubscriber subscriber) => Dispatcher.Subscribe(subscriber);

    /// <summary>How often each refresh ran, by its name.</summary>
    internal IReadOnlyDictionary<string, int> Refreshes => _refreshes;

    /// <summary>
    /// A missing name reads as 0, so the first call stores 1. The callers count just before they
    /// run the refresh, so a run that throws is counted too.
    /// </summary>
    private void Counted(string refresh) => _refreshes[refresh] = _refreshes.GetValueOrDefault(refresh) + 1;

    /// <summary>
    /// Brings all maps up to date with the player, then notifies. Without a player the maps keep
    /// what they had, and subscribers are still told.
    /// </summary>
    public void OnChanged()
    {
        // After Dispose the Dispatcher property would take a new dispatcher from the pool, so a
        // late change must stop here.
        if (_disposed)
        {
            return;
        }

        if (_playerModel.Player is { } player)
        {
            // The configuration's packs and chests are read again only from another catalog, the free items only when
            // the bought ones changed, the store prices only for store items not priced yet; the offers, the daily
            // deals and the held chests read the whole player and the time, so every change refreshes them.
            var catalogChanged = !ReferenceEquals(player.Catalog, _catalogRead);
            // Catalogs are compared by reference: another instance counts as a change even if its
            // content is equal.
            if (catalogChanged)
            {
                _catalogRead = player.Catalog;
                Counted(nameof(RefreshCurrencies));
                RefreshCurrencies(player);
                Counted(nameof(RefreshShopChests));
                RefreshShopChests(player);
            }

            var bought = player.Profile.ShopFreeItemsBought;
            // A changed catalog counts too, since packs just added have no cooldown set yet. The
            // comparison respects order, so the same ids in another order also run the refresh.
            if (catalogChanged || _freeItemsRead is null || !bought.AsSpan().SequenceEqual(_freeItemsRead))
            {
                // Copied rather than kept by reference: if the profile's array were changed in
                // place, it would be compared with itself and the change missed.
                _freeItemsRead = [.. bought];
                Counted(nameof(RefreshFreeItems));
                RefreshFreeItems(player);
            }

            Counted(nameof(RefreshOffers));
            RefreshOffers(player);
            Counted(nameof(RefreshDailyDeals));
            RefreshDailyDeals(player);
            // Runs after the offers and packs are filled, as they supply the ids. For example, 2
            // offers, 3 hard packs and 1 soft pack give 6; one more store-priced offer gives 7 and
            // prices are read again.
            if (_inAppOffers.Count + _inAppCurrencies.Count + _inAppSoftCurrencies.Count != _inAppPriced)
            {
                _inAppPriced = _inAppOffers.Count + _inAppCurrencies.Count + _inAppSoftCurrencies.Count;
                Counted(nameof(RefreshInAppPrices));
                // This call dispatches on its own, so in such a pass subscribers are first
                // notified before the held chests below are refreshed, and again at the end.
                RefreshInAppPrices();
            }

            Counted(nameof(RefreshTempChests));
            RefreshTempChests(player);
            // Taken before the refresh to notice additions. These two refreshes add and don't
            // remove, so a different sum afterwards, say 4 instead of 3, means a new chest.
            var guaranteed = GuaranteedChestItems.Count + GuaranteedContentChestItems.Count;
            Counted(nameof(RefreshGuaranteedChests));
            RefreshGuaranteedChests(player, GuaranteedChestType.Shards, GuaranteedChestItems);
            RefreshGuaranteedChests(player, GuaranteedChestType.Content, GuaranteedContentChestItems);
            // Chests that were merely refreshed are the same objects in the merged map, so it
            // needs no rebuilding for them.
            if (catalogChanged || GuaranteedChestItems.Count + GuaranteedContentChestItems.Count != guaranteed)
            {
                Counted(nameof(RefreshAllGuaranteedChests));
                RefreshAllGuaranteedChests();
            }

            // Must follow the refreshes that fill the maps, so that items added in this pass get
            // their contents as well.
            RefreshChestContents();

            // Not awaited, so the wait doesn't hold up the notification. The part before its first
            // real wait runs at once, so ScheduledRefreshTime is normally up to date when
            // subscribers are called.
            _ = ScheduleRefresh(player);
        }

        Dispatcher.Dispatch();
    }

    public void OnVideoAdStatusChanged()
    {
    }

    /// <summary>
    /// Reads nothing again; subscribers are just told to look once more.
    /// </summary>
    public void OnNotificationServiceChanged() => Dispatcher.Dispatch();

    /// <summary>Buys the item through the purchase scenario of its kind; an inactive item or an unknown kind is only logged.</summary>
    public async Task BuyItem(IShopItem item, Source source, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item.IsActive)
        {
            Trace.Error("buy item error: item " + item.Id + " isn't active");
            return;
        }

        // The price type is checked before the product type: a store-priced pack, offer or chest
        // takes the in-app scenario and doesn't reach the switch in BuyInGame.
        if (item.PriceType == PriceType.Real)
        {
            await _scenarioService.RunScenario(new BuyInAppItemScenario(item, source), cancellationToken);
            return;
        }

        await BuyInGame(item, source, cancellationToken);
    }

    /// <summary>The offers and chests shown as lobby widgets: each chest map adds at most as many as were chosen before it.</summary>
    public WidgetItems GetWidgetItems()
    {
        // Filled in display order: highest priority first and, at equal priority, the later
        // activation first.
        var offers = new OrderedDictionary<string, OfferShopItem>(StringComparer.Ordinal);
        foreach (var (id, offer) in OfferItems
                     .Where(static e => e.Value.ShowWidget && e.Value.VisualType != ShardsOfferVisualStyle && e.Value.IsActive)
                     .OrderByDescending(static e => e.Value.Priority)
                     .ThenByDescending(static e => e.Value.ActivationTime))
        {
            offers.Add(id, offer);
        }

        // The limit grows with what is chosen. With 2 offers, the content chests may add 2, making
        // 4; if the guaranteed chests then add 3, the temporary ones may add up to 7. With no
        // offers the limit is 0 and no chest is shown.
        var count = offers.Count;
        var chests = new OrderedDictionary<string, ITempChestItem>(StringComparer.Ordinal);
        count = TakeChests(GuaranteedContentChestItems, chests, count);
        count = TakeChests(GuaranteedChestItems, chests, count);
        TakeChests(TempChestItems, chests, count);
        return new WidgetItems(offers, chests);
    }

    /// <summary>
    /// May be called more than once, directly or through Unmount; the later calls do nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _lifetime.Dispose();
        // Cancelled before it is disposed, because Cancel throws on a disposed source and the
        // pending wait must be told to end.
        _refreshTokenSource.Cancel();
        _refreshTokenSource.Dispose();
        if (_dispatcher is not null)
        {
            DispatchersPool.Shared.Release(_dispatcher, this);
            _dispatcher = null;
        }
    }

    protected override void Unmount() => Dispose();

    /// <summary>
    /// Adds up to count chests from one map and returns count plus the number taken, which is the
    /// limit for the next map. An id already in the target has its chest replaced.
    /// </summary>
    private static int TakeChests<T>(OrderedDictionary<string, T> from, OrderedDictionary<string, ITempChestItem> into, int count)
        where T : HeldChestShopItem
    {
        if (count < 1)
        {
            return count;
        }

        var taken = 0;
        // Sorting comes before Take, so when there are more chests than places those with the
        // highest priority get in; equal priorities keep the map's order.
        foreach (var (id, chest) in from.Where(static e => e.Value.ShowWidget && e.Value.IsActive).OrderByDescending(static e => e.Value.Priority).Take(count))
        {
            into[id] = chest;
            taken++;
        }

        return count + taken;
    }

    /// <summary>
    /// Chooses the scenario by product type and then by item class. The cases are tried from top to
    /// bottom, so the ones with a condition must stay above the plain case of the same type.
    /// </summary>
    private async Task BuyInGame(IShopItem item, Source source, CancellationToken token)
    {
        switch (item.Type)
        {
            case ProductType.Currency:
                await _scenarioService.RunScenario(new BuyInGameCurrencyScenario((item as CurrencyShopItem)!), token);
                break;
            case ProductType.Offer when item is not OfferShopItem:
                break;
            // Would also match the plain offer case below, which runs the in-game purchase instead
            // of the ad one.
            case ProductType.Offer when item is OfferShopItem { IsVideoAd: true }:
                await _scenarioService.RunScenario(new BuyAdOfferScenario(item.Id, source), token);
                break;
            case ProductType.Offer:
                await _scenarioService.RunScenario(new BuyInGameOfferScenario(item.Id, source), token);
                break;
            // Temporary and guaranteed chests share the product type with shop chests; without
            // these two cases they would be opened through OpenChestScenario.
            case ProductType.Chest when item is TempChestShopItem:
                await _scenarioService.RunScenario(new Vantor.Context.Model.Scenario.BuyTemporaryChestScenario(item.Id), token);
                break;
            case ProductType.Chest when item is GuaranteedChestShopItem:
                await _scenarioService.RunScenario(new Vantor.Context.Model.Scenario.BuyGuaranteedChestScenario(item.Id), token);
                break;
            case ProductType.Chest:
                await _scenarioService.RunScenario(new OpenChestScenario(item.Id), token);
                break;
            case ProductType.DailyDeal:
                await _scenarioService.RunScenario(new BuyDailyDealScenario(item.Id), token);
                break;
            case ProductType.LuckyWheel:
                // The caller's token isn't passed on, so cancelling the purchase doesn't cancel
                // this scenario.
                await _scenarioService.RunScenario(default(VideoAdLuckyWheelShopScenario), CancellationToken.None);
                break;
            default:
                Trace.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "try to buy unsupported item: type = {0}, id = {1}", item.Type, item.Id));
                return;
        }

        // Reached after the scenario has finished; one that throws, or an unsupported type, sends
        // no Buy step. Free and ad-priced items send none either, and an item without a funnel is
        // passed over.
        if (item.PriceType == PriceType.InGame)
        {
            _funnelService.GetPaymentFunnel(item)?.Send(PaymentFunnel.Buy);
        }
    }

    // The packs of the currency shop, in the configuration's order; the store-priced hard packs take the store's price.
    private void RefreshCurrencies(Player player)
    {
        var config = player.Catalog.CurrenciesShopConfig;
        for (var i = 0; i < config.HardItems.Length; i++)
        {
            ref readonly var definition = ref config.HardItems[i];
            // The first pack with an id wins; a repeated or empty id is skipped. The store id is
            // noted inside this branch, so it is listed once per pack.
            if (!string.IsNullOrEmpty(definition.Id) && !HardCurrencyItems.ContainsKey(definition.Id))
            {
                HardCurrencyItems.Add(definition.Id, new CurrencyShopItem(definition, player.Catalog));
                if (definition.PriceType == PriceType.Real)
                {
                    _inAppCurrencies.Add(definition.Id);
                }
            }
        }

        for (var i = 0; i < config.SoftItems.Length; i++)
        {
            ref readonly var definition = ref config.SoftItems[i];
            if (!string.IsNullOrEmpty(definition.Id) && !SoftCurrencyItems.ContainsKey(definition.Id))
            {
                SoftCurrencyItems.Add(definition.Id, new CurrencyShopItem(definition, player.Catalog));
                // A store-priced soft pack shows the store's price as a hard one does, not a pending price for good.
                if (definition.PriceType == PriceType.Real)
                {
                    _inAppSoftCurrencies.Add(definition.Id);
                }
            }
        }
    }

    /// <summary>
    /// Writes the cooldown of each pack both ways: a bought id sets it and an absent one clears it,
    /// so packs become available again when the bought list is emptied.
    /// </summary>
    private void RefreshFreeItems(Player player)
    {
        var bought = player.Profile.ShopFreeItemsBought;
        foreach (var (id, item) in HardCurrencyItems)
        {
            item.SetCooldown(IsBought(id));
        }

        foreach (var (id, item) in SoftCurrencyItems)
        {
            item.SetCooldown(IsBought(id));
        }

        bool IsBought(string id) => Array.IndexOf(bought, id) >= 0;
    }

    private void RefreshOffers(Player player)
    {
        // SpecifyKind labels the time as UTC without shifting it. With an unspecified kind,
        // DateTimeOffset would take it as local time and offers would end hours early or late.
        var now = new DateTimeOffset(DateTime.SpecifyKind(_timeService.CurrentUtcTime, DateTimeKind.Utc));
        foreach (var offer in player.Shop.Offers)
        {
            // An offer past its end is sold no more: it leaves the list rather than counting down from zero.
            if (offer.HasEnded(now))
            {
                if (OfferItems.Remove(offer.Description.Id.Value))
                {
                    // For an offer that isn't store-priced the id isn't in the list, and Remove
                    // then does nothing.
                    _inAppOffers.Remove(offer.Description.Id.Value);
                }
            }
            else if (OfferItems.TryGetValue(offer.Description.Id.Value, out var item))
            {
                // An offer already listed is refreshed even when it is no longer active; being
                // active matters for entering the list, and leaving it depends on the end time.
                item.Refresh(offer);
            }
            else if (offer.IsActive)
            {
                var added = new OfferShopItem(offer, player);
                OfferItems.Add(added.Id, added);
                if (added.PriceType == PriceType.Real)
                {
                    _inAppOffers.Add(added.Id);
                }
            }
        }

        // A stable sort: offers of equal priority keep the order they first appeared in.
        var sorted = new OrderedDictionary<string, OfferShopItem>(StringComparer.Ordinal);
        foreach (var (id, offer) in OfferItems.OrderByDescending(static e => e.Value.Priority))
        {
            sorted.Add(id, offer);
        }

        // Replaces the map that was changed above, so the order follows the priorities the offers
        // have after this refresh.
        OfferItems = sorted;
    }

    private void RefreshDailyDeals(Player player)
    {
        var catalog = player.Catalog;
        // A slot stays open once its level is reached, as the backend keeps it, whatever rating was lost since.
        var rating = player.Profile.RatingData.MaxReachedRating;
        foreach (var slot in player.Inventory.GetDailyDeals())
        {
            var id = slot.BlueprintId.Value;
            // A known slot gets its new state in the same object, so a view that holds the item
            // stays valid.
            if (DailyDealItems.TryGetValue(id, out var item))
            {
                item.Refresh(slot, rating, catalog);
                continue;
            }

            ref readonly var definition = ref catalog.DailyDealsConfig.GetDailyDealDefinitionById(id);
            // A definition without an id gives no item; the slot is looked up again on the next
            // refresh.
            if (!string.IsNullOrEmpty(definition.Id))
            {
                DailyDealItems.Add(id, new DailyDealShopItem(definition, slot, catalog, rating));
            }
        }
    }

    /// <summary>
    /// Called from OnChanged and whenever the store's products change. It goes through the noted
    /// ids rather than the maps, so items with other price types aren't touched.
    /// </summary>
    private void RefreshInAppPrices()
    {
        for (int i = 0, count = _inAppOffers.Count; i < count; i++)
        {
            if (!OfferItems.TryGetValue(_inAppOffers[i], out var offer))
            {
                continue;
            }

            var price = _inAppProductsModel.GetResolvedPrice(offer.PriceCurrency) ?? string.Empty;
            var old = string.IsNullOrEmpty(offer.OldPriceCurrency) ? string.Empty : _inAppProductsModel.GetResolvedPrice(offer.OldPriceCurrency) ?? string.Empty;
            // An offer with an old price needs both prices. If the price resolves to 4.99 but the
            // old one isn't known yet, the offer stays unresolved and neither string is set;
            // without an old price currency, 4.99 is enough.
            offer.HasResolvedPrice = price.Length > 0 && (string.IsNullOrEmpty(offer.OldPriceCurrency) || old.Length > 0);
            if (offer.HasResolvedPrice)
            {
                offer.SetPriceString(price);
                offer.SetOldPriceString(old);
            }
        }

        ResolvePacks(_inAppCurrencies, HardCurrencyItems);
        ResolvePacks(_inAppSoftCurrencies, SoftCurrencyItems);

        // When the store's products change, this is the notification subscribers get, as OnChanged
        // isn't involved.
        Dispatcher.Dispatch();
    }

    /// <summary>
    /// Packs have no old price, so one resolved price is enough. Without it the pack is marked
    /// unresolved and its price string is left alone.
    /// </summary>
    private void ResolvePacks(List<string> ids, OrderedDictionary<string, CurrencyShopItem> packs)
    {
        foreach (var id in ids)
        {
            if (!packs.TryGetValue(id, out var pack))
            {
                continue;
            }

            var price = _inAppProductsModel.GetResolvedPrice(pack.PriceCurrency) ?? string.Empty;
            pack.HasResolvedPrice = price.Length > 0;
            if (price.Length > 0)
            {
                pack.SetPriceString(price);
            }
        }
    }

    /// <summary>
    /// Adds chests not seen before; the first of a repeated id wins. Later changes of their
    /// contents come through RefreshChestContents.
    /// </summary>
    private void RefreshShopChests(Player player)
    {
        var shopChests = player.Catalog.ChestsConfig.ShopChests;
        for (var i = 0; i < shopChests.Length; i++)
        {
            ref readonly var chest = ref shopChests[i];
            if (!string.IsNullOrEmpty(chest.Id) && !ChestItems.ContainsKey(chest.Id))
            {
                ChestItems.Add(chest.Id, new ChestShopItem(chest, _chestsModel.GetChestReward(chest), chest.IsTalentChest));
            }
        }
    }

    // What a chest drops follows its open count (an override names another loot box) and what the player owns; an
    // offer's chest shows what its own popup shows.
    private void RefreshChestContents()
    {
        foreach (var offer in OfferItems.Values)
        {
            // Offers without a chest are passed over.
            if (offer.ChestId is { } chestId)
            {
                offer.RenewChestContent(_chestsModel.GetChestReward(chestId));
            }
        }

        foreach (var item in ChestItems.Values)
        {
            item.Reward = _chestsModel.GetChestReward(item.Id);
        }

        // Both held chest classes derive from HeldChestShopItem, so the three value collections
        // can be read as sequences of it and share one loop.
        foreach (var items in (IEnumerable<HeldChestShopItem>[])[TempChestItems.Values, GuaranteedChestItems.Values, GuaranteedContentChestItems.Values])
        {
            foreach (var item in items)
            {
                item.Reward = _chestsModel.GetChestReward(item.Id);
            }
        }
    }

    /// <summary>
    /// Follows the chests the player holds. A listed chest is refreshed whatever its definition
    /// says now; a new one needs a definition that has an id and is active.
    /// </summary>
    private void RefreshTempChests(Player player)
    {
        var now = _timeService.CurrentUtcTime;
        var config = player.Catalog.ChestsConfig;
        foreach (var held in player.Inventory.GetTemporaryChests())
        {
            var id = held.BlueprintId.Value;
            ref readonly var definition = ref config.GetTempChestById(id);
            if (TempChestItems.TryGetValue(id, out var item))
            {
                item.Refresh(definition, held, now);
            }
            else if (!string.IsNullOrEmpty(definition.Id) && definition.IsActive)
            {
                TempChestItems.Add(id, new TempChestShopItem(definition, held, _chestsModel.GetChestReward(id), now, player.Catalog));
            }
        }
    }

    /// <summary>
    /// The caller pairs each type with its own map. The type selects the held chests; the
    /// definition is looked up by id alone, so a wrong pairing would put chests into the other map
    /// unnoticed.
    /// </summary>
    private void RefreshGuaranteedChests(Player player, GuaranteedChestType type, OrderedDictionary<string, GuaranteedChestShopItem> map)
    {
        var now = _timeService.CurrentUtcTime;
        var config = player.Catalog.ChestsConfig;
        foreach (var held in player.Inventory.GetGuaranteedChests(type))
        {
            var id = held.BlueprintId.Value;
            ref readonly var definition = ref config.GetGuaranteedChestById(id);
            if (map.TryGetValue(id, out var item))
            {
                item.Refresh(definition, held, now);
            }
            else if (!string.IsNullOrEmpty(definition.Id) && definition.IsActive)
            {
                map.Add(id, new GuaranteedChestShopItem(definition, held, _chestsModel.GetChestReward(id), now, _playerModel,
                    player.Catalog));
            }
        }
    }

    /// <summary>
    /// Content chests go in first and TryAdd keeps the first entry, so an id in both maps stands
    /// for the content chest. The field is set when the new map is complete, and the old map isn't
    /// altered.
    /// </summary>
    private void RefreshAllGuaranteedChests()
    {
        var all = new OrderedDictionary<string, GuaranteedChestShopItem>(StringComparer.Ordinal);
        foreach (var (id, chest) in GuaranteedContentChestItems)
        {
            all.TryAdd(id, chest);
        }

        foreach (var (id, chest) in GuaranteedChestItems)
        {
            all.TryAdd(id, chest);
        }

        AllGuaranteedChests = all;
    }

    /// <summary>The earliest of the free items', offers', daily deals', lucky wheel's and temporary chests' times; none without any.</summary>
    internal DateTime? GetNearestRefreshTime(Player player)
    {
        var now = _timeService.CurrentUtcTime;
        DateTime? nearest = null;
        // Building the list also records the free items' and daily deals' times that the
        // countdowns show, so skipping these calls would leave the countdowns behind.
        foreach (var candidate in (ReadOnlySpan<DateTime?>)[FreeItemsRefreshTime(player, now), OfferRefreshTime(now), DailyDealsRefreshTime(player),
                     LuckyWheelRefreshTime(now), TempChestRefreshTime(now)])
        {
            // For none, 12:30, 12:10, none and 12:20 the result is 12:10.
            if (candidate is { } time && (nearest is null || time < nearest))
            {
                nearest = time;
            }
        }

        return nearest;
    }

    /// <summary>
    /// With a reload pending for 12:00 and the task due at 12:30, the answer at 11:50 is null; at
    /// 12:05, with 12:00 still recorded, it is 12:30. Without a task the last recorded time stays.
    /// </summary>
    private DateTime? FreeItemsRefreshTime(Player player, DateTime now)
    {
        if (!player.Schedule.FindById(Shop.RefreshFreeShopItemsTaskId).TryGetValue(out var task))
        {
            return null;
        }

        var at = task.ExecuteAt.UtcDateTime;
        _freeItemsRefreshTime = at;
        // While a recorded refresh is still to come and comes first, it stands for this time; once it has passed, the time takes part again.
        return _scheduledRefreshTime is { } scheduled && scheduled > now && at > scheduled ? null : at;
    }

    /// <summary>
    /// Works on the items rather than the player's offers, so RefreshOffers must have run. Offers
    /// without an end or with a past one are skipped; an end exactly now still counts.
    /// </summary>
    private DateTime? OfferRefreshTime(DateTime now)
    {
        DateTime? earliest = null;
        foreach (var offer in OfferItems.Values)
        {
            if (offer.FinishTime is { } finish && finish.UtcDateTime >= now && (earliest is null || finish.UtcDateTime < earliest))
            {
                earliest = finish.UtcDateTime;
            }
        }

        return earliest;
    }

    /// <summary>
    /// Needs at least one deal and a scheduled task. The time isn't compared with the current one
    /// here; ScheduleRefresh deals with a time already past.
    /// </summary>
    private DateTime? DailyDealsRefreshTime(Player player)
    {
        if (DailyDealItems.Count == 0 || !player.Schedule.FindById(DailyDeals.RefreshTaskId).TryGetValue(out var task))
        {
            return null;
        }

        _dailyDealsRefreshTime = task.ExecuteAt.UtcDateTime;
        return _dailyDealsRefreshTime;
    }

    /// <summary>
    /// A timer from before today or one already passed gives no time; a timer equal to now still
    /// counts.
    /// </summary>
    private DateTime? LuckyWheelRefreshTime(DateTime now)
    {
        var timer = _adsPlacementsModel.GetTimer(PlacementType.LuckyWheel);
        return timer < DateTime.Today || now > timer ? null : timer;
    }

    /// <summary>
    /// Chests without an expiry or with a past one are skipped, so an expired chest that is still
    /// listed doesn't cause reloads.
    /// </summary>
    private DateTime? TempChestRefreshTime(DateTime now)
    {
        DateTime? earliest = null;
        foreach (var chest in TempChestItems.Values)
        {
            if (chest.ExpireAt is { } expire && expire >= now && (earliest is null || expire < earliest))
            {
                earliest = expire;
            }
        }

        return earliest;
    }

    /// <summary>
    /// Keeps at most one wait current. Each OnChanged with a player calls it, so it must cope with
    /// a wait already running: it either leaves that wait alone or cancels it and starts another.
    /// </summary>
    private async Task ScheduleRefresh(Player player)
    {
        try
        {
            // With no time to wait for, a wait started earlier is left running.
            if (GetNearestRefreshTime(player) is not { } nearest)
            {
                return;
            }

            var now = _timeService.CurrentUtcTime;
            // A pending time that is no later than the nearest one is kept. With 12:00 pending at
            // 11:50, a nearest time of 12:10 changes nothing, while 11:55 replaces the wait.
            if (_scheduledRefreshTime is { } pending && pending > now && pending <= nearest)
            {
                return;
            }

            // Recorded before the wait, because player changes that arrive meanwhile compare
            // against it.
            _scheduledRefreshTime = DateTime.SpecifyKind(nearest, DateTimeKind.Utc);
            // The old wait must end before its source is replaced, or both waits would reload the
            // player.
            _refreshTokenSource.Cancel();
            _refreshTokenSource.Dispose();
            _refreshTokenSource = new CancellationTokenSource();
            // A later call may replace the field during the wait, so this call keeps its own
            // source and checks that one afterwards.
            var source = _refreshTokenSource;
            // A time already past is recorded but not waited for, which avoids a loop of immediate
            // reloads. As it is no longer ahead, it doesn't stop the next change from scheduling
            // again.
            if (_scheduledRefreshTime.Value < now)
            {
                return;
            }

            // The wait can end by being refused, replaced or disposed; the reload goes ahead if
            // none of these happened.
            if (!await _timeService.WaitUntil(new DateTimeOffset(_scheduledRefreshTime.Value), source.Token) || source.IsCancellationRequested || _disposed)
            {
                return;
            }

            // Uses the same token, so a newer schedule or Dispose also asks a running reload to
            // stop.
            _ = Reload(source.Token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Cancellation isn't logged, being the usual end of a replaced wait; it stays in the
            // task that OnChanged discards.
            Trace.Warning("The shop's timed refresh failed: " + e.Message);
        }
    }

    /// <summary>
    /// Handles its own failures because the caller doesn't await it. Nothing is retried here; the
    /// next change of the player schedules again.
    /// </summary>
    private async Task Reload(CancellationToken token)
    {
        try
        {
            await _playerModel.Reload(token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Trace.Warning("The shop's timed reload of the player failed: " + e.Message);
        }
    }

    /// <summary>
    /// No time gives zero. The difference isn't clamped, so it is negative from the moment the time
    /// passes until a later one is recorded.
    /// </summary>
    private TimeSpan TimeToRefresh(DateTime? time) =>
        time is { } at ? DateTime.SpecifyKind(at, DateTimeKind.Utc) - _timeService.CurrentUtcTime : TimeSpan.Zero;

    /// <summary>The lobby's widget items: offers by id and chests by id.</summary>
    public readonly record struct WidgetItems(OrderedDictionary<string, OfferShopItem> Offers, OrderedDictionary<string, ITempChestItem> Chests);
}
