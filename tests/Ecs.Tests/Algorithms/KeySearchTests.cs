/*
 * Checks KeySearch.FindRows against Array.BinarySearch, on hand-written lists and on seeded random
 * ones. Both tests end in AssertMatchesReference, which copies keys and ids into native lists,
 * runs the search and compares one row for each id. Keys and ids are passed in ascending order.
 */
using Ecs.Tests.Support;
using Lattix.Algorithms;

namespace Ecs.Tests.Algorithms;

public sealed class KeySearchTests : LeakCheckedTest
{
    /// <summary>
    /// Rows count from the beginning of the list and not from start: ids 30 and 40 with start 2
    /// give 2 and 3.
    /// </summary>
    public static TheoryData<uint[], int, uint[]> Cases => new()
    {
        // keys, start, ids
        { [10, 20, 30, 40], 0, [] },
        { [10, 20, 30, 40], 0, [5, 10, 25, 40, 41] },
        { [10, 20, 30, 40], 2, [30, 40] },
        { [10, 20, 30, 40], 4, [40, 50] },
        { [10], 0, [10, 10, 11] },
        { [1, 2, 3, 1_000_000, 1_000_001, 4_000_000_000], 0, [2, 3, 999_999, 1_000_001, 4_000_000_000, 4_000_000_001] },
        { [0x100, 0x7FFFFF00, 0x80000000, 0xFFFFFF00], 0, [0x7FFFFF00, 0x80000000, 0xFFFFFF00] }, // bit 31 sorts last
        { [5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 1000], 0, [6, 6, 7, 19, 999, 1000] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_are_the_positions_of_the_ids_from_start_on(uint[] keys, int start, uint[] ids) =>
        AssertMatchesReference(keys, start, ids);

    /// <summary>Dense, sparse and clustered key layouts, where the predicted position is right, off, or far off.</summary>
    [Theory]
    [InlineData(1, 1, 10)]
    [InlineData(2, 256, 10)]
    [InlineData(3, 1, 3)]
    [InlineData(4, 7919, 50)]
    [InlineData(5, 0, 20)]
    public void Random_lists_match_a_binary_search(int seed, int gap, int every)
    {
        var random = new Random(seed);
        var keys = new List<uint>();
        // Each step adds at least 1, so the keys rise strictly. They cannot wrap either: gap 0
        // makes 50 jumps below 2^24, under 839 million in all.
        var next = 1u;
        for (var i = 0; i < 5000; i++)
        {
            // Gap 0: clusters of consecutive keys with jumps of up to 2^24 between them.
            next += gap != 0 ? (uint)random.Next(1, gap + 1) : (i % 100 == 0 ? (uint)random.Next(1, 1 << 24) : 1u);
            keys.Add(next);
        }

        var ids = new List<uint>();
        for (var i = 0; i < keys.Count; i += random.Next(1, every))
        {
            // About one id in three is a key plus one. That misses in a sparse list but is the
            // next key in a dense one, so the ids can repeat until Distinct removes them.
            ids.Add(random.Next(3) == 0 ? keys[i] + 1 : keys[i]);
        }

        // An id above the last key makes the search run to the end of the list.
        ids.Add(keys[^1] + 1);
        AssertMatchesReference([.. keys], 0, [.. ids.Distinct().Order()]);
        // The second pass starts at index 2500 and keeps only the ids from that key on.
        AssertMatchesReference([.. keys], keys.Count / 2, [.. ids.Where(id => id >= keys[keys.Count / 2]).Distinct().Order()]);
    }

    private static void AssertMatchesReference(uint[] keys, int start, uint[] ids)
    {
        using var k = new NativeList<uint>(keys);
        using var e = new NativeList<uint>(ids);
        using var rows = new NativeList<int>(new int[ids.Length]);

        KeySearch.FindRows(k.Slice, start, e.Slice, rows.Slice);

        var expected = new int[ids.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            // The result is an index into the whole array, or negative if the id is absent. With
            // start equal to the length the range is empty and nothing is found.
            var position = Array.BinarySearch(keys, start, keys.Length - start, ids[i]);
            // Only the first of equal ids gets the row: key 10 with ids 10, 10, 11 gives 0, -1,
            // -1.
            var repeated = i > 0 && ids[i - 1] == ids[i];
            expected[i] = position >= 0 && !repeated ? position : -1;
        }

        Assert.Equal(expected, rows.Slice.ToArray());
    }
}
