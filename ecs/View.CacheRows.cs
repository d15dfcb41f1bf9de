using NativeMemory.Collections;

namespace Lattix;

public unsafe partial struct View
{
    // The cached path of the view's typed reads and writes: rows are addressed through an entry's indirection,
    // so a current entry costs no search. An entity without a row (a view not brought up to date) is read as
    // nothing and written nowhere.
    private readonly partial struct Cache
    {
        /// <summary>rows[i] becomes the value of <typeparamref name="T"/> of entities[i].</summary>
        public void SelectRows<T>(int index, Slice<Entity> entities, Slice<T> rows)
            where T : unmanaged, IComponentData
        {
            var indirection = GetIndirection(index, entities);
            if (TryGetRun(index, indirection.Length, rows, out var run))
            {
                new Slice<T>(rows, 0, run.Length).CopyFrom(run);
            }
            else
            {
                _tableManager.SelectRows(indirection, rows);
            }
        }

        /// <summary>The value of <typeparamref name="T"/> of entities[i] becomes components[i]; no version moves.</summary>
        public void UpdateRows<T>(int index, Slice<Entity> entities, Slice<T> components)
            where T : unmanaged, IComponentData
        {
            var indirection = GetIndirection(index, entities);
            if (TryGetRun(index, indirection.Length, components, out var run))
            {
                run.CopyFrom(components);
            }
            else
            {
                _tableManager.UpdateRows(indirection, components);
            }
        }

        /// <summary>A copy of the value of <typeparamref name="T"/> of entities[<paramref name="componentIndex"/>].</summary>
        public T GetRow<T>(int index, Slice<Entity> entities, int componentIndex)
            where T : unmanaged, IComponentData
        {
            var row = GetIndirection(index, entities)[componentIndex];
            return row >= 0 ? _tableManager.GetRows<T>()[row] : default;
        }

        /// <summary>rows[i] becomes the handle of the buffer of <typeparamref name="T"/> of entities[i].</summary>
        public void SelectBufferRows<T>(int index, Slice<Entity> entities, Slice<BufferComponentData> rows)
            where T : unmanaged, IBufferItemData =>
            _tableManager.SelectBufferRows<T>(GetIndirection(index, entities), rows);

        /// <summary>The handle of the buffer of <typeparamref name="T"/> of entities[<paramref name="componentIndex"/>].</summary>
        public BufferComponentData GetBufferRow<T>(int index, Slice<Entity> entities, int componentIndex)
            where T : unmanaged, IBufferItemData
        {
            var row = GetIndirection(index, entities)[componentIndex];
            return row >= 0 ? _tableManager.GetBufferRows<T>()[row] : default;
        }

        /// <summary>
        /// The rows of entry <paramref name="index"/> in place when they are consecutive and apart from
        /// <paramref name="values"/>: the usual case while the index matches the table, where one block copy
        /// replaces the gather or scatter. Overlapping memory keeps the element-wise path and its order.
        /// </summary>
        private unsafe bool TryGetRun<T>(int index, int length, Slice<T> values, out Slice<T> run)
            where T : unmanaged, IComponentData
        {
            var start = _data->RunStarts[index];
            if (start < 0)
            {
                run = default;
                return false;
            }

            run = new Slice<T>(_tableManager.GetTable<DenseTableData<T>>(_data->Types[index]).Rows, start, length);
            return run.Buffer + length <= values.Buffer || values.Buffer + length <= run.Buffer;
        }
    }
}
