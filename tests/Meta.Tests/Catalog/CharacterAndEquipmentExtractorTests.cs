/*
 * Runs the equipment, character, preset and global value extractors over small catalogs made in
 * memory, and checks both the definition handed out and the errors left behind. A test builds
 * blueprints with Item, passes them to Cursors, and hands the cursor of one item to a static
 * Extract. Bad input does not throw in these cases: it is registered on the root that the cursors
 * come from, so tests read root.Errors after the call. Blueprints that the extracted item refers
 * to must go into the same Cursors call, because they are looked up in that catalog.
 */
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

public sealed class CharacterAndEquipmentExtractorTests
{
    /// <summary>
    /// Holds one axe at x 1, y 2, r 1, which the character test expects back unchanged. The member
    /// names matter: the "unknown member" row of BadPresets shows that a name the preset type lacks
    /// makes the whole text fail.
    /// </summary>
    private const string Preset = """{"equipment":[{"id":"axe","x":1,"y":2,"r":1}],"bagCells":[{"x":0,"y":0}]}""";

    [Fact]
    public void An_equipment_item_takes_its_actions_and_options_by_prefix_and_drops_the_bad_ones()
    {
        // Only Shape and Rarity are given, so the prices of 1 and the merge step of 0 expected
        // below are defaults that raise no error; of the keys left out, only the merge origin is
        // reported.
        var axe = Item("axe", "equipment", ("Shape", "I2"), ("Rarity", "rare"));
        // Children belong to the axe by id prefix and tag. Both axe_action and axe_actions count
        // as actions, axe_action_option_1 goes to its action and not to the item, and axe-option_4
        // has a hyphen where the prefix needs an underscore, so it gives neither an option nor an
        // error.
        var (root, cursor) = Cursors(
            axe,
            Item("axe_action", "equipment_action", ("ActionType", "Attack"), ("ActionTrigger", "WhenCooldown")),
            Item("axe_action_option_1", "equipment_action_option", ("OptionId", "Cooldown"), ("OptionValue", 2.5)),
            Item("axe_actions", "equipment_action", ("ActionType", "ArmorGain"), ("ActionTrigger", "WhenStartBattle")),
            Item("axe_action_2", "equipment_action", ("ActionType", "Jump"), ("ActionTrigger", "WhenCooldown")),
            Item("axe_option_1", "equipment_option", ("OptionId", "ignorearmor"), ("OptionValue", "T")),
            Item("axe_option_2", "equipment_option", ("OptionId", "Cooldown"), ("OptionValue", "fast")),
            Item("axe_option_3", "equipment_option", ("OptionId", "99"), ("OptionValue", 1)),
            Item("axe-option_4", "equipment_option", ("OptionId", "Cooldown"), ("OptionValue", 1)));

        EquipmentDefinitionExtractor.Extract(cursor(axe), out var definition);

        Assert.Equal((Shape.I2, Rarity.Rare, 1, 1, (byte)0), (definition.Shape, definition.Rarity, definition.BuyPrice, definition.SellPrice, definition.MergeStep));
        Assert.False(definition.MergeOrigin.IsValid);
        Assert.Equal(["axe_action", "axe_actions"], definition.EquipmentActions.Select(static a => a.Id));
        var cooldown = Assert.Single(definition.EquipmentActions[0].Options);
        Assert.Equal((EquipmentOption.Cooldown, "axe", "axe_action"), (cooldown.Id, cooldown.EquipmentId, cooldown.ActionId));
        // 2.5 has an exact binary form, so comparing the float with == holds without a tolerance.
        Assert.True(cooldown.TryGetValue(out float seconds) && seconds == 2.5f);
        var ignoreArmor = Assert.Single(definition.EquipmentOptions);
        Assert.Equal((EquipmentOption.IgnoreArmor, ""), (ignoreArmor.Id, ignoreArmor.ActionId));
        Assert.True(ignoreArmor.TryGetValue(out bool flag) && flag);
        // The order is part of the check. The text "fast" costs two errors, one for the failed
        // conversion and one because the value then counts as missing. The id "99" passes as a
        // number but names no option, and that error sits on the axe with the option's id as its
        // property name.
        Assert.Equal(
            [
                ("mergeorigin", "Property is missing.", "Blueprint(id=axe)"),
                ("actiontype", "Unable to parse enum value of type Vantor.Foundation.Satchel.BattleEquipmentActionType from string 'Jump'", "Blueprint(id=axe_action_2)"),
                ("optionvalue", "Can't convert property value from String to number.", "Blueprint(id=axe_option_2)"),
                ("optionvalue", "Property is missing.", "Blueprint(id=axe_option_2)"),
                ("axe_option_3", "option type for 99 not found", "Blueprint(id=axe)"),
            ],
            root.Errors.Select(static e => (e.PropertyName, e.ErrorMessage, e.Location.ToString())));
    }

    [Fact]
    public void A_character_reads_its_stats_curves_and_passive_items()
    {
        // The stamina script gives 10.5 + 2 * (3 - 1) = 14.5 at level 3. Health has no script and
        // stays 100 at level 5. "base +" does not parse, so the armor wrapper is null and the
        // plain value 2 is used at level 3.
        var knight = Item("knight", "character",
            ("Rarity", "Epic"), ("Health", 100), ("Stamina", 10.5), ("Armor", 2), ("PassiveItems", "axe, nope"), ("PredefinedItems", Preset),
            ("StaminaScript", "base + 2 * (level - 1)"), ("ArmorScript", "base +"));
        // The axe is in the catalog so that one passive item resolves. It has no attributes, yet
        // its missing keys are not among the two errors: a passive item is resolved as a
        // reference, without extracting it.
        var (root, cursor) = Cursors(knight, Item("axe", "equipment"));

        CharacterDefinitionExtractor.Extract(cursor(knight), out var definition);

        Assert.Equal((Rarity.Epic, 1f, 100f, 14.5f, 2f), (definition.Rarity, definition.StaminaRegen, definition.GetHealth(5), definition.GetStamina(3), definition.GetArmor(3)));
        Assert.Null(definition.ArmorWrapper);
        // An id that is not found keeps its place in the list as Invalid, so positions still match
        // the text.
        Assert.Equal([BlueprintReference<EquipmentBlueprint>.FromId("axe"), BlueprintReference<EquipmentBlueprint>.Invalid], definition.PassiveItems);
        Assert.Equal(new EquipmentPredefined { id = "axe", x = 1, y = 2, r = 1 }, Assert.Single(definition.EquipmentPredefinedPreset.equipment));
        Assert.Equal(2, root.Errors.Count);
        Assert.Equal(("passiveitems", "Blueprint of type EquipmentBlueprint with id 'nope' not found"), (root.Errors[0].PropertyName, root.Errors[0].ErrorMessage));
        Assert.Equal("armorscript", root.Errors[1].PropertyName);
    }

    /// <summary>
    /// A null value means that the attribute is left off the item, which gives a different message
    /// from a text that is there but cannot be parsed.
    /// </summary>
    public static TheoryData<string, BundleValue?, string> BadPresets => new()
    {
        { "absent", null, "Property is missing." },
        { "empty", "", "Predefined items do not parse: " },
        { "the literal null", "null", "Predefined items do not parse: " },
        { "an array", "[]", "Predefined items do not parse: " },
        { "an unknown member", """{"equipment":[],"cells":[]}""", "Predefined items do not parse: " },
        { "not a text", 5, "Expected property type is System.String. Actual Int32." },
    };

    [Theory]
    [MemberData(nameof(BadPresets))]
    public void A_preset_that_does_not_read_is_registered_and_left_empty(string name, BundleValue? text, string message)
    {
        Assert.False(string.IsNullOrEmpty(name));
        var knight = text is null ? Item("knight", "character") : Item("knight", "character", ("PredefinedItems", text));
        var (root, cursor) = Cursors(knight);

        EquipmentPredefinedPresetExtractor.Extract(cursor(knight), "PredefinedItems", out var preset);

        var error = Assert.Single(root.Errors);
        Assert.Equal("predefineditems", error.PropertyName);
        // Only the start is compared, because details of the parse failure may follow the colon.
        Assert.StartsWith(message, error.ErrorMessage, StringComparison.Ordinal);
        // Assert.Empty fails on null, so this also requires a failed preset to carry a real, empty
        // equipment array.
        Assert.Empty(preset.equipment);
    }

    [Fact]
    public void A_global_value_is_read_by_its_type_and_none_after_a_bad_type()
    {
        var size = Item("bag/size-x", "satchel_global_value", ("Type", "Integer"), ("Value", 8));
        var broken = Item("bag/size-y", "satchel_global_value", ("Type", "Colour"), ("Value", 8));
        var (root, cursor) = Cursors(size, broken);

        VariantValueExtractor.Extract(cursor(size), out var value);
        VariantValueExtractor.Extract(cursor(broken), out var none);
        // This overload takes the type directly instead of reading it from the item, which lets
        // the test pass 42. The item does have a readable Value, so the null result comes from the
        // type alone.
        VariantValueExtractor.Extract(cursor(size), "x", (VariantValueType)42, "Value", out var unsupported);

        var integer = Assert.IsType<VariantValue<int>>(value);
        Assert.Equal(("bag/size-x", 8), (integer.Id, integer.Value));
        Assert.Null(none);
        Assert.Null(unsupported);
        Assert.Equal(
            ["Unable to parse enum value of type Vantor.Foundation.VariantValueType from string 'Colour'", "Unsupported variant value type 42"],
            root.Errors.Select(static e => e.ErrorMessage));
    }

    /// <summary>
    /// Returns the root with its own WrapItem as the cursor factory, so errors from each cursor end
    /// up in one list. The equipment lookup is added before the root is created; PassiveItems needs
    /// it to resolve ids.
    /// </summary>
    private static (CatalogExtractor Root, Func<ItemBlueprint, CatalogExtractor> Cursor) Cursors(params ItemBlueprint[] items)
    {
        var catalog = MakeCatalog(items);
        var registry = DefinitionRegistry.Create();
        registry.AddLookup<EquipmentBlueprint>(catalog, "equipment");
        var root = CatalogExtractor.FromCatalog(catalog, registry);
        return (root, root.WrapItem);
    }
}
