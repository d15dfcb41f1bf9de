/*
 * Checks RequireBuffers through the registry: each listed entity ends up with one buffer, and the
 * handles come back in the order of the list while the table keeps its keys ascending by id. The
 * tests compare the returned handles with the table's keys, rows, version and pool, which must
 * stay in step through repeats, deletions, a lock and failures. One test runs random rounds
 * against a dictionary that serves as the model.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Buffers;

public struct DenseValue : IComponentData
{
    public int Value;
}

public struct SomeTag : ITagComponent
{
}

/// <summary>Breaks the one-kind rule on purpose: registered as a dense component, then asked for as a buffer.</summary>
public struct TwoKinds : IComponentData, IBufferItemData
{
    public int Value;
}

public class RequireBuffersTests : BufferRegistryFixture
{
    /// <summary>
    /// TablesCount stays 0 because an empty list returns before the table is registered.
    /// </summary>
    [Fact]
    public void An_empty_list_creates_no_table()
    {
        Assert.Empty(Require<IntItem>(false));

        Assert.Equal(0, Tables.TablesCount);
    }

    [Fact]
    public void Buffer_lookups_share_the_numbering_of_the_other_kinds()
    {
        Assert.Equal(1, Tables.GetComponentType<DenseValue>().TableIndex);
        Assert.Equal(2, Tables.GetTagComponentType<SomeTag>().TableIndex);
        Assert.Equal(3, Tables.GetBufferComponentType<IntItem>().TableIndex);
        // The second lookup finds the table that the first one registered, so the count stays at
        // 3.
        Assert.Equal(3, Tables.GetBufferComponentType<IntItem>().TableIndex);
        Assert.Equal(3, Tables.TablesCount);
        Assert.IsType<BuffersTableData<IntItem>>(Data<IntItem>());
    }

    [Fact]
    public void New_entities_get_new_empty_buffers_and_one_version_step()
    {
        var entities = Create(3);

        var handles = Require<IntItem>(true, entities);

        Assert.Equal(1, Tables.TablesCount);
        var type = Tables.GetBufferComponentType<IntItem>();
        // Three rows added by one call raise the version by one, not by three.
        Assert.Equal(1, Tables.GetVersion(type));
        Assert.Equal(entities, Tables.GetKeys(type).ToArray());
        Assert.Equal(handles, Data<IntItem>().Rows.ToArray());
        Assert.All(handles, h => Assert.True(Data<IntItem>().Buffer.IsLive(h.Index, h.Generation)));
        Assert.All(handles, h => Assert.Equal(0, Data<IntItem>().Buffer.GetLength(h.Index)));
        Assert.All(handles, h => Assert.True(Data<IntItem>().Buffer.GetHeader(h.Index).Capacity >= 4));
    }

    [Fact]
    public void Entities_that_have_buffers_keep_them_and_nothing_is_allocated()
    {
        var entities = Create(3);
        var first = Require<IntItem>(true, entities);
        var headers = Data<IntItem>().Buffer.HeaderCount;

        var again = Require<IntItem>(false, entities[2], entities[0]);

        Assert.Equal(new[] { first[2], first[0] }, again);
        Assert.Equal(headers, Data<IntItem>().Buffer.HeaderCount);
        // The second call added no row, so the version stays where the first one left it.
        Assert.Equal(1, Tables.GetVersion(Tables.GetBufferComponentType<IntItem>()));
    }

    /// <summary>
    /// Entities 1 and 4 already have buffers, so 5, 0 and 3 are added. The keys end up as 0, 1, 3,
    /// 4, 5, and these entities stand at positions 2, 3, 4, 1, 0 of the list, which gives the order
    /// of handles expected in the rows.
    /// </summary>
    [Fact]
    public void A_mixed_unsorted_list_gets_its_handles_in_its_own_order()
    {
        var entities = Create(6);
        var existing = Require<IntItem>(true, entities[1], entities[4]);

        var handles = Require<IntItem>(false, entities[5], entities[4], entities[0], entities[1], entities[3]);

        Assert.Equal(existing[1], handles[1]);
        Assert.Equal(existing[0], handles[3]);
        Assert.Equal(5, handles.Distinct().Count());
        var type = Tables.GetBufferComponentType<IntItem>();
        Assert.Equal(2, Tables.GetVersion(type));
        var keys = Tables.GetKeys(type).ToArray();
        Assert.Equal(new[] { 0, 1, 3, 4, 5 }.Select(i => entities[i]), keys);
        var rows = Data<IntItem>().Rows.ToArray();
        Assert.Equal(new[] { handles[2], handles[3], handles[4], handles[1], handles[0] }, rows);
    }

    /// <summary>
    /// As a signed int 0x8000_0100 would be negative and sort first. Compared unsigned it is the
    /// largest of the five, so the first listed entity gets row 4 and 0x100 gets row 0.
    /// </summary>
    [Fact]
    public void Ids_compare_unsigned_below_and_above_every_key()
    {
        Require<IntItem>(true, new Entity(0x500), new Entity(0x600));

        var handles = Require<IntItem>(false, new Entity(0x8000_0100), new Entity(0x100), new Entity(0x7FFF_FF00));

        var keys = Tables.GetKeys(Tables.GetBufferComponentType<IntItem>()).ToArray().Select(e => e.Id);
        Assert.Equal(new uint[] { 0x100, 0x500, 0x600, 0x7FFF_FF00, 0x8000_0100 }, keys);
        Assert.Equal(handles[0], Data<IntItem>().Rows[4]);
        Assert.Equal(handles[1], Data<IntItem>().Rows[0]);
    }

    /// <summary>
    /// Both mentions of an entity must lead to the same new row: three listed entities give two
    /// keys, and positions 0 and 1 share a handle. A repeat is allowed in a sorted list too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_entity_listed_twice_stands_once_and_gets_one_handle(bool sorted)
    {
        var entities = Create(2);

        var handles = Require<IntItem>(sorted, entities[0], entities[0], entities[1]);

        Assert.Equal(handles[0], handles[1]);
        Assert.NotEqual(handles[0], handles[2]);
        Assert.Equal(entities, Tables.GetKeys(Tables.GetBufferComponentType<IntItem>()).ToArray());
    }

    /// <summary>
    /// Capacities below 4 are raised to 4, and a buffer that already exists keeps the capacity it
    /// was created with.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(10, 10)]
    public void SetupBuffersCapacity_sizes_later_buffers_only(int capacity, int expected)
    {
        var entities = Create(2);
        var early = Require<IntItem>(true, entities[0]);

        Tables.SetupBuffersCapacity<IntItem>(capacity);
        var late = Require<IntItem>(true, entities[1]);

        Assert.Equal(4, Data<IntItem>().Buffer.GetHeader(early[0].Index).Capacity);
        Assert.Equal(expected, Data<IntItem>().Buffer.GetHeader(late[0].Index).Capacity);
    }

    /// <summary>
    /// Under the lock a delete only takes the row out of the alive count, which falls to 1; the row
    /// and its buffer stay until Unlock. Requiring the entity in between returns the old handle but
    /// does not revive the row, so that handle is stale after the release.
    /// </summary>
    [Fact]
    public void A_row_deleted_under_the_lock_keeps_its_handle_and_leaves_at_the_release()
    {
        var entities = Create(2);
        var handles = Require<IntItem>(true, entities);
        Tables.Lock();
        Delete<IntItem>(entities[0]);

        var again = Require<IntItem>(true, entities[0]);

        Assert.Equal(handles[0], again[0]);
        Assert.Equal(1, Tables.GetAliveRowsCount(Tables.GetBufferComponentType<IntItem>()));
        Tables.Unlock(Entities);
        Assert.Equal(new[] { entities[1] }, Tables.GetKeys(Tables.GetBufferComponentType<IntItem>()).ToArray());
        Assert.False(Data<IntItem>().Buffer.IsLive(handles[0].Index, handles[0].Generation));
    }

    [Fact]
    public void A_flushed_row_comes_back_with_a_reused_index_and_a_new_generation()
    {
        var entities = Create(2);
        var handles = Require<IntItem>(true, entities);

        Delete<IntItem>(entities[0]);
        var again = Require<IntItem>(true, entities[0]);

        // The generation is the first argument and the index the second: the freed index is used
        // again, with generation 1 in place of 0.
        Assert.Equal(new BufferComponentData(1, handles[0].Index), again[0]);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_requirements_and_deletions_follow_a_map_of_entities_to_handles(int seed)
    {
        var random = new Random(seed);
        var pool = Create(40);
        var model = new Dictionary<Entity, BufferComponentData>();
        var type = Tables.GetBufferComponentType<IntItem>();
        for (var round = 0; round < 60; round++)
        {
            // Draws 0 to 11 entities with repetition, so empty lists and duplicates can occur.
            var list = Enumerable.Range(0, random.Next(12)).Select(_ => pool[random.Next(pool.Length)]).ToArray();
            var version = Tables.GetVersion(type);

            var handles = Require<IntItem>(false, list);

            // Counted before the loop below, which adds the new entities to the model.
            var added = list.Distinct().Count(e => !model.ContainsKey(e));
            for (var k = 0; k < list.Length; k++)
            {
                // A known entity must keep its handle. A new one is stored at its first mention,
                // so a repeat later in the same list is checked against that handle.
                Assert.Equal(model.TryGetValue(list[k], out var known) ? known : (model[list[k]] = handles[k]), handles[k]);
            }

            // One step for any number of new rows, none without them. The version is read again in
            // each round, so the effect of the deletions on it is not checked here.
            Assert.Equal(version + (added > 0 ? 1 : 0), Tables.GetVersion(type));
            var keys = Tables.GetKeys(type).ToArray();
            Assert.Equal(model.Keys.OrderBy(e => e.Id), keys);
            Assert.Equal(keys.Select(e => model[e]), Data<IntItem>().Rows.ToArray());
            Assert.All(model.Values, h => Assert.True(Data<IntItem>().Buffer.IsLive(h.Index, h.Generation)));

            // Each entity goes with a chance of one in four. ToArray fixes the draw; the bare
            // query would draw again on each pass and would read the model while entries are being
            // removed.
            var gone = model.Keys.Where(_ => random.Next(4) == 0).ToArray();
            Delete<IntItem>(gone);
            Array.ForEach(gone, e => model.Remove(e));
        }
    }

    /// <summary>
    /// The delete meets a stale handle at entities[1] and throws, yet both rows leave with their
    /// keys and the live buffer of entities[0] is released. The remaining rows must still line up
    /// with their keys: the lookup of entities[3] has to find handles[3].
    /// </summary>
    [Fact]
    public void A_buffer_released_behind_the_table_fails_the_flush_but_keys_and_handles_stay_in_step()
    {
        var entities = Create(4);
        var handles = Require<IntItem>(true, entities);
        using (var stale = new NativeList<BufferComponentData>(handles[1]))
        {
            Data<IntItem>().Buffer.Release(stale.Slice);
        }

        Assert.Throws<LattixBufferOperationException>(() => Delete<IntItem>(entities[0], entities[1]));

        var type = Tables.GetBufferComponentType<IntItem>();
        Assert.Equal(new[] { entities[2], entities[3] }, Tables.GetKeys(type).ToArray());
        Assert.Equal(new[] { handles[2], handles[3] }, Data<IntItem>().Rows.ToArray());
        Assert.False(Data<IntItem>().Buffer.IsLive(handles[0].Index, handles[0].Generation));
        Assert.Equal(new BufferAccess<IntItem>(handles[3], Data<IntItem>().Buffer), Tables.FindBuffer<IntItem>(entities[3]));
    }

    /// <summary>
    /// The type already has a dense table, so the cast to a buffer table fails. It fails before the
    /// insert, which is why there is no key and the version is still 0.
    /// </summary>
    [Fact]
    public void A_table_of_another_kind_fails_before_anything_changes()
    {
        var type = Tables.GetComponentType<TwoKinds>();
        var entities = Create(1);

        Assert.Throws<InvalidCastException>(() => Require<TwoKinds>(true, entities));

        Assert.Equal(0, Tables.GetKeys(type).Length);
        Assert.Equal(0, Tables.GetVersion(type));
    }
}
