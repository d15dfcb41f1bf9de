/*
 * Checks the presenter that puts offers on the lobby's strip: which offers it shows, which it
 * marks as seen, when it notifies, and where a player short of money is sent. The constructor
 * activates three offers for one player and builds the real shop and notification services over
 * it. Open then creates the presenter for a chosen subset of those offers. Popups and Screens
 * replace the services that would show something and record the calls, so a test can follow the
 * path from strip to shop and back by reading their lists.
 */
using Meta.Tests.Economy;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation.Shop;
using Vantor.Screens.Content;
using Vantor.Services;
using Veltrix.Domain.Model;
using static TestSupport.MetaPlayers;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Meta.Tests.ShopModels;

/// <summary>
/// The offers of the lobby's strip over the shop's view-model table, with the real shop and badges of a player who
/// holds the offers "coins", "second" and "third"; the strip is handed "second" alone.
/// </summary>
public sealed class OffersShopWidgetTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    /// <summary>
    /// Shared by the activation of the offers and the fake clock, so the shop sees them at the very
    /// moment they were activated.
    /// </summary>
    private static readonly DateTime Now = EconomyFixture.ActivationDay.AddHours(10);

    private static readonly string[] OfferIds = ["coins", "second", "third"];

    /// <summary>
    /// The offers differ in id and ViewPriority, which is 9 - i: 9 for "coins", 8 for "second" and
    /// 7 for "third". Price and content are the same.
    /// </summary>
    private static readonly Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog Catalog = EconomyFixture.WithItems(
        [.. OfferIds.Select(static (id, i) => EconomyFixture.Offer(id, new Price(30, EconomyFixture.Soft), [("content_id", "gold-box"), ("ViewPriority", 9 - i)]))]);

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly StubPlayerModel _player = new();
    private readonly Screens _screens = new();
    private readonly Popups _popups = new();
    private readonly List<IDisposable> _owned = [];
    private readonly ShopService _shop;
    private readonly NotificationService _notifications;
    private readonly ViewModel _view;

    public OffersShopWidgetTests()
    {
        // The held items get ids 60, 61 and 62 in the order of OfferIds; ItemIds later reads such
        // ids back from the shop.
        var world = new EconomyWorld(catalog: Catalog, items: [.. OfferIds.Select(static (offer, i) => Item(60 + i, offer))]);
        foreach (var offer in OfferIds)
        {
            // Holding the item is not the whole setup: each offer is also activated at Now, before
            // the player is handed to the models.
            Vantor.Meta.Backend.EconomyBackend.Activate(Vantor.Meta.Backend.EconomyBackend.Offer(world.Player, offer), Now);
        }

        _player.Player = world.Player;
        var time = new SeasonFixture.ClockTime(new FakeTimeProvider(new DateTimeOffset(Now)));
        var chests = Own(new ChestsModel(_player));
        var ads = Own(new AdsPlacementsModel(_player, time));
        _shop = Own(new ShopService(new NotificationServiceTests.NoModels(), _player, new Session.SessionFixture.RecordingScenarios(), chests,
            new InAppProductsModel(), time, ads, new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(_player, new ScriptedWallet()));
        _notifications = Own(new NotificationService(new NotificationServiceTests.NoModels(), _player, new NotificationServiceTests.StillEvents(), time, sync, _shop));
        _view = new SceneObject("strip").AddComponent<ViewModel>();
        _view.Table = ShopScreenTable.Build();
        // The maker keeps the id, the offer and the shortfall callback and ignores its other
        // arguments, so a test can invoke that callback from the recorded popup.
        _popupMakers.Add<OfferPopupMaker>(static (offer, _, _, _, notEnough, _, _, id) => new OfferPopup(id, offer, notEnough));
    }

    public void Dispose()
    {
        // Reverse order releases the presenter first, then the badges, the shop and the models
        // they were built on.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Seen offers are recorded by item id, not by offer id, so expected values have to be
    /// translated through the shop. An id the shop lacks throws here.
    /// </summary>
    private int[] ItemIds(params string[] ids) => [.. ids.Select(id => _shop.OfferItems[id].ItemId)];

    /// <summary>
    /// Without ids the strip gets "second"; the word "none" is filtered out and leaves the strip
    /// empty. The presenter is registered for Dispose as well, so a test that releases it early
    /// makes its Dispose run twice.
    /// </summary>
    private OffersShopWidgetPresenter Open(bool consume, params string[] shown)
    {
        // Makes sure that the shop really holds all three offers, since a strip showing one offer
        // proves nothing if the shop has no others.
        Assert.Equal(OfferIds.Order(), _shop.OfferItems.Keys.Order());
        var offers = new OrderedDictionary<string, OfferShopItem>(StringComparer.Ordinal);
        foreach (var id in (shown.Length > 0 ? shown : ["second"]).Where(static id => id != "none"))
        {
            offers[id] = _shop.OfferItems[id];
        }

        var widget = new ShopService.WidgetItems(offers, new());
        return Own(new OffersShopWidgetPresenter(_player, _shop, _notifications, _popups, consume, new AnalyticsFunnelService(new RecordingAnalytics()), _screens,
            _view, new ScenarioService(), widget, _popupMakers.Late<OfferPopupMaker>()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_strip_shows_the_widget_s_offers_alone_and_the_flag_marks_every_offer_of_the_shop_seen(bool consume)
    {
        var presenter = Open(consume);

        Assert.Equal(["second"], presenter.Presenters.Select(static p => p.Item.Id));
        Assert.Equal(1, _view.GetCollection(AdWheelWidgetCategoryPresenter.ItemsKey, required: true)!.Length);
        // With the flag set, all three item ids are marked although the strip shows one offer;
        // without it, none is. Both sides are sorted because the order of marking is not under
        // test.
        Assert.Equal(consume ? ItemIds(OfferIds).Order() : [], _notifications.ViewedNewOffers.Order());
    }

    [Fact]
    public void Every_shop_change_notifies_the_strip_even_without_offers_until_the_presenter_is_released()
    {
        // No entries, so no entry presenter notifies on its own.
        var presenter = Open(consume: false, shown: "none");
        var notified = 0;
        var changes = 0;
        using var listen = _view.GetCollection(AdWheelWidgetCategoryPresenter.ItemsKey, required: true)!.Subscribe(() => notified++);
        // Counts the shop's own changes, so the strip is compared with what really happened and
        // not with a fixed number.
        using var shop = _shop.Subscribe(() => changes++);

        _shop.OnChanged();
        _shop.OnChanged();
        // Two checks in one: the shop changed at least twice, and the strip was notified exactly
        // once per change, neither missing one nor doubling it.
        Assert.Equal((true, changes), (changes >= 2, notified));

        ((IDisposable)presenter).Dispose();
        // The count is taken after the release, so a notification raised by the release itself
        // would not matter; the change that follows must add nothing.
        var before = notified;
        _shop.OnChanged();
        Assert.Equal(before, notified);
    }

    [Fact]
    public void Too_little_money_opens_the_currency_shop_without_the_hint_and_its_back_step_reopens_the_offer_with_this_strip_s_own_step()
    {
        var presenter = Open(consume: false);
        var offer = _shop.OfferItems["second"];

        presenter.OnNotEnoughAction(offer);
        var first = Assert.Single(_screens.Shown);
        var data = Assert.IsType<ShopScreenData>(first.Data);
        // The two false values are the missing hint and a token that cannot be cancelled; the
        // final true means the shop screen is kept in the history, which the back step needs.
        Assert.Equal((ScreenId.Shop, StyleId.Default, ProductType.Currency, false, false, true),
            (first.Id, first.Style, data.SelectedProductType, data.ShowNotEnough, first.Cancellable, first.Saved));
        var back = Assert.IsType<OfferPopupLobbyBehaviour>(data.BackClickHandler);

        // Back from the shop: the previous screen, then the offer's popup, whose shortfall is the strip's again.
        back.Run();
        // The doubles record a call and return a finished task, so the list can be read as soon as
        // Run returns.
        Assert.Equal([ScreenId.Shop, ScreenId.Previous], _screens.Shown.Select(static s => s.Id));
        var popup = Assert.Single(_popups.Shown);
        Assert.Same(offer, popup.Offer);
        // Plays a second shortfall, this time from the popup that the back step opened.
        popup.NotEnough(offer);
        Assert.Equal(ScreenId.Shop, _screens.Shown[^1].Id);
        // The second trip to the shop carries a back step of its own, not the one that has already
        // run.
        Assert.NotSame(back, Assert.IsType<ShopScreenData>(_screens.Shown[^1].Data).BackClickHandler);
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    /// <summary>
    /// Holds what the maker was given and shows nothing; its Show completes at once.
    /// </summary>
    private sealed class OfferPopup(PopupId id, OfferShopItem offer, Action<IShopItem> notEnough) : Popup(id)
    {
        public OfferShopItem Offer { get; } = offer;

        public Action<IShopItem> NotEnough { get; } = notEnough;

        public override Task Show(IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }

    private sealed class Popups : PopupServiceDouble
    {
        public List<OfferPopup> Shown { get; } = [];

        /// <summary>
        /// IsType wants exactly OfferPopup, so a popup of another type fails the test here instead
        /// of being recorded.
        /// </summary>
        public override Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token)
        {
            Shown.Add(Assert.IsType<OfferPopup>(popup));
            return Task.CompletedTask;
        }
    }

    /// <summary>Records every show and changes nothing.</summary>
    private sealed class Screens : IScreenService
    {
        /// <summary>
        /// Cancellable is read from the token at the time of the call, which is false for
        /// CancellationToken.None.
        /// </summary>
        public List<(ScreenId Id, StyleId Style, IScreenData? Data, bool Cancellable, bool Saved)> Shown { get; } = [];

        public ScreenId ActualScreen => ScreenId.Default;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Shown.Add((id, styleId, screenData, token.CanBeCanceled, saveInHistory));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Waiting for a screen is not expected in these tests, so it throws instead of hanging or
        /// passing quietly.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => throw new NotSupportedException();

        public Task WaitForShow(ScreenId id, CancellationToken token) => throw new NotSupportedException();
    }
}
