/*
 * Feeds the shop's battle pass card from the season and the store prices. The constructor binds
 * the properties, subscribes to the season model, adds the full content presenter on the same view
 * model, wires the tap and then fills the card through OnChanged. IsActive gates the rest: while
 * it is false, OnChanged writes that flag alone and the other fields keep their last values. A tap
 * builds a new purchase popup from the models held here.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;

namespace Vantor.Presentation.BattleSeason;

/// <summary>
/// The shop's battle pass card: the store's price, the levels the bundle adds, the season's skins, and the purchase
/// popup on a tap. It is offered only while the season runs, is unlocked and the pass is not owned.
/// </summary>
public sealed class BattlePassShopWidgetPresenter : Presenter, ISubscriber
{
    public static readonly NameId IsActiveId = NameId.Intern("battle-pass-offer-card/is-active");
    public static readonly NameId LevelsId = NameId.Intern("battle-pass-offer-card/levels");
    public static readonly NameId SeasonIdId = NameId.Intern("battle-pass-offer-card/season-id");
    public static readonly NameId PriceStringId = NameId.Intern("battle-pass-offer-card/price-string");
    public static readonly NameId HasResolvedPriceId = NameId.Intern("battle-pass-offer-card/has-resolved-price");
    public static readonly NameId IsSeasonOverId = NameId.Intern("battle-pass-offer-card/is-season-over");
    public static readonly NameId HasSkinsId = NameId.Intern("battle-pass-offer-card/has-skins");
    public static readonly NameId ReskinId = NameId.Intern("battle-pass-offer-card/reskin-id");
    public static readonly NameId RewardsCountId = NameId.Intern("battle-pass-offer-card/rewards-count");
    public static readonly NameId OnClickId = NameId.Intern("battle-pass-offer-card/on-click");

    private readonly IBattleSeasonModel _battleSeasonModel;
    /// <summary>
    /// Gives the price on the card itself. The purchase popup gets _productsModel, a separate
    /// constructor argument of the same type, so the two need not be one instance.
    /// </summary>
    private readonly InAppProductsModel _inAppProductsModel;
    private readonly IPopupService _popupService;
    private readonly InAppProductsModel _productsModel;
    private readonly IScenarioService _scenarioService;
    private readonly IPlayerModel _playerModel;
    private readonly IMutableProperty<bool> _isActive;
    private readonly IMutableProperty<int> _levels;
    private readonly IMutableProperty<string?> _seasonId;
    private readonly IMutableProperty<string?> _priceString;
    private readonly IMutableProperty<bool> _hasResolvedPrice;
    private readonly IMutableProperty<bool> _isSeasonOver;
    private readonly IMutableProperty<bool> _hasSkins;
    private readonly IMutableProperty<string?> _reskinId;
    private readonly IMutableProperty<int> _rewardsCount;

    public BattlePassShopWidgetPresenter(IViewModel viewModel, IBattleSeasonModel battleSeasonModel, InAppProductsModel inAppProductsModel,
        IPopupService popupService, InAppProductsModel productsModel, IScenarioService scenarioService, AnalyticsFunnelService funnelService,
        IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(funnelService);
        _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
        _inAppProductsModel = inAppProductsModel ?? throw new ArgumentNullException(nameof(inAppProductsModel));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _productsModel = productsModel ?? throw new ArgumentNullException(nameof(productsModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _isActive = viewModel.GetBoolean(IsActiveId, required: true)!;
        _levels = viewModel.GetInteger(LevelsId, required: true)!;
        _seasonId = viewModel.GetString(SeasonIdId, required: true)!;
        _priceString = viewModel.GetString(PriceStringId, required: true)!;
        _hasResolvedPrice = viewModel.GetBoolean(HasResolvedPriceId, required: true)!;
        _isSeasonOver = viewModel.GetBoolean(IsSeasonOverId, required: true)!;
        _hasSkins = viewModel.GetBoolean(HasSkinsId, required: true)!;
        _reskinId = viewModel.GetString(ReskinId, required: true)!;
        _rewardsCount = viewModel.GetInteger(RewardsCountId, required: true)!;
        Lifetime.Retain(battleSeasonModel as IReactive, this);
        Lifetime.Retain(new BattlePassFullContentWidgetPresenter(viewModel, battleSeasonModel, playerModel));
        viewModel.Subscribe(OnClickId, ShowPurchasePopup, Lifetime);
        OnChanged();
        // Checked once, after the first fill: a card that becomes active later creates no funnels
        // through this presenter.
        if (IsActive)
        {
            funnelService.CreateBattlePassFunnels(battleSeasonModel, UiAnalyticsService.CurrentStringName ?? string.Empty);
        }
    }

    /// <summary>
    /// Worked out from the model on each read and not cached, so it can change between two reads
    /// when the season does.
    /// </summary>
    public bool IsActive => _battleSeasonModel.IsUnlocked && _battleSeasonModel.HasActiveSeason && !_battleSeasonModel.HasBattlePass;

    public void OnChanged()
    {
        // Written before the early return, so that the view learns the card is no longer offered
        // even though nothing else is updated.
        _isActive.Value = IsActive;
        if (!IsActive || _battleSeasonModel.ActiveSeason is not { } season)
        {
            return;
        }

        var items = _battleSeasonModel.BattlePassItems;
        // The card reads the pass from items[0] and the bundle from items[1], so a list of 0 or 1
        // entries throws, in the constructor too, since that calls OnChanged. The check comes
        // after the gate, so an inactive card accepts a short list. The purchase popup is more
        // lenient and shows empty prices and 0 levels instead.
        if (items.Count < 2)
        {
            throw new InvalidOperationException("The season lists " + items.Count + " battle pass items; the card needs the pass and its bundle.");
        }

        // The price may be null while it is not resolved. The view then gets an empty string and a
        // false HasResolvedPrice, and an empty price counts as unresolved as well.
        var price = _inAppProductsModel.GetResolvedPrice(items[0].Sku);
        _seasonId.Value = season.Id;
        var levels = _battleSeasonModel.ResolveBonus(items[1].Bonus);
        _levels.Value = levels;
        // Follows the bundle and not the clock: when its bonus resolves to 0 levels the flag is
        // true, although the card itself is still active.
        _isSeasonOver.Value = levels == 0;
        _priceString.Value = price ?? string.Empty;
        _hasResolvedPrice.Value = !string.IsNullOrEmpty(price);
        _hasSkins.Value = _battleSeasonModel.HasSkins();
        // The style is read anew on each change, so the card follows the season into another
        // style.
        _reskinId.Value = _battleSeasonModel.ActiveSeasonStyleId.AsString;
        _rewardsCount.Value = season.Levels.Count;
    }

    /// <summary>
    /// Each tap makes a new popup, which takes the season's style at that moment. It is shown with
    /// the default priority and not awaited, so the tap returns at once.
    /// </summary>
    private void ShowPurchasePopup() =>
        _ = _popupService.ShowPopup(new BattlePassPurchasePopup(_battleSeasonModel, _scenarioService, _popupService, _productsModel, _playerModel),
            default(Vantor.Definitions.Priority), CancellationToken.None);
}
