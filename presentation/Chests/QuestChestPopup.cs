/*
 * Presents a quest chest, its price and the reward inside it, and stays up until it is closed. The
 * constructor only checks and stores its inputs; Show writes them to the view model, connects the
 * events and then waits. No purchase starts here: the buy event is bound to Close, and the price
 * serves for display alone. The info event and a click on a reward go through ChestPopupTaps to
 * the popup service, and neither of them calls Close on this popup.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;
using Veltrix.Domain.Model;

namespace Vantor.Popups;

/// <summary>The chest of a quest progression step; its buy button only closes it.</summary>
public sealed class QuestChestPopup : Popup, IQuestChestPopup
{
    private static readonly NameId TypeKey = NameId.Intern("chest/type");
    private static readonly NameId IsInfoKey = NameId.Intern("popup/is-info");
    /// <summary>
    /// Carries the definition's own Id, while the chest-id key below carries its LootBoxId; the two
    /// are separate values and must not be swapped.
    /// </summary>
    private static readonly NameId IdKey = NameId.Intern("chest/id");
    private static readonly NameId ChestIdKey = NameId.Intern("chest/chest-id");
    private static readonly NameId ViewIdKey = NameId.Intern("chest/view-id");
    private static readonly NameId PriceCurrencyKey = NameId.Intern("chest/price-currency");
    private static readonly NameId PriceAmountKey = NameId.Intern("chest/price-amount");
    private static readonly NameId PriceTypeKey = NameId.Intern("chest/price-type");
    private static readonly NameId ShowInfoKey = NameId.Intern("chest/show-info");
    private static readonly NameId BuyKey = NameId.Intern("popup/buy");

    private readonly ChestDefinition _definition;
    private readonly Currency _currency;
    private readonly int _price;
    private readonly ReceivedReward _receivedReward;
    private readonly IPlayerModel _playerModel;
    private readonly bool _isInfo;
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel;
    private readonly IPopupService _popupService;

    public QuestChestPopup(in ChestDefinition chestDefinition, Currency currency, int price, ReceivedReward receivedReward, IPlayerModel playerModel,
        IPopupService popupService, IGachaProbabilitiesModel gachaProbabilitiesModel, bool isInfo)
        : base(PopupId.ChestQuests)
    {
        _definition = chestDefinition;
        _currency = currency ?? throw new ArgumentNullException(nameof(currency));
        _price = price;
        _receivedReward = receivedReward ?? throw new ArgumentNullException(nameof(receivedReward));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        _isInfo = isInfo;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // A missing loot box id or view id is written as an empty string, so those fields never
        // receive null. The price type is fixed to InGame in two places, the price-type field and
        // the PriceShown call, and they have to stay in step for the shown price to match its
        // type. The info handler discards its task, so the press does not wait for the chances
        // popup.
        viewModel.SetEnum(TypeKey, _definition.Type).Set(IdKey, _definition.Id).Set(ChestIdKey, _definition.LootBoxId ?? string.Empty)
            .Set(ViewIdKey, _definition.ViewId ?? string.Empty).Set(IsInfoKey, _isInfo)
            .SetOptional(PriceCurrencyKey, _currency.Name).SetOptional(PriceAmountKey, _price).SetOptional(PriceTypeKey, nameof(PriceType.InGame))
            .SetOptional(ChestInfoPresentationUtils.PriceShownKey, ChestInfoPresentationUtils.PriceShown(PriceType.InGame, _price, _currency.Name))

            .Subscribe(ShowInfoKey, () => _ = OnInfoClick(), Lifetime)
            .Subscribe(BuyKey, Close, Lifetime);
        LootBoxContentPresenter.Present(_receivedReward, _playerModel, viewModel);
        LootBoxContentPresenter.SubscribeOnRewardClick(Lifetime, viewModel, ShowRewardInfo);
        await WaitForClose(viewModel, token);
    }

    /// <summary>
    /// The chances are looked up by the definition's Id, not its LootBoxId. The priority is read at
    /// each press, so it is one step on from whatever the service reports as highest at that
    /// moment.
    /// </summary>
    public Task OnInfoClick() =>
        ChestPopupTaps.ShowChances(_popupService, _gachaProbabilitiesModel, _definition.Id, _popupService.HighestPriority.Next);

    /// <summary>
    /// Passed as the click handler in Show, so its parameters have to keep the types and order that
    /// the subscription expects.
    /// </summary>
    public void ShowRewardInfo(string id, int amount, int maxAmount) => ChestPopupTaps.ShowRewardInfo(_popupService, id, amount, maxAmount);
}
