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
    private readonly EntityManager _entityManager;
    private readonly TableManager _tableManager;
    private readonly LoopManager _loopManager;
    private readonly Arena _viewArena;
    private bool _disposing;

    // Set once disposal has finished: every entry point reaches the world through the members below, so one test
    // per call turns a use after Dispose into ObjectDisposedException instead of a fault deep inside.
    private bool _disposed;

    public World()
    {
        _tableManager = new TableManager();
        _loopManager = new LoopManager();
        _disposables = [];
        _viewArena = new Arena(ViewArenaPageSize, Allocator.Persistent);
        _entityManager = new EntityManager();
        _disposables.Add(_entityManager);
        _disposables.Add(_tableManager);
        _disposables.Add(_loopManager);
    }

    public EntityManager EntityManager
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _entityManager;
        }
    }

    public TableManager TableManager
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _tableManager;
        }
    }

    public LoopManager LoopManager
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _loopManager;
        }
    }

    /// <summary>Times every system run of the world's loops while set; for profiles, unset in play.</summary>
    public ISystemTimer? SystemTimer { get; set; }

    /// <summary>Scratch memory for results handed to systems; rolled back at the end of every system run.</summary>
    public Arena ViewArena
    {
        get
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _viewArena;
        }
    }

    /// <summary>Disposes the loops (and with them their systems), then the tables, then the entity ids.</summary>
    public void Dispose()
    {
        if (_disposing)
        {
            return;
        }

        // Systems may still reach the tables while the loops are disposed; the world closes only afterwards.
        _disposing = true;
        try
        {
            DisposeUtility.DisposeAll(_disposables, reverse: true);
        }
        finally
        {
            _disposables.Clear();
            _viewArena.Dispose();
            _disposed = true;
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

    /// <summary>Deletes the rows of <paramref name="entities"/>, in any order, from the table.</summary>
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
