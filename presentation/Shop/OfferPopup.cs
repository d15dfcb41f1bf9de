using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// One shop offer with its contents, prices and timer: the buy button, the information of a content entry and the
/// drop chances of a chest inside the offer. Prices follow the shop while the popup is open.
/// </summary>
public sealed class OfferPopup : ConfirmationPopup, ISubscriber
{
    public const string FullDescriptionPostfix = "_full";

    public static readonly NameId IdKey = NameId.Intern("offer/id");
    public static readonly NameId DiscountKey = NameId.Intern("offer/discount");
    public static readonly NameId BenefitKey = NameId.Intern("offer/benefit");
    public static readonly NameId LocKey = NameId.Intern("offer/loc-key");
    public static readonly NameId LocSubKey = NameId.Intern("offer/loc-sub-key");
    public static readonly NameId LocDescKey = NameId.Intern("offer/loc-key-desc");
    public static readonly NameId VisualTypeKey = NameId.Intern("offer/visual-type");
    public static readonly NameId ImageIdKey = NameId.Intern("offer/image-id");
    public static readonly NameId PriceCurrencyKey = NameId.Intern("offer/price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("offer/price-amount");
    public static readonly NameId PriceEnoughKey = NameId.Intern("offer/currency/price-enough");
    public static readonly NameId PriceStringKey = NameId.Intern("offer/price-string");
    // What the plate reads for the price: the store's text, or the amount with its currency's name.
    public static readonly NameId PriceShownKey = NameId.Intern("offer/price-shown");
    public static readonly NameId PriceTypeKey = NameId.Intern("offer/price-type");
    public static readonly NameId HasOldPriceKey = NameId.Intern("offer/has-old-price");
    public static readonly NameId OldPriceKey = NameId.Intern("offer/old-price");
    public static readonly NameId OldPriceAmountKey = NameId.Intern("offer/old-price-amount");
    public static readonly NameId HasResolvedPriceKey = NameId.Intern("offer/has-resolved-price");
    public static readonly NameId IsAdAvailableKey = NameId.Intern("offer/is-ad-available");
    public static readonly NameId HasTimerKey = NameId.Intern("offer/has-timer");
    public static readonly NameId TimerKey = NameId.Intern("offer/timer");
    public static readonly NameId OnUpdateKey = NameId.Intern("offer/on-update");
    public static readonly NameId RewardClickKey = NameId.Intern("offer/reward/on-click");
    public static readonly NameId RewardSelectedKey = NameId.Intern("offer/reward/selected");
    public static readonly NameId ShowProbabilityKey = NameId.Intern("offer/content/show-probability");

    /// <summary>Whether the offer holds a chest whose drop chances <see cref="ShowProbabilityKey"/> shows.</summary>
    public static readonly NameId HasChancesKey = NameId.Intern("offer/content/has-chances");
    public static readonly NameId BuyKey = NameId.Intern("popup/buy");

    /// <summary>The language key of why Buy did nothing; empty while it did not refuse.</summary>
    public static readonly NameId RefusalKey = NameId.Intern("offer/refusal");

    /// <summary>The refusal of a Buy on an offer that ended while the popup was open.</summary>
    public const string EndedRefusal = "popup.offer.ended";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(IdKey.ToString(), PropertyType.String), new(DiscountKey.ToString(), PropertyType.Integer), new(BenefitKey.ToString(), PropertyType.Integer),
        new(LocKey.ToString(), PropertyType.String), new(LocSubKey.ToString(), PropertyType.String), new(LocDescKey.ToString(), PropertyType.String),
        new(VisualTypeKey.ToString(), PropertyType.String), new(ImageIdKey.ToString(), PropertyType.String),
        new(PriceCurrencyKey.ToString(), PropertyType.String), new(PriceAmountKey.ToString(), PropertyType.Integer),
        new(PriceEnoughKey.ToString(), PropertyType.Boolean), new(PriceStringKey.ToString(), PropertyType.String),
        new(PriceShownKey.ToString(), PropertyType.String),
        new(PriceTypeKey.ToString(), PropertyType.String), new(HasOldPriceKey.ToString(), PropertyType.Boolean), new(OldPriceKey.ToString(), PropertyType.String),
        new(OldPriceAmountKey.ToString(), PropertyType.Integer), new(HasResolvedPriceKey.ToString(), PropertyType.Boolean),
        new(IsAdAvailableKey.ToString(), PropertyType.Boolean), new(HasTimerKey.ToString(), PropertyType.Boolean), new(TimerKey.ToString(), PropertyType.Float),
        new(OnUpdateKey.ToString(), PropertyType.Event), new(RewardClickKey.ToString(), PropertyType.Event),
        new(RewardSelectedKey.ToString(), PropertyType.Integer), new(ShowProbabilityKey.ToString(), PropertyType.Event), new(BuyKey.ToString(), PropertyType.Event),
        new(RefusalKey.ToString(), PropertyType.String), new(HasChancesKey.ToString(), PropertyType.Boolean),
    ];

    private readonly IPlayerModel playerModel;
    private readonly IShopService shopService;
    private readonly IScenarioService scenarioService;
    private readonly IPopupService popupService;
    private DateTimeOffset? finishTime;
    private IViewModel? viewModel;

    public OfferPopup(IShopItem shopItem, IPlayerModel playerModel, IShopService shopService, Source source, Action<IShopItem>? onNotEnoughAction,
        IScenarioService scenarioService, IPopupService popupService, PopupId popupId)
        : base(popupId, playerModel, shopItem, source, onNotEnoughAction)
    {
        this.playerModel = playerModel;
        this.shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        this.scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        this.popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    }

    /// <summary>The popup id of an offer: its own for one taken by watching an ad.</summary>
    public static PopupId IdOf(OfferShopItem offer) => (offer ?? throw new ArgumentNullException(nameof(offer))).IsVideoAd ? PopupId.AdOffer : PopupId.Offer;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (ShopItem is not OfferShopItem offer)
        {
            return;
        }

        finishTime = offer.FinishTime;
        this.viewModel = viewModel;
        viewModel.Set(IdKey, offer.Id).Set(DiscountKey, offer.Discount).Set(BenefitKey, offer.Benefit).Set(LocKey, offer.TitleLocKey)
            .Set(LocSubKey, offer.SubTitleLocKey).Set(LocDescKey, offer.DescLocKey + FullDescriptionPostfix).Set(VisualTypeKey, offer.VisualType)
            .Set(ImageIdKey, offer.ImageId).SetOptional(HasChancesKey, HasChances(offer));
        RefreshPrice();
        LootBoxContentPresenter.Present(offer.Content, playerModel, viewModel);
        OfferContentPropertiesPresenter.Present(offer, playerModel, viewModel, string.Empty);
        Lifetime.Retain(shopService, this);
        if (offer.PriceType == PriceType.VideoAd)
        {
            Lifetime.Retain(new AdChestProgressPresenter(viewModel, playerModel));
        }

        // Missing events fail the show here, before anything waits. The close lets go of them: a purchase keeps the
        // closed popup's view, which the unpacking screen then takes away while the show still waits for its answer.
        var subscriptions = new DisposableCollection(4);
        Lifetime.Retain(subscriptions);
        try
        {
            subscriptions.Retain(viewModel.GetEvent(RewardClickKey, required: true)!.Subscribe(ShowRewardInfo));
            subscriptions.Retain(viewModel.GetEvent(OnUpdateKey, required: true)!.Subscribe(() => Update(shopService.CurrentTime)));
            subscriptions.Retain(viewModel.GetEvent(ShowProbabilityKey, required: true)!.Subscribe(ShowProbabilities));
            subscriptions.Retain(viewModel.GetEvent(BuyKey, required: true)!.Subscribe(() => _ = BuyItem(token)));
            await WaitForClose(viewModel, token);
        }
        finally
        {
            subscriptions.Release();
        }
    }

    void ISubscriber.OnChanged() => RefreshPrice();

    /// <summary>Writes the price keys again, so a store price resolved later or a changed wallet shows in the open popup.</summary>
    public void RefreshPrice()
    {
        if (ShopItem is not OfferShopItem offer || viewModel is not { } model)
        {
            return;
        }

        model.Set(PriceCurrencyKey, offer.PriceCurrency).Set(PriceAmountKey, offer.PriceAmount).SetOptional(PriceEnoughKey, CheckIsEnough())
            .Set(PriceStringKey, offer.PriceString).SetEnum(PriceTypeKey, offer.PriceType).Set(HasOldPriceKey, offer.HasOldPrice)
            .Set(OldPriceKey, offer.OldPriceString).Set(OldPriceAmountKey, offer.OldPriceAmount).Set(HasResolvedPriceKey, offer.HasResolvedPrice)
            .SetOptional(PriceShownKey, offer.PriceType == PriceType.InGame ? Vantor.Game.ShopRowText.Amount(offer.PriceAmount, offer.PriceCurrency) : offer.PriceString);
        if (offer.IsVideoAd)
        {
            model.SetOptional(IsAdAvailableKey, offer.VideoIsAvailable);
        }
    }

    /// <summary>The view's tick: the countdown to the offer's end; the popup closes once it has passed.</summary>
    public void Update(DateTimeOffset now)
    {
        var model = viewModel!;
        model.SetOptional(HasTimerKey, finishTime.HasValue);
        if (finishTime is not { } end)
        {
            return;
        }

        var left = (float)(end - now).TotalSeconds;
        if (left <= 0)
        {
            Close();
        }

        model.SetOptional(TimerKey, Math.Max(left, 0f));
    }

    /// <summary>
    /// The tapped entry of the offer's content: characters, equipment and their shards through the offer-content
    /// flow, anything else as item information above every popup. An index outside the list does nothing.
    /// </summary>
    public void ShowRewardInfo()
    {
        if (ShopItem is not OfferShopItem offer || viewModel is not { } model)
        {
            return;
        }

        var index = model.GetInteger(RewardSelectedKey, required: true)!.Value;
        var shown = offer.Content;
        if (index < 0 || index >= shown.Items.Count)
        {
            return;
        }

        var entry = shown.Items[index];
        if (entry.Type is RewardItemType.Character or RewardItemType.Equipment or RewardItemType.CharacterShard or RewardItemType.EquipmentShard)
        {
            scenarioService.RunAndForget(new ShowOfferContentScenario(offer.Id, index));
            return;
        }

        var (amount, max) = entry is IAmountableReward amountable ? (amountable.Amount, amountable.MaxAmount) : (1, 1);
        _ = popupService.ShowPopup(new ItemInfoPopup(entry.Id, amount, max), popupService.HighestPriority.Next, CancellationToken.None);
    }

    /// <summary>The drop chances of the offer's chest; nothing for an offer without one.</summary>
    public void ShowProbabilities()
    {
        if (ShopItem is OfferShopItem { ChestId: { } chestId } offer && HasChances(offer))
        {
            scenarioService.RunAndForget(new ShowGachaProbabilitiesScenario(chestId));
        }
    }

    private static bool HasChances(OfferShopItem offer) => offer is { ChestContent: not null, ChestId: not null };

    /// <summary>
    /// Closes first; then the not-enough action or the shop's purchase. An offer that ended while the popup was open
    /// is handed to the shop, which refuses and logs it, and the popup stays open saying why.
    /// </summary>
    public Task BuyItem(CancellationToken token)
    {
        if (!ShopItem.IsActive)
        {
            viewModel?.SetOptional(RefusalKey, EndedRefusal);
            return shopService.BuyItem(ShopItem, Source, token);
        }

        return ConfirmPurchase(shopService.BuyItem, token);
    }
}
