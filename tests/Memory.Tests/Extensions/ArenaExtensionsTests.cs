using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public unsafe class ArenaExtensionsTests : LeakCheckedTest, IDisposable
{
    // Made in the constructor, after the leak-check scope of the base class has opened.
    private readonly Arena _arena;

    public ArenaExtensionsTests() => _arena = new Arena(Allocator.Persistent);

    public new void Dispose()
    {
        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Empty_requests_give_a_null_buffer_and_take_nothing()
    {
        var source = Of(1, 2);
        var before = Position();

        Assert.True(_arena.TakeClean<int>(0).Buffer == null);
        Assert.True(_arena.TakeCopy(default(Slice<int>)).Buffer == null);
        Assert.True(_arena.TakeRepeated(0, 5).Buffer == null);
        Assert.True(_arena.TakeSelection(source, default).Buffer == null);
        var filtered = _arena.TakeFiltered(default(Slice<int>), default);

        Assert.True(filtered.Buffer == null);
        Assert.Equal(0, filtered.Length);
        Assert.Equal(before, Position());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-2)]
    [InlineData(int.MinValue)]
    public void Negative_lengths_take_nothing_and_touch_no_memory(int length)
    {
        var source = Of(1, 2);
        var before = Position();

        var clean = _arena.TakeClean<long>(length);
        var copy = _arena.TakeCopy(new Slice<int>(source.Buffer, length));

        Assert.True(clean.Buffer == null);
        Assert.Equal(length, clean.Length);
        Assert.True(copy.Buffer == null);
        Assert.Equal(length, copy.Length);
        Assert.Equal(before, Position());
    }

    [Fact]
    public void TakeClean_zeroes_every_byte_of_reused_memory()
    {
        using (_arena.EnterScope())
        {
            new Span<byte>(_arena.TakeRaw<byte>(200), 200).Fill(0xAB);
        }

        var clean = _arena.TakeClean<Linked>(10);

        Assert.Equal(10, clean.Length);
        Assert.True(new Span<byte>(clean.Buffer, 10 * sizeof(Linked)).IndexOfAnyExcept((byte)0) < 0);
    }

    [Fact]
    public void TakeCopy_is_independent_of_its_source()
    {
        var source = Of(1, 2, 3);

        var copy = _arena.TakeCopy(source);
        source[0] = 10;
        copy[1] = 20;

        Assert.Equal([1, 20, 3], copy.ToArray());
        Assert.Equal([10, 2, 3], source.ToArray());
    }

    [Fact]
    public void TakeRepeated_copies_every_byte_of_the_value()
    {
        var value = new Linked(7, 123456789);

        var repeated = _arena.TakeRepeated(9, value);

        Assert.Equal(9, repeated.Length);
        for (var i = 0; i < 9; i++)
        {
            Assert.Equal(0, MemoryUtility.MemCmp(repeated.Buffer + i, &value, sizeof(Linked)));
        }
    }

    [Fact]
    public void TakeSelection_gathers_in_index_order()
    {
        var source = _arena.TakeCopy(Of(10, 11, 12));

        var selection = _arena.TakeSelection(source, Of(2, 0, 2));

        Assert.Equal([12, 10, 12], selection.ToArray());
    }

    [Theory]
    [InlineData(new byte[] { 1, 0, 0, 1 }, new[] { 10, 13 })]
    [InlineData(new byte[] { 0, 0, 0, 0 }, new int[0])]
    [InlineData(new byte[] { 1, 1, 1, 1 }, new[] { 10, 11, 12, 13 })]
    public void TakeFiltered_keeps_the_marked_values_and_takes_a_block_of_the_source_length(byte[] filter, int[] expected)
    {
        var source = _arena.TakeCopy(Of(10, 11, 12, 13));
        var before = Position();

        Slice<int> filtered;
        fixed (byte* bytes = filter)
        {
            filtered = _arena.TakeFiltered(source, new Slice<bool>((bool*)bytes, filter.Length));
        }

        Assert.Equal(expected, filtered.ToArray());
        Assert.True(filtered.Buffer != null && filtered.Buffer != source.Buffer);
        Assert.Equal(before.PageOffset + (4 * sizeof(int)), Position().PageOffset);
    }

    [Fact]
    public void A_reducer_of_capacity_zero_has_no_blocks()
    {
        var reducer = _arena.CreateReducer<int>(0);
        var pair = _arena.CreateReducer<int, Triple>(0);
        var triple = _arena.CreateReducer<int, Triple, byte>(-1);

        Assert.Equal(0, reducer.Count);
        Assert.True(reducer.Values.Buffer == null);
        Assert.True(pair.Values1.Buffer == null && pair.Values2.Buffer == null);
        Assert.True(triple.Values1.Buffer == null && triple.Values2.Buffer == null && triple.Values3.Buffer == null);
        Assert.Equal((0, 0), Position());
    }

    [Fact]
    public void Reducer_blocks_are_taken_in_type_order_each_aligned_for_its_type()
    {
        var reducer = _arena.CreateReducer<byte, Triple, ushort>(5);

        var first = (byte*)reducer.Values1.Buffer;
        var second = (byte*)reducer.Values2.Buffer;
        var third = (byte*)reducer.Values3.Buffer;
        Assert.True(first + 5 <= second && second + (5 * sizeof(Triple)) <= third);
        Assert.Equal(0, (long)second % 8);
        Assert.Equal(0, (long)third % 2);

        for (var i = 0; i < 5; i++)
        {
            reducer.Set((byte)i, new Triple(i, i, i), (ushort)i);
            reducer.Advance(i % 2 == 0);
        }

        Assert.Equal([0, 2, 4], reducer.Values1.ToArray());
        Assert.Equal([0, 2, 4], reducer.Values3.ToArray());
    }

    [Fact]
    public void A_two_list_reducer_collects_pairs()
    {
        var reducer = _arena.CreateReducer<int, float>(4);

        for (var i = 0; i < 4; i++)
        {
            reducer.Set(i, i * 0.5f);
            reducer.Advance(i != 1);
        }

        Assert.Equal([0, 2, 3], reducer.Values1.ToArray());
        Assert.Equal([0f, 1f, 1.5f], reducer.Values2.ToArray());
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_asserts_selection_indexes_inside_the_source()
    {
        var source = Of(1, 2, 3);
        var indices = Of(0, 3);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => _arena.TakeSelection(source, indices));
    }
#endif

    private Slice<int> Of(params int[] values)
    {
        var slice = _arena.Take<int>(values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            slice[i] = values[i];
        }

        return slice;
    }

    private (int PageIndex, int PageOffset) Position() => (_arena.Data->PageIndex, _arena.Data->PageOffset);
}
