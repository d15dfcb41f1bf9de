/*
 * Drives ChestsWidgetPresenter against an in-memory view and checks what it writes for two chests
 * and which scenario a click runs. The theory builds a catalog in which the battle chest costs 10
 * soft, gives the fake wallet a balance, constructs the presenter and then reads the rows of the
 * "chests" collection by key. The nested stubs fill the presenter's other dependencies: Scenarios
 * records what is run, while NoPopups and NoOdds answer with fixed or empty results.
 */
using Playhost;
using System.Text.Json.Nodes;
using Reactive;
using ReactiveBindings;
using TestSupport;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Services;
using static Presentation.Tests.Rewards.RewardViews;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Shop;

public class LobbyChestsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each balance runs on its own host, made
    /// before the body and released by Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Row schema of the view. The assertions look values up by the same key and type, so a key
    /// renamed or retyped here has to change there too.
    /// </summary>
    private static readonly P[] EntryKeys =
    [
        new("chest/type", PropertyType.String), new("chest/price/type", PropertyType.String), new("chest/price/amount", PropertyType.Integer),
        new("chest/loot-box-id", PropertyType.String), new("chest/view-id", PropertyType.String), new("chest/currency/available", PropertyType.Integer),
        new("chest/currency/progression", PropertyType.Float), new("chest/is-ready-to-open", PropertyType.Boolean), new("chest/amount-to-open", PropertyType.Integer),
        new("chest/granted-amount", PropertyType.Integer), new("chest/update", PropertyType.Event), new("chest/on-click", PropertyType.Event),
        new("chest/show-info", PropertyType.Event),
    ];

    private sealed class Scenarios : IScenarioService
    {
        public readonly List<IScenario> Run = [];

        /// <summary>
        /// Completes at once with the scenario it was given, which lets the test read Run straight
        /// after the dispatch without waiting.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
        {
            Run.Add(scenario);
            return Task.FromResult(scenario);
        }

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => false;
    }

    // balance -> available, progression, amount to open, ready (battle chest at 10 soft; the victory chest has no price)
    [Theory]
    [InlineData(25, 5, 0.5f, 2, true)]
    [InlineData(9, 9, 0.9f, 0, false)]
    public void Each_chest_shows_the_balance_towards_its_next_opening(int balance, int available, float progression, int count, bool ready)
    {
        // At 10 soft an opening, a balance of 25 gives 2 openings with 5 left over, so progress is
        // 5 / 10 = 0.5. A balance of 9 gives 0 openings, 9 left and 0.9.
        var catalog = EconomyVariant.With("battle-chest", ("PriceCurrency", new JsonObject { ["String"] = "soft" }), ("PriceAmount", new JsonObject { ["Int"] = 10 }));
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "ada") };
        using var chests = new ChestsModel(player);
        var wallet = new FakeWallet();
        wallet.Amounts["soft"] = balance;
        // Starts at 0, unlike either balance, so the later check notices a balance stored during
        // construction.
        wallet.Shown["soft"] = 0;
        var scenarios = new Scenarios();
        var view = WithCollection("chests", EntryKeys);
        // Construction alone has to fill the rows: nothing is notified or dispatched before they
        // are read.
        var widget = new ChestsWidgetPresenter(catalog, chests, wallet, new NoPopups(), new NoOdds(), scenarios, view);

        var list = Collection(view, "chests");
        var victory = list.GetItem(0);
        var battle = list.GetItem(1);
        // These zeros are expected for both balances: the soft amount must not show up on the
        // victory chest.
        Assert.Equal(("Victory", 0, 0f, 0, false), (Value<string>(victory, "chest/type", PropertyType.String), Value<int>(victory, "chest/currency/available", PropertyType.Integer),
            Value<float>(victory, "chest/currency/progression", PropertyType.Float), Value<int>(victory, "chest/amount-to-open", PropertyType.Integer),
            Value<bool>(victory, "chest/is-ready-to-open", PropertyType.Boolean)));
        Assert.Equal(("Battle", "soft", 10), (Value<string>(battle, "chest/type", PropertyType.String), Value<string>(battle, "chest/price/type", PropertyType.String),
            Value<int>(battle, "chest/price/amount", PropertyType.Integer)));
        Assert.Equal((available, progression, count, ready), (Value<int>(battle, "chest/currency/available", PropertyType.Integer),
            Value<float>(battle, "chest/currency/progression", PropertyType.Float), Value<int>(battle, "chest/amount-to-open", PropertyType.Integer),
            Value<bool>(battle, "chest/is-ready-to-open", PropertyType.Boolean)));
        // The granted amount is the whole balance, 25 in the first case, where the available
        // amount is only the 5 left over.
        Assert.Equal(balance, Value<int>(battle, "chest/granted-amount", PropertyType.Integer));
        // Only a wallet change records the balance as seen.
        Assert.Equal(0, wallet.Shown["soft"]);

        battle.Dispatch("chest/on-click");
        // A ready chest opens and any other shows its info. Assert.Single also fails if the click
        // runs both scenarios or none.
        Assert.IsType(ready ? typeof(OpenChestScenario) : typeof(ShowChestInfoScenario), Assert.Single(scenarios.Run));
        ((IDisposable)widget).Dispose();
    }

    /// <summary>
    /// Returns new, unfilled probabilities whatever the id; the assertions do not look at odds.
    /// </summary>
    private sealed class NoOdds : IGachaProbabilitiesModel
    {
        public ChestProbabilities GetChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetTempChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetGuaranteedChestProbabilitiesFromChest(string chestId) => new();

        public ChestProbabilities GetAdsChestProbabilitiesFromChest() => new();

        public ChestProbabilities GetChestProbabilitiesFromLootBox(string lootBoxId) => new();

        public LuckyWheelProbabilities GetLuckyWheelProbabilities(string lootBoxId) => new();
    }

    /// <summary>
    /// Shows complete immediately and the history calls do nothing, so no popup can hold up the
    /// presenter.
    /// </summary>
    private sealed class NoPopups : IPopupService
    {
        public Vantor.Definitions.Priority HighestPriority => Vantor.Definitions.Priority.Default;

        public Vantor.Definitions.PopupId ActualPopup => Vantor.Definitions.PopupId.Undefined;

        public Task ShowPopup<TPopup>(TPopup popup, Vantor.Definitions.Priority priority, CancellationToken token) where TPopup : IPopup => Task.CompletedTask;

        public Task ShowPopup(Vantor.Definitions.PopupId popupId, Vantor.Definitions.StyleId styleId, Vantor.Definitions.Priority priority, CancellationToken token) =>
            Task.CompletedTask;

        public void ClearAllPopups()
        {
        }

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }
}
