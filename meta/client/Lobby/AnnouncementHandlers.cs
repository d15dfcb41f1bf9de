/*
 * Runs the lobby's announcement scenarios: popups for new offers, chests and a battle season, the
 * battle-pass popup on request, and a player reload for new leaderboards. The three shop-item
 * walks take a new item along one path: wait for the default screen and the ShowShopItemModel
 * gate, lock it, show the popup, mark the id in NotificationService, unlock, then wait for the
 * meta to go idle. Offers use their own Show method; both chest walks hand a callback to
 * AnnouncementWaits.ShowNewChests. Seen ids collect in memory during a walk, and Flush is called
 * once after it.
 */
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Meta.Scenario;

/// <summary>
/// Shows each new offer's popup once, one after the other, while the lobby's screen is up and no other shop-item
/// popup is open; the offers seen are written to the profile when the walk ends.
/// </summary>
public sealed class ShowNewOffersHandler(IPlayerModel playerModel, IPopupService popupService, IScreenService screenService,
    NotificationService notificationService, ShopService shopService, AnalyticsFunnelService funnelService, MetaBusynessModel metaBusynessModel,
    IScenarioService scenarioService, ShowShopItemModel showShopItemModel, OfferPopupMaker makeOfferPopup) : ScenarioHandler<ShowNewOffersScenario>
{
    /// <summary>
    /// The constructor parameters are copied into checked fields, so a missing dependency fails
    /// when the handler is built and not halfway through a walk. The methods read the fields; using
    /// a parameter in a method as well would store it a second time.
    /// </summary>
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly NotificationService _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly AnalyticsFunnelService _funnelService = funnelService ?? throw new ArgumentNullException(nameof(funnelService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly ShowShopItemModel _showShopItemModel = showShopItemModel ?? throw new ArgumentNullException(nameof(showShopItemModel));
    private readonly OfferPopupMaker _makeOfferPopup = makeOfferPopup ?? throw new ArgumentNullException(nameof(makeOfferPopup));

    protected override async Task Run(ShowNewOffersScenario scenario, CancellationToken token)
    {
        // The shop replaces its map on a refresh; the walk keeps the offers it started with.
        var offers = _shopService.OfferItems.Values.ToArray();
        foreach (var offer in offers)
        {
            // Both waits come before Show tests the offer, so IsActive, the viewed set and the
            // video's availability are read at the moment the popup could open, not when the walk
            // began.
            await _screenService.WaitForShow(ScreenId.Default, token);
            await _showShopItemModel.Wait();
            await Show(offer, token);
        }

        // Reached when the whole walk has run through. An exception or a cancellation leaves
        // earlier, and the ids consumed until then stay in NotificationService for a later Flush.
        _notificationService.Flush();
    }

    /// <summary>
    /// Handles one offer from filter to popup to the closing waits. An offer that fails a filter
    /// returns at once, without touching the gate, the funnel or the viewed set.
    /// </summary>
    private async Task Show(OfferShopItem offer, CancellationToken token)
    {
        // ViewedNewOffers is the service's live set, not a snapshot. If offer 7 is consumed in
        // this walk and a second entry with ItemId 7 follows, that entry is skipped here.
        if (!offer.ShowPopup || !offer.IsActive || _notificationService.ViewedNewOffers.Contains(offer.ItemId))
        {
            return;
        }

        // An offer paid for by watching an ad is passed over while no video is available. It is
        // not consumed, so a later run of the scenario can still show it.
        if (offer.PriceType == PriceType.VideoAd && !offer.VideoIsAvailable)
        {
            return;
        }

        // A payment funnel is started for the two price types listed and for no other, so ad
        // offers send no start step. The call may return null, in which case nothing is sent.
        if (offer.PriceType is PriceType.InGame or PriceType.Real)
        {
            _funnelService.CreatePaymentFunnel(offer, UiAnalyticsService.CurrentStringName ?? string.Empty)?.SendStartStep();
        }

        // No await lies between the gate's Wait in Run and this Lock. Putting one there would
        // leave a gap in which another flow could lock the gate first.
        _showShopItemModel.Lock(offer);
        try
        {
            // The popup gets OnNotEnough as its callback for a player who cannot pay. The last
            // argument picks the popup id: AdOffer for an ad offer, Offer for the rest.
            var popup = _makeOfferPopup(offer, _playerModel, _shopService, Source.Lobby, OnNotEnough, _scenarioService, _popupService,
                offer.IsVideoAd ? PopupId.AdOffer : PopupId.Offer);
            // The scenario's token is deliberately not passed: cancelling the scenario does not
            // cancel a popup already being shown. The token takes effect again in the waits after
            // the unlock.
            await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
            // Runs after ShowPopup has completed without an exception, so an offer whose popup
            // failed still counts as new. This marks the id in memory; the profile is written
            // through Flush.
            _notificationService.Consume(offer.ItemId);
        }
        finally
        {
            // A failed popup must not hold every later announcement behind the gate.
            _showShopItemModel.Unlock();
        }

        // Run waits for the screen again before the next offer, but after the last one comes
        // Flush. These two waits make the flush, too, hold until the meta is idle and the lobby's
        // screen is back.
        await WaitMeta(token);
        await _screenService.WaitForShow(ScreenId.Default, token);
    }

    private Task WaitMeta(CancellationToken token) => AnnouncementWaits.WaitMeta(_metaBusynessModel, token);

    /// <summary>
    /// Opens the shop for the item the player could not afford. The behaviour passed along receives
    /// this same method and the popup maker, so it holds what it takes to go through the same path
    /// again.
    /// </summary>
    private void OnNotEnough(IShopItem item) =>
        ChestPopupSteps.OpenShop(_screenService, item,
            new OfferPopupLobbyBehaviour(item, _playerModel, _popupService, _shopService, _screenService, OnNotEnough, _scenarioService, _makeOfferPopup),
                AnnouncementWaits.Trace);
}

/// <summary>
/// Shows each new temporary chest's popup once, one after the other, while the lobby's screen is up and no other
/// shop-item popup is open; the chests seen are written to the profile when the walk ends.
/// </summary>
public sealed class ShowNewTempChestsHandler(IPopupService popupService, IScreenService screenService, NotificationService notificationService,
    ShopService shopService, MetaBusynessModel metaBusynessModel, ShowShopItemModel showShopItemModel, IPlayerModel playerModel,
    IGachaProbabilitiesModel gachaProbabilitiesModel, IScenarioService scenarioService,
        TempChestPopupMaker makeTempChestPopup) : ScenarioHandler<ShowNewTempChestsScenario>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly NotificationService _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly ShowShopItemModel _showShopItemModel = showShopItemModel ?? throw new ArgumentNullException(nameof(showShopItemModel));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly TempChestPopupMaker _makeTempChestPopup = makeTempChestPopup ?? throw new ArgumentNullException(nameof(makeTempChestPopup));

    /// <summary>
    /// The filter, the gate and the waits live in ShowNewChests; this handler supplies the chests,
    /// the live set of viewed ids and the callback that shows one popup. The flush follows once the
    /// walk has ended normally.
    /// </summary>
    protected override async Task Run(ShowNewTempChestsScenario scenario, CancellationToken token)
    {
        await AnnouncementWaits.ShowNewChests(_shopService.TempChestItems.Values, _notificationService.ViewedNewTempChests, _screenService,
            _showShopItemModel, _metaBusynessModel, ShowPopup, token);
        _notificationService.Flush();
    }

    /// <summary>
    /// Called by ShowNewChests while the gate is locked for this chest, so it must not wait for the
    /// gate itself. If it throws, the caller unlocks the gate and the walk ends.
    /// </summary>
    private async Task ShowPopup(TempChestShopItem chest)
    {
        var popup = _makeTempChestPopup(chest, _shopService, _playerModel, _popupService, _scenarioService, _gachaProbabilitiesModel, OnNotEnough);
        await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
        // The id joins the set that ShowNewChests tests, so a later entry with the same id is
        // skipped in this walk already.
        _notificationService.ConsumeTempChest(chest.ItemId);
    }

    /// <summary>
    /// The temporary-chest version of the callback: it also hands over the gate model and the
    /// probabilities model, which the behaviour's constructor takes here and the offer's does not.
    /// </summary>
    private void OnNotEnough(IShopItem item) =>
        ChestPopupSteps.OpenShop(_screenService, item,
            new TempChestPopupLobbyBehaviour(item, _screenService, _popupService, _shopService, _scenarioService, _playerModel, _gachaProbabilitiesModel,
                _showShopItemModel, OnNotEnough, _makeTempChestPopup), AnnouncementWaits.Trace);
}

/// <summary>
/// Shows each new guaranteed chest's popup once (content chests first), one after the other, while the lobby's
/// screen is up and no other shop-item popup is open; the chests seen are written to the profile when the walk ends.
/// </summary>
public sealed class ShowNewGuaranteedChestsHandler(IScenarioService scenarioService, IPopupService popupService, IScreenService screenService,
    NotificationService notificationService, ShopService shopService, MetaBusynessModel metaBusynessModel, ShowShopItemModel showShopItemModel,
    IPlayerModel playerModel, IGachaProbabilitiesModel gachaProbabilitiesModel,
        GuaranteedChestPopupMaker makeGuaranteedChestPopup) : ScenarioHandler<ShowNewGuaranteedChestsScenario>
{
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly NotificationService _notificationService = notificationService ?? throw new ArgumentNullException(nameof(notificationService));
    private readonly ShopService _shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly ShowShopItemModel _showShopItemModel = showShopItemModel ?? throw new ArgumentNullException(nameof(showShopItemModel));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly IGachaProbabilitiesModel _gachaProbabilitiesModel = gachaProbabilitiesModel ?? throw new ArgumentNullException(nameof(gachaProbabilitiesModel));
    private readonly GuaranteedChestPopupMaker _makeGuaranteedChestPopup = makeGuaranteedChestPopup ?? throw new ArgumentNullException(nameof(makeGuaranteedChestPopup));

    /// <summary>
    /// Walks AllGuaranteedChests in that map's own order, so the order of the popups is settled by
    /// ShopService and not here. NotificationService counts its badge over GuaranteedChestItems
    /// instead, so the two need not cover the same chests.
    /// </summary>
    protected override async Task Run(ShowNewGuaranteedChestsScenario scenario, CancellationToken token)
    {
        await AnnouncementWaits.ShowNewChests(_shopService.AllGuaranteedChests.Values, _notificationService.ViewedNewNewGuaranteedChests, _screenService,
            _showShopItemModel, _metaBusynessModel, ShowPopup, token);
        _notificationService.Flush();
    }

    /// <summary>
    /// Runs inside the gate held by ShowNewChests. The chest is consumed after its popup has
    /// completed, so a failure leaves it unseen.
    /// </summary>
    private async Task ShowPopup(GuaranteedChestShopItem chest)
    {
        var popup = _makeGuaranteedChestPopup(chest, _shopService, _playerModel, _scenarioService, _popupService, _gachaProbabilitiesModel, OnNotEnough);
        await _popupService.ShowPopup(popup, Priority.Default, CancellationToken.None);
        _notificationService.ConsumeGuaranteedChest(chest.ItemId);
    }

    /// <summary>
    /// The callback's signature allows every shop item, but the behaviour below needs a guaranteed
    /// chest. An item of another type, or null, is ignored and no shop opens.
    /// </summary>
    private void OnNotEnough(IShopItem item)
    {
        if (item is not GuaranteedChestShopItem chest)
        {
            return;
        }

        ChestPopupSteps.OpenShop(_screenService, item,
            new GuaranteedChestPopupLobbyBehaviour(chest, _scenarioService, _screenService, _popupService, _shopService, _playerModel, _gachaProbabilitiesModel,
                _showShopItemModel, OnNotEnough, _makeGuaranteedChestPopup), AnnouncementWaits.Trace);
    }
}

/// <summary>Announces a new battle season once its time has come: the battle-pass purchase popup, then the show recorded.</summary>
public sealed class ShowNewBattleSeasonPopupHandler(IBattleSeasonModel battleSeasonModel, IPopupService popupService, IScenarioService scenarioService,
    InAppProductsModel productsModel, AnalyticsFunnelService funnelService, IPlayerModel playerModel,
        BattlePassPurchasePopupMaker makeBattlePassPurchasePopup) : ScenarioHandler<ShowNewBattleSeasonPopupScenario>
{
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly InAppProductsModel _productsModel = productsModel ?? throw new ArgumentNullException(nameof(productsModel));
    private readonly AnalyticsFunnelService _funnelService = funnelService ?? throw new ArgumentNullException(nameof(funnelService));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly BattlePassPurchasePopupMaker _makeBattlePassPurchasePopup = makeBattlePassPurchasePopup ?? throw new ArgumentNullException(nameof(makeBattlePassPurchasePopup));

    protected override async Task Run(ShowNewBattleSeasonPopupScenario scenario, CancellationToken token)
    {
        // The season model decides whether the popup is due. When it is not, the run ends before a
        // funnel is created or anything is saved.
        if (!_battleSeasonModel.IsTimeToShowPopup)
        {
            return;
        }

        // The funnels are created before the popup, so they exist by the time the player can act
        // in it. A missing string name is sent as empty text, not as null.
        _funnelService.CreateBattlePassFunnels(_battleSeasonModel, UiAnalyticsService.CurrentStringName ?? string.Empty);
        var popup = _makeBattlePassPurchasePopup(_battleSeasonModel, _scenarioService, _popupService, _productsModel, _playerModel);
        // Unlike the offer and chest popups, this one receives the scenario's token, so a
        // cancellation can reach it while it is being shown.
        await _popupService.ShowPopup(popup, default, token);
        // Saved after the popup has completed: if showing it fails or is cancelled, this line is
        // not reached and the show stays unrecorded.
        await _battleSeasonModel.SaveBattleSeasonPopupShow(token);
    }
}

/// <summary>The battle-pass purchase popup the player asked for: no check, no funnel, nothing recorded.</summary>
public sealed class ShowBattlePassPurchasePopupHandler(IPopupService popupService, IBattleSeasonModel battleSeasonModel, IScenarioService scenarioService,
    InAppProductsModel inAppProductsModel, IPlayerModel playerModel,
        BattlePassPurchasePopupMaker makeBattlePassPurchasePopup) : ScenarioHandler<ShowBattlePassPurchasePopupScenario>
{
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IBattleSeasonModel _battleSeasonModel = battleSeasonModel ?? throw new ArgumentNullException(nameof(battleSeasonModel));
    private readonly IScenarioService _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
    private readonly InAppProductsModel _inAppProductsModel = inAppProductsModel ?? throw new ArgumentNullException(nameof(inAppProductsModel));
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly BattlePassPurchasePopupMaker _makeBattlePassPurchasePopup = makeBattlePassPurchasePopup ?? throw new ArgumentNullException(nameof(makeBattlePassPurchasePopup));

    /// <summary>
    /// Returns the popup's task directly, so the scenario ends when ShowPopup does and a failure
    /// reaches the caller. The scenario's token goes unused: the popup is shown with
    /// CancellationToken.None.
    /// </summary>
    protected override Task Run(ShowBattlePassPurchasePopupScenario scenario, CancellationToken token)
    {
        var popup = _makeBattlePassPurchasePopup(_battleSeasonModel, _scenarioService, _popupService, _inAppProductsModel, _playerModel);
        return _popupService.ShowPopup(popup, default, CancellationToken.None);
    }
}

/// <summary>Reloads the player when a visible leaderboard has no group yet, holding the busy lock meanwhile.</summary>
public sealed class RefreshNewLeaderboardsHandler(IMetaService metaService, MetaBusynessModel busynessModel, ILeaderboardsModel leaderboardsModel,
    ITimeService timeService) : ScenarioHandler<RefreshNewLeaderboardsScenario>
{
    private readonly IMetaService _metaService = metaService ?? throw new ArgumentNullException(nameof(metaService));
    private readonly MetaBusynessModel _busynessModel = busynessModel ?? throw new ArgumentNullException(nameof(busynessModel));
    private readonly ILeaderboardsModel _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
    private readonly ITimeService _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));

    protected override async Task Run(RefreshNewLeaderboardsScenario scenario, CancellationToken token)
    {
        // Newness is judged against the current UTC time from the time service. Without a new
        // leaderboard the player is not reloaded and the busy lock is not taken.
        if (!_leaderboardsModel.HasNewLeaderboards(_timeService.CurrentUtcTime))
        {
            return;
        }

        // The lock spans the await and is released by the using block on success, failure or
        // cancellation. Left held, it would keep WaitMeta looping and stall the announcement
        // walks.
        using (_busynessModel.Lock())
        {
            // The returned player is not used here; the call is awaited so that the lock lasts as
            // long as the request.
            await _metaService.GetPlayerAsync(token);
        }
    }
}

/// <summary>What the announcement flows share: the wait for an idle meta and the walk over new chests.</summary>
internal static class AnnouncementWaits
{
    /// <summary>
    /// Passed to ChestPopupSteps.OpenShop by the three OnNotEnough callbacks, so their traces share
    /// one source.
    /// </summary>
    internal static readonly Trace Trace = Trace.ForType(typeof(AnnouncementWaits));

    /// <summary>Tests once a frame until no flow holds the busy lock.</summary>
    public static async Task WaitMeta(MetaBusynessModel metaBusynessModel, CancellationToken token)
    {
        // When the meta is idle on entry this returns at once, without giving up a frame or
        // testing the token. If it stays busy over three checks, three frames pass and the token
        // is tested after each.
        while (metaBusynessModel.MetaIsBusy)
        {
            await FrameSynchronizationContext.NextFrame();
            token.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Shows each new chest's popup once, one after the other, while the lobby's screen is up and no other shop-item
    /// popup is open. A chest that is not new is passed over before any wait, so it holds nothing up.
    /// </summary>
    public static async Task ShowNewChests<TChest>(IEnumerable<TChest> chests, IReadOnlySet<int> viewed, IScreenService screenService,
        ShowShopItemModel showShopItemModel, MetaBusynessModel metaBusynessModel, Func<TChest, Task> showPopup, CancellationToken token)
        where TChest : HeldChestShopItem
    {
        // The shop adds to its chest maps in place on a refresh, which would break a walk over them across the popups.
        foreach (var chest in chests.ToArray())
        {
            // Tests the chest before waiting, at its turn in the walk. The viewed parameter is
            // expected to be the live set that showPopup adds to; a copy would not show what this
            // walk has consumed.
            if (!chest.ShowPopup || !chest.IsActive || viewed.Contains(chest.ItemId))
            {
                continue;
            }

            // The order matters: first the lobby's screen, then the gate, then the lock with no
            // await in between. Locking before the waits would close the gate to other popups
            // while nothing is shown.
            await screenService.WaitForShow(ScreenId.Default, token);
            await showShopItemModel.Wait();
            showShopItemModel.Lock(chest);
            try
            {
                // The callback both shows the popup and marks the chest as seen. An exception
                // passes through the finally block and ends the walk, so the remaining chests are
                // not shown in this run.
                await showPopup(chest);
            }
            finally
            {
                showShopItemModel.Unlock();
            }

            // The gate is already open here, so other shop-item popups may come up while this walk
            // waits for the meta and the screen. The next chest queues at the gate again.
            await WaitMeta(metaBusynessModel, token);
            await screenService.WaitForShow(ScreenId.Default, token);
        }
    }
}
