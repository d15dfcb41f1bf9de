/*
 * Covers how people and bots get into a battle and stay in it: joining by ticket, refusal,
 * reconnecting, relinking after a snapshot, and seating the fill-up bot. A test builds a driver
 * around the catalog and seats players, which hands back one ticket per human in seat order. It
 * then connects, disconnects or steps, and reads the resulting components from the world. Client
 * ids follow the order of seating, which is why entities are looked up as 1 for the first human
 * and 2 for the second seat, human or bot.
 */
using Lattix;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public class ConnectionTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no catalog is carried from
    /// one case to the next.
    /// </summary>
    private readonly Vantor.Foundation.Satchel.Definitions.DefinitionCatalog _catalog = TestCatalog.Create();

    [Fact]
    public void Players_get_client_ids_from_one_and_connect_with_their_ticket()
    {
        using var driver = Create(_catalog);
        var tickets = Seat(driver, Player(_catalog, "ann"), Player(_catalog, "bob"));

        Assert.True(driver.State.TryGetClientId("meta-bob", out var bob));
        Assert.Equal(2, bob);
        // Bob joins first and still gets 2: the id was fixed when he was seated, not by the order
        // of connecting.
        Assert.Equal(2u, driver.Connect(tickets[1]));
        var entity = PlayerOf(driver.World, 2);
        Assert.False(HasTag<PlayerDisconnectedTag>(driver.World, entity));
        Assert.True(HasTag<PlayerDisconnectedTag>(driver.World, PlayerOf(driver.World, 1)));
        // The ticket is what admits a client, so it must not be readable in the log.
        Assert.DoesNotContain(driver.Debugger.Lines, l => l.Message.Contains(tickets[1], StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("meta-ann")]
    public void A_join_without_a_ticket_the_room_issued_is_refused_and_changes_nothing(string ticket)
    {
        using var driver = Create(_catalog);
        var tickets = Seat(driver, Player(_catalog, "ann"));
        // The hash covers the world before any join; comparing it after two refusals shows that
        // neither the first nor a repeated attempt leaves a trace.
        var before = WorldHash.Compute(driver.World);

        Assert.Equal(0u, driver.Connect(ticket));
        Assert.Equal(0u, driver.Connect(ticket));
        Assert.Equal(before, WorldHash.Compute(driver.World));
        Assert.DoesNotContain(driver.Debugger.Lines, l => l.Message.Contains(tickets[0], StringComparison.Ordinal));

        // The room still counts as empty: nobody was accepted.
        driver.Run(600);
        // Comparing the whole list also fails on a second host call or on one at a different tick.
        Assert.Equal([(600, true)], driver.Host.Calls);
    }

    [Fact]
    public void A_wrong_game_id_is_refused_with_an_error()
    {
        using var driver = Create(_catalog, change: o => o with { GameId = "room-1" });
        var tickets = Seat(driver, Player(_catalog, "ann"));
        // The ticket is a genuine one, so only the game id can cause the refusal. It is escaped
        // because it travels as a query value.
        var uri = new Uri("qorframe://local/battle?game=room-2&auth=" + Uri.EscapeDataString(tickets[0]));
        var user = string.Empty;

        Assert.Equal(0u, driver.State.OnClientConnect(uri, null, ref user));
        Assert.Contains("[GameState] Client connected with invalid game id. Expected room-1. Actual room-2", driver.Debugger.Errors);
    }

    [Fact]
    public void A_reconnecting_player_keeps_entity_and_id_and_loses_its_idle_state()
    {
        using var driver = Create(_catalog);
        var tickets = Seat(driver, Player(_catalog, "ann"), Player(_catalog, "bob"));
        driver.Connect(tickets[0]);
        driver.Connect(tickets[1]);
        var ann = PlayerOf(driver.World, 1);
        driver.Run(10);

        driver.Disconnect(1);
        Assert.True(HasTag<PlayerDisconnectedTag>(driver.World, ann));
        // Idle tag and readiness are put on by hand after the disconnect, so that the reconnect
        // has something to remove.
        driver.World.AddTag<PlayerIsAfkTag>(ann);
        driver.World.AddComponent(ann, new ReadyForFight { Ready = true, Tick = 11 });

        Assert.Equal(1u, driver.Connect(tickets[0]));
        Assert.Equal(ann, PlayerOf(driver.World, 1));
        Assert.False(HasTag<PlayerDisconnectedTag>(driver.World, ann));
        Assert.False(HasTag<PlayerIsAfkTag>(driver.World, ann));
        Assert.False(driver.World.HasComponent<PlayerIsAfkTimer>(ann));
        Assert.False(driver.World.HasComponent<ReadyForFight>(ann));
    }

    [Fact]
    public void A_local_player_entity_a_snapshot_re_creates_is_linked_anew()
    {
        using var driver = Create(_catalog);
        Seat(driver, Player(_catalog, "ann"));
        var world = driver.World;
        // This first call links client 1 as the local player; the tag checked below is the
        // starting point that the second call must establish again on another entity.
        driver.State.PostRestore(1, hasInput: true);
        var first = PlayerOf(world, 1);
        Assert.True(HasTag<Lattix.Network.LocalEntityTag>(world, first));

        // The import gives the player a new entity, without the local tags.
        world.RemoveComponent<Lattix.Network.ClientId>(first);

        var created = world.CreateEntity();
        world.AddComponent(created, new Lattix.Network.ClientId(1));
        StringBuffer.AddString<PlayerMetaId>(world, created, "meta-ann");
        driver.State.PostRestore(1, hasInput: true);

        Assert.Equal(created, PlayerOf(world, 1));
        // Both tags are needed on the new entity, as neither was copied to it by hand.
        Assert.True(HasTag<Lattix.Network.LocalEntityTag>(world, created) && HasTag<ProtagonistTag>(world, created));
        Assert.True(driver.State.TryGetClientId("meta-ann", out var id));
        Assert.Equal(1, id);
    }

    [Fact]
    public void A_disconnect_after_the_finish_sets_no_idle_deadline()
    {
        using var driver = Create(_catalog);
        var tickets = Seat(driver, Player(_catalog, "ann"));
        driver.Connect(tickets[0]);
        // The finish has to be in place before the disconnect, since the disconnect is what would
        // set the deadline.
        driver.World.AddComponent(driver.State.BattleEntity, new BattleFinished());
        driver.Disconnect(1);
        // The timer component is read with 0 in it: here that value stands for no deadline.
        Assert.Equal(0, (ushort)Get<PlayerIsAfkTimer>(driver.World, PlayerOf(driver.World, 1)).At);
    }

    [Fact]
    public void The_fill_up_bot_takes_the_next_client_id_and_its_preset()
    {
        using var driver = Create(_catalog, change: o => o with { FillUpWithBots = true, BotPresetId = TestCatalog.Bot });
        // The human's character, level 7 and sword all differ from what the bot should have, so
        // anything copied from the human shows up below.
        Seat(driver, Player(_catalog, "ann", "knight", 7, "iron-sword"));

        var bot = PlayerOf(driver.World, 2);
        Assert.True(HasTag<BotTag>(driver.World, bot));
        Assert.False(HasTag<PlayerDisconnectedTag>(driver.World, bot));
        Assert.False(HasTag<MetaPlayerTag>(driver.World, bot));
        Assert.Equal(1, Get<PlayerTeam>(driver.World, bot).Value);
        Assert.Equal("Rook", StringBuffer.GetString<PlayerName>(driver.World, bot));
        _catalog.TryGetBlueprint(TestCatalog.Bot, out SatchelBotPresetBlueprint preset);
        Assert.Equal(preset, Get<SatchelBot>(driver.World, bot).Blueprint);
        Assert.False(Get<SatchelBotBag>(driver.World, bot).Blueprint.IsValid);

        // The preset's own character at a level drawn from its range, without the human's items.
        _catalog.TryGetBlueprint("ranger", out CharacterBlueprint ranger);
        Assert.Equal(ranger, Get<Character>(driver.World, bot).Blueprint);
        Assert.InRange(Get<Vantor.Foundation.Components.Grade>(driver.World, bot).Level, 2, 4);
        Assert.Empty(Items<Deck>(driver.World, bot));
        // A bot's display name is no meta id, so the lookup that finds humans must not find it.
        Assert.False(driver.State.TryGetClientId("Rook", out _));
    }

    /// <summary>
    /// One id ties together the battle mode, its match entry and the rows that select them.
    /// </summary>
    private const string Squads = "squads";

    /// <summary>
    /// A null for the seated team means the bot has no team component yet. In the last row the
    /// sizes 2 and 0 close team 1, so the bot cannot stand opposite the player; it waits without a
    /// team and the first tick puts it on team 0 beside the player.
    /// </summary>
    public static TheoryData<string, string, int, byte[], int?, int> FillUpTeams => new()
    {
        // The mode, the player's team, the team sizes the battle cuts to, the bot's team once seated and after a tick.
        { "a duel", TestCatalog.Satchel, 0, [], 1, 1 },
        { "a duel on the second team", TestCatalog.Satchel, 1, [], 0, 0 },
        { "teams of two", Squads, 0, [], 1, 1 },
        { "teams of two, on the second team", Squads, 1, [], 0, 0 },
        { "the other team has no room: the arrangement seats it", Squads, 0, [2, 0], null, 0 },
    };

    [Theory]
    [MemberData(nameof(FillUpTeams))]
    public void The_fill_up_bot_stands_against_the_player_where_a_team_has_room(string why, string mode, int team, byte[] sizes, int? seated, int placed)
    {
        var catalog = TestCatalog.Create(c =>
        {
            c.BattleModes = [.. c.BattleModes, new BattleModeDefinition { Id = Squads, Mode = BattleMode.SatChel, TeamsCount = 2, MaxTeamSize = 2 }];
            // The match is a copy of the first one under the new id, so only the id differs from
            // the ordinary match.
            c.SatchelMatches = [.. c.SatchelMatches, c.SatchelMatches[0] with { Id = Squads }];
        });
        using var driver = Create(catalog, mode, o => o with { FillUpWithBots = true, BotPresetId = TestCatalog.Bot });
        // Sizes go in before anyone is spawned, because the bot's seat depends on which team has
        // room. An empty array leaves the mode's own sizes in force.
        driver.State.AddTeamSizes(sizes);
        // The player is added through the room directly because each row picks the team; spawning
        // afterwards creates the human and then the bot, which gets id 2.
        driver.Room!.AddPlayer("meta-ann", Player(catalog, "ann"), team);
        driver.State.SpawnPlayers();
        var bot = PlayerOf(driver.World, 2);
        Assert.True(HasTag<BotTag>(driver.World, bot), why);

        // The conditional takes its type from the nullable parameter, so a missing component
        // compares equal to null and not to team 0.
        Assert.Equal(seated, driver.World.TryGetComponent<PlayerTeam>(bot, out var first) ? first.Value : null);
        driver.Step();
        // The human's team is compared as well, to show that placing the bot does not move the
        // player.
        Assert.Equal((team, placed), (Get<PlayerTeam>(driver.World, PlayerOf(driver.World, 1)).Value, Get<PlayerTeam>(driver.World, bot).Value));
    }

    [Fact]
    public void A_bot_preset_with_an_unknown_character_keeps_the_humans_setup()
    {
        using var driver = Create(_catalog, change: o => o with { FillUpWithBots = true, BotPresetId = TestCatalog.StrangerBot });
        Seat(driver, Player(_catalog, "ann", "knight", 7, "iron-sword"));

        var bot = PlayerOf(driver.World, 2);
        _catalog.TryGetBlueprint("knight", out CharacterBlueprint knight);
        // With no usable character in the preset, the knight, level 7 and the single item come
        // from the human seated above.
        Assert.Equal(knight, Get<Character>(driver.World, bot).Blueprint);
        Assert.Equal(7, Get<Vantor.Foundation.Components.Grade>(driver.World, bot).Level);
        Assert.Single(Items<Deck>(driver.World, bot));
        Assert.Equal(10, Get<PlayerRating>(driver.World, bot).Value);
    }

    [Theory]
    [InlineData(true, "no-such-preset", 1)]
    [InlineData(false, TestCatalog.Bot, 1)]
    public void No_fill_up_bot_without_the_flag_or_a_known_preset(bool fill, string preset, int players)
    {
        using var driver = Create(_catalog, change: o => o with { FillUpWithBots = fill, BotPresetId = preset });
        Seat(driver, Player(_catalog, "ann"));
        // Entities with a client id are counted, so 1 means the human alone. The first row has the
        // flag but an unknown preset, the second a known preset but no flag.
        Assert.Equal(players, Keys<Lattix.Network.ClientId>(driver.World).Length);
    }

    [Theory]
    [InlineData(new byte[] { 1 }, new[] { 1, 1 }, 2)]
    [InlineData(new byte[] { 0, 5 }, new[] { 0, 1 }, 1)]
    [InlineData(new byte[] { 1, 1, 1 }, new[] { 1, 1 }, 2)]
    public void Team_sizes_are_cut_to_the_given_entries(byte[] sizes, int[] expected, int players)
    {
        using var driver = Create(_catalog, change: o => o with { WithRoom = false });
        driver.State.AddTeamSizes(sizes);
        // Each team gets the smaller of its own size and its entry. With two teams of one, entries
        // 0 and 5 give 0 and 1, so the player limit drops to 1. A team without an entry keeps its
        // size, and a third entry has no team to act on.
        Assert.Equal(expected, Keys<TeamSize>(driver.World).Select(t => (int)Get<TeamSize>(driver.World, t).Value));
        Assert.Equal(players, Get<MaxPlayersCount>(driver.World, driver.State.BattleEntity).Value);
    }

    [Fact]
    public void The_registry_holds_32_players_and_names_unknown_clients()
    {
        using var driver = Create(_catalog, change: o => o with { WithRoom = false });
        // No room is created, so all 32 places are free and the bots alone fill them.
        for (var i = 0; i < 32; i++)
        {
            driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, default, "bot" + i, 0);
        }

        Assert.Throws<IndexOutOfRangeException>(() => driver.State.AddSatchelBot(SatchelBotPresetBlueprint.Invalid, default, "one-too-many", 0));
        // An id that nobody holds is reported by number, with a different exception from the one
        // for a full registry.
        var error = Assert.Throws<ArgumentException>(() => driver.State.PlayerParameters[200]);
        Assert.Equal("No player parameters for client '200'", error.Message);
    }
}
