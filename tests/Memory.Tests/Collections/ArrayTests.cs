using System.Runtime.CompilerServices;
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Collections;

public sealed unsafe class ArrayTests : LeakCheckedTest
{
    [Theory]
    [InlineData(Allocator.Temp)]
    [InlineData(Allocator.TempJob)]
    [InlineData(Allocator.Persistent)]
    [InlineData(Allocator.None)]
    public void Allocation_keeps_length_and_kind_and_aligns_the_block(Allocator allocator)
    {
        using var triples = new Array<Triple>(3, allocator);
        using var ticks = new Array<Tick>(5, allocator);

        Assert.Equal(3, triples.Length);
        Assert.Equal(allocator, triples.Allocator);
        Assert.Equal(0, (long)triples.Buffer % 8);
        Assert.Equal(0, (long)ticks.Buffer % 2);
    }

    [Fact]
    public void Length_zero_is_accepted()
    {
        using var array = new Array<int>(0, Allocator.Persistent);

        Assert.Equal(0, array.Length);
        Assert.Empty(array.Slice().ToArray());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Negative_length_is_refused_first(int length)
    {
        AssertRefused(() => new Array<byte>(length, Allocator.Temp), "Length must be non negative");
        AssertRefused(() => new Array<Input164>(length, Allocator.Temp), "Length must be non negative");
        AssertRefused(() => ArrayExtensions.Repeat(default(Tick), length, Allocator.Temp), "Length must be non negative");
    }

    [Fact]
    public void Byte_size_above_the_limit_is_refused_per_element_size()
    {
        const string tooLarge = "Length * sizeof(T) cannot exceed 2147483647 bytes";
        AssertRefused(() => new Array<Tick>(1073741824, Allocator.Temp), tooLarge);
        AssertRefused(() => new Array<Flags3>(715827883, Allocator.Temp), tooLarge);
        AssertRefused(() => new Array<int>(536870912, Allocator.Temp), tooLarge);
        AssertRefused(() => new Array<Triple>(89478486, Allocator.Temp), tooLarge);
        AssertRefused(() => new Array<Input164>(13094413, Allocator.Temp), tooLarge);
        AssertRefused(() => new Array<Input164>(int.MaxValue, Allocator.Temp), tooLarge);
    }

    [Fact]
    public void Largest_accepted_length_passes_the_checks()
    {
        // 13094412 records of 164 bytes: just under 2 GiB, which the heap may serve or refuse.
        try
        {
            using var largest = new Array<Input164>(13094412, Allocator.Persistent);
            Assert.Equal(13094412, largest.Length);
        }
        catch (OutOfMemoryException)
        {
            // The checks passed; the heap declined the size.
        }
    }

    [Fact]
    public void Constructing_from_a_managed_array_copies_it()
    {
        var managed = new[] { new Quantized3(1, 2, 3), new Quantized3(4, 5, 6), new Quantized3(7, 8, 9) };
        using var array = new Array<Quantized3>(Allocator.Persistent, managed);
        managed[0] = default;

        Assert.Equal(3, array.Length);
        Assert.Equal(Allocator.Persistent, array.Allocator);
        Assert.Equal([new(1, 2, 3), new(4, 5, 6), new(7, 8, 9)], array.Slice().ToArray());
    }

    [Fact]
    public void Constructing_from_an_empty_managed_array_gives_length_zero()
    {
        using var array = new Array<int>(Allocator.Persistent, []);

        Assert.Equal(0, array.Length);
    }

    [Fact]
    public void Refused_constructions_allocate_nothing()
    {
#if NATIVE_CHECKS
        using var scope = NativeMemory.Diagnostics.AllocationTracker.BeginScope();
#endif
        Assert.Throws<NullReferenceException>(() => new Array<int>(Allocator.Persistent, null!));
        AssertRefused(() => new Array<int>(-1, Allocator.Persistent), "Length must be non negative");
        AssertRefused(() => new Array<int>(int.MaxValue, Allocator.Persistent), "Length * sizeof(T)");
#if NATIVE_CHECKS
        Assert.Equal(0, scope.AllocationCount);
#endif
    }

    [Fact]
    public void Copy_from_managed_arrays()
    {
        using var target = new Array<int>(Allocator.Temp, [0, 0, 0, 0, 0]);

        Array<int>.Copy([1, 2, 3], target);
        Assert.Equal([1, 2, 3, 0, 0], target.Slice().ToArray());

        Array<int>.Copy([], target);
        Array<int>.Copy(null, 0, target, 0, 0);
        Assert.Equal([1, 2, 3, 0, 0], target.Slice().ToArray());

        Assert.Throws<NullReferenceException>(() => Array<int>.Copy(null!, target));
        Assert.Equal([1, 2, 3, 0, 0], target.Slice().ToArray());
    }

    [Fact]
    public void Five_argument_copy_addresses_by_element()
    {
        var source = Enumerable.Range(0, 8).Select(i => new Position(i, i * 10, i * 100)).ToArray();
        using var target = new Canary<Position>(9);

        Array<Position>.Copy(source, 2, ArrayOver(target), 5, 3);

        var bytes = new Slice<byte>((byte*)target.Buffer, 9 * 12).ToArray();
        Assert.All(bytes[..60], b => Assert.Equal(Canary<Position>.Fill, b));
        Assert.Equal([source[2], source[3], source[4]], new Slice<Position>(target.Buffer + 5, 3).ToArray());
        Assert.All(bytes[96..], b => Assert.Equal(Canary<Position>.Fill, b));
        target.AssertGuardIntact();
    }

    [Fact]
    public void ClearMemory_zeroes_exactly_the_elements()
    {
        using var target = new Canary<Input164>(3);

        ArrayOver(target).ClearMemory();
        default(Array<int>).ClearMemory();

        Assert.True(new Span<byte>(target.Buffer, 492).IndexOfAnyExcept((byte)0) < 0);
        target.AssertGuardIntact();
    }

    [Fact]
    public void Slice_conversion_views_the_whole_block()
    {
        using var array = new Array<int>(Allocator.Temp, [1, 2, 3]);
        Slice<int> slice = array;
        Slice<int> none = default(Array<int>);

        slice[1] = 20;

        Assert.True(slice.Buffer == array.Buffer);
        Assert.Equal(3, slice.Length);
        Assert.Equal(20, array[1]);
        Assert.True(none.Buffer == null);
        Assert.Equal(array.GetHashCode(), slice.GetHashCode());
    }

    [Fact]
    public void Element_access_by_reference_and_by_value_agree()
    {
        using var array = new Array<Flags3>(Allocator.Temp, [new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)]);

        array.GetItem(1) = new Flags3(7, 8, 9);
        Assert.Equal(new Flags3(7, 8, 9), array[1]);

        array[2] = new Flags3(4, 5, 6);
        Assert.Equal(new Flags3(4, 5, 6), array.GetItem(2));
        Assert.Equal([1, 1, 1, 7, 8, 9, 4, 5, 6], new Slice<byte>((byte*)array.Buffer, 9).ToArray());
        Assert.Equal(3, (int)((byte*)Unsafe.AsPointer(ref array.GetItem(1)) - (byte*)array.Buffer));
    }

    [Fact]
    public void Equality_and_hash_are_by_identity()
    {
        using var first = new Array<int>(Allocator.Temp, [1, 2, 3]);
        using var second = new Array<int>(Allocator.Temp, [1, 2, 3]);
        var copy = first;

        Assert.True(first.Equals(copy));
        Assert.False(first.Equals(second));
        Assert.False(first.Equals(null));
        Assert.True(first.Equals((object)copy));
        Assert.False(first.Equals((object)(Slice<int>)first));
        Assert.False(first.Equals((object)Record<uint>((nint)first.Buffer, 3, Allocator.Temp)));
        Assert.Equal(default(Array<int>), default);
        Assert.NotEqual(default, first);
    }

    [Fact]
    public void Records_differing_only_in_kind_or_high_address_bits()
    {
        Assert.Equal(Record<int>(0x1000, 5, Allocator.Temp), Record<int>(0x1000, 5, Allocator.Persistent));
        Assert.Equal(Record<int>(0x1000, 5, Allocator.Temp).GetHashCode(), Record<int>(0x1000, 5, Allocator.Persistent).GetHashCode());
        Assert.NotEqual(Record<int>(0x1000, 5, Allocator.Temp), Record<int>(0x1000, 6, Allocator.Temp));
        Assert.NotEqual(Record<int>(0x1000, 5, Allocator.Temp), Record<int>((1L << 32) + 0x1000, 5, Allocator.Temp));
        Assert.Equal(Record<int>(0x1000, 5, Allocator.Temp).GetHashCode(), Record<int>((1L << 32) + 0x1000, 5, Allocator.Temp).GetHashCode());
        Assert.Equal(default(Array<int>), Record<int>(0, 0, Allocator.Persistent));
    }

    [Theory]
    [InlineData(1L, 0, 397)]
    [InlineData(2L, 1, 795)]
    [InlineData(0L, 5, 5)]
    [InlineData(0L, 0, 0)]
    [InlineData(1L << 28, 0, unchecked((int)(397u << 28)))]
    public void Hash_formula(long address, int length, int expected)
    {
        Assert.Equal(expected, Record<int>(address, length, Allocator.Temp).GetHashCode());
    }

    [Fact]
    public void Dispose_frees_the_block_unless_the_kind_is_Invalid()
    {
        var array = new Array<int>(4, Allocator.Persistent);
        var buffer = array.Buffer;

        array.Dispose();
        default(Array<int>).Dispose();
        Record<int>(0x1000, 3, Allocator.Invalid).Dispose();

        Assert.True(array.Buffer == buffer);
        Assert.Equal(4, array.Length);
        Assert.Equal(Allocator.Persistent, array.Allocator);
#if NATIVE_CHECKS
        Assert.False(NativeMemory.Diagnostics.AllocationTracker.IsLive(buffer));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(array.Dispose);
#endif
    }

    [Fact]
    public void Repeat_fills_every_element_with_the_value()
    {
        using var repeated = ArrayExtensions.Repeat(new Tick(7), 3, Allocator.TempJob);
        using var empty = ArrayExtensions.Repeat(new Tick(7), 0, Allocator.Persistent);

        Assert.Equal([new Tick(7), new Tick(7), new Tick(7)], repeated.Slice().ToArray());
        Assert.Equal(Allocator.TempJob, repeated.Allocator);
        Assert.Equal(0, empty.Length);
        Assert.Equal(Allocator.Persistent, empty.Allocator);
    }

#if NATIVE_CHECKS
    [Fact]
    public void Indexes_outside_the_array_are_refused_by_the_checking_build()
    {
        using var array = new Array<int>(2, Allocator.Temp);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array[2]);
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array.GetItem(-1));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => Array<int>.Copy([1, 2, 3], array));
    }
#endif

    private static void AssertRefused<T>(Func<Array<T>> allocate, string message)
        where T : unmanaged
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => allocate());
        Assert.Equal("length", error.ParamName);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    // A record over memory it does not own, laid out as the array's three fields.
    private static Array<T> Record<T>(long address, int length, Allocator allocator)
        where T : unmanaged
    {
        var fields = new RecordFields((void*)address, length, allocator);
        return Unsafe.As<RecordFields, Array<T>>(ref fields);
    }

    private static Array<T> ArrayOver<T>(Canary<T> canary)
        where T : unmanaged => Record<T>((long)canary.Buffer, canary.Length, Allocator.Invalid);

    private readonly struct RecordFields(void* buffer, int length, Allocator allocator)
    {
        public readonly void* Buffer = buffer;
        public readonly int Length = length;
        public readonly Allocator Allocator = allocator;
    }

    private readonly record struct Position(float X, float Y, float Z);
}
