using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

public partial struct View
{
    /// <summary>
    /// Looks up <typeparamref name="T"/>'s cache entry; without a cache the answer is false with -1, without an
    /// entry false with 0.
    /// </summary>
    private readonly bool TryGetCacheIndex<T>(out int index)
    {
        var slots = _cacheSlots;
        if (slots == null)
        {
            index = -1;
            return false;
        }

        var id = TypeUtility.GetTypeIndex<T>();
        var slot = (uint)id < (uint)slots.Length ? slots[id] : 0;
        index = slot != 0 ? slot - 1 : 0;
        return slot != 0;
    }

    /// <summary>Makes <paramref name="entry"/> <typeparamref name="T"/>'s cache entry; a type that has one already is refused.</summary>
    private void AddCacheSlot<T>(int entry)
    {
        var id = TypeUtility.GetTypeIndex<T>();
        if (id < _cacheSlots!.Length && _cacheSlots[id] != 0)
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {id}");
        }

        if (id >= _cacheSlots.Length)
        {
            System.Array.Resize(ref _cacheSlots, id + 1);
        }

        _cacheSlots[id] = entry + 1;
    }

    /// <summary>
    /// Per cached table, the row of every index entity in that table, recomputed on the first use after the
    /// table's version or the index changed. An entry is current while its stored version equals the table's.
    /// </summary>
    private partial struct Cache : IDisposable
    {
        // The storage's limit for 4-byte row numbers.
        private const long MaxRowNumbers = int.MaxValue / sizeof(int);

        private readonly TableManager _tableManager;
        private FixedVector<ComponentType> _types;
        private FixedVector<int> _versions;

        // Per entry, its first row when its rows are consecutive (row i of the run for index entity i), else -1.
        private FixedVector<int> _runStarts;

        // Entry e's rows are the L elements from e * L, L being the index length of the last layout.
        private FixedVector<int> _indirection;

        public Cache(TableManager tableManager)
        {
            _tableManager = tableManager;
            _types = new FixedVector<ComponentType>(0, Allocator.Persistent);
            _versions = new FixedVector<int>(0, Allocator.Persistent);
            _runStarts = new FixedVector<int>(0, Allocator.Persistent);
            _indirection = new FixedVector<int>(0, Allocator.Persistent);
        }

        public readonly int EntriesCount => _types.Length;

        public readonly int RowNumbersLength => _indirection.Length;

        public readonly int GetRunStart(int index) => _runStarts[index];

        public readonly bool IsCurrent(int index) => _versions[index] == _tableManager.GetVersion(_types[index]);

        public int AddComponentsEntry<T>(int indexLength)
            where T : unmanaged, IComponentData => AddEntry(_tableManager.GetComponentType<T>(), indexLength);

        public int AddBuffersEntry<T>(int indexLength)
            where T : unmanaged, IBufferItemData => AddEntry(_tableManager.GetBufferComponentType<T>(), indexLength);

        /// <summary>Lays the rows out for an index of <paramref name="indexLength"/> entities and marks every entry stale.</summary>
        public void Invalidate(int indexLength)
        {
            _indirection.Resize(GetLayoutLength(_types.Length, indexLength));
            var versions = _versions.Slice();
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
            var block = _indirection.Slice(index * n, n);
            var type = _types[index];
            var current = _tableManager.GetVersion(type);
            ref var stored = ref _versions[index];
            if (stored != current)
            {
                _tableManager.GetUniqueIndirection(type, entities, block);
                _runStarts[index] = FindRunStart(block);
                stored = current;
            }

            return block;
        }

        public void Dispose()
        {
            _types.Dispose();
            _versions.Dispose();
            _runStarts.Dispose();
            _indirection.Dispose();
        }

        /// <summary>Appends a stale entry with room for <paramref name="indexLength"/> rows; a refused size changes nothing.</summary>
        private int AddEntry(ComponentType type, int indexLength)
        {
            var n = _types.Length;
            var length = GetLayoutLength(n + 1, indexLength);
            _types.Reserve(1);
            _versions.Reserve(1);
            _runStarts.Reserve(1);
            _indirection.Resize(length);
            _types.Push(type);
            _versions.Push(_tableManager.GetVersion(type) - 1);
            _runStarts.Push(-1);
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
