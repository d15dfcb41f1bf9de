using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// The entity query of a component system: a persistent view over the system's world, refreshed by the system
/// before each run, with request methods that chain and writes that apply to every index entity at once.
/// Lists it hands out in the view arena are valid until the end of the owning system's run.
/// </summary>
public sealed class Group : IDisposable
{
    private readonly World _world;
    private View _view;

    /// <summary>Set by <see cref="EnsureNotEmpty"/>: the owning system skips its run while the group is empty.</summary>
    public bool RequiredForExecute;

    public Group(World world)
        : this(world, new ViewSettings { UseCache = true, FilterAlive = true })
    {
    }

    public Group(World world, ViewSettings viewSettings)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _view = new View(world, Allocator.Persistent, viewSettings);
    }

    /// <summary>The number of index entities.</summary>
    public int Length => _view.Length;

    /// <summary>The index entities, ascending; valid until the next refresh.</summary>
    public Slice<Entity> Entities => _view.Entities;

    /// <summary>How many refreshes rebuilt the index (a requested table's version had moved).</summary>
    public long Rebuilds => _view.Rebuilds;

    public Group Require<T>(bool useCache)
        where T : unmanaged, IComponentData
    {
        _view.Require<T>(useCache);
        return this;
    }

    /// <summary>Requires buffer component <typeparamref name="T"/> (its item type), cached as <see cref="Require{T}"/>.</summary>
    public Group RequireBuffer<T>(bool useCache)
        where T : unmanaged, IBufferItemData
    {
        _view.RequireBuffer<T>(useCache);
        return this;
    }

    public Group RequireTag<T>()
        where T : unmanaged, ITagComponent
    {
        _view.RequireTag<T>();
        return this;
    }

    public Group RequireManaged<T>()
        where T : IManagedComponentData
    {
        _view.RequireManaged<T>();
        return this;
    }

    public Group Exclude<T>()
        where T : unmanaged, IComponentData
    {
        _view.Exclude<T>();
        return this;
    }

    public Group ExcludeTag<T>()
        where T : unmanaged, ITagComponent
    {
        _view.ExcludeTag<T>();
        return this;
    }

    public Group ExcludeManaged<T>()
        where T : IManagedComponentData
    {
        _view.ExcludeManaged<T>();
        return this;
    }

    public Group EnsureNotEmpty()
    {
        RequiredForExecute = true;
        return this;
    }

    /// <summary>Refreshes the index: rebuilt when a requested table changed, else only dead entities leave.</summary>
    public void UpdateIndex() => _view.Update();

    /// <summary>Component <typeparamref name="T"/> of every index entity, in a view-arena block.</summary>
    public Slice<T> GetComponents<T>()
        where T : unmanaged, IComponentData => _view.GetComponents<T>();

    /// <summary>Writes component <typeparamref name="T"/> of every index entity into the first positions of <paramref name="components"/>.</summary>
    public void GetComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData => _view.GetComponents(components);

    public T GetComponent<T>(int index)
        where T : unmanaged, IComponentData => _view.GetComponent<T>(index);

    /// <summary>In-place access to component <typeparamref name="T"/> of the index entities.</summary>
    public ComponentAccess<T> GetComponentsAccess<T>()
        where T : unmanaged, IComponentData => _view.GetComponentsAccess<T>();

    public ManagedComponentAccess<T> GetManagedComponents<T>()
        where T : IManagedComponentData => _view.GetManagedComponents<T>();

    /// <summary>The buffers of <typeparamref name="T"/> of every index entity; the handles lie in the view arena.</summary>
    public ScopedBuffersIterator<T> GetBuffers<T>()
        where T : unmanaged, IBufferItemData => _view.GetBuffers<T>();

    public BufferAccess<T> GetBuffer<T>(int index)
        where T : unmanaged, IBufferItemData => _view.GetBuffer<T>(index);

    /// <summary>Per index entity, whether it has component <typeparamref name="T"/>; a view-arena block.</summary>
    public Slice<bool> HasComponents<T>()
        where T : unmanaged, IComponentData => _view.HasComponents<T>();

    /// <summary>Per index entity, whether it has tag <typeparamref name="T"/>; a view-arena block.</summary>
    public Slice<bool> HasTags<T>()
        where T : unmanaged, ITagComponent => _view.HasTags<T>();

    /// <summary>Overwrites component <typeparamref name="T"/> of every index entity; raises no version.</summary>
    public void UpdateComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData => _view.UpdateComponents(components);

    public void UpdateComponents<T>(T component)
        where T : unmanaged, IComponentData => _view.UpdateComponents(component);

    /// <summary>Sets component <typeparamref name="T"/> of every index entity, adding rows where missing.</summary>
    public void AddComponents<T>(Slice<T> components)
        where T : unmanaged, IComponentData => _view.AddComponents(components);

    public void AddComponents<T>(T component)
        where T : unmanaged, IComponentData => _view.AddComponents(component);

    /// <summary>Sets component <typeparamref name="T"/> of every index entity to the all-zero value, existing values included.</summary>
    public void AddComponents<T>()
        where T : unmanaged, IComponentData => _world.AddComponents<T>(Entities, sorted: true);

    public void AddTags<T>()
        where T : unmanaged, ITagComponent => _world.AddTags<T>(Entities, sorted: true);

    /// <summary>Takes component <typeparamref name="T"/> from every index entity; deferred while the world is locked.</summary>
    public void RemoveComponents<T>()
        where T : unmanaged, IComponentData => _world.RemoveComponents<T>(Entities);

    public void RemoveTags<T>()
        where T : unmanaged, ITagComponent => _world.RemoveTagComponents<T>(Entities);

    /// <summary>The requests by table name, as "A, B, !C" (C excluded), for diagnostics.</summary>
    public override string ToString()
    {
        var tables = _world.TableManager;
        var names = new List<string>();
        foreach (var type in _view.GetRequests().AsSpan())
        {
            names.Add(tables.GetTableName(type));
        }

        foreach (var type in _view.GetExclusions().AsSpan())
        {
            names.Add("!" + tables.GetTableName(type));
        }

        return string.Join(", ", names);
    }

    public void Dispose() => _view.Dispose();
}
