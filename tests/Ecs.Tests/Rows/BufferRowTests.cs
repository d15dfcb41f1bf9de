/*
 * Tests the reads and clearing of buffer rows, where each entity's row holds a handle (generation
 * and index) into a pool shared by the table. The constructor gives four entities a buffer and
 * records their handles in key order, and the tests compare what the read calls copy out with that
 * record. Output slots are filled with a marker beforehand, so a slot that was not written can be
 * told from one that received the zero handle. Reads of entities without a row go through
 * Build.RunWithoutRow, as a checking build refuses them.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Rows;

public class BufferRowTests : LeakCheckedTest
{
    /// <summary>
    /// X has no row and lies between B and C. D has its top bit set, so it sorts last only when ids
    /// are compared as unsigned numbers.
    /// </summary>
    private const uint A = 0x100, B = 0x200, X = 0x280, C = 0x300, D = 0x8000_0100;
    /// <summary>
    /// Differs from the zero handle, so an untouched slot and a reported miss cannot be confused.
    /// </summary>
    private static readonly BufferComponentData Marker = new(9, 99);

    private readonly RowTables _t = new();
    /// <summary>
    /// Handles by key position: A is 0, B is 1, C is 2 and D is 3, whatever order they were
    /// requested in.
    /// </summary>
    private readonly (byte, int)[] _handles;

    public BufferRowTests()
    {
        var handles = _t.Native(new BufferComponentData[4]);
        // The list is out of order on purpose, so the table has to sort it and still pair each
        // handle with its entity.
        _t.Manager.RequireBuffers<Note>(_t.List(C, A, D, B), handles, sorted: false);
        _handles = Pairs(_t.Manager.GetBufferRows<Note>());
    }

    protected override void Release() => _t.Dispose();

    private static (byte, int)[] Pairs(Slice<BufferComponentData> handles) =>
        handles.ToArray().Select(h => (h.Generation, h.Index)).ToArray();

    private Slice<BufferComponentData> Slots(int count) => _t.Native(Enumerable.Repeat(Marker, count).ToArray());

    private Buffer<Note> Pool => _t.Manager.GetTable<BuffersTableData<Note>>(_t.Manager.GetBufferComponentType<Note>()).Buffer;

    [Fact]
    public void Direct_read_copies_each_entitys_handle()
    {
        // One slot more than the three entities listed; the last must keep the marker. B is listed
        // twice, and both slots get its handle.
        var rows = Slots(4);

        _t.Manager.SelectBufferRowsDirect<Note>(_t.List(B, B, D), rows);

        Assert.Equal(new[] { _handles[1], _handles[1], _handles[3], (Marker.Generation, Marker.Index) }, Pairs(rows));
    }

    /// <summary>
    /// Misses before, between and past the keys. In the second case B does have a row, but it
    /// follows the larger C: the read expects ascending ids, and an entity out of order comes back
    /// as a miss, not as a neighbour's handle.
    /// </summary>
    public static TheoryData<uint[], int[]> ReadsWithoutRows => new()
    {
        // Rows by key position; -1 is the default handle.
        { [A, X, C], [0, -1, 2] },
        { [C, B, D], [2, -1, 3] },
        { [B + 1, C], [-1, 2] },
        { [D, D + 1], [3, -1] },
        { [D + 1, D + 2], [-1, -1] },
    };

    [Theory]
    [MemberData(nameof(ReadsWithoutRows))]
    public void Entity_without_a_row_gets_the_default_handle_never_another_rows(uint[] ids, int[] expected)
    {
        var rows = Slots(ids.Length);

        // In a checking build the call throws and the helper returns false, so the slots are
        // compared only where the read ran to its end.
        if (Build.RunWithoutRow(() => _t.Manager.SelectBufferRowsDirect<Note>(_t.List(ids), rows)))
        {
            Assert.Equal(expected.Select(r => r < 0 ? ((byte)0, 0) : _handles[r]), Pairs(rows));
        }
    }

    [Fact]
    public void Indirect_read_follows_the_indirection_and_minus_one_gives_the_default_handle()
    {
        var rows = Slots(4);
        // The numbers are row positions, so 3, 0, 3 picks D, A, D; the fourth slot has no entry
        // and keeps the marker.
        _t.Manager.SelectBufferRows<Note>(_t.Native(3, 0, 3), rows);
        Assert.Equal(new[] { _handles[3], _handles[0], _handles[3], (Marker.Generation, Marker.Index) }, Pairs(rows));

        var missing = Slots(2);
        if (Build.RunWithoutRow(() => _t.Manager.SelectBufferRows<Note>(_t.Native(-1, 1), missing)))
        {
            Assert.Equal(new[] { ((byte)0, 0), _handles[1] }, Pairs(missing));
        }
    }

    [Fact]
    public void Single_row_read_answers_a_miss_with_the_zero_handle()
    {
        Assert.True(_t.Manager.TryGetBufferRow<Note>(RowTables.E(C), out var found));
        Assert.Equal(_handles[2], (found.Generation, found.Index));
        // A miss is an ordinary answer here, in checking builds too, so the call needs no
        // RunWithoutRow.
        Assert.False(_t.Manager.TryGetBufferRow<Note>(RowTables.E(X), out var missed));
        Assert.Equal(((byte)0, 0), (missed.Generation, missed.Index));
    }

    [Fact]
    public void Buffer_reads_create_a_missing_buffer_table_but_not_for_an_empty_list()
    {
        var tables = _t.Manager.TablesCount;
        var rows = Slots(1);

        // An empty list returns before the table lookup, so the count stays as it was.
        _t.Manager.SelectBufferRowsDirect<Tag>(_t.List(), rows);
        Assert.Equal(tables, _t.Manager.TablesCount);

        // The lookup registers the table although the answer is false; it must be made as a buffer
        // table, which the last assertion checks.
        Assert.False(_t.Manager.TryGetBufferRow<Tag>(RowTables.E(A), out _));
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(0, _t.Manager.GetBufferRows<Tag>().Length);
        Assert.IsType<BuffersTableData<Tag>>(_t.Manager.GetTable<ITableData>(_t.Manager.GetBufferComponentType<Tag>()));
    }

    [Fact]
    public void Handles_of_rows_deleted_under_the_lock_are_read_until_the_flush()
    {
        var type = _t.Manager.GetBufferComponentType<Note>();
        _t.Lock();
        _t.Manager.DeleteRows(type, _t.List(B));
        var rows = Slots(1);

        _t.Manager.SelectBufferRowsDirect<Note>(_t.List(B), rows);

        // The delete only marks the row, so B's handle still sits at its key until the release
        // compacts the table.
        Assert.Equal(_handles[1], Pairs(rows)[0]);
        _t.Unlock();
        Assert.False(_t.Manager.TryGetBufferRow<Note>(RowTables.E(B), out _));
    }

    [Fact]
    public void Clearing_empties_every_buffer_and_keeps_handles_room_and_version()
    {
        var type = _t.Manager.GetBufferComponentType<Note>();
        var rows = _t.Manager.GetBufferRows<Note>();
        Pool.Push(rows[0].Index, _t.Native(new Note { Value = 1 }, new Note { Value = 2 }));
        Pool.Push(rows[3].Index, _t.Native(new Note[9]));
        // Taken after the pushes, since nine items may have enlarged the last buffer.
        var capacities = rows.ToArray().Select(h => Pool.GetHeader(h.Index).Capacity).ToArray();
        var dataLength = Pool.DataLength;
        var version = _t.Manager.GetVersion(type);

        _t.Manager.ClearBuffers<Note>();

        Assert.All(rows.ToArray(), h => Assert.Equal(0, Pool.GetLength(h.Index)));
        Assert.Equal(capacities, rows.ToArray().Select(h => Pool.GetHeader(h.Index).Capacity));
        Assert.Equal(_handles, Pairs(_t.Manager.GetBufferRows<Note>()));
        Assert.Equal(version, _t.Manager.GetVersion(type));
        Assert.Equal(4, _t.Manager.GetAliveRowsCount(type));
        // The same nine items must fit in the room kept by the clearing, so the pool's data does
        // not grow.
        Pool.Push(rows[3].Index, _t.Native(new Note[9]));
        Assert.Equal(dataLength, Pool.DataLength);
    }

    [Fact]
    public void Clearing_a_type_without_a_table_registers_its_buffer_table()
    {
        var tables = _t.Manager.TablesCount;

        _t.Manager.ClearBuffers<Tag>();
        var type = _t.Manager.GetBufferComponentType<Tag>();

        Assert.Equal(tables + 1, _t.Manager.TablesCount);
        Assert.Equal(0, _t.Manager.GetKeys(type).Length);
        // Registering a table is not a row change, so its version starts at 0.
        Assert.Equal(0, _t.Manager.GetVersion(type));

        // The lookup found the table that clearing made: one type, one table.
        var handles = _t.Native(new BufferComponentData[1]);
        _t.Manager.RequireBuffers<Tag>(_t.List(A), handles, sorted: true);
        Assert.Equal(tables + 1, _t.Manager.TablesCount);
    }

    [Fact]
    public void Tables_of_another_kind_are_refused_before_anything_is_written()
    {
        // The first registration fixes the kind: HybridItem qualifies as both, and this makes its
        // table a value table.
        _t.Manager.GetComponentType<HybridItem>();
        var rows = Slots(1);

        Assert.Throws<InvalidCastException>(() => _t.Manager.SelectBufferRowsDirect<HybridItem>(_t.List(A), rows));
        // The indirection is empty, yet the call is refused, so the kind is checked even when
        // there is nothing to read.
        Assert.Throws<InvalidCastException>(() => _t.Manager.SelectBufferRows<HybridItem>(_t.Native<int>(), rows));
        Assert.Throws<InvalidCastException>(() => _t.Manager.GetBufferRows<HybridItem>());
        Assert.Throws<InvalidCastException>(_t.Manager.ClearBuffers<HybridItem>);
        Assert.Equal((Marker.Generation, Marker.Index), Pairs(rows)[0]);
    }

    [Fact]
    public void Value_writes_and_reads_of_a_buffer_table_are_refused()
    {
        var type = _t.Manager.GetBufferComponentType<Note>();
        var scores = _t.Native(new HybridItem());
        // The reverse of the previous test: the table of HybridItem is made as a buffer table, and
        // the value calls must refuse it before adding X as a key.
        _t.Manager.GetBufferComponentType<HybridItem>();

        Assert.Throws<InvalidCastException>(() => _t.Manager.SetRows(_t.List(X), scores, sorted: true));
        Assert.Throws<InvalidCastException>(() => _t.Manager.SelectRowsDirect(_t.List(A), scores));
        Assert.Equal(4, _t.Manager.GetKeys(type).Length);
        Assert.Equal(0, _t.Manager.GetKeys(_t.Manager.GetBufferComponentType<HybridItem>()).Length);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Buffer_reads_by_list_by_indirection_and_per_entity_agree(int seed)
    {
        var random = new Random(seed);
        var ids = Keys.SortedUnique(random, 200);
        // Gives about two thirds of the ids a buffer and shuffles them, so the insert has to sort.
        var held = ids.Where(_ => random.Next(3) != 0).OrderBy(_ => random.Next()).ToArray();
        _t.Manager.RequireBuffers<Tag>(_t.List(held), _t.Native(new BufferComponentData[held.Length]), sorted: false);
        var type = _t.Manager.GetBufferComponentType<Tag>();

        for (var round = 0; round < 20; round++)
        {
            // A checking build would throw on an entity without a row, so it draws from the held
            // ids; other builds draw from all ids and cover misses too. The list is put in
            // ascending order because the direct read walks it that way.
            var list = (Build.Checked ? held : ids).Where(_ => random.Next(4) == 0).Order().ToArray();
            var entities = _t.List(list);
            var direct = Slots(list.Length);
            var indirect = Slots(list.Length);
            var indirection = _t.Native(new int[list.Length]);

            _t.Manager.SelectBufferRowsDirect<Tag>(entities, direct);
            // Turns the entities into row positions, so the indirect read below must reach the
            // same handles by the other route.
            _t.Manager.GetUniqueIndirection(type, entities, indirection);
            _t.Manager.SelectBufferRows<Tag>(indirection, indirect);

            Assert.Equal(Pairs(direct), Pairs(indirect));
            for (var i = 0; i < list.Length; i++)
            {
                Assert.Equal(held.Contains(list[i]), _t.Manager.TryGetBufferRow<Tag>(entities[i], out var row));
                Assert.Equal(Pairs(direct)[i], (row.Generation, row.Index));
            }
        }
    }

    /// <summary>
    /// A buffer type the constructor leaves unregistered, so tests can watch its table being
    /// created.
    /// </summary>
    private struct Tag : IBufferItemData
    {
    }
}
