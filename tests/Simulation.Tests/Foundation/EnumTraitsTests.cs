/*
 * Checks the per-enumeration tables of EnumTraits, the string extensions built around the same
 * conversions, and EnumDictionary. Small nested enumerations each supply one awkward shape: gaps,
 * a repeated value, negatives only, flags, a signed byte and an unsigned 64-bit type. Expected
 * results split in two: a declared value is answered from the tables, while an undeclared one gets
 * the platform's own text and a hash of its underlying integer. The tables are parallel, so one
 * index reaches the value, its name, its descriptive name and its hash code.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class EnumTraitsTests
{
    public enum Rarity
    {
        Common,
        Rare,
        Epic,
    }

    /// <summary>
    /// The values differ from their positions, so a test notices when one is used for the other:
    /// Hundred has the value 100 but index 2.
    /// </summary>
    public enum Gapped
    {
        First = 1,
        Fifth = 5,
        Hundred = 100,
    }

    /// <summary>
    /// A and B are the same value to the runtime, so only the name table can tell the two
    /// declarations apart.
    /// </summary>
    public enum Duplicated
    {
        A = 1,
        B = 1,
        C = 2,
    }

    /// <summary>
    /// With no member above zero, the reported maximum can only come from the starting value of the
    /// search.
    /// </summary>
    public enum AllNegative
    {
        X = -5,
        Y = -1,
    }

    /// <summary>
    /// The nonzero members are single bits, so Read | Write is 3, a value that no member declares.
    /// </summary>
    [Flags]
    public enum Permissions : byte
    {
        None = 0,
        Read = 1,
        Write = 2,
        Execute = 4,
    }

    /// <summary>
    /// Read as unsigned bytes, Low is 128 and Minus is 255, which puts both after High.
    /// </summary>
    public enum SignedByte : sbyte
    {
        Low = -128,
        Minus = -1,
        Zero = 0,
        High = 127,
    }

    /// <summary>
    /// Huge does not fit a signed 64-bit integer and turns into -1 when its bits are read as one.
    /// </summary>
    public enum Wide : ulong
    {
        One = 1,
        Huge = ulong.MaxValue,
    }

    [Fact]
    public void Tables_of_a_gapped_enumeration()
    {
        Assert.Equal(3, EnumTraits<Gapped>.ValuesCount);
        Assert.Equal([Gapped.First, Gapped.Fifth, Gapped.Hundred], ToArray(EnumTraits<Gapped>.Values));
        Assert.Equal(["First", "Fifth", "Hundred"], ToArray(EnumTraits<Gapped>.Names));
        Assert.Equal(["Gapped.First", "Gapped.Fifth", "Gapped.Hundred"], ToArray(EnumTraits<Gapped>.DescriptiveNames));
        Assert.Equal([1, 5, 100], ToArray(EnumTraits<Gapped>.HashCodes));
        Assert.Equal(100L, EnumTraits<Gapped>.MaxValue);
        Assert.False(EnumTraits<Gapped>.IsFlagsEnum);
        Assert.Equal(2, EnumTraits<Gapped>.IndexMap[Gapped.Hundred]);
        // The converter takes a bare member name and puts the enumeration's name and a dot in
        // front of it.
        Assert.Equal("Gapped.Fifth", EnumTraits<Gapped>.DescriptiveNameConverter("Fifth"));
    }

    /// <summary>
    /// 7 lies between two declared members, so validity cannot be a range check from First to
    /// Hundred. An undeclared value also gets no type prefix: its descriptive text is the bare
    /// number.
    /// </summary>
    [Theory]
    [InlineData(Gapped.Fifth, true, "Fifth", "Gapped.Fifth", 5)]
    [InlineData((Gapped)7, false, "7", "7", 7)]
    [InlineData((Gapped)0, false, "0", "0", 0)]
    [InlineData((Gapped)(-3), false, "-3", "-3", -3)]
    public void Declared_values_use_the_tables_and_others_the_platform(Gapped value, bool valid, string text, string descriptive, int hash)
    {
        Assert.Equal(valid, EnumTraits<Gapped>.IsValid(value));
        Assert.Equal(text, EnumTraits<Gapped>.ToString(value));
        Assert.Equal(descriptive, EnumTraits<Gapped>.ToDescriptiveString(value));
        Assert.Equal(hash, EnumTraits<Gapped>.GetHashCode(value));
        Assert.Equal(text, value.AsString());
        Assert.Equal(descriptive, value.AsDescriptiveString());
    }

    [Fact]
    public void Value_declared_twice_is_listed_twice_and_maps_to_its_last_index()
    {
        Assert.Equal(3, EnumTraits<Duplicated>.ValuesCount);
        // B prints and compares as A, so the expected list has A twice instead of naming B.
        Assert.Equal([Duplicated.A, Duplicated.A, Duplicated.C], ToArray(EnumTraits<Duplicated>.Values));
        // Both entries share one key. Index 0 is stored first and index 1 replaces it, so the map
        // ends with 1.
        Assert.Equal(1, EnumTraits<Duplicated>.IndexMap[(Duplicated)1]);
        // The expected name is read from the table at the mapped index, not written out, because
        // the test does not fix which of A and B comes second. The sort in the last assertion is
        // there for the same reason.
        Assert.Equal(EnumTraits<Duplicated>.Names[1], EnumTraits<Duplicated>.ToString((Duplicated)1));
        Assert.Equal("Duplicated." + EnumTraits<Duplicated>.Names[1], EnumTraits<Duplicated>.ToDescriptiveString((Duplicated)1));
        Assert.Equal(["A", "B"], ToArray(EnumTraits<Duplicated>.Names).Take(2).Order());
    }

    /// <summary>
    /// The maximum is taken over signed 64-bit values beginning at 0. For AllNegative neither -5
    /// nor -1 beats 0, and for Wide the candidates 0, 1 and -1 give 1.
    /// </summary>
    [Fact]
    public void Maximum_starts_from_zero()
    {
        Assert.Equal(0L, EnumTraits<AllNegative>.MaxValue);
        Assert.Equal(127L, EnumTraits<SignedByte>.MaxValue);
        Assert.Equal(1L, EnumTraits<Wide>.MaxValue); // ulong.MaxValue reads as -1
        Assert.Equal(4L, EnumTraits<Permissions>.MaxValue);
    }

    /// <summary>
    /// SignedByte sorts as 0, 127, 128, 255, giving Zero, High, Low, Minus. Names and hash codes
    /// must follow the same order, or an index taken from one table would pick the wrong entry in
    /// another.
    /// </summary>
    [Fact]
    public void Order_is_by_unsigned_value()
    {
        Assert.Equal([SignedByte.Zero, SignedByte.High, SignedByte.Low, SignedByte.Minus], ToArray(EnumTraits<SignedByte>.Values));
        Assert.Equal(["Zero", "High", "Low", "Minus"], ToArray(EnumTraits<SignedByte>.Names));
        // Among negatives the unsigned order agrees with the signed one, so -5 still comes before
        // -1.
        Assert.Equal([AllNegative.X, AllNegative.Y], ToArray(EnumTraits<AllNegative>.Values));
        Assert.Equal([((sbyte)0).GetHashCode(), ((sbyte)127).GetHashCode(), ((sbyte)-128).GetHashCode(), ((sbyte)-1).GetHashCode()],
            ToArray(EnumTraits<SignedByte>.HashCodes));
        Assert.Equal(ulong.MaxValue.GetHashCode(), EnumTraits<Wide>.GetHashCode(Wide.Huge));
    }

    /// <summary>
    /// Being a flags enumeration does not make a combination valid. Read | Write falls back to the
    /// platform's comma-separated text, again without a type prefix, and 8 matches no member's bit
    /// and so prints as a number.
    /// </summary>
    [Fact]
    public void Flags_enumeration_combinations_are_not_declared()
    {
        Assert.True(EnumTraits<Permissions>.IsFlagsEnum);
        var readWrite = Permissions.Read | Permissions.Write;
        Assert.False(EnumTraits<Permissions>.IsValid(readWrite));
        Assert.True(EnumTraits<Permissions>.IsValid(Permissions.None));
        Assert.Equal("Read, Write", EnumTraits<Permissions>.ToString(readWrite));
        Assert.Equal("Read, Write", EnumTraits<Permissions>.ToDescriptiveString(readWrite));
        Assert.Equal(3, EnumTraits<Permissions>.GetHashCode(readWrite));
        Assert.Equal("Permissions.Execute", Permissions.Execute.AsDescriptiveString());
        Assert.Equal("8", ((Permissions)8).AsString());
    }

    /// <summary>
    /// Numbers are accepted without a check that they are declared, as 5 and -1 show. A list is
    /// combined bit by bit even though Rarity has no Flags attribute: 1 | 2 gives 3.
    /// </summary>
    [Theory]
    [InlineData("Rare", false, Rarity.Rare)]
    [InlineData("rare", true, Rarity.Rare)]
    [InlineData("5", false, (Rarity)5)]
    [InlineData(" Epic ", false, Rarity.Epic)]
    [InlineData("Rare, Epic", false, Rarity.Rare | Rarity.Epic)]
    [InlineData("-1", false, (Rarity)(-1))]
    public void Parse_accepts_names_lists_and_numbers(string text, bool ignoreCase, Rarity expected)
    {
        Assert.Equal(expected, EnumTraits<Rarity>.Parse(text, ignoreCase));
    }

    [Theory]
    [InlineData("rare", false)]
    [InlineData("Legendary", true)]
    [InlineData("", false)]
    [InlineData("Rare,", false)]
    public void Parse_failure_names_the_text_and_the_type(string text, bool ignoreCase)
    {
        var error = Assert.Throws<ArgumentException>(() => EnumTraits<Rarity>.Parse(text, ignoreCase));
        Assert.Equal("Unable to parse string '" + text + "' as Rarity enum value", error.Message);
        // ArgumentException appends the parameter name to its message when it has one, so the
        // exact message above holds only while ParamName is null.
        Assert.Null(error.ParamName);
    }

    [Fact]
    public void Equality_is_on_the_underlying_integer()
    {
        Assert.True(EnumTraits<Wide>.Equals(Wide.Huge, (Wide)ulong.MaxValue));
        Assert.False(EnumTraits<Wide>.Equals(Wide.Huge, Wide.One));
        Assert.True(EnumTraits<SignedByte>.Equals(SignedByte.Minus, (SignedByte)(-1)));
        Assert.False(EnumTraits<Permissions>.Equals(Permissions.Read, Permissions.Write));
        Assert.True(EnumTraits<Duplicated>.Equals(Duplicated.A, Duplicated.B));
    }

    [Fact]
    public void Comparer_and_dictionary()
    {
        var comparer = EnumTraits<Gapped>.Comparer;
        Assert.Same(comparer, EnumTraits<Gapped>.Comparer);
        Assert.True(comparer.Equals(Gapped.Fifth, (Gapped)5));
        Assert.False(comparer.Equals(Gapped.Fifth, Gapped.First));
        Assert.Equal(100, comparer.GetHashCode(Gapped.Hundred));
        Assert.Equal(7, comparer.GetHashCode((Gapped)7));
        // 200 is above the signed byte range, so a sign extension of the underlying byte would
        // show here as -56.
        Assert.Equal(200, EnumTraits<Permissions>.Comparer.GetHashCode((Permissions)200));

        // The parameterless, capacity and copying constructors are each tried, since each has to
        // pass on the shared comparer itself.
        var byName = new EnumDictionary<Permissions, object> { [Permissions.Read] = "r" };
        Assert.Same(EnumTraits<Permissions>.Comparer, byName.Comparer);
        var sized = new EnumDictionary<Gapped, int>(8) { [Gapped.First] = 1, [Gapped.Hundred] = 100 };
        Assert.Same(EnumTraits<Gapped>.Comparer, sized.Comparer);
        var copy = new EnumDictionary<Gapped, int>(sized);
        Assert.Same(EnumTraits<Gapped>.Comparer, copy.Comparer);
        Assert.Equal(100, copy[Gapped.Hundred]);
        Assert.Equal(2, copy.Count);
        // Adding to the copy must leave its source alone, which shows that the two do not share
        // storage.
        copy[Gapped.Fifth] = 5;
        Assert.False(sized.ContainsKey(Gapped.Fifth));
    }

    /// <summary>
    /// A null text compares as unequal instead of throwing, and "Commo" shows that a matching
    /// prefix is not enough.
    /// </summary>
    [Theory]
    [InlineData("Common", false, true)]
    [InlineData("common", true, true)]
    [InlineData("common", false, false)]
    [InlineData("COMMON", true, true)]
    [InlineData("Commo", true, false)]
    [InlineData(null, true, false)]
    [InlineData("", false, false)]
    public void EqualsString_compares_ordinally(string? text, bool ignoreCase, bool expected)
    {
        Assert.Equal(expected, Rarity.Common.EqualsString(text, ignoreCase));
    }

    [Fact]
    public void Declared_values_convert_without_allocating()
    {
        // These calls run once before the measurement so that building the tables and other
        // first-use work is not counted as allocation in the loop.
        _ = EnumTraits<Gapped>.ToString(Gapped.Fifth) + EnumTraits<Gapped>.ToDescriptiveString(Gapped.Fifth);
        _ = EnumTraits<Gapped>.GetHashCode(Gapped.Fifth) + (EnumTraits<Gapped>.IsValid(Gapped.Fifth) ? 1 : 0);

        // The counter covers the current thread only, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = 0;
        for (var i = 0; i < 1000; i++)
        {
            total += EnumTraits<Gapped>.ToString(Gapped.Fifth).Length;
            total += EnumTraits<Gapped>.ToDescriptiveString(Gapped.Hundred).Length;
            total += EnumTraits<Gapped>.GetHashCode(Gapped.First);
            total += EnumTraits<Gapped>.IsValid(Gapped.Fifth) ? 1 : 0;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each pass adds 5 for "Fifth", 14 for "Gapped.Hundred", 1 for the hash of First and 1 for
        // a valid value, so 21 in all.
        Assert.Equal(1000 * (5 + 14 + 1 + 1), total);
        Assert.Same(EnumTraits<Gapped>.Names[1], Gapped.Fifth.AsString());
    }

    /// <summary>
    /// Gives the assertions a plain array that they can compare with a collection expression.
    /// </summary>
    private static T[] ToArray<T>(ReadOnlyArray<T> array) => array.ToArray();
}
