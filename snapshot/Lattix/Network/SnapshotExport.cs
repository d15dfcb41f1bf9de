/*
 * Copies the world's exported network entities into the loop's snapshot on each run. Initialize
 * has the traits visit an ExportInitializationContext, which builds one view per archetype and
 * lists its tables. Execute then has them visit an ExportContext, which copies ids, generations
 * and owners at construction and fills headers, components and buffers in its visits. An
 * archetype's header visit must come before its other visits, because it refreshes the view they
 * read. Between runs the system remembers the exported entities and table versions, so that an
 * unchanged view need not be updated.
 */
using System.Globalization;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using QorFrame;

namespace Lattix.Network;

/// <summary>The network subsystems' log.</summary>
public interface INetworkLogger
{
    void Log(QFLogLevel level, string message);
}

/// <summary>The loop that exports the world into a snapshot; a type of its own beside the import loop.</summary>
public sealed class ExportSnapshotLoop : SnapshotLoop
{
}

/// <summary>
/// Fills the loop's snapshot from the world: every exported network entity, and per archetype of the module a
/// header and a channel per component and buffer.
/// </summary>
public sealed class SnapshotExportSystem : ComponentSystem<LattixSnapshot>
{
    private readonly SnapshotTraits _snapshotTraits;
    private readonly INetworkLogger? _logger;
    private Group? _networkEntities;
    private View[]? _views;

    // An archetype's index depends only on the exported entities and its tables' keys: it is kept from the last
    // export while both are as they were (a table's version moves whenever its keys do).
    private ComponentType[][]? _archetypeTables;
    /// <summary>
    /// Parallel to _archetypeTables: entry [a][t] is the version that table had at the end of the
    /// last completed export.
    /// </summary>
    private int[][]? _versions;
    private bool[]? _known;
    /// <summary>
    /// Grows but never shrinks, so only the first _lastExportedCount entries count.
    /// </summary>
    private Entity[] _lastExported = [];
    /// <summary>
    /// −1 equals no length, so the first comparison fails on the count and never slices with a
    /// negative length.
    /// </summary>
    private int _lastExportedCount = -1;

    public SnapshotExportSystem(SnapshotTraits snapshotTraits, INetworkLogger? logger)
        : base(lockWorld: true)
    {
        ArgumentNullException.ThrowIfNull(snapshotTraits);
        _snapshotTraits = snapshotTraits;
        _logger = logger;
    }

    public INetworkLogger? Logger => _logger;

    protected override void Initialize()
    {
        _networkEntities = CreateGroup(new ViewSettings { UseCache = true, FilterAlive = true })
            .RequireTag<ExportNetworkEntityTag>()
            .Require<NetworkEntity>(true)
            .Require<NetworkGeneration>(true)
            .ExcludeTag<NetworkDestroyedTag>();
        var archetypes = _snapshotTraits.GetLayout().ArchetypeCount;
        _views = new View[archetypes];
        var tables = new List<ComponentType>[archetypes];
        var context = new ExportInitializationContext(World, _views, tables);
        _snapshotTraits.Visit(ref context);
        // An archetype without a list gets an empty array, so the loops over tables need no null
        // check.
        _archetypeTables = [.. tables.Select(t => t?.ToArray() ?? [])];
        _versions = [.. _archetypeTables.Select(t => new int[t.Length])];
        _known = new bool[archetypes];
    }

    protected override void Execute()
    {
        var snapshot = LoopData;
        snapshot.Clear();
        var group = _networkEntities!;
        // An empty run updates no view and leaves the remembered export alone, so a later run with
        // the same entities and versions can still keep its indexes.
        if (group.Length == 0)
        {
            return;
        }

        // Header entries and the body's count are 16 bits.
        if (group.Length > ushort.MaxValue)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Too many exported entities: {0}", group.Length));
        }

        var keep = MarkKeptIndexes(group.Entities);
        try
        {
            var context = new ExportContext(snapshot, World, group, _views!, keep);
            _snapshotTraits.Visit(ref context);
        }
        catch
        {
            // Some views may already hold the new entity list while _lastExported still describes
            // the old one. All indexes are therefore forgotten and the next run updates every
            // view; the half-filled snapshot is emptied too.
            snapshot.Clear();
            Array.Clear(_known!);
            _lastExportedCount = -1;
            throw;
        }

        // Reached only when the whole pass succeeded, so the remembered state matches what the
        // views hold.
        RememberExport(group.Entities);
    }

    /// <summary>Per archetype, whether its view's index from the last export still holds.</summary>
    private bool[] MarkKeptIndexes(Slice<Entity> exported)
    {
        var known = _known!;
        // The comparison depends on order: the same entities in another sequence count as a
        // change.
        var same = exported.Length == _lastExportedCount && exported.AsSpan().SequenceEqual(_lastExported.AsSpan(0, _lastExportedCount));
        var tableManager = World.TableManager;
        for (var a = 0; a < known.Length; a++)
        {
            var kept = same && known[a];
            var types = _archetypeTables![a];
            var versions = _versions![a];
            // Stops at the first table whose version moved. An archetype without tables is judged
            // by the entity list alone.
            for (var t = 0; t < types.Length && kept; t++)
            {
                kept = versions[t] == tableManager.GetVersion(types[t]);
            }

            known[a] = kept;
        }

        // The caller gets _known itself, not a copy, so RememberExport must not set it to true
        // until the pass has read it.
        return known;
    }

    private void RememberExport(Slice<Entity> exported)
    {
        // The old contents need no copying, since the new list overwrites them from the start.
        if (_lastExported.Length < exported.Length)
        {
            _lastExported = new Entity[exported.Length];
        }

        exported.AsSpan().CopyTo(_lastExported);
        _lastExportedCount = exported.Length;
        var tableManager = World.TableManager;
        for (var a = 0; a < _known!.Length; a++)
        {
            var types = _archetypeTables![a];
            for (var t = 0; t < types.Length; t++)
            {
                _versions![a][t] = tableManager.GetVersion(types[t]);
            }

            // True for kept and refreshed views alike: the first were still current and the others
            // were updated in this pass.
            _known[a] = true;
        }
    }

    protected override void Terminate()
    {
        var views = _views;
        if (views == null)
        {
            return;
        }

        // Cleared before disposing, so a second call returns early and disposes nothing twice.
        _views = null;
        foreach (var view in views)
        {
            view.Dispose();
        }
    }
}

/// <summary>
/// Builds one view per archetype that requires exactly the archetype's components and buffers, with a row cache
/// that holds while the index does, and lists the tables each requires.
/// </summary>
public readonly struct ExportInitializationContext : ISnapshotVisitor
{
    private readonly World _world;
    private readonly View[] _views;
    private readonly List<ComponentType>[] _tables;

    /// <summary>
    /// The null-tolerant length lets a null views array reach the argument check of the other
    /// constructor.
    /// </summary>
    public ExportInitializationContext(World world, View[] views)
        : this(world, views, new List<ComponentType>[views?.Length ?? 0])
    {
    }

    public ExportInitializationContext(World world, View[] views, List<ComponentType>[] tables)
    {
        ArgumentNullException.ThrowIfNull(views);
        ArgumentNullException.ThrowIfNull(tables);
        _world = world;
        _views = views;
        _tables = tables;
    }

    /// <summary>
    /// Has to run before the archetype's component and buffer visits, which add their requirements
    /// to this view and their tables to this list.
    /// </summary>
    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        // Allocated persistently because the system holds the views across runs, until Terminate.
        _views[archetype.Index] = new View(_world, Allocator.Persistent, new ViewSettings { UseCache = true });
        _tables[archetype.Index] = [];
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        _views[archetype.Index].Require<TComponent>(true);
        _tables[archetype.Index].Add(_world.TableManager.GetComponentType<TComponent>());
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        _views[archetype.Index].RequireBuffer<TItem>(true);
        _tables[archetype.Index].Add(_world.TableManager.GetBufferComponentType<TItem>());
    }
}

/// <summary>One export pass: the entity lists at construction, then headers and channels per visit.</summary>
public readonly unsafe struct ExportContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly World _world;
    private readonly SnapshotArray<Entity> _headerEntities;
    private readonly View[] _views;
    /// <summary>
    /// Null means that no index may be kept and every view is updated.
    /// </summary>
    private readonly bool[]? _keptIndexes;

    public ExportContext(LattixSnapshot snapshot, World world, Group networkEntities, View[] views)
        : this(snapshot, world, networkEntities, views, null)
    {
    }

    /// <summary>An export whose views keep the index where <paramref name="keptIndexes"/> says it still holds.</summary>
    public ExportContext(LattixSnapshot snapshot, World world, Group networkEntities, View[] views, bool[]? keptIndexes)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(networkEntities);
        _snapshot = snapshot;
        _world = world;
        _views = views;
        _keptIndexes = keptIndexes;
        var entities = networkEntities.Entities;
        _headerEntities = entities;
        var ids = networkEntities.GetComponents<NetworkEntity>();
        var generations = networkEntities.GetComponents<NetworkGeneration>();
        world.GetComponents(entities, OwnerClientId.Invalid, out Slice<OwnerClientId> owners);
        // The three arrays share the group's order, so one header position addresses an entity's
        // id, generation and owner.
        snapshot.AllocateCopy(ids, out snapshot.Entities);
        snapshot.AllocateCopy(generations, out snapshot.Generations);
        snapshot.AllocateCopy(owners, out snapshot.Owners);
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        // Taken by reference so that Update acts on the array's element, which the later visits
        // read again.
        ref var view = ref _views[archetype.Index];
        Slice<Entity> exported = _headerEntities;
        if (_keptIndexes is null || !_keptIndexes[archetype.Index])
        {
            view.Update(exported);
        }

        var m = view.Length;
        if (m == 0)
        {
            return;
        }

        var header = _snapshot.AllocateHeader(archetype, m);
        var n = exported.Length;
        // The view is a subset of the exported list, so equal counts mean equal lists and the
        // header is simply 0 to n − 1.
        if (m == n)
        {
            SnapshotUtilities.FillRange(header, 0);
            return;
        }

        // Both lists ascend and the view's is a subset: one merge walk leaves each entity's position in the header.
        var members = view.Entities;
        var v = (uint*)members.Buffer;
        var h = (uint*)exported.Buffer;
        int i = 0, j = 0;
        while (true)
        {
            // Stored before comparing, so an entry is overwritten until its entity is found. With
            // view {5, 9} and exported {3, 5, 7, 9}, entry 0 takes 0 then 1, entry 1 takes 2 then
            // 3, and the header ends as {1, 3}.
            header.Buffer[i] = (ushort)j;
            var a = v[i];
            var b = h[j];
            // On a match both tests hold and both sides advance, unless this was the last member,
            // which ends the walk.
            if (a <= b && ++i == m)
            {
                break;
            }

            if (a >= b && ++j == n)
            {
                break;
            }
        }
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        var view = _views[archetype.Index];
        // The header visit allocated no header for an empty view, so there is no channel to fill
        // either.
        if (view.Length == 0)
        {
            return;
        }

        var channel = _snapshot.Allocate(archetype, component);
        view.GetComponents(channel);
        // Must follow the copy, which would write over anything cleared before it.
        GapMask<TComponent>.Clear(channel);
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        var view = _views[archetype.Index];
        var m = view.Length;
        if (m == 0)
        {
            return;
        }

        var buffers = view.GetBuffers<TItem>();
        // All lengths are checked before the channel is allocated, because the cast to 16 bits
        // below would turn 65,536 into 0.
        for (var k = 0; k < m; k++)
        {
            var length = buffers[k].Length;
            if (length > ushort.MaxValue)
            {
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Buffer too long to export: {0} items", length));
            }
        }

        var counts = _snapshot.Allocate(archetype, buffer).Sizes;
        for (var k = 0; k < m; k++)
        {
            counts.Buffer[k] = (ushort)buffers[k].Length;
        }

        var data = _snapshot.AllocateData(buffer).Data;
        // Items are laid end to end in row order, with data moving past each row: lengths 2, 0 and
        // 3 start at 0, 2 and 2.
        for (var k = 0; k < m; k++)
        {
            var items = buffers[k].Items;
            data.Take(items.Length).CopyFrom(items);
            data = data.Slice(items.Length);
        }

        // Fetched again because data has by now been sliced past the items it wrote.
        GapMask<TItem>.Clear(_snapshot.Get(archetype, buffer).Data);
    }
}
