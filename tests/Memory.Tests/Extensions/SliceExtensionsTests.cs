using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Extensions;

public sealed unsafe class SliceExtensionsTests : LeakCheckedTest
{
    [Fact]
    public void Views_are_address_arithmetic_and_clamp_nothing()
    {
        var slice = new Slice<Triple>((Triple*)0x1000, 10);
        var array = default(Array<Triple>);

        Assert.Equal(new Slice<Triple>((Triple*)(0x1000 + 48), 3), slice.Slice(2, 3));
        Assert.Equal(new Slice<Triple>((Triple*)(0x1000 + 72), 7), slice.Slice(3));
        Assert.Equal(new Slice<Triple>((Triple*)(0x1000 + 240), 0), slice.Slice(10));
        Assert.Equal(new Slice<Triple>((Triple*)0x1000, 0), slice.Take(0));
        Assert.Equal(new Slice<Triple>((Triple*)0x1000, 10), slice.Take(10));
        Assert.Equal(default, array.Slice());
        Assert.Equal(new Slice<Triple>(null, 0), array.Slice(0, 0));
        Assert.Equal(new Slice<Triple>(null, 0), array.Take(0));
    }

    [Fact]
    public void Views_past_the_source_are_the_callers_to_avoid()
    {
        var slice = new Slice<Triple>((Triple*)0x1000, 10);
        var array = default(Array<Triple>);
#if NATIVE_CHECKS
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.Take(12));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.Slice(8, 3));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => slice.Slice(11));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array.Slice(1, 2));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => array.Take(5));
#else
        Assert.Equal(new Slice<Triple>((Triple*)0x1000, 12), slice.Take(12));
        Assert.Equal(new Slice<Triple>((Triple*)(0x1000 + 192), 3), slice.Slice(8, 3));
        Assert.Equal(new Slice<Triple>((Triple*)24, 2), array.Slice(1, 2));
        Assert.Equal(new Slice<Triple>(null, 5), array.Take(5));
#endif
    }

    [Fact]
    public void Array_views_share_the_array_memory()
    {
        using var array = new Array<int>(Allocator.Temp, [1, 2, 3, 4]);

        Assert.Equal(4, array.Slice().Length);
        array.Slice(1, 2)[1] = 30;
        array.Take(1)[0] = 10;

        Assert.Equal([10, 2, 30, 4], array.Slice().ToArray());
    }

    [Fact]
    public void AsSlice_views_the_variable()
    {
        var value = 5u;
        var view = value.AsSlice();

        view[0] = 9;

        Assert.Equal(1, view.Length);
        Assert.Equal(9u, value);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void GetItemOrDefault_outside_the_slice_gives_the_default(int index)
    {
        using var array = new Array<Triple>(Allocator.Temp, [new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)]);

        Assert.Equal(new Triple(7, 7, 7), array.Slice().GetItemOrDefault(index, new Triple(7, 7, 7)));
        Assert.Equal(default, array.Slice().GetItemOrDefault(index));
        Assert.Equal(new Triple(7, 7, 7), new Slice<Triple>(null, 0).GetItemOrDefault(0, new Triple(7, 7, 7)));
    }

    [Fact]
    public void GetItemOrDefault_inside_the_slice_gives_the_element()
    {
        using var array = new Array<Triple>(Allocator.Temp, [new(1, 1, 1), new(2, 2, 2)]);

        Assert.Equal(new Triple(2, 2, 2), array.Slice().GetItemOrDefault(1, new Triple(7, 7, 7)));
    }

    [Fact]
    public void Select_gathers_by_index_and_leaves_the_rest_of_the_target()
    {
        using var source = new Array<int>(Allocator.Temp, [10, 11, 12]);
        using var indices = new Array<int>(Allocator.Temp, [2, 0, 2]);
        using var target = new Array<int>(Allocator.Temp, [-1, -1, -1, -1]);

        source.Slice().Select(indices, target);
        source.Slice().Select(default, target.Slice(3, 1));

        Assert.Equal([12, 10, 12, -1], target.Slice().ToArray());
    }

    [Fact]
    public void Select_of_random_rows_matches_a_managed_gather_for_each_element_size()
    {
        Gather<byte>(1);
        Gather<Flags3>(2);
        Gather<Quantized3>(3);
        Gather<long>(4);
        Gather<Triple>(5);
        Gather<Input164>(6);
    }

    [Fact]
    public void Revert_matches_a_managed_reverse_for_each_length()
    {
        for (var length = 0; length < 12; length++)
        {
            Reverse<int>(length);
            Reverse<Flags3>(length);
            Reverse<Input164>(length);
        }
    }

    [Fact]
    public void Erase_of_random_ranges_matches_a_managed_reference()
    {
        var random = new Random(11);
        for (var round = 0; round < 60; round++)
        {
            var length = random.Next(0, 40);
            var index = random.Next(0, length + 1);
            var count = random.Next(0, length - index + 1);
            using var run = new Canary<Quantized3>(length);
            var before = run.Randomize(random);

            run.Run.Erase(index, count);

            var expected = before.Take(index).Concat(before.Skip(index + count)).Concat(before.Skip(length - count)).ToArray();
            Assert.Equal(expected, run.Run.ToArray());
            run.AssertGuardIntact();
        }
    }

    [Fact]
    public void Set_fills_every_element()
    {
        using var run = new Canary<Triple>(5);

        run.Run.Set(new Triple(1, 2, 3));
        new Slice<Triple>(run.Buffer, 0).Set(default);

        Assert.All(run.Run.ToArray(), value => Assert.Equal(new Triple(1, 2, 3), value));
        run.AssertGuardIntact();
    }

    [Fact]
    public void CopyPartFrom_overwrites_only_the_leading_elements()
    {
        using var slice = new Array<int>(Allocator.Temp, [0, 0, 0, 0]);
        using var other = new Array<int>(Allocator.Temp, [7, 8]);
        using var whole = new Array<int>(Allocator.Temp, [1, 2, 3, 4]);

        slice.Slice().CopyPartFrom(default);
        Assert.Equal([0, 0, 0, 0], slice.Slice().ToArray());

        slice.Slice().CopyPartFrom(other);
        Assert.Equal([7, 8, 0, 0], slice.Slice().ToArray());

        slice.Slice().CopyPartFrom(whole);
        Assert.Equal([1, 2, 3, 4], slice.Slice().ToArray());
    }

    [Fact]
    public void CreateArray_copies_into_a_new_array_of_the_given_kind()
    {
        using var source = new Array<int>(Allocator.Temp, [4, 5, 6]);

        using var copy = source.Slice().CreateArray(Allocator.TempJob);
        using var empty = default(Slice<int>).CreateArray(Allocator.Persistent);
        copy[0] = 40;

        Assert.Equal([40, 5, 6], copy.Slice().ToArray());
        Assert.Equal(4, source[0]);
        Assert.Equal(Allocator.TempJob, copy.Allocator);
        Assert.Equal(0, empty.Length);
        Assert.Equal(Allocator.Persistent, empty.Allocator);
    }

    [Fact]
    public void CreateArray_refuses_a_slice_too_large_for_an_array()
    {
        var huge = new Slice<int>(null, (int.MaxValue / 4) + 1);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => huge.CreateArray(Allocator.Temp));
        Assert.Equal("length", error.ParamName);
    }

    [Fact]
    public void Default_capacity_is_four_for_every_element_size()
    {
        Assert.Equal(4, CollectionUtility.GetDefaultCapacity<byte>());
        Assert.Equal(4, CollectionUtility.GetDefaultCapacity<Input164>());
    }

    private static void Gather<T>(int seed)
        where T : unmanaged
    {
        var random = new Random(seed);
        using var source = new Canary<T>(50);
        var values = source.Randomize(random);
        var picks = Enumerable.Range(0, 30).Select(_ => random.Next(0, 50)).ToArray();
        using var indices = new Array<int>(Allocator.Temp, picks);
        using var target = new Canary<T>(40);
        var before = target.Run.ToArray();

        source.Run.Select(indices, target.Run);

        Assert.Equal(picks.Select(p => values[p]).Concat(before.Skip(30)), target.Run.ToArray());
        Assert.Equal(values, source.Run.ToArray());
        target.AssertGuardIntact();
    }

    private static void Reverse<T>(int length)
        where T : unmanaged
    {
        using var run = new Canary<T>(length);
        var before = run.Randomize(new Random(length));

        run.Run.Revert();

        Assert.Equal(before.Reverse(), run.Run.ToArray());
        run.AssertGuardIntact();
    }
}
