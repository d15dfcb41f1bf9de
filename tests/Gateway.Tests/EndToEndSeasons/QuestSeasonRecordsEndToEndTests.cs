/*
 * Checks quest, battle-season and leaderboard commands by running each against a peer started for
 * that test and comparing the player before and after it. Two tables of named cases feed two
 * theories: the theory receives a name, looks up the case, runs its setup commands, takes a view,
 * executes the command under test and hands both views to the case's own check. Cases in the first
 * table run with the device's simulation and must be synced before anything is compared; the
 * others sign in without one and follow a clock the test moves after the peer has started. The
 * single tests below them cover what a table row can't: a daily reset, a leaderboard's end,
 * refused commands and a restart.
 */
using Backend.Tests.Support;
using Gateway.Tests.Api;
using Gateway.Tests.EndToEnd;
using Vantor.Gateway.Commands;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.BattleSeason;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Meta.Model.Leaderboards;
using Vantor.Meta.Model.SatchelModel.Commands;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Gateway.Tests.EndToEndSeasons;

/// <summary>
/// The quest, battle-season and leaderboard records through the session client against the in-process peer over
/// TLS: the peer stores what the client holds, and a read-only player shows the effect. The quest records are
/// predicted on the device with trusted seeds; the season and leaderboard ones run on the peer's clock in the sample
/// seasons' weeks, which the device's own clock never shows.
/// </summary>
public sealed class QuestSeasonRecordsEndToEndTests : IDisposable
{
    /// <summary>
    /// Noon on a Tuesday, so a day added for the daily reset still falls before the arena week's
    /// end on Monday 16 March.
    /// </summary>
    private static readonly DateTimeOffset InSpring = new(2026, 3, 10, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The first instant after the run, not its last one: the position reward is accepted with the
    /// clock set to exactly this value.
    /// </summary>
    private static readonly DateTimeOffset ArenaWeekEnd = new(2026, 3, 16, 0, 0, 0, TimeSpan.Zero);
    private static readonly StackableItemId Shard = StackableItemId.ValueOf("shard");

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the desync reports read at
    /// the end of a test come from that test's own device.
    /// </summary>
    private readonly PredictingDevice _device = new("quest-season-records");

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// Before runs ahead of the first view, so the two players given to Shows, earlier one first,
    /// differ by what Record did and not by the setup.
    /// </summary>
    private sealed record Case(ICommand[] Before, ICommand Record, Action<Player, Player> Shows);

    private static int Soft(Player player) => player.Wallet.GetCurrencyAmount(Currencies.Soft);

    private static int Hard(Player player) => player.Wallet.GetCurrencyAmount(Currencies.Hard);

    /// <summary>
    /// The amount is looked up by item id and tag together, so shards have to arrive under the
    /// "upgrade" tag to be counted here.
    /// </summary>
    private static int Shards(Player player) => player.Inventory.GetStackableAmount(Shard, Veltrix.Domain.Model.Tag.ValueOf("upgrade"));

    private static QuestState State(Player player, string quest) => player.Quests.Collection.GetQuest(new QuestId(quest)).State;

    /// <summary>
    /// Single throws when the season is missing or listed twice, so a changed sample catalog fails
    /// here and not in a later comparison.
    /// </summary>
    private static Veltrix.Receipts.BattlePass.Model.BattleSeason Spring(Player player) =>
        player.BattleSeasons.Manager.Seasons.Single(static season => season.Id.Value == "spring-pass");

    private static Veltrix.Receipts.Leaderboards.PlayerLeaderboard Board(Player player, string id) =>
        player.Leaderboards.Leaderboards.Single(board => board.Id.Value == id);

    private static CheatAddLeaderboardPointsCommand Points(string board, int count) => new() { Id = board, Count = count };

    private static readonly Dictionary<string, Case> Predicted = new(StringComparer.Ordinal)
    {
        // Three wins make the victories quest collectable.
        ["collected quest"] = new([new SavedBattle(true), new SavedBattle(true), new SavedBattle(true)], new CollectQuestCommand { QuestId = "daily-win-three" },
            static (before, after) =>
            {
                // The state before is checked too: it proves that the three wins alone made the
                // quest collectable, and that the command then moved it on.
                Assert.Equal((QuestState.CanCollect, QuestState.Collected), (State(before, "daily-win-three"), State(after, "daily-win-three")));
                Assert.Equal(Soft(before) + 50, Soft(after));
            }),
        ["progression step"] = new([Records.Currency("daily_quest_point", 20)], new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 },
            static (before, after) =>
            {
                // The progression data lists the indices of collected steps, so [0] means the
                // first step and no other.
                Assert.Equal([0], after.Profile.PlayerQuestProgressionData.GetData("daily"));
                Assert.Equal(Shards(before) + 10, Shards(after));
                // The points stay: a step is bought with them but not paid.
                Assert.Equal(20, after.Wallet.GetCurrencyAmount(Veltrix.Domain.Model.Currency.ValueOf("daily_quest_point")));
            }),
    };

    private static readonly Dictionary<string, Case> OnThePeersClock = new(StringComparer.Ordinal)
    {
        ["bought season level"] = new([Records.Currency("hard", 500)], new BuyNextBattleSeasonLevelCommand(),
            static (before, after) =>
            {
                // Only the direction is checked, so the level's price can change. The 500 granted
                // in the setup is already in the earlier view and can't hide the payment.
                Assert.True(Hard(after) < Hard(before), "the level was paid in hard currency");
                // A season with no reached level yet counts as -1, so the first bought level is
                // expected to be -1 + 1 = 0.
                Assert.Equal(Spring(before).ReachedLevel.GetOrElse(-1) + 1, Spring(after).ReachedLevel.Value);
            }),
        ["regular reward"] = new([Records.SeasonPoints(120)], new CollectBattleSeasonRewardCommand { SeasonId = "spring-pass", Level = 1 },
            static (before, after) =>
            {
                Assert.Equal(Soft(before) + 25, Soft(after));
                // 120 points reach levels 0 and 1. Collecting level 1 by number leaves level 0
                // waiting, so the command must not sweep up lower levels.
                Assert.Equal([0], Spring(after).UncollectedRegularLevels);
            }),
        ["premium reward"] = new([Records.SeasonPoints(120), new CheatGrantBattlePassCommand()],
            new CollectBattleSeasonRewardCommand { SeasonId = "spring-pass", Level = 1, IsPremium = true },
            static (before, after) =>
            {
                Assert.Equal(Soft(before) + 150, Soft(after));
                // Only level 1 is looked at, so the check doesn't depend on which other levels
                // carry a premium reward.
                Assert.DoesNotContain(1, Spring(after).UncollectedPremiumLevels);
            }),
        ["all rewards"] = new([Records.SeasonPoints(120), new CheatGrantBattlePassCommand()], new CollectBattleSeasonAllRewardsCommand { SeasonId = "spring-pass" },
            static (before, after) =>
            {
                Assert.Empty(Spring(after).UncollectedRegularLevels);
                Assert.Empty(Spring(after).UncollectedPremiumLevels);
                // Level 1's premium reward is 150 by itself, so a gain strictly above that shows
                // the regular track paid as well: with 25 for each of levels 0 and 1 it comes to
                // 200.
                Assert.True(Soft(after) > Soft(before) + 150, "every reached level paid both tracks");
            }),
        ["bag game's all rewards"] = new([Records.SeasonPoints(120)], new CollectSatchelBattleSeasonAllRewardsCommand { SeasonId = "spring-pass" },
            static (_, after) => Assert.Empty(Spring(after).UncollectedRegularLevels)),
        ["pass"] = new([Records.SeasonPoints(10)], new CheatGrantBattlePassCommand(),
            static (before, after) => Assert.Equal((false, true), (Spring(before).HasBattlePass, Spring(after).HasBattlePass))),
        ["read mark"] = new([Records.SeasonPoints(10)], new MarkBattleSeasonAsReadCommand { SeasonId = "spring-pass" },
            static (_, after) => Assert.Equal(("spring-pass", false), (after.Profile.BattleSeasonData.GetSeasonData().SeasonId, after.Profile.BattleSeasonData.GetSeasonData().IsNew))),
        ["popup mark"] = new([Records.SeasonPoints(10)], new SaveBattleSeasonPopupShowCommand { SeasonId = "spring-pass" },
            static (_, after) =>
            {
                var data = after.Profile.BattleSeasonData.GetSeasonData();
                // Exact equality works because the test clock stands still until it is set. It
                // also proves the stamp came from the peer's clock, as the device's would show the
                // real date.
                Assert.Equal((InSpring.UtcDateTime, 1), (data.PopupLastShow.ToUniversalTime(), data.PopupShowStartCount));
            }),
        ["milestone"] = new([Points("arena-monthly", 120)], new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 },
            static (before, after) =>
            {
                // The 120 points pass the milestone at 100, and the milestone is recorded by its
                // point value, not by an index.
                Assert.Equal([100], Board(after, "arena-monthly").CollectedMilestoneRewards);
                Assert.Equal(Soft(before) + 150, Soft(after));
            }),
        ["viewed points"] = new([Points("arena-monthly", 35)], new UpdateViewedLeaderboardsPointsCommand(),
            static (_, after) => Assert.Equal(35, PlayerLeaderboardExtensions.GetLeaderboardViewedScore(Board(after, "arena-monthly").Bundle))),
    };

    /// <summary>
    /// The names come from the table's keys, so a new entry there becomes a test case without any
    /// change here.
    /// </summary>
    public static TheoryData<string> PredictedNames => [.. Predicted.Keys];

    public static TheoryData<string> PeerClockNames => [.. OnThePeersClock.Keys];

    [Theory]
    [MemberData(nameof(PredictedNames))]
    public async Task A_quest_record_predicted_on_the_device_syncs_to_the_same_player_the_peer_stores(string name)
    {
        var @case = Predicted[name];
        // Both sides have to work the record out from the same seeds for the results to match, so
        // the peer is set to trust the ones the client sends.
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { TrustClientSeeds = true });
        using var client = await SimulatingClient.SignInAsync(peer, _device.Simulation());

        foreach (var command in @case.Before)
            await client.Run(command);
        // Taken after the setup commands; a view from before them would mix their effects into the
        // differences Shows checks.
        var before = client.View().Player;
        await client.Exec(@case.Record);
        // The command's effect is predicted locally first, so the desync reports and the stored
        // player mean something only once the peer has caught up.
        await client.Synced();

        Assert.Empty(_device.Desyncs.Reports);
        client.AssertSameAsStored();
        @case.Shows(before, client.View().Player);
    }

    [Theory]
    [MemberData(nameof(PeerClockNames))]
    public async Task A_season_or_leaderboard_record_changes_the_player_the_peer_stores_and_the_client_holds(string name)
    {
        var @case = OnThePeersClock[name];
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        // Without a simulation nothing is predicted on the device, which is why no wait for a sync
        // follows the command here.
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);

        foreach (var command in @case.Before)
            await client.Run(command);
        var before = client.View().Player;
        await client.Exec(@case.Record);

        client.AssertSameAsStored();
        @case.Shows(before, client.View().Player);
    }

    [Fact]
    public async Task Missed_progression_rewards_are_kept_at_the_daily_reset_and_granted_once()
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        // 60 points reach two steps of the daily track, and both are left uncollected on purpose.
        await client.Exec(Records.Currency("daily_quest_point", 60));

        clock.Now = InSpring.AddDays(1);
        // This command carries out the daily reset on the new day: uncollected steps move to the
        // missed rewards and the points go back to zero. The earlier view is taken after it, so it
        // shows the reset's result and not the day before.
        await client.Exec(new ActualizePlayerCommand());
        var before = client.View().Player;
        await client.Exec(new CollectMissedQuestRewardsCommand());

        var after = client.View().Player;
        // The two steps the points reached, neither collected, each a small shard pack at level 1.
        Assert.Equal(["quest-track-shards-small", "quest-track-shards-small"], before.Profile.PlayerQuestProgressionData.MissedRewards);
        Assert.Equal(0, before.Wallet.GetCurrencyAmount(Veltrix.Domain.Model.Currency.ValueOf("daily_quest_point")));
        Assert.Empty(after.Profile.PlayerQuestProgressionData.MissedRewards);
        // Two small packs of 10 shards each, the same amount the first daily step pays when it is
        // collected in time.
        Assert.Equal(Shards(before) + 20, Shards(after));
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_position_reward_is_granted_after_the_leaderboards_end()
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        // The points must be scored while the weekly run is still open; the clock moves to its end
        // only afterwards.
        await client.Exec(Points("arena-weekly", 50));

        clock.Now = ArenaWeekEnd;
        var before = client.View().Player;
        await client.Exec(new GrantLeaderboardPositionRewardCommand { LeaderboardId = "arena-weekly" });

        var after = client.View().Player;
        Assert.True(Board(after, "arena-weekly").IsPositionRewardCollected);
        Assert.Equal(Soft(before) + 300, Soft(after));
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task A_reported_battle_advances_a_quest_and_the_next_sign_in_step_leaves_it_collectable()
    {
        await using var peer = await TestPeer.StartAsync(settings: new PeerSettings { TrustClientSeeds = true });
        using var client = await SimulatingClient.SignInAsync(peer, _device.Simulation());
        var before = client.View().Player.Quests.Collection.GetQuest(new QuestId("newcomer-first-steps"));

        await client.Battle(new SavedBattle(false));
        // The quest counts battles and not wins: the battle reported with false takes the counter
        // from 0 to 1, and the one with true takes it to 2.
        var advanced = client.View().Player.Quests.Collection.GetQuest(new QuestId("newcomer-first-steps"));
        await client.Battle(new SavedBattle(true));
        await client.Exec(new ActualizePlayerCommand());
        await client.Synced();

        var after = client.View().Player;
        // The quests read at each stage are compared only now, so this relies on a view's quest
        // staying unchanged by the commands run after it.
        Assert.Equal((QuestState.Active, 0), (before.State, before.CounterValue));
        Assert.Equal((QuestState.Active, 1), (advanced.State, advanced.CounterValue));
        Assert.Equal((QuestState.CanCollect, 2), (State(after, "newcomer-first-steps"), after.Quests.Collection.GetQuest(new QuestId("newcomer-first-steps")).CounterValue));
        Assert.Empty(_device.Desyncs.Reports);
        client.AssertSameAsStored();
        await client.Exec(new CollectQuestCommand { QuestId = "newcomer-first-steps" });
        Assert.Equal(QuestState.Collected, State(client.View().Player, "newcomer-first-steps"));
    }

    /// <summary>
    /// Each row pairs a name, which Failing turns into commands, with a part of the message the
    /// refusal must carry. A row added here needs a branch there, or the test stops with an
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "quest not collectable", "quest daily-win-three can't be collected" },
        { "step twice", "reward 0 for progression = daily has already been received" },
        { "season level not affordable", "can't afford next battle season level" },
    };

    /// <summary>
    /// Setup commands must succeed and only the last one may be refused. For "step twice" the setup
    /// collects step 0 and the record repeats it; for the season level the currencies are removed
    /// last, so nothing is left to pay with.
    /// </summary>
    private static (ICommand[] Before, ICommand Record) Failing(string name) => name switch
    {
        "quest not collectable" => ([], new CollectQuestCommand { QuestId = "daily-win-three" }),
        "step twice" => ([Records.Currency("daily_quest_point", 20), new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 }],
            new CollectQuestProgressionRewardCommand { ProgressionId = "daily", StepIndex = 0 }),
        "season level not affordable" => ([Records.SeasonPoints(10), new CheatRemoveAllCurrenciesCommand()], new BuyNextBattleSeasonLevelCommand()),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_refused_record_leaves_version_and_snapshot_as_they_were(string name, string message)
    {
        var clock = new SettableClock();
        await using var peer = await StartAt(clock, InSpring);
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        var (before, record) = Failing(name);
        foreach (var command in before)
            await client.Run(command);
        // Read straight from the store after the setup, so the comparison below covers the refused
        // command alone.
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;

        // Any exception type is accepted; the message is what tells the expected refusal from
        // another failure.
        var error = await Assert.ThrowsAnyAsync<Exception>(() => client.Exec(record));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        var after = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;
        Assert.Equal(stored.Version, after.Version);
        // The snapshots are compared by content, so even a rewrite that kept the version number
        // would be noticed.
        Assert.Equal(stored.Snapshot, after.Snapshot);
        client.AssertSameAsStored();
    }

    [Fact]
    public async Task Quest_season_and_leaderboard_rewards_read_back_equal_after_a_restart()
    {
        var clock = new SettableClock();
        // Sign-in must not actualize the player here, or the second sign-in could change the
        // snapshot that is compared with the one stored before the restart. The first session
        // therefore sends that command itself.
        await using var peer = await TestPeer.StartAsync(clock: clock, settings: new PeerSettings { ActualizeAtSignIn = false });
        clock.Now = InSpring;
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        await client.Exec(new ActualizePlayerCommand());
        for (var win = 0; win < 3; win++)
            await client.Battle(new SavedBattle(true));
        await client.Exec(new CollectQuestCommand { QuestId = "daily-win-three" });
        await client.Exec(Records.SeasonPoints(120));
        // The pass has to come before the rewards are collected, so that the premium track is open
        // to the same command.
        await client.Exec(new CheatGrantBattlePassCommand());
        await client.Exec(new CollectBattleSeasonAllRewardsCommand { SeasonId = "spring-pass" });
        await client.Exec(Points("arena-monthly", 120));
        await client.Exec(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = "arena-monthly", Milestone = 100 });
        var stored = peer.Peer.Store.GetPlayer(client.PlayerId.Value)!;

        // The restarted peer issues its certificates at the real time again, then goes back to spring.
        clock.Now = DateTimeOffset.UtcNow;
        await peer.RestartAsync();
        clock.Now = InSpring;
        // The first client's token signs in to the same player; without it there would be nothing
        // to compare.
        using var back = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);

        var player = back.View().Player;
        // Sets the bytes stored before the restart against the snapshot the new sign-in returned,
        // so a loss in saving, loading or sending shows up as a difference.
        Assert.Empty(SnapshotComparer.Differences(Serializer.PlayerFromBytes(stored.Snapshot), back.SignedIn.PlayerSnapshot));
        Assert.Equal(QuestState.Collected, State(player, "daily-win-three"));
        Assert.True(Spring(player).HasBattlePass);
        Assert.Empty(Spring(player).UncollectedRegularLevels);
        Assert.Equal([100], Board(player, "arena-monthly").CollectedMilestoneRewards);
    }

    // The peer's certificates are issued from its clock at start, so it starts at the real time and moves on after.
    private static async Task<TestPeer> StartAt(SettableClock clock, DateTimeOffset at)
    {
        var peer = await TestPeer.StartAsync(clock: clock);
        clock.Now = at;
        return peer;
    }

    /// <summary>A clock the test sets: the peer starts at the real time and then plays the seasons' dates.</summary>
    private sealed class SettableClock : TimeProvider
    {
        /// <summary>
        /// Held as a plain number so that it can be read and replaced atomically: the peer may ask
        /// for the time on other threads while the test sets it.
        /// </summary>
        private long _ticks = DateTimeOffset.UtcNow.UtcTicks;

        public DateTimeOffset Now
        {
            get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
            // Keeps the instant and drops the offset: 02:00 at +02:00 is read back as 00:00 UTC.
            set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
        }

        /// <summary>
        /// Only the wall-clock time is replaced. Timers and timestamps taken from this provider
        /// still run at real speed, so moving the clock doesn't make a waiting timer fire.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
