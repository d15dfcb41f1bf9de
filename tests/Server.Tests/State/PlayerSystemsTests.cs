/*
 * Covers the systems that build players, keep their connection state, and serve the ids of
 * entities a client predicts. The constructor seats ann as client 1 and bob as client 2 without
 * running a tick, so the first Step in a test is the one that builds them. Request creates an
 * entity with a prediction request, and the next Step gives it an id from the range of its client
 * and takes the request off. Ids are 512 apart per client: ann's start at 512 and bob's at 1024.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class PlayerSystemsTests : IDisposable
{
    private readonly Vantor.Foundation.Satchel.Definitions.DefinitionCatalog _catalog = TestCatalog.Create();
    private readonly HeadlessDriver _driver;
    private readonly string[] _tickets;

    public PlayerSystemsTests()
    {
        _driver = Create(_catalog);
        _tickets = Seat(_driver, Player(_catalog, "ann", "knight", 4), Player(_catalog, "bob", "ranger", 1));
        _driver.Connect(_tickets[0]);
        _driver.Connect(_tickets[1]);
    }

    private World World => _driver.World;

    /// <summary>
    /// Looked up on each use, so no test holds on to an entity from before the world changed.
    /// </summary>
    private Entity Ann => PlayerOf(World, 1);

    private Entity Bob => PlayerOf(World, 2);

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Players_are_built_once_with_their_characters_stats()
    {
        _driver.Step();
        // The two characters differ in both stats, so values mixed up between players would show.
        foreach (var (player, health, stamina) in new[] { (Ann, 100f, 10f), (Bob, 80f, 12f) })
        {
            Assert.Equal(Get<PlayerTeam>(World, player).Team, Get<Team>(World, player));
            Assert.Equal(player, Get<OwnerEntity>(World, player).LocalEntity);
            Assert.True(HasTag<ConstructedTag>(World, player));
            Assert.True(HasTag<ModifiableTag>(World, player));
            Assert.True(HasTag<LocalizedEntityTag>(World, player));
            // Current, maximum and base value start out equal, which means that a new player is at
            // full health with no modification applied.
            Assert.Equal([health, health, health], [Get<Health>(World, player).Value, Get<HealthMax>(World, player).Value, Get<BaseHealthMax>(World, player).Value]);
            Assert.Equal([stamina, stamina, stamina], [Get<Stamina>(World, player).Value, Get<StaminaMax>(World, player).Value, Get<BaseStaminaMax>(World, player).Value]);
            Assert.Equal(0f, Get<Armor>(World, player).Value);
            Assert.Equal(0, Get<LastInputActionSampledId>(World, player).Id);
            Assert.True(World.GetBuffer<StatusEffectMessage>(player).IsValid);
            Assert.True(World.GetBuffer<ActiveStatusEffectItem>(player).IsValid);
        }

        // A second tick does not build them again.
        World.AddComponent(Ann, new Health(3));
        _driver.Step();
        Assert.Equal(3f, Get<Health>(World, Ann).Value);
    }

    [Fact]
    public void Connection_flags_follow_the_tags_and_bots_always_count_as_connected()
    {
        var bot = _driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, default, "rook", 0);
        // The bot carries both tags that would mark a human as gone and idle, yet its flags must
        // come out as connected and not idle.
        World.AddTag<PlayerDisconnectedTag>(bot);
        World.AddTag<PlayerIsAfkTag>(bot);
        _driver.Disconnect(2);
        World.AddTag<PlayerIsAfkTag>(Bob);
        _driver.Step();

        Assert.Equal((true, false), Flags(Ann));
        Assert.Equal((false, true), Flags(Bob));
        Assert.Equal((true, false), Flags(bot));

        (bool, bool) Flags(Entity e) => (Get<PlayerConnectionState>(World, e).IsConnected, Get<PlayerConnectionState>(World, e).IsAfk);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void An_expired_rejoin_deadline_makes_the_player_idle_at_a_round_end(int deadlineFromNext, bool idle)
    {
        _driver.Run(5);
        _driver.Disconnect(1);
        World.AddComponent(Ann, new PlayerIsAfkTimer { At = (ushort)(_driver.Tick + 1 + deadlineFromNext) });

        // Without a round end nothing happens.
        _driver.Step();
        Assert.False(HasTag<PlayerIsAfkTag>(World, Ann));

        // The tick has moved on by one, so the deadline is set anew to keep the same distance from
        // the coming tick.
        World.AddComponent(Ann, new PlayerIsAfkTimer { At = (ushort)(_driver.Tick + 1 + deadlineFromNext) });
        World.AddTag<RoundBattleFinished>(_driver.State.BattleEntity);
        _driver.Step();
        Assert.Equal(idle, HasTag<PlayerIsAfkTag>(World, Ann));
        // The timer is used up when the player becomes idle, while a deadline still ahead stays in
        // place for a later round end.
        Assert.Equal(!idle, World.HasComponent<PlayerIsAfkTimer>(Ann));
        Assert.False(HasTag<RoundBattleFinished>(World, _driver.State.BattleEntity));
    }

    [Fact]
    public void Prediction_requests_are_served_by_priority_from_the_owners_counter()
    {
        _driver.Step();
        // The requests are created out of order, with priority 3 first, so the ids below can
        // follow from the priority alone.
        var late = Request(Ann, 3);
        var early = Request(Ann, 1);
        var local = Request(Ann, 2, localOnly: true);
        var bobs = Request(Bob, 0);
        _driver.Step();

        Assert.Equal(512, Get<NetworkEntity>(World, early).Id);
        // The local-only request has priority 2 and uses up a counter value without getting an id.
        // Ann's counter gives 0 to early, 1 to local and 2 to late, so late is 512 + 2 = 514 and
        // the counter ends at 3.
        Assert.Equal(514, Get<NetworkEntity>(World, late).Id);
        Assert.Equal(1024, Get<NetworkEntity>(World, bobs).Id);
        Assert.False(World.HasComponent<NetworkEntity>(local));
        Assert.False(World.HasComponent<OwnerEntity>(local));
        Assert.False(HasTag<ExportNetworkEntityTag>(World, local));
        Assert.True(HasTag<ExportNetworkEntityTag>(World, early));
        Assert.Equal(3, Get<PlayerSpawnCounter>(World, Ann).Value);
        foreach (var e in new[] { late, early, local })
        {
            // The three entities record the same counter, 0, where ann's counter stood before the
            // tick, and not the value each one drew.
            Assert.Equal((0, Ann), (Get<PredictedEntity>(World, e).PlayerCounter, Get<PredictedEntity>(World, e).PlayerEntity));
            Assert.Equal(1, Get<OwnerClientId>(World, e).Owner.Value);
            Assert.True(HasTag<LocalEntityTag>(World, e));
            Assert.False(World.HasComponent<PredictEntityRequest>(e));
        }

        Assert.Equal(Ann, Get<OwnerEntity>(World, early).LocalEntity);
        Assert.Equal(Get<NetworkEntity>(World, Ann), Get<NetworkOwner>(World, early).Value);
    }

    [Fact]
    public void A_request_with_its_own_owner_keeps_it_and_gets_no_owner_client()
    {
        _driver.Step();
        var item = Request(Ann, 1);
        World.AddComponent(item, new OwnerEntity(Bob));
        _driver.Step();
        Assert.Equal(Bob, Get<OwnerEntity>(World, item).LocalEntity);
        // The owner and the client the id is drawn for are separate things here: bob stays the
        // owner, the id still comes from ann's range, and no valid owner client is set.
        Assert.False(Get<OwnerClientId>(World, item).IsValid);
        Assert.Equal(512, Get<NetworkEntity>(World, item).Id);
    }

    [Fact]
    public void A_taken_id_is_skipped_and_a_full_id_range_drops_the_request()
    {
        _driver.Step();
        var squatter = World.CreateEntity();
        World.AddTag<LocalEntityTag>(squatter);
        // Occupies the first id that ann's counter would produce, so the system has to move on to
        // 513.
        World.AddComponent(squatter, new NetworkEntity(512));
        var first = Request(Ann, 0);
        _driver.Step();
        Assert.Equal(513, Get<NetworkEntity>(World, first).Id);
        Assert.Contains(_driver.Debugger.Warnings, w => w.StartsWith("[PlayerNetworkEntitySpawnSystem] Prediction based on wrong counter value.", StringComparison.Ordinal));

        // Every id of client 2 is live: the request is dropped after one full round of the counter.
        for (var id = 1024; id < 1536; id++)
        {
            var taken = World.CreateEntity();
            World.AddTag<LocalEntityTag>(taken);
            World.AddComponent(taken, new NetworkEntity((ushort)id));
        }

        var hopeless = Request(Bob, 0);
        // Drops the messages of the earlier tick, so that the single error counted below belongs
        // to this request.
        _driver.Debugger.Clear();
        _driver.Step();
        Assert.False(World.HasComponent<PredictEntityRequest>(hopeless));
        Assert.False(World.HasComponent<NetworkEntity>(hopeless));
        Assert.Single(_driver.Debugger.Errors);
        // The counter advanced once per id tried and is not set back, so it reads 512 after the
        // full round.
        Assert.Equal(512, Get<PlayerSpawnCounter>(World, Bob).Value);
    }

    [Fact]
    public void A_request_owned_by_no_player_is_logged_and_dropped_without_stopping_the_tick()
    {
        _driver.Step();
        // The battle entity is not a player and has no counter to draw from. Ann's request beside
        // it shows that the other requests of the tick are still served.
        var stray = Request(_driver.State.BattleEntity, 0);
        var fine = Request(Ann, 0);
        _driver.Step();
        Assert.False(World.HasComponent<PredictEntityRequest>(stray));
        Assert.False(World.HasComponent<PredictedEntity>(stray));
        Assert.Equal(512, Get<NetworkEntity>(World, fine).Id);
        Assert.Contains(_driver.Debugger.Errors, e => e.StartsWith("[PlayerNetworkEntitySpawnSystem] Trying to predict non-player owned entity '", StringComparison.Ordinal));
    }

    /// <summary>
    /// Owner names the player whose counter is used. It does not add an OwnerEntity, which lets a
    /// test set a different one.
    /// </summary>
    private Entity Request(Entity owner, uint priority, bool localOnly = false)
    {
        var entity = World.CreateEntity();
        World.AddComponent(entity, new PredictEntityRequest { Owner = owner, Priority = priority, LocalOnly = localOnly });
        return entity;
    }
}
