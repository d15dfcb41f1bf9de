using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix;

/// <summary>
/// A query over one world's tables: the ascending list of entities that have every required table and none of
/// the excluded ones (the index), rebuilt from the tables' keys only when a requested table's version moved.
/// A value type: whatever embeds it owns it, copies share its storage, and exactly one copy is disposed.
/// </summary>
public partial struct View : IDisposable
{
    public const int DefaultCapacity = 16;

    private const int RequestTypesCapacity = 8;
    private const int RequestVersionsCapacity = 16;

    private readonly IViewWorld _world;
    private readonly bool _filterAlive;

    // Required tables first, in request order, then the excluded ones; one version per request beside them.
    private FixedVector<ComponentType> _requestTypes;
    private FixedVector<int> _requestVersions;
    private int _requireCount;
    private Array<Entity> _index;
    private int _indexLength;

    // The entity manager's destroy version at which every index entity was last known alive.
    private int _aliveVersion;

    // Indexed by type id: the type's cache entry plus one, 0 for none. Present exactly when the view keeps a
    // cache; an array rather than a map because every cached read and write looks its entry up.
    private int[]? _cacheSlots;
    private Cache _cache;

    public View(IViewWorld world, Allocator allocator, ViewSettings settings)
    {
        _world = world;
        _requestTypes = new FixedVector<ComponentType>(RequestTypesCapacity, allocator);
        _requestVersions = new FixedVector<int>(RequestVersionsCapacity, allocator);
        _requireCount = 0;
        _index = default;
        _indexLength = 0;
        try
        {
            _index = new Array<Entity>(settings.InitialCapacity != 0 ? settings.InitialCapacity : DefaultCapacity, allocator);
        }
        catch
        {
            _requestTypes.Dispose();
            _requestVersions.Dispose();
            throw;
        }

        if (settings.UseCache)
        {
            _cacheSlots = [];
            _cache = new Cache(world.TableManager);
        }
        else
        {
            _cacheSlots = null;
            _cache = default;
        }

        _filterAlive = settings.FilterAlive;
        _aliveVersion = unchecked(world.EntityManager.DestroyVersion - 1);
    }

    public View(IViewWorld world, Allocator allocator, bool useCache)
        : this(world, allocator, new ViewSettings { UseCache = useCache, FilterAlive = true })
    {
    }

    /// <summary>The number of index entities.</summary>
    public readonly int Length => _indexLength;

    /// <summary>The index, ascending; valid until an update replaces the index array, its contents until any update.</summary>
    public readonly Slice<Entity> Entities => new(_index, 0, _indexLength);

    private readonly TableManager Tables => _world.TableManager;

    private readonly Arena ViewArena => _world.ViewArena;

    public void Require<T>(bool useCache)
        where T : unmanaged, IComponentData
    {
        if (useCache && _cacheSlots != null)
        {
            AddCacheSlot<T>(_cache.AddComponentsEntry<T>(_indexLength));
        }

        AddRequest(Tables.GetComponentType<T>(), true);
    }

    public void RequireTag<T>()
        where T : unmanaged, ITagComponent => AddRequest(Tables.GetTagComponentType<T>(), true);

    public void RequireManaged<T>()
        where T : IManagedComponentData => AddRequest(Tables.GetManagedComponentType<T>(), true);

    public void Exclude<T>()
        where T : unmanaged, IComponentData => AddRequest(Tables.GetComponentType<T>(), false);

    public void ExcludeTag<T>()
        where T : unmanaged, ITagComponent => AddRequest(Tables.GetTagComponentType<T>(), false);

    public void ExcludeManaged<T>()
        where T : IManagedComponentData => AddRequest(Tables.GetManagedComponentType<T>(), false);

    /// <summary>
    /// Brings the index up to date: rebuilt when a requested table's version moved since the last rebuild,
    /// otherwise only the dead entities are dropped. True when the index was rebuilt or lost entities.
    /// </summary>
    public bool Update()
    {
        if (_requireCount == 0)
        {
            var wasEmpty = _indexLength == 0;
            _indexLength = 0;
            return !wasEmpty;
        }

        var arena = ViewArena;
        using var scope = arena.EnterScope();
        var versions = arena.Take<int>(_requestTypes.Length);
        if (GetChangesCount(versions) == 0)
        {
            return RemoveDead(arena);
        }

        var current = arena.TakeCopy(Tables.GetKeys(_requestTypes[0]));
        current = Restrict(current, 1, arena);
        StoreIndex(current);

        // Stored only now: a rebuild that failed is tried again by the next update.
        _requestVersions.Slice().CopyFrom(versions);
        return true;
    }

    /// <summary>
    /// Makes the index the entities of the ascending <paramref name="inputEntities"/> that the requests accept.
    /// Versions are neither compared nor stored.
    /// </summary>
    public void Update(Slice<Entity> inputEntities)
    {
        if (_requireCount == 0)
        {
            _indexLength = 0;
            return;
        }

        var arena = ViewArena;
        using var scope = arena.EnterScope();
        StoreIndex(Restrict(arena.TakeCopy(inputEntities), 0, arena));
    }

    public void Dispose()
    {
        _requestTypes.Dispose();
        _requestVersions.Dispose();
        _index.Dispose();
        if (_cacheSlots != null)
        {
            _cache.Dispose();
        }
    }

    /// <summary>The required tables, in request order.</summary>
    internal readonly Slice<ComponentType> GetRequests() => _requestTypes.Slice(0, _requireCount);

    /// <summary>Records one request; its version is stored one below the table's so that the next update rebuilds.</summary>
    internal void AddRequest(ComponentType type, bool isRequired)
    {
        var position = isRequired ? _requireCount : _requestTypes.Length;
        _requestTypes.Reserve(1);
        _requestVersions.Reserve(1);
        _requestTypes.Insert(position, type);
        _requestVersions.Insert(position, Tables.GetVersion(type) - 1);
        _requireCount += isRequired ? 1 : 0;
    }

    /// <summary>Fills <paramref name="versions"/> with the requested tables' versions; the number that moved.</summary>
    internal readonly int GetChangesCount(Slice<int> versions)
    {
        Tables.GetVersions(_requestTypes.Slice(), versions);
        var stored = _requestVersions.Slice();
        var changes = 0;
        for (var i = 0; i < versions.Length; i++)
        {
            changes += stored[i] != versions[i] ? 1 : 0;
        }

        return changes;
    }

    private bool RemoveDead(Arena arena)
    {
        // Only a destruction can kill an index entity, so the index is known alive while none happened.
        var destroyVersion = _world.EntityManager.DestroyVersion;
        if (destroyVersion == _aliveVersion)
        {
            return false;
        }

        var entities = Entities;
        var filter = arena.Take<bool>(entities.Length);
        _world.EntityManager.IsAlive(entities, filter);
        var kept = entities.Compress(filter).Length;
        _aliveVersion = destroyVersion;
        if (kept == _indexLength)
        {
            return false;
        }

        // Shrinking lays the cache out without allocating, so nothing can fail after the compaction.
        if (_cacheSlots != null)
        {
            _cache.Invalidate(kept);
        }

        _indexLength = kept;
        return true;
    }

    /// <summary>
    /// Leaves in <paramref name="current"/> the entities outside every excluded table and inside the required
    /// tables from <paramref name="firstRequired"/> on, alive ones only when the view filters.
    /// </summary>
    private readonly Slice<Entity> Restrict(Slice<Entity> current, int firstRequired, Arena arena)
    {
        var tables = Tables;
        for (var i = _requireCount; i < _requestTypes.Length && current.Length != 0; i++)
        {
            current = current.Subtract(tables.GetKeys(_requestTypes[i]));
        }

        if (current.Length != 0 && firstRequired < _requireCount)
        {
            current = Intersect(current, firstRequired, arena);
        }

        if (_filterAlive && current.Length != 0)
        {
            var filter = arena.Take<bool>(current.Length);
            _world.EntityManager.IsAlive(current, filter);
            current = current.Compress(filter);
        }

        return current;
    }

    /// <summary>Intersects <paramref name="current"/> with the keys of the required tables from <paramref name="first"/> on.</summary>
    private readonly unsafe Slice<Entity> Intersect(Slice<Entity> current, int first, Arena arena)
    {
        using var scope = arena.EnterScope();
        var count = _requireCount - first + 1;
        var sizes = arena.TakeRaw<int>(count);
        var sources = arena.TakeRaw<nint>(count);
        sizes[0] = current.Length;
        sources[0] = (nint)current.Buffer;
        var min = current.Length;
        var tables = Tables;
        for (var k = 1; k < count && min != 0; k++)
        {
            var keys = tables.GetKeys(_requestTypes[first + k - 1]);
            sizes[k] = keys.Length;
            sources[k] = (nint)keys.Buffer;
            min = Math.Min(min, keys.Length);
        }

        if (min == 0)
        {
            return new Slice<Entity>(current.Buffer, 0);
        }

        var target = arena.TakeRaw<int>(min + 1);
        var found = NativeMemory.Algorithms.Intersect(count, sizes, (int**)sources, target);
        var result = new Slice<Entity>(current.Buffer, found);
        result.CopyFrom(new Slice<Entity>((Entity*)target, found));
        return result;
    }

    /// <summary>
    /// Makes <paramref name="current"/> the index. The cache is laid out first: its size check is the step that
    /// can refuse, and it must refuse before the index changes.
    /// </summary>
    private void StoreIndex(Slice<Entity> current)
    {
        var n = current.Length;
        if (_cacheSlots != null)
        {
            _cache.Invalidate(n);
        }

        if (_index.Length < n)
        {
            var grown = new Array<Entity>(n, Allocator.Persistent);
            _index.Dispose();
            _index = grown;
        }

        current.CopyTo(_index);
        _indexLength = n;

        // An index restricted to alive entities needs no liveness pass until the next destruction.
        var destroyVersion = _world.EntityManager.DestroyVersion;
        _aliveVersion = _filterAlive ? destroyVersion : unchecked(destroyVersion - 1);
    }
}
