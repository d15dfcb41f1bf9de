/*
 * Checks the extraction of a whole definition catalog: items of several kinds, references between
 * them, and the errors for repeated ids and overfull kinds. Each test builds a catalog, wraps it
 * in a root extractor with a fresh registry, calls Extract, and then inspects the definitions and
 * the root's errors. The first test also loads the definitions into a SatchelDefinitionCatalog to
 * follow a blueprint reference to its definition.
 */
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class SatchelDefinitionCatalogExtractorTests
{
    /// <summary>
    /// The predefined items of a character as JSON, with both lists present but empty.
    /// </summary>
    private const string Preset = """{"equipment":[],"bagCells":[]}""";

    /// <summary>
    /// Settings that extraction reads beside the items; the first test finds 3 and 4 again in the
    /// definitions.
    /// </summary>
    private static readonly (string, BundleValue)[] Settings = [("Match/BadPingThreshold", 0.5), ("Match/BadPingTicksCount", 3), ("Profile/TagLength", 4)];

    [Fact]
    public void Every_kind_is_read_in_catalog_order_and_a_reference_to_a_later_item_resolves()
    {
        // knight names shield as a passive item although shield comes last, so the reference
        // resolves only if ids are known before items are read.
        var catalog = MakeCatalog(
        [
            Item("knight", "character", ("Rarity", "Common"), ("Health", 10), ("Stamina", 5), ("Armor", 0), ("PassiveItems", "shield"), ("PredefinedItems", Preset)),
            Item("sword", "equipment", ("Shape", "I2"), ("Rarity", "Common"), ("MergeOrigin", "sword")),
            Item("smile", "emoji"),
            Item("shield", "equipment", ("Shape", "O4"), ("Rarity", "Rare"), ("MergeOrigin", "sword")),
        ], Bundle(Settings));
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        SatchelDefinitionCatalogExtractor.Extract(root, out var definitions);
        var battle = new SatchelDefinitionCatalog(definitions, default);

        Assert.Empty(root.Errors);
        Assert.Equal(["sword", "shield"], definitions.EquipmentDefinitionItems.Select(static e => e.Id));
        Assert.Empty(definitions.StatusEffectDefinitionItems);
        var passive = Assert.Single(battle.GetDefinition(default(CharacterBlueprint).FromIndex(0)).PassiveItems);
        Assert.True(((IRegistryDefinitionProvider<EquipmentBlueprint, Vantor.Foundation.Satchel.Definitions.EquipmentDefinition>)battle).TryGetBlueprint(passive, out var shield));
        Assert.Equal("shield", battle.GetDefinition(shield).Id);
        Assert.Equal((3, 4), (battle.MatchDefinition.BadPingTicksCount, battle.NameGenerator.TagLength));
        Assert.Equal("smile", Assert.Single(definitions.EmojiDefinitionItems).Id);
    }

    /// <summary>
    /// The error belongs to the second holder of an id, and all three items still become
    /// definitions.
    /// </summary>
    [Fact]
    public void A_repeated_id_is_registered_at_the_later_item_and_reading_goes_on()
    {
        var first = Item("wave", "emoji");
        var second = Item("wave", "emoji");
        var root = CatalogExtractor.FromCatalog(new RepeatingCatalog("emoji", [first, Item("smile", "emoji"), second]), DefinitionRegistry.Create());

        SatchelDefinitionCatalogExtractor.Extract(root, out var definitions);

        Assert.Equal(3, definitions.EmojiDefinitionItems.Length);
        // Filtering on "Id" keeps errors about other properties out of the count.
        var duplicate = Assert.Single(root.Errors, static e => e.PropertyName == "Id");
        Assert.Equal(("Duplicate id 'wave'", "Blueprint(id=wave)"), (duplicate.ErrorMessage, duplicate.Location.ToString()));
        // Both items print the same location text, so only the object identity tells which one was
        // blamed.
        Assert.Same(second, duplicate.Location);
    }

    [Fact]
    public void A_kind_longer_than_its_blueprint_holds_is_registered_and_its_extra_items_are_not_found()
    {
        // Gives e0 to e255, one more than the limit of 255, so e254 is the last emoji a reference
        // can reach.
        var emojis = Enumerable.Range(0, 256).Select(static i => Item("e" + i, "emoji"));
        var reaction = Item("cheer", "agent_reaction",
            ("TriggerType", "RoundStarted"), ("MinDelay", 1), ("MaxDelay", 2), ("Probability", 1), ("Emoji", "e255"), ("OpponentEmoji", "e254"));
        var root = CatalogExtractor.FromCatalog(MakeCatalog([.. emojis, reaction], Bundle(Settings)), DefinitionRegistry.Create());

        SatchelDefinitionCatalogExtractor.Extract(root, out var definitions);

        // The extra emoji stays among the definitions; only looking it up fails.
        Assert.Equal(256, definitions.EmojiDefinitionItems.Length);
        // The overflow concerns the whole kind and so has no item as its location, while the
        // failed reference is reported at the reaction that made it.
        Assert.Equal(
            [
                ("emoji", "Too many items tagged 'emoji': 256, at most 255", "(none)"),
                ("emoji", "Blueprint of type EmojiBlueprint with id 'e255' not found", "Blueprint(id=cheer)"),
            ],
            root.Errors.Select(static e => (e.PropertyName, e.ErrorMessage, e.Location.ToString())));
        Assert.Equal("e254", Assert.Single(definitions.AgentReactionDefinitionItems).OpponentEmoji);
    }
}
