/*
 * Checks how the resource panel counts from the amount last shown to the amount in the wallet, and
 * what it records as shown. The nested Panel prepares a fake wallet and subscribes to the resource
 * list before Build creates the presenter, because the presenter writes its first values while it
 * is constructed. Changes are then simulated by editing the wallet and signalling the player
 * model. FakeWallet and Screens only store what they are given, and the reveal tests use the same
 * wallet.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;
using Veltrix.Domain.Model;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Wallet;

public class ResourcePanelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case runs on its own
    /// host and disposes it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly P[] ResourceKeys =
    [
        new("resource/name", PropertyType.String), new("resource/amount", PropertyType.Integer),
        new("resource/interactable", PropertyType.Boolean), new("resource/on-click", PropertyType.Event),
        new("resource/granted-amount", PropertyType.Integer), new("resource/update", PropertyType.Event),
    ];

    /// <summary>
    /// Use it in two steps: the constructor sets up the wallet and the listeners, then Build
    /// creates the presenter. Changes to the wallet before Build count as the starting state.
    /// </summary>
    private sealed class Panel
    {
        public readonly StubPlayerModel Player = new();
        public readonly FakeWallet Wallet = new();
        public readonly Screens Screens = new();
        public readonly ViewModel View = WithCollection("resources", ResourceKeys);
        /// <summary>
        /// Both names are present from the start, so a test can assert an empty list, and an update
        /// for an unexpected name throws.
        /// </summary>
        public readonly Dictionary<string, List<int>> Updates = new() { ["soft"] = [], ["hard"] = [] };
        /// <summary>
        /// Holds the amount each entry had when the list notified, before the panel counted up.
        /// This is the only trace of the starting value, as the entry itself moves on.
        /// </summary>
        public readonly Dictionary<string, int> AmountsAtNotify = [];
        public ResourcePanelPresenter? Presenter;

        public Panel(int soft, int hard, int shownSoft, int shownHard)
        {
            Wallet.Amounts["soft"] = soft;
            Wallet.Amounts["hard"] = hard;
            Wallet.Shown["soft"] = shownSoft;
            Wallet.Shown["hard"] = shownHard;
            var list = Collection(View, "resources");
            // The update listeners are attached inside this callback, so they are in place before
            // the count-up runs. A second notification over the same items would attach them again
            // and record each update twice.
            list.Subscribe(() =>
            {
                for (var i = 0; i < list.Length; i++)
                {
                    var item = list.GetItem(i);
                    var name = Value<string>(item, "resource/name", PropertyType.String);
                    AmountsAtNotify[name] = Value<int>(item, "resource/amount", PropertyType.Integer);
                    var captured = name;
                    ((IEvent)item.LookupProperty(new PropertyKey("resource/update", PropertyType.Event))!).Subscribe(() =>
                        Updates[captured].Add(Value<int>(item, "resource/granted-amount", PropertyType.Integer)));
                }
            });
        }

        public Panel Build(bool animateEveryUpdate, bool interactable = true)
        {
            Presenter = new ResourcePanelPresenter(Player, Wallet, Screens, View, animateEveryUpdate, interactable);
            return this;
        }

        /// <summary>
        /// Index 0 is soft and index 1 is hard, the order in which the panel lists them.
        /// </summary>
        public int Amount(int index) => Value<int>(Collection(View, "resources").GetItem(index), "resource/amount", PropertyType.Integer);
    }

    // soft, hard, shown soft, shown hard -> soft written at the list's notify, soft updates, hard updates
    [Theory]
    [InlineData(150, 20, 50, 20, 50, new[] { 100 }, new int[0])]
    [InlineData(40, 20, 50, 25, 50, new int[0], new int[0])]
    [InlineData(50, 30, 50, 20, 50, new int[0], new[] { 10 })]
    public void A_new_panel_counts_from_the_shown_amount_up_to_the_wallet(int soft, int hard, int shownSoft, int shownHard, int softAtNotify,
        int[] softUpdates, int[] hardUpdates)
    {
        // With 150 in the wallet and 50 shown, the entry is listed at 50, one update grants 100
        // and the amount ends at 150. When the balance has dropped, as from 50 to 40, the entry
        // still starts at 50 but reaches 40 without an update.
        var panel = new Panel(soft, hard, shownSoft, shownHard).Build(animateEveryUpdate: false);

        Assert.Equal(softAtNotify, panel.AmountsAtNotify["soft"]);
        Assert.Equal(shownHard, panel.AmountsAtNotify["hard"]);
        Assert.Equal(soft, panel.Amount(0));
        Assert.Equal(hard, panel.Amount(1));
        Assert.Equal(softUpdates, panel.Updates["soft"]);
        Assert.Equal(hardUpdates, panel.Updates["hard"]);
        // The new balance is recorded as shown, even when it is lower, so the same difference is
        // not animated twice.
        Assert.Equal(soft, panel.Wallet.Shown["soft"]);
        Assert.Equal(2, panel.Presenter!.ResourcesCount);
    }

    [Theory]
    [InlineData(false, 0, 100)]
    [InlineData(true, 1, 130)]
    public void A_change_while_shown_animates_only_when_asked_to(bool animateEveryUpdate, int updates, int shownAfter)
    {
        var panel = new Panel(100, 20, 100, 20).Build(animateEveryUpdate);
        // The wallet is changed before the signal because the panel reads the amount when the
        // player model reports a change. The fake wallet itself notifies nobody.
        panel.Wallet.Amounts["soft"] = 130;
        panel.Player.Changed();

        // The entry follows the wallet in both modes. The flag decides whether an update is raised
        // and whether 130 is recorded as shown.
        Assert.Equal(130, panel.Amount(0));
        Assert.Equal(updates, panel.Updates["soft"].Count);
        Assert.Equal(shownAfter, panel.Wallet.Shown["soft"]);
        Assert.Empty(panel.Updates["hard"]);

        // The next panel animates what the first one did not record.
        var next = new Panel(130, 20, panel.Wallet.Shown["soft"], 20).Build(animateEveryUpdate: false);
        // Without animation the recorded amount stayed at 100, so the next panel finds 130 - 100 =
        // 30 to count up. With it 130 was recorded and nothing is left.
        Assert.Equal(animateEveryUpdate ? 0 : 1, next.Updates["soft"].Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_opens_the_shop_and_the_flag_says_whether_taps_count(bool interactable)
    {
        var panel = new Panel(1, 1, 1, 1).Build(false, interactable);
        var hard = Collection(panel.View, "resources").GetItem(1);
        Assert.Equal(interactable, Value<bool>(hard, "resource/interactable", PropertyType.Boolean));
        ((IEvent)hard.LookupProperty(new PropertyKey("resource/on-click", PropertyType.Event))!).Dispatch();
        // The click is dispatched in both cases and opens the shop in both: the flag is only
        // written to the view, and the presenter does not filter clicks by it.
        Assert.Equal([ScreenId.Shop], panel.Screens.Shown);
        Assert.Equal(Vantor.Meta.Model.ProductType.Currency, Assert.IsType<ShopScreenArguments>(panel.Screens.Data[0]).Data.SelectedProductType);

        ((IDisposable)panel.Presenter!).Dispose();
        ((IEvent)hard.LookupProperty(new PropertyKey("resource/on-click", PropertyType.Event))!).Dispatch();
        // The click after disposal adds no second screen, and the player model must have lost its
        // subscriber as well.
        Assert.Single(panel.Screens.Shown);
        Assert.Equal(0, panel.Player.Subscribers);
    }

    [Fact]
    public void A_fly_in_animates_the_named_resource_only_and_a_view_without_the_list_fails()
    {
        var panel = new Panel(10, 10, 10, 10).Build(false);
        panel.Presenter!.PlayCollectAnimation("hard", 7);
        // Names are matched with their case, so "Hard" finds no entry and the single 7 comes from
        // the call before.
        panel.Presenter.PlayCollectAnimation("Hard", 7);
        Assert.Equal([7], panel.Updates["hard"]);
        Assert.Empty(panel.Updates["soft"]);

        // Any exception type is accepted; what counts is that a view without a resources list
        // fails at construction and not at a later update.
        Assert.ThrowsAny<Exception>(() => new ResourcePanelPresenter(new StubPlayerModel(), new FakeWallet(), new Screens(), Model(), false, true));
    }

    /// <summary>
    /// Keeps balances and shown amounts in two dictionaries that tests fill and read directly.
    /// </summary>
    internal sealed class FakeWallet : IWalletModel
    {
        public readonly Dictionary<string, int> Amounts = [];
        public readonly Dictionary<string, int> Shown = [];

        /// <summary>
        /// A currency that was not set counts as 0.
        /// </summary>
        public int GetCurrencyAmount(Currency currency) => Amounts.GetValueOrDefault(currency.Name);

        /// <summary>
        /// A currency with nothing recorded reports the current amount, so a first view has no
        /// difference to animate.
        /// </summary>
        public int GetViewedCurrencyAmount(string currency, int currentAmount) => Shown.GetValueOrDefault(currency, currentAmount);

        public int UpdateViewedCurrencyAmount(string currency, int currentAmount)
        {
            // Read before the overwrite, since the caller needs the old value: with 50 shown and
            // 150 current it returns 50 and stores 150.
            var before = GetViewedCurrencyAmount(currency, currentAmount);
            Shown[currency] = currentAmount;
            return before;
        }

        /// <summary>
        /// An exact balance is enough.
        /// </summary>
        public bool HasEnough(Price price) => GetCurrencyAmount(price.Currency) >= price.Amount;

        public IDisposable SubscribeToCurrencyViewed(ISubscriber subscriber) => new DisposableCollection();

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }

    /// <summary>
    /// Records each request in two lists that grow together, so Data at an index belongs to the
    /// screen at the same index in Shown. Style, token and history flag are not kept.
    /// </summary>
    internal sealed class Screens : IScreenService
    {
        public readonly List<ScreenId> Shown = [];
        public readonly List<IScreenData?> Data = [];

        public ScreenId ActualScreen => ScreenId.Default;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            Shown.Add(id);
            Data.Add(screenData);
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }
}
