/*
 * Checks the static steps that LocalBattleBootstrap uses to set up a battle: the team index, the
 * local player's parameters, the tutorial experiment group, the one-player room and the bot. The
 * player tests build a read-only meta player, pass it with options and a catalog, and compare the
 * resulting parameters. The bot tests go through the AddBot helper below, which puts a bot into a
 * fresh game state and reads back its name, rating and level. No battle is stepped here, so
 * results depend on the arguments, the sample content and the seed.
 */
using global::Lattix;
using global::Lattix.Network;
using global::QorFrame;
using global::QorFrame.Playhost;
using global::Vantor;
using global::Vantor.Battle;
using global::Vantor.Definitions;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel;
using global::Vantor.Foundation.Satchel.Definitions;
using global::Vantor.Meta.Model.SatchelModel.Catalog;
using global::Veltrix.Domain.Model;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class LocalBattleSetupTests
{
    private static readonly LocalGameDefinition Game = new(new GameId("feedfeedfeedfeedfeedfeedfeedfeed"), "everyday", "satchel-duel", "market", 0, string.Empty, string.Empty, string.Empty);

    /// <summary>
    /// The sign matters because C# gives -1 % 2 as -1, which is no team; the expected answer is 1.
    /// The last row has the odd number 3, which would be team 1, and still gets 0 because of the
    /// script flag.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(3, false, 1)]
    [InlineData(-1, false, 1)]
    [InlineData(-4, false, 0)]
    [InlineData(999, false, 1)]
    [InlineData(3, true, 0)]
    public void The_team_is_the_non_negative_remainder_and_a_tutorial_plays_team_0(int number, bool script, int team)
    {
        Assert.Equal(team, LocalBattleBootstrap.TeamIndex(number, script));
    }

    /// <summary>
    /// Name and character fall back separately: the third row keeps its own name yet takes the
    /// options' knight. The last row has a player, but a blank name and a character id the catalog
    /// doesn't hold, so both come from the options, deck included.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Player", "knight", true)]
    [InlineData("newbie", "ranger", "newbie", "ranger", false)]
    [InlineData("newbie", "", "newbie", "knight", true)]
    [InlineData("", "no-such-hero", "Player", "knight", true)]
    public void The_local_player_takes_the_meta_players_name_and_character_and_the_options_without_one(string? name, string? character, string nickname, string characterId, bool optionsDeck)
    {
        var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)global::Vantor.Content.SampleCatalog.Load();
        var options = global::Vantor.Battle.Content.BattleContent.CreateOptions(new global::Vantor.Battle.Content.BattleContent.Settings { Catalog = catalog });
        // The bundle's character value is an item id, not a definition id: 1 points at the item
        // numbered 1, which names the character. Without that bundle the player has no character
        // chosen.
        var player = name is null ? null
            : string.IsNullOrEmpty(character) ? MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), name)
            : MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), name, MetaPlayers.Bundle(("character", 1)), [MetaPlayers.Item(1, character)]);

        var parameters = LocalBattleBootstrap.LocalPlayerParameters(options, catalog, player, DateTime.UtcNow);

        Assert.Equal((nickname, nickname), (parameters.Nickname, parameters.SatchelParameters.Nickname));
        ((ISatchelDefinitionCatalog)catalog).TryGetBlueprint(characterId, out CharacterBlueprint expected);
        Assert.Equal(expected, parameters.SatchelParameters.CharacterSetupData.Character);
        // A meta player's own character brings its own equipment: this one owns none.
        Assert.Equal(optionsDeck ? options.character.deck.Length : 0, parameters.SatchelParameters.CharacterSetupData.Equipment.Length);
    }

    /// <summary>
    /// Without a current tavern the player enters at tavern 1, not 0. These players own no
    /// leaderboard item, so the profile's rating of 640 passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, 1)]
    [InlineData(640, "market-tavern", 640, 2)]
    public void The_local_player_enters_with_the_meta_players_rating_and_tavern(int rating, string? tavern, int enteredRating, int enteredTavern)
    {
        var catalog = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)global::Vantor.Content.SampleCatalog.Load();
        var options = global::Vantor.Battle.Content.BattleContent.CreateOptions(new global::Vantor.Battle.Content.BattleContent.Settings { Catalog = catalog });
        var profile = tavern is null ? MetaPlayers.Bundle(("rating", rating)) : MetaPlayers.Bundle(("rating", rating), ("tavern/current", tavern));
        var player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "newbie", profile);

        var parameters = LocalBattleBootstrap.LocalPlayerParameters(options, catalog, player, DateTime.UtcNow);

        Assert.Equal((enteredRating, enteredTavern), (parameters.SatchelParameters.PlayerRating, parameters.SatchelParameters.PlayerTavern));
    }

    /// <summary>
    /// A moment at which the arena-monthly score counts. It is fixed, not taken from the clock,
    /// because the expected rating of 40 depends on the time passed in.
    /// </summary>
    private static readonly DateTime MonthlyBoardRuns = new(2026, 3, 5, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Item 4 is the character the bundle selects, and its level 3 becomes the character level. The
    /// short-bow is owned but must not reach the knight's equipment, while the iron-mace has no
    /// level and enters at 1. The score of 40 must win over the profile's rating of 350.
    /// </summary>
    private static readonly global::Veltrix.Domain.Model.Items.ItemSnapshot[] Owned =
    [
        MetaPlayers.Item(1, "wooden-club", ("level", 2)),
        MetaPlayers.Item(2, "short-bow", ("level", 4)),
        MetaPlayers.Item(3, "iron-mace"),
        MetaPlayers.Item(4, "knight", ("level", 3)),
        MetaPlayers.Item(11, "arena-monthly", ("__type", "leaderboard"), ("score", 40), ("group", "g-1")),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_meta_player_enters_with_its_characters_level_its_own_fitting_equipment_and_the_leaderboard_rating(bool sameCatalog)
    {
        var metaCatalog = global::Vantor.Content.SampleCatalog.Load();
        var sample = LocalBattleHarness.Catalog;
        // Another catalog of the same content, its characters and equipment at other indices.
        var catalog = sameCatalog ? (ISatchelDefinitionCatalog)metaCatalog
            : new SatchelDefinitionCatalog(sample.GetDefinitions() with
            {
                CharacterDefinitionItems = [.. sample.GetDefinitions().CharacterDefinitionItems.Reverse()],
                EquipmentDefinitionItems = [.. sample.GetDefinitions().EquipmentDefinitionItems.Reverse()],
            }, sample.GetCollections());
        var options = global::Vantor.Battle.Content.BattleContent.CreateOptions(new global::Vantor.Battle.Content.BattleContent.Settings { Catalog = LocalBattleHarness.Catalog });
        var player = MetaPlayers.ReadOnly(metaCatalog, "newbie", MetaPlayers.Bundle(("character", 4), ("rating", 350), ("tavern/current", "market-tavern")), Owned);

        var side = LocalBattleBootstrap.LocalPlayerParameters(options, catalog, player, MonthlyBoardRuns).SatchelParameters;

        // Blueprints are looked up in the catalog handed to the bootstrap. In the reversed one, an
        // index carried over unchanged from the meta catalog could land on another definition, so
        // the ids are compared instead.
        var setup = side.CharacterSetupData;
        Assert.Equal(("newbie", 40, 2, "knight", 3), (side.Nickname, side.PlayerRating, side.PlayerTavern, catalog.GetDefinition(setup.Character).Id, setup.CharacterLevel));
        Assert.Equal([("wooden-club", 2), ("iron-mace", 1)], Enumerable.Range(0, setup.Equipment.Length).Select(i => (catalog.GetDefinition(setup.Equipment[i].EquipmentBlueprint).Id, setup.Equipment[i].EquipmentLevel)));
    }

    /// <summary>
    /// A null player group means no meta player at all, while 0 means a player without an
    /// enrolment. That second case must give 1 and not the options' 3.
    /// </summary>
    public static TheoryData<string, int, int?, int> ExperimentGroups => new()
    {
        { "no meta player: the options' group", 3, null, 3 },
        { "a meta player not enrolled: A", 3, 0, 1 },
        { "a meta player's group B", 0, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(ExperimentGroups))]
    public void The_tutorials_experiment_group_is_the_meta_players_and_the_options_only_without_one(string _, int optionsGroup, int? playerGroup, int group)
    {
        var options = global::Vantor.Battle.Content.BattleContent.CreateOptions(new global::Vantor.Battle.Content.BattleContent.Settings { Catalog = LocalBattleHarness.Catalog });
        options.experimentGroup = optionsGroup;
        var experiment = new global::Veltrix.Domain.Model.Experiments.ExperimentId("tutorial_group");
        var enrolled = new Dictionary<global::Veltrix.Domain.Model.Experiments.ExperimentId, global::Veltrix.Domain.Model.Experiments.ExperimentGroup>();
        // Both null and 0 fail this pattern and leave the dictionary empty, so 0 is never stored
        // as a group.
        if (playerGroup is > 0)
        {
            enrolled[experiment] = (global::Veltrix.Domain.Model.Experiments.ExperimentGroup)playerGroup.Value;
        }

        var player = playerGroup is null ? null
            : MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "newbie", experiments: new global::Veltrix.Domain.Model.Experiments.ExperimentsSnapshot(enrolled));

        Assert.Equal(group, LocalBattleBootstrap.TutorialExperimentGroup(options, player));
    }

    [Fact]
    public void The_room_holds_one_player_answers_every_id_for_its_team_and_knows_only_its_ticket()
    {
        var parameters = new PlayerParameters("alder", default) { ModifiedRating = 1234 };
        var room = LocalBattleBootstrap.NewRoom("p-1", 1, parameters, Game, "ticket");

        // The definition takes the event id before the mode id; this tuple compares the mode
        // first, which would catch the two being swapped.
        Assert.Equal(("feedfeedfeedfeedfeedfeedfeedfeed", "satchel-duel", "everyday"), (room.GameId, room.BattleModeId, room.GameEventId));
        Assert.Equal(["p-1"], room.PlayerIds);
        Assert.Equal("alder", room.GetPlayerParameters("p-1").Nickname);
        // Player ids are matched by case, and an unknown one throws instead of returning default
        // parameters.
        var e = Assert.Throws<ArgumentException>(() => room.GetPlayerParameters("P-1"));
        Assert.Equal("playerId", e.ParamName);
        Assert.StartsWith("Invalid player id 'P-1'", e.Message);
        // Unlike the parameters lookup, the team lookup doesn't check the id: a stranger gets the
        // room's team too.
        Assert.Equal((1, 1), (room.GetPlayerTeamIndex("p-1"), room.GetPlayerTeamIndex("anyone")));
        Assert.Equal((0, 1, 0), (room.GetTeamSize(0), room.GetTeamSize(1), room.GetTeamSize(2)));
        Assert.False(room.TryGetPlayerSquad("p-1", out _));
        Assert.True(room.IsTutorial && room.IsLocal);
        // With one player the average is that player's ModifiedRating.
        Assert.Equal(1234, room.GetAverageRating());
        Assert.True(room.ContainsPlayer("p-1") && !room.ContainsPlayer("p-2"));
        Assert.True(room.TryGetPlayerByTicket("ticket", out var player) && player == "p-1");
        // A player id doesn't work as a ticket, and a failed lookup sets the out value to an empty
        // string, not null.
        Assert.False(room.TryGetPlayerByTicket("p-1", out player));
        Assert.Equal(string.Empty, player);
        Assert.NotEqual(LocalMatchRoom.NewTicket(), LocalMatchRoom.NewTicket());
    }

    public static TheoryData<string, string, int, int, int, int, string, string?> Bots => new()
    {
        { "fixed level and rating, generated name", "knight", 3, 3, 500, 500, string.Empty, null },
        { "named", "knight", 1, 2, 0, 1000, "Rook", "Rook" },
    };

    [Theory]
    [MemberData(nameof(Bots))]
    public void A_preset_gives_the_bot_its_draws(string _, string character, int minLevel, int maxLevel, int minRating, int maxRating, string botName, string? name)
    {
        var catalog = Catalog(new SatchelBotPresetDefinition { Id = "bot", Character = character, MinLevel = minLevel, MaxLevel = maxLevel, MinRating = minRating, MaxRating = maxRating, BotName = botName, BotBag = global::QorPlay.Catalog.BlueprintReference<BotBagBlueprint>.FromId("bag-novice") });

        var bot = AddBot(catalog, "bot", 1)!.Value;

        Assert.InRange(bot.Level, minLevel, maxLevel);
        // The upper rating is exclusive, so 0 to 1000 allows at most 999. When both bounds are 500
        // the Max keeps the range at 500 instead of an impossible 500 to 499. The level check
        // above includes its maximum.
        Assert.InRange(bot.Rating, minRating, Math.Max(minRating, maxRating - 1));
        if (name is null)
        {
            Assert.False(string.IsNullOrEmpty(bot.Name));
        }
        else
        {
            Assert.Equal(name, bot.Name);
        }
    }

    /// <summary>
    /// The first row asks for a preset id that isn't there; the second finds the preset, but its
    /// character is unknown to the catalog.
    /// </summary>
    [Theory]
    [InlineData("no-such-bot", "knight")]
    [InlineData("bot", "no-such-hero")]
    public void A_missing_preset_or_character_leaves_the_battle_without_a_bot(string botId, string character)
    {
        var catalog = Catalog(new SatchelBotPresetDefinition { Id = "bot", Character = character, MinLevel = 1, MaxLevel = 1, BotBag = global::QorPlay.Catalog.BlueprintReference<BotBagBlueprint>.FromId("bag-novice") });

        Assert.Null(AddBot(catalog, botId, 1));
        // A blank id leaves the choice of preset to the draw, and with no presets there is nothing
        // to draw.
        Assert.Null(AddBot(Catalog(), string.Empty, 1));
    }

    [Fact]
    public void One_seed_draws_the_same_bot_and_another_seed_may_not()
    {
        var catalog = LocalBattleHarness.Catalog;

        var first = AddBot(catalog, string.Empty, 7);
        var second = AddBot(catalog, string.Empty, 7);

        Assert.NotNull(first);
        Assert.Equal(first, second);
        // Two seeds may draw the same bot, so it is enough that one of the seeds 8 to 27 differs
        // from seed 7.
        Assert.Contains(Enumerable.Range(8, 20).Select(s => AddBot(catalog, string.Empty, (ulong)s)), other => other != first);
    }

    // The sample with only the given bot presets.
    private static SatchelDefinitionCatalog Catalog(params SatchelBotPresetDefinition[] presets)
    {
        var sample = LocalBattleHarness.Catalog;
        // The with expression copies the definitions, so the sample shared with other tests keeps
        // its own presets.
        return new SatchelDefinitionCatalog(sample.GetDefinitions() with { SatchelBotPresetDefinitionItems = presets }, sample.GetCollections());
    }

    /// <summary>
    /// Runs the bootstrap's AddBot on a new server-side state with authority and returns what the
    /// bot got, or null when no bot entity appeared. The using declarations dispose in reverse
    /// order, the state before its world and instance, so plain values are returned and not the
    /// entity.
    /// </summary>
    private static (string? Name, int Rating, int Level)? AddBot(ISatchelDefinitionCatalog catalog, string botId, ulong seed)
    {
        using var serializer = new ProtocolFactory(PlayhostDebugger.Default).CreateSerializer(new InputSampleFormatter(null));
        using var instance = new GameInstance(new PlayhostLogger(), serializer);
        instance.ConfigureServer(new Uri("qorframe:/"), withLocal: false, visual: false);
        using var world = new World();
        using var state = new GameState(instance, new GameStateParameters
        {
            Battle = new BattleDescriptor("everyday", "satchel-duel", "market", string.Empty),
            World = world,
            ExecutionFlags = new ExecutionFlags { HasAuthority = true },
            SatchelCatalog = catalog,
            Input = new InputQueueWrapper(instance.Inputs),
            Debugger = PlayhostDebugger.Default,
            Host = new NoHost(),
        });

        // The random source is made anew from the seed on each call, so repeated calls with one
        // seed start from the same draws.
        LocalBattleBootstrap.AddBot(state, catalog, botId, MatchRandom.Create(seed, "LocalBattleBootstrap.Bot"));

        foreach (var entity in world.GetTableKeys<ClientId>().ToArray().Where(world.HasTag<BotTag>))
        {
            // The bot's data lives in two places: the name in the world's string buffer, the
            // rating and level in the state's parameters, indexed by client id.
            var client = (byte)world.GetComponentOrDefault<ClientId>(entity).Value;
            var parameters = state.PlayerParameters[client];
            return (StringBuffer.GetString<PlayerName>(world, entity), parameters.SatchelParameters.PlayerRating, parameters.SatchelParameters.CharacterSetupData.CharacterLevel);
        }

        return null;
    }

    /// <summary>
    /// Fills the state's Host parameter. The helper adds a bot and never plays the battle, so
    /// finishing has nothing to do.
    /// </summary>
    private sealed class NoHost : IHost
    {
        public void FinishBattle(bool closeMatch)
        {
        }
    }
}
