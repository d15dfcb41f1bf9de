/*
 * Drives the three popups of the battle season: buying the pass, confirming the purchase of one
 * level, and reading the rules. Show binds a popup to its view model and then waits for the close.
 * The purchase popup resolves its properties in Show, subscribes OnChanged to the season and the
 * products, and calls it once itself, so OnChanged must not run before the binding. A buy tap goes
 * through Purchase to Buy, which closes the popup and then runs the scenario; the task is kept for
 * Settling. The level confirmation records its answer in Result, to be read once the popup has
 * closed.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Presentation.BattleSeason;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>
/// The season's battle pass in its two store products, the pass alone and the pass with levels; a purchase closes the
/// popup and runs its scenario, the view staying until that has ended. The popup also closes when the season ends.
/// </summary>
public sealed class BattlePassPurchasePopup : Popup
{
    public const string BuyPassKey = "battle-pass/buy-pass";
    public const string BuyBundleKey = "battle-pass/buy-bundle";
    public const string ShowInfoKey = "battle-pass/show-info";
    public const string UpdateKey = "battle-pass/update";
    public const string PassPriceKey = "battle-pass/pass-price";
    public const string BundlePriceKey = "battle-pass/bundle-price";
    public const string PricesLoadingKey = "battle-pass/prices-is-loading";
    public const string SeasonLevelsKey = "battle-pass/season-levels";
    public const string SeasonIsOverKey = "battle-pass/season-is-over";
    public const string TimerKey = "battle-pass/timer";
    public const string SeasonIdKey = "battle-pass/season-id";
    public const string BenefitKey = "battle-pass/season-benefit";
    public const string HasSkinsKey = "battle-pass/has-skins";
    public const string RewardsCountKey = "battle-pass/rewards-count";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(BuyPassKey, ReactiveBindings.PropertyType.Event), new(BuyBundleKey, ReactiveBindings.PropertyType.Event), new(ShowInfoKey, ReactiveBindings.PropertyType.Event), new(UpdateKey, ReactiveBindings.PropertyType.Event),
        new(PassPriceKey, ReactiveBindings.PropertyType.String), new(BundlePriceKey, ReactiveBindings.PropertyType.String), new(PricesLoadingKey, ReactiveBindings.PropertyType.Boolean), new(SeasonLevelsKey, ReactiveBindings.PropertyType.Integer),
        new(SeasonIsOverKey, ReactiveBindings.PropertyType.Boolean), new(TimerKey, ReactiveBindings.PropertyType.Float), new(SeasonIdKey, ReactiveBindings.PropertyType.String), new(BenefitKey, ReactiveBindings.PropertyType.Integer),
        new(HasSkinsKey, ReactiveBindings.PropertyType.Boolean), new(RewardsCountKey, ReactiveBindings.PropertyType.Integer),
    ];

    private readonly IBattleSeasonModel _seasonModel;
    private readonly IScenarioService _scenarios;
    private readonly IPopupService _popups;
    private readonly InAppProductsModel _products;
    private readonly IPlayerModel _playerModel;
    /// <summary>
    /// Null until Show has resolved the keys. OnChanged writes through these fields without a null
    /// check, so with a running season it throws when it is called before Show.
    /// </summary>
    private IMutableProperty<string?>? _passPrice;
    private IMutableProperty<string?>? _bundlePrice;
    private IMutableProperty<bool>? _pricesLoading;
    private IMutableProperty<int>? _seasonLevels;
    private IMutableProperty<bool>? _seasonIsOver;
    private IMutableProperty<float>? _timer;
    private IMutableProperty<string?>? _seasonId;
    private IMutableProperty<int>? _benefit;
    private IMutableProperty<bool>? _hasSkins;
    private IMutableProperty<int>? _rewardsCount;
    /// <summary>
    /// The purchase started last, or null while none was started, in which case Settling is already
    /// complete.
    /// </summary>
    private Task? _purchase;

    /// <summary>
    /// The null check of the season model sits in the base call because that call runs before the
    /// body and already reads the model's style. The style is read once, here; the rules popup
    /// reads it again when it is opened.
    /// </summary>
    public BattlePassPurchasePopup(IBattleSeasonModel seasonModel, IScenarioService scenarios, IPopupService popups, InAppProductsModel products,
        IPlayerModel playerModel)
        : base(PopupId.BattlePassPurchasePopup, (seasonModel ?? throw new ArgumentNullException(nameof(seasonModel))).ActiveSeasonStyleId)
    {
        _seasonModel = seasonModel;
        _scenarios = scenarios ?? throw new ArgumentNullException(nameof(scenarios));
        _popups = popups ?? throw new ArgumentNullException(nameof(popups));
        _products = products ?? throw new ArgumentNullException(nameof(products));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    }

    /// <summary>
    /// Binds first, subscribes second and fills last: a notification that arrives right after
    /// subscribing already finds the properties in place. The subscriptions belong to Lifetime and
    /// end with it.
    /// </summary>
    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var buyPass = Event(viewModel, BuyPassKey);
        var buyBundle = Event(viewModel, BuyBundleKey);
        var showInfo = Event(viewModel, ShowInfoKey);
        var update = Event(viewModel, UpdateKey);
        _passPrice = viewModel.GetString(NameId.Intern(PassPriceKey), required: true);
        _bundlePrice = viewModel.GetString(NameId.Intern(BundlePriceKey), required: true);
        _pricesLoading = viewModel.GetBoolean(NameId.Intern(PricesLoadingKey), required: true);
        _seasonLevels = viewModel.GetInteger(NameId.Intern(SeasonLevelsKey), required: true);
        _seasonIsOver = viewModel.GetBoolean(NameId.Intern(SeasonIsOverKey), required: true);
        _timer = viewModel.GetFloat(NameId.Intern(TimerKey), required: true);
        _seasonId = viewModel.GetString(NameId.Intern(SeasonIdKey), required: true);
        _benefit = viewModel.GetInteger(NameId.Intern(BenefitKey), required: true);
        _hasSkins = viewModel.GetBoolean(NameId.Intern(HasSkinsKey), required: true);
        _rewardsCount = viewModel.GetInteger(NameId.Intern(RewardsCountKey), required: true);

        // The discard loses nothing the popup needs: Purchase has stored the same task in
        // _purchase, where Settling finds it.
        Lifetime.Retain(buyPass.Subscribe(() => _ = PurchasePass()));
        Lifetime.Retain(buyBundle.Subscribe(() => _ = PurchaseBundle()));
        Lifetime.Retain(showInfo.Subscribe(ShowInfo));
        Lifetime.Retain(update.Subscribe(OnChanged));
        Lifetime.Retain(new BattlePassFullContentWidgetPresenter(viewModel, _seasonModel, _playerModel));
        Lifetime.Retain(_seasonModel as IReactive, OnChanged);
        Lifetime.Retain(_products, OnChanged);
        // Fills the view without waiting for a first change. When no season is active, this call
        // closes the popup before WaitForClose is reached.
        OnChanged();
        return WaitForClose(viewModel, token);
    }

    /// <summary>The purchase keeps the closed popup's view until its flow has ended.</summary>
    protected override Task Settling => _purchase ?? Task.CompletedTask;

    /// <summary>
    /// Index 0 is the pass alone. It must agree with OnChanged, which takes the pass price from the
    /// first entry of BattlePassItems.
    /// </summary>
    public Task PurchasePass() => Purchase(0);

    /// <summary>
    /// Index 1 is the pass with levels, the entry from which OnChanged takes the bundle price, the
    /// bonus and the benefit.
    /// </summary>
    public Task PurchaseBundle() => Purchase(1);

    /// <summary>The rules, in the season's style, over this popup; not awaited.</summary>
    public void ShowInfo() =>
        _ = _popups.ShowPopup(new BattlePassRulesPopup(_seasonModel.ActiveSeasonStyleId), _popups.HighestPriority.Next, CancellationToken.None);

    /// <summary>
    /// Recomputes the whole view from the models, so it can be called at any time after Show has
    /// bound the properties. The season, the products and the view's own update event lead here.
    /// </summary>
    public void OnChanged()
    {
        // Either a missing season object or a false HasActiveSeason closes the popup, and the
        // fields keep their last values.
        if (_seasonModel.ActiveSeason is not { } season || !_seasonModel.HasActiveSeason)
        {
            Close();
            return;
        }

        var secondsLeft = _seasonModel.TimeToRefresh.TotalSeconds;
        // Less than one whole second counts as the end: 0.9 seconds left closes the popup, 1.0
        // keeps it open. The method does not return here, so the fields below are still written.
        if (secondsLeft < 1)
        {
            Close();
        }

        var items = _seasonModel.BattlePassItems;
        // An entry the list lacks and a price that is still null both become an empty string, so a
        // short list raises no index error and the view never receives null.
        var passPrice = items.Count > 0 ? _products.GetResolvedPrice(items[0].Sku) ?? string.Empty : string.Empty;
        var bundlePrice = items.Count > 1 ? _products.GetResolvedPrice(items[1].Sku) ?? string.Empty : string.Empty;
        _passPrice!.Value = passPrice;
        _bundlePrice!.Value = bundlePrice;
        var levels = items.Count > 1 ? _seasonModel.ResolveBonus(items[1].Bonus) : 0;
        _seasonLevels!.Value = levels;
        // Taken from the bundle and not from the clock: true when the bundle's bonus resolves to 0
        // levels, and also when the list has no second entry.
        _seasonIsOver!.Value = levels == 0;
        // Looks at the pass price alone: once that is known the flag is false, even if the bundle
        // price is still empty.
        _pricesLoading!.Value = passPrice.Length == 0;
        _seasonId!.Value = season.Id;
        _timer!.Value = (float)secondsLeft;
        _benefit!.Value = items.Count > 1 ? items[1].Benefit : 0;
        _hasSkins!.Value = _seasonModel.HasSkins();
        _rewardsCount!.Value = season.Levels.Count;
    }

    private static IEvent Event(IViewModel viewModel, string key) => viewModel.GetEvent(NameId.Intern(key), required: true)!;

    /// <summary>
    /// Stores the task as well as returning it, so that the caller and Settling wait for the same
    /// run.
    /// </summary>
    private Task Purchase(int index) => _purchase = Buy(index);

    // Closed first: the purchase's screens take the view away, and what the popup watched on it goes before.
    private async Task Buy(int index)
    {
        Close();
        // The token given to Show is not passed on: a purchase that has started is not cancelled
        // together with the popup.
        await _scenarios.RunScenario(new BuyBattlePassScenario(index, Source.None), CancellationToken.None);
    }
}

/// <summary>Whether to buy the next season level for its price; the handler buys it only after a confirm.</summary>
public sealed class BattlePassPurchaseLevelConfirmationPopup(IBattleSeasonModel seasonModel) : Popup(PopupId.BattleSeasonLevelConfirmation),
    IBattlePassPurchaseLevelConfirmationPopup
{
    public const string TypeKey = "item/type";
    public const string AmountKey = "item/price-amount";
    public const string PriceKey = "item/price";
    public const string ConfirmKey = "popup/confirm";

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(TypeKey, ReactiveBindings.PropertyType.String), new(AmountKey, ReactiveBindings.PropertyType.Integer), new(PriceKey, ReactiveBindings.PropertyType.String),
        new(ConfirmKey, ReactiveBindings.PropertyType.Event),
    ];

    private readonly IBattleSeasonModel _seasonModel = seasonModel ?? throw new ArgumentNullException(nameof(seasonModel));

    /// <summary>
    /// False until Confirm runs, so a popup closed in another way reads as a refusal.
    /// </summary>
    public bool Result { get; private set; }

    /// <summary>
    /// The answer is set before the close, because closing ends the wait in Show and the code
    /// behind it may read Result at once.
    /// </summary>
    public void Confirm()
    {
        Result = true;
        Close();
    }

    /// <summary>
    /// The price is read once, on opening, and this popup does not subscribe to the season, so the
    /// texts stay as they were when it was shown.
    /// </summary>
    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var price = _seasonModel.NextLevelPrice;
        viewModel.GetString(NameId.Intern(TypeKey), required: true)!.Value = price.Currency?.Name ?? string.Empty;
        viewModel.GetInteger(NameId.Intern(AmountKey), required: true)!.Value = price.Amount;
        // The price as the player reads it: the amount and the currency's name ("10 Gems"), not the currency's id.
        viewModel.GetString(NameId.Intern(PriceKey), required: true)!.Value = Vantor.Game.DisplayNames.Amount(null, price.Currency?.Name, price.Amount);
        // The method awaits instead of returning the task of WaitForClose: a using in a method
        // that returned the task would drop the subscription at once, and the confirm tap would do
        // nothing. This way it ends with the wait, also when the wait throws.
        using var confirm = viewModel.GetEvent(NameId.Intern(ConfirmKey), required: true)!.Subscribe(Confirm);
        await WaitForClose(viewModel, token);
    }
}

/// <summary>The battle pass rules, in the season's style; its texts lie in its view.</summary>
public sealed class BattlePassRulesPopup(StyleId styleId) : Popup(PopupId.BattlePassRules, styleId)
{
    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
