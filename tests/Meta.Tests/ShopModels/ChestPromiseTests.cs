using Meta.Tests.Backend;
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Microsoft.Extensions.Time.Testing;
using TestSupport;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Meta.Scenario;
using Vantor.Popups;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Meta.Tests.ShopModels;

/// <summary>
/// Every chest of the sample catalog opened again and again by the backend's own records, on seeded draws: before each
/// opening the chest's popup lists what its drop chances show, and the opening gives nothing the two did not promise,
/// in the amounts they promised.
/// </summary>
public sealed class ChestPromiseTests
{
    private const int Openings = 12;

    private static readonly ISatchelServerCatalog Sample = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    /// <summary>
    /// Every chest for a new player, who owns the catalog's starting content (so only its shards drop); the chests
    /// that are not time-limited also for a player who owns nothing yet, so its items drop instead.
    /// </summary>
    public static TheoryData<string, bool> Chests()
    {
        var config = Sample.ChestsConfig;
        var chests = new TheoryData<string, bool>();
        void Add<T>(ReadOnlyArray<T> list, Func<T, string> id, bool timeLimited)
        {
            for (var i = 0; i < list.Length; i++)
            {
                chests.Add(id(list[i]), true);
                if (!timeLimited)
                    chests.Add(id(list[i]), false);
            }
        }

        Add(new ReadOnlyArray<ChestDefinition>([config.BattleChest, config.VictoryChest]), static c => c.Id, timeLimited: false);
        Add(config.ShopChests, static c => c.Id, timeLimited: false);
        Add(config.CommonChests, static c => c.Id, timeLimited: false);
        Add(config.TemporaryChests, static c => c.Id, timeLimited: true);
        Add(config.GuaranteedChests, static c => c.Id, timeLimited: true);
        Add(config.GuaranteedContentChests, static c => c.Id, timeLimited: true);
        return chests;
    }

    [Theory]
    [MemberData(nameof(Chests))]
    public void An_opening_gives_only_what_the_chests_popup_and_drop_chances_promised_before_it(string chestId, bool newPlayer)
    {
        using var lobby = new Lobby(newPlayer);
        var given = new HashSet<string>(StringComparer.Ordinal);
        // Other draws for each chest, the same ones at every run.
        var seeds = chestId.Sum(static c => c) * 100;
        for (var opening = 1; opening <= Openings; opening++)
        {
            var where = chestId + (newPlayer ? "" : " of a player who owns nothing") + ", opening " + opening;
            var listed = lobby.Popup(chestId);
            var chances = lobby.Chances(chestId);
            Agree(where, listed, chances);

            var opened = lobby.Open(chestId, seeds + opening);

            Assert.True(opened.Items.Count > 0, where + " gave nothing");
            foreach (var reward in opened.Items)
            {
                Assert.True(Promised(reward, listed), where + " gave " + Describe(reward) + "; the popup listed " + string.Join(", ", listed.Items.Select(Describe)));
                given.Add(reward.Id);
            }
        }

        Assert.NotEmpty(given);
    }

    [Fact]
    public void An_offers_chest_shows_the_content_that_chests_popup_and_drop_chances_show()
    {
        using var lobby = new Lobby(newPlayer: true);

        var offers = lobby.ChestOffers();

        Assert.NotEmpty(offers);
        foreach (var (offerId, chestId, content) in offers)
        {
            Assert.Equal(lobby.Popup(chestId).ToString(), content.ToString());
            Agree(offerId + "'s " + chestId, content, lobby.Chances(chestId));
        }
    }

    /// <summary>
    /// Every reward of the sample that names a chest: the shop's chest bundle, the level 6 reward and the quest tracks'
    /// chest steps.
    /// </summary>
    public static TheoryData<string> ChestRewards() =>
        ["the chest bundle offer", "the level 6 reward", "the daily track's third step", "the weekly track's second step", "the harvest fair track's second step"];

    [Theory]
    [MemberData(nameof(ChestRewards))]
    public void A_reward_that_names_a_chest_opens_it_and_reveals_what_the_chests_popup_promised(string what)
    {
        using var lobby = new Lobby(newPlayer: true);
        var reward = lobby.ChestReward(what);
        var listed = lobby.Popup(reward.ChestId);
        var opened = lobby.Opened(reward.ChestId);
        // Other draws for each reward, the same ones at every run.
        lobby.Seed = what.Sum(static c => c);

        var shown = reward.Collect();

        Assert.Equal(opened + 1, lobby.Opened(reward.ChestId));
        if (reward.ViewId is not null)
            Assert.Equal(reward.ViewId, shown.ChestViewId);
        var revealed = shown.Reward.Items.Select(Describe).ToList();
        Assert.All(reward.Besides, b => Assert.Contains(b, revealed));
        var content = shown.Reward.Items.Where(r => !reward.Besides.Contains(Describe(r))).ToList();
        Assert.True(content.Count > 0, what + " revealed only " + string.Join(", ", revealed));
        foreach (var item in content)
            Assert.True(Promised(item, listed), what + " gave " + Describe(item) + "; the chest's popup listed " + string.Join(", ", listed.Items.Select(Describe)));
    }

    // The drop chances show the popup's currencies and stacks with the same amounts, and its things by kind and rarity.
    private static void Agree(string where, ReceivedReward listed, ChestProbabilities chances)
    {
        foreach (var (currency, drop) in new[] { ("soft", chances.SoftProbabilities), ("hard", chances.HardProbabilities) })
        {
            var shown = drop.Chance > 0 ? $"{currency} {drop.Amount.Min}-{drop.Amount.Max}" : currency + " none";
            var tile = listed.Items.OfType<CurrencyReward>().Where(c => c.Id == currency).Select(static c => $"{c.Id} {c.Amount}-{c.MaxAmount}").SingleOrDefault();
            Assert.True((tile ?? currency + " none") == shown, where + ": the popup lists " + (tile ?? "no " + currency) + ", the drop chances " + shown);
        }

        Assert.Equal(listed.Items.OfType<UncertainShardReward>().Select(static s => $"{s.Id} {s.Amount}-{s.MaxAmount}").Order(),
            chances.Stacks.Select(static s => $"{s.Id} {s.Amount.Min}-{s.Amount.Max}").Order());
        var things = listed.Items.Where(static r => r is CharacterItemReward or EquipmentItemReward)
            .GroupBy(r => (r.Type, r.GetRarity(Sample))).ToDictionary(static g => g.Key, static g => g.Count());
        foreach (var (type, counts, drops) in new[]
                 {
                     (RewardItemType.Character, chances.RobotCount, chances.RobotsProbability),
                     (RewardItemType.Equipment, chances.WeaponCount, chances.WeaponsProbabilities),
                 })
        {
            foreach (var rarity in Enum.GetValues<Rarity>())
            {
                var count = things.GetValueOrDefault((type, rarity));
                Assert.True(count == counts.GetValueOrDefault(rarity) && count > 0 == drops.GetValueOrDefault(rarity) > 0,
                    $"{where}: the popup lists {count} {rarity} {type}, the drop chances {counts.GetValueOrDefault(rarity)} at {drops.GetValueOrDefault(rarity)}");
            }
        }

        Assert.Equal(things.Values.Sum(), chances.TotalContentGrangted);
    }

    private static bool Promised(IReward reward, ReceivedReward listed) => reward switch
    {
        IAmountableReward amount => listed.Items.OfType<IAmountableReward>()
            .Any(l => l.Type == amount.Type && l.Id == amount.Id && l.Amount <= amount.Amount && amount.Amount <= l.MaxAmount),
        _ => listed.Items.Any(l => l.Type == reward.Type && l.Id == reward.Id),
    };

    private static string Describe(IReward reward) =>
        reward is IAmountableReward amount ? $"{reward.Type} {reward.Id} {amount.Amount}-{amount.MaxAmount}" : $"{reward.Type} {reward.Id}";

    /// <summary>
    /// A player of the sample on the backend's records in process, with the lobby's chests, drop chances and shop over
    /// it, given what every chest costs many times over: a new one levelled up so the time-limited chests are on offer,
    /// or one that owns nothing.
    /// </summary>
    private sealed class Lobby : IDisposable
    {
        private readonly BackendModel _model;
        private readonly ChestsModel _chests;
        private readonly WalletModel _wallet;
        private readonly AdsPlacementsModel _ads;
        private readonly ShopService _shop;
        private readonly GachaProbabilitiesModel _chances;
        private readonly SeasonFixture.ClockTime _time;

        public Lobby(bool newPlayer)
        {
            _model = new BackendModel(new MetaBackendTests.Peer(catalog: Sample.RawCatalog));
            if (newPlayer)
            {
                _model.Run(new ActualizePlayerCommand());
                _model.Run(new CheatNextLevelCommand());
                _model.Run(new ActualizePlayerCommand());
            }

            foreach (var currency in new[] { "soft", "hard", "battle-points", "victory-points" })
            {
                _model.Run(new CheatAddCurrencyCommand { Currency = currency, Amount = 100_000 });
            }

            var time = _time = new SeasonFixture.ClockTime(new FakeTimeProvider(new DateTimeOffset(MetaBackendTests.Now)));
            _chests = new ChestsModel(_model);
            _wallet = new WalletModel(_model);
            _ads = new AdsPlacementsModel(_model, time);
            _shop = new ShopService(new NotificationServiceTests.NoModels(), _model, new Session.SessionFixture.RecordingScenarios(), _chests, new InAppProductsModel(),
                time, _ads, new AnalyticsFunnelService(new RecordingAnalytics()));
            _chances = new GachaProbabilitiesModel(_model, null);
        }

        /// <summary>
        /// The reward list the chest's popup is made with: the shop's item for a shop or time-limited chest; for a lobby
        /// chest the chest information's, for any other the quest chest information's.
        /// </summary>
        public ReceivedReward Popup(string chestId)
        {
            if (_shop.ChestItems.TryGetValue(chestId, out var shop))
                return shop.Reward;
            if (_shop.TempChestItems.TryGetValue(chestId, out var temporary))
                return temporary.Reward;
            if (_shop.AllGuaranteedChests.TryGetValue(chestId, out var guaranteed))
                return guaranteed.Reward;
            Assert.True(Sample.ChestsConfig.GetTempChestById(chestId).Id != chestId && Sample.ChestsConfig.GetGuaranteedChestById(chestId).Id != chestId,
                chestId + " is not on offer in the shop");
            var chest = _chests.GetDefinitionById(chestId);
            ReceivedReward? made = null;
            var popups = new Session.SessionFixture.ScriptedPopups();
            var shown = chest.Type is ChestType.Battle or ChestType.Victory
                ? ((IScenarioHandler<ShowChestInfoScenario>)new ShowChestInfoHandler(_model, _wallet, _chests, popups, new ChestFlowScreens(), _chances,
                    (_, _, reward, _, _, _, _, _, _, _) => Made(reward, PopupId.Chest))).RunScenario(new ShowChestInfoScenario(chest, true), CancellationToken.None) as Task
                : ((IScenarioHandler<ShowQuestChestInfoScenario>)new ShowQuestChestInfoHandler(_model, _chests, popups, _chances,
                    (_, _, _, reward, _, _, _, _) => Made(reward, PopupId.ChestQuests))).RunScenario(new ShowQuestChestInfoScenario(chest, Currencies.Hard, 1, true), CancellationToken.None);
            Assert.True(shown.IsCompletedSuccessfully);
            return made ?? throw new InvalidOperationException(chestId + " showed no popup");

            MetaLeastChestPopup Made(ReceivedReward reward, PopupId id)
            {
                made = reward;
                return new MetaLeastChestPopup(id, string.Empty, string.Empty);
            }
        }

        public int Seed
        {
            set => _model.Seed = value;
        }

        /// <summary>How often the player has opened the chest.</summary>
        public int Opened(string chestId) => _model.Player!.Profile.PlayerChestHistory.GetChestOpenAmount(chestId);

        /// <summary>
        /// The reward made collectable: the chest it names, what it gives besides, the chest view its unpacking
        /// shows (none where the flow picks its own picture) and the lobby's flow that collects it.
        /// </summary>
        public ChestRewardCase ChestReward(string what)
        {
            var shown = new ChestFlowScreens();
            switch (what)
            {
                case "the chest bundle offer":
                    _model.Run(new CheatActivateOfferCommand { OfferId = "chest-bundle" });
                    return new("shop-gold-chest", ["Currency soft 300-300"], null,
                        () => Shown(shown, ((IScenarioHandler<BuyInGameOfferScenario>)new BuyInGameOfferHandler(_model, shown, _shop))
                            .RunScenario(new BuyInGameOfferScenario("chest-bundle", Source.Shop), CancellationToken.None)));
                case "the level 6 reward":
                    while (_model.Player!.Profile.ProgressionData.MaxReachedLevel < 6)
                        _model.Run(new CheatNextLevelCommand());
                    return new("shop-gold-chest", [], Sample.ChestsConfig.GetChestById("shop-gold-chest").ViewId,
                        () =>
                        {
                            using var progression = new ProgressionModel(_model);
                            return Shown(shown, ((IScenarioHandler<ShowLevelRewardsScenario>)new ShowLevelRewardsHandler(progression, shown))
                                .RunScenario(new ShowLevelRewardsScenario(new LevelIndex(6)), CancellationToken.None));
                        });
                default:
                    var (track, step, points, price) = what switch
                    {
                        "the daily track's third step" => ("daily", 2, "daily_quest_point", 100),
                        "the weekly track's second step" => ("weekly", 1, "weekly_quest_point", 120),
                        "the harvest fair track's second step" => ("harvest-fair", 1, "event_quest_point", 30),
                        _ => throw new ArgumentOutOfRangeException(nameof(what), what, "no such reward"),
                    };
                    _model.Run(new CheatAddCurrencyCommand { Currency = points, Amount = price });
                    var view = Sample.ChestsConfig.GetChestById("common-chest").ViewId;
                    return new("common-chest", [], view,
                        () =>
                        {
                            using var quests = new QuestsModel(_model, _time);
                            return Shown(shown, ((IScenarioHandler<CollectQuestProgressRewardScenario>)new CollectQuestProgressRewardHandler(_model, quests, new MetaBusynessModel(), shown))
                                .RunScenario(new CollectQuestProgressRewardScenario { Id = track, Index = step, ChestViewId = view }, CancellationToken.None));
                        });
            }
        }

        private static LootBoxScreenData Shown<T>(ChestFlowScreens screens, Task<T> run)
        {
            Assert.True(run.IsCompletedSuccessfully);
            var shown = Assert.Single(screens.Requests);
            Assert.Equal(ScreenId.LootBoxUnpacking, shown.Id);
            return Assert.IsType<LootBoxScreenData>(shown.Data);
        }

        /// <summary>The shop's offers that hold a chest, with the chest's content their popup shows.</summary>
        public List<(string OfferId, string ChestId, ReceivedReward Content)> ChestOffers() =>
            [.. _shop.OfferItems.Values.Where(static o => o.ChestId is not null && o.ChestContent is not null).Select(static o => (o.Id, o.ChestId!, o.ChestContent!))];

        /// <summary>What the chest's drop chances show, asked as its popup asks for them.</summary>
        public ChestProbabilities Chances(string chestId)
        {
            var config = Sample.ChestsConfig;
            if (config.GetTempChestById(chestId).Id == chestId)
                return _chances.GetTempChestProbabilitiesFromChest(chestId);
            if (config.GetGuaranteedChestById(chestId).Id == chestId)
                return _chances.GetGuaranteedChestProbabilitiesFromChest(chestId);
            return _chances.GetChestProbabilitiesFromChest(chestId);
        }

        /// <summary>The chest opened or bought by the lobby's own command, answered with the reward the lobby shows.</summary>
        public ReceivedReward Open(string chestId, int seed)
        {
            _model.Seed = seed;
            var config = Sample.ChestsConfig;
            var opened = config.GetTempChestById(chestId).Id == chestId ? _chests.BuyTempChest(chestId, CancellationToken.None)
                : config.GetGuaranteedChestById(chestId).Id == chestId ? _chests.BuyGuaranteedChest(chestId, CancellationToken.None)
                : _chests.OpenChest(chestId, CancellationToken.None);
            Assert.True(opened.IsCompleted);
            return opened.GetAwaiter().GetResult();
        }

        public void Dispose()
        {
            _shop.Dispose();
            _wallet.Dispose();
            ((IDisposable)_ads).Dispose();
            _chests.Dispose();
        }
    }

    /// <summary>A reward that names a chest, ready to collect: its flow shows the unpacking screen once, with what the lobby reveals.</summary>
    private sealed record ChestRewardCase(string ChestId, string[] Besides, string? ViewId, Func<LootBoxScreenData> Collect);

    /// <summary>The lobby's player model answered by the backend: each command runs there, and the player is read back after it.</summary>
    private sealed class BackendModel : StubPlayerModel
    {
        private readonly MetaBackendTests.Peer _peer;

        public BackendModel(MetaBackendTests.Peer peer)
        {
            _peer = peer;
            Player = peer.Read(Sample);
        }

        public int Seed { get; set; } = 7;

        public Transaction Run(ICommand command)
        {
            var transaction = _peer.Run(command, Seed);
            Player = _peer.Read(Sample);
            Changed();
            return transaction;
        }

        public override Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
        {
            var transaction = Run(command);
            return Task.FromResult<SandboxCommandExecutionResult?>(new SandboxCommandExecutionResult(transaction, new TransactionId("opening"),
                new PlayerSnapshotVersioned(_peer.Snapshot(), transaction.VersionAfterExecution)));
        }
    }
}
