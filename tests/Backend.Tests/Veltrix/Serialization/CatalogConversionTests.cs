/*
 * Checks how a whole catalog is written to protobuf and read back. Model catalogs come from
 * Catalog, which fills whatever a test leaves out with empty parts, and from the small builders
 * Blueprint and Box; where the wire form itself matters, a Dto.CatalogData is built by hand,
 * partly with Nothing, CurrencyThing and Custom. Many texts are written as indexes into
 * StringsDirectory, so a hand-built message needs its directory filled to match. A round trip is
 * not always exact: some ids change case, some numbers are raised and progressions are derived
 * again from the blueprint ids.
 */
using Google.Protobuf;
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.PushNotification;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Serialization;
using static Backend.Tests.Veltrix.Serialization.WireContractTests;
using Dto = Veltrix.Serialization.Proto;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class CatalogConversionTests
{
    [Fact]
    public void Empty_or_missing_bytes_are_an_empty_catalog()
    {
        // Zero bytes are a valid protobuf message with nothing set, and null is expected to give
        // the same result. The cast selects the overload for an array.
        foreach (var catalog in new[] { Serializer.CatalogFromBytes((byte[]?)null), Serializer.CatalogFromBytes([]) })
        {
            Assert.True(catalog.Settings.IsEmpty);
            Assert.Empty(catalog.SettingsHiddenFromClient);
            Assert.Empty(catalog.ItemBlueprints);
            Assert.Empty(catalog.LootBoxes);
            Assert.Empty(catalog.Progressions);
            Assert.Empty(catalog.PushNotificationMessages);
        }
    }

    [Fact]
    public void The_writer_pools_each_text_once_in_first_use_order_across_sections_and_rows()
    {
        // The texts repeat on purpose. "weapon" is a tag, a blueprint name and a stackable's tag,
        // "blade" is a name and an attribute value, and "ui/theme" is both a settings path and a
        // hidden one.
        var catalog = Catalog(
            settings: Bundle(("ui/theme", "dark")),
            hidden: ["ui/theme"],
            blueprints:
            [
                Blueprint("Sword_base", "blade", ["weapon"], [Bundle(("power", 3L))], new Price(5, Currency.ValueOf("gold"))),
                Blueprint("Sword_1", "weapon", [], [Bundle(), Bundle(("tier", "blade")), Bundle(("x", 1L))]),
            ],
            lootBoxes: [Box("chest", [new LootBoxThingItem(ItemBlueprintId.Unsafe("Sword_1"), 1, 1, 1, Bundle(("why", "drop")))])],
            stackables: [new StackableItem(StackableItemId.ValueOf("ore"), "Ore", [Tag.ValueOf("weapon")], Bundle(), new Prices([]))],
            currencies: [new CurrencyDescription(Currency.ValueOf("gold"), 0, Option<int>.None, CurrencyType.Soft, Bundle(("inline", "text")))]);

        var dto = ToDtoConversions.ToDto(catalog);

        // Settings give "dark" 0 and "ui/theme" 1, value before path. The first blueprint adds 2
        // to 6, ending with its price's "gold". The second adds only "Sword_1" 7, "tier" 8 and "x"
        // 9, since "weapon" and "blade" are there already. The loot box adds its group id "g0"
        // before the texts of its entries, and the stackable adds "ore" and "Ore", which differ by
        // case and so take two places.
        Assert.Equal(
            ["dark", "ui/theme", "Sword_base", "blade", "weapon", "power", "gold", "Sword_1", "tier", "x", "g0", "drop", "why", "ore", "Ore"],
            dto.StringsDirectory);
        Assert.Equal([1], dto.SettingsHiddenFromClient);
        // A text that is one blueprint's tag and another's name takes one index.
        Assert.Equal(dto.Items[0].Tags[0], dto.Items[1].Name);
        // The first bundle of a blueprint has a field of its own and only the rest are listed
        // here: three bundles leave 2, one leaves none.
        Assert.Equal(2, dto.Items[1].AdditionalAttributes.Count);
        Assert.Empty(dto.Items[0].AdditionalAttributes);
        // Currency attributes are written with inline texts, which is why neither "inline" nor
        // "text" is in the directory above. The reader has no pool for them either, as the last
        // row of Malformed shows.
        Assert.Equal("inline", dto.Currencies[0].Attributes.Entries[0].PathString);
        // Progressions are left out when writing because the reader can derive them from the
        // blueprint ids.
        Assert.Null(dto.Progressions);

        var read = Serializer.CatalogFromBytes(dto.ToByteArray());
        Assert.Equal(3, read.ItemBlueprints[1].AttributesList.Count);
        Assert.Equal(Bundle(("tier", "blade")), read.ItemBlueprints[1].AttributesList[1]);
        Assert.Equal("Sword_base", read.ItemBlueprints[0].Id.Value);
        // The id inside a loot box reads back in lower case, while the blueprint's own id keeps
        // its capital.
        Assert.Equal("sword_1", ((LootBoxThingItem)read.LootBoxes[0].Groups[0].Entries[0].Thing).ItemId.Value);
        Assert.Equal(["ui/theme"], read.SettingsHiddenFromClient.Select(static p => p.Value));
        // These three compare instances, not content. A blueprint without prices or tags gets the
        // shared empty objects, whereas a stackable without prices gets an object of its own.
        Assert.Same(ToModelConversions.EmptyPrices, read.ItemBlueprints[1].Prices);
        Assert.Same(ItemBlueprint.EmptyTags, read.ItemBlueprints[1].Tags);
        Assert.NotSame(ToModelConversions.EmptyPrices, read.StackableItems[0].Prices);
    }

    [Fact]
    public void Group_numbers_keep_presence_and_are_raised_where_the_reader_must()
    {
        var dto = new Dto.CatalogData
        {
            StringsDirectory = { "g", "gold" },
            LootBoxes =
            {
                new Dto.LootBox
                {
                    Id = new Dto.LootBoxId { Value = "Box" },
                    Groups =
                    {
                        new Dto.LootBoxGroup { Volume = -3, Weight = 0, Entries = { Nothing(0, 0), Nothing(0, 0), Nothing(0, 0), Nothing(0, 0) } },
                        new Dto.LootBoxGroup { Capacity = 0, Entries = { CurrencyThing(10, 5, 0), Custom(10, 5, 0) } },
                    },
                },
            },
        };

        var box = ToModelConversions.ToModel(dto).LootBoxes[0];

        Assert.Equal("box", box.Id.Value);
        var (first, second) = (box.Groups[0], box.Groups[1]);
        // In the first group the volume -3 is raised to 1, the missing capacity becomes the number
        // of entries, 4, and the weight 0 is kept because it was set. In the second the missing
        // volume becomes 1, the capacity 0 is kept because it was set, and the missing weight
        // stays none.
        Assert.Equal((1, 4, Option.Some(0)), (first.Volume, first.Capacity, first.Weight));
        Assert.Equal((1, 0, Option<int>.None), (second.Volume, second.Capacity, second.Weight));
        // An entry's weight may be 0, but its cost is raised from 0 to 1.
        Assert.Equal((0, 1), (first.Entries[0].Weight, first.Entries[0].Cost));
        Assert.Same(LootBoxThingNothing.Instance, first.Entries[0].Thing);
        var currency = (LootBoxThingCurrency)second.Entries[0].Thing;
        // A currency's numbers are corrected: the maximum 5 is raised to the minimum 10 and the
        // step 0 to 1. The custom thing below has the same numbers and keeps them as they are.
        Assert.Equal((10, 10, 1), (currency.MinAmount, currency.MaxAmount, currency.Step));
        var custom = (LootBoxThingCustom)second.Entries[1].Thing;
        Assert.Equal((10, 5, 0), (custom.MinQuantity, custom.MaxQuantity, custom.Step));

        // Writing what was read makes the derived capacity explicit, so 4 now appears where the
        // message had none. The missing weight is still missing, and both zeros are still written.
        var written = ToDtoConversions.ToDto(ToModelConversions.ToModel(dto)).LootBoxes[0].Groups;
        Assert.Equal((0, 4), (written[0].Weight, written[0].Capacity));
        Assert.Equal((null, 0), (written[1].Weight, written[1].Capacity));
    }

    [Fact]
    public void Experiments_keep_their_instant_at_offset_zero_and_an_empty_condition_is_none()
    {
        var noon = new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.FromHours(3));
        var catalog = Catalog(experiments:
        [
            new ExperimentDescription(new ExperimentId("Exp"), [new ExperimentRule(ExperimentGroup.A, 1)], true, Option.Some(noon), Option<DateTimeOffset>.None, Option.Some("")),
        ]);

        var experiment = Serializer.CatalogFromBytes(Serializer.CatalogToBytes(catalog)).Experiments[0];

        Assert.Equal(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero), experiment.StartsAt.Value);
        // The assertion above compares instants only, so 12:00 at +3 would equal 09:00 UTC. The
        // offset needs a check of its own.
        Assert.Equal(TimeSpan.Zero, experiment.StartsAt.Value.Offset);
        Assert.True(experiment.EndsAt.IsEmpty);
        // The catalog was written with a condition that was present but empty, so this value does
        // not survive the round trip unchanged.
        Assert.True(experiment.Condition.IsEmpty);
        Assert.Equal("Exp", experiment.ExperimentId.Value);
    }

    [Fact]
    public void Explicit_progressions_are_read_and_written_progressions_read_back_derived()
    {
        // "axe_base" and "axe_1" together give the progression "axe"; "odd" has neither ending and
        // belongs to none.
        var dto = ToDtoConversions.ToDto(Catalog(blueprints: [Blueprint("axe_base", "a", []), Blueprint("axe_1", "b", []), Blueprint("odd", "c", [])]));
        Assert.Equal(["axe"], ToModelConversions.ToModel(dto).Progressions.Select(static p => p.Name));

        // Once a message lists progressions they replace the derived ones, and "odd" can be a base
        // although its id would never make it one. The name is read in lower case.
        dto.Progressions = new Dto.Progressions { Entries = { new Dto.Progression { Name = "Line", Base = "odd", Levels = { "axe_1" } } } };
        var explicitly = ToModelConversions.ToModel(dto).Progressions.Single();
        Assert.Equal(("line", "odd", "axe_1"), (explicitly.Name, explicitly.Base.Value.Id.Value, explicitly.Levels.Single().Id.Value));

        // Written back, the explicit list is gone and the ids give it again.
        Assert.Equal(["axe"], Serializer.CatalogFromBytes(Serializer.CatalogToBytes(ToModelConversions.ToModel(dto))).Progressions.Select(static p => p.Name));

        // The base is looked up with its case, so "ODD" does not find "odd". The error quotes the
        // name as it stands in the message, "Line" and not "line".
        dto.Progressions.Entries[0].Base = "ODD";
        var missing = Assert.Throws<KeyNotFoundException>(() => ToModelConversions.ToModel(dto));
        Assert.Contains("'Line'", missing.Message, StringComparison.Ordinal);
        Assert.Contains("'ODD'", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, a change to the minimal message of the test below, the expected
    /// exception and a piece of its text. That message has the directory "id", "Name" and one
    /// blueprint that uses 0 and 1. Adding a tag equal to the directory's count, 2, is thus the
    /// first index outside, and blanking directory entry 1 blanks the blueprint's name. The clone
    /// repeats id index 0, which makes the duplicate.
    /// </summary>
    public static TheoryData<string, Action<Dto.CatalogData>, System.Type, string> Malformed => new()
    {
        { "tags index equal to the directory's length", c => c.Items[0].Tags.Add(c.StringsDirectory.Count), typeof(ArgumentOutOfRangeException), "ItemBlueprint.tags index 2 is outside strings_directory of 2" },
        { "duplicate blueprint id", c => c.Items.Add(c.Items[0].Clone()), typeof(ArgumentException), "Duplicate item blueprint 'id'" },
        { "blank blueprint name", c => c.StringsDirectory[1] = " ", typeof(ArgumentException), "Argument can't be null or empty string." },
        { "rule of group 0", c => c.Experiments.Add(new Dto.Experiment { Id = new Dto.ExperimentId { Value = "e" }, Rules = { new Dto.ExperimentRule { Weight = 1 } } }), typeof(ArgumentException), "Experiment group in rule can't be none." },
        { "limit below the initial amount", c => c.Currencies.Add(new Dto.CurrencyDescription { InitialAmount = 5, Limit = new() { Limit = 4 } }), typeof(ArgumentException), "Limit should be greater than initialAmount" },
        { "leaderboard without start", c => c.Leaderboards.Add(new Dto.Leaderboard { Id = "l", End = new Timestamp() }), typeof(VeltrixException), "Leaderboard.start is required" },
        { "experiment without id", c => c.Experiments.Add(new Dto.Experiment()), typeof(VeltrixException), "Experiment.id is required" },
        { "entry without thing", c => c.LootBoxes.Add(new Dto.LootBox { Id = new() { Value = "b" }, Groups = { new Dto.LootBoxGroup { Entries = { new Dto.LootBoxGroupEntry() } } } }), typeof(VeltrixException), "LootBoxGroupEntry.thing is required" },
        { "thing without member", c => c.LootBoxes.Add(new Dto.LootBox { Id = new() { Value = "b" }, Groups = { new Dto.LootBoxGroup { Entries = { new Dto.LootBoxGroupEntry { Thing = new() } } } } }), typeof(VeltrixException), "Unexpected loot box thing 'None'." },
        { "pooled path in an inline bundle", c => c.Currencies.Add(new Dto.CurrencyDescription { Attributes = new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathStringIdx = 0, Value = new() { Long = 1 } } } } }), typeof(ArgumentNullException), "strings pool is null" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_part_fails_with_a_clear_error_and_gives_no_catalog(string name, Action<Dto.CatalogData> spoil, System.Type error, string text)
    {
        // Built anew for each row, because spoil changes the message in place. It is valid until
        // then, so the failure comes from the row's change.
        var dto = new Dto.CatalogData { StringsDirectory = { "id", "Name" }, Items = { new Dto.ItemBlueprint { Id = 0, Name = 1 } } };
        spoil(dto);
        var bytes = dto.ToByteArray();

        var thrown = Assert.ThrowsAny<Exception>(() => Serializer.CatalogFromBytes(bytes));

        // A subclass of the expected type is accepted as well, unlike with Assert.Throws, so the
        // text checked below is what tells the rows apart.
        Assert.IsType(error, thrown, exactMatch: false);
        Assert.True(thrown.Message.Contains(text, StringComparison.Ordinal), name + ": " + thrown.Message);
    }

    [Fact]
    public void Truncated_bytes_fail_as_the_parse_does()
    {
        var bytes = Serializer.CatalogToBytes(Catalog(blueprints: [Blueprint("a", "b", ["c"])]));

        // Dropping the last byte leaves a field shorter than its stated length. The parser's
        // exception comes through unwrapped and no partial catalog is returned.
        Assert.Throws<InvalidProtocolBufferException>(() => Serializer.CatalogFromBytes(bytes.AsSpan(0, bytes.Length - 1)));
    }

    private static Dto.LootBoxGroupEntry Nothing(int weight, int cost) =>
        new() { Thing = new Dto.LootBoxThing { Nothing = new Dto.LootBoxThingNothing() }, Weight = weight, Cost = cost };

    /// <summary>
    /// The currency is index 1 of the strings directory, so the message that uses this entry needs
    /// a text at that place; in the group test it is "gold".
    /// </summary>
    private static Dto.LootBoxGroupEntry CurrencyThing(int min, int max, int step) =>
        new() { Thing = new Dto.LootBoxThing { Currency = new Dto.LootBoxThingCurrency { Currency = 1, MinAmount = min, MaxAmount = max, Step = step } } };

    private static Dto.LootBoxGroupEntry Custom(int min, int max, int step) =>
        new() { Thing = new Dto.LootBoxThing { Custom = new Dto.LootBoxThingCustom { Name = "Gem", MinQuantity = min, MaxQuantity = max, Step = step } } };

    /// <summary>
    /// Without tags the constructor gets null, and without bundles it gets one empty bundle, not an
    /// empty list. A test that needs more than one bundle has to pass them all, the first included.
    /// </summary>
    private static ItemBlueprint Blueprint(string id, string name, string[] tags, IReadonlyBundle[]? bundles = null, params Price[] prices) =>
        new(ItemBlueprintId.Unsafe(id), name, tags.Length == 0 ? null : tags.Select(Tag.ValueOf), bundles ?? [Bundle()], prices.Length == 0 ? Prices.Empty : new Prices(prices));

    /// <summary>
    /// Puts all things into one group "g0", whose id therefore appears in the strings directory.
    /// Each entry gets 1 for weight and cost, values the reader does not raise.
    /// </summary>
    private static LootBox Box(string id, ILootBoxThing[] things) =>
        new(LootBoxId.ValueOf(id), null, Option<Price>.None, [new LootBoxGroup(new LootBoxGroupId("g0"), Option<int>.None, 1, things.Length, things.Select(static t => new LootBoxGroup.Entry(t, 1, 1)))]);

    /// <summary>
    /// Blueprints are keyed by id, so two with the same id fail in ToDictionary before anything is
    /// written; the duplicate case has to be made on the message instead. Push notifications,
    /// progressions and leaderboards are always empty here.
    /// </summary>
    private static CatalogData Catalog(
        IReadonlyBundle? settings = null,
        string[]? hidden = null,
        ExperimentDescription[]? experiments = null,
        ItemBlueprint[]? blueprints = null,
        LootBox[]? lootBoxes = null,
        StackableItem[]? stackables = null,
        CurrencyDescription[]? currencies = null) =>
        new(
            settings ?? ReadonlyBundle.Empty,
            (hidden ?? []).Select(static h => (BundlePath)h),
            experiments ?? [],
            (blueprints ?? []).ToDictionary(static b => b.Id),
            lootBoxes ?? [],
            stackables ?? [],
            currencies ?? [],
            new Dictionary<PushNotificationDescriptionId, PushNotificationDescription>(),
            CatalogProgressions.Empty,
            Array.Empty<Leaderboard>());
}
