/*
 * Tests the reader that turns the JSON of one backend catalog part into model objects. Rejected
 * input must raise a format exception whose message leads to the exact spot, while some
 * out-of-range loot box numbers are adjusted instead of refused. ReadPart takes the JSON text and
 * a file name, and sees a single part at a time. Conflicts between parts therefore surface later,
 * when Catalog.FromParts joins them.
 */
using Vantor.Content;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.LootBoxes;

namespace Content.Tests;

/// <summary>
/// Messages locate a problem by part, section, entry and dotted field path, with list positions in
/// brackets, as in 'AttributesList[0].battle/damage.Int'. A part is named by its Id, or by the file
/// name when the Id is missing or the JSON does not parse. An entry is named by its id, but one
/// with a repeated property is named by position, as '#0'.
/// </summary>
public class BackendCatalogJsonReaderTests
{
    /// <summary>
    /// Several rows pin down how names compare. Ids ignore case, so 'shard' and 'Shard' collide and
    /// are reported in lower case. Setting paths ignore case and a trailing slash, so 'Shop/Slots'
    /// and 'shop/slots/' are the same path. Enum names do respect case: 'soft' is not the
    /// CurrencyType Soft. Other rows show rules of the model reported with their location, such as
    /// a Limit of 5 under an InitialAmount of 10.
    /// </summary>
    [Theory]
    [InlineData(
        """{"Id": "core", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": "Sword", "Colour": "red"}]}""",
        "part 'core' section 'ItemBlueprints' entry 'sword' field 'Colour': unknown property")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Extras": []}""",
        "part 'core' field 'Extras': unknown property")]
    [InlineData(
        """{"Id": "core", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": 7}]}""",
        "part 'core' section 'ItemBlueprints' entry 'sword' field 'Name': expected a string, got Number")]
    [InlineData(
        """{"Id": "core", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": "Sword", "AttributesList": [{"battle/damage": {"Int": "12"}}]}]}""",
        "part 'core' section 'ItemBlueprints' entry 'sword' field 'AttributesList[0].battle/damage.Int': expected a 32-bit integer, got String")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Settings": {"shop/slots": {"Integer": 3}}}""",
        "part 'core' section 'Settings' field 'shop/slots.Integer': unknown value kind; one of Int, Long, Double, Bool, String, TimeSpan, DateTimeOffset, Bytes and their Array forms (Bytes excepted)")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Settings": {"Shop/Slots": {"Int": 3}, "shop/slots/": {"Int": 4}}}""",
        "part 'core' section 'Settings' field 'shop/slots/': repeated path shop/slots")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Settings": {"season/start": {"DateTimeOffset": "2026-03-01T00:00:00"}}}""",
        "part 'core' section 'Settings' field 'season/start.DateTimeOffset': not a date and time with its offset (2026-01-01T00:00:00+00:00): 2026-03-01T00:00:00")]
    [InlineData(
        """{"Id": "core", "Version": 1, "StackableItems": [{"Id": "shard", "Name": "Shard"}, {"Id": "Shard", "Name": "Shard again"}]}""",
        "part 'core' section 'StackableItems' entry 'shard' field 'Id': duplicate id")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Currencies": [{"Currency": "soft", "InitialAmount": 0, "Type": "Soft"}, {"Currency": "Soft", "InitialAmount": 5, "Type": "Soft"}]}""",
        "part 'core' section 'Currencies' entry 'soft' field 'Currency': duplicate id")]
    [InlineData(
        """{"Id": "core", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": " "}]}""",
        "part 'core' section 'ItemBlueprints' entry 'sword' field 'Name': Argument can't be null or empty string.")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Currencies": [{"Currency": "soft", "InitialAmount": 10, "Limit": 5, "Type": "Soft"}]}""",
        "part 'core' section 'Currencies' entry 'soft' field 'InitialAmount': Limit should be greater than initialAmount")]
    [InlineData(
        """{"Id": "core", "Version": 1, "Currencies": [{"Currency": "soft", "InitialAmount": 10, "Type": "soft"}]}""",
        "part 'core' section 'Currencies' entry 'soft' field 'Type': not a CurrencyType (Untracked, Hard, Soft, Tracked): soft")]
    [InlineData(
        """{"Id": "events", "Version": 1, "Experiments": [{"ExperimentId": "trial", "Rules": [{"Group": "A", "Weight": 1}, {"Group": "A", "Weight": 2}]}]}""",
        "part 'events' section 'Experiments' entry 'trial': Duplicated groups specified in experiment rules set (group=A)")]
    [InlineData(
        """{"Id": "shop", "Version": 1, "LootBoxes": [{"Id": "chest", "Groups": [{"Id": "g", "Volume": 1, "Entries": [{"Thing": {"Gem": {}}, "Weight": 1}]}]}]}""",
        "part 'shop' section 'LootBoxes' entry 'chest' field 'Groups[0].Entries[0].Thing.Gem': unknown thing kind; one of Nothing, Currency, Item, StackableItem, Custom")]
    [InlineData(
        """{"Id": "shop", "Version": 1, "LootBoxes": [{"Id": "chest", "Groups": [{"Id": "g", "Volume": 1, "Entries": [{"Thing": {"Item": {"ItemId": "sword", "MinQuantity": 1}}, "Weight": 1}]}]}]}""",
        "part 'shop' section 'LootBoxes' entry 'chest' field 'Groups[0].Entries[0].Thing.Item.MaxQuantity': missing")]
    [InlineData(
        """{"Id": "shop", "Version": 1, "LootBoxes": [{"Id": "chest", "Groups": [{"Id": "long", "Volume": 1000000, "Capacity": 1, "Entries": [{"Thing": {"Nothing": {}}, "Weight": 1}, {"Thing": {"Item": {"ItemId": "sword", "MinQuantity": 1, "MaxQuantity": 1}}, "Weight": 1}]}]}]}""",
        "part 'shop' section 'LootBoxes': Loot box 'chest', group 'long': its odds cannot be worked out: its capacity of 1 can bind over 1000000 draws of 2 entries")]
    [InlineData(
        """{"Id": "core", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": "Sword", "Name": "Blade"}]}""",
        "part 'core' section 'ItemBlueprints' entry '#0' field 'Name': repeated property")]
    [InlineData(
        """{"Version": 1}""",
        "part 'sample.json' field 'Id': missing")]
    [InlineData(
        """{"Id": "core", "Version": 1,""",
        "part 'sample.json': invalid JSON: ")]
    [InlineData(
        """{"Id": "core", "Version": "7"}""",
        "part 'core' field 'Version': expected a 32-bit integer, got String")]
    public void A_part_the_reader_cannot_place_is_refused_naming_part_section_entry_and_field(string json, string message)
    {
        // The exact exception type is required, so an argument exception raised while building a
        // model object must reach the caller as a format exception.
        var error = Assert.Throws<BackendCatalogFormatException>(() => BackendCatalogJsonReader.ReadPart(json, "sample.json"));

        // Comparing just the start lets the invalid JSON row leave out the parser's own wording,
        // which follows the colon.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loot_boxes_get_the_bounds_of_the_backend_conversion()
    {
        // The numbers are out of bounds on purpose, and the Item and Custom entries carry the same
        // ones, to show that the two kinds are treated differently.
        const string json = """
            {"Id": "shop", "Version": 3, "Deleted": true, "LootBoxes": [{"Id": "Chest", "Groups": [{"Id": "g", "Volume": 0, "Entries": [
              {"Thing": {"Item": {"ItemId": "sword", "MinQuantity": 3, "MaxQuantity": 1, "Step": 0}}, "Weight": 1, "Cost": 0},
              {"Thing": {"Custom": {"Name": "title", "MinQuantity": 3, "MaxQuantity": 1, "Step": 0}}, "Weight": 1},
              {"Thing": {"Nothing": {}}, "Weight": 1},
              {"Thing": {"Currency": {"Currency": "Soft", "MinAmount": 1, "MaxAmount": 5}}, "Weight": 2}]}]}]}
            """;

        var part = BackendCatalogJsonReader.ReadPart(json, "shop.json");

        // The box is written as 'Chest' and found as 'chest', so lookup does not depend on the
        // case used in the JSON.
        var group = part.FindLootBox(LootBoxId.ValueOf("chest")).Value.Groups.Single();
        Assert.True(part.Deleted);
        Assert.Equal(CatalogVersion.ValueOf(3), part.Version);
        // A Volume of 0 is raised to 1, and the absent Capacity comes out as 4 for this group of
        // four entries.
        Assert.Equal((1, 4), (group.Volume, group.Capacity));
        var item = (LootBoxThingItem)group.Entries[0].Thing;
        // For an item, a maximum of 1 below the minimum of 3 is lifted to 3, and a Step and Cost
        // of 0 each become 1.
        Assert.Equal((3, 3, 1, 1), (item.MinQuantity, item.MaxQuantity, item.Step, group.Entries[0].Cost));
        var custom = (LootBoxThingCustom)group.Entries[1].Thing;
        // A custom thing keeps 3, 1 and 0 as written, so code using it cannot assume that the
        // minimum is at most the maximum.
        Assert.Equal((3, 1, 0), (custom.MinQuantity, custom.MaxQuantity, custom.Step));
        // Nothing is a shared instance, so a reference comparison is enough to recognise it.
        Assert.Same(LootBoxThingNothing.Instance, group.Entries[2].Thing);
        Assert.Equal("soft", ((LootBoxThingCurrency)group.Entries[3].Thing).Currency.Name);
    }

    [Fact]
    public void Blueprints_in_parts_of_their_own_still_join_strictly()
    {
        // Each part is valid alone, so both reads must succeed although they define the same
        // blueprint.
        var first = BackendCatalogJsonReader.ReadPart("""{"Id": "a", "Version": 1, "ItemBlueprints": [{"Id": "sword", "Name": "Sword"}]}""", "a.json");
        var second = BackendCatalogJsonReader.ReadPart("""{"Id": "b", "Version": 2, "ItemBlueprints": [{"Id": "sword", "Name": "Sword"}]}""", "b.json");

        var error = Assert.Throws<ArgumentException>(() => Catalog.FromParts([first, second]));

        // The message names the parts in the order they were passed to FromParts.
        Assert.Equal("Duplicate item blueprint 'sword' in parts 'a' and 'b'", error.Message);
        // Leaving out AttributesList gives an empty set of attributes, not an error.
        Assert.True(first.ItemBlueprints[0].Attributes.IsEmpty);
    }
}
