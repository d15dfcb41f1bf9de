using NativeMemory.Collections;

namespace Lattix;

public partial struct View
{
    // The cached path of the view's typed reads and writes: rows are addressed through an entry's indirection,
    // so a current entry costs no search. An entity without a row (a view not brought up to date) is read as
    // nothing and written nowhere.
    private partial struct Cache
    {
        /// <summary>rows[i] becomes the value of <typeparamref name="T"/> of entities[i].</summary>
        public void SelectRows<T>(int index, Slice<Entity> entities, Slice<T> rows)
            where T : unmanaged, IComponentData =>
            _tableManager.SelectRows(GetIndirection(index, entities), rows);

        /// <summary>The value of <typeparamref name="T"/> of entities[i] becomes components[i]; no version moves.</summary>
        public void UpdateRows<T>(int index, Slice<Entity> entities, Slice<T> components)
            where T : unmanaged, IComponentData =>
            _tableManager.UpdateRows(GetIndirection(index, entities), components);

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
    }
}
