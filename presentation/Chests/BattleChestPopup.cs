/*
 * Shows a chest that is filled by playing, not bought. Show writes the progress, chest info and
 * contents to the view model, wires the taps to Lifetime, then waits for the close. Taps open the
 * drop chances or reward details over the popup, or close it and go to the mode screen; Buy only
 * writes a refusal key.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>A chest earned in battles: its contents and how far the player's balance is towards the next one.</summary>
public sealed class BattleChestPopup : Popup, IBattleChestPopup
{
    public static readonly NameId ProgressKey = NameId.Intern("chest/price/progress");
    public static readonly NameId AvailableKey = NameId.Intern("chest/price/available");
    public static readonly NameId ShowInfoKey = NameId.Intern("chest/show-info");
    public static readonly NameId ToGameModesKey = NameId.Intern("chest/to-gamemodes");

    /// <summary>Whether the view offers Game modes: only a chest battles fill leads to them.</summary>
    public static readonly NameId OffersGameModesKey = NameId.Intern("chest/offers-gamemodes");

    /// <summary>The language key of why the chest cannot be bought; empty until Buy is pressed.</summary>
    public static readonly NameId RefusalKey = NameId.Intern("chest/refusal");

    public const string VictoryRefusal = "loc_chest_victory_earned";
    public const string BattleRefusal = "loc_chest_battle_earned";

    private readonly ChestDefinition _definition;
    private readonly ChestType _chestType;
    private readonly ReceivedReward _reward;
    private readonly IPlayerModel _playerModel;
    private readonly IWalletModel _walletModel;
    private readonly bool _isInfo;
    private readonly int _overridePrice;
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel;
    private readonly IPopupService _popupService;
    private readonly IScreenService _screenService;

    public BattleChestPopup(in ChestDefinition chestDefinition, ChestType chestType, ReceivedReward reward, IPlayerModel playerModel, IWalletModel walletModel,
        IPopupService popupService, IScreenService screenService, IGachaProbabilitiesModel gachaProbabilitiesModel, bool isInfo, int overridePrice)
        : base(PopupId.Chest)
    {
        _definition = chestDefinition;
        _chestType = chestType;
        _reward = reward ?? throw new ArgumentNullException(nameof(reward));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _walletModel = walletModel ?? throw new ArgumentNullException(nameof(walletModel));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
        _isInfo = isInfo;
        _overridePrice = overridePrice;
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // A positive override replaces the definition's price; zero or a negative one leaves the
        // definition's amount in force.
        var price = _overridePrice > 0 ? _overridePrice : _definition.Price.Amount;
        // The price must be above zero because it divides the balance below. Without a price or a
        // currency, the progress and available values are not written.
        if (price > 0 && _definition.Price.Currency is { } currency)
        {
            // The remainder counts only what goes towards the next chest: with a price of 100, a
            // balance of 250 gives 50 available and a progress of 0.5, while exactly 200 gives 0,
            // not a full bar.
            var available = _walletModel.GetCurrencyAmount(currency) % price;
            // The cast to float keeps the division from being cut to a whole number, which would
            // make the progress 0 every time, as the remainder is below the price.
            viewModel.Set(ProgressKey, available / (float)price).Set(AvailableKey, available);
        }

        // Takes the effective price, override included, so the info agrees with the progress
        // computed above.
        ChestInfoPresentationUtils.PresentBattleChestInfo(viewModel, _definition, _chestType, _isInfo, price);
        viewModel.Subscribe(ShowInfoKey, () => _ = OnInfoClick(), Lifetime).Subscribe(ToGameModesKey, () => _ = ToGameModes(), Lifetime);
        // The lookup is optional: a view without this property is left as it is.
        if (viewModel.GetBoolean(OffersGameModesKey, required: false) is { } offers)
        {
            offers.Value = true;
        }

        // Battles fill this chest, money does not: Buy says so in the popup.
        Refuse(viewModel, string.Empty);
        // Victory chests get their own key and every other chest type the battle one; no purchase
        // is started here.
        viewModel.Subscribe(ShopChestPopup.BuyProperty, () => Refuse(viewModel, _chestType == ChestType.Victory ? VictoryRefusal : BattleRefusal), Lifetime);
        LootBoxContentPresenter.Present(_reward, _playerModel, viewModel);
        LootBoxContentPresenter.SubscribeOnRewardClick(Lifetime, viewModel, ShowRewardInfo);
        // Comes last because the method stays here until the popup closes, so all values and
        // subscriptions must be in place before it.
        await WaitForClose(viewModel, token);
    }

    private static void Refuse(IViewModel viewModel, string key)
    {
        // A view that has no refusal text is skipped, so pressing Buy there changes nothing.
        if (viewModel.GetString(RefusalKey, required: false) is { } refusal)
        {
            refusal.Value = key;
        }
    }

    public Task OnInfoClick() => ChestPopupTaps.ShowChances(_popupService, _gachaProbabilitiesModel, _definition.Id, Priority.Default);

    public void ShowRewardInfo(string id, int amount, int maxAmount) => ChestPopupTaps.ShowRewardInfo(_popupService, id, amount, maxAmount);

    public async Task ToGameModes()
    {
        // Closes first, so the popup does not stay over the new screen; the screen change takes no
        // token from the show, so cancelling the show does not cancel it.
        Close();
        await _screenService.ShowScreen(ScreenId.Mode, CancellationToken.None);
    }
}
