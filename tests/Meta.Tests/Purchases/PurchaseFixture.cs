using System.Text.Json.Nodes;
using Deduz;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Session;
using Playhost;
using Playhost.Native;
using ReactiveBindings;
using TQ.IAP;
using Vantor;
using Vantor.Analytics;
using Vantor.Content;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Services;
using Veltrix.Domain.Model.Catalogs;
using Vantor.Popups;

namespace Meta.Tests.Purchases;

/// <summary>
/// One player of the in-process peer in the sample's spring season, with the lobby's purchase flows registered in a
/// scenario service: the real meta session and player model, the shop, chests, season and store purchase services
/// over them, a store whose confirmation the test scripts, and the real screen and popup services over plain views,
/// the screen service recording every request it is given. The peer's catalog is the sample with two changes: the
/// gem crate offer holds a chest and names its image, and the gold chest's jackpot draws only what a new player can
/// be granted. Asked for, the gem crate offer also announces itself with its popup.
/// </summary>
internal sealed class PurchaseFixture : IDisposable
{
    /// <summary>The popups the fixture's flows open; a test registers its own there.</summary>
    public PopupMakers PopupMakers { get; } = LatePopups.Notices();

    public const string GemCrateOffer = "gem-crate-deal";
    public const string GemCrateImage = "offer/gem-crate";
    public const string OfferChest = "shop-wooden-chest";
    public const string HardPack = "vantor.hard_pack";
    public const string BattlePass = "vantor.battle_pass";
    public const string BattlePassPlus = "vantor.battle_pass_plus";

    public static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);

    private static readonly ScreenId[] Screens = [ScreenId.Default, ScreenId.LootBoxUnpacking, ScreenId.BattleSeasonBoughtScreen, ScreenId.Shop];

    private readonly List<IDisposable> _owned = [];
    private readonly Kernel _kernel = new();
    private IDisposable? _registrations;

    /// <summary>The seed of the peer's sequence of command seeds.</summary>
    public const int DrawSeed = 17;

    /// <param name="relayed">The session reaches the peer through a relay the test may cut (<see cref="Relay"/>).</param>
    public PurchaseFixture(bool announcedOffer = false, bool relayed = false)
    {
        // The peer issues its certificates at the real time, then runs in the season. A fresh test process makes its
        // authority now, and no certificate may start before the authority does.
        TestAuthority.Trust();
        Clock.Now = DateTimeOffset.UtcNow;
        var clock = Clock;
        var parts = (announcedOffer ? AnnouncedParts : Parts).Value;
        // The peer's draws repeat run after run: a test that meets a reroll meets the same one each time.
        var draws = new Random(DrawSeed);
        var settings = new Vantor.Gateway.Hosting.PeerSettings
        {
            CommandSeeds = () =>
            {
                lock (draws)
                {
                    return draws.Next(int.MaxValue);
                }
            },
        };
        Peer = Task.Run(() => TestPeer.StartAsync(clock: clock, settings: settings, configure: o => o with { CatalogParts = parts })).GetAwaiter().GetResult();
        Clock.Now = InSpring;
        Relay = relayed ? new TestSupport.TcpRelay(Peer.Endpoint) : null;
        Session = new SessionFixture(Peer, port: Relay?.Port);
        foreach (var id in Screens)
        {
            Templates.Register(Address(id), static () =>
            {
                var view = new SceneObject("screen");
                view.AddComponent<PlainScreen>();
                return view;
            });
        }

        Templates.Register(ConfirmationAddress, static () =>
        {
            var view = new SceneObject("confirmation");
            view.AddComponent<ViewModel>();
            return view;
        });
        NativeSide.Register(BillingService.StoreClass, typeof(ScriptedStore));
        ScriptedStore.Reset();
        // The store signs at the time the peer runs in, as a store's clock and the peer's agree.
        var signing = Clock;
        ScriptedStore.SignsAt = () => signing.Now;
        SessionFixture.Frames(() =>
        {
            Session.Mount();
            var main = SynchronizationContext.Current!;
            var model = Session.Model;
            var time = new SeasonFixture.ClockTime(Clock);
            Busy = ((IPropertyOwner<MetaBusynessModel>)Session.Service).Property;
            var funnels = new AnalyticsFunnelService(new TestSupport.RecordingAnalytics());
            Store = new InAppPurchaseService(Session.Service, model, Busy, funnels, new BillingService(a => main.Post(static s => ((Action)s!)(), a)));
            Popups = new PopupService(new ResourceService());
            var popupMap = DataAsset.CreateInstance<PopupMapAsset>();
            popupMap.Add(new PopupMapAsset.Entry { key = PopupId.BattleSeasonLevelConfirmation, value = ConfirmationAddress });
            Popups.OverridePopupMap(popupMap, null);
            Chests = Own(new ChestsModel(model));
            Season = new BattleSeasonModel(model, Products, time);
            _owned.Add((IDisposable)Season);
            var screenMap = DataAsset.CreateInstance<ScreenMapAsset>();
            foreach (var id in Screens)
            {
                screenMap.Add(new ScreenMapAsset.Entry { key = id, value = Address(id) });
            }

            ScreenService = new RecordingScreens(screenMap, new TestSupport.RecordingAnalytics(), Season, Popups);
            Shop = Own(new ShopService(new NotificationServiceTests.NoModels(), model, Scenarios, Chests, Products, time, Own(new AdsPlacementsModel(model, time)),
                funnels));
            SessionFixture.Run(_kernel.Push(Popups, CancellationToken.None));
            SessionFixture.Run(_kernel.Push(ScreenService, CancellationToken.None));
            SessionFixture.Run(_kernel.Push(Store, CancellationToken.None));
            SessionFixture.Run(ScreenService.ShowScreen(ScreenId.Default, CancellationToken.None));
            ScreenService.Requests.Clear();
            Assert.True(SessionFixture.StepUntil(() => ScriptedStore.Started), "the store was not started");
            _registrations = Scenarios.EnterScope();
            Scenarios.Add(new BuyTemporaryChestHandler(Chests, ScreenService));
            Scenarios.Add(new BuyGuaranteedChestHandler(Chests, ScreenService));
            Scenarios.Add(new BuyInGameCurrencyHandler(model, ScreenService));
            Scenarios.Add(new BuyInGameOfferHandler(model, ScreenService, Shop));
            Scenarios.Add(new BuyInAppItemHandler(Store, Purchases, ScreenService, Season, Shop));
            Scenarios.Add(new ProcessPendingInAppsHandler(Purchases, ScreenService, Season, Shop));
            Scenarios.Add(new BuyDailyDealHandler(model, ScreenService, Shop));
            Scenarios.Add(new BuyBattlePassHandler(Season, ScreenService, Store, Purchases, Shop));
            Scenarios.Add(new BuyBattleSeasonLevelHandler(model, Season, Popups, ScreenService, Busy, PopupMakers.Late<BattlePassPurchaseLevelConfirmationPopupMaker>()));
        });
    }

    public SettableClock Clock { get; } = new();

    public TestPeer Peer { get; }

    /// <summary>The relay between the session and the peer; none unless asked for.</summary>
    public TestSupport.TcpRelay? Relay { get; }

    public SessionFixture Session { get; }

    public IPlayerModel Model => Session.Model;

    public ScenarioService Scenarios { get; } = new();

    public RecordingScreens ScreenService { get; private set; } = null!;

    public PopupService Popups { get; private set; } = null!;

    public InAppPurchaseService Store { get; private set; } = null!;

    public InAppPurchasesModel Purchases => ((IPropertyOwner<InAppPurchasesModel>)Store).Property;

    public InAppProductsModel Products => Store.Property;

    public ShopService Shop { get; private set; } = null!;

    public ChestsModel Chests { get; private set; } = null!;

    public Vantor.Context.Model.IBattleSeasonModel Season { get; private set; } = null!;

    public MetaBusynessModel Busy { get; private set; } = null!;

    private static string ConfirmationAddress => "Test/SeasonLevelConfirmation";

    /// <summary>The sample's parts with the two changes, each a new version of its part.</summary>
    private static Lazy<IReadOnlyList<CatalogPart>> Parts { get; } = new(static () => Changed(announced: false));

    private static Lazy<IReadOnlyList<CatalogPart>> AnnouncedParts { get; } = new(static () => Changed(announced: true));

    private static IReadOnlyList<CatalogPart> Changed(bool announced)
    {
        var names = SampleBackendCatalog.ResourceNames();
        return [.. names.Select(name => name switch
        {
            SampleBackendCatalog.ResourcePrefix + "offers.json" => Edited(name, offers =>
            {
                var attributes = Entry(offers, "ItemBlueprints", GemCrateOffer)["AttributesList"]![0]!;
                attributes["Image"] = new JsonObject { ["String"] = GemCrateImage };
                if (announced)
                {
                    attributes["ShowPopup"] = new JsonObject { ["Bool"] = true };
                    // A version of its own, so no cache hands out the other variant for it.
                    offers["Version"] = (int)offers["Version"]! + 1;
                }

                Entry(offers, "LootBoxes", "gem-crate-content")["Groups"]!.AsArray().Add(JsonNode.Parse(
                    "{\"Id\":\"chest\",\"Volume\":1,\"Entries\":[{\"Thing\":{\"Custom\":{\"Name\":\"" + OfferChest + "\",\"MinQuantity\":1,\"MaxQuantity\":1}},\"Weight\":1}]}"));
            }),
            SampleBackendCatalog.ResourcePrefix + "shop.json" => Edited(name, static shop =>
            {
                var jackpot = Entry(shop, "LootBoxes", "gold-chest")["Groups"]!.AsArray().Single(static g => (string?)g!["Id"] == "jackpot")!;
                jackpot["Entries"] = JsonNode.Parse("[{\"Thing\":{\"StackableItem\":{\"ItemId\":\"rune-dust\",\"MinQuantity\":100,\"MaxQuantity\":300,\"Step\":50}},\"Weight\":2},"
                    + "{\"Thing\":{\"Currency\":{\"Currency\":\"hard\",\"MinAmount\":10,\"MaxAmount\":20,\"Step\":5}},\"Weight\":1}]");
            }),
            _ => SampleBackendCatalog.LoadParts()[names.ToList().IndexOf(name)],
        })];
    }

    /// <summary>Gives the player currency through the peer.</summary>
    public void Grant(string currency, int amount) =>
        SessionFixture.Run(Model.ExecuteCommand(new CheatAddCurrencyCommand { Currency = currency, Amount = amount }, CancellationToken.None));

    public int Wallet(string currency) => Model.Player!.Wallet.GetCurrencyAmount(Veltrix.Domain.Model.Currency.ValueOf(currency));

    /// <summary>Runs the record through the scenario service and pumps until its flow ended.</summary>
    public void Run<TScenario>(TScenario scenario, CancellationToken token = default)
        where TScenario : struct, IScenario => SessionFixture.Run(Scenarios.RunScenario(scenario, token));

    /// <summary>The player leaves the screen shown now, as the back button does.</summary>
    public void Back() => SessionFixture.Run(ScreenService.ShowScreen(ScreenId.Previous, CancellationToken.None));

    public T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            _registrations?.Dispose();
            _kernel.Dispose();
            foreach (var owned in Enumerable.Reverse(_owned))
            {
                owned.Dispose();
            }
        });
        NativeSide.Unregister(BillingService.StoreClass);
        ScriptedStore.Reset();
        foreach (var id in Screens)
        {
            Templates.Unregister(Address(id));
        }

        Templates.Unregister(ConfirmationAddress);
        Session.Dispose();
        Relay?.Dispose();
        Task.Run(async () => await Peer.DisposeAsync()).GetAwaiter().GetResult();
    }

    private static string Address(ScreenId id) => "Test/Screens/" + id;

    private static CatalogPart Edited(string name, Action<JsonObject> edit)
    {
        var part = JsonNode.Parse(SampleBackendCatalog.ReadText(name))!.AsObject();
        edit(part);
        part["Version"] = (int)part["Version"]! + 1_000_000;
        return BackendCatalogJsonReader.ReadPart(part.ToJsonString(), name);
    }

    private static JsonObject Entry(JsonObject part, string list, string id) =>
        part[list]!.AsArray().Select(static e => e!.AsObject()).Single(e => (string?)e["Id"] == id);

    /// <summary>A clock that may be set back: the peer issues its certificates at the real time, then runs in the season.</summary>
    internal sealed class SettableClock : TimeProvider
    {
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public DateTimeOffset Now
        {
            get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
            set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
        }

        public override DateTimeOffset GetUtcNow() => Now;
    }

    /// <summary>A view that is only a screen.</summary>
    internal sealed class PlainScreen : AbstractScreen
    {
        protected override void OnAttached(IScreenData? screenData)
        {
        }
    }

    /// <summary>The real screen service, keeping every request the flows give it: what, with which data, whether it may be cancelled.</summary>
    internal sealed class RecordingScreens(ScreenMapAsset map, IClientAnalytics analytics, Vantor.Context.Model.IBattleSeasonModel season, IPopupService popups)
        : ScreenService(map, null, new ResourceService(), analytics, new Vantor.Services.Styles.BattleSeasonStyleProvider(season), popups, null)
    {
        public List<(ScreenId Id, StyleId Style, IScreenData? Data, bool Cancellable, bool Saved)> Requests { get; } = [];

        public ScreenId[] Ids => [.. Requests.Select(static r => r.Id)];

        public override Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            // The test's own steps back are not requests of the flows.
            if (id != ScreenId.Previous)
            {
                Requests.Add((id, styleId, screenData, token.CanBeCanceled, saveInHistory));
            }

            return base.ShowScreen(id, styleId, screenData, token, saveInHistory);
        }
    }

    /// <summary>
    /// The platform store as the billing front reaches it by name: it sells the sample's products, and each purchase
    /// is answered as <see cref="Buys"/> says: bought, with a receipt signed by the key the peer trusts, or cancelled.
    /// </summary>
    public sealed class ScriptedStore
    {
        private static ScriptedStore _single = new();
        private NativeProxy? _listener;

        /// <summary>Whether the player buys in the store's window; a no cancels the purchase.</summary>
        public static bool Buys { get; set; } = true;

        /// <summary>The key the store signs its receipts with; the one the peer trusts unless set.</summary>
        public static System.Security.Cryptography.ECDsa? SignedBy { get; set; }

        /// <summary>The purchase time the store signs; the real time unless set.</summary>
        public static Func<DateTimeOffset>? SignsAt { get; set; }

        public static bool Started => _single._listener is not null;

        public static List<string> Asked { get; } = [];

        /// <summary>The store's transaction of each purchase bought.</summary>
        public static List<string> Transactions { get; } = [];

        public static ScriptedStore GetInstance() => _single;

        public static void Reset()
        {
            _single = new ScriptedStore();
            Buys = true;
            SignedBy = null;
            SignsAt = null;
            Asked.Clear();
            Transactions.Clear();
        }

        public void Start(NativeProxy? listener, string? skusJson)
        {
            _listener = listener;
            var answer = new JsonArray();
            foreach (var sku in JsonNode.Parse(skusJson ?? "[]")!.AsArray().Select(static s => (string)s!))
            {
                answer.Add(new JsonObject { ["sku"] = sku, ["title"] = sku, ["priceText"] = "0.99 USD", ["currency"] = "USD", ["price"] = "0.99" });
            }

            NativeSide.InvokeProxy(listener!, "onStarted", answer.ToJsonString());
        }

        public void Purchase(string? sku, string? payload)
        {
            Asked.Add(sku!);
            if (!Buys)
            {
                NativeSide.InvokeProxy(_listener!, "onPurchaseFailed", sku, "cancelled");
                return;
            }

            var transaction = TestStoreKey.NewTransactionId();
            Transactions.Add(transaction);
            NativeSide.InvokeProxy(_listener!, "onPurchase", sku, transaction, TestStoreKey.Receipt(sku!, transaction, payload ?? string.Empty, SignedBy,
                time: SignsAt?.Invoke() ?? DateTimeOffset.UtcNow), payload);
        }

        public bool Confirm(string? transactionId) => !string.IsNullOrEmpty(transactionId);
    }
}
