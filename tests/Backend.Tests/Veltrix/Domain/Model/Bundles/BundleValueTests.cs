/*
 * Pins the behaviour of the typed values a bundle stores: which conversions each kind serves, how
 * it prints, what it may replace, and when two values are equal. Most values are made by implicit
 * conversion from a plain C# value, which narrows a long to the int kind when it fits, so the
 * tests call the BundleLongValue constructor where they need a small long. Theories walk tables of
 * samples, and the facts cover numeric limits, shared objects, array copies and null input.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain.Model.Bundles;

public sealed class BundleValueTests
{
    /// <summary>
    /// Equals midnight UTC on 1 May 2024, so the tick count expected from it is that of new
    /// DateTime(2024, 5, 1).
    /// </summary>
    private static readonly DateTimeOffset MoscowMorning = new(2024, 5, 1, 3, 0, 0, TimeSpan.FromHours(3));

    // Every request, named as the conversion error names the requested type.
    private static readonly (string Type, Func<BundleValue, object> Request)[] Requests =
    [
        ("Byte[]", value => value.AsByteArray()),
        ("Int32", value => value.AsInt()),
        ("Int32[]", value => value.AsIntArray()),
        ("Int64", value => value.AsLong()),
        ("Int64[]", value => value.AsLongArray()),
        ("Double", value => value.AsDouble()),
        ("Double[]", value => value.AsDoubleArray()),
        ("String", value => value.AsString()),
        ("String[]", value => value.AsStringArray()),
        ("Boolean", value => value.AsBool()),
        ("Boolean[]", value => value.AsBoolArray()),
        ("TimeSpan", value => value.AsTimeSpan()),
        ("TimeSpan[]", value => value.AsTimeSpanArray()),
        ("DateTimeOffset", value => value.AsDateTime()),
    ];

    // Each kind with its type name and what every request it serves gives; all other requests fail.
    public static TheoryData<string, BundleValue, string, Dictionary<string, object>> Kinds => new()
    {
        { "int", 7, "Int32", new() { ["Int32"] = 7, ["Int64"] = 7L, ["Double"] = 7.0, ["TimeSpan"] = TimeSpan.FromTicks(7), ["Int32[]"] = new[] { 7 } } },
        {
            "long", new BundleLongValue(42), "Int64",
            new() { ["Int32"] = 42, ["Int64"] = 42L, ["Double"] = 42.0, ["TimeSpan"] = TimeSpan.FromTicks(42), ["DateTimeOffset"] = new DateTimeOffset(42, TimeSpan.Zero) }
        },
        { "double", -2.9, "Double", new() { ["Int32"] = -2, ["Int64"] = -2L, ["Double"] = -2.9, ["TimeSpan"] = TimeSpan.FromTicks(-2) } },
        { "bool", true, "Boolean", new() { ["Boolean"] = true } },
        { "string", "abc", "String", new() { ["String"] = "abc" } },
        { "time span", TimeSpan.FromSeconds(90), "TimeSpan", new() { ["Int64"] = 900_000_000L, ["Double"] = 900_000_000.0, ["TimeSpan"] = TimeSpan.FromSeconds(90) } },
        { "date-time offset", MoscowMorning, "DateTimeOffset", new() { ["Int64"] = new DateTime(2024, 5, 1).Ticks, ["DateTimeOffset"] = MoscowMorning } },
        { "byte array", new byte[] { 1, 171 }, "Byte[]", new() { ["Byte[]"] = new byte[] { 1, 171 } } },
        {
            "int array", new[] { 1, -2 }, "Int64[]",
            new() { ["Int32[]"] = new[] { 1, -2 }, ["Int64[]"] = new[] { 1L, -2L }, ["Double[]"] = new[] { 1.0, -2.0 } }
        },
        {
            "long array", new[] { (1L << 32) + 1, -1L }, "Int64[]",
            new() { ["Int32[]"] = new[] { 1, -1 }, ["Int64[]"] = new[] { (1L << 32) + 1, -1L }, ["Double[]"] = new[] { 4294967297.0, -1.0 } }
        },
        {
            "double array", new[] { 2.9, -2.9 }, "Double[]",
            new() { ["Int32[]"] = new[] { 2, -2 }, ["Int64[]"] = new[] { 2L, -2L }, ["Double[]"] = new[] { 2.9, -2.9 } }
        },
        { "bool array", new[] { true, false }, "Boolean[]", new() { ["Boolean[]"] = new[] { true, false } } },
        { "string array", new[] { "a", "b" }, "String[]", new() { ["String[]"] = new[] { "a", "b" } } },
        { "time-span array", new[] { TimeSpan.FromSeconds(1) }, "TimeSpan[]", new() { ["TimeSpan[]"] = new[] { TimeSpan.FromSeconds(1) } } },
    };

    /// <summary>
    /// Numbers read as a time span count ticks, so 90 seconds gives 900,000,000 in the other
    /// direction. Doubles lose their fraction towards zero: -2.9 becomes -2. A long array read as
    /// ints keeps only the low 32 bits, so 4294967297 becomes 1, whereas a single long that does
    /// not fit throws. An int also serves as an array of one element.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_serves_its_requests_and_refuses_every_other_by_name(
        string kind,
        BundleValue value,
        string typeName,
        Dictionary<string, object> served)
    {
        // An int array reports Int64[] as its type, and its refusals name that type too.
        Assert.Equal(typeName, value.UnderlyingType.Name);
        Assert.Equal("System." + typeName, value.UnderlyingType.FullName);
        foreach (var (requested, request) in Requests)
        {
            // A request missing from the row's dictionary must fail, so a newly supported
            // conversion has to be added to the row before this test passes again.
            if (served.TryGetValue(requested, out var expected))
            {
                // Arrays compare by reference in Equals, so they need the structural comparison;
                // plain values are settled by the first half.
                Assert.True(expected.Equals(request(value)) || StructurallyEqual(expected, request(value)), $"{kind} as {requested}");
                continue;
            }

            var error = Assert.Throws<VeltrixException>(() => request(value));
            Assert.Equal($"Can't convert '{typeName}' to '{requested}'.", error.Message);
            Assert.False(error.Untracked);
        }
    }

    [Fact]
    public void A_long_outside_32_bits_overflows_and_a_tick_count_outside_the_calendar_is_out_of_range()
    {
        // 1L << 31 is 2147483648, one more than the largest int. Its negative is exactly
        // int.MinValue and still fits, as checked below.
        var overflow = Assert.Throws<OverflowException>(() => new BundleLongValue(1L << 31).AsInt());

        Assert.Equal("Arithmetic operation resulted in an overflow.", overflow.Message);
        Assert.Equal(int.MinValue, new BundleLongValue(-(1L << 31)).AsInt());
        // Ticks below zero or past DateTime.MaxValue name no date. The maximum itself must still
        // convert, which the last assertion checks.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BundleLongValue(-1).AsDateTime());
        Assert.Throws<ArgumentOutOfRangeException>(() => new BundleLongValue(DateTime.MaxValue.Ticks + 1).AsDateTime());
        Assert.Equal(DateTime.MaxValue.Ticks, new BundleLongValue(DateTime.MaxValue.Ticks).AsDateTime().UtcTicks);
    }

    [Fact]
    public void Truncation_of_numbers_a_target_cannot_hold_gives_an_integer_and_never_fails()
    {
        // NaN, infinity and huge numbers have no matching integer. C# leaves the result of such
        // unchecked casts unspecified, so the test only demands that no exception occurs and pins
        // no result.
        var unholdable = new BundleValue[] { double.NaN, double.PositiveInfinity, -1e300, new[] { double.NaN, 1e300 } };

        foreach (var value in unholdable)
        {
            if (value is BundleDoubleValue)
            {
                _ = value.AsInt();
                _ = value.AsLong();
                _ = value.AsTimeSpan();
            }
            else
            {
                // For the array only the length is checked: both elements must still be present
                // after the conversion.
                Assert.Equal(2, value.AsIntArray().Length);
                Assert.Equal(2, value.AsLongArray().Length);
            }
        }
    }

    /// <summary>
    /// Doubles print with four decimals, and a midpoint rounds away from zero: 0.28125 gives 0.2813
    /// and 0.00005 gives 0.0001. A result that rounds to zero loses its minus sign. Dates print
    /// their own clock time without the offset, so one instant can have two texts. Byte arrays
    /// print as hex pairs joined by dashes, other arrays in square brackets.
    /// </summary>
    public static TheoryData<BundleValue, string> Texts => new()
    {
        { -5, "-5" },
        { new BundleLongValue(1L << 40), "1099511627776" },
        { 2.5, "2.5000" },
        { 0.28125, "0.2813" },
        { -0.28125, "-0.2813" },
        { 1234567.000049, "1234567.0000" },
        { -0.0, "0.0000" },
        { -0.00004, "0.0000" },
        { double.NaN, "NaN" },
        { false, "False" },
        { "a b", "a b" },
        { new TimeSpan(1, 2, 3, 4, 500), "1.02:03:04.5000000" },
        { TimeSpan.FromSeconds(-90), "-00:01:30" },
        { TimeSpan.Zero, "00:00:00" },
        { MoscowMorning, "01.05.2024 03:00:00" },
        { MoscowMorning.ToUniversalTime(), "01.05.2024 00:00:00" },
        { new byte[] { 1, 171 }, "01-AB" },
        { Array.Empty<byte>(), "" },
        { new[] { "a", "b" }, "[a,b]" },
        { Array.Empty<string>(), "[]" },
        { new[] { 1, -2 }, "[1,-2]" },
        { new[] { 3L }, "[3]" },
        { new[] { 1.0, 0.00005 }, "[1.0000,0.0001]" },
        { new[] { true, false }, "[True,False]" },
        { new[] { TimeSpan.FromSeconds(1), TimeSpan.FromDays(2) }, "[00:00:01,2.00:00:00]" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_forms(BundleValue value, string text) => Assert.Equal(text, value.ToString());

    /// <summary>
    /// An int goes with a long and a long with a date, but an int does not go with a date.
    /// Compatibility therefore cannot be worked out in steps through a third kind.
    /// </summary>
    [Theory]
    [InlineData("int", "long", true)]
    [InlineData("long", "date-time offset", true)]
    [InlineData("int", "date-time offset", false)]
    [InlineData("int array", "long array", true)]
    [InlineData("int", "int", true)]
    [InlineData("int", "double", false)]
    [InlineData("int", "string", false)]
    [InlineData("long", "time span", false)]
    [InlineData("double array", "long array", false)]
    [InlineData("string", "string array", false)]
    public void Compatibility_is_symmetric_but_not_transitive(string left, string right, bool compatible)
    {
        // Attributes cannot hold bundle values, so the rows name their samples by key. The long
        // sample uses the constructor because converting 5L would give the int kind.
        var samples = new Dictionary<string, BundleValue>
        {
            ["int"] = 5,
            ["long"] = new BundleLongValue(5),
            ["double"] = 5.0,
            ["string"] = "5",
            ["time span"] = TimeSpan.FromTicks(5),
            ["date-time offset"] = MoscowMorning,
            ["int array"] = new[] { 5 },
            ["long array"] = new[] { 5L },
            ["double array"] = new[] { 5.0 },
            ["string array"] = new[] { "5" },
        };

        Assert.Equal(compatible, samples[left].IsCompatibleWith(samples[right]));
        // The same pair is asked the other way round, since which value is stored first must not
        // matter.
        Assert.Equal(compatible, samples[right].IsCompatibleWith(samples[left]));
    }

    /// <summary>
    /// Int and long arrays report the same type name but are still unequal. Dates compare by
    /// instant, so the same moment at another offset is equal. Doubles allow a small tolerance, in
    /// arrays too: a gap of 0.00000005 is equal and 0.0000002 is not. NaN is not equal even to
    /// itself, while infinity is, although subtracting it from itself would give NaN.
    /// </summary>
    public static TheoryData<BundleValue, BundleValue, bool> Equalities => new()
    {
        { 5, new BundleLongValue(5), false },
        { new[] { 1, 2 }, new[] { 1L, 2L }, false },
        { new[] { 1L, 2L }, new[] { 1L, 2L }, true },
        { MoscowMorning, MoscowMorning.ToUniversalTime(), true },
        { 1.0, 1.00000005, true },
        { 1.0, 1.0000002, false },
        { double.NaN, double.NaN, false },
        { double.PositiveInfinity, double.PositiveInfinity, true },
        { 0.0, -0.0, true },
        { new[] { 1.0, 2.0 }, new[] { 1.00000005, 2.0 }, true },
        { new[] { 1.0 }, new[] { 1.0, 2.0 }, false },
        { Array.Empty<string>(), Array.Empty<string>(), true },
        { new byte[] { 1, 2 }, new byte[] { 1, 2 }, true },
        { new byte[] { 1, 2 }, new byte[] { 2, 1 }, false },
        { "a", "A", false },
        { TimeSpan.FromTicks(5), new BundleLongValue(5), false },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void Values_are_equal_only_within_one_kind_and_equal_values_hash_alike(BundleValue x, BundleValue y, bool equal)
    {
        Assert.Equal(equal, x.Equals(y));
        Assert.Equal(equal, y.Equals(x));
        // The operators are checked along with Equals, because C# resolves == by static type and
        // would compare references if BundleValue did not define it.
        Assert.Equal(equal, x == y);
        Assert.Equal(!equal, x != y);
        Assert.Equal(equal, x.Equals((object)y));
        // Only equal values owe each other the same hash; unequal ones may collide, so nothing is
        // asserted for them.
        if (equal)
            Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }

    [Fact]
    public void Doubles_within_the_tolerance_hash_alike_even_when_the_tolerance_does_not_chain()
    {
        // Neighbours are 0.00000006 apart and equal, while the ends are 0.00000012 apart and not.
        // As middle equals both, all three must share one hash, so hashing a rounded number would
        // break wherever two close doubles fall on different sides of a rounding step.
        BundleValue low = 1.0, middle = 1.00000006, high = 1.00000012;

        Assert.True(low.Equals(middle) && middle.Equals(high));
        Assert.False(low.Equals(high));
        Assert.Equal(low.GetHashCode(), middle.GetHashCode());
        Assert.Equal(middle.GetHashCode(), high.GetHashCode());
    }

    [Fact]
    public void Small_integers_booleans_and_texts_are_shared_objects()
    {
        // The values 10000 and -10000 still come from shared objects, while 10001 is made anew
        // each time and is only equal.
        Assert.Same((BundleValue)10000, (BundleValue)10000);
        Assert.Same((BundleValue)(-10000), (BundleValue)(-10000));
        // A small long becomes the int kind on conversion, so it reaches the same shared object as
        // the int 7.
        Assert.Same((BundleValue)7, (BundleValue)7L);
        Assert.Same((BundleValue)200, (BundleValue)(byte)200);
        Assert.NotSame((BundleValue)10001, (BundleValue)10001);
        Assert.Equal((BundleValue)10001, (BundleValue)10001);
        Assert.Same(BundleBoolValue.True, (BundleValue)true);
        Assert.Same(BundleBoolValue.False, (BundleValue)false);
        Assert.Same((BundleValue)"shared text", BundleStringValue.Create("shared text"));
    }

    /// <summary>
    /// The rows sit on both sides of the limits: -2147483648 is the smallest int and 2147483648 the
    /// first number above the largest.
    /// </summary>
    [Theory]
    [InlineData(7L, "Int32")]
    [InlineData(-2147483648L, "Int32")]
    [InlineData(2147483648L, "Int64")]
    [InlineData(-2147483649L, "Int64")]
    public void A_long_that_fits_in_32_bits_becomes_the_int_kind(long number, string typeName) =>
        Assert.Equal(typeName, ((BundleValue)number).UnderlyingType.Name);

    [Fact]
    public void Arrays_are_copied_on_construction_and_on_every_read_except_bytes()
    {
        var numbers = new[] { 1, 2 };
        BundleValue value = numbers;
        // Changes the source after the conversion; the next two statements change arrays that were
        // read back. The value must still hold 1 and 2 after all three.
        numbers[0] = 9;
        value.AsIntArray()[1] = 9;
        ((int[])value.AsObject())[0] = 9;

        var bytes = new byte[] { 1 };
        BundleValue blob = bytes;
        bytes[0] = 9;

        Assert.Equal(new[] { 1, 2 }, value.AsIntArray());
        Assert.Equal(new byte[] { 1 }, blob.AsByteArray());
        // Bytes are copied when the value is made, but every read returns the same array object,
        // so callers must treat it as read-only.
        Assert.Same(blob.AsByteArray(), blob.AsByteArray());
        Assert.Same(blob.AsByteArray(), blob.AsObject());
        Assert.NotSame(value.AsIntArray(), value.AsIntArray());
    }

    [Fact]
    public void Missing_texts_and_arrays_are_refused_by_argument_name()
    {
        // The casts on null pick the conversion to be tested. The text conversion names its
        // argument str, the array conversions value.
        Assert.Equal("str", Assert.Throws<ArgumentNullException>(() => (BundleValue)(string)null!).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => (BundleValue)(int[])null!).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => (BundleValue)(string[])null!).ParamName);
        // A null inside a string array is refused like a missing array and under the same argument
        // name.
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => (BundleValue)new string[] { "a", null! }).ParamName);
    }

    /// <summary>
    /// Compares arrays by length and then element by element in order. Plain numbers and texts are
    /// not structural and give false here, so callers have to try Equals first. Element types must
    /// match as well: a boxed int 1 does not equal a boxed long 1.
    /// </summary>
    private static bool StructurallyEqual(object expected, object actual) =>
        expected is System.Collections.IStructuralEquatable structural
        && structural.Equals(actual, System.Collections.StructuralComparisons.StructuralEqualityComparer);
}
