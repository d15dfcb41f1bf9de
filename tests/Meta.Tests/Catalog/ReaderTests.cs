/*
 * Checks what the typed Extract overloads of the catalog extractor return and which errors they
 * register, for good, bad and absent attributes. Reads is a table of cases, and
 * A_reader_gives_its_value_and_registers_its_errors runs each one: it puts the value on an item,
 * builds a catalog and registry around it, and calls the row's reader on the wrapped item. Errors
 * gather on the root extractor, where the test compares them in order. Optional enumerations read
 * straight from a bundle are tested apart, since they have no error list and either come back
 * empty or throw.
 */
using System.Globalization;
using QorPlay.Catalog;
using QorPlay.Catalog.Extraction;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.StackableItems;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

/// <summary>
/// A flags enumeration, so a comma list can combine members: "red, Blue" reads as 1 | 4 = 5. The
/// members are single bits, which makes a combined result show exactly which names were parsed.
/// </summary>
[Flags]
public enum Hue
{
    /// <summary>
    /// Also the value that a failed required read leaves, as it is the default of the type.
    /// </summary>
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 4,
}

/// <summary>
/// A default covers an absent attribute without an error, but it doesn't replace every bad value. A
/// long read as a float with default 2 gives 2, whereas a bad enum name gives None and an oversized
/// duration gives zero despite their defaults. In arrays a piece that can't be parsed keeps its
/// place: "1, 2,x" gives 1, 2, 0 and one error. An array value of the wrong kind gives an empty
/// array.
/// </summary>
public sealed class ReaderTests
{
    // Written with capitals: attribute keys match whatever their case, and errors name the normalised path.
    private static readonly BundlePath P = "Attr";

    /// <summary>
    /// Registered when a required attribute is absent. Required boolean and float reads also add it
    /// after a conversion error, so those rows expect two messages.
    /// </summary>
    private const string Missing = "Property is missing.";
    /// <summary>
    /// The enumeration's full name as the messages print it; it has to change along with the
    /// namespace or name of Hue.
    /// </summary>
    private const string HueName = "Meta.Tests.Catalog.Hue";

    /// <summary>
    /// The hour has one digit, so the same moment can be written as "09" and as "9", and both forms
    /// must parse to it. DateTime equality compares ticks and not the kind.
    /// </summary>
    private static readonly DateTime March5 = new(2024, 3, 5, 9, 7, 8, DateTimeKind.Utc);

    /// <summary>
    /// Each row holds a label, the attribute value (null leaves the attribute out), the read to
    /// run, the expected result and the error messages in order. Empty pieces depend on the type:
    /// "a,,b" gives two texts, but "1.5,,2" gives three floats with 0 and an error in the middle. A
    /// long beyond the int range registers an error yet keeps its low 32 bits, so 5000000000
    /// becomes 705032704. An absent time reports a parse error for an empty text instead of a
    /// missing property.
    /// </summary>
    public static TheoryData<string, BundleValue?, Func<CatalogExtractor, object?>, object?, string[]> Reads => new()
    {
        // Booleans: the texts, other kinds, and the required reader's second error.
        { "bool yes", "yes", static c => { c.Extract(P, out bool v); return v; }, false,
            ["Unable to convert property value from 'yes' to boolean.", Missing] },
        { "bool t", "t", static c => { c.Extract(P, out bool v); return v; }, true, [] },
        { "bool F", "F", static c => { c.Extract(P, out bool v); return v; }, false, [] },
        { "bool TRUE", "TRUE", static c => { c.Extract(P, out bool v); return v; }, true, [] },
        { "bool from an int", 1, static c => { c.Extract(P, out bool v); return v; }, false,
            ["Can't convert property value from Int32 to boolean.", Missing] },
        { "bool default when absent", null, static c => { c.Extract(P, out bool v, true); return v; }, true, [] },

        // Integers and bytes.
        { "int from a double", 1.5, static c => { c.Extract(P, out int v); return v; }, 0,
            ["Expected property type is System.Int32. Actual Double."] },
        { "int absent", null, static c => { c.Extract(P, out int v); return v; }, 0, [Missing] },
        { "int default 7 absent", null, static c => { c.Extract(P, out int v, 7); return v; }, 7, [] },
        { "byte 256", 256, static c => { c.Extract(P, out byte v); return v; }, (byte)0,
            ["Property value is out of range [0, 255]. Actual 256."] },
        { "byte default given 200", 200, static c => { c.Extract(P, out byte v, 1); return v; }, (byte)200, [] },

        // Numbers.
        { "float from a text", "1.5", static c => { c.Extract(P, out float v); return v; }, 0f,
            ["Can't convert property value from String to number.", Missing] },
        { "float from an int", 3, static c => { c.Extract(P, out float v); return v; }, 3f, [] },
        { "float from a long", 5_000_000_000L, static c => { c.Extract(P, out float v, 2f); return v; }, 2f,
            ["Can't convert property value from Int64 to number."] },
        { "double default absent", null, static c => { c.Extract(P, out double v, 2.5); return v; }, 2.5, [] },

        // Texts and text arrays.
        { "text of another kind", 4, static c => { c.Extract(P, out string? v, "d"); return v; }, "d",
            ["Expected property type is System.String. Actual Int32."] },
        { "texts with a blank piece", "a, ,b", static c => { c.Extract(P, out string[] v); return v; }, new[] { "a", "", "b" }, [] },
        { "texts with two commas", "a,,b", static c => { c.Extract(P, out string[] v); return v; }, new[] { "a", "b" }, [] },
        { "texts absent", null, static c => { c.Extract(P, out string[] v); return v; }, Array.Empty<string>(), [] },
        { "texts from an int", 5, static c => { c.Extract(P, out string[] v); return v; }, Array.Empty<string>(),
            ["Expected property type is System.String[]. Actual Int32."] },

        // Number arrays.
        { "floats with an empty piece", "1.5,,2", static c => { c.Extract(P, out float[] v); return v; }, new[] { 1.5f, 0f, 2f },
            ["Unable to parse float value ''."] },
        { "floats with exponent and blanks", " 1e2 , -0.25", static c => { c.Extract(P, out float[] v); return v; }, new[] { 100f, -0.25f }, [] },
        { "floats from one double", 2.5, static c => { c.Extract(P, out float[] v); return v; }, new[] { 2.5f }, [] },
        { "floats refuse what is not finite", new[] { "NaN", "1e39" }, static c => { c.Extract(P, out float[] v); return v; },
            new[] { 0f, 0f }, ["Unable to parse float value 'NaN'.", "Unable to parse float value '1e39'."] },
        { "floats under a comma-decimal culture", new[] { "1.5", " 2.25 ", "1,5" },
            static c => WithCommaDecimals(() => { c.Extract(P, out float[] v); return v; }), new[] { 1.5f, 2.25f, 0f },
            ["Unable to parse float value '1,5'."] },
        { "ints with a bad piece", "1, 2,x", static c => { c.Extract(P, out int[] v); return v; }, new[] { 1, 2, 0 },
            ["Unable to parse int value 'x'."] },
        { "ints from longs", new[] { 1L, 5_000_000_000L }, static c => { c.Extract(P, out int[] v); return v; },
            new[] { 1, unchecked((int)5_000_000_000L) }, ["Property value is out of range [-2147483648, 2147483647]. Actual 5000000000."] },
        { "ints from texts", new[] { "1" }, static c => { c.Extract(P, out int[] v); return v; }, Array.Empty<int>(),
            ["Can't convert property value from String[] to int[]."] },
        { "ints default absent", null, static c => { c.Extract(P, out int[] v, [4]); return v; }, new[] { 4 }, [] },

        // Durations.
        { "duration -1h", "-1h", static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.FromHours(-1), [] },
        { "duration 1h30m", "1h30m", static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.FromMinutes(90), [] },
        { "duration 1h 30m", "1h 30m", static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.FromMinutes(90), [] },
        { "duration without unit", "90", static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.Zero,
            ["Can't convert value of attr from 'String' to 'TimeSpan'."] },
        { "duration double 1.0004", 1.0004, static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.FromSeconds(1), [] },
        { "duration int 90", 90, static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.FromSeconds(90), [] },
        { "duration double beyond range", 1e300, static c => { c.Extract(P, out TimeSpan v, TimeSpan.FromDays(1)); return v; },
            TimeSpan.Zero, ["Can't convert value of attr from 'Double' to 'TimeSpan'."] },
        { "duration from a bool", true, static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.Zero,
            ["Attribute 'attr' must be TimeSpan, but Boolean was found."] },
        { "duration absent", null, static c => { c.Extract(P, out TimeSpan v); return v; }, TimeSpan.Zero, [Missing] },

        // Times.
        { "time with hour 09", "2024-03-05 09:07:08", static c => { c.Extract(P, out DateTime v); return v; }, March5, [] },
        { "time with hour 9", "2024-03-05 9:07:08", static c => { c.Extract(P, out DateTime v); return v; }, March5, [] },
        { "time with a one-digit month", "2024-3-05 9:07:08", static c => { c.Extract(P, out DateTime v); return v; }, DateTime.MinValue,
            ["Unable to parse DateTime '2024-3-05 9:07:08'."] },
        { "time with a trailing blank", "2024-03-05 09:07:08 ", static c => { c.Extract(P, out DateTime v); return v; }, DateTime.MinValue,
            ["Unable to parse DateTime '2024-03-05 09:07:08 '."] },
        { "time absent", null, static c => { c.Extract(P, out DateTime v); return v; }, DateTime.MinValue, ["Unable to parse DateTime ''."] },
        { "times with one bad", new[] { "2024-03-05 9:07:08", "2024-02-30 1:00:00" },
            static c => { c.Extract(P, out DateTime[] v); return v; }, new[] { March5, DateTime.MinValue },
            ["Unable to parse DateTime '2024-02-30 1:00:00'."] },
        { "date-time offset from a text", "2024", static c => { c.Extract(P, out DateTimeOffset v); return v; }, default(DateTimeOffset),
            ["Expected property type is System.DateTimeOffset. Actual String."] },

        // Enumerations.
        { "enum absent", null, static c => { c.Extract(P, out Hue v); return v; }, Hue.None,
            [Missing, "Unable to parse enum value of type " + HueName + " from string ''"] },
        { "enum in capitals", "GREEN", static c => { c.Extract(P, out Hue v); return v; }, Hue.Green, [] },
        { "enum as a number", " 4 ", static c => { c.Extract(P, out Hue v); return v; }, Hue.Blue, [] },
        { "enum as a comma list", "red, Blue", static c => { c.Extract(P, out Hue v); return v; }, Hue.Red | Hue.Blue, [] },
        { "enum default given a bad name", "purple", static c => { c.Extract(P, out Hue v, Hue.Blue); return v; }, Hue.None,
            ["Unable to parse enum value of type " + HueName + " from string 'purple'"] },
        { "enum default absent", null, static c => { c.Extract(P, out Hue v, Hue.Blue); return v; }, Hue.Blue, [] },
        { "enum array", "red,green", static c => { c.Extract(P, out Hue[] v); return v; }, new[] { Hue.Red, Hue.Green }, [] },

        // Blueprint references, against the equipment items sword and shield.
        { "reference to a known id", "shield", static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint> v); return v; },
            BlueprintReference<EquipmentBlueprint>.FromId("shield"), [] },
        { "reference to an unknown id", "axe", static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint> v); return v; },
            BlueprintReference<EquipmentBlueprint>.Invalid, ["Blueprint of type EquipmentBlueprint with id 'axe' not found"] },
        { "reference with a default id given an unknown id", "axe",
            static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint> v, "sword"); return v; },
            BlueprintReference<EquipmentBlueprint>.FromId("sword"), ["Blueprint of type EquipmentBlueprint with id 'axe' not found"] },
        { "reference with a default id absent", null,
            static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint> v, "sword"); return v; },
            BlueprintReference<EquipmentBlueprint>.FromId("sword"), [] },
        { "reference without a default id given an unknown id", "axe",
            static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint> v, null); return v; },
            BlueprintReference<EquipmentBlueprint>.Invalid, ["Blueprint of type EquipmentBlueprint with id 'axe' not found"] },
        { "references array", "sword, axe", static c => { c.Extract(P, out BlueprintReference<EquipmentBlueprint>[] v); return v; },
            new[] { BlueprintReference<EquipmentBlueprint>.FromId("sword"), BlueprintReference<EquipmentBlueprint>.Invalid },
            ["Blueprint of type EquipmentBlueprint with id 'axe' not found"] },
        { "reference of a kind without a lookup", "smile", static c => { c.Extract(P, out BlueprintReference<EmojiBlueprint> v); return v; },
            BlueprintReference<EmojiBlueprint>.Invalid, ["Blueprint of type EmojiBlueprint with id 'smile' not found"] },
        { "stackable id", "Gem", static c => { c.Extract(P, out StackableItemId? v); return v; }, StackableItemId.ValueOf("gem"), [] },
    };

    /// <summary>Every error of a read names the attribute path and the item the cursor reads.</summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void A_reader_gives_its_value_and_registers_its_errors(
        string name, BundleValue? value, Func<CatalogExtractor, object?> read, object? expected, string[] messages)
    {
        // The name only labels the row in the test results.
        Assert.False(string.IsNullOrEmpty(name));
        // The key is stored as "ATTR/" while the readers ask for "Attr". Both normalise to "attr",
        // so each row with a value also relies on case and the trailing slash being ignored.
        var item = value is null ? Item("item", "thing") : Item("item", "thing", ("ATTR/", value));
        // sword and shield are the targets that the reference rows can resolve. No item is called
        // axe, so references to it fail.
        var catalog = MakeCatalog([item, Item("sword", "equipment"), Item("shield", "equipment")]);
        var registry = DefinitionRegistry.Create();
        // The lookup has to be registered before the read, because references resolve through the
        // registry. Equipment is the only kind registered here, which is why the emoji reference
        // is reported as not found.
        registry.AddLookup<EquipmentBlueprint>(catalog, "equipment");
        var root = CatalogExtractor.FromCatalog(catalog, registry);

        // The read runs on an extractor positioned at the item, while its errors are collected on
        // the root and checked there.
        var actual = read(root.WrapItem(item));

        // Both sides are boxed, so a row writes its expected value in the reader's own type, as in
        // (byte)0. Arrays are compared element by element.
        Assert.Equal(expected, actual);
        // Compares the whole sequence, so a surplus, missing or reordered message fails the row; a
        // row with an empty list demands that nothing was registered.
        Assert.Equal(messages, root.Errors.Select(static e => e.ErrorMessage));
        // The property is expected in its normalised form, whichever spelling the item or the
        // reader used.
        Assert.All(root.Errors, static e => Assert.Equal(("attr", "Blueprint(id=item)"), (e.PropertyName, e.Location.ToString())));
    }

    /// <summary>
    /// Here -1 stands for an empty result; it can't be mistaken for a parsed value, as the flags
    /// add up to 7 at most. Blanks around the text and the case of names don't matter: " Red,blue "
    /// gives 5.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("green", (int)Hue.Green)]
    [InlineData(" Red,blue ", (int)(Hue.Red | Hue.Blue))]
    [InlineData("purple", -1)]
    public void An_optional_enumeration_of_a_bundle_is_empty_when_absent_or_unparsable(string? text, int expected)
    {
        // A null text builds a bundle without the key, so absence is tested and not an empty
        // value. The key is written "Tint" and read as "tint".
        var bundle = text is null ? Bundle() : Bundle(("Tint", text));

        // Map runs only when a value was parsed; otherwise GetOrElse supplies the -1.
        Assert.Equal(expected, bundle.GetEnumOptional<Hue>("tint").Map(static h => (int)h).GetOrElse(-1));
    }

    /// <summary>
    /// Only an absent value or an unparsable text counts as empty. A value of another kind throws,
    /// even the number 3, which would be a valid combination of Red and Green.
    /// </summary>
    [Fact]
    public void An_optional_enumeration_of_another_kind_fails_with_the_bundles_conversion_error() =>
        Assert.Throws<VeltrixException>(() => Bundle(("Tint", 3)).GetEnumOptional<Hue>("tint"));

    /// <summary>
    /// Runs a read under a culture that swaps the decimal and group separators. A parser that
    /// followed the current culture would take "1,5" for one and a half and the dot in "1.5" for a
    /// group separator, so the expected 1.5 and the error for "1,5" show that parsing ignores it.
    /// </summary>
    private static object? WithCommaDecimals(Func<object?> read)
    {
        // The invariant culture is read-only, but its clone can be changed, and the changes don't
        // reach the shared instance.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        culture.NumberFormat.NumberGroupSeparator = ".";
        // Saved before the switch, as the current culture outlives this call on its thread.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            return read();
        }
        finally
        {
            // Restores the culture even when the read throws; otherwise later code on the thread
            // would format and parse with swapped separators.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
