/*
 * Writes to a dense Health table and a tag table side by side, since both must end with the same
 * keys and differ only in having values. A data-driven test covers fixed cases around the last
 * key, two tests add rows around a lock and unlock, and a seeded random test compares Health with
 * a sorted dictionary after every write. Each write passes a sorted flag, and the result must be
 * right even when the ids are not in order.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Registry;

/// <summary>
/// Writes whose keys all follow the table's last key append without a merge plan; these cases sit on both sides
/// of that edge and must leave keys, rows, alive bytes, sizes and versions exactly as the general merge does.
/// </summary>
public class AppendWriteTests : RegistryTest
{
    /// <summary>
    /// Where an id repeats, its last value wins: 0x500 written as 1 and then 5 ends as 5. Surplus
    /// values such as 99 are ignored. Some cases pass a true flag with descending ids and still
    /// expect ascending keys. 0x401 has the index of 0x400 with the next generation, so it is a
    /// separate key; 0x80000000 sorts above 0x100 because keys compare unsigned.
    /// </summary>
    public static TheoryData<uint[], uint[], int[], bool, uint[], int[]> Writes => new()
    {
        // keys before (each holding its id >> 8), written ids, their values, sorted flag, keys after, values after
        { [], [0x300, 0x100, 0x200], [3, 1, 2], false, [0x100, 0x200, 0x300], [1, 2, 3] },
        { [], [0x100], [7], true, [0x100], [7] },
        { [], [0x100, 0x200], [1, 2, 99], true, [0x100, 0x200], [1, 2] },
        { [0x200, 0x400], [0x500, 0x600], [5, 6], true, [0x200, 0x400, 0x500, 0x600], [2, 4, 5, 6] },
        { [0x200, 0x400], [0x401], [9], true, [0x200, 0x400, 0x401], [2, 4, 9] },
        { [0x200, 0x400], [0x400, 0x500], [40, 5], true, [0x200, 0x400, 0x500], [2, 40, 5] },
        { [0x200, 0x400], [0x300, 0x500], [3, 5], true, [0x200, 0x300, 0x400, 0x500], [2, 3, 4, 5] },
        { [0x200, 0x400], [0x400], [44], true, [0x200, 0x400], [2, 44] },
        { [0x200, 0x400], [0x600, 0x500], [6, 5], false, [0x200, 0x400, 0x500, 0x600], [2, 4, 5, 6] },
        { [0x200, 0x400], [0x600, 0x500], [6, 5], true, [0x200, 0x400, 0x500, 0x600], [2, 4, 5, 6] },
        { [0x200, 0x400], [0x500, 0x600, 0x500], [1, 6, 5], false, [0x200, 0x400, 0x500, 0x600], [2, 4, 5, 6] },
        { [0x200, 0x400], [0x500, 0x500, 0x600], [1, 5, 6], true, [0x200, 0x400, 0x500, 0x600], [2, 4, 5, 6] },
        { [0x7FFFFF00], [0x80000000], [8], true, [0x7FFFFF00, 0x80000000], [0x7FFFFF, 8] },
        { [0x80000000], [0x100, 0x80000100], [1, 9], true, [0x100, 0x80000000, 0x80000100], [1, 0x800000, 9] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_at_the_table_end_match_the_merge(
        uint[] before, uint[] ids, int[] values, bool sorted, uint[] after, int[] valuesAfter)
    {
        var health = Registry.GetComponentType<Health>();
        var tag = Registry.GetTagComponentType<BattleTag>();
        Registry.SetRows(Ids(before), HealthList(before.Select(id => (int)(id >> 8)).ToArray()), sorted: true);
        Registry.SetTagRows(tag, Ids(before), sorted: true);
        // Read after the seeding writes, so only the write under test can move them.
        var versions = new[] { Registry.GetVersion(health), Registry.GetVersion(tag) };
        var list = Ids(ids);
        var rows = HealthList(values);

        Registry.SetRows(list, rows, sorted);
        Registry.SetTagRows(tag, list, sorted);

        Assert.Equal(valuesAfter, HealthOf(health));
        // A write raises the version by one however many keys it adds, and not at all when it only
        // replaces values, as when 0x400 is set to 44.
        var rise = after.Length > before.Length ? 1 : 0;
        foreach (var (table, version) in new[] { (health, versions[0]), (tag, versions[1]) })
        {
            Assert.Equal(after, KeysOf(table));
            Assert.All(FilterOf(table), alive => Assert.Equal(1, alive));
            Assert.Equal(after.Length, Registry.GetSize(table));
            Assert.Equal(version + rise, Registry.GetVersion(table));
        }

        // The registry must not sort the caller's lists in place.
        Assert.Equal(ids, Keys.Ids(list.ToArray()));
        Assert.Equal(values, rows.ToArray().Select(row => row.Value));
    }

    [Fact]
    public void An_append_under_the_lock_leaves_a_deleted_last_row_deleted()
    {
        var e = Create(4);
        var health = Registry.GetComponentType<Health>();
        var tag = Registry.GetTagComponentType<BattleTag>();
        Registry.SetRows(List(e[0], e[1]), HealthList(1, 2), sorted: true);
        Registry.SetTagRows(tag, List(e[0], e[1]), sorted: true);
        Registry.Lock();
        // Under the lock a delete only clears the alive byte, so row 1 stays and the new keys land
        // after it. The filter reads 1, 0, 1, 1 until Unlock removes the row and its value 2.
        Registry.DeleteRows(health, List(e[1]));
        Registry.DeleteRows(tag, List(e[1]));

        Registry.SetRows(List(e[3], e[2]), HealthList(4, 3), sorted: false);
        Registry.SetTagRows(tag, List(e[2], e[3]), sorted: true);

        Assert.Equal([1, 0, 1, 1], FilterOf(health));
        Assert.Equal([1, 0, 1, 1], FilterOf(tag));
        Assert.Equal([1, 2, 3, 4], HealthOf(health));
        Unlock();
        Assert.Equal(Keys.Ids([e[0], e[2], e[3]]), KeysOf(health));
        Assert.Equal(Keys.Ids([e[0], e[2], e[3]]), KeysOf(tag));
        Assert.Equal([1, 3, 4], HealthOf(health));
    }

    [Fact]
    public void A_row_appended_for_a_dead_entity_is_swept_at_the_next_unlock()
    {
        var e = Create(3);
        // e[2] has no health row yet, so its death leaves nothing to remove here; the row written
        // later needs a sweep of its own.
        Destroy(e[2]);
        var health = Registry.GetComponentType<Health>();
        Registry.SetRows(List(e[0]), HealthList(1), sorted: true);
        Registry.Lock();
        Unlock();

        // The sweep found the table clean; only the appended key's version change can make it look again.
        Registry.SetRows(List(e[2]), HealthList(3), sorted: true);
        Registry.Lock();
        Unlock();

        Assert.Equal(Keys.Ids([e[0]]), KeysOf(health));
        Assert.Equal([1], HealthOf(health));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_writes_near_the_table_end_follow_the_model(int seed)
    {
        var random = new Random(seed);
        var health = Registry.GetComponentType<Health>();
        var model = new SortedDictionary<uint, int>();
        var version = 0;
        for (var step = 0; step < 200; step++)
        {
            // Ids from a little below the last key to above it: appends, overlaps, repeats and disorder.
            var last = model.Count == 0 ? 0 : (int)(model.Keys.Last() >> 8);
            var count = random.Next(1, 6);
            // With the last index at 5 this picks indexes 3 to 10. The floor of 1 keeps an empty
            // model from producing index 0 or a negative one.
            var ids = Enumerable.Range(0, count).Select(_ => (uint)Math.Max(1, last + random.Next(-2, 6)) << 8).ToArray();
            var sorted = random.Next(2) == 0;
            // About one sorted write in four skips the sort, so the flag may be true for ids in
            // disorder.
            if (sorted && random.Next(4) != 0)
            {
                Array.Sort(ids);
            }

            var values = ids.Select(_ => random.Next(1000)).ToArray();
            var added = false;
            for (var i = 0; i < ids.Length; i++)
            {
                // Must look before the next line stores the key. A repeat within one write then
                // counts as present, and the expected version rises at most once per write.
                added |= !model.ContainsKey(ids[i]);
                model[ids[i]] = values[i];
            }

            version += added ? 1 : 0;

            Registry.SetRows(Ids(ids), HealthList(values), sorted);

            Assert.Equal(model.Keys, KeysOf(health));
            Assert.Equal(model.Values, HealthOf(health));
            Assert.Equal(model.Count, Registry.GetSize(health));
            Assert.Equal(version, Registry.GetVersion(health));
            Assert.All(FilterOf(health), alive => Assert.Equal(1, alive));
        }
    }

    private NativeMemory.Collections.Slice<Health> HealthList(params int[] values) =>
        List(values.Select(value => new Health { Value = value }).ToArray());
}
