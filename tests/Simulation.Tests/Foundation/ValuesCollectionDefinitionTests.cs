/*
 * Checks a lookup of typed settings by string id. A value is found only if both the id and the
 * requested type match exactly; otherwise GetValue returns the caller's fallback and TryGetValue
 * returns false with a default value. The collection checks its ids when it is built, and a
 * collection that holds nothing falls back for the ids asked of it.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class ValuesCollectionDefinitionTests
{
    /// <summary>
    /// Shared by the tests, which only read from it. It covers scalars, strings, arrays and a date,
    /// because lookup depends on the stored type.
    /// </summary>
    private static readonly ValuesCollectionDefinition Values = new(new IVariantValue[]
    {
        new VariantValue<int>("shop/reroll-price", 7),
        new VariantValue<float>("emoji/duration", 4.5f),
        new VariantValue<bool>("test/clockwise-rotate", false),
        new VariantValue<string>("battle/fatigue-status-effect", "fatigue"),
        new VariantValue<string[]>("social", ["a", "b"]),
        new VariantValue<float[]>("stats/sps-limits", [1f, 2f]),
        new VariantValue<DateTime>("date", new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc)),
    });

    [Fact]
    public void Values_read_back_under_their_own_type()
    {
        // The fallbacks in this test differ from the stored values, so a lookup that missed would
        // be noticed.
        Assert.Equal(7, Values.GetValue("shop/reroll-price", 0));
        Assert.Equal(4.5f, Values.GetValue("emoji/duration", 5f));
        Assert.False(Values.GetValue("test/clockwise-rotate", true));
        Assert.True(Values.TryGetValue<string>("battle/fatigue-status-effect", out var text));
        Assert.Equal("fatigue", text);
        Assert.Equal(["a", "b"], Values.GetValue<string[]>("social", []));
        Assert.Equal([1f, 2f], Values.GetValue<float[]>("stats/sps-limits", []));
        // The fallback date has day 1 and the stored one day 2, so comparing the day is enough to
        // tell them apart.
        Assert.Equal(2, Values.GetValue("date", default(DateTime)).Day);
    }

    [Fact]
    public void A_value_stored_under_another_type_reads_as_missing_and_falls_back()
    {
        // No numeric conversion takes place: the stored int 7 is read neither as a float nor as a
        // long, although C# would widen it to both.
        Assert.Equal(2.5f, Values.GetValue("shop/reroll-price", 2.5f));
        Assert.Equal(3L, Values.GetValue("shop/reroll-price", 3L));
        Assert.False(Values.TryGetValue<bool>("shop/reroll-price", out var flag));
        Assert.False(flag);
        Assert.Equal(9, Values.GetValue("emoji/duration", 9));
        Assert.Equal("none", Values.GetValue("social", "none"));
        Assert.False(Values.TryGetValue<string>("social", out var text));
        Assert.Null(text);
        // Even object does not match, so the test is for the exact type and not for assignability.
        Assert.False(Values.TryGetValue<object>("shop/reroll-price", out _));
    }

    [Fact]
    public void Ids_compare_exactly_and_missing_ids_fall_back()
    {
        // Differs from a stored id in letter case alone, and is still missing.
        Assert.Equal(-1, Values.GetValue("Shop/Reroll-Price", -1));
        Assert.Equal(-1, Values.GetValue("absent", -1));
        // A null id counts as missing; a direct Dictionary lookup would throw for it.
        Assert.Equal(-1, Values.GetValue(null!, -1));
        Assert.False(Values.TryGetValue<int>("absent", out var number));
        Assert.Equal(0, number);
    }

    [Fact]
    public void Empty_and_unconstructed_collections_always_fall_back()
    {
        var empty = new ValuesCollectionDefinition(Array.Empty<IVariantValue>());
        Assert.Equal(3, empty.GetValue("battle-between-rounds", 3));
        Assert.Empty(empty.Values);
        // A default struct has never run its constructor, so the lookup must cope with storage
        // that was not set up.
        Assert.Equal(180, default(ValuesCollectionDefinition).GetValue("battle/auto-leave-timer", 180));
    }

    [Fact]
    public void A_repeated_id_fails_the_collection()
    {
        // The ids clash even though the value types differ: the type is not part of the key, and
        // the error appears at construction, not at lookup.
        Assert.Throws<ArgumentException>(() => new ValuesCollectionDefinition(
            new IVariantValue[] { new VariantValue<int>("a", 1), new VariantValue<float>("a", 2f) }));
    }

    [Fact]
    public void Variant_value_text_names_the_value_type()
    {
        // The text uses the runtime type name, Int32 and not int, and leaves out the id.
        Assert.Equal("Int32 : 5", new VariantValue<int>("x", 5).ToString());
        Assert.Equal("Single : 1.5", new VariantValue<float>("x", 1.5f).ToString());
    }
}
