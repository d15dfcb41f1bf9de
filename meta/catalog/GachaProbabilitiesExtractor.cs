/*
 * Builds the drop-weight configuration from catalog items. The overload taking the root cursor
 * calls Read once per probability tag; Read looks up the items under that tag, wraps each in its
 * own cursor and hands it to the overload that turns one item into a ProbabilityDefinition.
 * Definitions keep the order in which the catalog returned the items. Nothing is stored between
 * calls, and the root serves here only to reach the catalog and to make item cursors.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>The drop weights of the four probability tags, in that order, each item through a cursor of its own.</summary>
public static class GachaProbabilitiesExtractor
{
    public static readonly BundlePath LootBoxIdAttr = "LootBoxId";
    public static readonly BundlePath CommonAttr = "Common";
    public static readonly BundlePath RareAttr = "Rare";
    public static readonly BundlePath EpicAttr = "Epic";
    public static readonly BundlePath LegendaryAttr = "Legendary";
    public static readonly BundlePath MythicalAttr = "Mythical";
    public static readonly BundlePath NothingAttr = "Nothing";
    public static readonly BundlePath FeaturedContentAttr = "FeaturedContent";
    public static readonly BundlePath FeaturedWeightAttr = "FeaturedWeight";

    /// <param name="root">The root cursor, on the catalog's settings.</param>
    public static void Extract(CatalogExtractor root, out GachaProbabilitiesConfig config) =>
        config = new GachaProbabilitiesConfig(
            Read(root, ItemTags.ContentProbabilityTag),
            Read(root, ItemTags.RobotProbabilityTag),
            Read(root, ItemTags.WeaponProbabilityTag),
            Read(root, ItemTags.ShardsProbabilityTag));

    /// <param name="cursor">A cursor on the probability item.</param>
    public static ProbabilityDefinition Extract(CatalogExtractor cursor)
    {
        cursor.Extract(LootBoxIdAttr, out string? lootBoxId);
        cursor.Extract(CommonAttr, out float common);
        cursor.Extract(RareAttr, out float rare);
        cursor.Extract(EpicAttr, out float epic);
        cursor.Extract(LegendaryAttr, out float legendary);
        cursor.Extract(MythicalAttr, out float mythical);
        // An item that omits "Nothing" falls back to 0, so Rarity.None still gets an entry in the
        // table below, with no weight.
        cursor.Extract(NothingAttr, out float nothing, 0f);
        cursor.Extract(FeaturedContentAttr, out string? featured);
        cursor.Extract(FeaturedWeightAttr, out float featuredWeight, 0f);
        // Enumeration follows insertion order, Common up to Mythical and then None, so moving a
        // line changes the order seen by code that walks the table. The weights go in as read, not
        // scaled to a total.
        var weights = new OrderedDictionary<Rarity, float>
        {
            [Rarity.Common] = common,
            [Rarity.Rare] = rare,
            [Rarity.Epic] = epic,
            [Rarity.Legendary] = legendary,
            [Rarity.Mythical] = mythical,
            [Rarity.None] = nothing,
        };
        return new ProbabilityDefinition(cursor.Id, lootBoxId, weights, featured, featuredWeight);
    }

    private static ProbabilityDefinition[] Read(CatalogExtractor root, Tag tag)
    {
        var items = root.Catalog.FindItemBlueprints(tag);
        // A tag without items gives an empty array, not null.
        var definitions = new ProbabilityDefinition[items.Count];
        for (var i = 0; i < definitions.Length; i++)
            definitions[i] = Extract(root.WrapItem(items[i]));
        return definitions;
    }
}
