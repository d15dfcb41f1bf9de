/*
 * Runs commands through a real engine held in memory and checks the player that comes out. Peer is
 * the harness: it owns the repository, engine and cached player state, and its Run method executes
 * one command with a fixed time and a seeded random source. Read and Snapshot do not look at the
 * cached state; they load the stored player again, so a test sees what was saved. Most scenarios
 * sign in with ActualizePlayerCommand first, then run their commands and compare. The theory
 * tables hold the cases, and CatalogProbe lets a test see the catalog a handler receives.
 */
using Backend.Tests.Support;
using Meta.Tests.Model;
using Vantor.Gateway.Execution;
using Vantor.Meta.Backend;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Content;
using SatchelContentType = Vantor.Meta.Model.SatchelModel.SatchelContentType;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Session;
using Veltrix.Lua;
using Veltrix.Sandbox;
using static Meta.Tests.Model.MetaFixture;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Meta.Tests.Backend;

/// <summary>
/// The meta records executed by the command engine in process, over a player kept in memory and the meta fixture's
/// catalog: what each one changes, read back through a player over the stored snapshot, and what each refusal keeps.
/// </summary>
public sealed class MetaBackendTests
{
    /// <summary>
    /// A fixed time given to the commands, so results that depend on the time are repeatable.
    /// </summary>
    internal static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Currency Soft = Currency.ValueOf("soft");
    private static readonly Currency Hard = Currency.ValueOf("hard");

    [Fact]
    public void A_new_player_starts_with_the_catalogs_wallet_and_grantable_content_once()
    {
        var backend = new Peer();

        var first = backend.Run(new ActualizePlayerCommand());
        var player = backend.Read();

        Assert.Equal((200, 20), (player.Wallet.GetCurrencyAmount(Soft), player.Wallet.GetCurrencyAmount(Hard)));
        // The ranger is coming soon; every equipment item can be granted.
        Assert.Equal(["knight"], player.Inventory.GetAllCharacters().Select(static item => item.BlueprintId.Value));
        // Other cases refer to these items by number, so the order in which they are granted
        // matters: item 1 is the knight and item 2 the sword.
        Assert.Equal(["sword", "bow", "shield"], player.Inventory.GetAllEquipments().Select(static item => item.BlueprintId.Value));
        Assert.Equal("knight", player.DeckModel.GetSelectedCharacterId());
        Assert.Equal(("cellar", 1), (player.Profile.TavernData.CurrentTavernId, player.Profile.OnboardingStep));
        // The bow is granted at level 3, not 1.
        Assert.Equal(3, player.UpgradeModel.GetLevel(player.Inventory.FindEquipmentItem("bow").Value, SatchelContentType.Equipment));

        // A repeated sign-in must find nothing left to grant; an event here would mean that
        // starting content is given again.
        var second = backend.Run(new ActualizePlayerCommand());
        Assert.NotEmpty(first.Events);
        Assert.Empty(second.Events);
    }

    [Fact]
    public void A_new_player_of_the_sample_catalog_can_play_its_first_battle()
    {
        var sample = Vantor.Content.SampleBackendCatalog.Load();
        var backend = new Peer(catalog: sample);

        backend.Run(new ActualizePlayerCommand());

        // The player has to be read with a catalog made from the same sample the engine runs on,
        // because Read falls back to the meta fixture's catalog.
        var player = backend.Read(Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(sample));
        Assert.Equal((200, 20, 1), (player.Wallet.GetCurrencyAmount(Soft), player.Wallet.GetCurrencyAmount(Hard), player.Profile.OnboardingStep));
        Assert.Equal("knight", player.DeckModel.GetSelectedCharacterId());
        // An empty equipment list would leave the character with nothing to fight with.
        Assert.True(player.GetSatchelPlayerParameters(Now).CharacterSetupData.Equipment.Length > 0);
    }

    [Fact]
    public void Skipping_the_local_battles_counts_the_newbie_battles_as_played_once()
    {
        var sample = Vantor.Content.SampleBackendCatalog.Load();
        var catalog = Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(sample);
        // Takes the largest newbie battle count over the local battles' modes, with no experiment
        // group, as the number of games the command should record.
        var newbie = 0;
        for (var i = 0; i < catalog.LocalBattles.Length; i++)
            newbie = Math.Max(newbie, catalog.LocalBattles.GetNewbieBattlesCount(catalog.LocalBattles[i].ModeId!, Veltrix.Domain.Model.Experiments.ExperimentGroup.None));
        // With a count of 0 the final comparison would also pass for a command that does nothing.
        Assert.True(newbie > 0);
        var backend = new Peer(catalog: sample);

        backend.Run(new CheatSkipLocalBattlesCommand());
        // The second run must not add to the count: the statistics have to show the newbie number
        // itself, not twice that.
        backend.Run(new CheatSkipLocalBattlesCommand());

        Assert.Equal(newbie, backend.Read(catalog).Profile.BattleStatistics.GetGamesCount(Vantor.Foundation.BattleMode.SatChel));
    }

    /// <summary>
    /// Each row gives a description, the commands to run after sign-in, what to read and the
    /// expected value. Amounts build on the starting 200 soft: the knight's upgrade uses 5 cards
    /// and 50 soft, leaving 150, and the sword's uses 20, leaving 180. In the onboarding rows,
    /// moving on from step 1 gives step 2 with a pending mark, and the next sign-in goes back to 1
    /// unless the step was set outright in between. The deck row asks for items 3, 2 and 4 and
    /// keeps "2,4", because item 3 does not fit the knight.
    /// </summary>
    public static TheoryData<string, ICommand[], Func<Player, object>, object> Effects => new()
    {
        {
            "a character upgrade pays its cards and soft",
            [new CheatAddShardsCommand { ShardId = "knight_cards", Amount = 5 }, new UpgradeCharacterCommand { ItemId = 1 }],
            static p => (Level(p, "knight"), p.Inventory.GetCardsAmount(KnightCards), p.Wallet.GetCurrencyAmount(Soft)),
            (2, 0, 150)
        },
        {
            "an equipment upgrade without cards",
            [new UpgradeEquipmentCommand { ItemId = 2 }],
            static p => (EquipmentUtilities.GetEquipmentLevel(p.Inventory.FindEquipmentItem("sword").Value), p.Wallet.GetCurrencyAmount(Soft)),
            (2, 180)
        },
        {
            "an owned character selected",
            [new CheatAddCharacterCommand { Id = "ranger" }, new SelectCharacterCommand { Id = "ranger" }],
            static p => p.DeckModel.GetSelectedCharacterId(),
            "ranger"
        },
        {
            "the deck keeps what fits the knight",
            [new SetDeckCommand { EquipmentItemIds = [3, 2, 4] }],
            static p => string.Join(",", CharacterUtilities.GetCharacterDeck(p.Inventory.FindCharacterItem("knight").Value)),
            "2,4"
        },
        {
            "a renamed player, trimmed",
            [new ChangeNameCommand { Name = "  Ada Lovelace " }],
            static p => p.Profile.Name,
            "Ada Lovelace"
        },
        {
            "the next step",
            [new GoToNextOnboardingStepCommand()],
            static p => p.Profile.OnboardingStep,
            2
        },
        {
            "a battle step left at Battle is the step again at the next sign-in",
            [new GoToNextOnboardingStepCommand(), new ActualizePlayerCommand()],
            static p => (p.Profile.OnboardingStep, p.Profile.OnboardingBattlePending),
            (1, 1)
        },
        {
            "a profile stored past the first battle without a pending mark keeps its step at sign-in",
            [new CheatSetOnboardingStep { Step = "NewTavernEquipment" }, new ActualizePlayerCommand()],
            static p => (p.Profile.OnboardingStep, p.Profile.OnboardingBattlePending),
            (2, 0)
        },
        {
            "a step set outright drops the pending mark, and a step that is no battle moves on for good",
            [new GoToNextOnboardingStepCommand(), new CheatSetOnboardingStep { Step = "NewTavernEquipment" }, new GoToNextOnboardingStepCommand(),
                new ActualizePlayerCommand()],
            static p => (p.Profile.OnboardingStep, p.Profile.OnboardingBattlePending),
            (3, 0)
        },
        {
            "the second battle's step, which opens with the naming, moves on at Battle for good",
            [new CheatSetOnboardingStep { Step = "SecondBattle" }, new GoToNextOnboardingStepCommand(), new ActualizePlayerCommand()],
            static p => (p.Profile.OnboardingStep, p.Profile.OnboardingBattlePending),
            (4, 0)
        },
        {
            "the last step stays",
            [new CheatSetOnboardingStep { Step = "Leaderboard" }, new GoToNextOnboardingStepCommand()],
            static p => p.Profile.OnboardingStep,
            5
        },
        {
            "attributes a client writes",
            [
                new ApplyBoolAttributeCommand(new Dictionary<string, bool> { ["shown/play-again"] = true }),
                new ApplyStringAttributeCommand(new Dictionary<string, string> { ["Avatar"] = "avatar_7" }),
                new ApplyLongAttributeCommand(new Dictionary<string, long> { ["quests/daily/view-time"] = 1L << 40 }),
            ],
            static p => (p.Profile.ShownPlayAgain, p.Profile.Avatar, p.Profile.QuestsViewTime("daily")),
            (true, "avatar_7", 1L << 40)
        },
        {
            "currency from the administration panel",
            [new CheatAddCurrencyCommand { Currency = "soft", Amount = 50 }],
            static p => p.Wallet.GetCurrencyAmount(Soft),
            250
        },
        {
            "rating with the tavern of the new rating",
            [new CheatAddRatingCommand { Amount = 600 }],
            static p => (p.Profile.RatingData.Rating, p.Profile.TavernData.CurrentTavernId),
            (600, "market")
        },
        {
            "the next player level's rating",
            [new CheatNextLevelCommand()],
            static p => (p.Profile.RatingData.Rating, p.Profile.ProgressionData.Level),
            (100, 2)
        },
        {
            "every currency removed",
            [new CheatRemoveAllCurrenciesCommand()],
            static p => (p.Wallet.GetCurrencyAmount(Soft), p.Wallet.GetCurrencyAmount(Hard)),
            (0, 0)
        },
        {
            "every card kind, and nothing of a stackable that is no card",
            [new CheatAddAllShardsCommand { Amount = 3 }],
            static p => (p.Inventory.GetCardsAmount(KnightCards), p.Inventory.GetCardsAmount(BowCards), p.Inventory.GetEquipmentCardsAmount(LooseCards)),
            (3, 3, 0)
        },
        {
            "a discovered flag of a later step",
            [new CheatsEquipmentSetIsDiscovered { EquipmentId = "sword", Step = 2, IsDiscovered = true }],
            static p => string.Join(",", EquipmentUtilities.GetIsDiscovered(p.Inventory.FindEquipmentItem("sword").Value)),
            "False,True"
        },
        {
            "the highest player level's rating",
            [new CheatMaxLevelCommand()],
            static p => (p.Profile.RatingData.Rating, p.Profile.ProgressionData.Level, p.Profile.TavernData.CurrentTavernId),
            (500, 3, "market")
        },
        {
            "a character added by a cheat though it is coming soon, at its start grade",
            [new CheatAddCharacterCommand { Id = "ranger" }],
            static p => Level(p, "ranger"),
            3
        },
        {
            "content at its maximum grade",
            [new CheatContentMaxUpgradeCommand()],
            static p => (Level(p, "knight"), EquipmentUtilities.GetEquipmentLevel(p.Inventory.FindEquipmentItem("bow").Value)),
            (5, 4)
        },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_record_changes_the_stored_player(string what, ICommand[] commands, Func<Player, object> read, object expected)
    {
        var backend = new Peer();
        // Signing in first gives the player the wallet and items that the rows' amounts and item
        // ids depend on.
        backend.Run(new ActualizePlayerCommand());

        // Each command is a separate engine call and is stored before the next, so a row can cover
        // what a later sign-in does with an earlier result.
        foreach (var command in commands)
            backend.Run(command);

        // Both sides are boxed, so the types must match as well as the values: an expected int
        // never equals a long, also inside a tuple. The player is loaded again for the failure
        // message.
        Assert.True(Equals(expected, read(backend.Read())), what + ": " + read(backend.Read()));
    }

    [Fact]
    public void Cards_are_exchanged_for_the_content_they_pay_for_and_the_rest_is_skipped()
    {
        var backend = new Peer();
        // There is no sign-in here, since it would grant the knight and the sword and leave their
        // cards nothing to buy. The exchange takes 10 of the 12 knight cards and all 5 sword
        // cards.
        backend.Run(new CheatAddShardsCommand { ShardId = "knight_cards", Amount = 12 });
        backend.Run(new CheatAddShardsCommand { ShardId = "sword_cards", Amount = 5 });
        backend.Run(new CheatAddShardsCommand { ShardId = "ranger_cards", Amount = 10 });

        backend.Run(new GrantContentForCardsCommand());

        var player = backend.Read();
        // Reads the raw inventory, so the check covers owned items of both kinds and a ranger
        // would show up as well.
        Assert.Equal(["knight", "sword"], player.Inventory.RawInventory.FindAllItems().Select(static item => item.BlueprintId.Value));
        // The ranger is coming soon: its cards stay.
        Assert.Equal((2, 0, 10), (player.Inventory.GetCardsAmount(KnightCards), player.Inventory.GetCardsAmount(SwordCards), player.Inventory.GetCardsAmount(RangerCards)));
    }

    [Fact]
    public void Random_draws_come_from_the_commands_random_source()
    {
        // Builds a new player for each call and returns the selected character and its deck as one
        // text, so two seeds can be compared from the same starting point.
        string Deck(int seed)
        {
            var backend = new Peer();
            backend.Run(new ActualizePlayerCommand());
            // A second character gives the draw a choice of character as well as of equipment.
            backend.Run(new CheatAddCharacterCommand { Id = "ranger" });
            // Only this command gets the caller's seed and the others use the default, so a
            // difference between two decks comes from this draw.
            backend.Run(new CheatRandomizeDeckCommand(), seed);
            var player = backend.Read();
            return player.DeckModel.GetSelectedCharacterId() + ":" + string.Join(",", CharacterUtilities.GetCharacterDeck(player.DeckModel.GetSelectedCharacterItem().Value));
        }

        Assert.Equal(Deck(11), Deck(11));
        // Two seeds may draw the same deck by chance, so it is enough that one seed of the range
        // differs from seed 11.
        Assert.Contains(Enumerable.Range(1, 20), seed => Deck(seed) != Deck(11));
    }

    /// <summary>
    /// Each row gives a description, commands that must succeed first, the refused command, and the
    /// exact exception type and message. Limits are tested one past the edge: 17 characters for a
    /// name that may have 16, and 4097 for a text that may have 4096. Rows that pair a valid entry
    /// with an invalid one, such as "shown/rating" beside "rating" or item 2 beside -1, show that
    /// the valid part is not kept either.
    /// </summary>
    public static TheoryData<string, ICommand[], ICommand, Type, string> Failures => new()
    {
        { "an upgrade at the maximum", [new CheatContentMaxUpgradeCommand()], new UpgradeCharacterCommand { ItemId = 1 }, typeof(VeltrixException), "max level" },
        { "an upgrade not affordable", [], new UpgradeCharacterCommand { ItemId = 1 }, typeof(VeltrixException), "can't afford" },
        {
            "selecting a character not owned", [], new SelectCharacterCommand { Id = "ranger" },
            typeof(ArgumentException), "there is no character with id = ranger in the inventory"
        },
        {
            "an attribute only rules write, beside one a client writes", [],
            new ApplyIntAttributeCommand(new Dictionary<string, int> { ["shown/rating"] = 5, ["rating"] = 3000 }),
            typeof(InvalidRequestException), "The attribute path 'rating' is not one a client may write."
        },
        {
            "a name of 17 characters", [], new ChangeNameCommand { Name = new string('a', 17) },
            typeof(InvalidRequestException), "A name is at most 16 characters; this one has 17."
        },
        {
            "a name of white space", [], new ChangeNameCommand { Name = "   " },
            typeof(InvalidRequestException), "A name must not be empty."
        },
        {
            "a name with a control character", [], new ChangeNameCommand { Name = "Ada\u0007" },
            typeof(InvalidRequestException), "A name must not hold control characters."
        },
        {
            "an attribute under no path a client writes", [],
            new ApplyBoolAttributeCommand(new Dictionary<string, bool> { ["quests/daily/extra/view-time"] = true }),
            typeof(InvalidRequestException), "The attribute path 'quests/daily/extra/view-time' is not one a client may write."
        },
        {
            "a text longer than a marker holds", [],
            new ApplyStringArrayAttributeCommand(new Dictionary<string, List<string>> { ["shown/game-event-announcements"] = ["a", new string('x', 4097)] }),
            typeof(InvalidRequestException), "A text attribute is at most 4096 characters; this one has 4097."
        },
        {
            "an unknown onboarding step", [], new CheatSetOnboardingStep { Step = "Tavern" },
            typeof(InvalidRequestException), "There is no onboarding step named 'Tavern'."
        },
        {
            "a negative item id in a deck", [], new SetDeckCommand { EquipmentItemIds = [2, -1] },
            typeof(InvalidRequestException), "An item id is never negative; -1 is none."
        },
        {
            "a negative item id to upgrade", [], new UpgradeEquipmentCommand { ItemId = -4 },
            typeof(InvalidRequestException), "An item id is never negative; -4 is none."
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refused_record_keeps_the_version_and_the_snapshot(string what, ICommand[] setup, ICommand command, Type failure, string message)
    {
        var backend = new Peer();
        backend.Run(new ActualizePlayerCommand());
        foreach (var step in setup)
            backend.Run(step);
        // The baseline is taken after the setup commands, because those do change the player.
        var before = backend.Snapshot();
        // Counted after the snapshot and compared again before the next one, so that the refused
        // command is the only one run in between.
        var stored = backend.Transactions;

        var thrown = Assert.ThrowsAny<Exception>(() => backend.Run(command));

        // Compares the exact type, so a derived exception fails the test too; the message names
        // the row and includes the full exception.
        Assert.True(failure == thrown.GetType() && message == thrown.Message, what + ": " + thrown);
        Assert.Equal(stored, backend.Transactions);
        // Compares the serialized bytes of two fresh loads, which covers the whole player and not
        // just the part the command was aimed at.
        Assert.Equal(Veltrix.Serialization.Serializer.PlayerToBytes(before).ToArray(), Veltrix.Serialization.Serializer.PlayerToBytes(backend.Snapshot()).ToArray());
    }

    // A fourth level of three items, with 120 coins for what of them the player owns already.
    private static readonly ICatalog ThreeItemLevel = MetaFixture.Raw(
        [Meta.Tests.Catalog.CatalogFixture.Item("level-4", "player_progression", ("Rating", 900), ("ViewId", "level/4"), ("RewardLootBox", "level-4-reward"),
            ("compensation/amount", 120), ("compensation/currency", "soft"))],
        [Meta.Tests.Catalog.CatalogFixture.LootBox("level-4-reward",
            Meta.Tests.Catalog.CatalogFixture.OneDraw("a", Thing("knight")), Meta.Tests.Catalog.CatalogFixture.OneDraw("b", Thing("sword")), Meta.Tests.Catalog.CatalogFixture.OneDraw("c", Thing("bow")))],
        null);

    /// <summary>
    /// The 120 coins are shared over the three items of the reward, 40 for each one owned: one
    /// gives 40, two give 80 and three give 120.
    /// </summary>
    public static TheoryData<string[], int> OwnedParts => new()
    {
        // owned before the level, the coins the level adds
        { [], 0 },
        { ["sword"], 40 },
        { ["sword", "bow"], 80 },
        { ["knight", "sword", "bow"], 120 },
    };

    [Theory]
    [MemberData(nameof(OwnedParts))]
    public void A_level_compensates_the_part_of_its_reward_owned_already_and_grants_the_rest(string[] owned, int coins)
    {
        // The player is not signed in, because that would grant the knight, sword and bow and make
        // every row the fully owned case.
        var backend = new Peer(catalog: ThreeItemLevel);
        // The knight is a character and the other two are equipment, and each kind has its own
        // command.
        foreach (var id in owned)
            backend.Run(id == "knight" ? new CheatAddCharacterCommand { Id = id } : new CheatAddEquipmentCommand { Id = id });
        // The fourth level asks for a rating of 900, so the player has to reach it before
        // collecting the level.
        backend.Run(new CheatAddRatingCommand { Amount = 900 });
        var catalog = Vantor.Meta.Model.SatchelModel.Catalog.SatchelServerDefinitionCatalog.Create(ThreeItemLevel);
        // Read after the rating change and just before collecting, so the difference holds only
        // what the level itself adds.
        var before = backend.Read(catalog).Wallet.GetCurrencyAmount(Soft);

        backend.Run(new CollectPlayerLevelsCommand { Levels = [4] });

        var player = backend.Read(catalog);
        Assert.Equal(before + coins, player.Wallet.GetCurrencyAmount(Soft));
        // Owned or not beforehand, the three items must be there afterwards: the missing ones are
        // granted and not paid out in coins.
        Assert.True(player.Inventory.FindCharacterItem("knight").IsExists);
        Assert.True(player.Inventory.FindEquipmentItem("sword").IsExists && player.Inventory.FindEquipmentItem("bow").IsExists);
    }

    private static Veltrix.Domain.Model.LootBoxes.LootBoxThingItem Thing(string id) => new(new ItemBlueprintId(id), 1, 1, 1, Veltrix.Domain.Model.Bundles.ReadonlyBundle.Empty);

    /// <summary>
    /// Both settings are tested, because each has its own way to fail: a catalog rebuilt although
    /// caching is on, or one reused although it is off.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_server_catalog_is_made_once_per_catalog_version_only_where_the_engine_caches_catalogs(bool cacheCatalog)
    {
        var backend = new Peer(cacheCatalog);

        var first = backend.CatalogOfOneCommand();
        var second = backend.CatalogOfOneCommand();

        // Shows that the handler received a catalog of the fixture's version before the two
        // instances are compared.
        Assert.Equal(MetaFixture.Catalog.Version, first.Version);
        // Compares identity, not content: two catalogs built from the same data are equal in
        // content but count as two builds.
        Assert.Equal(cacheCatalog, ReferenceEquals(first, second));
    }

    /// <summary>
    /// The character must be in the inventory, since the value of the lookup is used without
    /// checking that it exists.
    /// </summary>
    private static int Level(Player player, string character) => CharacterUtilities.GetCharacterLevel(player.Inventory.FindCharacterItem(character).Value);

    /// <summary>One player on an engine with the meta backend registered, kept in memory.</summary>
    internal sealed class Peer
    {
        /// <summary>
        /// Peers can share one player id because each has its own repository.
        /// </summary>
        private static readonly PlayerId Id = new("5b1c0d2e-0000-4000-8000-0000000000a7");

        private readonly InMemoryPlayerRepository _repository = new();
        private readonly Engine _engine;
        /// <summary>
        /// Carries the loaded player from one command to the next, as an engine session does. Run
        /// replaces it after a failure.
        /// </summary>
        private PlayerState _state = new(new PeerPlayerSession(Id));

        /// <summary>
        /// Without a catalog the peer runs on the meta fixture's. Caching of catalogs is off by
        /// default, and a test that needs it has to ask for it.
        /// </summary>
        public Peer(bool cacheCatalog = false, ICatalog? catalog = null)
        {
            // Stores an empty player at the initial version, so that the first command has
            // something to load.
            _repository.Put(Id, PlayerDataVersion.Initial, PlayerFixtures.Empty);
            _engine = new Engine(
                new PeerUnitOfWorkFactory(TimeProvider.System),
                _repository,
                UnusedServices.Instance,
                UnusedServices.Instance,
                new SampleCatalogRepository(catalog ?? MetaFixture.Catalog.RawCatalog),
                new PeerAnalyticsService(),
                UnusedServices.Instance,
                static () => false,
                new LuaScriptFactory(),
                new InMemoryLeaderboardsService(),
                indexUpdater: null,
                isTestEnvironment: true,
                cacheDomainCatalog: cacheCatalog);
            _engine.AddHandlers(MetaBackend.Register);
            // The probe is registered beside the real handlers, because both Snapshot and
            // CatalogOfOneCommand send it through the engine.
            _engine.AddHandlers(static config => config.RegisterCommandHandler<CatalogProbeHandler, CatalogProbe>());
        }

        /// <summary>
        /// Counts the stored transactions of the player; an unchanged count shows that a command
        /// stored none.
        /// </summary>
        public int Transactions => _repository.TransactionsOf(Id).Count;

        /// <summary>
        /// Returns the catalog that the handler of a single command was given. The probe is filled
        /// while Run executes, and a failure throws before Seen is read.
        /// </summary>
        public Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog CatalogOfOneCommand()
        {
            var probe = new CatalogProbe();
            Run(probe);
            return probe.Seen!;
        }

        /// <summary>
        /// Runs one command under new request and transaction ids and returns its transaction. The
        /// random source is created again for each call, so the same command on the same player
        /// with the same seed draws the same numbers, whatever ran before it.
        /// </summary>
        public Transaction Run(ICommand command, int seed = 7)
        {
            try
            {
                return _engine.Handle(_state, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), command, new SeededRandom(seed), Now);
            }
            catch
            {
                // A failed command leaves the engine's cached player dropped; the next one loads it again.
                _state = new PlayerState(new PeerPlayerSession(Id));
                // Rethrown unchanged, because the refusal tests check the exception's exact type
                // and message.
                throw;
            }
        }

        /// <summary>The stored snapshot with the stored transactions replayed onto it, as a fresh load sees it.</summary>
        public PlayerSnapshot Snapshot()
        {
            // A new state has no player yet, so the engine has to load one from the repository;
            // using the peer's cached state could hide a change that was never stored.
            var state = new PlayerState(new PeerPlayerSession(Id));
            // A command is needed to make the engine load the player, and the probe is used
            // because it changes nothing. It goes to the engine directly and not through Run, so
            // the peer's cached state is not touched.
            _engine.Handle(state, OperationSource.ClientApi, RequestId.Generate(), TransactionId.Generate(), new CatalogProbe(), new SeededRandom(1), Now);
            return state.Player!.CreateSnapshot();
        }

        /// <summary>A read-only player over the stored snapshot, as a client builds one.</summary>
        public Player Read(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog? catalog = null)
        {
            // Falls back to the fixture's catalog, so a peer built on another catalog must pass
            // that one here; otherwise the stored items are read against the wrong definitions.
            catalog ??= MetaFixture.Catalog;
            // Taken once, so the profile, inventory, wallet and schedule below belong to the same
            // stored moment.
            var snapshot = Snapshot();
            return new Player(
                catalog,
                new ProfileUnion(snapshot.Profile),
                new InventoryUnion(catalog.RawCatalog, snapshot.Inventory),
                new WalletUnion(snapshot.Wallet),
                new ScheduleUnion(snapshot.Schedule),
                snapshot.Experiments);
        }
    }

    /// <summary>Changes nothing; it keeps the server catalog its unit of work was given.</summary>
    private sealed class CatalogProbe : ICommand
    {
        /// <summary>
        /// Null until the handler has run.
        /// </summary>
        public Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog? Seen { get; set; }
    }

    /// <summary>
    /// Receives the server catalog through its constructor, which is how a test can see the
    /// instance the engine supplies to handlers.
    /// </summary>
    private sealed class CatalogProbeHandler(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog) : ICommandHandler<CatalogProbe>
    {
        /// <summary>
        /// The result is handed back on the command object itself, so the caller must keep the
        /// instance it sent.
        /// </summary>
        public void Handle(ICommandContext context, CatalogProbe command) => command.Seen = catalog;
    }
}
