/*
 * Checks the text that StackableValue and ItemWithRarity give for normal, negative and null
 * content, and the field names in an attribute on StackableValue.
 */
using System.Reflection;
using Vantor.Foundation;
using Vantor.Model;

namespace Meta.Tests.ShopModels;

public sealed class ShopValuesTests
{
    public static TheoryData<string?, int, string> Stackables => new()
    {
        { "soft", 120, "[soft: 120]" },
        { "shard_knight", -3, "[shard_knight: -3]" },
        { null, 0, "[: 0]" },
    };

    [Theory]
    [MemberData(nameof(Stackables))]
    public void A_stackable_value_reads_as_its_id_and_amount(string? id, int amount, string text) =>
        Assert.Equal(text, new StackableValue(id!, amount).ToString());

    [Theory]
    [InlineData("sword_common", "[sword_common]")]
    [InlineData("", "[]")]
    [InlineData(null, "[]")]
    public void An_item_with_rarity_reads_as_its_id_in_brackets(string? id, string text) =>
        Assert.Equal(text, new ItemWithRarity { id = id! }.ToString());

    [Fact]
    public void The_editor_shows_a_stackable_values_own_fields_as_key_and_value()
    {
        var entry = typeof(StackableValue).GetCustomAttribute<KeyValueEntryFieldsAttribute>();

        Assert.NotNull(entry);
        // The attribute names its fields by string, so a renamed field would still compile.
        // GetField then returns null, and the comparison fails here instead.
        Assert.Equal(typeof(string), typeof(StackableValue).GetField(entry.KeyField)?.FieldType);
        Assert.Equal(typeof(int), typeof(StackableValue).GetField(entry.ValueField)?.FieldType);
    }
}
