/*
 * Tests the native kernels Expand, Intersect and Intersect32 and the rounding helper CeilPow2,
 * with fixed tables and with seeded random data. For the larger intersection tests, SortedKeys
 * makes a pool of keys, Duplicated repeats some of them, and MultisetIntersection works out the
 * expected result in managed code. Intersect then runs the kernel into a guarded target of its
 * own, and IntersectInPlace runs it over the first list. The latter destroys its input, so the
 * expected result and the separate run must come first. Keys are uint but reach the kernels as int
 * pointers, so many cases cross 2^31 to prove that the order is unsigned.
 */
using System.Runtime.InteropServices;
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Algorithms;

public sealed unsafe class KernelTests : LeakCheckedTest
{
    /// <summary>
    /// Positions are slots of the expanded buffer, not of the packed items. With gaps at 1 and 3,
    /// A, B and C go to slots 0, 2 and 4. The gaps are not cleared: slot 1 keeps the old B and slot
    /// 3 the old x, which gives ABBxC.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, "ABCxy", "ABCBC")]
    [InlineData(new[] { 1, 3 }, "ABCxy", "ABBxC")]
    [InlineData(new[] { 0, 1 }, "ABCxy", "ABABC")]
    [InlineData(new[] { 3, 4 }, "ABCxy", "ABCxy")]
    [InlineData(new[] { 0, 4 }, "ABCxy", "AABCy")]
    [InlineData(new int[0], "ABCxy", "ABCxy")]
    public void Expand_opens_gaps_at_sorted_positions(int[] positions, string buffer, string expected)
    {
        // Three items of two bytes (the letter twice) with room for two more.
        var data = buffer.SelectMany(c => new[] { (byte)c, (byte)c }).ToArray();
        // Pinning an empty array yields a null pointer, so the row without positions also checks
        // that a null index list is accepted when the count is 0.
        fixed (byte* p = data)
        fixed (int* indices = positions)
        {
            NativeMemory.Algorithms.Expand(2, 3, p, positions.Length, indices);
        }

        Assert.Equal(expected.SelectMany(c => new[] { (byte)c, (byte)c }), data);
    }

    [Fact]
    public void Expand_of_random_gaps_keeps_every_item_in_order()
    {
        var random = new Random(5);
        for (var round = 0; round < 50; round++)
        {
            var dataLength = random.Next(0, 30);
            var gapCount = random.Next(0, 10);
            var total = dataLength + gapCount;
            // Shuffling all slots and taking the first gapCount gives distinct positions, and the
            // final sort meets the kernel's need for ascending ones. Both counts can be 0, so
            // empty buffers and rounds without gaps may occur too.
            var positions = Enumerable.Range(0, total).OrderBy(_ => random.Next()).Take(gapCount).Order().ToArray();
            var items = Enumerable.Range(1, dataLength).Select(i => new Triple(i, -i, i * 2)).ToArray();
            using var buffer = new Canary<Triple>(total);
            for (var i = 0; i < dataLength; i++)
            {
                buffer.Run.GetItem(i) = items[i];
            }

            fixed (int* indices = positions)
            {
                NativeMemory.Algorithms.Expand(sizeof(Triple), dataLength, (byte*)buffer.Buffer, gapCount, indices);
            }

            var result = buffer.Run.ToArray();
            // Except yields the slots that are not gaps in ascending order, so item i is compared
            // with the i-th of them. What the gaps hold is left open here.
            Assert.Equal(items, Enumerable.Range(0, total).Except(positions).Select(i => result[i]));
            buffer.AssertGuardIntact();
        }
    }

    /// <summary>
    /// The rule is to subtract 1, copy the highest set bit into all lower ones and add 1: 5 becomes
    /// 4 (100), then 7 (111), then 8. For 0 and -1 the subtraction leaves the sign bit set, all
    /// bits fill up, and adding 1 gives 0. Above 2^30 the result 2^31 does not fit and wraps to
    /// int.MinValue. int.MinValue itself wraps to int.MaxValue first and returns to int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(5, 8)]
    [InlineData(1000, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(1 << 30, 1 << 30)]
    [InlineData((1 << 30) + 1, int.MinValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(-1, 0)]
    [InlineData(-12345, 0)]
    [InlineData(int.MinValue, int.MinValue)]
    public void CeilPow2_is_exactly_the_bit_smearing_rule(int i, int expected) =>
        Assert.Equal(expected, CollectionUtility.CeilPow2(i));

    [Theory]
    [MemberData(nameof(IntersectCases))]
    public void Intersect_of_sorted_lists(uint[][] lists, uint[] expected)
    {
        Assert.Equal(expected, Intersect(lists));
        // Intersect32 must agree with Intersect on each of these cases.
        Assert.Equal(expected, Intersect(lists, useTwin: true));
    }

    /// <summary>
    /// A duplicate survives as often as in the list that has it least: [1, 1, 2, 2] and [1, 1, 1,
    /// 2] give [1, 1, 2]. A single list comes back unchanged, and one empty list empties the
    /// result. In the last case a signed comparison would place 0x80000000 before 1 and break the
    /// ascending order.
    /// </summary>
    public static TheoryData<uint[][], uint[]> IntersectCases() => new()
    {
        { [[1, 2, 3, 5, 8], [2, 3, 4, 5, 9], [0, 2, 5, 10]], [2, 5] },
        { [[1, 1, 2, 2], [1, 1, 1, 2]], [1, 1, 2] },
        { [[1, 2, 3], [], [1, 2]], [] },
        { [[], [1]], [] },
        { [[4, 6, 9]], [4, 6, 9] },
        { [[3], [3], [3], [3]], [3] },
        { [[1, 2, 3, 4, 5, 6, 7, 8], [2, 3, 4, 5, 6, 7], [1, 3, 5, 7, 8], [5, 7]], [5, 7] },
        { [[0, 1, 2, 3, 4, 5, 6, 7], [0, 1, 2, 3, 4, 5, 6, 7], [7]], [7] },
        { [[1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF], [0, 0x80000000, 0xFFFFFFFF]], [0x80000000, 0xFFFFFFFF] },
    };

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 }, new[] { 2, 4 }, new[] { 2, 4 })]
    [InlineData(new[] { 4, 9 }, new[] { 1, 2, 3, 4, 5, 9 }, new[] { 4, 9 })]
    [InlineData(new[] { 1, 3, 5, 7, 9, 11 }, new[] { 3, 11 }, new[] { 3, 11 })]
    [InlineData(new[] { 5, 6, 7 }, new[] { 1, 5 }, new[] { 5 })]
    [InlineData(new[] { 4, 8, 9, 12 }, new[] { 2, 8, 12 }, new[] { 8, 12 })]
    public void Intersect_in_place_in_the_first_list(int[] first, int[] second, int[] expected)
    {
        fixed (int* a = first, b = second)
        {
            var sizes = stackalloc int[] { first.Length, second.Length };
            var data = stackalloc int*[] { a, b };
            // Pointer a is both the first input and the target, so the kernel must not overwrite
            // items of that list it has yet to read. Only the first expected.Length items are
            // defined afterwards, which is why the check below compares just that prefix.
            Assert.Equal(expected.Length, NativeMemory.Algorithms.Intersect(2, sizes, data, a));
        }

        Assert.Equal(expected, first[..expected.Length]);
    }

    [Fact]
    public void Random_entity_key_lists_intersect_like_a_set_intersection_under_unsigned_order()
    {
        var random = new Random(21);
        for (var round = 0; round < 40; round++)
        {
            var count = random.Next(1, 5);
            // Keys are multiples of 14,000,000 up to 299 times that, 4,186,000,000, which still
            // fits in 32 bits. From 154 upwards they lie above 2^31. Distinct makes a plain set
            // intersection a valid reference.
            var lists = Enumerable.Range(0, count)
                .Select(_ => Enumerable.Range(0, random.Next(0, 200)).Select(_ => (uint)random.Next(0, 300) * 14_000_000u).Distinct().Order().ToArray())
                .ToArray();
            var expected = lists.Skip(1).Aggregate((IEnumerable<uint>)lists[0], (acc, list) => acc.Intersect(list)).Order().ToArray();
            if (lists.Any(l => l.Length == 0))
            {
                expected = [];
            }

            Assert.Equal(expected, Intersect(lists));
            Assert.Equal(expected, IntersectInPlace(lists));
        }
    }

    // Lengths around the point where the longer list is searched instead of walked (8 times the shorter),
    // each way round, with both lists' keys crossing 2^31.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 7)]
    [InlineData(1, 8)]
    [InlineData(1, 5000)]
    [InlineData(7, 1)]
    [InlineData(8, 1)]
    [InlineData(5000, 1)]
    [InlineData(10, 79)]
    [InlineData(10, 80)]
    [InlineData(80, 10)]
    [InlineData(79, 10)]
    [InlineData(25, 2000)]
    [InlineData(2000, 25)]
    public void Lists_of_very_different_lengths_intersect_like_the_managed_reference(int firstLength, int secondLength)
    {
        // The seed depends on both lengths, so each case repeats exactly while (10, 80) and (80,
        // 10) get different data.
        var random = new Random(firstLength * 7919 + secondLength);
        for (var round = 0; round < 30; round++)
        {
            var (first, second) = Skewed(random, firstLength, secondLength);
            var expected = MultisetIntersection([first, second]);

            Assert.Equal(expected, Intersect([first, second]));
            Assert.Equal(expected, IntersectInPlace([first, second]));
        }
    }

    [Fact]
    public void Several_lists_with_one_far_shorter_intersect_like_the_managed_reference()
    {
        var random = new Random(8);
        for (var round = 0; round < 60; round++)
        {
            // Each list has an even chance of being tiny (0 to 5 keys) or long (50 to 599), so
            // short, long and empty lists meet in varying order.
            var lengths = Enumerable.Range(0, random.Next(2, 5)).Select(_ => random.Next(2) == 0 ? random.Next(0, 6) : random.Next(50, 600)).ToArray();
            var pool = SortedKeys(random, lengths.Max() * 2);
            // Repeated keys are not trimmed here, so a list may end up longer than its drawn
            // length.
            var lists = lengths.Select(n => Duplicated(random, pool.OrderBy(_ => random.Next()).Take(n))).ToArray();
            var expected = MultisetIntersection(lists);

            Assert.Equal(expected, Intersect(lists));
            Assert.Equal(expected, IntersectInPlace(lists));
        }
    }

    /// <summary>
    /// Apart from the row with an empty list, the longer list has at least 8 times as many items as
    /// the shorter. The rows put matches at the very start or end, place all keys of one list
    /// beyond the other's, and repeat keys: three 3s against two give two.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0x80000000 }, new uint[] { 1, 2, 0x7FFFFFFF, 0x80000000, 0x80000001, 0x90000000, 0xFFFFFFFE, 0xFFFFFFFF }, new uint[] { 0x80000000 })]
    [InlineData(new uint[] { 0x7FFFFFFF, 0xFFFFFFFF }, new uint[] { 0, 5, 0x7FFFFFFE, 0x7FFFFFFF, 0x80000000, 0xA0000000, 0xC0000000, 0xFFFFFFFE, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF, 0xFFFFFFFF }, new uint[] { 0x7FFFFFFF, 0xFFFFFFFF })]
    [InlineData(new uint[] { 0 }, new uint[] { 0x80000000, 0x80000001, 0x80000002, 0x80000003, 0x80000004, 0x80000005, 0x80000006, 0x80000007 }, new uint[0])]
    [InlineData(new uint[] { 0xFFFFFFFF }, new uint[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new uint[0])]
    [InlineData(new uint[] { 3, 3, 3 }, new uint[] { 1, 2, 3, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23 }, new uint[] { 3, 3 })]
    [InlineData(new uint[] { 9, 9 }, new uint[] { 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9 }, new uint[] { 9, 9 })]
    [InlineData(new uint[] { 2, 4 }, new uint[0], new uint[0])]
    [InlineData(new uint[] { 6, 7 }, new uint[] { 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22 }, new uint[] { 7 })]
    [InlineData(new uint[] { 5, 6, 7 }, new uint[] { 5, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29 }, new uint[] { 5, 7 })]
    public void Searched_intersection_edges(uint[] shortList, uint[] longList, uint[] expected)
    {
        Assert.Equal(expected, Intersect([shortList, longList]));
        Assert.Equal(expected, Intersect([longList, shortList]));
        // The copies are needed because the in-place run overwrites its first list, and shortList
        // is used again on the next line.
        Assert.Equal(expected, IntersectInPlace([shortList.ToArray(), longList]));
        Assert.Equal(expected, IntersectInPlace([longList.ToArray(), shortList]));
    }

    // Two ascending lists drawn from one pool of keys (so that they share many), some keys repeated.
    private static (uint[] First, uint[] Second) Skewed(Random random, int firstLength, int secondLength)
    {
        var pool = SortedKeys(random, Math.Max(firstLength, secondLength) * 2);
        // Repeats can push the draw past n keys, so the second Take cuts the largest ones off
        // again. The length has to be exact, since the ratio of the two lengths is what the
        // callers vary.
        uint[] Draw(int n) => Duplicated(random, pool.OrderBy(_ => random.Next()).Take(n)).Take(n).ToArray();
        return (Draw(firstLength), Draw(secondLength));
    }

    // Distinct keys, ascending as unsigned numbers; every other pool sits in a band around 2^31.
    private static uint[] SortedKeys(Random random, int count)
    {
        var band = random.Next(2) == 0;
        var keys = new HashSet<uint>();
        while (keys.Count < count)
        {
            // The band reaches from 2^31 - 4 * count up to just below 2^31 + 4 * count. That is 8
            // * count possible values for count distinct keys, so the loop can finish. A negative
            // offset wraps when cast to uint, and the addition wraps back: -4 gives 0x7FFFFFFC.
            // The band is chosen by chance, not by turns.
            keys.Add(band ? 0x80000000u + (uint)random.Next(-4 * count, 4 * count) : (uint)random.NextInt64(0, 1L << 32));
        }

        return keys.Order().ToArray();
    }

    // Ascending, with about one key in ten repeated once or twice.
    private static uint[] Duplicated(Random random, IEnumerable<uint> keys) =>
        keys.SelectMany(k => Enumerable.Repeat(k, random.Next(10) == 0 ? random.Next(2, 4) : 1)).Order().ToArray();

    // Each key as often as in the list that holds it fewest times.
    private static uint[] MultisetIntersection(uint[][] lists)
    {
        var counts = lists.Select(l => l.CountBy(k => k).ToDictionary()).ToArray();
        // Starting from the keys of list 0 is enough, because a key it lacks has a minimum of 0. A
        // key missing from another list counts as 0 there and is repeated zero times.
        return counts[0].Keys
            .SelectMany(k => Enumerable.Repeat(k, counts.Min(c => c.GetValueOrDefault(k))))
            .Order()
            .ToArray();
    }

    // Runs in the memory of list 0, which it overwrites.
    private static uint[] IntersectInPlace(uint[][] lists)
    {
        // The number of lists varies, so handles do the pinning in place of fixed statements. The
        // arrays must stay pinned until the kernel has returned and its result has been read.
        var pinned = lists.Select(l => GCHandle.Alloc(l, GCHandleType.Pinned)).ToArray();
        try
        {
            var sizes = stackalloc int[lists.Length];
            var data = stackalloc int*[lists.Length];
            for (var k = 0; k < lists.Length; k++)
            {
                sizes[k] = lists[k].Length;
                data[k] = (int*)pinned[k].AddrOfPinnedObject();
            }

            var written = NativeMemory.Algorithms.Intersect(lists.Length, sizes, data, data[0]);
            // The range makes a new array of the written part. What follows it in list 0 is left
            // over from the run.
            return lists[0][..written];
        }
        finally
        {
            // Freed in finally, so that a throwing kernel or a failed assertion does not leave the
            // arrays pinned.
            foreach (var handle in pinned)
            {
                handle.Free();
            }
        }
    }

    /// <summary>
    /// Runs the kernel into separate memory, so the input lists can be used again afterwards.
    /// useTwin selects Intersect32. The lists must not be an empty set, since Min needs at least
    /// one.
    /// </summary>
    private static uint[] Intersect(uint[][] lists, bool useTwin = false)
    {
        // The target has room for the shortest list and nothing more: the guard behind it must stay intact.
        using var target = new Canary<int>(lists.Min(l => l.Length));
        var pinned = lists.Select(l => GCHandle.Alloc(l, GCHandleType.Pinned)).ToArray();
        try
        {
            var sizes = stackalloc int[lists.Length];
            var data = stackalloc int*[lists.Length];
            for (var k = 0; k < lists.Length; k++)
            {
                sizes[k] = lists[k].Length;
                data[k] = (int*)pinned[k].AddrOfPinnedObject();
            }

            var written = useTwin
                ? NativeMemory.Algorithms.Intersect32(lists.Length, sizes, data, target.Buffer)
                : NativeMemory.Algorithms.Intersect(lists.Length, sizes, data, target.Buffer);
            target.AssertGuardIntact();
            // The cast back to uint keeps the bits, so a stored -1 reads as 0xFFFFFFFF.
            return new Slice<int>(target.Buffer, written).ToArray().Select(v => (uint)v).ToArray();
        }
        finally
        {
            foreach (var handle in pinned)
            {
                handle.Free();
            }
        }
    }
}
