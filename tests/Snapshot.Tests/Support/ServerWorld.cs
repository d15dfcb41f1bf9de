/*
 * Supplies repeatable server states to the serializer tests. The constructor attaches an export
 * system to a world, spawns 20 entities and mutates once; callers then alternate Export, which
 * fills a snapshot they own, and Mutate. Every random choice comes from one seeded generator, so
 * the same seed, quietness and number of calls give the same changes. Adding, dropping or
 * reordering a draw shifts all later ones, and with them the body hashes pinned over these worlds.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;

namespace Snapshot.Tests.Support;

/// <summary>
/// A server world of the test module that changes a little every tick: entities added and destroyed, archetypes
/// joined and left, buffers resized, generations and owners changed. Archetypes stay whole. A quiet world draws
/// each change <c>quiet</c> times less often, so most ticks keep most archetypes as they were.
/// </summary>
public sealed unsafe class ServerWorld : IDisposable
{
    private readonly World _world = new();
    private readonly ExportSnapshotLoop _export;
    private readonly Random _random;
    private readonly List<Entity> _live = [];
    private readonly int _quiet;
    /// <summary>
    /// Spawn advances this after each use, so ids start at 1, and a destroyed entity's id is not
    /// handed out again before the 16 bits wrap.
    /// </summary>
    private ushort _nextId = 1;

    public ServerWorld(int seed, int quiet = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quiet, 1);
        _random = new Random(seed);
        _quiet = quiet;
        _export = _world.AddLoop(new ExportSnapshotLoop());
        _export.AddSystem(new SnapshotExportSystem(TestModule.Instance, null));
        for (var i = 0; i < 20; i++)
        {
            Spawn();
        }

        Mutate();
    }

    public World World => _world;

    public void Export(LattixSnapshot snapshot) => _export.Execute(snapshot);

    public void Mutate()
    {
        // At quiet 1 the short circuit skips the extra draw and zero to three entities spawn. At
        // 20 only about one call in twenty gets that far.
        var spawns = _quiet == 1 || _random.Next(_quiet) == 0 ? _random.Next(0, 4) : 0;
        for (var i = spawns; i > 0; i--)
        {
            Spawn();
        }

        var resized = new List<Entity>();
        // Walks a copy because case 7 removes from the list. Entities spawned just above are
        // included.
        foreach (var entity in _live.ToArray())
        {
            // Eight of the 14 * quiet values change something: 8 in 14 at quiet 1, 8 in 280 at
            // quiet 20. An entity meets one case per call, so the resized list cannot hold one
            // destroyed in the same pass.
            switch (_random.Next(14 * _quiet))
            {
                case 0:
                    _world.AddComponent(entity, new TestFlag { Value = _random.Next(2) == 1 });
                    _world.AddComponent(entity, new TestPadded { Kind = (byte)_random.Next(), Amount = _random.Next() });
                    break;
                case 1:
                    _world.RemoveComponent<TestFlag>(entity);
                    break;
                case 2:
                    _world.RequireBuffer<TestItem>(entity).Resize(_random.Next(0, 20));
                    resized.Add(entity);
                    _world.AddComponent(entity, new TestCounter { Value = (ushort)_random.Next() });
                    break;
                case 3:
                    _world.AddComponent(entity, new TestPosition { X = _random.Next(), Y = 1, Z = 2 });
                    break;
                case 4:
                    _world.AddComponent(entity, new NetworkGeneration((byte)_random.Next(256)));
                    break;
                case 5:
                    _world.AddComponent(entity, new OwnerClientId(new ClientId((uint)_random.Next(3))));
                    break;
                case 6:
                    _world.AddComponent(entity, new ClientId((uint)_random.Next(1, 4)));
                    _world.AddComponent(entity, new TestScore { Value = _random.Next() });
                    break;
                case 7:
                    // C# does not allow taking the address of a foreach variable, so a local copy
                    // backs the one-element slice.
                    var doomed = entity;
                    _world.DestroyEntities(new Slice<Entity>(&doomed, 1));
                    _live.Remove(entity);
                    break;
                default:
                    break;
            }
        }

        // Resized buffers hold uninitialised items: give them values (a quiet world only those it resized).
        foreach (var entity in _quiet == 1 ? _live : resized)
        {
            var buffer = _world.GetBuffer<TestItem>(entity);
            // At quiet 1 the loop also meets entities without an item buffer, which are skipped
            // here.
            if (buffer.IsValid)
            {
                var items = buffer.Items;
                for (var k = 0; k < items.Length; k++)
                {
                    items.GetItem(k) = new TestItem { Code = (ushort)_random.Next() };
                }
            }
        }
    }

    public void Dispose() => _world.Dispose();

    private void Spawn()
    {
        var entity = _world.CreateEntity();
        _world.AddComponent(entity, new NetworkEntity(_nextId++));
        _world.AddComponent(entity, new NetworkGeneration(0));
        // About two entities in three get owner 1 or 2; on 0 the owner component is left out
        // altogether.
        var owner = _random.Next(3);
        if (owner != 0)
        {
            _world.AddComponent(entity, new OwnerClientId(new ClientId((uint)owner)));
        }

        _world.AddTag<ExportNetworkEntityTag>(entity);
        // This reads the counter after its increment, so the entity with id 1 starts at X = 2.
        _world.AddComponent(entity, new TestPosition { X = _nextId });
        _live.Add(entity);
    }
}
