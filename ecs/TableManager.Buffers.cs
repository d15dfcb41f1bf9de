using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;
using NativeMemory.Utilities;

namespace Lattix;

// Buffer tables: the buffer kind of the lookups, the capacity of new buffers, and giving entity lists buffers.
public sealed partial class TableManager
{
    /// <summary>The buffer table of item type <typeparamref name="T"/>, created on its first request.</summary>
    public ComponentType GetBufferComponentType<T>()
        where T : unmanaged, IBufferItemData =>
        TryGetType<T>(out var type) ? type : AddTable<T>(new BuffersTableData<T>(_arena));

    /// <summary>The least item capacity of the buffers that <typeparamref name="T"/>'s table hands out from now on.</summary>
    public void SetupBuffersCapacity<T>(int capacity)
        where T : unmanaged, IBufferItemData =>
        GetTable<BuffersTableData<T>>(GetBufferComponentType<T>()).SetupCapacity(capacity);

    /// <summary>
    /// Gives every listed entity a buffer of <typeparamref name="T"/> and writes the handle of entity k's buffer to
    /// element k of <paramref name="buffers"/>. Entities that have one keep it with its items; the others get a new
    /// empty buffer. An entity listed twice gets the same handle at both places.
    /// </summary>
    public unsafe void RequireBuffers<T>(Slice<Entity> entities, Slice<BufferComponentData> buffers, bool sorted)
        where T : unmanaged, IBufferItemData
    {
        if (entities.Length == 0)
        {
            return;
        }

        NativeChecks.Assert(buffers.Length >= entities.Length, "Fewer handle slots than entities");
        using var scope = _arena.EnterScope();
        var type = GetBufferComponentType<T>();
        var table = GetTable<BuffersTableData<T>>(type);
        var keys = GetRequireKeys(entities, sorted, out var ranks, out var order);
        var merge = PlanMerge(type.TableIndex, keys);
        table.Reserve(merge.AddedCount);

        // One handle per distinct key: those of existing rows before the column grows, the new ones after.
        var handles = _arena.Take<BufferComponentData>(keys.Length);
        CopyHandles(table.Rows, merge.Updated, handles, merge.UpdatedSources);
        table.Insert(merge);
        MergeKeys(type.TableIndex, keys, merge);
        CopyHandles(table.Rows, merge.AddedTargets, handles, merge.Added);

        if (order.Length == 0)
        {
            buffers.CopyPartFrom(handles);
            return;
        }

        var target = buffers.GetPointer();
        var from = handles.GetPointer();
        for (var i = 0; i < order.Length; i++)
        {
            target[order[i]] = from[ranks[i]];
        }
    }

    /// <summary>The buffer of <typeparamref name="T"/> that <paramref name="entity"/> holds, or the default handle.</summary>
    internal BufferAccess<T> FindBuffer<T>(Entity entity)
        where T : unmanaged, IBufferItemData
    {
        var type = GetBufferComponentType<T>();
        var table = GetTable<BuffersTableData<T>>(type);
        var row = FindRow(type.TableIndex, entity);
        return row < 0 ? default : new BufferAccess<T>(table.Rows[row], table.Buffer);
    }

    // to[toAt[k]] = from[fromAt[k]] for every k of the index lists.
    private static unsafe void CopyHandles(
        Slice<BufferComponentData> from, Slice<int> fromAt, Slice<BufferComponentData> to, Slice<int> toAt)
    {
        var source = from.GetPointer();
        var target = to.GetPointer();
        for (var k = 0; k < fromAt.Length; k++)
        {
            target[toAt[k]] = source[fromAt[k]];
        }
    }

    /// <summary>
    /// The distinct keys of a requirement, strictly ascending: the caller's list when it already is (then
    /// <paramref name="order"/> is empty), else a sorted copy in the arena. Then sorted position i came from the
    /// caller's position order[i] and names key ranks[i].
    /// </summary>
    private unsafe Slice<Entity> GetRequireKeys(Slice<Entity> entities, bool sorted, out Slice<int> ranks, out Slice<int> order)
    {
        ranks = default;
        order = default;
        if (entities.Length < 2 || (sorted && entities.IsSortedUnique()))
        {
            return entities;
        }

        var copy = _arena.TakeCopy(entities);
        order = copy.SortWithIndirection(_arena);
        ranks = _arena.Take<int>(copy.Length);
        var ids = (uint*)copy.GetPointer();
        var rank = ranks.GetPointer();
        var count = 1;
        rank[0] = 0;
        for (var i = 1; i < copy.Length; i++)
        {
            var id = ids[i];
            ids[count] = id;
            count += BoolToInt.Convert(id != ids[count - 1]);
            rank[i] = count - 1;
        }

        return copy.Take(count);
    }
}
