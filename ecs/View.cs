using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix;

/// <summary>
/// A query over one world's tables: the ascending list of entities that have every required table and none of
/// the excluded ones (the index), rebuilt from the tables' keys only when a requested table's version moved.
/// A value type whose mutable state lives in one native block that every copy points to: a copy sees the
/// original's updates and growths, and exactly one copy is disposed.
/// </summary>
public unsafe partial struct View : IDisposable
{
    public const int DefaultCapacity = 16;

    private const int RequestTypesCapacity = 8;
    private const int RequestVersionsCapacity = 16;

    // Never a count of version changes: the next update compares the versions.
    private const long UncheckedChanges = -1;

    private readonly IViewWorld _world;
    private readonly bool _filterAlive;
    private readonly bool _hasCache;
    private State* _state;

    public View(IViewWorld world, Allocator allocator, ViewSettings settings)
    {
        _world = world;
        _filterAlive = settings.FilterAlive;
        _hasCache = settings.UseCache;
        var capacity = settings.InitialCapacity != 0 ? settings.InitialCapacity : DefaultCapacity;
        var aliveVersion = unchecked(world.EntityManager.DestroyVersion - 1);
        var state = (State*)MemoryUtility.Malloc(sizeof(State), MemoryUtility.AlignOf<State>(), allocator);
        MemoryUtility.MemClear(state, sizeof(State));
        state->Allocator = allocator;
        try
        {
            state->RequestTypes = new FixedVector<ComponentType>(RequestTypesCapacity, allocator);
            state->RequestVersions = new FixedVector<int>(RequestVersionsCapacity, allocator);
            state->Index = new Array<Entity>(capacity, allocator);
            if (_hasCache)
            {
                state->CacheSlots = new FixedVector<int>(0, Allocator.Persistent);
                state->Cache = new CacheData(0);
            }
        }
        catch
        {
            Release(state, _hasCache);
            throw;
        }

        state->AliveVersion = aliveVersion;
        state->CheckedChanges = UncheckedChanges;
        _state = state;
    }

    public View(IViewWorld world, Allocator allocator, bool useCache)
        : this(world, allocator, new ViewSettings { UseCache = useCache, FilterAlive = true })
    {
    }

    /// <summary>The number of index entities.</summary>
    public readonly int Length => _state->IndexLength;

    /// <summary>The index, ascending; valid until an update replaces the index array, its contents until any update.</summary>
    public readonly Slice<Entity> Entities => new(_state->Index, 0, _state->IndexLength);

    private readonly TableManager Tables => _world.TableManager;

    private readonly Arena ViewArena => _world.ViewArena;

    private readonly Cache RowCache => new(Tables, &_state->Cache);

    public void Require<T>(bool useCache)
        where T : unmanaged, IComponentData
    {
        if (useCache && _hasCache)
        {
            AddCacheSlot<T>(RowCache.AddComponentsEntry<T>(_state->IndexLength));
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
        var state = _state;
        if (state->RequireCount == 0)
        {
            var wasEmpty = state->IndexLength == 0;
            state->IndexLength = 0;
            return !wasEmpty;
        }

        // The usual refresh finds nothing moved: no version rose since the last check, or none of the requested
        // tables' did (compared in place, without the arena).
        var changes = Tables.VersionChanges;
        if (state->CheckedChanges == changes || !AnyVersionMoved())
        {
            state->CheckedChanges = changes;
            return RemoveDead();
        }

        var arena = ViewArena;
        using var scope = arena.EnterScope();
        var versions = arena.Take<int>(state->RequestTypes.Length);
        GetChangesCount(versions);
        StoreIndex(Select(default, false, arena));

        // Stored only now: a rebuild that failed is tried again by the next update.
        state->RequestVersions.Slice().CopyFrom(versions);
        state->CheckedChanges = changes;
        state->Rebuilds++;
        return true;
    }

    /// <summary>
    /// Makes the index the entities of the ascending <paramref name="inputEntities"/> that the requests accept.
    /// Versions are neither compared nor stored.
    /// </summary>
    public void Update(Slice<Entity> inputEntities)
    {
        if (_state->RequireCount == 0)
        {
            _state->IndexLength = 0;
            return;
        }

        var arena = ViewArena;
        using var scope = arena.EnterScope();
        StoreIndex(Select(inputEntities, true, arena));
    }

    /// <summary>How many times <see cref="Update()"/> rebuilt the index since the view was made.</summary>
    public readonly long Rebuilds => _state->Rebuilds;

    /// <summary>Frees the shared state; a second call on the same copy does nothing.</summary>
    public void Dispose()
    {
        var state = _state;
        _state = null;
        if (state != null)
        {
            Release(state, _hasCache);
        }
    }

    /// <summary>The excluded tables, in request order.</summary>
    internal readonly Slice<ComponentType> GetExclusions() =>
        _state->RequestTypes.Slice(_state->RequireCount, _state->RequestTypes.Length - _state->RequireCount);

    /// <summary>The required tables, in request order.</summary>
    internal readonly Slice<ComponentType> GetRequests() => _state->RequestTypes.Slice(0, _state->RequireCount);

    /// <summary>Records one request; its version is stored one below the table's so that the next update rebuilds.</summary>
    internal void AddRequest(ComponentType type, bool isRequired)
    {
        var state = _state;
        var position = isRequired ? state->RequireCount : state->RequestTypes.Length;
        state->RequestTypes.Reserve(1);
        state->RequestVersions.Reserve(1);
        state->RequestTypes.Insert(position, type);
        state->RequestVersions.Insert(position, Tables.GetVersion(type) - 1);
        state->RequireCount += isRequired ? 1 : 0;
        state->CheckedChanges = UncheckedChanges;
    }

    /// <summary>Fills <paramref name="versions"/> with the requested tables' versions; the number that moved.</summary>
    internal readonly int GetChangesCount(Slice<int> versions)
    {
        Tables.GetVersions(_state->RequestTypes.Slice(), versions);
        var stored = _state->RequestVersions.Slice();
        var changes = 0;
        for (var i = 0; i < versions.Length; i++)
        {
            changes += stored[i] != versions[i] ? 1 : 0;
        }

        return changes;
    }

    private readonly bool AnyVersionMoved()
    {
        var tables = Tables;
        var types = _state->RequestTypes.Slice();
        var stored = _state->RequestVersions.Slice();
        for (var i = 0; i < types.Length; i++)
        {
            if (tables.GetVersion(types[i]) != stored[i])
            {
                return true;
            }
        }

        return false;
    }

    private bool RemoveDead()
    {
        // Only a destruction can kill an index entity, so the index is known alive while none happened.
        var destroyVersion = _world.EntityManager.DestroyVersion;
        var state = _state;
        if (destroyVersion == state->AliveVersion)
        {
            return false;
        }

        var arena = ViewArena;
        using var scope = arena.EnterScope();
        var entities = Entities;
        var filter = arena.Take<bool>(entities.Length);
        _world.EntityManager.IsAlive(entities, filter);
        var kept = entities.Compress(filter).Length;
        state->AliveVersion = destroyVersion;
        if (kept == state->IndexLength)
        {
            return false;
        }

        // Shrinking lays the cache out without allocating, so nothing can fail after the compaction.
        if (_hasCache)
        {
            RowCache.Invalidate(kept);
        }

        state->IndexLength = kept;
        return true;
    }

    /// <summary>
    /// The entities inside every required table (and inside <paramref name="input"/> when <paramref name="useInput"/>)
    /// and outside every excluded one, alive ones only when the view filters, in a block of <paramref name="arena"/>.
    /// The intersection starts from the shortest list and writes straight into the block, so no table's keys are
    /// copied whole: a rebuild costs what the smallest table and the result hold, not what the first request holds.
    /// </summary>
    private readonly Slice<Entity> Select(Slice<Entity> input, bool useInput, Arena arena)
    {
        var tables = Tables;
        ref var requests = ref _state->RequestTypes;
        var requireCount = _state->RequireCount;
        var count = requireCount + (useInput ? 1 : 0);
        var lists = arena.Take<Slice<Entity>>(count);
        var k = 0;
        if (useInput)
        {
            lists[k++] = input;
        }

        for (var i = 0; i < requireCount; i++)
        {
            lists[k++] = tables.GetKeys(requests[i]);
        }

        var shortest = 0;
        for (var i = 1; i < count; i++)
        {
            shortest = lists[i].Length < lists[shortest].Length ? i : shortest;
        }

        var min = lists[shortest].Length;
        if (min == 0)
        {
            return default;
        }

        // The kernel pairs list 0 with the shortest of the others and shrinks the result from there.
        (lists[0], lists[shortest]) = (lists[shortest], lists[0]);
        var current = lists.Intersect(arena.Take<Entity>(min));
        for (var i = requireCount; i < requests.Length && current.Length != 0; i++)
        {
            current = current.Subtract(tables.GetKeys(requests[i]));
        }

        if (_filterAlive && current.Length != 0)
        {
            var filter = arena.Take<bool>(current.Length);
            _world.EntityManager.IsAlive(current, filter);
            current = current.Compress(filter);
        }

        return current;
    }

    /// <summary>
    /// Makes <paramref name="current"/> the index. The cache is laid out first: its size check is the step that
    /// can refuse, and it must refuse before the index changes.
    /// </summary>
    private void StoreIndex(Slice<Entity> current)
    {
        var n = current.Length;
        var state = _state;
        var destroyVersion = _world.EntityManager.DestroyVersion;
        if (n == state->IndexLength && current.Reinterpret<uint>().AsSpan().SequenceEqual(Entities.Reinterpret<uint>().AsSpan()))
        {
            // The same index: every cache entry whose table kept its version still holds the right rows.
            state->AliveVersion = _filterAlive ? destroyVersion : unchecked(destroyVersion - 1);
            return;
        }

        if (_hasCache)
        {
            RowCache.Invalidate(n);
        }

        if (state->Index.Length < n)
        {
            // Under the view's own kind: the one owner frees it with the rest of the state.
            var grown = new Array<Entity>(n, state->Allocator);
            state->Index.Dispose();
            state->Index = grown;
        }

        current.CopyTo(state->Index);
        state->IndexLength = n;

        // An index restricted to alive entities needs no liveness pass until the next destruction.
        state->AliveVersion = _filterAlive ? destroyVersion : unchecked(destroyVersion - 1);
    }

    private static void Release(State* state, bool hasCache)
    {
        state->RequestTypes.Dispose();
        state->RequestVersions.Dispose();
        state->Index.Dispose();
        if (hasCache)
        {
            state->CacheSlots.Dispose();
            state->Cache.Dispose();
        }

        MemoryUtility.Free(state, state->Allocator);
    }

    /// <summary>Everything a view changes after construction, shared by all its copies.</summary>
    private struct State
    {
        public FixedVector<ComponentType> RequestTypes;

        // One version per request, beside it: the table's at the last check, or one below it at the request.
        public FixedVector<int> RequestVersions;

        // The tables' count of version changes when the stored versions were last found current.
        public long CheckedChanges;
        public int RequireCount;
        public Array<Entity> Index;
        public int IndexLength;

        // The entity manager's destroy version at which every index entity was last known alive.
        public int AliveVersion;
        public Allocator Allocator;

        // Indexed by type id: the type's cache entry plus one, 0 for none; every cached read looks its entry up.
        public FixedVector<int> CacheSlots;
        public CacheData Cache;

        public long Rebuilds;
    }
}
