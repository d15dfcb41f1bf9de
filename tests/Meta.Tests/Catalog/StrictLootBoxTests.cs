/*
 * Checks how a loot box with predictable content is turned into lists of characters, equipment,
 * chests, currency and shards. Each row of the table builds a box with the small factory methods
 * at the end of the class. The theory then makes a catalog and a registry, runs the extractor and
 * compares both the collected things, flattened to one string, and the errors gathered on the
 * root. A bad entry is reported on the root and does not throw, so both results can be checked in
 * one run.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class StrictLootBoxTests
{
    /// <summary>
    /// Columns: case name, box, whether the registry gets its own shard lookup, the text expected
    /// from Describe, and the errors. Characters and equipment show as indices counted per kind:
    /// mage is 1 because knight comes first, while sword is 0 although it is the third item in the
    /// catalog. A group with two entries is reported yet still collected, whereas an entry with a
    /// range, a wrong quantity or an unknown id is reported and left out.
    /// </summary>
    public static TheoryData<string, LootBox, bool, string, string[]> Boxes => new()
    {
        { "one thing of each kind",
            LootBox("box", Group("g1", Soft(5, 5)), Group("g2", ItemThing("mage")), Group("g3", ItemThing("sword")),
                Group("g4", Shard("gem_shard", 3, 3)), Group("g5", Chest("gold_chest"))),
            false, "characters 1; equipment 0; chests gold_chest; currency soft x5; shards gem_shard x3", [] },
        { "a group of two entries still collects both",
            LootBox("box", Group("g1", Soft(1, 1), ItemThing("knight"))), false, "characters 0; currency soft x1",
            ["Groups/g1: Content does not support random features, content should be predictable"] },
        { "a ranged currency", LootBox("box", Group("g1", Soft(1, 3))), false, "",
            ["Groups/g1: Max currency amount must be equal min currency amount"] },
        { "an item of quantity 2", LootBox("box", Group("g1", ItemThing("knight", 2))), false, "",
            ["Groups/g1: Quantity must be 1 for item things"] },
        { "an unknown item", LootBox("box", Group("g1", ItemThing("axe"))), false, "", ["Groups/g1: Unknown thing 'axe'"] },
        { "an unknown stackable without a shard lookup", LootBox("box", Group("g1", Shard("ruby_shard", 2, 2))), false, "",
            ["Groups/g1: Unknown stackable thing 'ruby_shard'"] },
        { "a ranged stackable", LootBox("box", Group("g1", Shard("gem_shard", 1, 2))), false, "",
            ["Groups/g1: Max currency amount must be equal min currency amount"] },
        { "a registry's shard lookup stands as it is",
            LootBox("box", Group("g1", Shard("gem_shard", 2, 2)), Group("g2", Shard("ruby_shard", 4, 4))), true, "shards ruby_shard x4",
            ["Groups/g1: Unknown stackable thing 'gem_shard'"] },
        { "a nothing thing", LootBox("box", Group("g1", LootBoxThingNothing.Instance)), false, "",
            ["Groups/g1: Unexpected thing 'LootBoxThingNothing'"] },
        { "a custom thing names a chest whatever its quantity",
            LootBox("box", Group("g1", new LootBoxThingCustom("silver_chest", 1, 9, 1, ReadonlyBundle.Empty))), false, "chests silver_chest", [] },
    };

    /// <summary>Every error of a loot box names the group and points to "LootBox(id=...)".</summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_strict_loot_box_collects_its_things_and_registers_what_is_not_fixed(
        string name, LootBox lootBox, bool shardLookup, string collected, string[] errors)
    {
        // The name only labels the row in the test output; this check makes use of the parameter.
        Assert.False(string.IsNullOrEmpty(name));
        // gem_shard is the one stackable the catalog knows, so ruby_shard can be resolved only
        // through a lookup in the registry.
        var catalog = MakeCatalog(
            [Item("knight", "character"), Item("mage", "character"), Item("sword", "equipment")],
            lootBoxes: [lootBox],
            stackables: ["gem_shard"]);
        var registry = DefinitionRegistry.Create();
        registry.AddLookup<CharacterBlueprint>(catalog, "character");
        registry.AddLookup<EquipmentBlueprint>(catalog, "equipment");
        // This lookup accepts ruby_shard alone. A shard lookup that is already registered is not
        // extended with the catalog's stackables, which is why gem_shard turns unknown in that
        // row.
        if (shardLookup)
            registry.AddLookup<StackableItemId>(static key => key == "ruby_shard" ? Option.Some(StackableItemId.ValueOf(key)) : Option<StackableItemId>.None);
        var root = CatalogExtractor.FromCatalog(catalog, registry);

        var box = StrictLootBoxExtractor.Extract(root, lootBox);

        Assert.Equal(lootBox.Id, box.LootBoxId);
        Assert.Equal(collected, Describe(box));
        // Order matters here, and the property name carries the group, as in "Groups/g1". The box
        // itself is named by the location, checked next; that check passes trivially when there
        // are no errors.
        Assert.Equal(errors, root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
        Assert.All(root.Errors, static e => Assert.Equal("LootBox(id=box)", e.Location.ToString()));
    }

    private static LootBoxThingCurrency Soft(int min, int max) => new(Currency.ValueOf("soft"), min, max, 1, ReadonlyBundle.Empty);

    /// <summary>
    /// The quantity serves as both minimum and maximum, so ItemThing("knight", 2) is a fixed amount
    /// and is refused for not being 1, not for being a range.
    /// </summary>
    private static LootBoxThingItem ItemThing(string id, int quantity = 1) => new(new ItemBlueprintId(id), quantity, quantity, 1, ReadonlyBundle.Empty);

    private static LootBoxThingStackableItem Shard(string id, int min, int max) => new(StackableItemId.ValueOf(id), min, max, 1, ReadonlyBundle.Empty);

    private static LootBoxThingCustom Chest(string name) => new(name, 1, 1, 1, ReadonlyBundle.Empty);

    /// <summary>
    /// Flattens the box to one comparable line. Kinds come in a fixed order and empty ones are
    /// skipped, so a box from which nothing was collected gives an empty string, and one with a
    /// mage and a chest gives "characters 1; chests gold_chest".
    /// </summary>
    private static string Describe(StrictLootBox box)
    {
        var parts = new List<string>();
        Add("characters", box.Characters, static c => c.ToIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("equipment", box.Equipment, static e => e.ToIndex().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("chests", box.Chests, static c => c);
        Add("currency", box.Currency, static s => s.ToString());
        Add("shards", box.Shards, static s => s.ToString());
        return string.Join("; ", parts);

        // Appends to the captured parts list, joining several items of one kind with commas.
        void Add<T>(string kind, ReadOnlyArray<T> items, Func<T, string> text)
        {
            if (items.Length > 0)
                parts.Add(kind + " " + string.Join(", ", items.ToArray().Select(text)));
        }
    }
}
