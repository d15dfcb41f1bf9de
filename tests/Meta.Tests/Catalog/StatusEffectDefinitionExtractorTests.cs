/*
 * Extracts one status effect from a small in-memory catalog and pins its tags, actions, options,
 * grade scaling and the exact order of the errors. The test wraps the effect's own item, and the
 * extractor finds the option items beside it by their ids.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Meta.Model.SatchelModel.Catalog;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class StatusEffectDefinitionExtractorTests
{
    [Fact]
    public void A_status_effect_reads_its_keys_and_its_hyphen_options()
    {
        // "Flying" is no known tag: it still takes a place in the result, as Stealth, and adds an
        // error. HitAction is left out and reads as None without one.
        var poison = Item("poison", "statuseffect",
            ("Duration", 3), ("StatusTags", "Stealth, immobility, Flying"), ("RevengeAction", "Heal"), ("Modifications", "slow"));
        // Only ids that begin with "poison-option", in that case and with hyphens, count as
        // options. Had "poison_option" or "Poison-option" matched, their Radius of 9 would show up
        // in the list below.
        var catalog = MakeCatalog(
        [
            poison,
            Item("poison-option", "statuseffect_option", ("OptionKey", "Impact"), ("OptionValue", 5)),
            Item("poison_option", "statuseffect_option", ("OptionKey", "Radius"), ("OptionValue", 9)),
            Item("Poison-option", "statuseffect_option", ("OptionKey", "Radius"), ("OptionValue", 9)),
            Item("poison-option-2", "statuseffect_option", ("OptionKey", "radius"), ("OptionValue", 2), ("OptionValue/Script", "base * level")),
            Item("poison-option-3", "statuseffect_option", ("OptionKey", "Count")),
        ]);
        var root = CatalogExtractor.FromCatalog(catalog, DefinitionRegistry.Create());

        StatusEffectDefinitionExtractor.Extract(root.WrapItem(poison), out var definition);

        Assert.Equal([StatusTagId.Stealth, StatusTagId.Immobility, StatusTagId.Stealth], definition.StatusTags);
        Assert.Equal((StatusEffectHitAction.None, StatusEffectHitAction.Heal), (definition.HitAction, definition.HitRevengeAction));
        Assert.Equal([OptionKey.Impact, OptionKey.Radius], definition.Options.Select(static o => o.Id));
        // The script scales the base value of 2 by the level: 2 * 3 = 6. Count has no OptionValue,
        // so it is dropped and reported. Duration has no script and stays 3 at level 5.
        Assert.True(definition.TryGetOption(OptionKey.Radius, new Grade(1, 3), out var radius));
        Assert.Equal(6f, radius);
        Assert.False(definition.TryGetOption(OptionKey.Count, Grade.Default, out _));
        Assert.Equal(3f, definition.GetDuration(new Grade(1, 5)));
        // A missing required enum gives two errors, one for the absent key and one for the failed
        // parse. The list is compared in order, so reading the properties in another order breaks
        // the test.
        Assert.Equal(
            [
                "stacking: Property is missing.",
                "stacking: Unable to parse enum value of type Vantor.Foundation.StatusEffectStacking from string ''",
                "statustags: Unable to parse enum value of type Vantor.Foundation.StatusTagId from string 'Flying'",
                "optionvalue: Property is missing.",
                "statuseffecttype: Property is missing.",
                "statuseffecttype: Unable to parse enum value of type Vantor.Foundation.StatusEffectType from string ''",
            ],
            root.Errors.Select(static e => e.PropertyName + ": " + e.ErrorMessage));
    }
}
