using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

public unsafe partial struct View
{
    /// <summary>
    /// Looks up <typeparamref name="T"/>'s cache entry; without a cache the answer is false with -1, without an
    /// entry false with 0.
    /// </summary>
    private readonly bool TryGetCacheIndex<T>(out int index)
    {
        if (!_hasCache)
        {
            index = -1;
            return false;
        }

        var slots = _state->CacheSlots;
        var id = TypeUtility.GetTypeIndex<T>();
        var slot = (uint)id < (uint)slots.Length ? slots[id] : 0;
        index = slot != 0 ? slot - 1 : 0;
        return slot != 0;
    }

    /// <summary>Makes <paramref name="entry"/> <typeparamref name="T"/>'s cache entry; a type that has one already is refused.</summary>
    private void AddCacheSlot<T>(int entry)
    {
        var id = TypeUtility.GetTypeIndex<T>();
        ref var slots = ref _state->CacheSlots;
        if (id < slots.Length && slots[id] != 0)
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {id}");
        }

        if (id >= slots.Length)
        {
            var length = slots.Length;
            slots.Resize(id + 1);
            slots.Slice(length, id + 1 - length).ClearMemory();
        }

        slots[id] = entry + 1;
    }

    /// <summary>The cache's storage, inside the view's shared state.</summary>
    private struct CacheData : IDisposable
    {
        public FixedVector<ComponentType> Types;
        public FixedVector<int> Versions;

        // Per entry, its first row when its rows are consecutive (row i of the run for index entity i), else -1.
        public FixedVector<int> RunStarts;

        // Entry e's rows are the L elements from e * L, L being the index length of the last layout.
        public FixedVector<int> Indirection;

        public CacheData(int capacity)
        {
            Types = new FixedVector<ComponentType>(capacity, Allocator.Persistent);
            Versions = new FixedVector<int>(capacity, Allocator.Persistent);
            RunStarts = new FixedVector<int>(capacity, Allocator.Persistent);
            Indirection = new FixedVector<int>(capacity, Allocator.Persistent);
        }

        public void Dispose()
        {
            Types.Dispose();
            Versions.Dispose();
            RunStarts.Dispose();
            Indirection.Dispose();
        }
    }

    /// <summary>
    /// Per cached table, the row of every index entity in that table, recomputed on the first use after the
    /// table's version or the index changed. An entry is current while its stored version equals the table's.
    /// A handle made per call on the shared storage.
    /// </summary>
    private readonly partial struct Cache(TableManager tableManager, CacheData* data)
    {
        // The storage's limit for 4-byte row numbers.
        private const long MaxRowNumbers = int.MaxValue / sizeof(int);

        private readonly TableManager _tableManager = tableManager;
        private readonly CacheData* _data = data;

        public int EntriesCount => _data->Types.Length;

        public int RowNumbersLength => _data->Indirection.Length;

        public int GetRunStart(int index) => _data->RunStarts[index];

        public bool IsCurrent(int index) => _data->Versions[index] == _tableManager.GetVersion(_data->Types[index]);

        public int AddComponentsEntry<T>(int indexLength)
            where T : unmanaged, IComponentData => AddEntry(_tableManager.GetComponentType<T>(), indexLength);

        public int AddBuffersEntry<T>(int indexLength)
            where T : unmanaged, IBufferItemData => AddEntry(_tableManager.GetBufferComponentType<T>(), indexLength);

        /// <summary>Lays the rows out for an index of <paramref name="indexLength"/> entities and marks every entry stale.</summary>
        public void Invalidate(int indexLength)
        {
            _data->Indirection.Resize(GetLayoutLength(_data->Types.Length, indexLength));
            var versions = _data->Versions.Slice();
            for (var i = 0; i < versions.Length; i++)
            {
                versions[i]--;
            }
        }

        /// <summary>
        /// The rows of entry <paramref name="index"/> for <paramref name="entities"/>, the view's current index;
        /// computed again first when the entry is stale. A view into the cache: use it at once.
        /// </summary>
        public Slice<int> GetIndirection(int index, Slice<Entity> entities)
        {
            var n = entities.Length;
            var block = _data->Indirection.Slice(index * n, n);
            var type = _data->Types[index];
            var current = _tableManager.GetVersion(type);
            ref var stored = ref _data->Versions[index];
            if (stored != current)
            {
                _tableManager.GetUniqueIndirection(type, entities, block);
                _data->RunStarts[index] = FindRunStart(block);
                stored = current;
            }

            return block;
        }

        /// <summary>
        /// The table, the rows and the first row of a consecutive run (else -1) of entry <paramref name="index"/>
        /// for an index of <paramref name="indexLength"/> entities when the entry is current; false, with nothing
        /// computed, when it is stale.
        /// </summary>
        public bool TryGetCurrentIndirection(int index, int indexLength, out ComponentType type, out Slice<int> block, out int runStart)
        {
            type = _data->Types[index];
            block = _data->Indirection.Slice(index * indexLength, indexLength);
            runStart = _data->RunStarts[index];
            return _data->Versions[index] == _tableManager.GetVersion(type);
        }

        /// <summary>Appends a stale entry with room for <paramref name="indexLength"/> rows; a refused size changes nothing.</summary>
        private int AddEntry(ComponentType type, int indexLength)
        {
            var n = _data->Types.Length;
            var length = GetLayoutLength(n + 1, indexLength);
            _data->Types.Reserve(1);
            _data->Versions.Reserve(1);
            _data->RunStarts.Reserve(1);
            _data->Indirection.Resize(length);
            _data->Types.Push(type);
            _data->Versions.Push(_tableManager.GetVersion(type) - 1);
            _data->RunStarts.Push(-1);
            return n;
        }

        /// <summary>
        /// The first row when <paramref name="rows"/> are consecutive rows, else -1. The ends alone cannot tell:
        /// present rows ascend, but an entity without a row (-1) may sit between two rows that lie apart.
        /// </summary>
        private static int FindRunStart(Slice<int> rows)
        {
            if (rows.Length == 0 || rows[0] < 0)
            {
                return -1;
            }

            var first = rows[0];
            for (var i = 1; i < rows.Length; i++)
            {
                if (rows[i] != first + i)
                {
                    return -1;
                }
            }

            return first;
        }

        private static int GetLayoutLength(int entries, int indexLength)
        {
            var length = (long)entries * indexLength;
            if (length > MaxRowNumbers)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(indexLength), $"A view cache of {entries} entries cannot hold rows for {indexLength} entities");
            }

            return (int)length;
        }
    }
}
