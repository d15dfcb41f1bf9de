using System.Runtime.InteropServices;
using Memory.Tests.Support;
using NativeMemory;
using NativeMemory.Collections;

namespace Memory.Tests.Algorithms;

public sealed unsafe class KernelTests : LeakCheckedTest
{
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
            Assert.Equal(items, Enumerable.Range(0, total).Except(positions).Select(i => result[i]));
            buffer.AssertGuardIntact();
        }
    }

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
        Assert.Equal(expected, Intersect(lists, useTwin: true));
    }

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

    // Runs in the memory of list 0, which it overwrites.
    private static uint[] IntersectInPlace(uint[][] lists)
    {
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
            return lists[0][..written];
        }
        finally
        {
            foreach (var handle in pinned)
            {
                handle.Free();
            }
        }
    }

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
