/*
 * Checks the conversion of bundles and their values to protobuf messages and back. Tests either
 * write a model value with ToDtoConversions or build a message by hand through Of and Text, and
 * then read it with ToModelConversions or Serializer. A text travels inline or as an index into a
 * strings pool, and an index can be read only with the list the writer filled, in the same order.
 * The remaining cases fix which exception and which wording a bad message gives.
 */
using System.Runtime.InteropServices;
using Google.Protobuf;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Serialization;
using Dto = Veltrix.Serialization.Proto;
using Case = Veltrix.Serialization.Proto.BundleValue.ValueOneofCase;

namespace Backend.Tests.Veltrix.Serialization;

public sealed class BundleConversionTests
{
    /// <summary>
    /// Each row holds a label, the value written, the oneof member it must land in and the value
    /// read back. The last can differ from the first because int and long share the Long member: 5
    /// reads as an int even when written as a long, while 1L &lt;&lt; 40 does not fit 32 bits and
    /// stays a long. Arrays are not narrowed, so an int array returns as a long array. A date-time
    /// returns at offset zero: 03:00 at +3 reads as 00:00.
    /// </summary>
    public static TheoryData<string, BundleValue, Case, BundleValue> Values => new()
    {
        { "int", 5, Case.Long, 5 },
        { "int 0 is still written", 0, Case.Long, 0 },
        { "small long reads as int", new BundleLongValue(5), Case.Long, 5 },
        { "long beyond 32 bits", new BundleLongValue(1L << 40), Case.Long, new BundleLongValue(1L << 40) },
        { "double", -2.5, Case.Double, -2.5 },
        { "empty text is still written", string.Empty, Case.String, string.Empty },
        { "text", "red", Case.String, "red" },
        { "bool", false, Case.Bool, false },
        { "negative span", TimeSpan.FromSeconds(-1.5), Case.Duration, TimeSpan.FromSeconds(-1.5) },
        { "int array reads as long array", new[] { 1, 2 }, Case.LongArray, new long[] { 1, 2 } },
        { "empty long array", Array.Empty<long>(), Case.LongArray, Array.Empty<long>() },
        { "double array", new[] { 0.5, -0.0 }, Case.DoubleArray, new[] { 0.5, -0.0 } },
        { "text array", new[] { "b", string.Empty }, Case.StringArray, new[] { "b", string.Empty } },
        { "bool array", new[] { true, false }, Case.BoolArray, new[] { true, false } },
        { "span array", new[] { TimeSpan.FromTicks(-1), TimeSpan.FromDays(2) }, Case.DurationArray, new[] { TimeSpan.FromTicks(-1), TimeSpan.FromDays(2) } },
        { "date-time at an offset", new DateTimeOffset(2026, 1, 2, 3, 0, 0, TimeSpan.FromHours(3)), Case.DateTime, new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero) },
        { "bytes", new byte[] { 0, 0xFF }, Case.ByteArray, new byte[] { 0, 0xFF } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_is_written_in_its_member_and_reads_back_as_the_expected_kind(string name, BundleValue value, Case member, BundleValue read)
    {
        var dto = ToDtoConversions.ToDto(value);
        // The value goes through real bytes, not just the message in memory, so a 0, false or
        // empty text that was not marked as set would be lost here and show up.
        var back = ToModelConversions.ToModel(Dto.BundleValue.Parser.ParseFrom(dto.ToByteArray()));

        Assert.Equal(member, dto.ValueCase);
        // The types are compared besides the values, so a long 5 cannot pass for an int 5 whatever
        // Equals says about them.
        Assert.True(read.GetType() == back.GetType() && read.Equals(back), name + ": " + back.GetType().Name + " " + back);
    }

    [Fact]
    public void Times_follow_the_agreed_encodings()
    {
        var threeAtPlusThree = new DateTimeOffset(2026, 1, 2, 3, 0, 0, TimeSpan.FromHours(3));
        var span = ToDtoConversions.ToDto(TimeSpan.FromSeconds(-1.5)).Duration;

        // A date-time is written as its UTC ticks, so 03:00 at +3 gives the ticks of midnight UTC
        // and the offset itself is lost.
        Assert.Equal(new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc).Ticks, ToDtoConversions.ToDto(threeAtPlusThree).DateTime);
        Assert.Equal(TimeSpan.Zero, ToModelConversions.ToModel(new Dto.BundleValue { DateTime = 0 }).AsDateTime().Offset);
        // Both parts of a negative span carry the sign: -1.5 seconds is -1 second and -500,000,000
        // nanoseconds, not -2 and +500,000,000.
        Assert.Equal((-1L, -500_000_000), (span.Seconds, span.Nanos));
    }

    [Fact]
    public void Bytes_are_shared_when_written_and_copied_when_read()
    {
        BundleValue value = new byte[] { 1, 2, 3 };

        var dto = ToDtoConversions.ToDto(value);
        var read = ToModelConversions.ToModel(dto);

        // TryGetArray exposes the array behind the ByteString. Finding the model's own array there
        // means that a later change to it would also change the message, whereas the value read
        // back has an array of its own.
        Assert.True(MemoryMarshal.TryGetArray(dto.ByteArray.Memory, out var segment));
        Assert.Same(value.AsByteArray(), segment.Array);
        Assert.NotSame(value.AsByteArray(), read.AsByteArray());
    }

    [Fact]
    public void A_pool_takes_the_value_s_texts_before_the_path_and_each_text_once()
    {
        // For the first entry "red" takes index 0 and then its path "color" takes 1. The second
        // entry finds "red" again and adds only "size" as 2, so both values point to 0.
        var pool = new InternPool<string>();
        var colours = ToDtoConversions.ToDto(WireContractTests.Bundle(("color", "red"), ("size", "red")), pool);
        Assert.Equal(["red", "color", "size"], pool.GetValues());
        Assert.All(colours.Entries, static entry => Assert.Equal(0, entry.Value.StringIdx));

        // The pool carries on from the bundle's three texts: "b" becomes 3, "a" becomes 4 and the
        // second "b" reuses 3.
        var letters = ToDtoConversions.ToDto(new[] { "b", "a", "b" }, pool);
        Assert.Equal([3, 4, 3], letters.StringIdxArray.Value);
        Assert.Equal(["red", "color", "size", "b", "a"], pool.GetValues());

        // Indexes are positions in this list, so the reader needs the pool's texts complete and in
        // their order.
        var texts = pool.GetValues().ToList();
        Assert.Equal(WireContractTests.Bundle(("color", "red"), ("size", "red")), ToModelConversions.ToModel(colours, texts));
        Assert.Equal(new BundleStringArrayValue(["b", "a", "b"]), ToModelConversions.ToModel(letters, texts));
    }

    [Fact]
    public void Paths_read_from_the_wire_are_normalised_and_the_empty_message_gives_the_shared_bundle()
    {
        var dto = new Dto.Bundle { Entries = { new Dto.Bundle.Types.Entry { PathString = "Items/Sword/", Value = new Dto.BundleValue { Bool = true } } } };

        var bundle = Serializer.BundleFromBytes(dto.ToByteArray());

        Assert.Equal("items/sword", Assert.Single(bundle).Key.Value);
        // An absent bundle and an empty one both give this very instance, which Assert.Same checks
        // by reference. The cast selects the overload for a bundle message.
        Assert.Same(ReadonlyBundle.Empty, ToModelConversions.ToModel((Dto.Bundle?)null));
        Assert.Same(ReadonlyBundle.Empty, Serializer.BundleFromBytes(new Dto.Bundle().ToByteArray()));
    }

    /// <summary>
    /// Each row holds a label, the message, the exact exception type and a piece of its text. "A"
    /// and "a" are distinct on the wire and collide only once paths are normalised. The row with an
    /// unknown member parses without error, but no member of the oneof is set, so it fails later
    /// than "no value" does and with another exception. Three rows use an index although
    /// BundleFromBytes is given no pool, each through a different field.
    /// </summary>
    public static TheoryData<string, Dto.Bundle, System.Type, string> BadBundles => new()
    {
        { "duplicate after normalising", Of(Text("A"), Text("a")), typeof(ArgumentException), "same key" },
        { "no path", Of(new Dto.Bundle.Types.Entry { Value = new Dto.BundleValue { Long = 1 } }), typeof(VeltrixException), "Unsupported bundle path type: None" },
        { "no value", Of(new Dto.Bundle.Types.Entry { PathString = "a" }), typeof(VeltrixException), "Bundle.Entry.value is required" },
        { "only an unknown member", Of(Text("a", Dto.BundleValue.Parser.ParseFrom([0xA0, 0x01, 0x01]))), typeof(ArgumentException), "Unsupported bundle value (dto=" },
        { "pooled path without a pool", Of(new Dto.Bundle.Types.Entry { PathStringIdx = 0, Value = new Dto.BundleValue { Long = 1 } }), typeof(ArgumentNullException), "Bundle path type is StringIdx but strings pool is null" },
        { "pooled text without a pool", Of(Text("a", new Dto.BundleValue { StringIdx = 0 })), typeof(ArgumentNullException), "Bundle value type is StringIdx but strings pool is null" },
        { "pooled texts without a pool", Of(Text("a", new Dto.BundleValue { StringIdxArray = new Dto.Int32Array() })), typeof(ArgumentNullException), "Bundle value type is StringIdxArray but strings pool is null" },
        { "date-time before year 1", Of(Text("a", new Dto.BundleValue { DateTime = -1 })), typeof(ArgumentOutOfRangeException), "date_time" },
        { "span of mixed signs", Of(Text("a", new Dto.BundleValue { Duration = new Google.Protobuf.WellKnownTypes.Duration { Seconds = 1, Nanos = -1 } })), typeof(InvalidOperationException), "" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_refused_with_a_clear_error(string name, Dto.Bundle dto, System.Type failure, string text)
    {
        // Assert.Throws accepts only the exact type, so a row that expects ArgumentException would
        // fail on an ArgumentNullException.
        var error = Assert.Throws(failure, () => Serializer.BundleFromBytes(dto.ToByteArray()));

        Assert.True(error.Message.Contains(text, StringComparison.Ordinal), name + ": " + error.Message);
    }

    /// <summary>
    /// The pool below has two texts, so 0 and 1 are valid; -1 and 2 are the nearest indexes outside
    /// on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_pool_index_outside_the_list_says_which_field_index_and_length(int index)
    {
        var dto = Of(Text("a", new Dto.BundleValue { StringIdx = index }));

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ToModelConversions.ToModel(dto, ["x", "y"]));

        // The parameter name is that of the wire field, not of a C# parameter, so the error points
        // to the bad part of the message.
        Assert.Equal("string_idx", error.ParamName);
        Assert.Contains("string_idx " + index + " is outside the strings pool of 2 texts", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reading_malformed_bytes_fails_in_the_parser()
    {
        // The parser's exception reaches the caller as it is, without being wrapped.
        Assert.Throws<InvalidProtocolBufferException>(() => Serializer.BundleFromBytes(new byte[] { 0x0A, 0x07, 0x12 }));
    }

    private static Dto.Bundle Of(params Dto.Bundle.Types.Entry[] entries) => new() { Entries = { entries } };

    /// <summary>
    /// Rows that are about the path alone leave out the value and get the inline text "v", so that
    /// a missing value is not what fails them.
    /// </summary>
    private static Dto.Bundle.Types.Entry Text(string path, Dto.BundleValue? value = null) =>
        new() { PathString = path, Value = value ?? new Dto.BundleValue { String = "v" } };
}
