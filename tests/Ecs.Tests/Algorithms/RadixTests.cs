/*
 * Holds the radix sorts to results computed with Array.Sort and LINQ's stable OrderBy on managed
 * copies of the same keys. Each sort test fills native lists from one array, sorts their slices
 * and compares them with what was worked out from the array. The full sorts work in place, with or
 * without an arena; the single-pass form reads one slice and writes another. Tests that use an
 * arena dispose it in a finally block, so a failed assert does not leave it allocated.
 */
using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Algorithms;

public class RadixTests : LeakCheckedTest
{
    /// <summary>
    /// Pairs of length and seed. Lengths 0, 1 and 2 are the edge cases with little or nothing to
    /// order, and the fixed seeds make a failing case repeatable.
    /// </summary>
    public static TheoryData<int, int> Sizes => new()
    {
        { 0, 1 }, { 1, 2 }, { 2, 3 }, { 17, 4 }, { 1000, 5 }, { 70_000, 6 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Sort_matches_Array_Sort_with_and_without_arena(int length, int seed)
    {
        var keys = RandomKeys(length, seed);
        // Array.Sort works in place, so it gets a clone: keys must keep its random order until
        // both native lists are filled, or the sorts would be handed sorted input.
        var expected = (uint[])keys.Clone();
        Array.Sort(expected);
        using var plain = new NativeList<uint>(keys);
        using var scratch = new NativeList<uint>(keys);
        var arena = new Arena(Allocator.Persistent);
        try
        {
            Radix.Sort(plain.Slice);
            Radix.Sort(scratch.Slice, arena);
        }
        finally
        {
            arena.Dispose();
        }

        Assert.Equal(expected, plain.Slice.ToArray());
        Assert.Equal(expected, scratch.Slice.ToArray());
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void SortWithIndirection_returns_the_stable_permutation(int length, int seed)
    {
        var keys = RandomKeys(length, seed);
        // OrderBy is stable, so stable[n] is the starting position of the n-th smallest key, with
        // equal keys in rising position: keys 5, 3, 5 give 1, 0, 2.
        var stable = Enumerable.Range(0, length).OrderBy(i => keys[i]).ToArray();
        using var data = new NativeList<uint>(keys);
        var arena = new Arena(Allocator.Persistent);
        try
        {
            var permutation = Radix.SortWithIndirection(data.Slice, arena);

            // These asserts stay inside the try because the permutation must be read before the
            // arena is disposed.
            Assert.Equal(length, permutation.Length);
            Assert.Equal(stable, permutation.ToArray());
            Assert.Equal(stable.Select(i => keys[i]), data.Slice.ToArray());
        }
        finally
        {
            arena.Dispose();
        }
    }

    public static TheoryData<string> SharedByteShapes => new() { "equal", "byte 1 only", "new ids", "bytes 0 and 3", "one apart" };

    // Keys whose bytes are the same in every key for some passes: the sorts skip those passes, so the result ends
    // in either buffer (one, two or no passes run) and must still come back sorted and stable.
    [Theory]
    [MemberData(nameof(SharedByteShapes))]
    public void Sorts_of_keys_that_share_bytes_match_Array_Sort(string shape)
    {
        // The name's length is the same in every run, unlike a string's hash code, so each shape
        // gets repeatable keys.
        var random = new Random(shape.Length);
        // New ids vary in bytes 1 and 2, up to 5000 << 8 = 0x138800. In "one apart" a single key
        // has byte 1 set, so the pass over that byte cannot be left out: that key must end up
        // last. The final arm gives at most 4 * 3 = 12 distinct keys, hence many ties. Without the
        // closing shuffle, the new ids would arrive already sorted.
        var keys = Enumerable.Range(0, 5000).Select(i => shape switch
        {
            "equal" => 0x12345678u,
            "byte 1 only" => (uint)random.Next(256) << 8,
            "new ids" => (uint)(i + 1) << 8,
            "one apart" => (uint)random.Next(256) | (i == 17 ? 0x100u : 0u),
            _ => (uint)random.Next(4) << 24 | (uint)random.Next(3) | 0x00ABCD00u,
        }).OrderBy(_ => random.Next()).ToArray();
        var expected = (uint[])keys.Clone();
        Array.Sort(expected);
        var stable = Enumerable.Range(0, keys.Length).OrderBy(i => keys[i]).ToArray();
        using var plain = new NativeList<uint>(keys);
        using var scratch = new NativeList<uint>(keys);
        using var indirect = new NativeList<uint>(keys);
        var arena = new Arena(Allocator.Persistent);
        try
        {
            Radix.Sort(plain.Slice);
            Radix.Sort(scratch.Slice, arena);
            var permutation = Radix.SortWithIndirection(indirect.Slice, arena);

            Assert.Equal(expected, plain.Slice.ToArray());
            Assert.Equal(expected, scratch.Slice.ToArray());
            Assert.Equal(expected, indirect.Slice.ToArray());
            Assert.Equal(stable, permutation.ToArray());
        }
        finally
        {
            arena.Dispose();
        }
    }

    [Fact]
    public void The_permutation_outlives_the_sort_scratch()
    {
        var keys = RandomKeys(500, 9);
        var stable = Enumerable.Range(0, keys.Length).OrderBy(i => keys[i]).ToArray();
        using var data = new NativeList<uint>(keys);
        var arena = new Arena(Allocator.Persistent);
        try
        {
            var permutation = Radix.SortWithIndirection(data.Slice, arena);
            // No position is -1, so a permutation sharing memory with these 2000 integers would
            // fail the comparison below.
            using (arena.EnterScope())
            {
                // Reuses whatever the sort released; the permutation must not be part of it.
                arena.Take<int>(4 * keys.Length).AsSpan().Fill(-1);
            }

            Assert.Equal(stable, permutation.ToArray());
        }
        finally
        {
            arena.Dispose();
        }
    }

    /// <summary>
    /// The pass leaves its result in dest, which is as long as source. The mask isolates the byte
    /// being sorted by: index 5 means byte 5 % 4 = 1, hence 0x0000FF00. Keys that agree in that
    /// byte must keep their source order, as they do under OrderBy.
    /// </summary>
    [Theory]
    [InlineData(0, 0x000000FFu)]
    [InlineData(1, 0x0000FF00u)]
    [InlineData(3, 0xFF000000u)]
    [InlineData(5, 0x0000FF00u)] // the byte number is taken modulo 4
    public void One_pass_orders_by_one_byte_and_keeps_ties_in_order(int byteIndex, uint mask)
    {
        var keys = RandomKeys(3000, 11 + byteIndex);
        var expected = keys.OrderBy(k => k & mask).ToArray();
        using var source = new NativeList<uint>(keys);
        using var dest = new NativeList<uint>(new uint[keys.Length]);

        Radix.Sort(byteIndex, source.Slice, dest.Slice);

        Assert.Equal(expected, dest.Slice.ToArray());
    }

    [Theory]
    [InlineData(2, 0x0000_0000_00FF_0000ul)]
    [InlineData(7, 0xFF00_0000_0000_0000ul)]
    [InlineData(12, 0x0000_00FF_0000_0000ul)] // the byte number is taken modulo 8
    public void One_pass_of_64_bit_values_orders_by_one_byte(int byteIndex, ulong mask)
    {
        var random = new Random(byteIndex);
        // NextInt64 returns no negative number, which would leave bit 63 clear. Multiplying by 3
        // as ulong can set it, so byte 7 also takes values from 0x80 up.
        var values = Enumerable.Range(0, 2000).Select(_ => (ulong)random.NextInt64() * 3).ToArray();
        var expected = values.OrderBy(v => v & mask).ToArray();
        using var source = new NativeList<ulong>(values);
        using var dest = new NativeList<ulong>(new ulong[values.Length]);

        Radix.Sort(byteIndex, source.Slice, dest.Slice);

        Assert.Equal(expected, dest.Slice.ToArray());
    }

    [Fact]
    public void Each_thread_has_its_own_counter_table()
    {
        var mine = Radix.GetCounter();
        uint[]? other = null;
        var thread = new Thread(() => other = Radix.GetCounter());
        thread.Start();
        // Join returns after the lambda has stored its array, so other can be read here without a
        // lock.
        thread.Join();

        Assert.Same(mine, Radix.GetCounter());
        Assert.NotSame(mine, other);
        Assert.Equal(256, mine.Length);
    }

    private static uint[] RandomKeys(int length, int seed)
    {
        // Few distinct low bytes and many repeats, so ties and bit 31 both occur.
        var random = new Random(seed);
        // About a quarter of the keys are n << 29 with n from 0 to 7: their three low bytes are
        // zero, and n of 4 or more sets bit 31. The rest cover the full 32-bit range, as the upper
        // bound is exclusive.
        return Enumerable.Range(0, length)
            .Select(_ => random.Next(4) == 0 ? (uint)random.Next(8) << 29 : (uint)random.NextInt64(0, 1L << 32))
            .ToArray();
    }
}
