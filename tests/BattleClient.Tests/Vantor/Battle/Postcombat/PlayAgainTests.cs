/*
 * Tests the offer to play again after a battle, from the players' answers to the call that starts
 * the next match. The fixture builds a client world with three players and a post-combat loop;
 * helpers write the components that would come from the server or from input, and Tick moves the
 * clock and runs the loop. The tests then read player statuses, the screen's properties and the
 * calls recorded by a fake play-again model. One test runs a loopback match with the authority's
 * rules instead, and another builds fresh worlds to see who gets the offer.
 */
using System.Text.Json.Nodes;
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Model;
using Vantor.Battle.Postcombat;
using Vantor.Battle.Utility;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;
using Vantor.Server.Hosting;
using Vantor.Testing;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace BattleClient.Tests.Vantor.Battle.Postcombat;

/// <summary>
/// The rematch systems on a client's world after the finish: two allies against one, squads as the server's
/// snapshot brings them, a ten-second countdown at 20 ticks a second.
/// </summary>
public sealed class PlayAgainTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Ten seconds are 200 ticks at the clock's 20 a second, which is where the 200 in the timing
    /// tests comes from. Changing this setting moves those tests with it.
    /// </summary>
    internal static readonly ISatchelDefinitionCatalog Catalog = SampleCatalogVariant.Create(static part =>
        SampleCatalogVariant.SetSetting(part, "PlayAgain/CountdownDuration", new JsonObject { ["TimeSpan"] = "00:00:10" }));

    private readonly World _world = new();
    private readonly Clock _clock = new();
    private readonly CollectingDebugger _debugger = new();
    private readonly RecordingPlayAgain _playAgain = new();
    private readonly Entity _local;
    private readonly Entity _mate;
    private readonly Entity _opponent;
    private readonly PostcombatLoop _loop;

    public PlayAgainTests()
    {
        Screen = ResultScreen();
        // Two team entities make 0 and 1 the valid team indexes; a squad for team 9 falls outside
        // them.
        for (var t = 0; t < 2; t++)
        {
            _world.AddTag<TeamEntityTag>(_world.CreateEntity());
        }

        // The players below get their rows through this factory, so it is set up first. Their rows
        // are 0, 1 and 2 in the order of creation.
        PlayerStatisticsViewModelReference.SetupFactory(_world, Screen);
        _local = Player(1, team: 0, ally: true);
        _mate = Player(2, team: 0, ally: true);
        _opponent = Player(3, team: 1, ally: false);
        _world.AddTag<ProtagonistTag>(_local);
        _loop = PostcombatLoop.Create(_world, Parameters(new ExecutionFlags { HasInput = true, HasVisual = true }));
        // Adds the rematch systems to the loop, but only for a client with input and a player at
        // the unlock level. The flags and the profile given here meet both conditions; without
        // them the players would get no status.
        PlayAgainPresentation.PresentPlayAgain(_loop, new Profile(level: 5), _playAgain, null, Screen);
    }

    private ViewModelBase Screen { get; }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Holds the properties that the post-combat tests and systems look up. They are fetched as
    /// required, so a new property shown by a system needs an entry here, either for the screen or
    /// for the player rows. The friend-request ids are present because those tests use the same
    /// screen.
    /// </summary>
    internal static ViewModelBase ResultScreen()
    {
        var screen = new SceneObject("result screen").AddComponent<ViewModel>();
        screen.Table = TableJson.BuildWithCollection(
            [
                new P(PlayAgainPresentation.FlagId, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.CountdownId, PropertyType.Integer),
                new P(PlayAgainSquadStatusViewSystem.CountdownStartedId, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.AcceptedId, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.SingleModeId, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.WaitingForMeta, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.ExpiredId, PropertyType.Boolean),
                new P(PlayAgainSquadStatusViewSystem.SwitchSceneInProgressId, PropertyType.Boolean),
                new P(global::Vantor.Battle.Systems.Postcombat.FriendRequestViewSystem.IsLockedId, PropertyType.Boolean),
            ],
            PlayerStatisticsViewModelReference.CollectionId,
            [
                new P(PlayerStatisticsViewModelReference.IndexId, PropertyType.Integer),
                new P(PlayAgainPlayerStatusViewSystem.StatusId, PropertyType.String),
                new P(global::Vantor.Battle.Systems.Postcombat.FriendRequestViewSystem.IsFriendId, PropertyType.Boolean),
                new P(global::Vantor.Battle.Systems.Postcombat.FriendRequestViewSystem.AddId, PropertyType.Event),
                new P(global::Vantor.Battle.Systems.Postcombat.FriendRequestViewSystem.AddErrorId, PropertyType.Event),
                new P(global::Vantor.Battle.Systems.Postcombat.FriendRequestViewSystem.AddSuccessId, PropertyType.Event),
            ]);
        return screen;
    }

    [Fact]
    public void A_local_player_alone_in_its_team_is_ready_alone_at_once_and_plays_without_a_ticket_once_after_accepting()
    {
        // Replaces the mate's team, which leaves the local player alone in team 0.
        _world.AddComponent(_mate, new PlayerTeam(new Team(1)));
        Tick();
        Assert.Equal(PlayAgainStatus.ReadyAlone, StatusOf(_local));
        Assert.True(Shown<bool>(PlayAgainSquadStatusViewSystem.SingleModeId));
        Assert.Empty(_playAgain.Calls);

        // Being alone is enough for the status, without any squad, but the call still waits for
        // the acceptance. Three ticks show that it is made only once, with null for no ticket.
        Accept(_local);
        Tick(3);

        Assert.Equal([null], _playAgain.Calls);
        Assert.True(Shown<bool>(PlayAgainSquadStatusViewSystem.AcceptedId));
    }

    [Theory]
    [InlineData(150, 2, PlayAgainStatus.Waiting)] // 2.5 s left: to even
    [InlineData(130, 4, PlayAgainStatus.Waiting)] // 3.5 s left: to even
    [InlineData(10, 10, PlayAgainStatus.Waiting)] // 9.5 s left: to even
    [InlineData(200, 0, PlayAgainStatus.Ready)] // the countdown is over: the squad goes
    public void The_countdown_shows_whole_seconds_left_of_the_squad_while_a_mate_has_not_answered(int ticksAgo, int timer, PlayAgainStatus mate)
    {
        // The local answer is handled on a tick of its own before the squad appears, so from then
        // on only the mate's answer is missing.
        Accept(_local);
        Tick();
        // With 150 ticks gone, 7.5 s have passed and 2.5 s are left, shown as 2. With 130 gone,
        // 3.5 s are left, shown as 4. Halves go to the even neighbour, so they can go down as well
        // as up.
        Squad(team: 0, madeTicksAgo: ticksAgo);
        Tick();

        // Both players carry the same status in each case. At 200 ticks the mate turns Ready too,
        // although it never answered.
        Assert.Equal(mate, StatusOf(_mate));
        Assert.Equal(mate, StatusOf(_local));
        Assert.Equal(timer, Shown<int>(PlayAgainSquadStatusViewSystem.CountdownId));
        Assert.Equal(mate == PlayAgainStatus.Waiting, Shown<bool>(PlayAgainSquadStatusViewSystem.CountdownStartedId));
        Assert.True(Shown<bool>(PlayAgainSquadStatusViewSystem.SwitchSceneInProgressId));
    }

    [Fact]
    public void A_local_player_who_never_answers_expires_with_the_countdown_while_its_accepting_mate_becomes_ready()
    {
        Accept(_mate);
        var squad = Squad(team: 0, madeTicksAgo: 0);
        Tick();
        Assert.Equal((PlayAgainStatus.Waiting, PlayAgainStatus.Waiting), (StatusOf(_local), StatusOf(_mate)));
        Assert.Equal(squad, _world.GetComponentOrDefault<PlayAgainSquadLink>(_local).SquadEntity);

        // These 200 ticks and the one in Tick make the squad 201 ticks old, past its countdown of
        // 200.
        _clock.Advance(200);
        Tick();

        Assert.Equal((PlayAgainStatus.Expired, PlayAgainStatus.Ready), (StatusOf(_local), StatusOf(_mate)));
        Assert.True(Shown<bool>(PlayAgainSquadStatusViewSystem.ExpiredId));
        Assert.False(Shown<bool>(PlayAgainSquadStatusViewSystem.SwitchSceneInProgressId));
        // The rows show each player's own answer and not the status: the local player has expired,
        // yet its row stays Idle.
        Assert.Equal(["Idle", "Accepted", "Idle"], Rows());
        Assert.Empty(_playAgain.Calls);
    }

    [Fact]
    public void An_accepting_player_plays_with_the_squads_ticket_once_it_is_granted_and_a_refusal_takes_the_offer_away()
    {
        Accept(_local);
        Accept(_mate);
        var squad = Squad(team: 0, madeTicksAgo: 0);
        Tick();
        // Both answers make the squad ready before the countdown ends, but without a ticket the
        // screen waits and nothing is played.
        Assert.Equal(PlayAgainStatus.Ready, StatusOf(_local));
        Assert.True(Shown<bool>(PlayAgainSquadStatusViewSystem.WaitingForMeta));
        Assert.Empty(_playAgain.Calls);

        // The grant is a string on the squad's entity, not on a player's. The second tick checks
        // that the same ticket is not played twice.
        StringBuffer.AddString<PlayAgainTicket>(_world, squad, "ticket-7");
        Tick(2);
        Assert.Equal(["ticket-7"], _playAgain.Calls);
        Assert.Equal(["Accepted", "Accepted", "Idle"], Rows());

        // Written straight into the player's state. Tick has already removed the sampled
        // acceptance, so it cannot turn this refusal back.
        _world.AddComponent(_local, new PlayAgainPlayerState { Accepted = false });
        Tick();
        Assert.False(Shown<bool>(PlayAgainPresentation.FlagId));
        Assert.False(Shown<bool>(PlayAgainSquadStatusViewSystem.WaitingForMeta));
        Assert.Equal("Rejected", Rows()[0]);
    }

    [Fact]
    public void A_squad_of_a_team_outside_the_table_is_skipped_and_warned_about_once()
    {
        // The valid squad shows that skipping the other one does not stop the linking. The
        // opponent's team 1 has no squad here, so that player stays without a link.
        Squad(team: 0, madeTicksAgo: 0);
        Squad(team: 9, madeTicksAgo: 0);
        // The loop meets the same bad squad three times, yet a single line is logged.
        Tick(3);

        Assert.True(_world.HasComponent<PlayAgainSquadLink>(_mate));
        Assert.False(_world.HasComponent<PlayAgainSquadLink>(_opponent));
        Assert.Single(_debugger.Lines, l => l.Message.Contains("outside the 2 teams", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each entry holds the text shown on failure, the world's flags, the player's level and
    /// whether an offer is expected. A null level means no profile at all, and level 0 means a
    /// profile without a player.
    /// </summary>
    public static TheoryData<string, ExecutionFlags, int?, bool> Offers() => new()
    {
        { "a client at the unlock level", new ExecutionFlags { HasInput = true }, 1, true },
        { "below the unlock level", new ExecutionFlags { HasInput = true }, 0, false },
        { "no player model (the network battle)", new ExecutionFlags { HasInput = true }, null, false },
        { "the authority", new ExecutionFlags { HasInput = true, HasAuthority = true }, 5, false },
        { "a world without input", new ExecutionFlags { HasVisual = true }, 5, false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void The_rematch_is_offered_only_to_a_client_with_input_and_a_player_at_the_unlock_level(string why, ExecutionFlags flags, int? level,
        bool offered)
    {
        // A fresh world keeps the systems and players of the fixture out of the result.
        using var world = new World();
        var loop = PostcombatLoop.Create(world, Parameters(flags));
        var screen = ResultScreen();
        var profile = level is { } l ? new Profile(l) : null;
        PlayAgainPresentation.PresentPlayAgain(loop, profile, _playAgain, null, screen);

        // Checked before the loop has run, so the flag has to be set by the presenting call
        // itself.
        Assert.True(offered == screen.GetBoolean(NameId.Intern(PlayAgainPresentation.FlagId), required: true)!.Value, why);
        var player = world.CreateEntity();
        world.AddComponent(player, new ClientId(1));
        world.AddComponent(player, new PlayerTeam(new Team(0)));
        loop.Execute();
        // The player gets a status only if the systems were added, so its absence shows that a
        // refused offer leaves the loop without them.
        Assert.Equal(offered, world.HasComponent<PlayAgainSquadStatus>(player));
        // The mark that the hint was shown is written only together with an offer; without a
        // profile there is nothing to write to, hence the empty list.
        Assert.Equal(offered ? ["shown/play-again"] : [], profile?.Applied ?? []);
    }

    [Fact]
    public void The_hint_is_due_once_per_profile()
    {
        // The first call stores the shown attribute through a command and the second finds it in
        // the rebuilt player, so the answer turns from true to false. Without a profile the hint
        // is not due.
        var profile = new Profile(level: 5);
        Assert.True(PlayAgainPresentation.ShowNotification(_loop, profile));
        Assert.False(PlayAgainPresentation.ShowNotification(_loop, profile));
        Assert.False(PlayAgainPresentation.ShowNotification(_loop, null));
    }

    [Fact]
    public void Over_a_loopback_match_whose_players_accept_each_player_links_to_its_granted_squad_and_the_local_one_plays_once()
    {
        using var driver = new HeadlessDriver(Catalog, new HeadlessOptions { BattleModeId = "satchel-duel", MatchSeed = 7 });
        var tickets = new[] { "ann", "bob" }.Select((name, i) => driver.Room!.AddPlayer("meta-" + name, SampleParameters(name), i)).ToArray();
        driver.State.SpawnPlayers();
        // Both players are added and spawned before their tickets connect, and three ticks pass
        // before the entities are looked up by client id.
        driver.Connect(tickets[0]);
        driver.Connect(tickets[1]);
        driver.Run(3);
        var world = driver.World;
        var local = world.GetEntityByComponent(new ClientId(1));
        world.AddTag<ProtagonistTag>(local);
        var screen = ResultScreen();
        PlayerStatisticsViewModelReference.SetupFactory(world, screen);
        // The players of this match come from the driver and not from the Player helper, so the
        // ally flag and the screen row are added here.
        foreach (var clientId in new uint[] { 1, 2 })
        {
            var player = world.GetEntityByComponent(new ClientId(clientId));
            world.AddComponent(player, new TeamFlag(clientId == 1));
            AddRow(world, player);
        }

        // The authority's own post-combat loop, with the client's systems after its rules.
        var loop = world.LoopManager.GetLoop<PostcombatLoop>()!;
        var model = new RecordingPlayAgain();
        // Added by hand because the presenting call makes no offer in a world with authority. The
        // order goes from squad links to statuses to the views, so a single run can carry a change
        // through to the screen.
        loop.AddSystem(new PlayAgainSquadResolutionSystem());
        loop.AddSystem(new PlayAgainSquadStatusSystem());
        loop.AddSystem(new PlayAgainPlayerStatusViewSystem());
        loop.AddSystem(new PlayAgainSquadStatusViewSystem(model, screen));
        // The finish goes in before the run, so the five ticks below apply the post-combat rules
        // to both acceptances.
        world.AddComponent(driver.State.BattleEntity, new BattleFinished { Reason = BattleFinishReason.PlayerSurrender, Tick = (ushort)driver.Tick });
        driver.SetInput(1, new InputSample { PlayAgainAccepted = true });
        driver.SetInput(2, new InputSample { PlayAgainAccepted = true });
        driver.Run(5);

        // Two requests, because the players are in different teams and each team gets a squad of
        // its own.
        Assert.Equal(2, driver.AnsweredRequests.Count);
        foreach (var clientId in new uint[] { 1, 2 })
        {
            var player = world.GetEntityByComponent(new ClientId(clientId));
            var squad = world.GetComponentOrDefault<PlayAgainSquadLink>(player).SquadEntity;
            Assert.Equal(world.GetComponentOrDefault<PlayerTeam>(player).Value, world.GetComponentOrDefault<PlayAgainSquad>(squad).Team.Value);
            // Each squad does get a ticket, but a player alone in its team does not use it: the
            // recorded call below carries null.
            Assert.NotNull(StringBuffer.GetString<PlayAgainTicket>(world, squad));
            Assert.Equal(PlayAgainStatus.ReadyAlone, world.GetComponentOrDefault<PlayAgainSquadStatus>(player).Value);
        }

        // Alone in its team, the local player starts matchmaking by itself.
        Assert.Equal([null], model.Calls);
        Assert.True(screen.GetBoolean(NameId.Intern(PlayAgainSquadStatusViewSystem.SingleModeId), required: true)!.Value);
    }

    private static PlayerParameters SampleParameters(string name)
    {
        Catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
        var setup = new CharacterSetupData(knight, 3, new ReadOnlyArray<EquipmentData>([]));
        return new PlayerParameters(name, new SatchelPlayerParameters(name, 1200, 4, setup));
    }

    /// <summary>
    /// Static and given its world, so it serves the loopback match as well as the fixture.
    /// </summary>
    private static void AddRow(World world, Entity player)
    {
        using var scope = world.ViewArena.EnterScope();
        var one = world.ViewArena.Take<Entity>(1);
        one[0] = player;
        world.AddManagedComponents<PlayerStatisticsViewModelReference>(one, sorted: true);
    }

    /// <summary>
    /// A loop built from these follows the test's clock, and its warnings land in the debugger that
    /// the tests read.
    /// </summary>
    private BattleParameters Parameters(ExecutionFlags flags) => new()
    {
        Execution = flags,
        SatchelCatalog = Catalog,
        GameTime = _clock,
        Debugger = _debugger,
        Battle = new BattleDescriptor("everyday", "satchel-duel", string.Empty, string.Empty),
    };

    /// <summary>
    /// The ally flag is given apart from the team and has to agree with it: true for team 0, where
    /// the local player is.
    /// </summary>
    private Entity Player(uint clientId, byte team, bool ally)
    {
        var player = _world.CreateEntity();
        _world.AddComponent(player, new ClientId(clientId));
        _world.AddComponent(player, new PlayerTeam(new Team(team)));
        _world.AddComponent(player, new TeamFlag(ally));
        AddRow(_world, player);
        return player;
    }

    /// <summary>A squad as the snapshot brings it, made the given number of ticks before the next tick.</summary>
    private Entity Squad(byte team, int madeTicksAgo)
    {
        var squad = _world.CreateEntity();
        // The added 1 makes up for Tick, which moves the clock before it runs the loop. With the
        // clock at 1001 and 150 ticks ago, the squad gets tick 852 and is first seen at 1002,
        // exactly 150 later.
        _world.AddComponent(squad, new PlayAgainSquad { Team = new Team(team), CreationTick = (ushort)(_clock.Now + 1 - madeTicksAgo) });
        return squad;
    }

    // The rules turn the sampled acceptance into the player's state on the next tick.
    private void Accept(Entity player) => _world.AddComponent(player, new SampledPlayerInput { Value = new InputSample { PlayAgainAccepted = true } });

    private void Tick(int ticks = 1)
    {
        for (var i = 0; i < ticks; i++)
        {
            // Time moves first, so Now is the tick that the loop is running.
            _clock.Advance(1);
            _loop.Execute();
            // A sampled input lasts for one tick only. The keys are copied before the walk because
            // removing a component changes the table they come from.
            foreach (var entity in _world.GetTableKeys<SampledPlayerInput>().ToArray())
            {
                _world.RemoveComponent<SampledPlayerInput>(entity);
            }
        }
    }

    /// <summary>
    /// A player without the component reads as the default status rather than failing.
    /// </summary>
    private PlayAgainStatus StatusOf(Entity player) => _world.GetComponentOrDefault<PlayAgainSquadStatus>(player).Value;

    /// <summary>
    /// Meant for int and bool: any type other than int is looked up as a Boolean property.
    /// </summary>
    private T Shown<T>(string key) => ((IProperty<T>)Screen.LookupProperty(new PropertyKey(key, typeof(T) == typeof(int) ? PropertyType.Integer : PropertyType.Boolean))!).Value;

    private List<string?> Rows()
    {
        var rows = Screen.GetMutableCollection(NameId.Intern(PlayerStatisticsViewModelReference.CollectionId), required: true)!;
        return [.. Enumerable.Range(0, rows.Length).Select(i => rows.GetItem(i).GetString(NameId.Intern(PlayAgainPlayerStatusViewSystem.StatusId), required: true)!.Value)];
    }

    internal sealed class Clock : IGameTime
    {
        /// <summary>
        /// The start of 1000 leaves room for a squad made 200 ticks in the past without going below
        /// zero.
        /// </summary>
        public int Now { get; private set; } = 1000;

        /// <summary>
        /// Cut to 16 bits, so it starts again from 0 after 65535 while Now keeps counting.
        /// </summary>
        public Tick Tick => (ushort)Now;

        public double TickRate => 20;

        public double TickDuration => 0.05;

        public void Advance(int ticks) => Now += ticks;
    }

    internal sealed class RecordingPlayAgain : IPlayAgainModel
    {
        /// <summary>
        /// A play without a ticket is recorded as a null entry, so a list with one null differs
        /// from an empty one.
        /// </summary>
        public List<string?> Calls { get; } = [];

        public void Play(string? ticketId) => Calls.Add(ticketId);
    }

    // A player at the level (by the rating the level requires; level 0: no player yet) whose boolean attributes the
    // attribute commands write.
    private sealed class Profile : TestSupport.StubPlayerModel
    {
        private readonly Dictionary<string, bool> _attributes = [];
        private readonly int _rating;

        public Profile(int level)
        {
            var catalog = global::Vantor.Content.SampleCatalog.Load();
            // The rating comes from the catalog, so the level stays right if the sample
            // progression changes. The -1 marks a profile without a player, which Rebuild tells by
            // its sign.
            _rating = level > 0 ? catalog.PlayerProgression[new global::Vantor.Meta.Model.Catalog.LevelIndex(level)].RequiredRating : -1;
            Rebuild();
        }

        public List<string> Applied { get; } = [];

        public override Task ExecuteCommand(Veltrix.Sandbox.ICommand command, CancellationToken token, bool inBackground = false)
        {
            // Only boolean attribute commands change this profile; others just pass on to the
            // base. Applied keeps each write, repeats included, while the dictionary holds the
            // last value for a path.
            if (command is global::Vantor.Meta.Model.Commands.ApplyBoolAttributeCommand apply)
            {
                foreach (var (path, value) in apply.Attributes)
                {
                    Applied.Add(path);
                    _attributes[path] = value;
                }

                // The player is a read-only view, so a changed attribute is seen only once a new
                // one has been built.
                Rebuild();
            }

            return base.ExecuteCommand(command, token, inBackground);
        }

        private void Rebuild()
        {
            if (_rating < 0)
            {
                Player = null;
                return;
            }

            // Filled afresh from the rating and the stored attributes, which therefore have to
            // hold whatever should outlast a rebuild.
            var bundle = new Veltrix.Domain.Model.Bundles.DetachedBundle();
            bundle.Set("max_rating", _rating);
            foreach (var (path, value) in _attributes)
            {
                bundle.Set(path, value);
            }

            Player = TestSupport.MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "Player", bundle.ToReadonly());
        }
    }
}
