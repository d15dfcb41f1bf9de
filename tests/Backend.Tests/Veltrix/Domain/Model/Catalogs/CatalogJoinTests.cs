/*
 * Checks how catalog parts are joined into one catalog and how the result answers queries. Most
 * tests build parts with the fixture helpers, pass them to Catalog.FromParts, and then read
 * sections, lookups or the error text from what comes back. A few go round that path: they call
 * Join on bare data, or call the constructors directly, to pin down rules that hold without parts.
 * Keys are compared in normalised form in some sections and exactly in others, so the letter case
 * in the test data matters. The tests share no mutable state and can run in any order.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using static Backend.Tests.Veltrix.Domain.Model.Catalogs.CatalogFixtures;

namespace Backend.Tests.Veltrix.Domain.Model.Catalogs;

public sealed class CatalogJoinTests
{
    [Fact]
    public void No_parts_make_the_shared_empty_catalog()
    {
        // FromParts accepts an empty list and hands back one shared instance, so callers may
        // compare with Catalog.Empty by reference.
        var catalog = Catalog.FromParts([]);

        Assert.Same(Catalog.Empty, catalog);
        Assert.Equal(CatalogVersion.Initial, catalog.Version);
        Assert.Empty(catalog.Parts);
        Assert.Empty(catalog.ItemBlueprints);
        Assert.True(catalog.Settings.IsEmpty);
        Assert.Empty(catalog.Progressions);
        Assert.Same(CatalogId.Default, catalog.Id);
        // The plain Join refuses an empty sequence, which is why FromParts can't simply pass zero
        // parts on to it.
        Assert.Equal("No catalogs", Assert.Throws<VeltrixException>(() => Array.Empty<ICatalogData>().Join()).Message);
    }

    [Fact]
    public void Parts_join_in_the_order_given_at_the_highest_version()
    {
        // The highest version, 7, sits in the middle, so taking the first or the last part's
        // version would fail. That part is also marked deleted, yet its blueprint, setting and
        // version still count in the joined catalog.
        CatalogPart[] parts =
        [
            Part("low", 3, Data([Blueprint("sword_base"), Blueprint("sword_1")], settings: [("bag/size", 8)])),
            Part("high", 7, Data([Blueprint("axe")], settings: [("shop/slots", 5)]), deleted: true),
            Part("middle", 5, Data([Blueprint("sword_2"), Blueprint("bow")])),
        ];

        var catalog = Catalog.FromParts(parts);

        Assert.Equal(CatalogVersion.ValueOf(7), catalog.Version);
        Assert.Equal(parts, catalog.Parts);
        // The order is that of the parts, then that of the blueprints inside each part. Nothing is
        // sorted by version or by id, otherwise "axe" could not stand between the two sword
        // levels.
        Assert.Equal(
            ["sword_base", "sword_1", "axe", "sword_2", "bow"],
            catalog.ItemBlueprints.Select(static blueprint => blueprint.Id.Value));
        // The map by id must enumerate in the same order as the list.
        Assert.Equal(catalog.ItemBlueprints, catalog.ItemBlueprintsById.Values);
        Assert.Equal(8, catalog.Settings.GetInt("bag/size", 0));
        Assert.Equal(5, catalog.Settings.GetInt("shop/slots", 0));
        // Progressions come from each part's own blueprints: the level in another part is not joined to them.
        Assert.Equal(["sword_1"], catalog.Progressions.Single().Levels.Select(static level => level.Id.Value));
    }

    /// <summary>
    /// A row holds a label, the parts and the full expected message. The message shows the key in
    /// normalised form: "Bag/Size" and "bag/size/" both become 'bag/size', and "gold" with "Gold"
    /// becomes 'gold'. It names two parts when the clash crosses parts and one when it lies inside
    /// a part. In the progression row, "bow_base" and "Bow_base" are different blueprint ids, so
    /// the blueprint check lets them through; they clash only because both give the progression
    /// name 'bow'.
    /// </summary>
    public static TheoryData<string, CatalogPart[], string> Duplicates => new()
    {
        {
            "a blueprint of two parts",
            [Part("core", 1, Data([Blueprint("sword")])), Part("events", 2, Data([Blueprint("sword")]))],
            "Duplicate item blueprint 'sword' in parts 'core' and 'events'"
        },
        {
            "a setting of two parts",
            [Part("core", 1, Data(settings: [("Bag/Size", 8)])), Part("events", 2, Data(settings: [("bag/size/", 8)]))],
            "Duplicate setting 'bag/size' in parts 'core' and 'events'"
        },
        {
            "a currency twice in one part",
            [Part("core", 1, Data()), Part("shop", 2, Data(currencies: [Currency("gold"), Currency("Gold")]))],
            "Duplicate currency 'gold' in part 'shop'"
        },
        {
            "an experiment twice in one part",
            [Part("core", 1, Data(experiments: [Experiment("trial"), Experiment("trial")]))],
            "Duplicate experiment 'trial' in part 'core'"
        },
        {
            "a progression of two parts",
            [Part("core", 1, Data([Blueprint("bow_base"), Blueprint("bow_1")])), Part("events", 2, Data([Blueprint("Bow_base"), Blueprint("Bow_1")]))],
            "Duplicate progression 'bow' in parts 'core' and 'events'"
        },
        {
            "a loot box of two parts",
            [Part("core", 1, Data(lootBoxes: [LootBox("chest")])), Part("events", 2, Data(lootBoxes: [LootBox("Chest")]))],
            "Duplicate loot box 'chest' in parts 'core' and 'events'"
        },
    };

    [Theory]
    [MemberData(nameof(Duplicates))]
    public void A_key_defined_twice_fails_the_whole_join_naming_section_key_and_parts(string what, CatalogPart[] parts, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => Catalog.FromParts(parts));

        // The label goes into the failure text so that a failing row can be told apart, together
        // with the message actually thrown.
        Assert.True(message == error.Message, what + ": " + error.Message);
    }

    [Fact]
    public void A_plain_join_names_section_and_key_and_a_part_refuses_a_loot_box_it_holds_twice()
    {
        // Bare data carries no part ids, so the message ends after the key.
        var error = Assert.Throws<ArgumentException>(() => new[] { Data([Blueprint("sword")]), Data([Blueprint("sword")]) }.Join());
        // Here the exception comes while the data itself is being built, before any join. That is
        // why the table of duplicates has no row with a loot box held twice by one part.
        var twice = Assert.Throws<ArgumentException>(() => Data(lootBoxes: [LootBox("chest"), LootBox("chest")]));

        Assert.Equal("Duplicate item blueprint 'sword'", error.Message);
        Assert.Equal("Duplicate loot box 'chest'", twice.Message);
    }

    [Fact]
    public void A_hidden_path_of_two_parts_is_listed_once_at_its_first_place()
    {
        // Hidden paths behave like a set, unlike settings, where a second definition is an error.
        // "Server/Secret/" normalises to "server/secret", so it is dropped and the first
        // occurrence keeps its place ahead of "events/key".
        var catalog = Catalog.FromParts(
        [
            Part("core", 1, Data(hidden: ["server/secret", "server/seed"])),
            Part("events", 2, Data(hidden: ["Server/Secret/", "events/key"])),
        ]);

        Assert.Equal(["server/secret", "server/seed", "events/key"], catalog.SettingsHiddenFromClient.Select(static p => p.Value));
    }

    [Fact]
    public void Lookups_find_by_id_and_tag_and_give_nothing_for_unknown_keys()
    {
        // The mace carries the same tag twice on purpose, and the bow lives in another part, so
        // the tag lookup has to cover both repeats and parts.
        var catalog = Catalog.FromParts(
        [
            Part("core", 1, Data([Blueprint("sword", "weapon", "steel"), Blueprint("mace", "weapon", "weapon")], lootBoxes: [LootBox("chest")])),
            Part("extra", 2, Data([Blueprint("bow", "weapon")], stackables: [Stackable("shard")])),
        ]);

        // A blueprint is listed once per tag it carries, not once per blueprint, so the mace
        // appears twice in a row.
        Assert.Equal(["sword", "mace", "mace", "bow"], catalog.FindItemBlueprints("weapon").Select(static b => b.Id.Value));
        // Tags ignore case, and both spellings must return the same list instance, so a lookup may
        // not build a new list for each call.
        Assert.Same(catalog.FindItemBlueprints("weapon"), catalog.FindItemBlueprints("Weapon"));
        Assert.Empty(catalog.FindItemBlueprints("wood"));
        Assert.True(catalog.FindItemBlueprint(new ItemBlueprintId("bow")).IsExists);
        // Item blueprint ids are case-sensitive, while a loot box id made from "Chest" finds
        // "chest".
        Assert.False(catalog.FindItemBlueprint(new ItemBlueprintId("Bow")).IsExists);
        Assert.Equal("chest", catalog.FindLootBox(LootBoxId.ValueOf("Chest")).Value.Id.Value);
        Assert.False(catalog.FindLootBox(LootBoxId.ValueOf("crate")).IsExists);
        Assert.True(catalog.FindStackableItem(StackableItemId.ValueOf("shard")).IsExists);
        Assert.False(catalog.FindStackableItem(StackableItemId.ValueOf("token")).IsExists);
        // Null is a caller's mistake and throws with the parameter's name, whereas an unknown key
        // gives an empty result.
        Assert.Equal("tag", Assert.Throws<ArgumentNullException>(() => catalog.FindItemBlueprints(null!)).ParamName);
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => catalog.FindLootBox(null!)).ParamName);
    }

    [Fact]
    public void A_catalog_of_one_part_answers_every_section_as_the_part_does()
    {
        // The part fills many sections and includes a base with its first level, so the
        // progressions compared below are not empty. It is marked deleted to show that the flag
        // does not hide its contents.
        var part = Part(
            "core",
            4,
            Data(
                [Blueprint("sword_base"), Blueprint("sword_1", "weapon")],
                settings: [("bag/size", 8)],
                hidden: ["bag/size"],
                lootBoxes: [LootBox("chest")],
                stackables: [Stackable("shard")],
                currencies: [Currency("gold")],
                experiments: [Experiment("trial")]),
            deleted: true);

        var catalog = Catalog.FromParts([part]);

        Assert.True(part.Deleted);
        // With a single part there is nothing to merge, so the sections must equal the part's own,
        // in content and order.
        Assert.Equal(part.Settings, catalog.Settings);
        Assert.Equal(part.SettingsHiddenFromClient, catalog.SettingsHiddenFromClient);
        Assert.Equal(part.Experiments, catalog.Experiments);
        Assert.Equal(part.ItemBlueprints, catalog.ItemBlueprints);
        Assert.Equal(part.LootBoxes, catalog.LootBoxes);
        Assert.Equal(part.StackableItems, catalog.StackableItems);
        Assert.Equal(part.Currencies, catalog.Currencies);
        Assert.Equal(part.Progressions, catalog.Progressions);
        Assert.Equal(part.Leaderboards, catalog.Leaderboards);
        Assert.Equal(part.PushNotificationMessages, catalog.PushNotificationMessages);
        Assert.Equal(part.FindItemBlueprints("weapon"), catalog.FindItemBlueprints("weapon"));
        Assert.Equal(CatalogVersion.ValueOf(4), catalog.Version);
    }

    [Fact]
    public void Lookups_that_must_succeed_name_the_catalog_version_and_the_missing_id()
    {
        // The constructor takes the version directly, so 12 appears in the messages below although
        // the list of parts is empty.
        var catalog = new Catalog(CatalogVersion.ValueOf(12), Data([Blueprint("sword")]), []);

        var blueprint = Assert.Throws<CatalogException>(() => catalog.GetItemBlueprint(new ItemBlueprintId("Bow")));
        var lootBox = Assert.Throws<CatalogException>(() => catalog.GetLootBox(LootBoxId.ValueOf("gold_chest")));
        var stackable = Assert.Throws<CatalogException>(() => catalog.GetStackableItem(StackableItemId.ValueOf("shard")));

        // The id is reported as it was asked for, with its capital letter, which helps to spot a
        // request that failed only because of case.
        Assert.Equal("Could not find item blueprint (catalog_version=12,item_blueprint_id=Bow)", blueprint.Message);
        Assert.Equal("Could not find loot box (catalog_version=12,loot_box_id=gold_chest)", lootBox.Message);
        Assert.Equal("Could not find stackable item (catalog_version=12,stackable_item_id=shard)", stackable.Message);
        Assert.Equal("sword", catalog.GetItemBlueprint(new ItemBlueprintId("sword")).Name);
        // The null check comes before the lookup, so the caller gets an ArgumentNullException and
        // not a CatalogException.
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => catalog.GetLootBox(null!)).ParamName);
    }

    [Fact]
    public void Parts_and_catalogs_refuse_missing_ids_data_and_parts()
    {
        // Just one argument is null in each of these calls, so the reported name shows which check
        // fired. A default version is accepted.
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => new CatalogPart(null!, default, CatalogData.Empty, false)).ParamName);
        Assert.Equal(
            "data",
            Assert.Throws<ArgumentNullException>(() => new CatalogPart(CatalogPartId.ValueOf("core"), default, null!, false)).ParamName);
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => new Catalog(default, null!, [])).ParamName);
        Assert.Equal("parts", Assert.Throws<ArgumentNullException>(() => new Catalog(default, CatalogData.Empty, null!)).ParamName);
    }
}
