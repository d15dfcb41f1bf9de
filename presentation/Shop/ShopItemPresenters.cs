/*
 * Presents single shop items: currency packs, offers and daily deals, on a base that other kinds
 * of entry can extend. Init stores the services and runs Fill, which writes the common fields,
 * subscribes to the view model and the shop, and calls FillCustomFields. From then on a shop or
 * notification change runs RefreshCustomFields, the view's update event runs Update with the
 * shop's time, and a buy click runs BuyItem. BuyItem opens a popup, buys directly or raises an
 * event, depending on the item. Disposal cancels the token that some of those popups are opened
 * with.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation.Shop;

/// <summary>
/// One entry of a shop category's list: the item's price and kind in the entry's view model, kept current while the
/// shop changes, and the buy button handed to the purchase popup of the item's kind.
/// </summary>
public abstract class ShopItemPresenter : Presenter
{
    public static readonly NameId IdKey = NameId.Intern("item/id");
    public static readonly NameId PriceCurrencyKey = NameId.Intern("item/price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("item/price-amount");
    public static readonly NameId PriceTypeKey = NameId.Intern("item/price-type");
    public static readonly NameId BuyClickKey = NameId.Intern("item/on-buy-click");
    public static readonly NameId UpdateKey = NameId.Intern("item/on-update");

    /// <summary>
    /// May be null. It is passed along with each buy click and is not called in this class.
    /// </summary>
    private Action<IShopItem>? _notEnoughAction;

    /// <summary>
    /// Takes no services, so that FillItems can create an entry through a new() constraint; they
    /// arrive with Init.
    /// </summary>
    protected ShopItemPresenter()
    {
        Cancellation = new CancellationTokenSource();
    }

    /// <summary>
    /// Null until Init has run, as are the other services marked null!, so an override or a derived
    /// constructor must not touch them earlier.
    /// </summary>
    protected IPlayerModel PlayerModel { get; private set; } = null!;

    protected IViewModel ViewModel { get; private set; } = null!;

    protected IPopupService PopupService { get; private set; } = null!;

    protected IScenarioService? ScenarioService { get; private set; }

    protected NotificationService? NotificationService { get; private set; }

    protected IShopService ShopService { get; private set; } = null!;

    protected CancellationTokenSource Cancellation { get; }

    /// <summary>The item shown; set by <see cref="Init"/>.</summary>
    public IShopItem Item { get; private set; } = null!;

    /// <summary>
    /// Call it once, before anything else on the entry: a second call would add a second set of
    /// subscriptions. It returns the entry itself, so creation and Init can be chained.
    /// </summary>
    public ShopItemPresenter Init(IPlayerModel playerModel, IViewModel viewModel, IShopItem shopItem, IShopService shopService, IPopupService popupService,
        Action<IShopItem>? notEnoughAction, NotificationService? notificationService = null, IScenarioService? scenarioService = null)
    {
        PlayerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        ViewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        Item = shopItem ?? throw new ArgumentNullException(nameof(shopItem));
        ShopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        PopupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _notEnoughAction = notEnoughAction;
        NotificationService = notificationService;
        ScenarioService = scenarioService;
        // Comes last, because Fill and the overrides it calls read the properties assigned above.
        Fill();
        return this;
    }

    /// <summary>
    /// Refreshes from the given item without storing it: Item stays as Init set it, and the next
    /// shop change refreshes from that one again.
    /// </summary>
    public void Refresh(IShopItem shopItem) => RefreshCustomFields(shopItem);

    protected override void Dispose()
    {
        // Cancelled before it is disposed, so popups opened with the token are told to end.
        // Afterwards reading Token throws ObjectDisposedException, so code that awaits should take
        // the token beforehand.
        Cancellation.Cancel();
        Cancellation.Dispose();
    }

    /// <summary>
    /// Runs once, at the end of Fill, and is the place for fixed fields and extra subscriptions.
    /// Fill does not call RefreshCustomFields, so an override that has changing fields must do so
    /// itself.
    /// </summary>
    protected abstract void FillCustomFields(IShopItem shopItem);

    /// <summary>
    /// Runs again at each shop or notification change, so it must bear repetition; a subscription
    /// made here would pile up.
    /// </summary>
    protected abstract void RefreshCustomFields(IShopItem shopItem);

    /// <summary>
    /// Driven by the view's update event, for values that move with time and not with a shop
    /// change. By default nothing happens.
    /// </summary>
    protected virtual void Update(DateTimeOffset now)
    {
    }

    /// <summary>
    /// The click does not wait for the returned task. An override answers an item it cannot sell
    /// with a completed task, not with an exception.
    /// </summary>
    protected abstract Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction);

    /// <summary>The token of the popups this entry opens that end with it.</summary>
    protected CancellationToken Token => Cancellation.Token;

    private void Fill()
    {
        var item = Item;
        // Written once, when the entry is filled. A kind whose price can change has to write these
        // keys again in its refresh, as the daily deals do.
        ViewModel.SetOptional(IdKey, item.Id).SetOptional(PriceCurrencyKey, item.PriceCurrency).SetOptional(PriceAmountKey, item.PriceAmount)
            .SetOptional(PriceTypeKey, item.PriceType.ToString());
        // The item and the action are read when the click comes, and the handler goes away with
        // Lifetime.
        ViewModel.SubscribeOptional(BuyClickKey, () => BuyItem(Item, ShopService, _notEnoughAction).Forget(Trace), Lifetime);
        // Time is taken from the shop service, so a countdown runs on the same clock as the shop.
        ViewModel.SubscribeOptional(UpdateKey, () => Update(ShopService.CurrentTime), Lifetime);
        Lifetime.Retain(ShopService, () => RefreshCustomFields(Item));
        // A category that passes no notification service gets entries that refresh on shop changes
        // alone.
        if (NotificationService is { } notifications)
        {
            Lifetime.Retain(notifications, () => RefreshCustomFields(Item));
        }

        FillCustomFields(item);
    }
}

/// <summary>A currency pack: what it grants, whether it is free or cooling down, and its store price text.</summary>
public sealed class CurrencyItemPresenter : ShopItemPresenter
{
    public static readonly NameId RewardCurrencyKey = NameId.Intern("item/currency/reward-currency");
    public static readonly NameId RewardAmountKey = NameId.Intern("item/currency/reward-amount");
    public static readonly NameId IsFreeKey = NameId.Intern("item/currency/is-free");
    public static readonly NameId CooldownKey = NameId.Intern("item/currency/cooldown");
    public static readonly NameId PriceStringKey = NameId.Intern("item/currency/price-string");
    public static readonly NameId HasResolvedPriceKey = NameId.Intern("item/currency/has-resolved-price");

    protected override void FillCustomFields(IShopItem shopItem)
    {
        // An item of another kind leaves the fields as they are; the refresh and the purchase
        // below make the same check.
        if (shopItem is not CurrencyShopItem pack)
        {
            return;
        }

        ViewModel.SetOptional(RewardCurrencyKey, pack.ContentId).SetOptional(RewardAmountKey, pack.ContentAmount).SetOptional(IsFreeKey, pack.IsFree);
        // The base does not refresh after filling, so without this call the cooldown and the price
        // text would stay unset until the next shop change.
        RefreshCustomFields(pack);
    }

    protected override void RefreshCustomFields(IShopItem shopItem)
    {
        if (shopItem is CurrencyShopItem pack)
        {
            ViewModel.SetOptional(CooldownKey, pack.Cooldown).SetOptional(PriceStringKey, pack.PriceString).SetOptional(HasResolvedPriceKey, pack.HasResolvedPrice);
        }
    }

    /// <summary>
    /// There is no branch on the price: a free pack goes through the same popup as a paid one. The
    /// popup is opened with the entry's token, so it is cancelled when the entry is disposed.
    /// </summary>
    protected override Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction) =>
        shopItem is CurrencyShopItem
            ? PopupService.ShowPopup(new ShopCurrencyPopup(shopItem, PlayerModel, shopService, Source.Shop, notEnoughAction), Priority.Default, Token)
            : Task.CompletedTask;
}

/// <summary>An offer: its texts, prices, discount, contents and countdown; the buy button opens the offer popup.</summary>
public sealed class OfferItemPresenter : ShopItemPresenter
{
    public const string RegularType = "Regular";
    /// <summary>
    /// The three postfixes turn one description key into three: offer_a gives offer_a_full,
    /// offer_a_short and offer_a_subtitle.
    /// </summary>
    public const string FullDescriptionPostfix = "_full";
    public const string ShortDescriptionPostfix = "_short";
    public const string SubtitlePostfix = "_subtitle";
    public const string ContentPrefix = "item/";

    public static readonly NameId TypeKey = NameId.Intern("item/offer/type");
    public static readonly NameId LocKey = NameId.Intern("item/offer/loc-key");
    public static readonly NameId LocSubKey = NameId.Intern("item/offer/loc-sub-key");
    public static readonly NameId DescFullKey = NameId.Intern("item/offer/loc-key-desc-full");
    public static readonly NameId DescShortKey = NameId.Intern("item/offer/loc-key-desc-short");
    public static readonly NameId SubtitleKey = NameId.Intern("item/offer/loc-key-subtitle");
    public static readonly NameId VisualTypeKey = NameId.Intern("item/offer/visual-type");
    public static readonly NameId ImageIdKey = NameId.Intern("item/offer/image-id");
    public static readonly NameId DiscountKey = NameId.Intern("item/offer/discount");
    public static readonly NameId BenefitKey = NameId.Intern("item/offer/benefit");
    public static readonly NameId HasOldPriceKey = NameId.Intern("item/offer/has-old-price");
    public static readonly NameId ShowWidgetKey = NameId.Intern("item/offer/show-widget");
    public static readonly NameId OldPriceKey = NameId.Intern("item/offer/old-price");
    public static readonly NameId OldPriceAmountKey = NameId.Intern("item/offer/old-price-amount");
    public static readonly NameId PriceStringKey = NameId.Intern("item/offer/price-string");
    public static readonly NameId HasResolvedPriceKey = NameId.Intern("item/offer/has-resolved-price");
    public static readonly NameId IsActiveKey = NameId.Intern("item/offer/is-active");
    public static readonly NameId AdLoadingKey = NameId.Intern("offer/ad/loading");
    public static readonly NameId IsBusyKey = NameId.Intern("item/is-busy");
    public static readonly NameId HasTimerKey = NameId.Intern("item/offer/has-timer");
    public static readonly NameId TimerKey = NameId.Intern("item/offer/timer");
    public static readonly NameId ShowProbabilityKey = NameId.Intern("item/offer/content/show-probability");

    /// <summary>
    /// Copied from the offer at each refresh and read by Update, which is not given the item. Null
    /// means that the offer has no countdown.
    /// </summary>
    private DateTimeOffset? _finishTime;

    protected override void FillCustomFields(IShopItem shopItem)
    {
        if (shopItem is not OfferShopItem offer)
        {
            return;
        }

        // These fields are set once for the life of the entry; what can change while it is shown
        // belongs in RefreshCustomFields.
        ViewModel.SetOptional(TypeKey, RegularType).SetOptional(LocKey, offer.TitleLocKey).SetOptional(LocSubKey, offer.SubTitleLocKey)
            .SetOptional(DescFullKey, offer.DescLocKey + FullDescriptionPostfix).SetOptional(DescShortKey, offer.DescLocKey + ShortDescriptionPostfix)
            .SetOptional(SubtitleKey, offer.DescLocKey + SubtitlePostfix).SetOptional(VisualTypeKey, offer.VisualType).SetOptional(ImageIdKey, offer.ImageId)
            .SetOptional(DiscountKey, offer.Discount).SetOptional(BenefitKey, offer.Benefit).SetOptional(HasOldPriceKey, offer.HasOldPrice)
            .SetOptional(ShowWidgetKey, offer.ShowWidget);
        LootBoxContentPresenter.Present(offer.Content, PlayerModel, ViewModel);
        OfferContentPropertiesPresenter.Present(offer, PlayerModel, ViewModel, ContentPrefix);
        ViewModel.SubscribeOptional(ShowProbabilityKey, ShowProbabilities, Lifetime);
        RefreshCustomFields(offer);
    }

    protected override void RefreshCustomFields(IShopItem shopItem)
    {
        if (shopItem is not OfferShopItem offer)
        {
            return;
        }

        ViewModel.SetOptional(OldPriceKey, offer.OldPriceString).SetOptional(OldPriceAmountKey, offer.OldPriceAmount).SetOptional(PriceStringKey, offer.PriceString)
            .SetOptional(HasResolvedPriceKey, offer.HasResolvedPrice).SetOptional(IsActiveKey, offer.IsActive);
        // Offers with another kind of price leave both flags untouched. For an ad offer the two
        // move together: with no video available, loading and busy are both true, and both turn
        // false when one is ready.
        if (offer.IsVideoAd)
        {
            ViewModel.SetOptional(AdLoadingKey, !offer.VideoIsAvailable).SetOptional(IsBusyKey, !offer.VideoIsAvailable);
        }

        _finishTime = offer.FinishTime;
    }

    protected override void Update(DateTimeOffset now)
    {
        // Written whether or not there is a finish time, so the flag turns false if a refresh
        // takes the time away.
        ViewModel.SetOptional(HasTimerKey, _finishTime.HasValue);
        if (_finishTime is { } end)
        {
            // Held at zero once the time has passed: 90 seconds before the end gives 90, and 5
            // seconds after it gives 0 instead of -5.
            ViewModel.SetOptional(TimerKey, Math.Max(0f, (float)(end - now).TotalSeconds));
        }
    }

    /// <summary>
    /// The popup needs the scenario service, so an entry initialised without one does nothing on a
    /// buy click, as happens with an inactive offer.
    /// </summary>
    protected override Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction)
    {
        // A bought one-time offer stays listed, marked bought: its entry says so and opens no purchase the shop refuses.
        if (shopItem is not OfferShopItem { IsActive: true } offer || ScenarioService is not { } scenarios)
        {
            return Task.CompletedTask;
        }

        // Offer popups outlive the list entry that opened them.
        return PopupService.ShowPopup(new OfferPopup(offer, PlayerModel, shopService, Source.Shop, notEnoughAction, scenarios, PopupService, OfferPopup.IdOf(offer)),
            Priority.Default, CancellationToken.None);
    }

    private void ShowProbabilities()
    {
        // The offer must hold a chest with an id and the entry must have a scenario service;
        // otherwise the click has no effect.
        if (Item is OfferShopItem { ChestContent: not null, ChestId: { } chestId } && ScenarioService is { } scenarios)
        {
            scenarios.RunAndForget(new ShowGachaProbabilitiesScenario(chestId));
        }
    }
}

/// <summary>
/// A daily-deal slot: its state, content and price; a tap acts on the state of the last refresh, a new deal's as its
/// state under the mark would once the mark is taken away.
/// </summary>
public sealed class DailyDealItemPresenter : ShopItemPresenter
{
    /// <summary>
    /// New lies over the states that come from lock, price and purchase. An unbought paid deal with
    /// a notification is New, and the same deal resolved without the notification is Paid.
    /// </summary>
    public enum State
    {
        Unavailable = 0,
        Free = 1,
        FreeCollected = 2,
        Paid = 3,
        PaidCollected = 4,
        New = 5,
        Locked = 6,
    }

    /// <summary>
    /// Also read by DailyDealsShopCategoryPresenter, which copies the value into the message of a
    /// locked deal.
    /// </summary>
    public static readonly NameId ExpRequiredKey = NameId.Intern("item/exp-required");
    public static readonly NameId StateKey = NameId.Intern("item/state");
    public static readonly NameId IsLockedKey = NameId.Intern("item/is-locked");
    public static readonly NameId IsCollectedKey = NameId.Intern("item/is-collected");
    public static readonly NameId IsNewKey = NameId.Intern("item/is-new");
    public static readonly NameId ContentTypeKey = NameId.Intern("item/content-type");
    public static readonly NameId ShardTypeKey = NameId.Intern("item/shard/type");
    public static readonly NameId CountKey = NameId.Intern("item/count");
    public static readonly NameId IsFreeKey = NameId.Intern("item/is-free");

    /// <summary>A currency deal's currency, under the key a currency pack's reward currency has.</summary>
    public static readonly NameId CurrencyKey = CurrencyItemPresenter.RewardCurrencyKey;
    public static readonly NameId BoughtClickKey = NameId.Intern("item/on-bought-click");
    public static readonly NameId NewClickKey = NameId.Intern("item/on-new-click");
    public static readonly NameId LockedClickKey = NameId.Intern("item/on-locked-click");

    /// <summary>
    /// Taps act on this stored value, so a press answers what the entry last showed.
    /// </summary>
    private State _state;
    /// <summary>
    /// The reward whose goods are now listed in the entry, compared by identity to avoid rebuilding
    /// the rows at each refresh. Null until the first time they are presented.
    /// </summary>
    private ReceivedReward? _presented;

    /// <summary>The state the last refresh resolved.</summary>
    public State Current => _state;

    /// <summary>The deal's state: an unavailable slot first, then a notification, the lock, and price with purchase.</summary>
    public static State Resolve(DailyDealShopItem deal, bool hasNotification)
    {
        ArgumentNullException.ThrowIfNull(deal);
        if (deal.Unavailable)
        {
            return State.Unavailable;
        }

        if (hasNotification)
        {
            return State.New;
        }

        if (deal.IsLocked)
        {
            return State.Locked;
        }

        // Free is the one price type that counts as free; any other, a video ad included, ends in
        // Paid or PaidCollected.
        var free = deal.PriceType == PriceType.Free;
        return (free, deal.IsBought) switch
        {
            (true, true) => State.FreeCollected,
            (true, false) => State.Free,
            (false, true) => State.PaidCollected,
            _ => State.Paid,
        };
    }

    protected override void FillCustomFields(IShopItem shopItem)
    {
        if (shopItem is not DailyDealShopItem deal)
        {
            return;
        }

        // Set and not SetOptional, because the category later reads this key as required.
        ViewModel.Set(ExpRequiredKey, deal.RatingToUnlock);
        RefreshCustomFields(deal);
    }

    protected override void RefreshCustomFields(IShopItem shopItem)
    {
        if (shopItem is not DailyDealShopItem deal)
        {
            return;
        }

        // Without a notification service the comparison is null == true, which is false, so such
        // an entry does not become New.
        _state = Resolve(deal, NotificationService?.HasNotification(deal) == true);
        // The first good stands for the whole deal; an empty reward gives null, and the shard type
        // is then written as None.
        var good = deal.Reward.Items.Count > 0 ? deal.Reward.Items[0] : null;
        // The lock and purchase flags come from the deal and not from the state, so a locked deal
        // marked New has both IsNew and IsLocked set. The price is written again here because the
        // base writes it just once.
        ViewModel.SetEnum(StateKey, _state).Set(IsLockedKey, deal.IsLocked).Set(IsCollectedKey, deal.IsBought).Set(IsNewKey, _state == State.New)
            .SetEnum(ContentTypeKey, deal.Content.Type).SetEnum(ShardTypeKey, good?.Type ?? RewardItemType.None).Set(CountKey, deal.Content.Amount)
            .Set(IsFreeKey, deal.PriceType == PriceType.Free).Set(PriceAmountKey, deal.PriceAmount).Set(PriceCurrencyKey, deal.PriceCurrency);
        // A currency deal names its currency where a currency pack does, so the entry shows the currency, not its kind.
        if (good is CurrencyReward currency)
        {
            ViewModel.Set(CurrencyKey, currency.Id);
        }

        // The row names the good from the reward the purchase's screen shows, so the two cannot differ.
        if (!ReferenceEquals(_presented, deal.Reward) && PlayerModel.Player?.Catalog is { } catalog
            && ViewModel.GetMutableCollection(LootBoxContentPresenter.RewardsKey, required: false) is { } goods)
        {
            // True the first time only, as the field is assigned right after, so the clean-up is
            // registered once and not with each new reward.
            if (_presented is null)
            {
                goods.ClearWith(Lifetime, notify: false);
            }

            // Assigned only when the catalog and the list were both found; if either is missing,
            // the next refresh tries again.
            _presented = deal.Reward;
            // The rows of the former reward have to go before the new ones are presented.
            goods.Clear();
            LootBoxContentPresenter.Present(LootBoxContentPresenter.RewardsKey, deal.Reward, catalog, ViewModel);
        }
    }

    protected override async Task BuyItem(IShopItem shopItem, IShopService shopService, Action<IShopItem>? notEnoughAction)
    {
        // Taken at the tap: a purchase refreshes the list, which disposes this entry before its popup opens, and the
        // popup then ends with the entry's cancelled token.
        var token = Token;
        // A local copy, since the steps below change it. Consuming the notification can also
        // refresh this entry and alter _state, and the rest of the method should not depend on
        // that.
        var state = _state;
        if (state == State.New && shopItem is DailyDealShopItem deal)
        {
            ViewModel.Dispatch(NewClickKey);
            // A locked deal marked New is resolved to Locked next, so a single tap both removes
            // the mark and shows the rating it needs.
            NotificationService?.Consume(shopItem);
            // Seen now: the press goes on as a press on the deal it marked, so a priced deal's popup opens at once.
            state = Resolve(deal, hasNotification: false);
        }

        // An unavailable slot has no case, so a tap on it does nothing.
        switch (state)
        {
            case State.Free:
                // Bought without a popup and without the entry's token: the refresh that may
                // follow disposes this entry, and that must not cancel the purchase under way.
                await shopService.BuyItem(shopItem, Source.Shop, CancellationToken.None);
                break;
            case State.FreeCollected or State.PaidCollected:
                ViewModel.Dispatch(BoughtClickKey);
                break;
            case State.Locked:
                // Raised on the entry's own view model, where the category listens and shows the
                // rating message.
                ViewModel.Dispatch(LockedClickKey);
                break;
            case State.Paid:
                // Whatever it sells, a priced deal is bought only from its popup, which shows the good and the price
                // first; the popup's Buy tells a price the wallet cannot pay as other purchases do.
                await PopupService.ShowPopup(new DailyDealShardPopup(PlayerModel, shopService, shopItem, notEnoughAction), Priority.Default, token);
                break;
        }
    }
}
