using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests;

public unsafe class EntityCollectionExtensionsTests : LeakCheckedTest
{
    [Theory]
    [InlineData(new uint[0], 5u, 0)]
    [InlineData(new uint[] { 1, 3, 5 }, 9u, 3)]
    [InlineData(new uint[] { 1, 3, 3, 3, 7 }, 3u, 1)]
    [InlineData(new uint[] { 1, 3, 3, 3, 7 }, 4u, 4)]
    [InlineData(new uint[] { 1, 3, 3, 3, 7 }, 0u, 0)]
    [InlineData(new uint[] { 0x100, 0x7FFFFF00, 0x80000000, 0xFFFFFF00 }, 0x80000000u, 2)]
    [InlineData(new uint[] { 0x100, 0x7FFFFF00, 0x80000000, 0xFFFFFF00 }, 0x7FFFFFFFu, 2)]
    [InlineData(new uint[] { 0x100, 0x7FFFFF00, 0x80000000, 0xFFFFFF00 }, 0xFFFFFFFFu, 4)]
    public void GetLowerBound_finds_the_first_id_not_below(uint[] ids, uint searched, int expected)
    {
        using var entities = new NativeList<Entity>(Keys.Entities(ids));

        Assert.Equal(expected, entities.Slice.GetLowerBound(new Entity(searched)));
        Assert.Equal(expected, BinarySearch.GetLowerBound(entities.Slice, new Entity(searched)));
    }

    [Fact]
    public void GetLowerBound_agrees_with_a_linear_scan_on_random_lists()
    {
        var random = new Random(3);
        var ids = Enumerable.Range(0, 300).Select(_ => (uint)random.NextInt64(0, 1L << 32)).Order().ToArray();
        using var entities = new NativeList<Entity>(Keys.Entities(ids));
        using var ints = new NativeList<int>(Enumerable.Range(0, 300).Select(_ => random.Next(-50, 50)).Order().ToArray());

        for (var probe = 0; probe < 500; probe++)
        {
            var id = probe % 2 == 0 ? ids[random.Next(ids.Length)] : (uint)random.NextInt64(0, 1L << 32);
            var expected = ids.TakeWhile(k => k < id).Count();
            Assert.Equal(expected, entities.Slice.GetLowerBound(new Entity(id)));

            var value = random.Next(-60, 60);
            Assert.Equal(ints.Slice.ToArray().TakeWhile(v => v < value).Count(), BinarySearch.GetLowerBound(ints.Slice, value));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5000)]
    public void Sort_orders_ids_as_unsigned_in_both_forms(int length)
    {
        var random = new Random(length);
        var ids = Enumerable.Range(0, length).Select(_ => (uint)random.NextInt64(0, 1L << 32)).ToArray();
        using var plain = new NativeList<Entity>(Keys.Entities(ids));
        using var scratch = new NativeList<Entity>(Keys.Entities(ids));
        var arena = new Arena(Allocator.Persistent);
        try
        {
            var sorted = plain.Slice.Sort();
            var sortedInArena = scratch.Slice.Sort(arena);

            Assert.Equal(plain.Slice.GetPointerAddress(), sorted.GetPointerAddress());
            Assert.Equal(scratch.Slice.GetPointerAddress(), sortedInArena.GetPointerAddress());
            Assert.Equal(ids.Order(), Keys.Ids(plain.Slice.ToArray()));
            Assert.Equal(ids.Order(), Keys.Ids(scratch.Slice.ToArray()));
        }
        finally
        {
            arena.Dispose();
        }
    }

    [Fact]
    public void Sort_puts_ids_with_bit_31_after_the_others()
    {
        using var entities = new NativeList<Entity>(Keys.Entities([0x80000100, 0x7FFFFF00, 0xFFFFFF01, 0x100]));

        entities.Slice.Sort();

        Assert.Equal(new uint[] { 0x100, 0x7FFFFF00, 0x80000100, 0xFFFFFF01 }, Keys.Ids(entities.Slice.ToArray()));
    }

    [Fact]
    public void Sort_of_fewer_than_two_entities_touches_no_memory()
    {
        var arena = new Arena(Allocator.Persistent);
        try
        {
            // An unreadable address proves nothing is read.
            var bogus = new Slice<Entity>((Entity*)16, 1);

            Assert.Equal(16, bogus.Sort().GetPointerAddress());
            Assert.Equal(16, bogus.Sort(arena).GetPointerAddress());
            Assert.Equal(0, default(Slice<Entity>).Sort().Length);
        }
        finally
        {
            arena.Dispose();
        }
    }

    [Fact]
    public void SortWithIndirection_keeps_equal_ids_in_their_order()
    {
        using var entities = new NativeList<Entity>(Keys.Entities([5, 3, 5, 1]));
        var arena = new Arena(Allocator.Persistent);
        try
        {
            var permutation = entities.Slice.SortWithIndirection(arena);

            Assert.Equal(new uint[] { 1, 3, 5, 5 }, Keys.Ids(entities.Slice.ToArray()));
            Assert.Equal(new[] { 3, 1, 0, 2 }, permutation.ToArray());
            Assert.Equal(0, default(Slice<Entity>).SortWithIndirection(arena).Length);
        }
        finally
        {
            arena.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Intersect_and_Subtract_match_set_operations(int seed)
    {
        var random = new Random(seed);
        var pool = Keys.SortedUnique(random, 400);
        var left = pool.Where(_ => random.Next(3) != 0).ToArray();
        var right = pool.Where(_ => random.Next(2) == 0).ToArray();
        using var intersected = new NativeList<Entity>(Keys.Entities(left));
        using var subtracted = new NativeList<Entity>(Keys.Entities(left));
        using var other = new NativeList<Entity>(Keys.Entities(right));

        var both = intersected.Slice.Intersect(other.Slice);
        var rest = subtracted.Slice.Subtract(other.Slice);

        Assert.Equal(left.Intersect(right), Keys.Ids(both.ToArray()));
        Assert.Equal(left.Except(right), Keys.Ids(rest.ToArray()));
        Assert.Equal(intersected.Slice.GetPointerAddress(), both.GetPointerAddress());
        Assert.Equal(subtracted.Slice.GetPointerAddress(), rest.GetPointerAddress());
    }

    // One list far longer than the other (searched rather than walked), each way round, ids across 2^31.
    [Theory]
    [InlineData(1, 3000)]
    [InlineData(3000, 1)]
    [InlineData(40, 320)]
    [InlineData(320, 40)]
    [InlineData(12, 2500)]
    [InlineData(2500, 12)]
    public void Intersect_and_Subtract_of_lists_of_very_different_lengths_match_the_set_operations(int leftLength, int rightLength)
    {
        var random = new Random(leftLength + (31 * rightLength));
        var pool = Keys.SortedUnique(random, 2 * Math.Max(leftLength, rightLength));
        var left = pool.Where((_, i) => i % 2 == 0 || random.Next(4) == 0).OrderBy(_ => random.Next()).Take(leftLength).Order().ToArray();
        var right = pool.Where((_, i) => i % 2 == 0 || random.Next(4) == 0).OrderBy(_ => random.Next()).Take(rightLength).Order().ToArray();
        using var intersected = new NativeList<Entity>(Keys.Entities(left));
        using var subtracted = new NativeList<Entity>(Keys.Entities(left));
        using var other = new NativeList<Entity>(Keys.Entities(right));

        var both = intersected.Slice.Intersect(other.Slice);
        var rest = subtracted.Slice.Subtract(other.Slice);

        Assert.Equal(left.Intersect(right), Keys.Ids(both.ToArray()));
        Assert.Equal(left.Except(right), Keys.Ids(rest.ToArray()));
        Assert.Equal(intersected.Slice.GetPointerAddress(), both.GetPointerAddress());
        Assert.Equal(subtracted.Slice.GetPointerAddress(), rest.GetPointerAddress());
    }

    [Theory]
    [InlineData(new uint[] { 1, 2, 3 }, new uint[0], new uint[0], new uint[] { 1, 2, 3 })]
    [InlineData(new uint[0], new uint[] { 1, 2 }, new uint[0], new uint[0])]
    [InlineData(new uint[] { 2, 4, 6 }, new uint[] { 1, 2, 3, 4, 5, 6 }, new uint[] { 2, 4, 6 }, new uint[0])]
    [InlineData(new uint[] { 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF }, new uint[] { 0x80000000, 0xFFFFFFFF }, new uint[] { 0x80000000, 0xFFFFFFFF }, new uint[] { 1, 0x7FFFFFFF })]
    [InlineData(new uint[] { 0x80000000, 0x80000100 }, new uint[] { 5, 0x80000100 }, new uint[] { 0x80000100 }, new uint[] { 0x80000000 })]
    [InlineData(new uint[] { 5, 6, 7 }, new uint[] { 3, 5 }, new uint[] { 5 }, new uint[] { 6, 7 })]
    [InlineData(new uint[] { 4, 6, 8, 9 }, new uint[] { 1, 2, 6 }, new uint[] { 6 }, new uint[] { 4, 8, 9 })]
    [InlineData(new uint[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, new uint[] { 1, 16 }, new uint[] { 1, 16 }, new uint[] { 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 })]
    [InlineData(new uint[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, new uint[] { 0, 0xFFFFFFFF }, new uint[0], new uint[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData(new uint[] { 9, 0xFFFFFFFF }, new uint[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, new uint[] { 9 }, new uint[] { 0xFFFFFFFF })]
    public void Intersect_and_Subtract_edge_cases(uint[] left, uint[] right, uint[] intersection, uint[] difference)
    {
        using var a = new NativeList<Entity>(Keys.Entities(left));
        using var b = new NativeList<Entity>(Keys.Entities(left));
        using var other = new NativeList<Entity>(Keys.Entities(right));

        Assert.Equal(intersection, Keys.Ids(a.Slice.Intersect(other.Slice).ToArray()));
        Assert.Equal(difference, Keys.Ids(b.Slice.Subtract(other.Slice).ToArray()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(20)]
    public void Intersect_of_many_lists_matches_the_set_intersection_and_leaves_the_lists_alone(int count)
    {
        var random = new Random(count);
        // Drawn from one pool, so that the lists share ids; the second list is far shorter than the others.
        var pool = Keys.SortedUnique(random, 2000);
        var sets = Enumerable.Range(0, count)
            .Select(k => pool.Where(_ => random.Next(k == 1 ? 20 : 10) < 9 - (k == 1 ? 8 : 0)).ToArray())
            .ToList();
        var lists = sets.Select(set => new NativeList<Entity>(Keys.Entities(set))).ToList();
        using var slices = new NativeList<Slice<Entity>>(lists.Select(list => list.Slice).ToArray());
        using var target = new NativeList<Entity>(new Entity[sets.Select(set => set.Length).DefaultIfEmpty(0).Min()]);

        var found = slices.Slice.Intersect(target.Slice);

        var expected = count == 0 ? [] : sets.Aggregate((a, b) => a.Intersect(b).ToArray());
        Assert.True(count < 2 || expected.Length > 0);
        Assert.Equal(expected, Keys.Ids(found.ToArray()));
        Assert.Equal(sets, lists.Select(list => Keys.Ids(list.Slice.ToArray())).ToList());
        lists.ForEach(list => list.Dispose());
    }

    [Theory]
    [InlineData(new uint[0], true)]
    [InlineData(new uint[] { 7 }, true)]
    [InlineData(new uint[] { 1, 2, 0x80000000 }, true)]
    [InlineData(new uint[] { 1, 2, 2 }, false)]
    [InlineData(new uint[] { 0x80000000, 1 }, false)]
    public void IsSortedUnique_compares_neighbours_unsigned(uint[] ids, bool expected)
    {
        using var entities = new NativeList<Entity>(Keys.Entities(ids));

        Assert.Equal(expected, entities.Slice.IsSortedUnique());
    }

#if NATIVE_CHECKS

    [Fact]
    public void Checked_build_refuses_unsorted_lists_in_set_operations()
    {
        using var unsorted = new NativeList<Entity>(Keys.Entities([0x80000000, 0x100]));
        using var sorted = new NativeList<Entity>(Keys.Entities([0x100, 0x80000000]));

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => unsorted.Slice.Intersect(sorted.Slice));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => sorted.Slice.Subtract(unsorted.Slice));
    }
#endif
}
