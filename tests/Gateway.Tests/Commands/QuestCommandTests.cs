using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;

namespace Gateway.Tests.Commands;

/// <summary>The quest stand-in commands through the peer's command engine in process, over the in-memory repository.</summary>
public sealed class QuestCommandTests
{
    // Inside the harvest fair's window, so all three sample groups take part.
    private static readonly DateTime FairDay = new(2026, 10, 2, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Battles_and_updates_drive_the_sample_quests_and_their_transactions_replay_to_the_same_quests()
    {
        var rig = new Rig();

        rig.Run(new UpdateQuestsCommand(), FairDay);
        Assert.Equal(
            "daily-play-five:Inactive:0:- daily-win-three:Active:0:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:Active:0:daily-board retired-streak:Inactive:0:- weekly-heavy-hitter:Completed:0:- | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1",
            Describe(rig.PeerQuests()));

        rig.Run(new ReportBattleCommand(Won: true, MergedItems: 2), FairDay.AddMinutes(5));
        rig.Run(new ReportBattleCommand(Won: false, MergedItems: 0), FairDay.AddMinutes(9));
        // Inside the cooldown: nothing changes.
        rig.Run(new UpdateQuestsCommand(), FairDay.AddMinutes(9).AddSeconds(3));
        rig.Run(new ReportBattleCommand(Won: true, MergedItems: 1), FairDay.AddMinutes(12));

        var peer = Describe(rig.PeerQuests());
        Assert.Equal(
            "daily-play-five:Inactive:0:- daily-win-three:Active:2:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:CanCollect:2:daily-board retired-streak:Inactive:0:- weekly-heavy-hitter:Completed:0:- | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1",
            peer);
        Assert.Equal(peer, Describe(rig.ReplayedQuests()));
        var profile = rig.State.Player!.Profile.Attributes;
        Assert.Equal((2, 1, 3), (profile.GetInt("battles/won", 0), profile.GetInt("battles/lost", 0), profile.GetInt("battles/merged-items", 0)));
        Assert.Contains(rig.Analytics.Actions.OfType<TrackAnalyticsEventAction>(), static a => a.EventName == "quest_funnel");
    }

    [Fact]
    public void The_next_day_the_daily_board_generates_again_and_keeps_its_active_quest()
    {
        var rig = new Rig();
        rig.Run(new UpdateQuestsCommand(), FairDay);
        rig.Run(new ReportBattleCommand(Won: true, MergedItems: 0), FairDay.AddMinutes(1));

        rig.Run(new UpdateQuestsCommand(), FairDay.AddDays(1));

        var quests = rig.PeerQuests();
        var daily = quests.Groups.Single(static g => g.Id.Value == "daily-board");
        Assert.Equal((FairDay.AddDays(1), 2), (daily.GeneratedAt.Value, daily.GeneratedCount));
        Assert.Equal((QuestState.Active, 1), (quests.GetQuest(new QuestId("daily-win-three")).State, quests.GetQuest(new QuestId("daily-win-three")).CounterValue));
        Assert.Equal(Describe(quests), Describe(rig.ReplayedQuests()));
    }

    [Fact]
    public void A_negative_merge_count_is_refused_and_changes_nothing()
    {
        var rig = new Rig();

        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Run(new ReportBattleCommand(Won: true, MergedItems: -1), FairDay));

        Assert.Empty(rig.Transactions);
    }

    private static string Describe(QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> quests) =>
        string.Join(" ", quests.Quests.OrderBy(static q => q.Id.Value, StringComparer.Ordinal).Select(static q => q.Id.Value + ":" + q.State + ":" + q.CounterValue + ":" + (q.GroupId.TryGetValue(out var g) ? g.Value : "-")))
        + " | "
        + string.Join(" ", quests.Groups.Select(static g => g.Id.Value + ":" + (g.GeneratedAt.TryGetValue(out var at) ? at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "-") + ":" + g.GeneratedCount));

    private sealed class Rig
    {
        private static readonly PlayerId Player = new("7c1d2e3f-0000-4000-8000-0000000a11ce");

        private readonly InMemoryPlayerRepository _repository = new();

        public Rig()
        {
            _repository.Put(Player, PlayerDataVersion.Initial, PlayerFixtures.Empty);
            Engine = new Engine(
                new PeerUnitOfWorkFactory(TimeProvider.System),
                _repository,
                UnusedServices.Instance,
                UnusedServices.Instance,
                new SampleCatalogRepository(),
                Analytics,
                UnusedServices.Instance,
                static () => false,
                new LuaScriptFactory(),
                new InMemoryLeaderboardsService(),
                indexUpdater: null,
                isTestEnvironment: true,
                cacheDomainCatalog: false);
            Engine.AddHandlers(StandIn.Register);
            State = new PlayerState(new PeerPlayerSession(Player));
        }

        public Engine Engine { get; }

        public RecordingAnalyticsService Analytics { get; } = new();

        public PlayerState State { get; }

        public List<Transaction> Transactions { get; } = [];

        public void Run(ICommand command, DateTime at) =>
            Transactions.Add(Engine.Handle(State, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(7), at));

        /// <summary>The peer's player as a read-only view, as the client would build it from a snapshot.</summary>
        public QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> PeerQuests() =>
            ReadOnly(State.Player!.CreateSnapshot());

        /// <summary>The starting snapshot with every returned transaction replayed on it, as the client's holder does.</summary>
        public QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> ReplayedQuests()
        {
            var tree = PlayerEntities.Restore(PlayerFixtures.Empty);
            foreach (var transaction in Transactions)
                EnvelopeReplay.ApplyAll(tree.EventsPlayers, transaction.Events);
            return ReadOnly(tree.CreateSnapshot());
        }

        private static QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> ReadOnly(PlayerSnapshot snapshot)
        {
            var catalog = SampleBackendCatalog.Load();
            return QuestStandIn.PlayerQuests(catalog, new ProfileUnion(snapshot.Profile), new WalletUnion(snapshot.Wallet), new InventoryUnion(catalog, snapshot.Inventory));
        }
    }
}
