using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

// Buffer handle reads and the clearing of every buffer of a type. Reads copy handles, never items; an entity
// without a row gets the default handle, which names no buffer.
public sealed partial class TableManager
{
    /// <summary>
    /// rows[i] becomes the buffer handle of entities[i], which must ascend; every slot is written, the slot of an
    /// entity without a row with the default handle.
    /// </summary>
    public unsafe void SelectBufferRowsDirect<T>(Slice<Entity> entities, Slice<BufferComponentData> rows)
        where T : unmanaged, IBufferItemData
    {
        if (entities.Length == 0)
        {
            return;
        }

        NativeChecks.Assert(rows.Length >= entities.Length, "Output is shorter than the entity list");
        var type = GetBufferComponentType<T>();
        var column = GetTable<BuffersTableData<T>>(type).Rows.GetPointer();
        var keys = _keys.GetChunkSlice(type.TableIndex);
        var output = rows.GetPointer();

        // A step without a match stores the default handle; the entity's own step overwrites it.
        var none = default(BufferComponentData);
        var sources = stackalloc BufferComponentData*[2];
        sources[0] = &none;
        var step = new HandleStep(column, output, sources);
        var i = SortedWalk.Run<RepeatedKeys, HandleStep>(entities, keys, keys.GetLowerBound(entities[0]), ref step);
        var matched = step.Matched;

        // Past the last key no entity has a row.
        new Span<BufferComponentData>(output + i, entities.Length - i).Clear();
        CheckAllFound(matched, entities.Length);
    }

    /// <summary>rows[i] becomes the handle of the row that indirection[i] names; an entry of -1 gives the default handle.</summary>
    public unsafe void SelectBufferRows<T>(Slice<int> indirection, Slice<BufferComponentData> rows)
        where T : unmanaged, IBufferItemData
    {
        NativeChecks.Assert(rows.Length >= indirection.Length, "Output is shorter than the indirection");

        // Every slot starts as the default handle, which an entry of -1 keeps.
        new Span<BufferComponentData>(rows.GetPointer(), indirection.Length).Clear();
        GatherRows(GetTable<BuffersTableData<T>>(GetBufferComponentType<T>()).Rows, indirection, rows);
    }

    /// <summary>The buffer handle of <paramref name="entity"/>; false and the default handle when it has no row.</summary>
    public bool TryGetBufferRow<T>(Entity entity, out BufferComponentData row)
        where T : unmanaged, IBufferItemData
    {
        var type = GetBufferComponentType<T>();
        var r = FindRow(type.TableIndex, entity);
        if (r < 0)
        {
            row = default;
            return false;
        }

        row = GetTable<BuffersTableData<T>>(type).Rows[r];
        return true;
    }

    /// <summary>The whole handle column in key order; valid until the next insertion into or flush of the table.</summary>
    public Slice<BufferComponentData> GetBufferRows<T>()
        where T : unmanaged, IBufferItemData => GetTable<BuffersTableData<T>>(GetBufferComponentType<T>()).Rows;

    /// <summary>Empties every buffer of <typeparamref name="T"/>; handles, room, keys and version stay.</summary>
    public void ClearBuffers<T>()
        where T : unmanaged, IBufferItemData => GetTable<BuffersTableData<T>>(GetBufferComponentType<T>()).Buffer.ClearAll();

    /// <summary>The handle of a matched key goes to the entity's slot, the default handle (sources[0]) otherwise.</summary>
    private unsafe struct HandleStep(BufferComponentData* column, BufferComponentData* output, BufferComponentData** sources)
        : IWalkStep
    {
        public int Matched;

        public void Visit(int entity, int key, int match)
        {
            sources[1] = column + key;
            output[entity] = *sources[match];
            Matched += match;
        }
    }
}
