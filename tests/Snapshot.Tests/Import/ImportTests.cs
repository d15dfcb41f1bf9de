/*
 * Runs snapshots end to end: a server world is exported, written to bits, read into a second
 * snapshot and imported into a client world, and then the two worlds are compared. Transfer
 * performs that whole path, and Mutate and Spawn change the server between transfers. Both
 * snapshots, the worlds and the body buffer are reused within a test, so state left from an
 * earlier tick would show up as a difference. Other tests prepare the client or damage a snapshot
 * by hand to check destruction, predictions and rejection.
 */
using Corvane.BitStream;
using Lattix;
using Lattix.Network;
using NativeMemory;
using NativeMemory.Collections;
using Snapshot.Tests.Support;

namespace Snapshot.Tests.Import;

/// <summary>A server world exported, sent as a full body and imported into a client world.</summary>
public unsafe class ImportTests : LeakCheckedTest
{
    private readonly World _server = new();
    private readonly World _client = new();
    private readonly ExportSnapshotLoop _export;
    private readonly ImportSnapshotLoop _import;
    private readonly LattixSnapshot _sent = TestModule.Instance.CreateSnapshot(null);
    private readonly LattixSnapshot _received = TestModule.Instance.CreateSnapshot(null);
    private readonly Arena _arena = new(Allocator.Persistent);
    /// <summary>
    /// 1 &lt;&lt; 18 is 262144 bytes, the upper limit for one written body.
    /// </summary>
    private readonly byte[] _body = new byte[1 << 18];

    /// <summary>
    /// Each world gets its own loop with a single system. The loops are run by hand through
    /// Execute, so a test decides exactly when an export or import happens.
    /// </summary>
    public ImportTests()
    {
        _export = _server.AddLoop(new ExportSnapshotLoop());
        _export.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
        _import = _client.AddLoop(new ImportSnapshotLoop());
        _import.AddSystem(new SnapshotImportSystem(TestModule.Instance, null));
    }

    /// <summary>
    /// Worlds, snapshots and arena are released before the base class does its own teardown.
    /// </summary>
    public override void Dispose()
    {
        _server.Dispose();
        _client.Dispose();
        _sent.Dispose();
        _received.Dispose();
        _arena.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_client_world_follows_the_server_world_through_snapshots(int seed)
    {
        // A fixed seed makes the sequence of changes repeatable, so a failing seed can be run
        // again.
        var random = new Random(seed);
        var live = new List<Entity>();
        ushort nextId = 1;
        for (var tick = 0; tick < 12; tick++)
        {
            Mutate(random, live, ref nextId);
            Transfer();
            Assert.Equal(WorldState.Exported(_server), WorldState.Imported(_client));

            // The same snapshot again changes nothing.
            var before = WorldState.Raw(_client);
            _import.Execute(_received);
            Assert.Equal(before, WorldState.Raw(_client));
        }
    }

    /// <summary>
    /// Network id 7 stays the same while its generation goes from 0 to 1. The client must treat
    /// that as another entity: the old one is tagged as destroyed and a new one takes the id.
    /// </summary>
    [Fact]
    public void A_generation_bump_is_one_destroy_and_one_create()
    {
        var entity = Spawn(7, 1);
        _server.AddComponent(entity, new TestPosition { X = 1 });
        Transfer();
        var first = Single(_client);

        // The entity already has generation 0 from Spawn; adding the component again replaces the
        // value.
        _server.AddComponent(entity, new NetworkGeneration(1));
        Transfer();
        Assert.True(HasTag<NetworkDestroyedTag>(_client, first));
        var second = Single(_client);
        Assert.NotEqual(first, second);
        Assert.Equal(1, _client.GetComponentOrDefault<NetworkGeneration>(second).Index);
        Assert.Equal(WorldState.Exported(_server), WorldState.Imported(_client));
    }

    /// <summary>
    /// Three client entities meet a snapshot that holds only id 3. The match at id 3 loses
    /// PredictedEntity but stays the same entity; id 4 is absent yet kept because it is predicted;
    /// id 5 is absent without that mark and is tagged as destroyed.
    /// </summary>
    [Fact]
    public void A_confirmed_prediction_loses_its_mark_and_an_unconfirmed_one_is_kept()
    {
        var confirmed = _client.CreateEntity();
        _client.AddComponent(confirmed, new NetworkEntity(3));
        _client.AddComponent(confirmed, new NetworkGeneration(0));
        _client.AddComponent(confirmed, new OwnerClientId(new ClientId(1)));
        _client.AddComponent(confirmed, new PredictedEntity { PlayerCounter = 1 });
        var pending = _client.CreateEntity();
        _client.AddComponent(pending, new NetworkEntity(4));
        _client.AddComponent(pending, new NetworkGeneration(0));
        _client.AddComponent(pending, new PredictedEntity { PlayerCounter = 2 });
        var stale = _client.CreateEntity();
        _client.AddComponent(stale, new NetworkEntity(5));
        _client.AddComponent(stale, new NetworkGeneration(0));

        Spawn(3, 1);
        Transfer();

        Assert.False(_client.HasComponent<PredictedEntity>(confirmed));
        Assert.Equal([confirmed, pending], WorldState.NetworkEntities(_client, exported: false));
        Assert.True(_client.HasComponent<PredictedEntity>(pending));
        Assert.False(HasTag<NetworkDestroyedTag>(_client, pending));
        Assert.True(HasTag<NetworkDestroyedTag>(_client, stale));
    }

    /// <summary>
    /// The second Mutate puts real changes into the snapshot next to the bad header. An import that
    /// applied rows before checking them all would alter the client and fail the final comparison.
    /// </summary>
    [Fact]
    public void A_malformed_snapshot_leaves_the_world_as_it_was()
    {
        var random = new Random(9);
        var live = new List<Entity>();
        ushort nextId = 1;
        Mutate(random, live, ref nextId);
        Transfer();
        var before = WorldState.Raw(_client);

        // Rows out of order in one header: refused before anything changes.
        Mutate(random, live, ref nextId);
        _export.Execute(_sent);
        // Rows 1 and 0 both need to exist, so that their descending order is what gets refused and
        // not an index out of range.
        Assert.True(_sent.Entities.Length >= 2);
        var header = _sent.AllocateHeader(TestModule.PositionArchetype, 2);
        header[0] = 1;
        header[1] = 0;
        _sent.Allocate(TestModule.PositionArchetype, TestModule.Position);
        // Imported straight from _sent, without the trip through the bit stream, so the check
        // under test is the import's own.
        var error = Assert.Throws<InvalidDataException>(() => _import.Execute(_sent));
        Assert.StartsWith("Malformed snapshot body: ", error.Message, StringComparison.Ordinal);
        Assert.Equal(before, WorldState.Raw(_client));
    }

    /// <summary>
    /// Carries the server's current state to the client in one step: export, write, read, import.
    /// The decoded snapshot stays in _received, so a test can import it a second time.
    /// </summary>
    private void Transfer()
    {
        _export.Execute(_sent);
        // The buffer is shared by all transfers, so bytes of an earlier, longer body are wiped
        // first.
        Array.Clear(_body);
        var writer = new BitWriter();
        int length;
        using (writer.UseManagedBuffer(_body))
        {
            FullSnapshotBody.Write(_sent, writer, _arena);
            length = writer.WrittenByteCount;
        }

        var reader = new BitReader();
        // The reader is given only the written bytes; reading past the body cannot quietly pick up
        // the rest of the buffer.
        using (reader.UseManagedBuffer(_body, 0, length))
        {
            FullSnapshotBody.Read(_received, reader, _arena);
        }

        _import.Execute(_received);
    }

    // Adds, removes, archetype moves, buffers resized, generation and owner changes; archetypes stay whole.
    private void Mutate(Random random, List<Entity> live, ref ushort nextId)
    {
        // Spawns 3 to 7 entities. Owner 0 means that Spawn adds no owner component, and nextId
        // only grows, so an id is not used twice within a test.
        for (var i = random.Next(3, 8); i > 0; i--)
        {
            live.Add(Spawn(nextId++, (byte)random.Next(3)));
        }

        // Iterates over a copy because the destroy case removes from live.
        foreach (var entity in live.ToArray())
        {
            switch (random.Next(8))
            {
                case 0:
                    // Flag and padded data are added together because they belong to one
                    // archetype; the case below removes only the flag, which takes the entity out
                    // of that archetype again.
                    _server.AddComponent(entity, new TestFlag { Value = random.Next(2) == 1 });
                    _server.AddComponent(entity, new TestPadded { Kind = (byte)random.Next(), Amount = random.Next() });
                    break;
                case 1:
                    _server.RemoveComponent<TestFlag>(entity);
                    break;
                case 2:
                    var items = _server.RequireBuffer<TestItem>(entity);
                    // The new size is 0 to 19, so buffers can shrink, grow or become empty.
                    items.Resize(random.Next(0, 20));
                    _server.AddComponent(entity, new TestCounter { Value = (ushort)random.Next() });
                    break;
                case 3:
                    _server.AddComponent(entity, new TestPosition { X = random.Next(), Y = 1, Z = 2 });
                    break;
                case 4:
                    // May draw the current generation again, in which case the entity keeps its
                    // identity.
                    _server.AddComponent(entity, new NetworkGeneration((byte)random.Next(256)));
                    break;
                case 5:
                    // Can draw client 0, the invalid id, so an owner component that names no owner
                    // is covered too.
                    _server.AddComponent(entity, new OwnerClientId(new ClientId((uint)random.Next(3))));
                    break;
                case 6:
                    _server.AddComponent(entity, new ClientId((uint)random.Next(1, 4)));
                    _server.AddComponent(entity, new TestScore { Value = random.Next() });
                    break;
                default:
                    if (random.Next(3) == 0)
                    {
                        // The address of a foreach variable cannot be taken, so the entity is
                        // copied to a local that a one-element slice can point to.
                        var doomed = entity;
                        _server.DestroyEntities(new Slice<Entity>(&doomed, 1));
                        // Keeps the loop below and later ticks from touching a destroyed entity.
                        live.Remove(entity);
                    }

                    break;
            }
        }

        // Buffers resized above keep uninitialised items: give them values.
        foreach (var entity in live)
        {
            var buffer = _server.GetBuffer<TestItem>(entity);
            // Entities that were never given a buffer are skipped.
            if (buffer.IsValid)
            {
                var items = buffer.Items;
                for (var k = 0; k < items.Length; k++)
                {
                    items.GetItem(k) = new TestItem { Code = (ushort)random.Next() };
                }
            }
        }
    }

    /// <summary>
    /// Builds the minimum an exported entity has here: id, generation 0 and the export tag. An
    /// owner of 0 leaves the owner component off instead of storing an invalid one.
    /// </summary>
    private Entity Spawn(ushort id, byte owner)
    {
        var entity = _server.CreateEntity();
        _server.AddComponent(entity, new NetworkEntity(id));
        _server.AddComponent(entity, new NetworkGeneration(0));
        if (owner != 0)
        {
            _server.AddComponent(entity, new OwnerClientId(new ClientId(owner)));
        }

        _server.AddTag<ExportNetworkEntityTag>(entity);
        return entity;
    }

    /// <summary>
    /// Fails unless exactly one network entity is alive. Entities tagged as destroyed are not in
    /// the list, which is why a replaced one does not count.
    /// </summary>
    private static Entity Single(World world)
    {
        var alive = WorldState.NetworkEntities(world, exported: false);
        Assert.Single(alive);
        return alive[0];
    }

    /// <summary>
    /// Searches the keys of the tag's table.
    /// </summary>
    private static bool HasTag<T>(World world, Entity entity)
        where T : unmanaged, ITagComponent =>
        world.TableManager.GetKeys(world.GetTagComponentType<T>()).ToArray().Contains(entity);
}
