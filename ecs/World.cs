using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// Root of one entity-component simulation: owns the entity ids, the component tables, the loops and the view
/// arena in which views and world operations hand out their results.
/// </summary>
public sealed partial class World : IDisposable, IViewWorld
{
    /// <summary>Least page size in bytes of every world's view arena.</summary>
    public const int ViewArenaPageSize = 1024;

    private readonly List<IDisposable?> _disposables;
    private bool _disposed;

    public World()
    {
        TableManager = new TableManager();
        LoopManager = new LoopManager();
        _disposables = [];
        ViewArena = new Arena(ViewArenaPageSize, Allocator.Persistent);
        EntityManager = new EntityManager();
        _disposables.Add(EntityManager);
        _disposables.Add(TableManager);
        _disposables.Add(LoopManager);
    }

    public EntityManager EntityManager { get; }

    public TableManager TableManager { get; }

    public LoopManager LoopManager { get; }

    /// <summary>Scratch memory for results handed to systems; rolled back at the end of every system run.</summary>
    public Arena ViewArena { get; }

    /// <summary>Disposes the loops (and with them their systems), then the tables, then the entity ids.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            DisposeUtility.DisposeAll(_disposables, reverse: true);
        }
        finally
        {
            _disposables.Clear();
            ViewArena.Dispose();
        }
    }

    /// <summary>Defers row deletions until the matching final <see cref="Unlock"/>; calls nest.</summary>
    public void Lock() => TableManager.Lock();

    /// <summary>Releases one lock; the final release sweeps one table for dead entities and flushes deletions.</summary>
    public void Unlock() => TableManager.Unlock(EntityManager);

    /// <summary>Removes the rows of dead entities from the given tables now, locked or not.</summary>
    public void ActualizeTables(Slice<ComponentType> types) => TableManager.ActualizeTables(EntityManager, types);

    /// <summary>Gives every listed entity without a row in the table one with the table's default content.</summary>
    public void AddComponents(ComponentType type, Slice<Entity> entities, bool sorted) =>
        TableManager.SetRows(type, entities, sorted);

    /// <summary>Deletes the rows of the ascending <paramref name="entities"/> from the table.</summary>
    public void RemoveComponents(ComponentType type, Slice<Entity> entities) => TableManager.DeleteRows(type, entities);

    /// <summary>
    /// Whether a live entity has a row in the table; a row deleted under the lock counts until it is flushed.
    /// </summary>
    public bool HasComponent(ComponentType type, Entity entity) =>
        EntityManager.IsAlive(entity) && type.IsValid && TableManager.HasRow(type, entity);

    /// <summary>Constructs, initializes and registers a loop under <typeparamref name="T"/>.</summary>
    public T AddLoop<T>()
        where T : class, ILoop, new()
    {
        ThrowIfLoopAdded<T>();
        return Register(new T());
    }

    /// <summary>Initializes and registers <paramref name="loop"/> under <typeparamref name="T"/>.</summary>
    public T AddLoop<T>(T loop)
        where T : class, ILoop
    {
        ArgumentNullException.ThrowIfNull(loop);
        ThrowIfLoopAdded<T>();
        return Register(loop);
    }

    /// <summary>The loop registered under <typeparamref name="T"/>, registering a new one when there is none.</summary>
    public T GetOrCreateLoop<T>()
        where T : class, ILoop, new() =>
        LoopManager.GetLoop<T>() ?? Register(new T());

    private T Register<T>(T loop)
        where T : class, ILoop
    {
        loop.Initialize(this);
        LoopManager.AddLoop(loop);
        return loop;
    }

    private void ThrowIfLoopAdded<T>()
        where T : class, ILoop
    {
        if (LoopManager.GetLoop<T>() is not null)
        {
            throw new InvalidOperationException($"Loop of type '{typeof(T).Name}' already added");
        }
    }
}
