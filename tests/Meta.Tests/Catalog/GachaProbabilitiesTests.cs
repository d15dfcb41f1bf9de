/*
 * Verifies that GachaProbabilitiesExtractor sorts probability items into the lists of its config
 * by tag, reads their rarity weights, and that each config lookup searches the right list. Read
 * does the common work: it builds a catalog from the items, runs the extractor and returns the
 * config with the errors as text, location included.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class GachaProbabilitiesTests
{
    /// <summary>
    /// Holds no "Nothing" weight, so rows can add one. The -1 must come through unchanged: negative
    /// weights are not rejected or clamped.
    /// </summary>
    private static readonly (string, BundleValue)[] Weights = [("Common", 60), ("Rare", 25.5), ("Epic", 10), ("Legendary", 4), ("Mythical", -1)];

    /// <summary>
    /// Expected weights run from Common to Mythical, then None, which is filled from "Nothing".
    /// That weight is optional: absent it is 0 with no error, while a missing Epic is 0 with one. A
    /// text for Rare registers two errors, the failed conversion and then the missing value; a text
    /// for "Nothing" registers only the first.
    /// </summary>
    public static TheoryData<string, (string, BundleValue)[], float[], string[]> Items => new()
    {
        { "every weight, nothing absent", Weights, [60f, 25.5f, 10f, 4f, -1f, 0f], [] },
        { "a weight of nothing", [.. Weights, ("Nothing", 20)], [60f, 25.5f, 10f, 4f, -1f, 20f], [] },
        { "no epic weight", [.. Weights.Where(static w => w.Item1 != "Epic")], [60f, 25.5f, 0f, 4f, -1f, 0f], ["epic: Property is missing."] },
        { "a text for rare", [.. Weights.Where(static w => w.Item1 != "Rare"), ("Rare", "25")], [60f, 0f, 10f, 4f, -1f, 0f],
            ["rare: Can't convert property value from String to number.", "rare: Property is missing."] },
        { "a text for nothing", [.. Weights, ("Nothing", "20")], [60f, 25.5f, 10f, 4f, -1f, 0f], ["nothing: Can't convert property value from String to number."] },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void The_weights_are_read_by_rarity_in_their_order(string name, (string, BundleValue)[] attributes, float[] weights, string[] errors)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var (config, found) = Read([Item("p", "contentProbability", [("LootBoxId", "box"), .. attributes])]);

        var map = config.ContentProbabilities[0].RarityProbabilities!;
        // The key order is checked first because the values are then compared by position.
        Assert.Equal([Rarity.Common, Rarity.Rare, Rarity.Epic, Rarity.Legendary, Rarity.Mythical, Rarity.None], map.Keys);
        Assert.Equal(weights, map.Values);
        Assert.Equal(errors.Select(static e => e + " @ Blueprint(id=p)"), found);
    }

    [Fact]
    public void Each_tag_fills_its_list_and_the_lookups_search_their_own()
    {
        // Four items of three tags share the id "box", so a lookup that searched a wrong list
        // would return a wrong item. "weapons-2" repeats a tag and loot box to show that the first
        // match wins, and "chest" appears only under the content tag.
        var (config, errors) = Read(
        [
            Item("robots", "robotProbability", [("LootBoxId", "box"), .. Weights]),
            Item("weapons", "weaponProbability", [("LootBoxId", "box"), .. Weights]),
            Item("weapons-2", "weaponProbability", [("LootBoxId", "box"), .. Weights]),
            Item("shards", "shardsProbability", [("LootBoxId", "box"), ("FeaturedContent", "ranger"), ("FeaturedWeight", 2.5), .. Weights]),
            Item("content", "contentProbability", [("LootBoxId", "chest"), .. Weights]),
        ]);

        Assert.Empty(errors);
        // Character is answered from the robot items; Equipment and None both from the weapon
        // items.
        Assert.Equal(
            ("robots", "weapons", "weapons"),
            (config.GetContentProbabilitiesByLootBoxId("box", SatchelContentType.Character).Id,
                config.GetContentProbabilitiesByLootBoxId("box", SatchelContentType.Equipment).Id,
                config.GetContentProbabilitiesByLootBoxId("box", SatchelContentType.None).Id));
        Assert.Equal(("shards", "ranger", 2.5f), (config.GetShardsProbabilitiesByLootBoxId("box").Id, config.ShardsProbabilities[0].FeaturedContent, config.ShardsProbabilities[0].FeaturedWeight));
        // HasLootBox looks only at the content items: "box" is known to the other lists and still
        // gives false, as do an empty and a null id.
        Assert.True(config.HasLootBox("chest"));
        Assert.False(config.HasLootBox("box"));
        Assert.False(config.HasLootBox(""));
        Assert.False(config.HasLootBox(null));
        // A miss gives a default definition and not null; its RarityProbabilities are null,
        // though, so callers must check those before reading weights.
        Assert.Equal(GachaProbabilitiesConfig.DefaultProbabilityDefinition, config.GetShardsProbabilitiesByLootBoxId("chest"));
        Assert.Null(config.GetContentProbabilitiesByLootBoxId("gone", SatchelContentType.Character).RarityProbabilities);
    }

    private static (GachaProbabilitiesConfig Config, string[] Errors) Read(ItemBlueprint[] items)
    {
        var root = CatalogExtractor.FromCatalog(MakeCatalog(items), DefinitionRegistry.Create());
        GachaProbabilitiesExtractor.Extract(root, out var config);
        return (config, [.. root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location)]);
    }
}
