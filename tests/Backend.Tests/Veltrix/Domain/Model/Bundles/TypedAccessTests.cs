/*
 * Checks the typed getters that read a bundle attribute as a wanted type: an absent attribute
 * gives the default or an empty option, a present one gives its conversion or an error. Each row
 * of Reads names an entry of Getters, the value to store and the expected outcome, and one theory
 * method runs them all. Show turns options into plain objects so that a single assertion serves
 * every getter. Separate tests cover enumeration texts, overflow and the different bundle classes.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain.Model.Bundles;

public sealed class TypedAccessTests
{
    /// <summary>
    /// Stands for an empty option in the expected column. Being a string, it stays distinct from
    /// null, which is what a getter with a null default returns.
    /// </summary>
    private const string None = "None()";

    /// <summary>
    /// 21:30 at offset +3 is 18:30 UTC. The offset is not zero, so a conversion that ignored it
    /// would give a visibly wrong time.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2024, 5, 1, 21, 30, 0, TimeSpan.FromHours(3));

    /// <summary>
    /// A key holds the getter's name and the default passed to it, if any. Rows of Reads must
    /// repeat the key exactly, or the lookup throws. Results are typed as object so getters of
    /// different types fit one table.
    /// </summary>
    private static readonly Dictionary<string, Func<IBundleAttributeProvider, object?>> Getters = new()
    {
        ["GetInt 7"] = bundle => bundle.GetInt("value", 7),
        ["GetIntOptional"] = bundle => Show(bundle.GetIntOptional("value")),
        ["GetLong 7"] = bundle => bundle.GetLong("value", 7),
        ["GetDouble 0.5"] = bundle => bundle.GetDouble("value", 0.5),
        ["GetBool false"] = bundle => bundle.GetBool("value", false),
        ["GetString null"] = bundle => bundle.GetString("value", null),
        ["GetStringOptional"] = bundle => Show(bundle.GetStringOptional("value")),
        ["GetIntArray null"] = bundle => bundle.GetIntArray("value", null),
        ["GetLongArrayOptional"] = bundle => Show(bundle.GetLongArrayOptional("value")),
        ["GetDoubleArray null"] = bundle => bundle.GetDoubleArray("value", null),
        ["GetStringArray null"] = bundle => bundle.GetStringArray("value", null),
        ["GetBoolArrayOptional"] = bundle => Show(bundle.GetBoolArrayOptional("value")),
        ["GetDateTimeOptional"] = bundle => Show(bundle.GetDateTimeOptional("value")),
        ["GetEnumOptional"] = bundle => Show(bundle.GetEnumOptional<OperationSource>("value")),
    };

    /// <summary>
    /// Columns are the getter key, the stored value (null leaves it absent) and the expected
    /// result. Conversions can lose data: 9.9 read as an int gives 9, and the long element (1L
    /// &lt;&lt; 32) + 3 keeps its low 32 bits, giving 3. A single int 4 serves as the array [4],
    /// and a long serves as a date through its UTC ticks. Enumeration names match in any case, and
    /// the text "3" gives Job.
    /// </summary>
    public static TheoryData<string, BundleValue?, object?> Reads => new()
    {
        // An absent attribute: the default, or the empty option.
        { "GetInt 7", null, 7 },
        { "GetIntOptional", null, None },
        { "GetString null", null, null },
        { "GetIntArray null", null, null },
        { "GetDateTimeOptional", null, None },
        { "GetEnumOptional", null, None },
        // A present attribute of a serving kind: its conversion.
        { "GetInt 7", new BundleLongValue(9), 9 },
        { "GetInt 7", 9.9, 9 },
        { "GetLong 7", 9, 9L },
        { "GetLong 7", Evening, Evening.UtcTicks },
        { "GetDouble 0.5", 3, 3.0 },
        { "GetBool false", true, true },
        { "GetString null", "abc", "abc" },
        { "GetIntArray null", 4, new[] { 4 } },
        { "GetIntArray null", new[] { (1L << 32) + 3 }, new[] { 3 } },
        { "GetLongArrayOptional", new[] { 1, 2 }, new[] { 1L, 2L } },
        { "GetDoubleArray null", new[] { 1L }, new[] { 1.0 } },
        { "GetStringArray null", new[] { "a" }, new[] { "a" } },
        { "GetBoolArrayOptional", new[] { true }, new[] { true } },
        { "GetDateTimeOptional", Evening, new DateTime(2024, 5, 1, 18, 30, 0, DateTimeKind.Utc) },
        { "GetDateTimeOptional", new BundleLongValue(Evening.UtcTicks), new DateTime(2024, 5, 1, 18, 30, 0, DateTimeKind.Utc) },
        { "GetEnumOptional", "GAMESERVERAPI", OperationSource.GameServerApi },
        { "GetEnumOptional", "clientApi", OperationSource.ClientApi },
        { "GetEnumOptional", "3", OperationSource.Job },
        // A present attribute of a kind that cannot serve: the conversion error, never the default.
        { "GetInt 7", "9", "Can't convert 'String' to 'Int32'." },
        { "GetIntOptional", true, "Can't convert 'Boolean' to 'Int32'." },
        { "GetString null", 9, "Can't convert 'Int32' to 'String'." },
        { "GetIntArray null", "4", "Can't convert 'String' to 'Int32[]'." },
        { "GetLongArrayOptional", new[] { true }, "Can't convert 'Boolean[]' to 'Int64[]'." },
        { "GetDateTimeOptional", 5, "Can't convert 'Int32' to 'DateTimeOffset'." },
        { "GetEnumOptional", 3, "Can't convert 'Int32' to 'String'." },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_getter_gives_the_default_when_absent_and_the_conversion_or_its_error_when_present(
        string getter,
        BundleValue? stored,
        object? expected)
    {
        var bundle = new DetachedBundle();
        if (stored is not null)
            bundle.Set("value", stored);

        // The expected text doubles as a marker: a string starting this way means that the getter
        // must throw with exactly this message. A row expecting such a text as an ordinary result
        // would be misread.
        if (expected is string message && message.StartsWith("Can't convert", StringComparison.Ordinal))
        {
            Assert.Equal(message, Assert.Throws<VeltrixException>(() => Getters[getter](bundle)).Message);
            return;
        }

        var actual = Getters[getter](bundle);
        // Assert.Equal compares arrays element by element, so the rows may expect freshly built
        // ones.
        Assert.Equal(expected, actual);
        // DateTime equality looks at the ticks and ignores Kind, so the kind needs its own check.
        if (actual is DateTime utc)
            Assert.Equal(DateTimeKind.Utc, utc.Kind);
    }

    /// <summary>
    /// Enum.Parse would accept "9", the comma list, the leading blank and "+3", so the getter must
    /// be stricter than that. Plain digits are still allowed when they match a member, as "3" does
    /// in Reads.
    /// </summary>
    [Theory]
    [InlineData("9")]
    [InlineData("ClientApi,Job")]
    [InlineData(" Job")]
    [InlineData("Jobs")]
    [InlineData("+3")]
    [InlineData("")]
    public void An_enumeration_text_that_names_no_single_member_is_an_argument_error(string text)
    {
        var bundle = new DetachedBundle().Set("source", text);

        Assert.Throws<ArgumentException>(() => bundle.GetEnumOptional<OperationSource>("source"));
    }

    [Fact]
    public void A_long_outside_32_bits_read_as_an_int_overflows_and_a_default_array_is_returned_as_it_is()
    {
        // 1L << 31 is 2,147,483,648, one more than int.MaxValue. A single long is converted with
        // an overflow check, unlike the elements of a long array, which are cut to 32 bits.
        var bundle = new DetachedBundle().Set("big", new BundleLongValue(1L << 31));
        var fallback = new[] { 1 };

        Assert.Throws<OverflowException>(() => bundle.GetInt("big", 0));
        Assert.Throws<OverflowException>(() => bundle.GetIntOptional("big"));
        // The default comes back by reference, so a caller that alters the result alters its own
        // default array.
        Assert.Same(fallback, bundle.GetIntArray("missing", fallback));
    }

    [Fact]
    public void The_getters_read_every_kind_of_bundle()
    {
        var detached = new DetachedBundle().Set("level", 3);
        // A live bundle, its read-only form and a union over each must all answer through the same
        // interface. Reading Level finds level, so each of them has to ignore letter case.
        IBundleAttributeProvider[] bundles = [detached, detached.ToReadonly(), new BundleUnion(detached), new BundleUnion(detached.ToReadonly())];

        Assert.All(bundles, bundle => Assert.Equal(3, bundle.GetInt("Level", 0)));
    }

    private static object? Show<T>(Option<T> option) => option.IsEmpty ? None : option.Value;
}
