/*
 * Pins down which loot box a chest gives on its n-th opening when override items replace the
 * chest's own. ExtractFor puts a chest "c" and the given overrides into a catalog, extracts those
 * that belong to "c", and returns the config with the registered errors. GetLootBoxId then picks
 * an override for an opening number or falls back to the id the caller passes in. Override builds
 * the items and writes only the attributes it is given.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class LootBoxOverrideTests
{
    /// <summary>
    /// The fallback id: getting it back means that no override took the opening.
    /// </summary>
    private const string Own = "own";
    /// <summary>
    /// Overrides of all chests carry this same tag, so the tag alone does not tell whose they are;
    /// the id prefix does.
    /// </summary>
    private const string Tag = "override_chest";

    /// <summary>
    /// A one-time override takes its exact opening and a period takes its multiples: 5 and 15 for a
    /// period of 5, but not 6. If both kinds fit, the earlier item wins, so opening 10 gives L5. If
    /// that period's window is 1 to 9, the one-time override gets its turn and gives L10. An
    /// override with both numbers set acts as one-time only, so "open 3, every 2" leaves opening 4
    /// alone.
    /// </summary>
    public static TheoryData<string, ItemBlueprint[], int, string?> Openings => new()
    {
        { "a one-time override", [Override("c_override_a", open: 1, box: "L1"), Override("c_override_b", every: 5, box: "L5")], 1, "L1" },
        { "a period on its first multiple", [Override("c_override_a", open: 1, box: "L1"), Override("c_override_b", every: 5, box: "L5")], 5, "L5" },
        { "a period on a later multiple", [Override("c_override_a", open: 1, box: "L1"), Override("c_override_b", every: 5, box: "L5")], 15, "L5" },
        { "an opening no override takes", [Override("c_override_a", open: 1, box: "L1"), Override("c_override_b", every: 5, box: "L5")], 6, Own },
        { "other chests' items before and between",
            [Override("d_override_a", open: 1, box: "D1"), Override("c_override_a", open: 1, box: "L1"),
             Override("cc_override", every: 5, box: "D5"), Override("c_override_b", every: 5, box: "L5")], 10, "L5" },
        { "other chests' items take nothing of the owner's",
            [Override("d_override_a", open: 3, box: "D3"), Override("c_override_a", open: 1, box: "L1")], 3, Own },
        { "the earlier of a period and a one-time override",
            [Override("c_override_p", every: 5, box: "L5"), Override("c_override_o", open: 10, box: "L10")], 10, "L5" },
        { "the earlier one's window excludes the opening",
            [Override("c_override_p", every: 5, min: 1, max: 9, box: "L5"), Override("c_override_o", open: 10, box: "L10")], 10, "L10" },
        { "a window maximum below 1 means no window", [Override("c_override_a", every: 5, min: 100, max: 0, box: "L5")], 5, "L5" },
        { "below a window", [Override("c_override_a", every: 5, min: 10, max: 20, box: "L5")], 5, Own },
        { "inside a window", [Override("c_override_a", every: 5, min: 10, max: 20, box: "L5")], 20, "L5" },
        { "beyond a window", [Override("c_override_a", every: 5, min: 10, max: 20, box: "L5")], 25, Own },
        { "a period of 0", [Override("c_override_a", every: 0, box: "L0")], 5, Own },
        { "both numbers set is one-time only", [Override("c_override_a", open: 3, every: 2, box: "L3")], 4, Own },
        { "both numbers set on its opening", [Override("c_override_a", open: 3, every: 2, box: "L3")], 3, "L3" },
        { "the first dividing period's window excludes, the next is not tried",
            [Override("c_override_a", every: 2, min: 1, max: 4, box: "L2"), Override("c_override_b", every: 3, box: "L3")], 6, Own },
        { "the second period where the first does not divide",
            [Override("c_override_a", every: 2, min: 1, max: 4, box: "L2"), Override("c_override_b", every: 3, box: "L3")], 3, "L3" },
        { "an override without a loot box", [Override("c_override_a", open: 2, box: null)], 2, null },
        { "no overrides", [], 1, Own },
    };

    /// <summary>
    /// Windows include their ends, so 20 lies inside 10 to 20, and a maximum below 1 switches the
    /// window off. Only the first period that divides the number is considered: at opening 6,
    /// period 2 divides but its window ends at 4, and period 3 is not tried. At opening 3, period 2
    /// does not divide, so period 3 answers. A period of 0 matches nothing and must not cause a
    /// division by zero.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void The_loot_box_of_an_opening(string name, ItemBlueprint[] overrides, int openNumber, string? expected)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var (config, errors) = ExtractFor(overrides);

        // The result may be null: an override that matches but has no loot box returns null and
        // not the fallback.
        Assert.Equal(expected, config.GetLootBoxId(openNumber, Own));
        Assert.Empty(errors);
    }

    [Fact]
    public void A_duplicate_number_or_period_is_registered_on_the_owner_and_extraction_goes_on()
    {
        // The second item repeats the first one's period, the fourth repeats the third one's
        // opening number, and the last has a text where a number is expected.
        var (config, errors) = ExtractFor(
        [
            Override("c_override_a", every: 5, box: "A"),
            Override("c_override_b", every: 5, box: "B"),
            Override("c_override_c", open: 2, box: "C"),
            Override("c_override_d", open: 2, box: "D"),
            Item("c_override_e", Tag, ("MaxThreshold", "x")),
        ]);

        // A duplicate is reported on the chest, with the override's id as the property name. A
        // value of the wrong type is reported on the override item itself.
        Assert.Equal(
            [
                ("c_override_b", "Duplicate override period 5", "Blueprint(id=c)"),
                ("c_override_d", "Duplicate override opening number 2", "Blueprint(id=c)"),
                ("maxthreshold", "Expected property type is System.Int32. Actual String.", "Blueprint(id=c_override_e)"),
            ],
            errors);
        // Nothing is dropped: the duplicates and the item with the bad threshold stay in the list
        // at their positions.
        Assert.Equal(5, config.Overrides.Length);
        Assert.Equal("B", config.Overrides[1].LootBoxId);
        // Among duplicates the earlier item answers, so opening 5 gives A and opening 2 gives C.
        Assert.Equal(("A", "C"), (config.GetLootBoxId(5, Own), config.GetLootBoxId(2, Own)));
    }

    private static (LootBoxOverrideConfig Config, (string, string, string)[] Errors) ExtractFor(ItemBlueprint[] overrides)
    {
        var owner = Item("c", "chest");
        var catalog = MakeCatalog([owner, .. overrides]);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        // The prefix "c_override" selects the chest's own items: "d_override_a" and "cc_override"
        // carry the tag but do not begin with it.
        LootBoxOverrideExtraction.Extract(root.WrapItem(owner), "c_override", Tag, out var config);

        return (config, [.. root.Errors.Select(static e => (e.PropertyName, e.ErrorMessage, e.Location.ToString()!))]);
    }

    /// <summary>
    /// A null argument leaves its attribute out, which differs from passing 0: "every: 0" writes a
    /// real attribute and so tests a period of zero, not a missing one.
    /// </summary>
    private static ItemBlueprint Override(string id, int? open = null, int? every = null, int? min = null, int? max = null, string? box = null)
    {
        var attributes = new List<(string, BundleValue)>();
        if (box is not null)
            attributes.Add(("LootBoxId", box));
        if (open is { } o)
            attributes.Add(("OverrideOpenNumber", o));
        if (every is { } e)
            attributes.Add(("OverrideEveryOpen", e));
        if (min is { } lo)
            attributes.Add(("MinThreshold", lo));
        if (max is { } hi)
            attributes.Add(("MaxThreshold", hi));
        return Item(id, Tag, [.. attributes]);
    }
}
