/*
 * Checks battle-season points and rewards, pass receipts, and leaderboard scores and rewards. Most
 * tests make a player with NewPlayer and send commands through Run, which keeps the resulting
 * snapshot in _saved; Wallet, Manager, Board and ReadOnlyPlayer then read that snapshot. Commands
 * take their time from _clock, so a test reaches another season or a leaderboard's end by setting
 * it. Scores sits in a store in a temporary folder, apart from the leaderboard record each player
 * carries. The two commands declared after the tests supply pass receipts and leaderboard entries.
 */
using Backend.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using Vantor.Content;
using Vantor.Gateway.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Storage;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Lua;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Sandbox;

namespace Gateway.Tests.Commands;

/// <summary>The battle-season and leaderboard reward records through the peer's command engine in process, over the sample catalog.</summary>
public sealed class SeasonRecordsTests : IDisposable
{
    private static readonly Currency Soft = Currency.ValueOf("soft");
    /// <summary>
    /// Falls inside the spring-pass season and before arena-weekly ends; the clock of each test
    /// starts here.
    /// </summary>
    private static readonly DateTimeOffset InSpring = new(2026, 3, 5, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Falls after the spring season's end on 12 April, when summer-pass can be the active season.
    /// </summary>
    private static readonly DateTimeOffset InSummer = new(2026, 4, 20, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a folder and a
    /// store of its own.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("battle-pass-commands-").FullName;
    private readonly GatewayStore _store;
    private readonly FakeTimeProvider _clock = new(InSpring);
    private readonly Engine _engine;
    private readonly InMemoryPlayerRepository _players = new();
    /// <summary>
    /// The snapshot after each player's last successful command. The reading helpers index it
    /// directly, so they throw KeyNotFoundException for a player that no command has succeeded for.
    /// </summary>
    private readonly Dictionary<PlayerState, PlayerSnapshot> _saved = [];

    public SeasonRecordsTests()
    {
        // The order matters: Scores needs the open store, and the engine below needs Scores.
        _store = GatewayStore.Open(_folder);
        Scores = new StoreLeaderboardsService(_store);
        _engine = new Engine(
            new PeerUnitOfWorkFactory(_clock),
            _players,
            UnusedServices.Instance,
            UnusedServices.Instance,
            new SampleCatalogRepository(),
            new PeerAnalyticsService(),
            UnusedServices.Instance,
            static () => false,
            new LuaScriptFactory(),
            Scores,
            indexUpdater: null,
            isTestEnvironment: true,
            cacheDomainCatalog: false);
        _engine.AddHandlers(PeerEngine.Register);
        // Adds the handlers of the two commands declared below to the peer's own, so that Run can
        // send them like any other command.
        _engine.AddHandlers(static config => config
            .RegisterCommandHandler<JoinLeaderboardCommandHandler, JoinLeaderboardCommand>()
            .RegisterCommandHandler<PassReceiptCommandHandler, PassReceiptCommand>());
    }

    private StoreLeaderboardsService Scores { get; }

    public void Dispose()
    {
        // The store is closed before its folder is deleted, since open files can block the
        // deletion. The restart test has disposed it once already, so a second Dispose has to be
        // harmless.
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Points_become_levels_and_rewards_are_collected_once_each_by_command()
    {
        var player = NewPlayer("a1");

        Run(player, Records.SeasonPoints(120));
        var started = Manager(player);
        Assert.Equal("spring-pass", started.GetActiveSeason(InSpring.UtcDateTime).Value.Id.Value);
        // 120 points reach level 1. Level 0 needs no points, so two regular levels are waiting.
        var season = Season(started);
        Assert.Equal(1, season.ReachedLevel.Value);
        Assert.Equal([0, 1], season.UncollectedRegularLevels);
        Assert.Equal(120, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);

        // The repeated request and the premium one made without the pass raise no exception but
        // add nothing: the three together pay 25 soft and take just level 1 off the regular list.
        Run(player, Records.SeasonReward("spring-pass", 1, false));
        Run(player, Records.SeasonReward("spring-pass", 1, false));
        Run(player, Records.SeasonReward("spring-pass", 1, true));
        Assert.Equal(25, Wallet(player)[Soft]);
        Assert.Equal([0], Season(Manager(player)).UncollectedRegularLevels);

        // With the pass granted, the premium request that paid nothing before now pays 150.
        Run(player, new CheatGrantBattlePassCommand());
        Run(player, Records.SeasonReward("spring-pass", 1, true));
        Run(player, Records.SeasonPoints(200));

        var after = Season(Manager(player));
        Assert.True(after.HasBattlePass);
        Assert.Equal(25 + 150, Wallet(player)[Soft]);
        Assert.Equal(2, after.ReachedLevel.Value);
        // Level 1 was collected earlier and level 2 opened at 320 points, which leaves 0 and 2.
        Assert.Equal([0, 2], after.UncollectedRegularLevels);
        Assert.Empty(after.UncollectedPremiumLevels);
        Assert.Equal(320, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);
    }

    [Fact]
    public void The_next_season_waits_for_the_last_rewards_then_starts_without_the_old_points()
    {
        var player = NewPlayer("a1");
        Run(player, Records.SeasonPoints(120));
        _clock.SetUtcNow(InSummer);

        // By the clock spring is over, but its levels 0 and 1 are still uncollected, so it stays
        // active and these points join the old ones: 120 + 10 = 130.
        Run(player, Records.SeasonPoints(10));
        Assert.Equal("spring-pass", Manager(player).GetActiveSeason(InSummer.UtcDateTime).Value.Id.Value);
        Assert.Equal(130, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);

        Run(player, Records.SeasonReward("spring-pass", 0, false));
        Run(player, Records.SeasonReward("spring-pass", 1, false));
        // Nothing of spring is left to collect, so this command starts summer-pass. The 130 old
        // points are dropped first, and the wallet ends at 60 rather than 190.
        Run(player, Records.SeasonPoints(60));

        var manager = Manager(player);
        var summer = manager.GetActiveSeason(InSummer.UtcDateTime).Value;
        Assert.Equal("summer-pass", summer.Id.Value);
        Assert.Equal(0, summer.ReachedLevel.Value);
        Assert.Equal([0], summer.UncollectedRegularLevels);
        Assert.Equal(60, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the SKU, the points the receipt adds, and
    /// whether those points count as paid.
    /// </summary>
    public static TheoryData<string, string, int, bool> PassReceipts => new()
    {
        { "the pass", "vantor.battle_pass", 0, false },
        { "the pass with its bonus points", "vantor.battle_pass_plus", 100, true },
    };

    [Theory]
    [MemberData(nameof(PassReceipts))]
    public void A_pass_receipt_grants_the_pass_of_the_running_season_at_the_receipts_time(string what, string sku, int points, bool paid)
    {
        var player = NewPlayer("a1");

        // The receipt has no purchase time, so the handler uses the time of the command, which is
        // InSpring.
        Run(player, new PassReceiptCommand(sku));

        var season = Season(Manager(player));
        Assert.True(season.HasBattlePass, what);
        Assert.Equal(points, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);
        // Bonus points are booked under the paid source, so for the plus SKU all 100 show up
        // there; the plain pass brings none.
        Assert.Equal(paid ? points : 0, Wallet(player).GetAmountOf(CurrencySource.Paid, Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints));
        Assert.Single(ReadOnlyPlayer(player).Profile.PurchaseHistory.History);
    }

    public static TheoryData<int, bool> LatePassReceipts => new()
    {
        // Hours from the spring season's end to the store's purchase of the pass, handled in summer; whether spring's pass it is.
        { -1, true },
        { 1, false },
    };

    // A receipt held back past its season's end belongs to the season it was bought in; a second hand-over grants nothing.
    [Theory]
    [MemberData(nameof(LatePassReceipts))]
    public void A_pass_receipt_handled_after_its_seasons_end_grants_once_the_pass_of_the_season_it_was_bought_in(int hours, bool spring)
    {
        var player = NewPlayer("a1");
        // The sample's spring season ends, and its summer season starts, at this time.
        var end = new DateTime(2026, 4, 12, 0, 0, 0, DateTimeKind.Utc);
        _clock.SetUtcNow(InSummer);
        // -1 gives 23:00 on 11 April, inside spring, and 1 gives 01:00 on 12 April, inside summer.
        // Both receipts are handled on 20 April, so the purchase time alone decides which season's
        // pass is granted.
        var receipt = new PassReceiptCommand("vantor.battle_pass", end.AddHours(hours));

        Run(player, receipt);
        // The first hand-over already granted the pass of that season, so the same receipt is now
        // refused.
        var again = Assert.ThrowsAny<Exception>(() => Run(player, receipt));

        Assert.Contains("can't be bought", Messages(again), StringComparison.Ordinal);
        var passes = Manager(player).Seasons.Where(static s => s.HasBattlePass).Select(static s => s.Id.Value);
        Assert.Equal([spring ? "spring-pass" : "summer-pass"], passes);
        Assert.Single(ReadOnlyPlayer(player).Profile.PurchaseHistory.History);
    }

    [Fact]
    public void A_pass_receipt_is_refused_with_the_pass_owned_or_no_season_running()
    {
        var player = NewPlayer("a1");
        Run(player, new PassReceiptCommand("vantor.battle_pass"));

        // The SKU differs from the first, but both sell the pass of the running season, and the
        // player has it.
        var twice = Assert.ThrowsAny<Exception>(() => Run(player, new PassReceiptCommand("vantor.battle_pass_plus")));
        _clock.SetUtcNow(new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // A new player has no pass yet, so this refusal comes from the date, when no season runs,
        // and not from ownership.
        var late = NewPlayer("b2");
        var none = Assert.ThrowsAny<Exception>(() => Run(late, new PassReceiptCommand("vantor.battle_pass")));

        Assert.Contains("can't be bought", Messages(twice), StringComparison.Ordinal);
        Assert.Contains("can't be bought", Messages(none), StringComparison.Ordinal);
        Assert.Equal(0, Wallet(player)[Veltrix.Receipts.BattlePass.Constants.BattleSeasonPoints]);
    }

    [Fact]
    public void Two_players_take_positions_one_and_two_and_each_collects_its_position_reward_once_after_the_end()
    {
        var first = NewPlayer("a1");
        var second = NewPlayer("b2");
        // The command writes the score into the player's own record, and SetScore writes it to the
        // service that ranks the group. Both get the same number so that record and ranking agree.
        Run(second, new JoinLeaderboardCommand("arena-weekly", "arena-ranked", "g1", 30));
        Scores.SetScore(new LeaderboardId("arena-weekly"), "g1", "b2", 30, InSpring.UtcDateTime);
        Run(first, new JoinLeaderboardCommand("arena-weekly", "arena-ranked", "g1", 50));
        Scores.SetScore(new LeaderboardId("arena-weekly"), "g1", "a1", 50, InSpring.UtcDateTime.AddMinutes(1));

        // The clock still stands at 5 March, before the board has finished, so the reward is
        // refused.
        var early = Assert.ThrowsAny<Exception>(() => Run(first, new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" }));
        Assert.Contains("Leaderboard hasn't finished yet: leaderboard=arena-weekly", Messages(early), StringComparison.Ordinal);

        // This time is past the board's end, so the command that was refused above now goes
        // through.
        _clock.SetUtcNow(new DateTimeOffset(2026, 3, 16, 0, 0, 0, TimeSpan.Zero));
        Run(first, new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" });
        Run(second, new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" });
        // A second collection grants nothing more.
        Run(second, new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" });

        // a1 has 50 points and b2 has 30, which gives positions 1 and 2. A record without a
        // position would show up as -1.
        Assert.Equal([1, 2], new[] { first, second }.Select(p => Board(p, "arena-weekly").Bundle.GetInt("reached_position", -1)));
        // Positions 1 and 2 each pay 300 soft, and b2 still has 300 after collecting twice.
        Assert.Equal([300, 300], new[] { first, second }.Select(p => Wallet(p)[Soft]));
    }

    [Fact]
    public void A_milestone_reward_is_collected_once_and_a_second_collection_grants_nothing()
    {
        var player = NewPlayer("a1");
        // A score of 120 is past the milestone of 100, so its reward can be collected without
        // waiting for the board to end.
        Run(player, new JoinLeaderboardCommand("arena-monthly", "arena-ranked", "g7", 120));

        Run(player, new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 });
        Run(player, new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 });

        Assert.Equal([100], Board(player, "arena-monthly").CollectedMilestoneRewards);
        Assert.Equal(150, Wallet(player)[Soft]);
    }

    [Fact]
    public async Task Scores_and_update_times_survive_a_restart_and_rank_by_the_sorting_handed_in()
    {
        var board = new LeaderboardId("arena-weekly");
        var at = InSpring.UtcDateTime;
        // late and early tie on 40, and late is written first on purpose: the ranking has to go by
        // the update time handed in, not by the order of writing.
        Scores.SetScore(board, "g1", "late", 40, at.AddMinutes(2));
        Scores.SetScore(board, "g1", "early", 40, at);
        Scores.SetScore(board, "g1", "low", 10, at);
        Scores.SetScore(board, "g2", "elsewhere", 99, at);
        // Replaces the 10 set before, although it is lower; low is read back with 5 below.
        Scores.SetScore(board, "g1", "low", 5, at.AddMinutes(3));
        // Closing the store and opening its folder again plays the restart: whatever the new
        // service returns has to come from the folder.
        _store.Dispose();

        using var reopened = GatewayStore.Open(_folder);
        var service = new StoreLeaderboardsService(reopened);
        var bestFirst = PlayerLeaderboard.Sorting.Fields;
        var lowestFirst = Veltrix.Domain.Leaderboards.LeaderboardSorting.ByScore().Asc().Fields;

        var positions = new List<(int, int)>();
        foreach (var member in new[] { "early", "late", "low", "elsewhere" })
            positions.Add(ToPair(await service.GetPosition(board, "g1", member, bestFirst)));
        // bestFirst puts the higher score first and, on a tie, the earlier update. A member that
        // isn't in the group gets (0, 0), as elsewhere does here because its score is in g2.
        Assert.Equal([(1, 40), (2, 40), (3, 5), (0, 0)], positions);
        // The same stored scores in ascending order put low, with its 5, in first place.
        Assert.Equal((1, 5), ToPair(await service.GetPosition(board, "g1", "low", lowestFirst)));
        Assert.Equal((1, 99), ToPair(await service.GetPosition(board, "g2", "elsewhere", bestFirst)));
    }

    private static (int, int) ToPair(Veltrix.Domain.Leaderboards.LeaderboardPosition position) => (position.Position, position.Score);

    private static string Messages(Exception error)
    {
        // Walks from the outermost exception inward and joins the texts, as in "outer | inner", so
        // a test finds a message however deep it is wrapped.
        var texts = new List<string>();
        for (var e = error; e is not null; e = e.InnerException)
            texts.Add(e.Message);
        return string.Join(" | ", texts);
    }

    private PlayerState NewPlayer(string id)
    {
        var player = new PlayerId(id);
        // The player has to be in the repository before its first command, so that the engine has
        // data to load for the session.
        _players.Put(player, PlayerDataVersion.Initial, PlayerFixtures.Empty);
        return new PlayerState(new PeerPlayerSession(player));
    }

    // A refused command saves nothing and the engine drops the player's cached state, so the last saved snapshot is
    // the player's data.
    private void Run(PlayerState player, ICommand command)
    {
        // The null time leaves the command's time to _clock, and the fixed seed gives each command
        // the same draws. The line below runs after Handle returns, so an exception keeps the
        // previous snapshot in place.
        _engine.Handle(player, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(7), null);
        _saved[player] = player.Player!.CreateSnapshot();
    }

    private WalletUnion Wallet(PlayerState player) => new(_saved[player].Wallet);

    // What a client rebuilds from the player's snapshot: read-only views.
    private BattleSeasonsManager Manager(PlayerState player)
    {
        // The manager is built from the snapshot held at this moment; after another Run, call this
        // again to see the change.
        var snapshot = _saved[player];
        var catalog = SampleBackendCatalog.Load();
        return new BattleSeasonsManager(
            BattleSeasonsCollection.Parse(catalog).Value,
            new ProfileUnion(snapshot.Profile),
            new WalletUnion(snapshot.Wallet),
            new InventoryUnion(catalog, snapshot.Inventory));
    }

    private Vantor.Meta.Model.SatchelModel.Player ReadOnlyPlayer(PlayerState player)
    {
        var snapshot = _saved[player];
        var catalog = Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
        return new(catalog, new ProfileUnion(snapshot.Profile), new InventoryUnion(catalog.RawCatalog, snapshot.Inventory), new WalletUnion(snapshot.Wallet),
            new Veltrix.Domain.Model.Schedule.ScheduleUnion(snapshot.Schedule), snapshot.Experiments);
    }

    /// <summary>
    /// Looks up the spring season whatever the clock says; the season running at a given time comes
    /// from GetActiveSeason. Single throws unless exactly one season matches.
    /// </summary>
    private static BattleSeason Season(BattleSeasonsManager manager) => manager.Seasons.Single(static season => season.Id.Value == "spring-pass");

    private PlayerLeaderboard Board(PlayerState player, string id)
    {
        var snapshot = _saved[player];
        var catalog = SampleBackendCatalog.Load();
        return PlayerLeaderboards.Create(LeaderboardsCollection.Parse(catalog).Value, new InventoryUnion(catalog, snapshot.Inventory), new WalletUnion(snapshot.Wallet))
            .Leaderboards.Single(board => board.Id.Value == id);
    }
}

/// <summary>A checked store receipt of one SKU, bought through the backend's receipt rule.</summary>
/// <summary>A store receipt of the pass; without a purchase time it was bought as it is handled.</summary>
public sealed record PassReceiptCommand(string Sku, DateTime? PurchasedAt = null) : ICommand;

/// <summary>
/// Puts a receipt through the backend's BuyInApp for the player the engine injects. A refusal
/// leaves as an exception, which Run passes on to the test.
/// </summary>
public sealed class PassReceiptCommandHandler(Vantor.Meta.Model.SatchelModel.Player player, Veltrix.Domain.Analytics.IAnalytics analytics)
    : ICommandHandler<PassReceiptCommand>
{
    public void Handle(ICommandContext context, PassReceiptCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // SpecifyKind labels the value as UTC without shifting its hours, so CreatedAt has to hold
        // UTC time already.
        var now = DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc);
        // The handling time and the purchase time are passed separately, so a late receipt can
        // still go to the season it was bought in. Without PurchasedAt both are the same moment.
        Vantor.Meta.Backend.MetaBackend.BuyInApp(player, command.Sku, "store-1", analytics, now, command.PurchasedAt ?? now);
    }
}

/// <summary>What the backend writes when it places a player in a leaderboard: pool, group and score.</summary>
public sealed record JoinLeaderboardCommand(string Leaderboard, string Pool, string Group, int Score) : ICommand;

/// <summary>
/// Writes just the player's own record and doesn't touch the ranking service, so a test that needs
/// positions also calls SetScore.
/// </summary>
public sealed class JoinLeaderboardCommandHandler(Veltrix.Domain.Model.Catalogs.ICatalog catalog, IInventory inventory, IWallet wallet)
    : ICommandHandler<JoinLeaderboardCommand>
{
    public void Handle(ICommandContext context, JoinLeaderboardCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Single throws when the catalog has no board of this id, so a mistyped id fails here
        // instead of being silently ignored.
        var board = PlayerLeaderboards.Create(LeaderboardsCollection.Parse(catalog).Value, new InventoryUnion(inventory), new WalletUnion(wallet)).Leaderboards
            .Single(board => board.Id.Value == command.Leaderboard);
        // Board reads this bundle back from the snapshot. Collecting the position reward later
        // adds reached_position to it.
        board.Bundle.Set("pool", command.Pool).Set("group", command.Group).Set("score", command.Score);
    }
}
