using System.Runtime.ExceptionServices;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix;

// The world lock, the round-robin sweep for rows of dead entities and the compaction of tables. Deleted rows
// only clear their alive byte; they leave their table when it is flushed: at once while the world is not
// locked, otherwise at the final release of the lock.
public sealed partial class TableManager
{
    private const long NeverSwept = -1;

    internal void Lock() => _locksCount++;

    /// <summary>Releases one lock; the final release sweeps one table for dead entities and flushes every dirty table.</summary>
    internal void Unlock(EntityManager entityManager)
    {
        if (_locksCount == 0)
        {
            throw new InvalidOperationException("Unlock without a matching Lock");
        }

        if (--_locksCount > 0)
        {
            return;
        }

        using var scope = _arena.EnterScope();
        SweepNextTable(entityManager);
        var dirty = _arena.Take<ComponentType>(_dirtyTables.Count);
        for (var i = 0; i < dirty.Length; i++)
        {
            dirty[i] = new ComponentType(_dirtyTables[i]);
        }

        _dirtyTables.Clear();
        FlushTables(dirty);
    }

    /// <summary>Flushes at once, whatever the lock, those of <paramref name="tables"/> that hold rows of dead entities.</summary>
    internal void ActualizeTables(EntityManager entityManager, Slice<ComponentType> tables)
    {
        using var scope = _arena.EnterScope();
        var stale = _arena.Take<ComponentType>(tables.Length);
        var count = 0;
        for (var i = 0; i < tables.Length; i++)
        {
            var type = tables[i];
            if (ClearDeadRows(type.TableIndex, entityManager))
            {
                stale[count++] = type;
            }
        }

        FlushTables(stale.Take(count));
    }

    /// <summary>Deletes every row of the table.</summary>
    public void Drop(ComponentType type)
    {
        var filter = _filters.GetChunkSlice(type.TableIndex);
        if (!filter.HasAnyTrue())
        {
            return;
        }

        filter.Set(false);
        TryFlushTables(type.AsSlice());
    }

    private void SweepNextTable(EntityManager entityManager)
    {
        var count = _tablesCount - 1;
        if (count < 1)
        {
            return;
        }

        // Rows of dead entities appear only through a destruction or a change of keys: without either since
        // the last clean sweep, the table has none.
        var table = (ushort)(_garbageCollectorNext + 1);
        var mark = ((long)entityManager.DestroyVersion << 32) | (uint)_versions[table];
        if (_sweptAt[table] != mark)
        {
            if (ClearDeadRows(table, entityManager))
            {
                _dirtyTables.Add(table);
            }
            else
            {
                _sweptAt[table] = mark;
            }
        }

        _garbageCollectorNext = (_garbageCollectorNext + 1) % count;
    }

    /// <summary>Clears the alive bytes of rows whose entity is dead; true when there was one.</summary>
    private bool ClearDeadRows(ushort table, EntityManager entityManager)
    {
        var keys = _keys.GetChunkSlice(table);
        var alive = _arena.Take<bool>(keys.Length);
        entityManager.IsAliveAscending(keys, alive);
        if (!alive.HasAnyFalse())
        {
            return false;
        }

        _filters.GetChunkSlice(table).And(alive);
        return true;
    }

    /// <summary>Flushes the tables at once, or while the world is locked marks them dirty.</summary>
    private void TryFlushTables(Slice<ComponentType> tables)
    {
        if (tables.Length == 0)
        {
            return;
        }

        if (_locksCount != 0)
        {
            for (var i = 0; i < tables.Length; i++)
            {
                _dirtyTables.Add(tables[i].TableIndex);
            }

            return;
        }

        FlushTables(tables);
    }

    /// <summary>
    /// Compacts each listed table by its alive filter, in list order, and raises its version. A table whose data
    /// fails to hand over its removed rows does not stop the others; the first failure is passed on.
    /// </summary>
    private void FlushTables(Slice<ComponentType> tables)
    {
        ExceptionDispatchInfo? failure = null;
        for (var i = 0; i < tables.Length; i++)
        {
            try
            {
                FlushTable(tables[i].TableIndex);
            }
            catch (Exception exception)
            {
                failure ??= ExceptionDispatchInfo.Capture(exception);
            }
        }

        failure?.Throw();
    }

    private void FlushTable(ushort table)
    {
        var filter = _filters[table];
        var alive = filter.Slice();
        try
        {
            _data[table]!.Reduce(alive);
        }
        finally
        {
            // The table data keeps its rows compacted when it fails to release the removed ones. The keys, one
            // per alive byte, count the kept rows as they compact.
            var keys = _keys[table];
            keys.Compress(alive);
            var kept = keys.Length;
            _sizes[table] = kept;
            RaiseVersion(table);
            filter.Resize(kept);
            filter.Slice().Set(true);
        }
    }
}
