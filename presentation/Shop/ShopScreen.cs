/*
 * Runs the lobby shop screen by binding many presenters to one view model. OnAttached resolves the
 * services and models, keeps handles to the countdown properties, then creates the category, tab
 * and widget presenters; subscriptions and retained presenters are tied to the screen's Lifetime.
 * After that Update calls RefreshTimers each frame, which writes the countdowns at a limited rate.
 * The screen data decides the opening tab and the back step, and once the tabs exist ScreenData
 * reports the tab now shown. ChangeTab needs an attached screen, while RefreshTimers does nothing
 * before that.
 */
using Deduz;
using Playhost;
using Playhost.Timeline;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Screens;

/// <summary>
/// The lobby shop: its categories, tabs, wallet panel, ad chest widget, battle pass card and the not-enough hint;
/// three countdowns refreshed every 0.3 s. Its back button hands over to the missing-money step of the flow that
/// opened it, when there is one. Its history entry reopens the tab last selected.
/// </summary>
public sealed class ShopScreen : AbstractScreen
{
    /// <summary>
    /// In seconds. Update runs every frame, and this limit keeps the view from being notified on
    /// each of them.
    /// </summary>
    public const float TimerRefreshPeriod = 0.3f;

    /// <summary>
    /// OnAttached looks up these four names as required, three floats and one event.
    /// ShopScreenTable.Properties lists the same fields, so a new key here needs an entry there
    /// too.
    /// </summary>
    public static readonly NameId FreeItemsRefreshTimeProperty = NameId.Intern("free-items-refresh-time");
    public static readonly NameId DailyDealsRefreshTimeProperty = NameId.Intern("category/daily-deals/timer/refresh-time");
    public static readonly NameId BattlePassTimerProperty = NameId.Intern("battle-pass-offer-card/timer");
    public static readonly NameId OnUpdateProperty = NameId.Intern("on-update");

    /// <summary>
    /// When assigned, this wins over the ViewModel component on the scene object.
    /// </summary>
    public ViewModelBase? viewModel;
    public TimelineAsset? lobbyState;
    /// <summary>
    /// Optional; OnAttached falls back to DefaultAdBoxCurve when it is null.
    /// </summary>
    public AnimationCurve? adBoxTransitionCurve;

    private IShopService? _shopService;
    private ITimeService? _timeService;
    private IBattleSeasonModel? _battleSeasonModel;
    /// <summary>
    /// Starting at the minimum date makes the first refresh pass the period check at once, whatever
    /// the clock says.
    /// </summary>
    private DateTime _lastTimerUpdateTime = DateTime.MinValue;
    private ShopScreenData _screenData;
    private IScreenService? _screenService;
    private ShopTabsPresenter? _shopTabsPresenter;
    private IViewModel? _model;
    private IMutableProperty<float>? _freeItemsTime;
    private IMutableProperty<float>? _dailyDealsTime;
    private IMutableProperty<float>? _battlePassTime;
    private IEvent? _onUpdate;

    /// <summary>The tab shown now with the same back step, without the hint; written, the data the screen opens with.</summary>
    public override IScreenData? ScreenData
    {
        get => _shopTabsPresenter is { } tabs ? ShopScreenData.MakeScreenData(_screenData, tabs) : _screenData;
        // Goes through DataOf, so writing null stores a shop that opens on the offers.
        set => _screenData = DataOf(value);
    }

    /// <summary>
    /// Null until OnAttached has created the presenter.
    /// </summary>
    public ShopTabsPresenter? Tabs => _shopTabsPresenter;

    /// <summary>The shop's arguments, however they were wrapped; a plain shop on the offers without any.</summary>
    public static ShopScreenData DataOf(IScreenData? data) => data switch
    {
        ShopScreenData shop => shop,
        ShopScreenArguments arguments => arguments.Data,
        _ => new ShopScreenData(ProductType.Offer),
    };

    protected override void OnAttached(IScreenData? screenData)
    {
        // Replaces data written through ScreenData earlier. It has to come before the presenters,
        // because the tabs and the not-enough hint are built from it.
        _screenData = DataOf(screenData);
        // Takes the assigned model first, then the component, and throws when there is neither,
        // since everything below binds to it.
        var model = _model = viewModel ?? (IViewModel?)SceneObject.GetComponent<ViewModel>()
            ?? throw new InvalidOperationException(nameof(ShopScreen) + " has no view model");
        var shopService = _shopService = Kernel.Locate<IShopService>();
        var battleSeason = _battleSeasonModel = Kernel.RequireProperty<IBattleSeasonModel>();
        // Notifications are optional: the variable may be null, is passed on as such to the
        // presenters that take it, and guards the flush further down.
        Kernel.TryLocate<NotificationService>(out var notifications);
        var player = Kernel.RequireProperty<IPlayerModel>();
        var screens = _screenService = Kernel.Locate<IScreenService>();
        var popups = Kernel.Locate<IPopupService>();
        var wallet = Kernel.RequireProperty<IWalletModel>();
        var funnels = Kernel.Locate<AnalyticsFunnelService>();
        var busy = Kernel.RequireProperty<MetaBusynessModel>();
        var chances = Kernel.RequireProperty<IGachaProbabilitiesModel>();
        var products = Kernel.RequireProperty<InAppProductsModel>();
        var scenarios = Kernel.Locate<IScenarioService>();
        _timeService = Kernel.Locate<ITimeService>();
        // The lobby scene changes state only when this screen has a state asset and the scene
        // service is found; otherwise the shop opens without it.
        if (lobbyState is not null && Kernel.TryLocate<MetaSceneService>(out var scene))
        {
            scene.SceneDefinition.SetLobbyState(lobbyState);
        }

        // Kept as fields so that RefreshTimers can write them without looking up names again.
        _freeItemsTime = model.GetFloat(FreeItemsRefreshTimeProperty, required: true);
        _dailyDealsTime = model.GetFloat(DailyDealsRefreshTimeProperty, required: true);
        _battlePassTime = model.GetFloat(BattlePassTimerProperty, required: true);
        _onUpdate = model.GetEvent(OnUpdateProperty, required: true);

        Lifetime.Retain(new ResourcePanelPresenter(player, wallet, screens, model, animateCollectEveryUpdate: false, interactable: true));
        model.Subscribe(ScreenProperties.BackId, OnBackClick, Lifetime);
        Lifetime.Retain((screens, model).ShowScreenOnEvent(ScreenId.Default, ScreenProperties.HomeId, StyleId.Default, true));

        // All nine categories share the player, shop service, popups, funnels and view model. The
        // five chest kinds also take the probabilities model, and the temporary, guaranteed, offer
        // and daily-deal ones the notifications.
        BindPart(() => new HardCurrencyShopCategoryPresenter(player, shopService, popups, funnels, model));
        BindPart(() => new SoftCurrencyShopCategoryPresenter(player, shopService, popups, funnels, model));
        BindPart(() => new AdsChestShopCategoryPresenter(player, shopService, popups, funnels, chances, model));
        BindPart(() => new ChestsShopCategoryPresenter(player, shopService, popups, funnels, chances, model));
        BindPart(() => new TempChestsShopCategoryPresenter(player, shopService, notifications, popups, scenarios, funnels, chances, model));
        BindPart(() => new GuaranteedChestsShopCategoryPresenter(player, shopService, notifications, scenarios, popups, funnels, chances, model));
        BindPart(() => new GuaranteedContentChestsShopCategoryPresenter(player, shopService, notifications, scenarios, popups, funnels, chances, model));
        BindPart(() => new OffersShopCategoryPresenter(player, shopService, notifications, popups, funnels, scenarios, consumeNotifications: true, model));
        BindPart(() => new DailyDealsShopCategoryPresenter(player, shopService, notifications, popups, funnels, model));

        // From this assignment on, the ScreenData getter answers with the selected tab instead of
        // the data the screen opened with.
        Lifetime.Retain(_shopTabsPresenter = new ShopTabsPresenter(model, shopService, _screenData));
        Lifetime.Retain(new MetaIsBusyPresenter(busy, model));
        // The viewed marks the categories took are written once the shop closes.
        if (notifications is not null)
        {
            Lifetime.Retain(notifications.Flush);
        }

        BindPart(() => new AdChestProgressPresenter(model, player));
        // The widget's callback goes through ChangeTab, so a click there selects the chest
        // category by the same property and event as other code.
        BindPart(() => new AdChestFloatingWidgetPresenter(model, player, wallet, adBoxTransitionCurve ?? DefaultAdBoxCurve(), () => ChangeTab(ProductType.Chest)));
        BindPart(() => new BattlePassShopWidgetPresenter(model, battleSeason, products, popups, products, scenarios, funnels, player));
        BindPart(() => new NotEnoughCurrencyPresenter(model, _screenData));
    }

    /// <summary>Selects the category's tab as code does, leaving the drawn selection to the view.</summary>
    public void ChangeTab(ProductType productType)
    {
        var model = _model ?? throw new InvalidOperationException("The shop is not attached");
        // The index is written before the event is raised, so a listener that reads the property
        // on the click finds the new tab and not the previous one.
        model.Set(ShopTabsPresenter.SelectedProperty, ShopScreenData.GetCategoryIndex(productType));
        model.Dispatch(ShopCategoryPresenter.TabClickEvent);
    }

    public void OnBackClick()
    {
        // A handler in the screen data takes the whole back step, and the previous screen is then
        // not shown from here.
        if (_screenData.BackClickHandler is { } handler)
        {
            handler.Run();
            return;
        }

        // Without a handler the previous screen opens with null data. The call is not awaited, and
        // before attachment, when the service is null, nothing happens.
        _screenService?.ShowScreen(ScreenId.Previous, null, CancellationToken.None, saveInHistory: true).Forget(Trace.ForType<ShopScreen>());
    }

    /// <summary>Refreshes the countdowns when at least the refresh period has passed since the last refresh.</summary>
    public void RefreshTimers()
    {
        // These three are set in OnAttached together with the property handles, which is why the
        // handles below are used without null checks.
        if (_timeService is not { } time || _shopService is not { } shop || _battleSeasonModel is not { } season)
        {
            return;
        }

        var now = time.CurrentTime.UtcDateTime;
        // With the last refresh at 10.00 s, a frame at 10.25 s returns here and one at 10.35 s
        // goes on.
        if (now - _lastTimerUpdateTime < TimeSpan.FromSeconds(TimerRefreshPeriod))
        {
            return;
        }

        _lastTimerUpdateTime = time.CurrentTime.UtcDateTime;
        _freeItemsTime!.Value = Seconds(shop.TimeToRefreshFreeItems);
        _dailyDealsTime!.Value = Seconds(shop.TimeToRefreshDailyDeals);
        _battlePassTime!.Value = Seconds(season.TimeToRefresh);
        // Raised after all three values are written, so a listener sees them from the same
        // refresh.
        _onUpdate!.Dispatch();
    }

    /// <summary>Seconds as the view takes them: anything not above the smallest positive float is 0.</summary>
    public static float Seconds(TimeSpan span)
    {
        var seconds = (float)span.TotalSeconds;
        // A span of -5 s gives 0 and one of 90.5 s gives 90.5. The shortest positive TimeSpan, one
        // tick of 0.0000001 s, is far above float.Epsilon, so the test amounts to greater than
        // zero.
        return seconds > float.Epsilon ? seconds : 0f;
    }

    protected override void Update() => RefreshTimers();

    // An ease-out over 0.6 s, for a screen made without its authored curve.
    private static AnimationCurve DefaultAdBoxCurve() => new(new CurveKey(0, 0, 2, 2), new CurveKey(0.6f, 1, 0, 0));
}
