using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Memory.Tests.Collections;

public unsafe class FixedVectorRowsTests : LeakCheckedTest
{
    private const string CapacityMessage = "Capacity * sizeof(T) cannot exceed 2147483647 bytes";

    [Fact]
    public void Expand_opens_gaps_at_final_positions_and_moves_the_runs_between()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3]);
        using var targets = new NativeValues<int>(1, 3);

        vector.Expand(targets.Slice.GetPointer(), 2);

        Assert.Equal(5, vector.Length);
        Assert.Equal(1, vector[0]);
        Assert.Equal(2, vector[2]);
        Assert.Equal(3, vector[4]);
        vector.Dispose();
    }

    public static TheoryData<int[], int[], int, int[]> OneValueMerges => new()
    {
        // rows, targets, value, result
        { [1, 2, 3], [0, 3], 9, [9, 1, 2, 9, 3] },
        { [], [0, 1, 2], 9, [9, 9, 9] },
        { [1, 2, 3], [3, 4], 9, [1, 2, 3, 9, 9] },
        { [1, 2, 3], [0], 9, [9, 1, 2, 3] },
        { [1, 2, 3], [], 9, [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(OneValueMerges))]
    public void One_value_merge_fills_every_gap_with_the_value(int[] rows, int[] targets, int value, int[] result)
    {
        var vector = new FixedVector<int>(Allocator.Persistent, rows);
        using var indices = new NativeValues<int>(targets);

        vector.Merge(indices.Slice, value);

        Assert.Equal(result, vector.Slice().ToArray());
        vector.Dispose();
    }

    public static TheoryData<int[], int[], int[], int[], int[]> GatheringMerges => new()
    {
        // rows, targets, sources, values, result
        { [1, 2, 3], [1, 4], [1, 0], [7, 8], [1, 8, 2, 3, 7] },
        { [], [0, 1], [0, 1], [7, 8], [7, 8] },
        { [1, 2], [0, 2, 3], [1, 1, 1], [7, 8], [8, 1, 8, 8, 2] },
        { [1, 2], [2], [0, 1, 0], [7, 8, 9], [1, 2, 7] },
    };

    [Theory]
    [MemberData(nameof(GatheringMerges))]
    public void Gathering_merge_copies_each_gap_from_its_source(int[] rows, int[] targets, int[] sources, int[] values, int[] result)
    {
        var vector = new FixedVector<int>(Allocator.Persistent, rows);
        using var t = new NativeValues<int>(targets);
        using var s = new NativeValues<int>(sources);
        using var v = new NativeValues<int>(values);

        vector.Merge(t.Slice, s.Slice, v.Slice);

        Assert.Equal(result, vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void Merges_and_expand_without_targets_change_nothing_and_read_no_value()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3, 4]);
        var block = vector.GetPointer();

        vector.Merge(default, default, default);
        vector.Merge(default, 5);
        vector.Expand(null, 0);

        Assert.True(vector.GetPointer() == block);
        Assert.Equal(4, vector.Data.Capacity);
        Assert.Equal(new[] { 1, 2, 3, 4 }, vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void One_value_merge_may_take_its_value_from_a_row_that_the_growth_frees()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3, 4]);
        using var targets = new NativeValues<int>(0, 2, 5);

        vector.Merge(targets.Slice, vector[3]);

        Assert.Equal(new[] { 4, 1, 4, 2, 3, 4, 4 }, vector.Slice().ToArray());
        vector.Dispose();
    }

    public static TheoryData<int> Seeds => [1, 2, 3, 17, 4242];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Merge_expand_and_reduce_match_a_reference_with_and_without_growth(int seed)
    {
        foreach (var growth in new[] { true, false })
        {
            RunPlans<int>(seed, growth, i => i);
            RunPlans<Flags3>(seed, growth, i => new Flags3((byte)i, (byte)(i >> 8), (byte)(i >> 16)));
            RunPlans<Record40>(seed, growth, Record40.Of);
        }
    }

    [Fact]
    public void Row_operations_past_the_byte_limit_are_refused_before_any_change()
    {
        // A record that claims the largest length the limit allows, over a real one-row block that is never read.
        var data = default(VectorData);
        VectorData.AllocateData<Input164>(ref data, 1, Allocator.Persistent);
        data.Length = data.Capacity = int.MaxValue / sizeof(Input164);
        var vector = new FixedVector<Input164>(data, Allocator.Persistent);
        using var target = new NativeValues<int>(0);
        using var value = new NativeValues<Input164>(Input164.Of(1));

        AssertRefused(() => vector.Merge(target.Slice, Input164.Of(1)));
        AssertRefused(() => vector.Merge(target.Slice, target.Slice, value.Slice));
        AssertRefused(() => vector.Expand(target.Slice.GetPointer(), 1));
        AssertRefused(() => vector.Append(value.Slice));
        AssertRefused(() => vector.Insert(0, Input164.Of(1)));
        AssertRefused(() => vector.InsertRange(0, 1));
        AssertRefused(() => vector.Reserve(1));
        AssertRefused(() => vector.Push(Input164.Of(1)));

        Assert.True(vector.GetPointer() == data.Buffer);
        Assert.Equal(data.Length, vector.Length);
        vector.Dispose();

        void AssertRefused(Action operation)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(operation);
            Assert.Equal("newLength", error.ParamName);
            Assert.StartsWith(CapacityMessage, error.Message);
        }
    }

    public static TheoryData<int[], bool[], int[]> Filters => new()
    {
        { [1, 2, 3, 4, 5], [true, false, true, true, false], [1, 3, 4] },
        { [1, 2, 3, 4, 5, 6], [false, false, true, false, true, true], [3, 5, 6] },
        { [1, 2, 3], [true, true, true], [1, 2, 3] },
        { [1, 2, 3], [false, false, false], [] },
        { [], [true, false], [] },
        { [1, 2], [false, true, false, false], [2] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void Reduce_keeps_the_rows_of_one_bytes_in_order_in_the_same_block(int[] rows, bool[] filter, int[] result)
    {
        var vector = new FixedVector<int>(Allocator.Persistent, rows);
        var block = vector.GetPointer();
        var capacity = vector.Data.Capacity;
        using var bytes = new NativeValues<bool>(filter);

        vector.Reduce(bytes.Slice);

        Assert.Equal(result, vector.Slice().ToArray());
        Assert.True(vector.GetPointer() == block);
        Assert.Equal(capacity, vector.Data.Capacity);
        vector.Dispose();
    }

    [Fact]
    public void Append_copies_after_the_last_row_and_returns_the_appended_rows()
    {
        var vector = new FixedVector<int>(4, Allocator.Persistent);
        vector.Push(1);
        vector.Push(2);
        vector.Push(3);
        using var items = new NativeValues<int>(4, 5);

        var appended = vector.Append(items.Slice);

        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, vector.Slice().ToArray());
        Assert.Equal(8, vector.Data.Capacity);
        Assert.True(appended.GetPointer() == vector.GetPointer() + 3);
        appended[0] = 40;
        var source = items.Slice;
        source[1] = 50;
        Assert.Equal(new[] { 1, 2, 3, 40, 5 }, vector.Slice().ToArray());

        var end = vector.Append(null, 0);
        Assert.True(end == vector.GetPointer() + 5);
        Assert.Equal(5, vector.Length);
        vector.Dispose();
    }

    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(0, 100, 128)]
    [InlineData(4, 4, 4)]
    public void Append_grows_only_past_the_capacity(int capacity, int count, int grownCapacity)
    {
        var vector = new FixedVector<int>(capacity, Allocator.Persistent);
        var block = vector.GetPointer();
        using var items = new NativeValues<int>(Enumerable.Range(0, count).ToArray());

        vector.Append(items.Slice);

        Assert.Equal(grownCapacity, vector.Data.Capacity);
        Assert.Equal(capacity >= count, vector.GetPointer() == block);
        Assert.Equal(Enumerable.Range(0, count), vector.Slice().ToArray());
        vector.Dispose();
    }

    public static TheoryData<int[], int, int, int[]> Inserts => new()
    {
        // rows, index, value, result
        { [1, 2, 3], 0, 9, [9, 1, 2, 3] },
        { [1, 2, 3], 3, 9, [1, 2, 3, 9] },
        { [1, 2, 3, 4], 2, 9, [1, 2, 9, 3, 4] },
        { [], 0, 9, [9] },
    };

    [Theory]
    [MemberData(nameof(Inserts))]
    public void Insert_puts_the_value_at_its_row_and_moves_the_rest_up(int[] rows, int index, int value, int[] result)
    {
        var vector = new FixedVector<int>(Allocator.Persistent, rows);

        vector.Insert(index, value);

        Assert.Equal(result, vector.Slice().ToArray());
        Assert.Equal(Math.Max(4, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)result.Length)), (uint)vector.Data.Capacity);
        vector.Dispose();
    }

    [Fact]
    public void Insert_of_its_own_row_across_a_growth_inserts_the_value_at_the_call()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3, 4]);

        vector.Insert(0, vector[3]);

        Assert.Equal(new[] { 4, 1, 2, 3, 4 }, vector.Slice().ToArray());
        vector.Dispose();
    }

    [Fact]
    public void InsertRange_opens_unwritten_rows_that_keep_the_moved_bytes()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3, 4]);

        var gap = vector.InsertRange(1, 2);

        Assert.Equal(2, gap.Length);
        Assert.True(gap.GetPointer() == vector.GetPointer() + 1);
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 4 }, vector.Slice().ToArray());
        Assert.Equal(8, vector.Data.Capacity);

        var empty = vector.InsertRange(3, 0);
        Assert.Equal(0, empty.Length);
        Assert.True(empty.GetPointer() == vector.GetPointer() + 3);
        Assert.Equal(6, vector.Length);

        vector.InsertRange(6, 100);
        Assert.Equal(106, vector.Length);
        Assert.Equal(128, vector.Data.Capacity);
        vector.Dispose();
    }

    [Fact]
    public void Reserve_grows_the_storage_and_keeps_the_rows()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3]);

        vector.Reserve(6);
        var block = vector.GetPointer();
        Assert.Equal(3, vector.Length);
        Assert.Equal(16, vector.Data.Capacity);
        Assert.Equal(new[] { 1, 2, 3 }, vector.Slice().ToArray());

        vector.Reserve(13);
        vector.Reserve(0);
        using var items = new NativeValues<int>(Enumerable.Range(4, 13).ToArray());
        vector.Append(items.Slice);
        Assert.True(vector.GetPointer() == block);
        Assert.Equal(Enumerable.Range(1, 16), vector.Slice().ToArray());
        vector.Dispose();
    }

#if NATIVE_CHECKS
    [Fact]
    public void Checking_build_refuses_plans_and_filters_that_do_not_fit_the_rows()
    {
        var vector = new FixedVector<int>(Allocator.Persistent, [1, 2, 3]);
        using var unordered = new NativeValues<int>(2, 1);
        using var beyond = new NativeValues<int>(0, 5);
        using var targets = new NativeValues<int>(0, 1);
        using var sources = new NativeValues<int>(0, 3);
        using var values = new NativeValues<int>(7, 8, 9);
        using var shortFilter = new NativeValues<bool>(true, true);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => vector.Merge(unordered.Slice, 0));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => vector.Merge(beyond.Slice, 0));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => vector.Merge(targets.Slice, sources.Slice, values.Slice));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => vector.Reduce(shortFilter.Slice));
        Assert.Equal(new[] { 1, 2, 3 }, vector.Slice().ToArray());
        vector.Dispose();
    }
#endif

    private static void RunPlans<T>(int seed, bool growth, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var next = 0;
        for (var round = 0; round < 150; round++)
        {
            var rows = Enumerable.Range(0, random.Next(0, 40)).Select(_ => make(next++)).ToList();
            var added = random.Next(0, 12);
            var targets = Enumerable.Range(0, rows.Count + added).OrderBy(_ => random.Next()).Take(added).Order().ToArray();
            var values = Enumerable.Range(0, random.Next(1, 8)).Select(_ => make(next++)).ToArray();
            var sources = targets.Select(_ => random.Next(values.Length)).ToArray();

            var gathered = Reference(rows, targets, k => values[sources[k]]);
            var single = Reference(rows, targets, _ => values[0]);
            using var t = new NativeValues<int>(targets);
            using var s = new NativeValues<int>(sources);
            using var v = new NativeValues<T>(values);

            var vector = Column(rows, growth, added);
            vector.Merge(t.Slice, s.Slice, v.Slice);
            Assert.Equal(gathered, vector.Slice().ToArray());
            vector.Dispose();

            vector = Column(rows, growth, added);
            vector.Merge(t.Slice, values[0]);
            Assert.Equal(single, vector.Slice().ToArray());
            vector.Dispose();

            vector = Column(rows, growth, added);
            vector.Expand(t.Slice.GetPointer(), added);
            Assert.Equal(gathered.Count, vector.Length);
            var slots = vector.Slice().ToArray();
            Assert.Equal(rows, Enumerable.Range(0, slots.Length).Except(targets).Select(i => slots[i]));

            var filter = Enumerable.Range(0, vector.Length + random.Next(3)).Select(_ => random.Next(3) != 0).ToArray();
            using var f = new NativeValues<bool>(filter);
            var block = vector.GetPointer();
            vector.Reduce(f.Slice);
            Assert.Equal(slots.Where((_, i) => filter[i]), vector.Slice().ToArray());
            Assert.True(vector.GetPointer() == block);
            vector.Dispose();
        }
    }

    // A vector holding the rows, with room for the additions or with a capacity they overflow.
    private static FixedVector<T> Column<T>(List<T> rows, bool growth, int added) where T : unmanaged
    {
        var vector = new FixedVector<T>(growth ? rows.Count : rows.Count + added, Allocator.Persistent);
        foreach (var row in rows)
        {
            vector.Push(row);
        }

        return vector;
    }

    private static List<T> Reference<T>(List<T> rows, int[] targets, Func<int, T> valueOf)
    {
        var result = new List<T>();
        var old = 0;
        var k = 0;
        for (var position = 0; position < rows.Count + targets.Length; position++)
        {
            result.Add(k < targets.Length && targets[k] == position ? valueOf(k++) : rows[old++]);
        }

        return result;
    }
}
