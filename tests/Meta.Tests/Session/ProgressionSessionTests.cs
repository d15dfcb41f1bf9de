/*
 * Runs the lobby's level collection and shard purchase against a real peer and checks the wallet,
 * inventory and collected levels they leave, two of the tests also after a restart. State changes
 * from two sides: OnPeer executes commands in the peer's engine, and the client sees them after a
 * Reload, so leaving the reload out makes the peer act as a second device. The level-flow tests go
 * through WithScoredPlayer, which starts its own peer; there LevelFlow asks for the waiting levels
 * and CountedCommands counts the collects sent.
 */
using Meta.Tests.ShopModels;
using Meta.Tests.Startup;
using ReactiveBindings;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Meta.Scenario.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Vantor.Gateway.Testing;

namespace Meta.Tests.Session;

/// <summary>The level collection and the shard purchase of the lobby's models through a real session, read again after restarts.</summary>
public sealed class ProgressionSessionTests : IDisposable
{
    /// <summary>
    /// Mounted by the two restart tests only; the level-flow tests make their own session on
    /// another peer.
    /// </summary>
    private readonly SessionFixture _session = new();

    public void Dispose() => _session.Dispose();

    [Fact]
    public void Collected_levels_give_what_the_backend_granted_and_stay_collected_after_a_restart() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        OnPeer(_session, new CheatNextLevelCommand());
        // The cheat ran on the peer, so the client knows nothing of level 2 until this reload.
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));
        using var progression = new ProgressionModel(_session.Model);
        var soft = Soft(_session);

        var one = SessionFixture.Run(progression.CollectPlayerLevels([new LevelIndex(2)], CancellationToken.None));

        // Level 2 grants 200 soft: the reward shown is what the backend granted and what the level table promised.
        Assert.Equal("Item: reward (type: Currency, id: 'soft', amount: 200-200, priority: Main)", one.ToString());
        // The reward returned by the collect must read the same as the one the level table showed
        // beforehand, so the player gets what was promised.
        Assert.Equal(progression.ProgressionItems[new LevelIndex(2)].Rewards.ToString(), one.ToString());
        Assert.Equal(soft + 200, Soft(_session));
        Assert.True(progression.IsCollected(new LevelIndex(2)));

        // Two more levels take the player from 2 to 4. The same ProgressionModel stays in use, so
        // the level check below also shows that it follows a reload.
        OnPeer(_session, new CheatNextLevelCommand(), new CheatNextLevelCommand());
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));
        // A new player owns the sample's iron mace from the start.
        Assert.True(_session.Model.Player!.Inventory.FindEquipmentItem("iron-mace").IsExists);
        Assert.Equal(new LevelIndex(4), progression.Level);
        // Measured afresh, because the 200 of level 2 are already in the balance and the next
        // difference should be this collect's alone.
        var before = Soft(_session);
        var several = SessionFixture.Run(progression.CollectPlayerLevels([new LevelIndex(3), new LevelIndex(4)], CancellationToken.None));

        // The ranger of level 3, and in place of the iron mace of level 4, owned already, the level's compensation
        // of 150 coins, as an owned offer gives its own: shown and granted.
        Assert.Equal([(RewardItemType.Currency, "soft"), (RewardItemType.Character, "ranger")], several.Items.Select(static r => (r.Type, r.Id)));
        // The coins stand first although they come from level 4 and the ranger from level 3, so
        // the amount is read at index 0.
        Assert.Equal(150, Assert.IsAssignableFrom<IAmountableReward>(several.Items[0]).Amount);
        Assert.Equal(before + 150, Soft(_session));
        Assert.Empty(several.Unlocks);
        Assert.True(_session.Model.Player!.Inventory.FindCharacterItem("ranger").IsExists);
        // Level 1 grants nothing; a new player may leave it uncollected.
        Assert.Equal(progression.IsCollected(LevelIndex.First) ? 0 : 1, progression.UncollectedLevelsCount);
        // Taken before the restart, as the values the second session has to reproduce.
        var collected = Collected(_session);
        var wallet = Soft(_session);

        var again = Restarted();
        using var restored = new ProgressionModel(again.Model);
        SessionFixture.Run(again.Model.Reload(CancellationToken.None));

        Assert.Equal(collected, Collected(again));
        Assert.Equal([true, true, true], new[] { 2, 3, 4 }.Select(l => restored.IsCollected(new LevelIndex(l))));
        Assert.Equal((new LevelIndex(4), wallet), (restored.Level, Soft(again)));
        Assert.True(again.Model.Player!.Inventory.FindEquipmentItem("iron-mace").IsExists);
        again.Dispose();
    });

    [Fact]
    public void A_characters_shards_are_bought_with_its_upgrade_and_the_level_stays_after_a_restart() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        // The missing shards are paid for in hard currency, so the player is given enough on the
        // peer before the client reloads.
        OnPeer(_session, new CheatAddCurrencyCommand { Currency = Currencies.Hard.Name, Amount = 1000 }, new CheatAddCurrencyCommand { Currency = Currencies.Soft.Name, Amount = 1000 });
        SessionFixture.Run(_session.Model.Reload(CancellationToken.None));
        using var upgrades = new LegacyUpgradeModel(_session.Model);
        var knight = Knight(_session);
        var level = upgrades.Upgrades.GetLevel(knight, SatchelContentType.Character);
        var hard = Hard(_session);

        SessionFixture.Run(upgrades.BuyShardsAndUpgrade(knight, SatchelContentType.Character, isRankUp: false, CancellationToken.None));

        // The knight is looked up anew, so the level is read from the player as it stands after
        // the purchase.
        Assert.Equal(level + 1, upgrades.Upgrades.GetLevel(Knight(_session), SatchelContentType.Character));
        // Only a drop is required and no amount, so the test does not depend on the price of a
        // shard.
        Assert.True(Hard(_session) < hard, "the missing shards were not bought with hard currency");

        var again = Restarted();
        using var restored = new LegacyUpgradeModel(again.Model);
        Assert.Equal(level + 1, restored.Upgrades.GetLevel(Knight(again), SatchelContentType.Character));
        // The first session is unmounted by now, but its player can still be read and gives the
        // balance to expect.
        Assert.Equal(Hard(_session), Hard(again));
        again.Dispose();
    });

    [Fact]
    public void A_level_the_lobby_asks_for_again_while_its_collect_runs_is_collected_by_one_command_and_nothing_reads_not_done()
    {
        WithScoredPlayer(1, (session, flow) =>
        {
            var soft = Soft(session);
            // One climb leaves two levels waiting, level 1 among them although it grants nothing.
            Assert.Equal([LevelIndex.First, new LevelIndex(2)], Waiting(flow.Progression));

            // The lobby's flows ask again while the first collect is on its way: the attach, the rating counter and
            // every change of the player (a score moves the player more often) each start one.
            var first = flow.Ask();
            // No ask is awaited before the next one starts, so they overlap, and the reload
            // changes the player in their midst.
            var second = flow.Ask();
            var reload = session.Model.Reload(CancellationToken.None);
            var late = flow.Ask();
            SessionFixture.Run(Task.WhenAll(first, second, reload, late));

            // Three asks, one command: the second and the late one must find the first under way
            // or its levels already collected, and send nothing.
            Assert.Equal(1, flow.Counted.Collects);
            Assert.DoesNotContain(PopupId.CommandNotDone, session.Popups.Ids);
            Assert.Equal([ScreenId.SatchelReward], flow.Screens.Ids);
            // Level 2's 200 coins, once.
            Assert.Equal(soft + 200, Soft(session));
            Assert.Empty(Waiting(flow.Progression));
            // Both waiting levels went out in that single collect.
            Assert.Equal([1, 2], Collected(session));
        });
    }

    /// <summary>
    /// The columns are case name, climbs, levels the other device takes, screens shown and collects
    /// sent. After one climb levels 1 and 2 wait and both are taken, so one collect is sent and
    /// nothing is shown. After two climbs level 3 is left over, so a second collect follows and its
    /// reward is shown.
    /// </summary>
    public static TheoryData<string, int, int[], ScreenId[], int> CollectedElsewhere => new()
    {
        // Another device took every level this view still offers: nothing is shown again, nothing reads "Not done".
        { "every asked level", 1, [1, 2], [], 1 },
        // It took the lower ones: the level still waiting is collected and shown once.
        { "the lower of the asked levels", 2, [1, 2], [ScreenId.SatchelReward], 2 },
    };

    [Theory]
    [MemberData(nameof(CollectedElsewhere))]
    public void A_level_collected_elsewhere_is_read_as_collected_without_not_done_and_its_reward_counts_once(string name, int climbs, int[] elsewhere,
        ScreenId[] shown, int collects)
    {
        // The name only labels the case in the test results; the discard counts as its use.
        _ = name;
        WithScoredPlayer(climbs, (session, flow) =>
        {
            var soft = Soft(session);
            // Climbing n levels from level 1 reaches level n + 1, so two climbs give 1, 2 and 3,
            // all of them waiting.
            var reached = Enumerable.Range(1, climbs + 1).ToArray();
            Assert.Equal(reached.Select(static l => new LevelIndex(l)), Waiting(flow.Progression));

            // The other device's collect; this view still offers those levels.
            OnPeer(session, new Vantor.Meta.Model.Commands.CollectPlayerLevelsCommand { Levels = [.. elsewhere] });
            // There is deliberately no reload before this ask: the client has to offer levels that
            // the peer already holds as collected.
            SessionFixture.Run(flow.Ask());

            Assert.DoesNotContain(PopupId.CommandNotDone, session.Popups.Ids);
            Assert.Equal(shown, flow.Screens.Ids);
            Assert.Equal(collects, flow.Counted.Collects);
            Assert.Empty(Waiting(flow.Progression));
            Assert.Equal(reached, Collected(session));
            Assert.Equal([.. reached.Select(static _ => true)], reached.Select(l => flow.Progression.IsCollected(new LevelIndex(l))));
            // Level 2's 200 coins, granted once, by the other device's collect.
            Assert.Equal(soft + 200, Soft(session));
            // The ranger belongs to level 3, which takes two climbs to reach.
            Assert.Equal(climbs > 1, session.Model.Player!.Inventory.FindCharacterItem("ranger").IsExists);
        });
    }

    // A player with a score on the weekly board (the sample's boards run around today) who rose by the given levels,
    // with the lobby's level flow over a model that counts the collects it sends.
    private static void WithScoredPlayer(int climbs, Action<SessionFixture, LevelFlow> body)
    {
        // One instant serves both the catalog's schedule and the board's run id. Two readings of
        // the clock could fall on either side of a run's edge and name a board the catalog lacks.
        var today = DateTimeOffset.UtcNow;
        var peer = AroundToday(today);
        try
        {
            // Declared inside the try, so the session is disposed before the finally block stops
            // the peer it talks to.
            using var session = new SessionFixture(peer);
            SessionFixture.Frames(() =>
            {
                session.Mount();
                // The points are added first, then one level per climb, and a single reload
                // afterwards brings the client all of it.
                OnPeer(session, [new Vantor.Meta.Model.Commands.Leaderboards.CheatAddLeaderboardPointsCommand { Id = Vantor.Content.SampleSeasonSchedule.RunId("arena-weekly", today), Count = 40 },
                    .. Enumerable.Repeat<ICommand>(new CheatNextLevelCommand(), climbs)]);
                SessionFixture.Run(session.Model.Reload(CancellationToken.None));
                // The progression model gets the wrapper instead of the session's own model, so
                // its collects are counted, while those run through OnPeer go past the counter.
                var counted = new CountedCommands(session.Model);
                using var progression = new ProgressionModel(counted);
                body(session, new LevelFlow(counted, progression, new ChestFlowScreens()));
            });
        }
        finally
        {
            Stop(peer);
        }
    }

    private sealed class LevelFlow(CountedCommands counted, ProgressionModel progression, ChestFlowScreens screens)
    {
        /// <summary>
        /// One handler serves every Ask, so overlapping asks meet in the same instance, over the
        /// same progression model.
        /// </summary>
        private readonly IScenarioHandler<ShowNewTavernScenario> _handler = new ShowNewTavernHandler(screens, progression);

        public CountedCommands Counted => counted;

        public ProgressionModel Progression => progression;

        public ChestFlowScreens Screens => screens;

        /// <summary>The lobby's ask for the waiting levels.</summary>
        public Task Ask() => _handler.RunScenario(new ShowNewTavernScenario(), CancellationToken.None);
    }

    private static TestPeer AroundToday(DateTimeOffset today)
    {
        // The same parts go into the peer's options and into the engine's catalog, so both
        // describe one schedule around the given day.
        var parts = Vantor.Content.SampleSeasonSchedule.Parts(today);
        // Started on the thread pool, so that blocking on the result does not hold up the
        // continuations of the start itself.
        var peer = Task.Run(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = parts })).GetAwaiter().GetResult();
        ((Vantor.Gateway.Execution.SampleCatalogRepository)peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(parts);
        return peer;
    }

    private static void Stop(TestPeer peer) => Task.Run(async () => await peer.DisposeAsync()).GetAwaiter().GetResult();

    /// <summary>
    /// GetUncollectedLevels fills a list it is given, so each call here passes a new one and
    /// returns the levels waiting at that moment.
    /// </summary>
    private static List<LevelIndex> Waiting(ProgressionModel progression)
    {
        var levels = new List<LevelIndex>();
        progression.GetUncollectedLevels(levels);
        return levels;
    }

    /// <summary>The session's player model, counting the level collections sent through it.</summary>
    private sealed class CountedCommands(IPlayerModel inner) : IPlayerModel
    {
        /// <summary>
        /// Raised before the command is passed on, so a collect that is turned down or fails counts
        /// as well: the number is of commands sent, not of levels granted.
        /// </summary>
        public int Collects { get; private set; }

        public Vantor.Meta.Model.SatchelModel.Player? Player => inner.Player;

        public Vantor.Meta.Model.SatchelModel.Player? SatchelPlayer => inner.SatchelPlayer;

        public Veltrix.Domain.Model.Players.PlayerId PlayerId => inner.PlayerId;

        public Veltrix.Domain.Model.Profiles.Public.PublicId PublicId => inner.PublicId;

        public Task Reload(CancellationToken token) => inner.Reload(token);

        public Task ExecuteCommand(ICommand command, CancellationToken token, bool inBackground = false) => inner.ExecuteCommand(command, token, inBackground);

        /// <summary>
        /// Collects are recognised in this method alone; a command sent through ExecuteCommand
        /// passes uncounted.
        /// </summary>
        public Task<SandboxCommandExecutionResult?> ExecuteCommandWithResult(ICommand command, CancellationToken token)
        {
            if (command is Vantor.Meta.Model.Commands.CollectPlayerLevelsCommand)
            {
                Collects++;
            }

            return inner.ExecuteCommandWithResult(command, token);
        }

        public Task<Veltrix.Domain.Model.Game.GameResult> SaveLocalGameResult<T>(Veltrix.Domain.Model.GameId gameId, T statistics, CancellationToken token) =>
            inner.SaveLocalGameResult(gameId, statistics, token);

        public IDisposable? Subscribe(ISubscriber subscriber) => inner.Subscribe(subscriber);
    }

    // The peer and the client stopped and started again on their folders; the same account signs in.
    private SessionFixture Restarted()
    {
        // The client lets go before the peer is restarted, and only then does a new fixture mount
        // on the same peer.
        _session.Unmount();
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        var again = new SessionFixture(_session.Peer, _session);
        again.Mount();
        // Guards the premise of the restart tests: had another account been signed in, the later
        // comparisons would be between two different players.
        Assert.Equal(_session.Model.PlayerId, again.Model.PlayerId);
        return again;
    }

    /// <summary>
    /// Executes the commands in order in the peer's engine, under the session's player id and past
    /// the client. The client's model is not told, so a test that wants to see the effect reloads
    /// it.
    /// </summary>
    private static void OnPeer(SessionFixture session, params ICommand[] commands)
    {
        var player = session.Model.PlayerId.Value;
        Task.Run(async () =>
        {
            foreach (var command in commands)
            {
                // Every command gets its own transaction id, so repeats of one cheat are separate
                // transactions. The generator is seeded anew each time, so each command starts
                // from the same random sequence.
                await session.Peer.Peer.Engine.ExecuteAsync(player, TransactionId.Generate(), command, new SeededRandom(7), DateTime.UtcNow);
            }
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Throws when the player has no knight, so a change in what new players own fails here with a
    /// clear message and not in a later level check.
    /// </summary>
    private static Veltrix.Domain.Model.Items.ItemUnion Knight(SessionFixture session) =>
        session.Model.Player!.Inventory.FindCharacterItem("knight").TryGetValue(out var knight) ? knight : throw new InvalidOperationException("The new player has no knight.");

    private static int Soft(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Soft);

    private static int Hard(SessionFixture session) => session.Model.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

    /// <summary>
    /// Spread into a new array, so a value kept from before a restart does not change with the
    /// profile. The levels stay in the order the profile holds them, and the tests compare in that
    /// order.
    /// </summary>
    private static int[] Collected(SessionFixture session) => [.. session.Model.Player!.Profile.ProgressionData.CollectedLevels];
}
