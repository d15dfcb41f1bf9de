/*
 * Checks that catalog values survive the trip between their stored form and the typed generic one,
 * and that a cached catalog made from the sample rebuilds the same values and options. The first
 * tests use values made by hand, while the catalog tests start from LocalBattleHarness.Catalog and
 * compare what GetInstance builds. Describe turns each value into text, so that values from
 * separate catalogs compare by content. The connection limits are checked apart, on small catalogs
 * of their own.
 */
using System.Runtime.CompilerServices;
using global::Vantor.Battle;
using global::Vantor.Battle.Configs;
using global::Vantor.Foundation;
using global::Vantor.Foundation.Satchel.Definitions;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class CatalogValueTests
{
    /// <summary>
    /// Each row gives a stored value, the typed value expected from it and its text. A string array
    /// is stored as comma-joined text, so "x,,y" yields three entries with the empty middle one
    /// kept. A date is stored as its ToBinary number, which carries the UTC kind along.
    /// </summary>
    public static TheoryData<VariantValue, object, string> StoredForms => new()
    {
        { new VariantValue("b", true), true, "bool: True" },
        { new VariantValue("i", -7), -7, "int: -7" },
        { new VariantValue("f", 1.5f), 1.5f, "float: 1.5" },
        { new VariantValue("s", "text"), "text", "string: text" },
        { new VariantValue("d", VariantValueType.DateTime) { dateTimeBinary = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).ToBinary() }, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc), "datetime: " + new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).ToBinary() },
        { new VariantValue("a", VariantValueType.StringArray) { stringArrayValue = "x,,y" }, new[] { "x", string.Empty, "y" }, "string array: x,,y" },
        { new VariantValue("fa", VariantValueType.FloatArray) { floatArrayValue = new VariantValueArray<float>([0.5f, 2]) }, new[] { 0.5f, 2f }, "float array: 0.5, 2" },
    };

    [Theory]
    [MemberData(nameof(StoredForms))]
    public void A_stored_value_becomes_its_typed_value_shows_its_text_and_stores_back_the_same(VariantValue stored, object expected, string text)
    {
        var typed = stored.CreateValue();

        Assert.Equal(stored.id, typed.Id);
        // The generic argument differs from row to row, so the typed Value is read by reflection.
        Assert.Equal(expected, typed.GetType().GetProperty("Value")!.GetValue(typed));
        Assert.Equal(text, stored.ToString());
        Assert.Equal(text, VariantValue.FromValue(typed).ToString());
        Assert.Equal(stored.type, VariantValue.FromValue(typed).type);
    }

    [Fact]
    public void Unknown_types_and_classes_fail_with_the_switch_error()
    {
        // No enum member is matched by this number. Converting it throws, while ToString answers
        // with a fixed text, so a broken value can still be printed.
        var stored = new VariantValue("x", (VariantValueType)9);

        Assert.Throws<SwitchExpressionException>(() => stored.CreateValue());
        Assert.Equal("unknown type", stored.ToString());
        Assert.Throws<SwitchExpressionException>(() => VariantValue.FromValue(null));
        // A long is not one of the storable kinds, so its typed value is refused just as null is.
        Assert.Throws<SwitchExpressionException>(() => VariantValue.FromValue(new VariantValue<long>("l", 1)));
    }

    [Fact]
    public void The_cached_sample_catalog_builds_the_same_global_values_and_item_and_action_options()
    {
        var original = LocalBattleHarness.Catalog;
        var cached = SatchelCachedCatalog.FromCatalog(original);

        var built = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)cached.GetInstance();
        var originalEquipment = original.GetDefinitions().EquipmentDefinitionItems;
        var builtEquipment = built.GetDefinitions().EquipmentDefinitionItems;

        // A repeated call returns the catalog already built, and that catalog is a separate object
        // from the source.
        Assert.Same(built, cached.GetInstance());
        Assert.NotSame(original, built);
        Assert.Equal(original.GlobalValues.Values.Select(Describe), built.GlobalValues.Values.Select(Describe));
        Assert.Equal(originalEquipment.Length, builtEquipment.Length);
        var actionOptions = 0;
        // Items, actions and options are compared by position, so the rebuilt catalog must keep
        // their order as well as their values.
        for (var i = 0; i < originalEquipment.Length; i++)
        {
            var a = originalEquipment[i];
            var b = builtEquipment[i];
            Assert.Equal(a.EquipmentOptions.Select(o => (o.Id, Describe(o.Value))), b.EquipmentOptions.Select(o => (o.Id, Describe(o.Value))));
            for (var k = 0; k < a.EquipmentActions.Length; k++)
            {
                Assert.Equal(a.EquipmentActions[k].Options.Select(o => (o.Id, Describe(o.Value))), b.EquipmentActions[k].Options.Select(o => (o.Id, Describe(o.Value))));
                actionOptions += b.EquipmentActions[k].Options.Count(o => o.Value is not null);
            }
        }

        // Without this the comparison could pass on nothing, since options that lack a value on
        // both sides are described alike as "none".
        Assert.True(actionOptions > 0, "the sample has action options");
    }

    [Fact]
    public void An_option_without_a_stored_value_has_none_and_an_action_entry_fills_only_its_action()
    {
        var cached = SatchelCachedCatalog.FromCatalog(LocalBattleHarness.Catalog);
        var item = cached.definitions.EquipmentDefinitionItems.First(e => e.EquipmentActions.Length > 0 && e.EquipmentOptions.Length > 0);
        var option = item.EquipmentOptions[0].Id;
        var action = item.EquipmentActions[0].Id;
        // The filter looks only at the item id, so the item's action entries go as well as its
        // own, and the entries added next are the only ones left for it.
        cached.equipmentOptionVariantValues!.RemoveAll(v => v.EquipmentId == item.Id);
        cached.AddOrUpdateEquipmentVariantOption(new EquipmentOptionVariantValue(item.Id, option, action, new VariantValue(option.ToString(), 42f)));
        // Item, option and action equal those of the entry before, so 43 must replace 42 instead
        // of standing beside it.
        cached.AddOrUpdateEquipmentVariantOption(new EquipmentOptionVariantValue(item.Id, option, action, new VariantValue(option.ToString(), 43f)));

        // Built only after the edits, because GetInstance keeps returning the catalog it has once
        // built.
        var built = (global::Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)cached.GetInstance();

        var definition = built.GetDefinitions().EquipmentDefinitionItems.Single(e => e.Id == item.Id);
        // The value stored for the action must not leak into the item's own options, which lost
        // theirs above.
        Assert.All(definition.EquipmentOptions, o => Assert.Null(o.Value));
        Assert.Equal(43f, ((VariantValue<float>)cached.GetOptionForEquipmentAction(item.Id, action, option)!).Value);
        Assert.Null(cached.GetOptionVariantValues(item.Id, option));
        Assert.False(cached.TryGetVariantOption(item.Id, string.Empty, option, out var missing));
        Assert.Equal(default, missing);
        // The option id was taken from the item's own options, and the action may not list it, so
        // the built value is checked only when it does.
        if (definition.EquipmentActions[0].Options.Any(o => o.Id == option))
        {
            Assert.Equal(43f, ((VariantValue<float>)definition.EquipmentActions[0].Options.First(o => o.Id == option).Value!).Value);
        }
    }

    [Fact]
    public void Connection_limits_fall_back_to_their_defaults_when_missing_or_of_another_type()
    {
        var empty = new DefinitionCatalog(new CatalogContent());
        var typed = new DefinitionCatalog(new CatalogContent
        {
            GlobalValues = [new VariantValue<float>("connection/attempts", 5f), new VariantValue<int>("reconnection/attempts", 7), new VariantValue<float>("reconnection/timeout-delta", 1.5f)],
        });

        Assert.Equal(new ConnectionConfig(3, 3, 5f, 0f), ConnectionConfig.FromCatalog(empty));
        // The first limit is stored as a float where an integer is wanted, so it stays at 3. The 7
        // and the 1.5 have the right types and are taken, and the third limit is absent and stays
        // at 5.
        Assert.Equal(new ConnectionConfig(3, 7, 5f, 1.5f), ConnectionConfig.FromCatalog(typed));
    }

    /// <summary>
    /// Arrays compare by reference, so their elements are joined into the text. Other kinds rely on
    /// the typed value's own ToString.
    /// </summary>
    private static string Describe(IVariantValue? value) => value switch
    {
        null => "none",
        VariantValue<string[]> a => a.Id + "=" + string.Join(",", a.Value),
        VariantValue<float[]> a => a.Id + "=" + string.Join(",", a.Value),
        _ => value.Id + "=" + value,
    };
}
