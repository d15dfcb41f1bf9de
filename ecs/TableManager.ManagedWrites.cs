using NativeMemory.Collections;

namespace Lattix;

// Managed rows: the keys merge like every row write, and the table's factory makes the objects of the added rows
// before any key changes, so a failing factory leaves the table as it was.
public sealed partial class TableManager
{
    /// <summary>
    /// Gives every listed entity a row of managed component <typeparamref name="T"/>; rows that existed keep their
    /// objects. When <paramref name="rowIndices"/> is as long as the list, rowIndices[i] becomes the row of
    /// entities[i] after the write; otherwise it is not touched.
    /// </summary>
    public void SetManagedRows<T>(Slice<Entity> entities, Slice<int> rowIndices, bool sorted)
        where T : IManagedComponentData
    {
        if (entities.Length == 0)
        {
            return;
        }

        var type = GetManagedComponentType<T>();
        var data = GetTable<ManagedTableData<T>>(type);
        using (_arena.EnterScope())
        {
            var keys = GetWriteKeys(entities, sorted);
            var merge = PlanMerge(type.TableIndex, keys);
            data.Insert(merge, _keys.GetChunkSlice(type.TableIndex), keys);
            MergeKeys(type.TableIndex, keys, merge);
        }

        if (rowIndices.Length == entities.Length)
        {
            // Looked up per entity after the merge: right for any order, repeats included.
            for (var i = 0; i < entities.Length; i++)
            {
                rowIndices[i] = FindRow(type.TableIndex, entities[i]);
            }
        }
    }
}
