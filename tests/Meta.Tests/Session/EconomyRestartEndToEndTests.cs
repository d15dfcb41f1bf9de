using Backend.Tests.Support;
using Meta.Tests.Lobby;
using Meta.Tests.Progression;
using Meta.Tests.Purchases;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using Vantor.Analytics;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Serialization;
using static Meta.Tests.Purchases.PurchaseFixture;
using Vantor.Popups;

namespace Meta.Tests.Session;

/// <summary>
/// One player's economy against the in-process peer, every step through the lobby's own flow: purchases for currency,
/// a store purchase through the store's window, chests, reward collections and an announced offer; then the peer is
/// stopped and started again on its folder and a new meta session reads the player back. The purchase fixture's
/// catalog variant has the gem crate offer announce itself, since the sample announces no offer.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class EconomyRestartEndToEndTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private const string ReadyChest = "shop-wooden-chest";
    private const string TempChest = "weekend-chest";
    private const string SeasonPoints = "battle_season_points";
    private static readonly LeaderboardId Monthly = new("arena-monthly");

    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new(announcedOffer: true);
    private readonly List<(string TransactionId, string Command)> _sent = [];
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        SessionFixture.Frames(() =>
        {
            foreach (var owned in Enumerable.Reverse(_owned))
            {
                owned.Dispose();
            }
        });
        _fixture.Dispose();
        _log.Dispose();
    }

    private IPlayerModel Model => _fixture.Model;

    private int Unpacked => _fixture.ScreenService.Requests.Count(static r => r.Id == ScreenId.LootBoxUnpacking);

    [Fact]
    public void A_players_purchases_chests_and_collections_read_back_the_same_after_a_restart_and_a_resent_purchase_runs_once() =>
        SessionFixture.Frames(() =>
        {
            RecordCommands();
            _fixture.Grant("soft", 5000);
            _fixture.Grant("hard", 1000);

            BuyDailyDeal();
            var offerSeen = AnnounceTheOffer();
            BuyCurrencyPack();
            var offerTransaction = BuyOffer();
            BuyStoreItem();
            CollectSeasonLevel();
            CollectQuest();
            CollectLeaderboardMilestone();
            CollectUncollectedLevels();
            OpenReadyChest();
            BuyAndOpenTempChest();
            Assert.DoesNotContain(_log.Errors, static e => e.Contains("Exception in", StringComparison.Ordinal));

            var before = Held(_fixture.Session);
            var playerId = Model.PlayerId.Value;
            var dailyDeals = _fixture.Shop.DailyDealItems.Values.Select(static d => "item " + d.ItemId + " ").ToArray();
            using var again = Restart(() =>
            {
                // The restarted peer holds the player exactly as it was, before any sign-in has run.
                var restored = _fixture.Peer.Peer.Store.GetPlayer(playerId)!;
                Assert.Equal(before.Version.Value, restored.Version);
                Assert.Empty(SnapshotComparer.Differences(before.Snapshot, Serializer.PlayerFromBytes(restored.Snapshot)));
            });

            // Everything the player holds, sees and has collected, as the new session loaded it; the sign-in's
            // actualization may draw a daily deal slot that was left empty, and nothing else.
            var after = Held(again);
            Assert.DoesNotContain(SnapshotComparer.Differences(before.Snapshot, after.Snapshot), d => !dailyDeals.Any(deal => d.StartsWith(deal, StringComparison.Ordinal)));
            var stored = _fixture.Peer.Peer.Store.GetPlayer(playerId)!;
            Assert.Equal(stored.Version, after.Version.Value);
            Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), after.Snapshot));
            var profile = again.Model.Player!.Profile;
            Assert.Contains(offerSeen, profile.ShownOffers!);
            Assert.Equal((1, 1), (profile.PlayerChestHistory.GetChestOpenAmount(ReadyChest), profile.PlayerChestHistory.GetChestOpenAmount(TempChest)));
            using (var progression = new ProgressionModel(again.Model))
            {
                // The model reads the collected levels at the player's next rebuild.
                SessionFixture.Run(((IMetaService)again.Service).GetPlayerAsync(CancellationToken.None));
                Assert.Equal(0, progression.UncollectedLevelsCount);
            }

            // Each command of the flows is kept once under its own transaction id.
            Assert.Equal(
                [
                    "BuyDailyDealCommand", "ApplyIntArrayAttributeCommand", "ApplyStringArrayAttributeCommand", "BuyCurrencyCommand", "BuyOfferCommand",
                    "CollectBattleSeasonRewardCommand", "CollectQuestCommand", "GrantLeaderboardMilestoneRewardCommand", "CollectPlayerLevelsCommand",
                    "OpenChestCommand", "BuyTemporaryChestCommand",
                ],
                _sent.Select(static s => s.Command[(s.Command.LastIndexOf('.') + 1)..]));
            Assert.Equal(_sent.Count, _sent.Select(static s => s.TransactionId).Distinct().Count());
            Assert.All(_sent, s => Assert.True(_fixture.Peer.Peer.Store.FindTransaction(playerId, s.TransactionId) is not null, s.Command + " was not kept"));
            var receipt = _fixture.Peer.Peer.Store.GetStoreReceipt(Assert.Single(ScriptedStore.Transactions));
            Assert.Equal((playerId, HardPack), (receipt?.PlayerId, receipt?.Sku));

            // The offer's purchase sent again under its transaction id answers what it did and takes no currency again.
            var (hard, received) = (Hard(again), Received());
            SessionFixture.Run(again.Service.Sandbox.Exec(new BuyOfferCommand { Id = GemCrateOffer, Source = Source.Shop }, offerTransaction));
            SessionFixture.Run(((IMetaService)again.Service).GetPlayerAsync(CancellationToken.None));
            Assert.Equal((hard, received + 1), (Hard(again), Received()));
            Assert.Equal(stored.Version, _fixture.Peer.Peer.Store.GetPlayer(playerId)!.Version);
        });

    // The peer's handler keeps the transaction id and the type of each command of the flows it carried out: the test's
    // own cheats and actualizations may change nothing, and such a command leaves no record.
    private void RecordCommands()
    {
        var handlers = _fixture.Peer.Peer.Handlers;
        Assert.True(handlers.TryGet(Request.PayloadOneofCase.ExecuteCommand, out var original));
        handlers.Replace(Request.PayloadOneofCase.ExecuteCommand, async (request, context) =>
        {
            var answer = await original!(request, context);
            var (id, type) = (request.ExecuteCommand.TransactionId, request.ExecuteCommand.Command.Custom.TypeFullName);
            if (!type[(type.LastIndexOf('.') + 1)..].StartsWith("Cheat", StringComparison.Ordinal) && type != typeof(ActualizePlayerCommand).FullName)
            {
                lock (_sent)
                {
                    _sent.Add((id, type));
                }
            }

            return answer;
        });
    }

    // The gem crate offer announces itself once; the player closes its popup, and the walk marks it seen on the peer.
    private int AnnounceTheOffer()
    {
        var time = new SeasonFixture.ClockTime(_fixture.Clock);
        var sync = Own(new PlayerAttributesSyncService(Model, new ScriptedWallet()));
        var notifications = Own(new NotificationService(new NotificationServiceTests.NoModels(), Model, new NotificationServiceTests.StillEvents(), time, sync,
            _fixture.Shop));
        var offer = _fixture.Shop.OfferItems[GemCrateOffer];
        Assert.True(offer is { ShowPopup: true, IsActive: true }, "the variant's offer does not announce itself");
        var handler = (IScenarioHandler<ShowNewOffersScenario>)new ShowNewOffersHandler(Model, _fixture.Session.Popups, new AnnouncementHandlersTests.LobbyScreens(),
            notifications, _fixture.Shop, new AnalyticsFunnelService(_fixture.Session.Analytics), _fixture.Busy, _fixture.Scenarios, _fixture.Shop.Property, _popupMakers.Late<OfferPopupMaker>());
        SessionFixture.Run(handler.RunScenario(new ShowNewOffersScenario(), CancellationToken.None));
        Assert.Equal([PopupId.Offer], _fixture.Session.Popups.Ids);
        Assert.True(SessionFixture.StepUntil(() => Model.Player!.Profile.ShownOffers?.Contains(offer.ItemId) == true), "the seen offer did not reach the peer");
        return offer.ItemId;
    }

    private void BuyCurrencyPack()
    {
        var hard = _fixture.Wallet("hard");
        Unpack(new BuyInGameCurrencyScenario(_fixture.Shop.HardCurrencyItems["hard-free"]));
        // The grant reaches the wallet with the player's next change, which may come a frame after the scenario ends.
        SessionFixture.StepUntil(() => _fixture.Wallet("hard") == hard + 1, 10);
        Assert.Equal(hard + 1, _fixture.Wallet("hard"));
    }

    private TransactionId BuyOffer()
    {
        var hard = _fixture.Wallet("hard");
        Unpack(new BuyInGameOfferScenario(GemCrateOffer, Source.Shop));
        Assert.Equal(hard - 30, _fixture.Wallet("hard"));
        return new TransactionId(_sent.Last(static s => s.Command == typeof(BuyOfferCommand).FullName).TransactionId);
    }

    private void BuyDailyDeal()
    {
        // A draw the slot cannot price leaves it empty until the next one; most of a new player's draws are such.
        for (var draws = 0; draws < 60 && !_fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale); draws++)
        {
            SessionFixture.Run(Model.ExecuteCommand(new CheatRefreshDailyDealsCommand(), CancellationToken.None));
            SessionFixture.StepUntil(() => _fixture.Shop.DailyDealItems.Values.Any(static d => d.IsForSale), seconds: 1);
        }

        var deals = _fixture.Shop.DailyDealItems;
        Assert.True(deals.Values.Any(static d => d.IsForSale),
            "no daily deal for sale: " + string.Join(", ", deals.Select(static d => d.Key + (d.Value.IsLocked ? " locked" : "") + (d.Value.IsBought ? " bought" : "") + (d.Value.Unavailable ? " empty" : ""))));
        var id = deals.First(static d => d.Value.IsForSale).Key;
        var wallet = (_fixture.Wallet("soft"), _fixture.Wallet("hard"));
        Unpack(new BuyDailyDealScenario(id));
        Assert.NotEqual(wallet, (_fixture.Wallet("soft"), _fixture.Wallet("hard")));
    }

    // Confirmed in the store's window; the peer checks the receipt and grants the pack.
    private void BuyStoreItem()
    {
        var hard = _fixture.Wallet("hard");
        ScriptedStore.Buys = true;
        Unpack(new BuyInAppItemScenario(_fixture.Shop.HardCurrencyItems["hard-store"], Source.Shop));
        Assert.Equal([HardPack], ScriptedStore.Asked);
        Assert.Equal(hard + 80, _fixture.Wallet("hard"));
    }

    private void CollectSeasonLevel()
    {
        _fixture.Grant(SeasonPoints, 120);
        _fixture.Scenarios.Add(new CollectBattleSeasonLevelHandler(Model, _fixture.ScreenService, _fixture.Season, _fixture.Busy));
        var soft = _fixture.Wallet("soft");
        Unpack(new CollectBattleSeasonLevelScenario { Level = 1 });
        Assert.Equal(soft + 25, _fixture.Wallet("soft"));
    }

    // Three won battles finish a daily quest.
    private void CollectQuest()
    {
        var quests = Own(new QuestsModel(Model, new SeasonFixture.ClockTime(_fixture.Clock)));
        _fixture.Scenarios.Add(new CollectQuestRewardHandler(Model, quests, _fixture.Busy, _fixture.ScreenService));
        for (var i = 0; i < 3; i++)
        {
            SessionFixture.Run(Model.SaveLocalGameResult(new Veltrix.Domain.Model.GameId(_fixture.Peer.HandOut("won-" + i, Model.PlayerId.Value)), Won(Model.PlayerId.Value), CancellationToken.None));
        }

        var done = quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().First(static q => q.CanBeCollected);
        var soft = _fixture.Wallet("soft");
        _fixture.Run(new CollectQuestRewardScenario { QuestId = done.Id });
        Assert.Equal(soft + done.CurrencyReward.GetValueOrDefault("soft"), _fixture.Wallet("soft"));
        Assert.False(quests.GetGroupByType(QuestGroupType.Daily)!.Quests.ToArray().Single(q => q.Id == done.Id).CanBeCollected);
    }

    private void CollectLeaderboardMilestone()
    {
        SessionFixture.Run(Model.ExecuteCommand(new Vantor.Meta.Model.Commands.Leaderboards.CheatAddLeaderboardPointsCommand { Id = Monthly.Value, Count = 100 },
            CancellationToken.None));
        var leaderboards = Own(new LeaderboardsModel(Model, _fixture.Session.Gateway, new SeasonFixture.ClockTime(_fixture.Clock)));
        Assert.True(SessionFixture.StepUntil(() => leaderboards.Leaderboards[Monthly].Members.Count == 1), "the group was not fetched");
        _fixture.Scenarios.Add(new CollectLeaderboardMilestoneHandler(leaderboards, _fixture.Busy, _fixture.ScreenService, Model));
        var soft = _fixture.Wallet("soft");
        // The milestone list shows what it gave: no unpacking.
        PlayThrough(new CollectLeaderboardMilestoneScenario { LeaderboardId = Monthly, Milestone = 100 });
        Assert.Equal(soft + 150, _fixture.Wallet("soft"));
        Assert.Contains(100, leaderboards.Leaderboards[Monthly].ReceivedMilestones);
    }

    // Three levels up, their rewards wait until the player collects them all at once.
    private void CollectUncollectedLevels()
    {
        for (var i = 0; i < 3; i++)
        {
            SessionFixture.Run(Model.ExecuteCommand(new CheatNextLevelCommand(), CancellationToken.None));
        }

        var progression = Own(new ProgressionModel(Model));
        Assert.True(progression.UncollectedLevelsCount > 0);
        _fixture.Scenarios.Add(new ShowAllUncollectedLevelsRewardsHandler(progression, _fixture.ScreenService));
        var soft = _fixture.Wallet("soft");
        Unpack(new CollectAllUncollectedLevelsRewardsScenario());
        // Level 2's 200 coins and level 4's compensation of 150 for the iron mace a new player owns.
        Assert.Equal((0, soft + 350), (progression.UncollectedLevelsCount, _fixture.Wallet("soft")));
    }

    private void OpenReadyChest()
    {
        _fixture.Scenarios.Add(new OpenChestHandler(_fixture.Chests, _fixture.ScreenService));
        Unpack(new OpenChestScenario(ReadyChest));
        Assert.Equal(1, Opened(ReadyChest));
    }

    // On sale in the first days of May; the sample's draws now and then come up empty, and the peer refuses such an opening.
    private void BuyAndOpenTempChest()
    {
        _fixture.Clock.Now = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        SessionFixture.Run(Model.ExecuteCommand(new ActualizePlayerCommand(), CancellationToken.None));
        for (var attempt = 0; attempt < 6 && Opened(TempChest) == 0; attempt++)
        {
            var shown = Unpacked;
            PlayThrough(new BuyTemporaryChestScenario(TempChest));
            Assert.Equal(Opened(TempChest) == 0 ? shown : shown + 1, Unpacked);
        }

        Assert.Equal(1, Opened(TempChest));
    }

    /// <summary>
    /// Stops the peer and starts it on its folder with the engine's catalog set again, then signs a new session in. The
    /// peer issues its certificates at the real time, then runs where the player was.
    /// </summary>
    private SessionFixture Restart(Action beforeSignIn)
    {
        var peer = _fixture.Peer;
        var catalog = ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog;
        var now = _fixture.Clock.Now;
        _fixture.Session.Unmount();
        _fixture.Clock.Now = DateTimeOffset.UtcNow;
        Task.Run(() => peer.RestartAsync()).GetAwaiter().GetResult();
        _fixture.Clock.Now = now;
        ((SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = catalog;
        beforeSignIn();
        var again = new SessionFixture(peer, _fixture.Session);
        again.Mount();
        return again;
    }

    // Runs the flow and expects one unpacking screen of it, which the player leaves.
    private void Unpack<TScenario>(TScenario scenario)
        where TScenario : struct, IScenario
    {
        var shown = Unpacked;
        PlayThrough(scenario);
        Assert.True(shown + 1 == Unpacked, typeof(TScenario).Name + " showed no unpacking");
    }

    // Runs the flow to its end, leaving every unpacking screen it opens as the player does.
    private void PlayThrough<TScenario>(TScenario scenario)
        where TScenario : struct, IScenario
    {
        var run = _fixture.Scenarios.RunScenario(scenario, CancellationToken.None);
        var screens = _fixture.ScreenService;
        while (!run.IsCompleted || screens.ActualScreen == ScreenId.LootBoxUnpacking)
        {
            Assert.True(SessionFixture.StepUntil(() => run.IsCompleted || screens.ActualScreen == ScreenId.LootBoxUnpacking), typeof(TScenario).Name + " did not end");
            if (screens.ActualScreen == ScreenId.LootBoxUnpacking)
            {
                _fixture.Back();
            }
        }

        SessionFixture.Run(run);
        Assert.False(_fixture.Busy.MetaIsBusy, typeof(TScenario).Name + " kept the busy lock");
    }

    // The commands the peer running now was sent.
    private int Received() => _fixture.Peer.Peer.Handlers.Received(Request.PayloadOneofCase.ExecuteCommand);

    private static PlayerSnapshotVersioned Held(SessionFixture session) => SessionFixture.Run(session.Service.Sandbox.GetPlayer(false));

    private static int Hard(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

    private int Opened(string chestId) => Model.Player!.Profile.PlayerChestHistory.GetChestOpenAmount(chestId);

    // A battle won against a bot, saved as a game of its own.
    private static SatchelGameStatistics Won(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { Id = 1, PlayerId = playerId, PlayerName = "Me", IsWinner = true, Lives = 1 },
            new SatchelPlayerStatistics { Id = 2, PlayerId = "bot", PlayerName = "Bot", Team = 1 },
        ],
        BattleModeId = "satchel-duel",
        WinningTeam = 0,
    };

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}
