/*
 * Exercises the extension methods for slices and lists (searches, filter maps, extremes, binary
 * search, duplicate removal, byte sorts and sums) on memory from a scratch arena. xUnit builds a
 * new instance for each test case, so cases do not share an arena. Several tests fill the output
 * beforehand or take a raw probe before and after a call, which exposes stray writes and leftover
 * allocations as well as wrong answers. The randomised tests use fixed seeds and compare with LINQ
 * or Array.IndexOf, so a failure can be repeated.
 */
using Lattix;
using NativeMemory.Collections;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Agents;

namespace Simulation.Tests.Foundation;

public sealed unsafe class CollectionsExtensionsTests : IDisposable
{
    private readonly ScratchArena _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Fact]
    public void Empty_slices_answer_not_found_and_write_nothing()
    {
        var empty = default(Slice<int>);
        // The sevens and the true flags are sentinels: they must survive the calls below, because
        // an empty input may not touch its output.
        var output = _scratch.Of(7, 7);
        var filter = _scratch.Filter(1, 1);

        Assert.Equal(-1, empty.IndexOf(1));
        Assert.False(empty.TryGetIndexOf(1, out var first));
        Assert.False(empty.TryGetLastIndexOf(1, out var last));
        Assert.Equal((-1, -1), (first, last));
        Assert.False(empty.Contains(1));
        Assert.Equal(default, default(Slice<Entity>).FirstOrDefault());
        Assert.Equal(0, empty.FindIndices(1, output));
        Assert.Equal(0, empty.FindInequalIndices(1, output));
        Assert.Equal(-1, empty.FindMinIndex());
        Assert.Equal(-1, empty.FindMaxIndex());
        Assert.Equal(-1, empty.BinarySearchIndex(1));
        // The unsigned variant reports a miss as the length of the slice, here 0, and not as -1.
        Assert.Equal(0, empty.BinarySearchIndexUnsigned(1));
        empty.MapEquals(1, filter);
        empty.MapUnequals(1, filter);
        empty.MapGreater(1, filter);
        empty.MapLessOrEquals(empty, filter);
        Assert.Equal(0, empty.RemoveDuplicates().Length);
        Assert.Equal(0, empty.Sum());
        Assert.Equal(0, default(Slice<byte>).Sort(_scratch.Arena).Length);
        Assert.Equal([7, 7], output.ToArray());
        Assert.Equal([true, true], filter.ToArray());
    }

    [Fact]
    public void Linear_searches_find_first_and_last_matches()
    {
        var slice = _scratch.Of(4, 7, 4);
        Assert.True(slice.TryGetIndexOf(4, out var first));
        Assert.True(slice.TryGetLastIndexOf(4, out var last));
        Assert.Equal((0, 2), (first, last));
        Assert.Equal(1, slice.IndexOf(7));
        Assert.True(slice.Contains(7));
        Assert.False(slice.Contains(5));
        Assert.Equal(4, slice.FirstOrDefault());
        Assert.Equal(2, new List<int> { 1, 2, 3 }.FindIndex(3));
        Assert.Equal(-1, new[] { "a" }.FindIndex("b"));
    }

    [Fact]
    public void Index_lists_hold_ascending_matches_with_scratch_after_them()
    {
        var slice = _scratch.Of(9, 1, 9, 2);
        var found = _scratch.Of(-1, -1, -1, -1);
        Assert.Equal(2, slice.FindIndices(9, found));
        // Slot 2 lies past the returned count of 2 but holds 3, the last index tested and
        // rejected. This fits a scan that writes each index first and moves on only after a match,
        // so callers must give the output spare room and read no further than the count.
        Assert.Equal([0, 2, 3], found.ToArray()[..3]);

        Assert.Equal(2, slice.FindInequalIndices(9, found));
        Assert.Equal([1, 3], found.ToArray()[..2]);
    }

    /// <summary>
    /// The four arrays of a row are the results for &gt;=, &lt;, &lt;= and &gt;, in that order,
    /// against the elements 1, 5, 3. For value 3, &gt;= gives 0, 1, 1 because only the 1 is
    /// smaller.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 1 }, new[] { 1, 0, 0 }, new[] { 1, 0, 1 }, new[] { 0, 1, 0 })]
    [InlineData(0, new[] { 1, 1, 1 }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 1, 1, 1 })]
    [InlineData(5, new[] { 0, 1, 0 }, new[] { 1, 0, 1 }, new[] { 1, 1, 1 }, new[] { 0, 0, 0 })]
    public void Map_comparisons_write_one_byte_per_element(int value, int[] greaterOrEquals, int[] less, int[] lessOrEquals, int[] greater)
    {
        var slice = _scratch.Of(1, 5, 3);
        var values = _scratch.Of(value, value, value);
        var expected = new[] { greaterOrEquals, less, lessOrEquals, greater };
        // The order must match that of expected, since the loop below pairs maps, pairwise and
        // expected by index.
        var maps = new Action<Slice<bool>>[]
        {
            f => slice.MapGreaterOrEquals(value, f),
            f => slice.MapLess(value, f),
            f => slice.MapLessOrEquals(value, f),
            f => slice.MapGreater(value, f),
        };
        // These overloads compare element by element with a second slice. As each of its elements
        // equals value, they must give the same flags as the single-value overloads.
        var pairwise = new Action<Slice<bool>>[]
        {
            f => slice.MapGreaterOrEquals(values, f),
            f => slice.MapLess(values, f),
            f => slice.MapLessOrEquals(values, f),
            f => slice.MapGreater(values, f),
        };

        for (var m = 0; m < maps.Length; m++)
        {
            foreach (var map in new[] { maps[m], pairwise[m] })
            {
                // Starting from true means each false has to be written. The fourth flag is a
                // guard behind the three elements and must stay true.
                var filter = _scratch.Filter(1, 1, 1, 1);
                map(filter);
                Assert.Equal(expected[m].Select(b => b != 0).Append(true), filter.ToArray());
            }
        }
    }

    [Fact]
    public void Comparisons_survive_three_way_results_that_cannot_be_negated()
    {
        // Negating int.MinValue gives int.MinValue again, so code that swaps operands by negating
        // CompareTo would misread "less". Extreme returns just that value, which the comparison
        // and both extreme searches must handle.
        var slice = _scratch.Of(new Extreme(1), new Extreme(2));
        var filter = _scratch.Take<bool>(2);
        slice.MapLess(new Extreme(2), filter);
        Assert.Equal([true, false], filter.ToArray());
        Assert.Equal(0, slice.FindMinIndex());
        Assert.Equal(1, slice.FindMaxIndex());
    }

    [Fact]
    public void Equality_filters_and_blueprints()
    {
        var blueprints = _scratch.Of(AgentReactionBlueprint.Invalid.FromIndex(300), AgentReactionBlueprint.Invalid, AgentReactionBlueprint.Invalid.FromIndex(300));
        var filter = _scratch.Take<bool>(3);
        blueprints.MapUnequals(AgentReactionBlueprint.Invalid, filter);
        Assert.Equal([true, false, true], filter.ToArray());
        blueprints.MapEquals(AgentReactionBlueprint.Invalid, filter);
        Assert.Equal([false, true, false], filter.ToArray());
        blueprints.FindEquals(AgentReactionBlueprint.Invalid.FromIndex(300), filter);
        Assert.Equal([true, false, true], filter.ToArray());
        // Invalid orders below the blueprint made from index 300, so the middle element is the
        // minimum.
        Assert.Equal(1, blueprints.FindMinIndex());
    }

    /// <summary>
    /// On a tie the earlier index wins, so a later element may replace the best one only if it is
    /// strictly better: 3, 5, 5 gives maximum index 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 5 }, 1, 0)]
    [InlineData(new[] { 2, 1, 1 }, 0, 1)]
    [InlineData(new[] { 8 }, 0, 0)]
    [InlineData(new[] { 4, 4, 4 }, 0, 0)]
    public void Extremes_take_the_first_of_equals(int[] values, int max, int min)
    {
        var slice = _scratch.Of(values);
        Assert.Equal(max, slice.FindMaxIndex());
        Assert.Equal(min, slice.FindMinIndex());
    }

    /// <summary>
    /// In 1, 2, 2, 2, 3 the value 2 fills indices 1 to 3 and the answer must be 1, so a search
    /// cannot stop at the first hit. Misses give -1 from the signed form and the length, 5, from
    /// the unsigned one.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(3, 4)]
    [InlineData(4, -1)]
    [InlineData(0, -1)]
    public void Binary_searches_find_the_lowest_of_an_equal_run(int value, int expected)
    {
        var slice = _scratch.Of(1, 2, 2, 2, 3);
        Assert.Equal(expected, slice.BinarySearchIndex(value));
        Assert.Equal(expected < 0 ? 5 : expected, slice.BinarySearchIndexUnsigned(value));
        Assert.Equal(expected >= 0, slice.TryBinarySearchIndex(value, out var index));
        Assert.Equal(expected, index);
    }

    [Fact]
    public void Binary_searches_order_entities_as_unsigned_ids()
    {
        // These ids ascend only when read as unsigned. As signed integers the last two would be
        // negative and belong before 0x100, and the search would go the wrong way.
        var entities = _scratch.Of(new Entity(0x100), new Entity(0x7FFFFF00), new Entity(0x80000100), new Entity(0xFFFFFF00));
        Assert.Equal(2, entities.BinarySearchIndex(new Entity(0x80000100)));
        Assert.Equal(3, entities.BinarySearchIndexUnsigned(new Entity(0xFFFFFF00)));
        // The id is absent and would belong at index 2, but a miss returns the length, 4, and not
        // the insertion point.
        Assert.Equal(4, entities.BinarySearchIndexUnsigned(new Entity(0x80000000)));
    }

    [Fact]
    public void Randomised_binary_searches_agree_with_a_linear_scan()
    {
        var random = new Random(16104);
        for (var round = 0; round < 200; round++)
        {
            // Drawing up to eleven values from only eight makes equal runs common, and a count of
            // 0 covers the empty slice. The values must be sorted for a binary search to work.
            var values = Enumerable.Range(0, random.Next(0, 12)).Select(_ => random.Next(0, 8)).Order().ToArray();
            var slice = _scratch.Of(values);
            // Probes range from -1 to 8 while the values stay within 0 to 7, so both ends also
            // test misses outside the data.
            var probe = random.Next(-1, 9);
            // Array.IndexOf returns the first match, which in sorted data is the lowest index of
            // an equal run.
            var expected = Array.IndexOf(values, probe);
            Assert.Equal(expected, slice.BinarySearchIndex(probe));
            Assert.Equal(expected < 0 ? values.Length : expected, slice.BinarySearchIndexUnsigned(probe));
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 1, 2, 2, 2, 5 }, new byte[] { 1, 2, 5 })]
    [InlineData(new byte[] { 7, 7 }, new byte[] { 7 })]
    [InlineData(new byte[] { 1, 2 }, new byte[] { 1, 2 })]
    [InlineData(new byte[] { 9 }, new byte[] { 9 })]
    public void RemoveDuplicates_keeps_one_of_each_run_in_place(byte[] input, byte[] expected)
    {
        var slice = _scratch.Of(input);
        var unique = slice.RemoveDuplicates();
        // The result is a shorter view of the same memory, so the input's contents are overwritten
        // by the call.
        Assert.True(unique.Buffer == slice.Buffer);
        Assert.Equal(expected, unique.ToArray());
    }

    [Fact]
    public void Byte_sort_orders_unsigned_and_gives_its_scratch_back()
    {
        var arena = _scratch.Arena;
        var bytes = _scratch.Of<byte>(200, 3, 200, 0);
        // This one-byte probe marks the top of the arena. The second probe can land directly
        // behind it only if Sort has released its working memory.
        var before = arena.TakeRaw<byte>(1);
        Assert.Equal(new byte[] { 0, 3, 200, 200 }, bytes.Sort(arena).ToArray());
        Assert.True(arena.TakeRaw<byte>(1) == before + 1);
    }

    [Fact]
    public void Byte_sort_with_indirection_is_stable_and_keeps_only_its_result()
    {
        var arena = _scratch.Arena;
        var bytes = _scratch.Of<byte>(3, 1, 3, 0);
        var before = arena.TakeRaw<int>(1);
        var positions = bytes.SortWithIndirection(arena);

        Assert.Equal(new byte[] { 0, 1, 3, 3 }, bytes.ToArray());
        // Each entry is the original index of the byte now at that place. The two 3s came from
        // indices 0 and 2 and keep that order, which shows the sort is stable.
        Assert.Equal([3, 1, 0, 2], positions.ToArray());
        Assert.True(positions.Buffer == before + 1);
        // The probe takes one int and the result four, so the next free int is at before + 5 when
        // nothing else stays allocated.
        Assert.True(arena.TakeRaw<int>(1) == before + 5);
    }

    [Fact]
    public void Randomised_byte_sorts_agree_with_a_stable_sort()
    {
        var random = new Random(16105);
        for (var round = 0; round < 50; round++)
        {
            var values = Enumerable.Range(0, random.Next(0, 300)).Select(_ => (byte)random.Next(0, 256)).ToArray();
            // OrderBy is stable, so equal bytes keep their rising original indices and the
            // expected positions are unambiguous.
            var expected = values.Select((b, i) => (b, i)).OrderBy(p => p.b).ToArray();
            // Each sort needs its own copy, because SortWithIndirection reorders its input in
            // place.
            var sorted = _scratch.Of(values);
            var indirect = _scratch.Of(values);

            Assert.Equal(expected.Select(p => p.b), sorted.Sort(_scratch.Arena).ToArray());
            Assert.Equal(expected.Select(p => p.i), indirect.SortWithIndirection(_scratch.Arena).ToArray());
            Assert.Equal(expected.Select(p => p.b), indirect.ToArray());
        }
    }

    [Fact]
    public void Sum_wraps_on_overflow()
    {
        // int.MaxValue + 1 must wrap to int.MinValue and not throw.
        Assert.Equal(int.MinValue, _scratch.Of(int.MaxValue, 1).Sum());
        Assert.Equal(6, _scratch.Of(1, 2, 3).Sum());
    }

    [Fact]
    public void Concatenate_appends_in_order_with_room_for_all()
    {
        var list = new List<object> { "a", "b" };
        list.Concatenate(new object[] { "c", "d", "e" });
        Assert.Equal(["a", "b", "c", "d", "e"], list);
        Assert.True(list.Capacity >= 5);
    }

    /// <summary>Answers int.MinValue for "less", as a three-way comparison may.</summary>
    private readonly record struct Extreme(int Value) : IComparable<Extreme>
    {
        public int CompareTo(Extreme other) => Value < other.Value ? int.MinValue : Value > other.Value ? int.MaxValue : 0;
    }
}
