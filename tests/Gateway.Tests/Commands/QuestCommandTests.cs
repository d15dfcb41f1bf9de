using Backend.Tests.Support;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Execution;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using Player = Vantor.Meta.Model.SatchelModel.Player;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;

namespace Gateway.Tests.Commands;

/// <summary>Saved battles and sign-ins driving the sample quests through the peer's command engine in process.</summary>
public sealed class QuestCommandTests
{
    // Inside the harvest fair's window, so every sample group takes part.
    private static readonly DateTime FairDay = new(2026, 10, 2, 9, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Battles_and_sign_ins_drive_the_sample_quests_and_their_transactions_replay_to_the_same_quests()
    {
        var rig = new Rig();

        rig.Run(new ActualizePlayerCommand(), FairDay);
        Assert.Equal(
            "daily-first-battle:Active:0:daily-board daily-play-five:Inactive:0:- daily-win-three:Active:0:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:Active:0:daily-board retired-streak:Inactive:0:- season-play-two:Active:0:season-1-quests weekly-heavy-hitter:Completed:0:- | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1 season-1-quests:2026-10-02 09:00:1",
            Describe(rig.PeerPlayer()));

        rig.Run(Battle(won: true), FairDay.AddMinutes(5));
        rig.Run(Battle(won: false), FairDay.AddMinutes(9));
        // Inside the cooldown: the groups stay as they are.
        rig.Run(new ActualizePlayerCommand(), FairDay.AddMinutes(9).AddSeconds(3));
        rig.Run(Battle(won: true, mode: "satchel-duel"), FairDay.AddMinutes(12));

        var peer = Describe(rig.PeerPlayer());
        // A won duel gives the win points, 3, at once; every battle counts one for the newcomer's quest, and the first one
        // completes the first-battle quest.
        Assert.Equal(
            "daily-first-battle:CanCollect:1:daily-board daily-play-five:Inactive:0:- daily-win-three:CanCollect:3:daily-board fair-token-hoard:Active:0:harvest-fair-quests newcomer-first-steps:CanCollect:2:daily-board retired-streak:Inactive:0:- season-play-two:CanCollect:2:season-1-quests weekly-heavy-hitter:Completed:0:- | daily-board:2026-10-02 09:00:1 weekly-board:2026-10-02 09:00:1 harvest-fair-quests:2026-10-02 09:00:1 season-1-quests:2026-10-02 09:00:1",
            peer);
        Assert.Equal(peer, Describe(rig.ReplayedPlayer()));
        Assert.Contains(rig.Analytics.Actions.OfType<TrackAnalyticsEventAction>(), static a => a.EventName == "quest_funnel");
    }

    [Fact]
    public void The_next_day_the_daily_board_generates_again_and_keeps_its_collectable_quest()
    {
        var rig = new Rig();
        rig.Run(new ActualizePlayerCommand(), FairDay);
        rig.Run(Battle(won: true), FairDay.AddMinutes(1));

        rig.Run(new ActualizePlayerCommand(), FairDay.AddDays(1));

        var quests = rig.PeerPlayer().Quests.Collection;
        var daily = quests.Groups.Single(static g => g.Id.Value == "daily-board");
        Assert.Equal((FairDay.AddDays(1), 2), (daily.GeneratedAt.Value, daily.GeneratedCount));
        // The fair refreshes daily inside its window, but its limit keeps it to the one generation.
        var fair = quests.Groups.Single(static g => g.Id.Value == "harvest-fair-quests");
        Assert.Equal((FairDay, 1), (fair.GeneratedAt.Value, fair.GeneratedCount));
        Assert.Equal((QuestState.CanCollect, 3), (quests.GetQuest(new QuestId("daily-win-three")).State, quests.GetQuest(new QuestId("daily-win-three")).CounterValue));
        Assert.Equal(Describe(rig.PeerPlayer()), Describe(rig.ReplayedPlayer()));
    }

    [Fact]
    public void A_battle_in_a_mode_the_catalog_lacks_is_refused_and_changes_nothing()
    {
        var rig = new Rig();

        var error = Assert.ThrowsAny<Exception>(() => rig.Run(Battle(won: true, mode: "no-such-mode"), FairDay));

        Assert.Contains("no battle mode no-such-mode", error.Message, StringComparison.Ordinal);
        Assert.Empty(rig.Transactions);
    }

    // A local battle of the rig's player against one opponent, saved as a game of its own.
    private static GameResultCommand Battle(bool won, string mode = "satchel-duel") => new(
        Guid.NewGuid().ToString("N"),
        new Vantor.Meta.Model.SatchelGameStatistics
        {
            SatchelPlayers =
            [
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = Rig.Player.Value, PlayerName = "Me", IsWinner = won, CharacterBlueprint = -1 },
                new Vantor.Foundation.SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = !won, CharacterBlueprint = -1, Team = 1 },
            ],
            BattleModeId = mode,
            WinningTeam = won ? 0 : 1,
        });

    private static string Describe(Player player)
    {
        var quests = player.Quests.Collection;
        return string.Join(" ", quests.Quests.OrderBy(static q => q.Id.Value, StringComparer.Ordinal).Select(static q => q.Id.Value + ":" + q.State + ":" + q.CounterValue + ":" + (q.GroupId.TryGetValue(out var g) ? g.Value : "-")))
            + " | "
            + string.Join(" ", quests.Groups.Select(static g => g.Id.Value + ":" + (g.GeneratedAt.TryGetValue(out var at) ? at.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "-") + ":" + g.GeneratedCount));
    }

    private sealed class Rig
    {
        public static readonly PlayerId Player = new("7c1d2e3f-0000-4000-8000-0000000a11ce");
        private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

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
            Engine.AddHandlers(PeerEngine.Register);
            State = new PlayerState(new PeerPlayerSession(Player));
        }

        public Engine Engine { get; }

        public RecordingAnalyticsService Analytics { get; } = new();

        public PlayerState State { get; }

        public List<Transaction> Transactions { get; } = [];

        public void Run(ICommand command, DateTime at) =>
            Transactions.Add(Engine.Handle(State, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(7), at));

        /// <summary>The peer's player as a read-only view, as the client would build it from a snapshot.</summary>
        public Player PeerPlayer() => ReadOnly(State.Player!.CreateSnapshot());

        /// <summary>The starting snapshot with every returned transaction replayed on it, as the client's holder does.</summary>
        public Player ReplayedPlayer()
        {
            var tree = PlayerEntities.Restore(PlayerFixtures.Empty);
            foreach (var transaction in Transactions)
                EnvelopeReplay.ApplyAll(tree.EventsPlayers, transaction.Events);
            return ReadOnly(tree.CreateSnapshot());
        }

        private static Player ReadOnly(PlayerSnapshot snapshot) =>
            new(Catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(Catalog.RawCatalog, snapshot.Inventory),
                new WalletUnion(snapshot.Wallet), new ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
    }
}
