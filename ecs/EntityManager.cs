using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix;

/// <summary>Hands out entity ids, destroys them and answers whether an id is still alive.</summary>
public sealed unsafe class EntityManager : IDisposable
{
    /// <summary>Number of freed indices that always stay queued before one is reused.</summary>
    public const int MinimumFreeIndices = 5;

    /// <summary>Largest index that fits the 24 index bits of an id.</summary>
    internal const int MaxIndex = 0xFFFFFF;

    private Arena _arena;

    // Freed indices: the most recently freed at position 0, the oldest at the end.
    private VectorData _freeIndices;

    // Current generation of every index handed out so far; entry 0 is reserved and holds 255.
    private VectorData _generations;

    private bool _disposed;

    public EntityManager()
    {
        _arena = new Arena(Allocator.Persistent);
        VectorData.AllocateData<int>(ref _freeIndices, 4, Allocator.Persistent);
        VectorData.AllocateData<byte>(ref _generations, 4, Allocator.Persistent);
        *_generations.Append<byte>(1, Allocator.Persistent) = 255;
    }

    public int AliveEntitiesCount => _generations.Length - _freeIndices.Length - 1;

    /// <summary>Rises with every destruction that killed an entity: an id alive at one value is alive while it holds.</summary>
    internal int DestroyVersion { get; private set; }

    /// <summary>
    /// Gives every slot a new id. Queued indices are reused, oldest first, only while more than
    /// <see cref="MinimumFreeIndices"/> wait; with <paramref name="forceAscending"/> every id gets a fresh
    /// index above all indices handed out before.
    /// </summary>
    public void Create(Slice<Entity> entities, bool forceAscending)
    {
        var count = entities.Length;
        if (count <= 0)
        {
            return;
        }

        var queued = _freeIndices.Length;
        var available = forceAscending ? 0 : queued;
        var reused = Math.Clamp(available - MinimumFreeIndices, 0, count);
        var fresh = count - reused;
        var oldLength = _generations.Length;
        if ((long)oldLength + fresh - 1 > MaxIndex)
        {
            throw new OverflowException($"Entity index cannot exceed {MaxIndex}");
        }

        // Grow first: the only step that can fail, so a failed call changes nothing.
        new Slice<byte>(_generations.Append<byte>(fresh, Allocator.Persistent), fresh).ClearMemory();
        var generations = _generations.Slice<byte>().GetPointer();
        var queue = _freeIndices.Slice<int>().GetPointer();
        var target = entities.GetPointer();
        for (var i = 0; i < reused; i++)
        {
            var index = queue[available - 1 - i];
            target[i] = new Entity(EntityLayout.Construct(index, generations[index]));
        }

        for (var i = reused; i < count; i++)
        {
            target[i] = new Entity(EntityLayout.Construct(oldLength + i - reused, 0));
        }

        _freeIndices.Pop<int>(reused);
    }

    /// <summary>
    /// Raises the generation of every alive entity's index and queues the indices in the order of
    /// destruction. Ids that are not alive, also repeated ones, are ignored.
    /// </summary>
    public void Destroy(Slice<Entity> entities)
    {
        var count = entities.Length;
        if (count <= 0)
        {
            return;
        }

        // Reserve the queue's room first so that the insertion below cannot fail after generations changed.
        var queued = _freeIndices.Length;
        _freeIndices.Resize<int>(queued + count, Allocator.Persistent);
        _freeIndices.Resize<int>(queued, Allocator.Persistent);

        using var scope = _arena.EnterScope();
        var destroyed = _arena.TakeRaw<int>(count);
        var generations = _generations.Slice<byte>().GetPointer();
        var limit = (uint)_generations.Length - 1;
        var source = entities.GetPointer();
        var k = 0;
        for (var i = 0; i < count; i++)
        {
            var id = source[i].Id;
            var index = EntityLayout.GetIndex(id);
            var inRange = (uint)(index - 1) < limit;
            var slot = inRange ? index : 0;
            var generation = generations[slot];
            var alive = BoolToInt.Convert(inRange & generation == (byte)id);
            generations[slot] = (byte)(generation + alive);
            destroyed[count - 1 - k] = index;
            k += alive;
        }

        if (k > 0)
        {
            var block = _freeIndices.Insert<int>(0, k, Allocator.Persistent);
            new Slice<int>(block, k).CopyFrom(new Slice<int>(destroyed + count - k, k));
            DestroyVersion = unchecked(DestroyVersion + 1);
        }
    }

    /// <summary>Sets filter[i] to whether entities[i] is alive.</summary>
    public void IsAlive(Slice<Entity> entities, Slice<bool> filter)
    {
        NativeChecks.Assert(filter.Length >= entities.Length, "Alive filter is shorter than the entity list");
        var generations = _generations.Slice<byte>().GetPointer();
        var limit = (uint)_generations.Length - 1;
        var source = entities.GetPointer();
        var target = filter.GetPointer();
        for (var i = 0; i < entities.Length; i++)
        {
            var id = source[i].Id;
            var index = EntityLayout.GetIndex(id);
            var inRange = (uint)(index - 1) < limit;
            target[i] = inRange & generations[inRange ? index : 0] == (byte)id;
        }
    }

    /// <summary>
    /// <see cref="IsAlive(Slice{Entity}, Slice{bool})"/> for ids in ascending order, such as a table's keys: when
    /// the first and the last index are in range every index between is, and the loop drops the per-id range test.
    /// </summary>
    internal void IsAliveAscending(Slice<Entity> entities, Slice<bool> filter)
    {
        var limit = (uint)_generations.Length - 1;
        if (entities.Length == 0 || (uint)(entities[0].Index - 1) >= limit || (uint)(entities[entities.Length - 1].Index - 1) >= limit)
        {
            IsAlive(entities, filter);
            return;
        }

        CheckAscending(entities);
        NativeChecks.Assert(filter.Length >= entities.Length, "Alive filter is shorter than the entity list");
        var generations = _generations.Slice<byte>().GetPointer();
        var source = entities.GetPointer();
        var target = filter.GetPointer();
        for (var i = 0; i < entities.Length; i++)
        {
            var id = source[i].Id;
            target[i] = generations[EntityLayout.GetIndex(id)] == (byte)id;
        }
    }

    public bool IsAlive(Entity entity)
    {
        var index = entity.Index;
        return (uint)(index - 1) < (uint)_generations.Length - 1
            && _generations.Slice<byte>()[index] == entity.Generation;
    }

    /// <summary>
    /// Writes the alive entities from position <paramref name="offset"/> of the ascending list of all alive
    /// entities, as many as fit; returns the number written.
    /// </summary>
    public int GetAllAliveEntities(Slice<Entity> entities, int offset)
    {
        if (offset < 0)
        {
            throw new IndexOutOfRangeException("Alive entity offset index is negative");
        }

        if (entities.Length <= 0)
        {
            return 0;
        }

        using var scope = _arena.EnterScope();
        var length = _generations.Length;
        var filter = _arena.TakeRepeated(length, true);
        filter[0] = false;
        var queue = _freeIndices.Slice<int>();
        for (var i = 0; i < queue.Length; i++)
        {
            filter[queue[i]] = false;
        }

        var indices = _arena.Take<int>(length);
        indices.FillRange(0, 1);
        var alive = indices.Compress(filter);
        var written = Math.Min(Math.Max(alive.Length - offset, 0), entities.Length);
        var generations = _generations.Slice<byte>();
        for (var i = 0; i < written; i++)
        {
            var index = alive[offset + i];
            entities[i] = new Entity(EntityLayout.Construct(index, generations[index]));
        }

        return written;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _arena.Dispose();
        VectorData.FreeData(ref _freeIndices, Allocator.Persistent);
        VectorData.FreeData(ref _generations, Allocator.Persistent);
    }

    [System.Diagnostics.Conditional("NATIVE_CHECKS")]
    private static void CheckAscending(Slice<Entity> entities)
    {
        for (var i = 1; i < entities.Length; i++)
        {
            NativeChecks.Assert(entities[i - 1].Id <= entities[i].Id, "Entity ids are not ascending");
        }
    }
}
