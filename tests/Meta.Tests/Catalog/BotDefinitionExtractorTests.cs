/*
 * Runs the definition extractors over items built in code and compares what each gives with an
 * expected definition and an exact list of errors. The theory takes one item per row; the two
 * facts cover a bot bag, which gathers values from other items, and the name generator, which
 * reads the catalog's settings. Cursors puts the items into a catalog and gives a root extractor
 * with a function that wraps one item. Extraction runs on the wrapped item, yet the errors are
 * read from the root.
 */
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class BotDefinitionExtractorTests
{
    /// <summary>
    /// The order counts, as rows cut this array by position: Preset[..3] drops BotBag and
    /// Preset[1..] drops MinRating. A row that gives its own value for a key cuts the shared one
    /// out first, so the key is set once.
    /// </summary>
    private static readonly (string, BundleValue)[] Preset = [("MinRating", 0), ("MaxRating", 100), ("AllowedInMM", true), ("BotBag", "b1")];

    /// <summary>
    /// Preset names no levels, so the 1 and 1 here are what absent level keys must give. Rows
    /// change this record using "with", which leaves only their differences to be written out.
    /// </summary>
    private static readonly SatchelBotPresetDefinition PresetDefinition = new()
    {
        Id = "item", MinLevel = 1, MaxLevel = 1, MinRating = 0, MaxRating = 100, AllowedInMatchMaking = true,
        BotBag = BlueprintReference<BotBagBlueprint>.FromId("b1"),
    };

    /// <summary>
    /// The fractions 0.5 and 0.25 are exact in both double and float, so the expected float fields
    /// print the same digits. MaxDelay is given as a whole number and must still be read as 2f.
    /// </summary>
    private static readonly (string, BundleValue)[] Reaction =
        [("TriggerType", "OpponentUsedEmoji"), ("MinDelay", 0.5), ("MaxDelay", 2), ("Probability", 0.25), ("Emoji", "smile")];

    private static readonly AgentReactionDefinition ReactionDefinition = new()
    {
        Id = "item", TriggerType = AgentTriggerType.OpponentUsedEmoji, MinDelay = 0.5f, MaxDelay = 2f, Probability = 0.25f, Emoji = "smile",
    };

    /// <summary>
    /// The columns are the row's name, the attributes, the extractor call, the expected definition
    /// and the errors in order. An error doesn't blank a number: level 300 is reported as outside
    /// [0, 255] and still stands as 300 in the definition, and 5 above 2 is kept likewise. A
    /// reference that can't be resolved becomes Invalid. A missing trigger type gives two errors,
    /// one for the absent key and one for the failed parse.
    /// </summary>
    public static TheoryData<string, (string, BundleValue)[], Func<CatalogExtractor, object>, object, string[]> Items => new()
    {
        { "a preset without levels and name", Preset, PresetOf, PresetDefinition, [] },
        { "a preset with an unknown bag", [.. Preset[..3], ("BotBag", "b9")], PresetOf, PresetDefinition with { BotBag = BlueprintReference<BotBagBlueprint>.Invalid },
            ["botbag: Blueprint of type BotBagBlueprint with id 'b9' not found"] },
        { "a preset without a bag", Preset[..3], PresetOf, PresetDefinition with { BotBag = BlueprintReference<BotBagBlueprint>.Invalid },
            ["botbag: Property is missing."] },
        { "a preset level beyond a byte", [.. Preset, ("MinLevel", 300), ("MaxLevel", 400), ("Character", "knight"), ("BotName", "Rob")], PresetOf,
            PresetDefinition with { MinLevel = 300, MaxLevel = 400, Character = "knight", BotName = "Rob" },
            ["minlevel: Property value is out of range [0, 255]. Actual 300.", "maxlevel: Property value is out of range [0, 255]. Actual 400."] },
        { "a preset whose ranges are empty", [.. Preset[1..], ("MinRating", 150), ("MinLevel", 5), ("MaxLevel", 2)], PresetOf,
            PresetDefinition with { MinRating = 150, MinLevel = 5, MaxLevel = 2 },
            ["minlevel: 5 is above MaxLevel 2", "minrating: 150 is above MaxRating 100"] },
        { "a reaction without an opponent emoji", Reaction, ReactionOf, ReactionDefinition, [] },
        { "a reaction with an unknown opponent emoji", [.. Reaction, ("OpponentEmoji", "frown"), ("Threshold", 0.5)], ReactionOf,
            ReactionDefinition with { Threshold = 0.5f }, ["opponentemoji: Blueprint of type EmojiBlueprint with id 'frown' not found"] },
        { "a reaction without its required keys", [], ReactionOf, new AgentReactionDefinition { Id = "item" },
            ["triggertype: Property is missing.",
             "triggertype: Unable to parse enum value of type Vantor.Foundation.Satchel.Agents.AgentTriggerType from string ''",
             "mindelay: Property is missing.", "maxdelay: Property is missing.", "probability: Property is missing.", "emoji: Property is missing."] },
        { "a modification without format and divisor", [("Type", "speed"), ("Term", 1), ("Factor", 0.5)],
            static c => { ModificationDefinitionExtractor.Extract(c, out var d); return d; },
            new ModificationDefinition { Id = "item", Type = ModificationType.Speed, Term = 1, Factor = 0.5, Divisor = 0, Format = "{0:0.#}" }, [] },
        { "an avatar", [("ViewId", "avatar/fox")], static c => { AvatarDefinitionExtractor.Extract(c, out var d); return d; },
            new AvatarDefinition { Id = "item", ViewId = "avatar/fox" }, [] },
        { "an emoji takes only its id", [("ViewId", "x")], static c => { EmojiDefinitionExtractor.Extract(c, out var d); return d; },
            new EmojiDefinition { Id = "item" }, [] },
    };

    /// <summary>
    /// The item under test shares its catalog with the emoji "smile" and the bag "b1", so
    /// references to those two resolve, while "b9" and "frown" name nothing and must be reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(Items))]
    public void An_item_gives_its_definition_and_errors(
        string name, (string, BundleValue)[] attributes, Func<CatalogExtractor, object> extract, object expected, string[] errors)
    {
        // The name only labels the row in the test run, and this check is its sole use in the
        // body.
        Assert.False(string.IsNullOrEmpty(name));
        var item = Item("item", "thing", attributes);
        var (root, cursor) = Cursors([item, Item("smile", "emoji"), Item("b1", "bot_bag")]);

        // Printed, as the battle's definitions compare their text fields' stores, where absent and empty differ.
        Assert.Equal(expected.ToString(), extract(cursor(item)).ToString());
        // The whole sequence is compared, so an extra error, a lacking one or a change in the
        // order of the checks fails the row.
        Assert.Equal(errors, root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
    }

    /// <summary>
    /// The items are chosen to catch loose matching. "b10_round" begins with "b1" but belongs to
    /// another bag, and "b1_round_x" has a fitting id but the wrong tag. Placing "b1_round_10"
    /// after "b1_round_2" and "b1_round_9" shows that ids aren't sorted as text, which would move
    /// it ahead of them.
    /// </summary>
    [Fact]
    public void A_bot_bag_takes_the_states_of_its_own_round_items_in_catalog_order()
    {
        var bag = Item("b1", "bot_bag");
        var (root, cursor) = Cursors(
        [
            bag,
            Item("b1_round", "bot_bag_round", ("State", "first")),
            Item("b10_round", "bot_bag_round", ("State", "other bag")),
            Item("b1_round_2", "bot_bag_round", ("State", "second")),
            Item("b1_round_9", "bot_bag_round"),
            Item("b1_round_10", "bot_bag_round", ("State", "tenth")),
            Item("b1_round_x", "equipment", ("State", "untagged")),
        ]);

        BotBagDefinitionExtractor.Extract(cursor(bag), out var definition);

        Assert.Equal("b1", definition.Id);
        // The round without a State keeps its place as an empty text instead of being skipped, and
        // the check below shows that it raises no error.
        Assert.Equal(["first", "second", "", "tenth"], definition.States);
        Assert.Empty(root.Errors);
    }

    /// <summary>
    /// Settings belong to the catalog and not to an item, so the extractor gets the root itself.
    /// "Ann, Bo" must split into two names without the space after the comma, and the absent prefix
    /// and ratio must fall back to an empty text and 0 without an error.
    /// </summary>
    [Fact]
    public void The_name_generator_reads_the_settings()
    {
        var catalog = MakeCatalog(settings: Bundle(("Profile/TagLength", 4), ("MM/BotsNicknames", "Ann, Bo")));
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        NameGeneratorDefinitionExtractor.Extract(root, out var definition);

        Assert.Equal(("", 4, 0f), (definition.Prefix, definition.TagLength, definition.BotNamesRatio));
        Assert.Equal(["Ann", "Bo"], definition.BotNames);
        Assert.Empty(root.Errors);
    }

    /// <summary>
    /// Turns the out parameter into a return value, so the extractor fits the delegate column of
    /// Items.
    /// </summary>
    private static object PresetOf(CatalogExtractor cursor)
    {
        SatchelBotPresetDefinitionExtractor.Extract(cursor, out var definition);
        return definition;
    }

    private static object ReactionOf(CatalogExtractor cursor)
    {
        AgentReactionDefinitionExtractor.Extract(cursor, out var definition);
        return definition;
    }

    /// <summary>
    /// Both lookups are filled from the same catalog by tag, so a bag or emoji counts as known only
    /// when its item is among those passed in. The second result is the root's WrapItem method,
    /// which ties each cursor to the root whose errors the tests read.
    /// </summary>
    private static (CatalogExtractor Root, Func<ItemBlueprint, CatalogExtractor> Cursor) Cursors(ItemBlueprint[] items)
    {
        var catalog = MakeCatalog(items);
        var registry = DefinitionRegistry.Create();
        registry.AddLookup<EmojiBlueprint>(catalog, "emoji");
        registry.AddLookup<BotBagBlueprint>(catalog, "bot_bag");
        var root = CatalogExtractor.FromCatalog(catalog, registry);
        return (root, root.WrapItem);
    }
}
