/*
 * Checks how the entities of a world become a snapshot: which are picked, in what order, with
 * which rows per archetype, and what is left after a failed export. The constructor puts a
 * SnapshotExportSystem into a loop of the test's world. A test then adds entities, mostly through
 * Networked, runs _loop.Execute on the snapshot and reads its lists, headers and channels. Some
 * tests execute the same loop on the same snapshot again, which shows that nothing of the earlier
 * export remains. The last test takes its exports from a ServerWorld and compares them with those
 * ExportAfresh makes from new views.
 */
using System.Runtime.InteropServices;
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Snapshot.Tests.Model;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Export;

public unsafe class ExportTests : LeakCheckedTest
{
    private readonly World _world = new();
    private readonly ExportSnapshotLoop _loop;
    private readonly LattixSnapshot _snapshot = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);

    public ExportTests()
    {
        _loop = _world.AddLoop(new ExportSnapshotLoop());
        _loop.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
    }

    public override void Dispose()
    {
        _world.Dispose();
        _snapshot.Dispose();
        _arena.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Exports_entities_in_world_order_and_headers_of_their_archetypes()
    {
        // Network ids descend while world ids ascend: the snapshot follows the world.
        var a = Networked(30, owner: 2);
        var b = Networked(20, owner: 0);
        var c = Networked(10, owner: 1);
        // Without the export tag neither this entity nor its position may show up in the snapshot.
        var hidden = _world.CreateEntity();
        _world.AddComponent(hidden, new NetworkEntity(40));
        _world.AddComponent(hidden, new NetworkGeneration(0));
        _world.AddComponent(hidden, new TestPosition { X = 9 });
        var destroyed = Networked(50, owner: 0);
        // This one has the export tag, but the destroyed tag takes it out again.
        _world.AddTag<NetworkDestroyedTag>(destroyed);

        _world.AddComponent(a, new TestFlag { Value = true });
        _world.AddComponent(a, new TestPadded { Kind = 1, Amount = 11 });
        _world.AddComponent(c, new TestFlag { Value = true });
        _world.AddComponent(c, new TestPadded { Kind = 3, Amount = 33 });
        _world.AddComponent(b, new TestFlag()); // without its padded value: no row
        foreach (var (entity, x) in new[] { (a, 1f), (b, 2f), (c, 3f) })
        {
            _world.AddComponent(entity, new TestPosition { X = x });
        }

        _world.RequireBuffer<TestItem>(b).Push(new TestItem { Code = 7 });
        _world.RequireBuffer<TestItem>(b).Push(new TestItem { Code = 8 });
        _world.AddComponent(b, new TestCounter { Value = 2 });
        _world.AddComponent(c, new TestCounter { Value = 0 });
        // The buffer exists but stays empty: c still gets an inventory row, with size 0.
        _world.RequireBuffer<TestItem>(c);
        _world.AddComponent(a, new ClientId(2));
        _world.AddComponent(a, new TestScore { Value = 5 });

        _snapshot.Tick = 9;
        _loop.Execute(_snapshot);

        // The tick set by the caller survives the export, while the owner is reset to invalid.
        Assert.Equal(9, _snapshot.Tick);
        Assert.Equal(ClientId.Invalid, _snapshot.Owner);
        Assert.Equal([30, 20, 10], _snapshot.Entities.Slice.ToArray().Select(e => (int)e.Id));
        // Entity b has no OwnerClientId and exports as owner 0.
        Assert.Equal([2, 0, 1], _snapshot.Owners.Slice.ToArray().Select(o => (int)o.Owner.Value));
        // Headers hold indexes into Entities, not network ids: a is 0 and c is 2. Entity b has no
        // row because the archetype needs both of its components.
        Assert.Equal([0, 2], Header(TestModule.FlagArchetype));
        Assert.Equal([11, 33], _snapshot.Get(TestModule.FlagArchetype, TestModule.Padded).ToArray().Select(p => p.Amount));
        Assert.Equal([0, 1, 2], Header(TestModule.PositionArchetype));
        Assert.Equal([1, 2], Header(TestModule.InventoryArchetype));
        var items = _snapshot.Get(TestModule.InventoryArchetype, TestModule.Items);
        Assert.Equal([2, 0], items.Sizes.ToArray().Select(s => (int)s));
        // The items of all rows lie end to end in Data, and Sizes tells how to split them: two for
        // b, none for c.
        Assert.Equal([7, 8], items.Data.ToArray().Select(i => (int)i.Code));
        Assert.Equal([0], Header(TestModule.ClientIdArchetype));
        Assert.Equal(5, _snapshot.Get(TestModule.ClientIdArchetype, TestModule.Score)[0].Value);
        // Entities a and c have an OwnerClientId, yet no row here: their ownership is carried by
        // the Owners list.
        Assert.Empty(Header(TestModule.NetworkOwnerArchetype));
        Assert.Equal(0, _snapshot.Get(TestModule.NetworkOwnerArchetype, SnapshotTraits.NetworkOwner).Length);

        // An unchanged world exports the same snapshot again.
        var first = SnapshotDump.Of(_snapshot);
        _loop.Execute(_snapshot);
        Assert.Equal(first, SnapshotDump.Of(_snapshot));

        // An entity that stops being exported leaves every header.
        _world.RemoveTag<ExportNetworkEntityTag>(a);
        _loop.Execute(_snapshot);
        // With a gone, b moves from index 1 to 0 and c from 2 to 1, so the rows that stay must be
        // renumbered too.
        Assert.Equal([20, 10], _snapshot.Entities.Slice.ToArray().Select(e => (int)e.Id));
        Assert.Equal([1], Header(TestModule.FlagArchetype));
        Assert.Empty(Header(TestModule.ClientIdArchetype));
    }

    [Fact]
    public void An_empty_export_leaves_the_cleared_snapshot()
    {
        // Old content must be gone after the export even though the world has nothing to put in
        // its place.
        LattixSnapshotTests.Fill(_snapshot);
        _snapshot.Owner = new ClientId(3);
        _snapshot.AppliedInputTick = 4;
        _loop.Execute(_snapshot);
        Assert.Equal(0, _snapshot.Entities.Length);
        Assert.Equal(ClientId.Invalid, _snapshot.Owner);
        // Clearing resets the owner but keeps AppliedInputTick, so the caller's value is still
        // there.
        Assert.Equal(4, _snapshot.AppliedInputTick);
        // Apart from the first line, which is left out, a dump line that ends in a space has no
        // values behind its label.
        Assert.All(SnapshotDump.Of(_snapshot).Skip(1), line => Assert.EndsWith(" ", line, StringComparison.Ordinal));
    }

    [Fact]
    public void Gap_bytes_export_as_zeros()
    {
        var entity = Networked(1, owner: 0);
        var padded = default(TestPadded);
        // Fills the whole struct with 0xAB before the two fields are set, which leaves the three
        // gap bytes between Kind and Amount dirty. Copying the struct into the world can carry
        // them along.
        MemoryMarshal.AsBytes(new Span<TestPadded>(ref padded)).Fill(0xAB);
        padded.Kind = 1;
        padded.Amount = 2;
        _world.AddComponent(entity, new TestFlag { Value = true });
        _world.AddComponent(entity, padded);
        _loop.Execute(_snapshot);

        var channel = _snapshot.Get(TestModule.FlagArchetype, TestModule.Padded).AsBytes().ToArray();
        // Kind is at offset 0 and Amount starts at offset 4, low byte first. Gap bytes left as
        // they were would make equal values differ byte for byte.
        Assert.Equal(new byte[] { 1, 0, 0, 0, 2, 0, 0, 0 }, channel);
    }

    [Fact]
    public void An_exported_world_round_trips_through_a_full_body()
    {
        var random = new Random(3);
        // The fixed seed gives the same world on each run. About half of the entities get flag
        // rows, about a third an inventory and all of them a position, so sparse and complete
        // headers both pass through the body. The item count can be 0, which covers empty buffers.
        for (var i = 0; i < 50; i++)
        {
            var entity = Networked((ushort)(100 + i), owner: (byte)random.Next(3));
            if (random.Next(2) == 0)
            {
                _world.AddComponent(entity, new TestFlag { Value = random.Next(2) == 0 });
                _world.AddComponent(entity, new TestPadded { Kind = (byte)i, Amount = random.Next() });
            }

            if (random.Next(3) == 0)
            {
                var items = _world.RequireBuffer<TestItem>(entity);
                for (var k = random.Next(20); k > 0; k--)
                {
                    items.Push(new TestItem { Code = (ushort)random.Next() });
                }

                _world.AddComponent(entity, new TestCounter { Value = (ushort)i });
            }

            _world.AddComponent(entity, new TestPosition { X = i, Y = -i, Z = 0.5f });
        }

        _loop.Execute(_snapshot);
        using var read = TestModule.Instance.CreateSnapshot(null);
        var buffer = new byte[1 << 16];
        var writer = new BitWriter();
        int length;
        using (writer.UseManagedBuffer(buffer))
        {
            FullSnapshotBody.Write(_snapshot, writer, _arena);
            length = writer.WrittenByteCount;
        }

        var reader = new BitReader();
        using (reader.UseManagedBuffer(buffer, 0, length))
        {
            FullSnapshotBody.Read(read, reader, _arena);
        }

        Assert.Equal(SnapshotDump.Of(_snapshot), SnapshotDump.Of(read));
    }

    [Fact]
    public void More_entities_than_a_body_can_count_fail_and_leave_the_snapshot_cleared()
    {
        // One more than a 16-bit entity count can hold. The ids run from 0 to 65535, so the cast
        // below doesn't wrap.
        var entities = _arena.Take<Entity>(65536);
        _world.CreateEntities(entities);
        var ids = _arena.Take<NetworkEntity>(65536);
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = new NetworkEntity((ushort)i);
        }

        _world.AddComponents(entities, ids, sorted: true);
        _world.AddComponents<NetworkGeneration>(entities, sorted: true);
        _world.AddTags<ExportNetworkEntityTag>(entities, sorted: true);
        // Filled beforehand, so that the zero length after the exception shows the failed export
        // cleared it.
        LattixSnapshotTests.Fill(_snapshot);
        var error = Assert.Throws<InvalidOperationException>(() => _loop.Execute(_snapshot));
        Assert.Equal("Too many exported entities: 65536", error.Message);
        Assert.Equal(0, _snapshot.Entities.Length);

        // One fewer fits.
        _world.RemoveTagComponents<ExportNetworkEntityTag>(entities.Take(1));
        // The same loop and snapshot are used again, so the failure must leave both in working
        // order.
        _loop.Execute(_snapshot);
        Assert.Equal(65535, _snapshot.Entities.Length);
    }

    [Fact]
    public void A_buffer_longer_than_a_count_can_hold_fails_before_filling()
    {
        var entity = Networked(1, owner: 0);
        // The counter and the buffer together give the entity its inventory row, and only then is
        // the buffer's length looked at for a row.
        _world.AddComponent(entity, new TestCounter());
        // A row's size is a 16-bit count that ends at 65535, so this is one item too many.
        var items = _arena.TakeClean<TestItem>(65536);
        _world.RequireBuffer<TestItem>(entity).Push(items);
        var error = Assert.Throws<InvalidOperationException>(() => _loop.Execute(_snapshot));
        Assert.Equal("Buffer too long to export: 65536 items", error.Message);
        // The length is refused before entities or headers are written, so no half-made snapshot
        // is left.
        Assert.Equal(0, _snapshot.Entities.Length);
        Assert.Empty(Header(TestModule.InventoryArchetype));
    }

    // The export system keeps an archetype's index from one export to the next while nothing it depends on
    // moved; an export with views made afresh every tick must find the same snapshot, whatever changed.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 20)]
    [InlineData(4, 200)]
    public void Every_export_of_a_changing_world_equals_one_made_afresh(int seed, int quiet)
    {
        using var server = new ServerWorld(seed, quiet);
        using var kept = TestModule.Instance.CreateSnapshot(null);
        using var fresh = TestModule.Instance.CreateSnapshot(null);
        for (var tick = 0; tick < 40; tick++)
        {
            // Exporting comes before the change, so the first round compares the untouched world
            // and each later one sees one more mutation. Both snapshots are reused from tick to
            // tick.
            server.Export(kept);
            ExportAfresh(server.World, fresh);
            Assert.Equal(SnapshotDump.Of(fresh), SnapshotDump.Of(kept));
            server.Mutate();
        }
    }

    /// <summary>
    /// Makes a single export without the loop. The first visit fills one view per archetype, the
    /// group selects the exported entities that aren't destroyed, and the second visit writes the
    /// snapshot from both. No view or index outlives the call, which is what makes the result a
    /// reference for the export that keeps them.
    /// </summary>
    private static void ExportAfresh(World world, LattixSnapshot snapshot)
    {
        var views = new View[TestModule.Instance.GetLayout().ArchetypeCount];
        var initialization = new ExportInitializationContext(world, views);
        TestModule.Instance.Visit(ref initialization);
        using var exported = new Group(world, new ViewSettings { UseCache = true, FilterAlive = true })
            .RequireTag<ExportNetworkEntityTag>()
            .Require<NetworkEntity>(true)
            .Require<NetworkGeneration>(true)
            .ExcludeTag<NetworkDestroyedTag>();
        try
        {
            // The index has to be current before the visit reads the group, and the snapshot must
            // be emptied of the tick before.
            exported.UpdateIndex();
            snapshot.Clear();
            var context = new ExportContext(snapshot, world, exported, views);
            TestModule.Instance.Visit(ref context);
        }
        finally
        {
            // The views are created for this call alone, so they are released here even when the
            // export throws.
            foreach (var view in views)
            {
                view.Dispose();
            }
        }
    }

    /// <summary>
    /// Turns the row indexes into int so that they can be compared with plain number lists.
    /// </summary>
    private int[] Header<T>(NetworkArchetype<T> archetype) => _snapshot.GetHeader(archetype).ToArray().Select(i => (int)i).ToArray();

    /// <summary>
    /// Creates an entity that qualifies for export: a network id, generation 0 and the export tag.
    /// Owner 0 adds no OwnerClientId at all, so such entities also test the missing component.
    /// </summary>
    private Entity Networked(ushort id, byte owner)
    {
        var entity = _world.CreateEntity();
        _world.AddComponent(entity, new NetworkEntity(id));
        _world.AddComponent(entity, new NetworkGeneration(0));
        if (owner != 0)
        {
            _world.AddComponent(entity, new OwnerClientId(new ClientId(owner)));
        }

        _world.AddTag<ExportNetworkEntityTag>(entity);
        return entity;
    }
}
