using Ecs.Tests.Support;
using Lattix;
using Lattix.Algorithms;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Ecs.Tests.Algorithms;

public unsafe class MergeTests : LeakCheckedTest
{
    private readonly Arena _arena;

    // Made in the constructor, after the base class opened the allocation scope.
    public MergeTests() => _arena = new Arena(Allocator.Persistent);

    public static TheoryData<uint[], uint[], int[], int[], int[], int[]> Plans => new()
    {
        // target, source, Updated, UpdatedSources, Added, AddedTargets
        { [], [5, 9], [], [], [0, 1], [0, 1] },
        { [2, 4, 6], [1, 4, 7], [1], [1], [0, 2], [0, 4] },
        { [2, 4, 6], [4, 6], [1, 2], [0, 1], [], [] },
        { [2, 4, 6], [], [], [], [], [] },
        { [1, 2, 3], [0, 4, 5], [], [], [0, 1, 2], [0, 4, 5] },
        { [0x100, 0x7FFFFF00], [0x200, 0x80000000], [], [], [0, 1], [1, 3] }, // bit 31 sorts last
        { [0x100, 0x7FFFFF00, 0xFFFFFF00], [0x200, 0x80000000, 0xFFFFFF00], [2], [2], [0, 1], [1, 3] },
    };

    [Theory]
    [MemberData(nameof(Plans))]
    public void Plan_lists_updates_and_insertions(uint[] target, uint[] source, int[] updated, int[] updatedSources, int[] added, int[] addedTargets)
    {
        using var t = new NativeList<uint>(target);
        using var s = new NativeList<uint>(source);

        var plan = new Merge(t.Slice, s.Slice, _arena);

        Assert.Equal(updated, plan.Updated.ToArray());
        Assert.Equal(updatedSources, plan.UpdatedSources.ToArray());
        Assert.Equal(added, plan.Added.ToArray());
        Assert.Equal(addedTargets, plan.AddedTargets.ToArray());
        Assert.Equal(updated.Length, plan.UpdatedCount);
        Assert.Equal(added.Length, plan.AddedCount);
        Assert.Equal(target.Length + added.Length, plan.ResultLength);
    }

    [Fact]
    public void AddOffset_shifts_only_target_side_positions()
    {
        using var t = new NativeList<uint>(2, 4, 6);
        using var s = new NativeList<uint>(1, 4, 6);
        var plan = new Merge(t.Slice, s.Slice, _arena);

        plan.AddOffset(10);

        Assert.Equal(new[] { 11, 12 }, plan.Updated.ToArray());
        Assert.Equal(new[] { 1, 2 }, plan.UpdatedSources.ToArray());
        Assert.Equal(new[] { 0 }, plan.Added.ToArray());
        Assert.Equal(new[] { 10 }, plan.AddedTargets.ToArray());
        Assert.Equal(14, plan.ResultLength);
    }

    [Fact]
    public void Merging_entities_inserts_keys_and_values_in_order()
    {
        using var keys = VectorOf<Entity>(Keys.Entities([2, 4, 6]));
        using var alive = VectorOf(false, true, false);
        using var source = new NativeList<Entity>(Keys.Entities([1, 4, 7]));
        var managed = new List<string> { "two", "four", "six" };

        var plan = keys.Slice().Merge(source.Slice, _arena);
        plan.Insert(keys, source.Slice);
        plan.Insert(alive, true);
        plan.InsertAdded(managed, ["one", "seven"]);

        Assert.Equal(new uint[] { 1, 2, 4, 6, 7 }, Keys.Ids(keys.Slice().ToArray()));
        Assert.Equal(new[] { true, false, true, false, true }, alive.Slice().ToArray());
        Assert.Equal(["one", "two", "four", "six", "seven"], managed);
    }

    [Fact]
    public void Update_overwrites_rows_before_expansion()
    {
        using var t = new NativeList<uint>(2, 4, 6);
        using var s = new NativeList<uint>(4, 6, 9);
        using var column = new NativeList<int>(20, 40, 60);
        using var values = new NativeList<int>(400, 600, 900);
        var plan = new Merge(t.Slice, s.Slice, _arena);

        plan.Update(column.Slice, values.Slice);

        Assert.Equal(new[] { 20, 400, 600 }, column.Slice.ToArray());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Plan_applied_to_parallel_columns_matches_a_reference_model(int seed)
    {
        var random = new Random(seed);
        var model = new SortedDictionary<uint, Row>();
        using var keys = new Vector<Entity>(Allocator.Persistent);
        using var alive = new Vector<bool>(Allocator.Persistent);
        using var payloads = new Vector<Payload>(Allocator.Persistent);
        var managed = new List<string>();
        var pool = Keys.SortedUnique(random, 3000);

        for (var round = 0; round < 40; round++)
        {
            // New keys: some already in the table, some not, sometimes none at all.
            var chosen = pool.Where(_ => random.Next(100) < (round % 5 == 4 ? 0 : 4)).ToArray();
            var rows = chosen.Select(k => new Row(true, Payload.Of(k, round), $"{k:x8}@{round}")).ToArray();
            using var newKeys = new NativeList<Entity>(Keys.Entities(chosen));
            using var newPayloads = new NativeList<Payload>(rows.Select(r => r.Payload).ToArray());
            foreach (var (key, row) in chosen.Zip(rows))
            {
                model[key] = model.TryGetValue(key, out var old) ? old with { Payload = row.Payload } : row;
            }

            using (_arena.EnterScope())
            {
                Write(newKeys.Slice, newPayloads.Slice, rows, keys, alive, payloads, managed);
            }

            // Some rows die between writes; an update must not revive them.
            foreach (var i in Enumerable.Range(0, alive.Length).Where(_ => random.Next(10) == 0))
            {
                alive.GetItem(i) = false;
                model[keys[i].Id] = model[keys[i].Id] with { Alive = false };
            }

            Assert.Equal(model.Keys, Keys.Ids(keys.Slice().ToArray()));
            Assert.Equal(model.Values.Select(r => r.Alive), alive.Slice().ToArray());
            Assert.Equal(model.Values.Select(r => r.Payload), payloads.Slice().ToArray());
            Assert.Equal(model.Values.Select(r => r.Managed), managed);
        }
    }

#if NATIVE_CHECKS
    [Theory]
    [InlineData(new uint[] { 1, 2 }, new uint[] { 5, 5 })]
    [InlineData(new uint[] { 1, 2 }, new uint[] { 0x80000000, 7 })]
    [InlineData(new uint[] { 0x80000000, 7 }, new uint[] { 1 })]
    public void Checked_build_refuses_unsorted_keys(uint[] target, uint[] source)
    {
        using var t = new NativeList<uint>(target);
        using var s = new NativeList<uint>(source);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => new Merge(t.Slice, s.Slice, _arena));
    }

    [Fact]
    public void Checked_build_refuses_a_column_the_plan_was_not_built_for()
    {
        using var keys = VectorOf<Entity>(Keys.Entities([2, 4]));
        using var source = new NativeList<Entity>(Keys.Entities([3]));
        using var longer = VectorOf(true, true, true);
        var plan = keys.Slice().Merge(source.Slice, _arena);

        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => plan.Insert(longer, true));
        Assert.Throws<NativeMemory.Diagnostics.NativeCheckException>(() => plan.InsertAdded(new List<string> { "a" }, ["b"]));
    }

#endif
    protected override void Release() => _arena.Dispose();

    // The order in which a table applies one plan: keys, alive flags, then the value column and managed objects.
    private void Write(
        Slice<Entity> newKeys,
        Slice<Payload> newPayloads,
        Row[] rows,
        Vector<Entity> keys,
        Vector<bool> alive,
        Vector<Payload> payloads,
        List<string> managed)
    {
        if (newKeys.Length == 0)
        {
            return;
        }

        var start = keys.Slice().GetLowerBound(newKeys[0]);
        var plan = keys.Slice(start).Merge(newKeys, _arena);
        plan.AddOffset(start);
        AssertAscending(plan.Updated);
        AssertAscending(plan.UpdatedSources);
        AssertAscending(plan.Added);
        AssertAscending(plan.AddedTargets);
        Assert.Equal(keys.Length + plan.AddedCount, plan.ResultLength);

        plan.Insert(keys, newKeys);
        plan.Insert(alive, true);

        plan.Update(payloads.Slice(), newPayloads);
        payloads.Resize(plan.ResultLength);
        plan.Expand(payloads.GetPointer());
        for (var k = 0; k < plan.AddedCount; k++)
        {
            payloads.GetItem(plan.AddedTargets[k]) = newPayloads[plan.Added[k]];
        }

        plan.InsertAdded(managed, plan.Added.ToArray().Select(i => rows[i].Managed).ToArray());
    }

    private static void AssertAscending(Slice<int> positions) =>
        Assert.True(positions.ToArray().Zip(positions.ToArray().Skip(1)).All(p => p.First < p.Second));

    private static Vector<T> VectorOf<T>(params T[] values)
        where T : unmanaged
    {
        using var items = new NativeList<T>(values);
        var vector = new Vector<T>(Allocator.Persistent);
        vector.Append(items.Slice);
        return vector;
    }

    private readonly record struct Row(bool Alive, Payload Payload, string Managed);

    /// <summary>A 24-byte row with alignment 8, like the game's modification records.</summary>
    private readonly record struct Payload(long Key, int Round, int Check, double Weight)
    {
        public static Payload Of(uint key, int round) => new(key, round, (int)key ^ round, key * 0.5);
    }
}
