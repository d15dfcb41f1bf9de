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
        _views = new View[_snapshotTraits.GetLayout().ArchetypeCount];
        var context = new ExportInitializationContext(World, _views);
        _snapshotTraits.Visit(ref context);
    }

    protected override void Execute()
    {
        var snapshot = LoopData;
        snapshot.Clear();
        var group = _networkEntities!;
        if (group.Length == 0)
        {
            return;
        }

        // Header entries and the body's count are 16 bits.
        if (group.Length > ushort.MaxValue)
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Too many exported entities: {0}", group.Length));
        }

        try
        {
            var context = new ExportContext(snapshot, World, group, _views!);
            _snapshotTraits.Visit(ref context);
        }
        catch
        {
            snapshot.Clear();
            throw;
        }
    }

    protected override void Terminate()
    {
        var views = _views;
        if (views == null)
        {
            return;
        }

        _views = null;
        foreach (var view in views)
        {
            view.Dispose();
        }
    }
}

/// <summary>Builds one view per archetype that requires exactly the archetype's components and buffers.</summary>
public readonly struct ExportInitializationContext : ISnapshotVisitor
{
    private readonly World _world;
    private readonly View[] _views;

    public ExportInitializationContext(World world, View[] views)
    {
        _world = world;
        _views = views;
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype) =>
        _views[archetype.Index] = new View(_world, Allocator.Persistent, default(ViewSettings));

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => _views[archetype.Index].Require<TComponent>(true);

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData => _views[archetype.Index].RequireBuffer<TItem>(true);
}

/// <summary>One export pass: the entity lists at construction, then headers and channels per visit.</summary>
public readonly unsafe struct ExportContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly World _world;
    private readonly SnapshotArray<Entity> _headerEntities;
    private readonly View[] _views;

    public ExportContext(LattixSnapshot snapshot, World world, Group networkEntities, View[] views)
    {
        _snapshot = snapshot;
        _world = world;
        _views = views;
        var entities = networkEntities.Entities;
        _headerEntities = entities;
        var ids = networkEntities.GetComponents<NetworkEntity>();
        var generations = networkEntities.GetComponents<NetworkGeneration>();
        world.GetComponents(entities, OwnerClientId.Invalid, out Slice<OwnerClientId> owners);
        snapshot.AllocateCopy(ids, out snapshot.Entities);
        snapshot.AllocateCopy(generations, out snapshot.Generations);
        snapshot.AllocateCopy(owners, out snapshot.Owners);
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        ref var view = ref _views[archetype.Index];
        Slice<Entity> exported = _headerEntities;
        view.Update(exported);
        var m = view.Length;
        if (m == 0)
        {
            return;
        }

        var header = _snapshot.AllocateHeader(archetype, m);
        var n = exported.Length;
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
            header.Buffer[i] = (ushort)j;
            var a = v[i];
            var b = h[j];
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
        if (view.Length == 0)
        {
            return;
        }

        var channel = _snapshot.Allocate(archetype, component);
        view.GetComponents(channel);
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
        for (var k = 0; k < m; k++)
        {
            var items = buffers[k].Items;
            data.Take(items.Length).CopyFrom(items);
            data = data.Slice(items.Length);
        }

        GapMask<TItem>.Clear(_snapshot.Get(archetype, buffer).Data);
    }
}
