/*
 * Checks what the lobby's small shop presenters write into a strip of entries and what a tap on an
 * entry starts. The constructor builds a player with activated chests and wires the real shop,
 * chest and ads models to it, while scenarios go to a recorder. A test makes a view with Strip,
 * creates a presenter over it, reads the entries back through Items and the typed readers, and
 * compares the recorded runs after its taps. Fake<T> supplies a chest that is neither of the two
 * kinds the shop holds.
 */
using Meta.Tests.Economy;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Presentation.Shop;
using Vantor.Services;
using static Meta.Tests.Seasons.SeasonFixture;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Meta.Tests.ShopModels;

/// <summary>
/// The lobby's shop widgets over the economy catalog's player: a temporary chest "weekend" and the guaranteed chests
/// "shard-chest" and "mage-chest", activated at the clock's time.
/// </summary>
public sealed class LobbyShopWidgetsTests : IDisposable
{
    /// <summary>
    /// The same instant sets the chest's expiry, the guaranteed chests' activation and the fake
    /// clock, so "weekend" has exactly one hour left in these tests whatever the machine's time is.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 10, 10, 0, DateTimeKind.Utc);

    /// <summary>
    /// The properties of one strip entry. The integers start at -1, so an entry whose number was
    /// left unwritten can be told from one that was given 0; the tests below rely on that for
    /// views, chance and remaining opens.
    /// </summary>
    private static readonly P[] Entry =
    [
        S("item/offer/type"), S("item/offer/visual-type"), B("item/offer/is-active"), B("item/offer/show-widget"), new("item/offer/ad/views", PropertyType.Integer, -1),
        E("item/on-buy-click"), S("item/id"), S("item/offer/image-id"), B("item/notification/new"), S("item/temp-chest/content-type"),
        new("item/temp-chest/chance", PropertyType.Integer, -1), B("item/guaranteed-chest/is-assembly"),
        new("item/guaranteed-chest/remaining-open-count", PropertyType.Integer, -1),
    ];

    private readonly LogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly StubPlayerModel _player = new();
    private readonly Session.SessionFixture.RecordingScenarios _scenarios = new();
    /// <summary>
    /// Filled through Own in order of creation, which Dispose walks backwards.
    /// </summary>
    private readonly List<IDisposable> _owned = [];
    private readonly ShopService _shop;
    private readonly AdsPlacementsModel _ads;

    public LobbyShopWidgetsTests()
    {
        // The expiry is stored as text, so it is written with the format constant of the chest
        // code and the invariant culture; a culture-dependent string could differ from machine to
        // machine.
        var world = new EconomyWorld(items: [MetaPlayers.Item(10, "weekend",
            ("expire-at", Now.AddHours(1).ToString(TempChestUtilities.ExpireAtFormat, System.Globalization.CultureInfo.InvariantCulture)))]);
        // The catalog keeps guaranteed chests in two lists, and both are activated here, before
        // the player reaches the models that are built over it below.
        world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedChests, Now);
        world.Player.Chests.ActivateGuaranteedChests(EconomyFixture.Catalog.ChestsConfig.GuaranteedContentChests, Now);
        _player.Player = world.Player;
        var time = new ClockTime(new FakeTimeProvider(new DateTimeOffset(Now)));
        var chests = Own(new ChestsModel(_player));
        _ads = Own(new AdsPlacementsModel(_player, time));
        _shop = Own(new ShopService(new Progression.NotificationServiceTests.NoModels(), _player, _scenarios, chests, new InAppProductsModel(), time, _ads,
            new AnalyticsFunnelService(new RecordingAnalytics())));
    }

    public void Dispose()
    {
        // Last created goes first: the shop is built over the chests and ads models, so it is
        // released while they are still alive. The host and the log outlive the whole list.
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Gives a view whose root has the two badge properties and the offers collection, already
    /// holding the given number of blank entries. The table has to be set before the collection is
    /// asked for, because the table is what declares it.
    /// </summary>
    private static ViewModel Strip(int entries)
    {
        var view = new SceneObject("strip").AddComponent<ViewModel>();
        view.Table = Vantor.Battle.Utility.TableJson.BuildTree([S("notification/type"), B("notification/free-reward")], new C("category/offers/items", Entry));
        view.GetMutableCollection(NameId.Intern("category/offers/items"), required: true)!.Insert(0, entries);
        return view;
    }

    /// <summary>
    /// Takes a snapshot of the entries as they are now. After an insert it has to be called again,
    /// as line-ups read earlier do not grow.
    /// </summary>
    private static IViewModel[] Items(IViewModel view)
    {
        var list = view.GetMutableCollection(NameId.Intern("category/offers/items"), required: true)!;
        return [.. Enumerable.Range(0, list.Length).Select(list.GetItem)];
    }

    private static string? Text(IViewModel item, string key) => item.GetString(NameId.Intern(key), required: true)!.Value;

    private static int Int(IViewModel item, string key) => item.GetInteger(NameId.Intern(key), required: true)!.Value;

    private static bool Bool(IViewModel item, string key) => item.GetBoolean(NameId.Intern(key), required: true)!.Value;

    private static void Tap(IViewModel item) => item.GetEvent(NameId.Intern("item/on-buy-click"), required: true)!.Dispatch();

    [Fact]
    public void The_chests_follow_the_strip_s_entries_each_written_for_its_kind_and_a_tap_opens_its_own_popup()
    {
        // One blank entry stands in front, so the presenter has to append after it and the chests
        // begin at index 1.
        var view = Strip(1);
        // The shop's own pick holds no more chests than offers; the strip takes any it is given.
        var chests = new OrderedDictionary<string, ITempChestItem>(StringComparer.Ordinal);
        // Temporary chests come first, then guaranteed ones, and this order is what both the
        // entries and the recorded taps are compared with. Assigning through the indexer lets a
        // repeated id replace the earlier chest instead of throwing.
        foreach (var chest in _shop.TempChestItems.Values.Cast<ITempChestItem>().Concat(_shop.AllGuaranteedChests.Values))
        {
            chests[((IShopItem)chest).Id] = chest;
        }

        // Guards the loop below, which would pass without checking anything if the catalog gave no
        // chests.
        Assert.True(chests.Count >= 3, "the economy catalog's chests: " + chests.Count);
        var widget = new ShopService.WidgetItems(new(), chests);
        using var presenter = (IDisposable)new ChestsLobbyWidgetPresenter(_scenarios, _player, view, widget);

        var items = Items(view);
        Assert.Equal(1 + chests.Count, items.Length);
        // The entry that was there before must stay unwritten; an unset text may read as null or
        // as empty, and both count.
        Assert.Equal(string.Empty, Text(items[0], "item/id") ?? string.Empty);
        for (var i = 0; i < chests.Count; i++)
        {
            // Chest i belongs to entry 1 + i, so the first chest is read from the second entry.
            var (id, chest) = chests.GetAt(i);
            var entry = items[1 + i];
            Assert.Equal((id, chest.ShowWidget, chest.FeaturedContent, chest.ContentType.ToString()),
                (Text(entry, "item/id"), Bool(entry, "item/offer/show-widget"), Text(entry, "item/offer/image-id"), Text(entry, "item/temp-chest/content-type")));
            switch (chest)
            {
                case TempChestShopItem temp:
                    // A temporary chest has a chance but no count of remaining opens, so that
                    // count must still hold the table's -1. The guaranteed case below is the
                    // mirror image, with -1 for the chance.
                    Assert.Equal(("TempChest", temp.Chance, -1), (Text(entry, "item/offer/type"), Int(entry, "item/temp-chest/chance"),
                        Int(entry, "item/guaranteed-chest/remaining-open-count")));
                    break;
                case GuaranteedChestShopItem guaranteed:
                    Assert.Equal((guaranteed.ChestType == Vantor.Meta.Model.Catalog.GuaranteedChestType.Content ? "ContentGuaranteedChest" : "GuaranteedChest",
                        -1, guaranteed.RemainingOpenCount), (Text(entry, "item/offer/type"), Int(entry, "item/temp-chest/chance"),
                        Int(entry, "item/guaranteed-chest/remaining-open-count")));
                    break;
            }

            Tap(entry);
        }

        // Tapping the blank entry must start nothing; if it did, the list of runs below would be
        // one longer than the list of chests.
        Tap(items[0]);
        // Kind and id are joined into one text per run, so a right id opened by the wrong popup
        // fails too. A scenario of another type shows up under its type name, which makes the
        // mismatch readable.
        Assert.Equal(chests.Values.Select(static c => c is TempChestShopItem ? "temp " + ((IShopItem)c).Id : "guaranteed " + ((IShopItem)c).Id),
            _scenarios.Runs.Select(static r => r.Scenario switch
            {
                ShowTempChestPopupScenario t => "temp " + t.ChestId,
                ShowGuaranteedChestPopupScenario g => "guaranteed " + g.ChestId,
                var other => other.GetType().Name,
            }));
    }

    [Fact]
    public void A_strip_entry_that_is_no_chest_of_the_shop_is_written_but_ignores_taps_and_no_chests_add_nothing()
    {
        var view = Strip(0);
        // This chest answers four properties and refuses everything else, so the test also fails
        // if the presenter reads another member of it.
        var other = new OrderedDictionary<string, ITempChestItem>(StringComparer.Ordinal) { ["odd"] = Fake<ITempChestItem>.Make(new()
        {
            ["ShowWidget"] = true, ["FeaturedContent"] = "odd-art", ["IsNew"] = false, ["ContentType"] = SatchelContentType.Character,
        }) };
        // The block releases this presenter before the next one is created over the same view.
        using (var presenter = (IDisposable)new ChestsLobbyWidgetPresenter(_scenarios, _player, view, new ShopService.WidgetItems(new(), other)))
        {
            var entry = Assert.Single(Items(view));
            Assert.Equal((string.Empty, "odd-art", "Character", false), (Text(entry, "item/offer/type"), Text(entry, "item/offer/image-id"),
                Text(entry, "item/temp-chest/content-type"), Bool(entry, "item/offer/is-active")));
            Tap(entry);
        }

        using var none = (IDisposable)new ChestsLobbyWidgetPresenter(_scenarios, _player, view, new ShopService.WidgetItems(new(), new()));
        // Still one entry: the one written for "odd" outlives its presenter, and the presenter
        // without chests adds none.
        Assert.Single(Items(view));
        // Covers the tap on "odd" above as well as the presenter without chests.
        Assert.Empty(_scenarios.Runs);
    }

    [Fact]
    public void The_lucky_wheel_entry_writes_whatever_entry_is_last_and_its_tap_runs_the_wheel()
    {
        var view = Strip(1);
        // Creating the presenter is enough to append its entry, so the strip goes from one entry
        // to two.
        using var presenter = (IDisposable)new AdWheelWidgetCategoryPresenter(_ads, _scenarios, view);
        var items = Items(view);
        Assert.Equal(2, items.Length);
        var wheel = items[1];
        // The test does not assume that the ads model knows the wheel's placement. With it, the
        // entry shows 0 views and its activity follows the model; without it, the entry is
        // inactive and views stay at the table's -1.
        var placed = _ads.Map.TryGetValue(PlacementType.LuckyWheel, out var definition);
        Assert.Equal(("Ad", "Ad", true, placed && definition.IsAvailable && _ads.IsPlacementCanBeShow(PlacementType.LuckyWheel), placed ? 0 : -1),
            (Text(wheel, "item/offer/type"), Text(wheel, "item/offer/visual-type"), Bool(wheel, "item/offer/show-widget"), Bool(wheel, "item/offer/is-active"),
                Int(wheel, "item/offer/ad/views")));

        // An entry appended after the wheel takes the next refresh.
        view.GetMutableCollection(NameId.Intern("category/offers/items"), required: true)!.Insert(2, 1);
        _player.Changed();
        var last = Items(view)[2];
        Assert.Equal("Ad", Text(last, "item/offer/type"));

        // The earlier entry is tapped after the refresh wrote the later one, so its handler must
        // have survived and must run the wheel exactly once.
        Tap(wheel);
        Assert.IsType<VideoAdLuckyWheelLobbyScenario>(Assert.Single(_scenarios.Runs).Scenario);
    }

    [Fact]
    public void The_shop_button_s_badge_names_no_kind_while_nothing_there_is_free()
    {
        var view = Strip(0);
        using var presenter = (IDisposable)new ShopNotificationPresenter(view, _shop);
        // The badge is the OR of four sources, computed from the shop itself, so the test holds
        // for whatever the catalog offers.
        var free = _shop.HasFreeCurrencies || _shop.HasFreeDailyDeals || _shop.HasActiveAdChests || _shop.HasVideoAdOffers;
        Assert.Equal(free, view.GetBoolean(NameId.Intern("notification/free-reward"), required: true)!.Value);
        var type = view.GetString(NameId.Intern("notification/type"), required: true)!.Value;
        // The first match wins: daily deals, then ad chests, then video offers. Free currencies
        // have no name of their own here, so with those alone the flag is true and the type is
        // still "None".
        Assert.Equal(_shop.HasFreeDailyDeals ? "DailyDeal" : _shop.HasActiveAdChests ? "LuckyWheel" : _shop.HasVideoAdOffers ? "Offer" : "None", type);
    }

    private static P S(string id) => new(id, PropertyType.String);

    private static P B(string id) => new(id, PropertyType.Boolean);

    private static P E(string id) => new(id, PropertyType.Event);

    /// <summary>
    /// Registers the object for Dispose and hands it back, so creation and registration fit in one
    /// expression.
    /// </summary>
    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}

/// <summary>An object of an interface whose properties answer from a table; anything else is refused.</summary>
public class Fake<T> : System.Reflection.DispatchProxy
{
    private Dictionary<string, object?> _values = [];

    /// <summary>
    /// DispatchProxy.Create returns an object that implements T and derives from Fake&lt;T&gt;. The
    /// cast goes through object because the compiler sees no relation between the two types.
    /// </summary>
    public static T Make(Dictionary<string, object?> values)
    {
        var proxy = Create<T, Fake<T>>();
        ((Fake<T>)(object)proxy!)._values = values;
        return proxy;
    }

    /// <summary>
    /// A getter arrives as a method named "get_" plus the property, so "get_ShowWidget" is looked
    /// up as "ShowWidget". Other methods, setters and properties missing from the table throw, with
    /// the interface and member in the message.
    /// </summary>
    protected override object? Invoke(System.Reflection.MethodInfo? targetMethod, object?[]? args) =>
        targetMethod is { Name: var name } && name.StartsWith("get_", StringComparison.Ordinal) && _values.TryGetValue(name[4..], out var value)
            ? value
            : throw new NotSupportedException(typeof(T).Name + "." + targetMethod?.Name);
}
