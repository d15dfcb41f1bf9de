/*
 * Checks what a battle's world holds right after construction and after the first player is
 * seated, and which setups are refused. Most tests go through the driver, which builds the game
 * state from a catalog and a mode, and read components from the battle entity, the team entities
 * or the player. The tests on snapshot roles build the game state directly, because they need
 * control over the execution flags and the protocol factory. Seating comes after construction, so
 * tests that skip it see the battle without players.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class ConstructionTests
{
    [Fact]
    public void Battle_entity_carries_its_identity_and_the_bag_battle_start_values()
    {
        using var driver = Create(TestCatalog.Create());
        var world = driver.World;
        var battle = driver.State.BattleEntity;

        Assert.True(HasTag<BattleTag>(world, battle));
        Assert.True(HasTag<LocalEntityTag>(world, battle));
        Assert.True(HasTag<ExportNetworkEntityTag>(world, battle));
        // The battle entity takes network id 1, and the shared counter already stands one past it
        // at 2.
        Assert.Equal(1, Get<NetworkEntity>(world, battle).Id);
        Assert.Equal(2, Get<NetworkEntitySharedCounter>(world, battle).Value);
        Assert.True(world.GetBuffer<PooledNetworkEntity>(battle).IsValid);

        // 2.5 s of versus screen at 20 ticks a second.
        Assert.Equal(50, (ushort)Get<VersusScreenDelay>(world, battle).EndTick);
        Assert.Equal(30f, Get<RoundPackingTimer>(world, battle).Value);
        Assert.Equal(3, Get<AmountOfRounds>(world, battle).Value);
        Assert.Equal(2, Get<MaxPlayersCount>(world, battle).Value);
        Assert.Equal(0, Get<CurrentRound>(world, battle).Value);
        Assert.Equal(0, (ushort)Get<BattleStarted>(world, battle).Tick);
        var gold = Get<BattleRoundGold>(world, battle);
        Assert.Equal((5, 3, 0), (gold.Win, gold.Lose, gold.Draw));
        Assert.Equal(0, Get<BattleRoundCrystals>(world, battle).Value);

        var teams = Keys<TeamSize>(world);
        Assert.Equal(2, teams.Length);
        // Two teams of one place each add up to the player limit of 2 checked above.
        Assert.All(teams, t => Assert.Equal(1, Get<TeamSize>(world, t).Value));
        Assert.All(teams, t => Assert.True(HasTag<TeamEntityTag>(world, t)));

        // Single also proves that construction makes exactly one owned entity; nobody is seated
        // yet, so no player's entities can be among the keys.
        var owned = world.GetTableKeys<OwnerEntity>().ToArray().Single();
        Assert.Equal(battle, Get<OwnerEntity>(world, owned).LocalEntity);
        Assert.True(HasTag<BattleOwnedTag>(world, owned));
        Assert.True(HasTag<RequestNetworkEntityTag>(world, owned));
        Assert.True(world.GetBuffer<StatusEffectMessage>(owned).IsValid);
        Assert.True(world.GetBuffer<ActiveStatusEffectItem>(owned).IsValid);
    }

    [Fact]
    public void The_construction_logs_the_rooms_average_rating_as_a_plain_number()
    {
        using var driver = Create(TestCatalog.Create());

        // The pattern is anchored at both ends and allows only an optional minus and digits, so a
        // decimal point, a group separator or a trailing unit fails it.
        Assert.Contains(driver.Debugger.Lines, l => l.Level == LogLevel.Info
            && System.Text.RegularExpressions.Regex.IsMatch(l.Message, @"^\[GameState\] Match average rating: -?[0-9]+$"));
    }

    [Fact]
    public void Sandbox_has_two_teams_of_two_and_its_duration()
    {
        using var driver = Create(TestCatalog.Create(), TestCatalog.Sandbox);
        var world = driver.World;
        Assert.Equal(90f, Get<BattleDuration>(world, driver.State.BattleEntity).Value);
        // The player limit is checked apart from the team sizes: it is 2 here, while the teams
        // offer 2 + 2 places.
        Assert.Equal(2, Get<MaxPlayersCount>(world, driver.State.BattleEntity).Value);
        Assert.False(world.HasComponent<BattleStarted>(driver.State.BattleEntity));
        Assert.Equal([2, 2], Keys<TeamSize>(world).Select(t => (int)Get<TeamSize>(world, t).Value));
    }

    [Fact]
    public void Async_mode_adds_no_teams()
    {
        using var driver = Create(TestCatalog.Create(), TestCatalog.Async);
        Assert.Empty(Keys<TeamSize>(driver.World));
        // Without teams the battle also carries no player limit, so code reading that component
        // has to allow for its absence.
        Assert.False(driver.World.HasComponent<MaxPlayersCount>(driver.State.BattleEntity));
    }

    [Theory]
    [InlineData("no-such-mode", typeof(InvalidOperationException), "Can't find battleModeId = no-such-mode blueprint in catalog")]
    [InlineData(TestCatalog.ComingSoon, typeof(KeyNotFoundException), "Unknown battle mode: ComingSoon")]
    public void Mode_errors(string modeId, Type error, string message)
    {
        // The two rows fail at different stages: the first id is not in the catalog, while the
        // second is found but its mode is not supported. Throws accepts only the exact exception
        // type. Dispose matters only if creation succeeds, so that a failing test still releases
        // the driver.
        var thrown = Assert.Throws(error, () => Create(TestCatalog.Create(), modeId).Dispose());
        Assert.Equal(message, thrown.Message);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Roles_with_snapshots_are_refused_without_a_protocol_factory(bool authority, bool export)
    {
        using var world = new World();
        using var instance = new QorFrame.GameInstance(new NullLogger(), new NullSerializer());
        // Without authority the battle imports snapshots, and with the export flag it writes them,
        // so each row needs the factory for a different reason.
        var error = Assert.Throws<ArgumentException>(() => new GameState(instance, Parameters(world, instance, authority, export, withFactory: false)));
        // Only the start is compared, since an ArgumentException may append the parameter name to
        // its message.
        Assert.StartsWith("A battle that exports or imports snapshots needs a protocol factory", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_seat_with_client_id_0_is_refused_as_that_id_means_no_client()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => driver.State.ConfigurePlayer(0, "meta-zero", Player(catalog, "zero")));
        Assert.StartsWith("Client id 0 means no client", error.Message, StringComparison.Ordinal);
        // The refusal must come before anything is registered, so no entity with a client id may
        // remain.
        Assert.Equal(0, driver.World.GetTableKeys<ClientId>().Length);
    }

    // authority, input, export: whether the world gets a snapshot export loop and an import loop.
    [Theory]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, false, true, true, false)]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, false, false, true)]
    public void Snapshot_loops_follow_the_role(bool authority, bool input, bool export, bool hasExport, bool hasImport)
    {
        // Disposal runs in reverse order of declaration: the state goes first, then the instance
        // and the world it was built on.
        using var world = new World();
        using var instance = new QorFrame.GameInstance(new NullLogger(), new NullSerializer());
        // The flags are replaced as a whole because the helper leaves HasInput unset.
        using var state = new GameState(instance, Parameters(world, instance, authority, export, withFactory: true) with
        {
            ExecutionFlags = new ExecutionFlags { HasAuthority = authority, HasInput = input, ExportState = export },
        });

        // Export follows the export flag alone, and import follows from lacking authority. The
        // third row has both loops: it does not hold authority but still exports.
        Assert.Equal(hasExport, world.LoopManager.GetLoop<ExportSnapshotLoop>() is not null);
        Assert.Equal(hasImport, world.LoopManager.GetLoop<ImportSnapshotLoop>() is not null);
        if (!hasImport)
        {
            // A state without an import loop rejects incoming snapshots with an exception and does
            // not ignore them.
            Assert.Throws<InvalidOperationException>(() => state.ReadState(true, new ProtocolFactory(new CollectingDebugger()).CreateSnapshot(null)));
        }
    }

    /// <summary>
    /// Supplies the least a game state needs when it is built without the driver. Leaving the
    /// factory out gives the default value, which the refusal test depends on; the world and the
    /// instance stay owned by the calling test.
    /// </summary>
    private static GameStateParameters Parameters(World world, QorFrame.GameInstance instance, bool authority, bool export, bool withFactory) => new()
    {
        Battle = new BattleDescriptor(string.Empty, TestCatalog.Satchel, string.Empty, string.Empty),
        World = world,
        ExecutionFlags = new ExecutionFlags { HasAuthority = authority, ExportState = export },
        ProtocolFactory = withFactory ? new ProtocolFactory(new CollectingDebugger()) : default,
        SatchelCatalog = TestCatalog.Create(),
        Input = new InputQueueWrapper(instance.Inputs),
        Debugger = new CollectingDebugger(),
        Host = new RecordingHost(),
    };

    [Fact]
    public void Room_player_gets_mode_components_and_a_deck_of_first_merge_steps_in_setup_order()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        Seat(driver, Player(catalog, "ann", "knight", 3, "oak-shield", "steel-sword", "iron-sword"));
        var world = driver.World;
        var player = PlayerOf(world, 1);

        Assert.Equal("ann", StringBuffer.GetString<PlayerName>(world, player));
        Assert.Equal("meta-ann", StringBuffer.GetString<PlayerMetaId>(world, player));
        Assert.Equal(1, Get<OwnerClientId>(world, player).Owner.Value);
        Assert.Equal(0, Get<PlayerSpawnCounter>(world, player).Value);
        // The player is only seated here, so the disconnected tag stays until a client joins with
        // the ticket.
        Assert.True(HasTag<PlayerDisconnectedTag>(world, player));
        Assert.True(HasTag<MetaPlayerTag>(world, player));
        Assert.True(HasTag<RequestNetworkEntityTag>(world, player));
        Assert.Equal(0, Get<PlayerTeam>(world, player).Value);
        // The 3 is the level given to the seat above.
        Assert.Equal(new Vantor.Foundation.Components.Grade(1, 3), Get<Vantor.Foundation.Components.Grade>(world, player));
        Assert.Equal(1200, Get<PlayerRating>(world, player).Value);
        Assert.Equal(10, Get<PlayerGold>(world, player).Value);
        Assert.Equal(0, Get<PlayerCrystals>(world, player).Value);
        Assert.Equal((3, 3), (Get<Lives>(world, player).Value, Get<MaxLives>(world, player).Value));

        // Three items go in and two entries come out: steel-sword has no entry of its own, and
        // iron-sword appears once, after oak-shield. The list comparison checks the order too.
        Assert.Equal(
            [("oak-shield", Rarity.Epic, 2), ("iron-sword", Rarity.Common, 2)],
            Items<Deck>(world, player).Select(d => (catalog.GetDefinition(d.Value).Id, d.Rarity, d.Level)));

        // One entry per rarity Common..Heroic: the missing ones read 0, so entry i is always rarity i + 1.
        Assert.Equal([0, 3, 0, 9, 0, 0], Items<ShopRarityGuaranteedRolls>(world, player).Select(r => r.Rerolls));
        // The parameters are looked up by client id, so the first seat is found under 1 and not 0.
        Assert.Equal("ann", driver.State.PlayerParameters[1].Nickname);
    }

    [Fact]
    public void A_player_without_a_valid_character_gets_no_mode_components()
    {
        var catalog = TestCatalog.Create();
        using var driver = Create(catalog);
        Seat(driver, Player(catalog, "ghost", "no-such-character"));
        var player = PlayerOf(driver.World, 1);
        // An unknown character does not stop the seating: the entity and its client id exist, and
        // only the components that depend on the character are missing.
        Assert.True(driver.World.HasComponent<ClientId>(player));
        Assert.False(driver.World.HasComponent<Character>(player));
        Assert.False(driver.World.HasComponent<Lives>(player));
        // Asking for a buffer the entity lacks gives an invalid one here and does not throw, so
        // validity is the thing to test.
        Assert.False(driver.World.GetBuffer<Deck>(player).IsValid);
    }

    [Fact]
    public void Missing_currency_globals_read_zero()
    {
        // With the ordinary catalog the same values read 5 and 3 for the rounds and 10 for the
        // player's gold. Emptying the globals shows that a missing entry falls back to 0 and stops
        // neither construction nor seating.
        var catalog = TestCatalog.Create(c => c.GlobalValues = []);
        using var driver = Create(catalog);
        Seat(driver, Player(catalog, "ann"));
        var gold = Get<BattleRoundGold>(driver.World, driver.State.BattleEntity);
        Assert.Equal((0, 0, 0), (gold.Win, gold.Lose, gold.Draw));
        Assert.Equal(0, Get<PlayerGold>(driver.World, PlayerOf(driver.World, 1)).Value);
    }
}
