using System.Diagnostics;
using NativeMemory;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// Runs its systems one after another in the order they were added, sharing one piece of loop data with them.
/// </summary>
public abstract class Loop<T> : ILoop
{
    private readonly List<ComponentSystem<T>> _systems = [];
    private readonly EventManager _eventManager = new();
    private World? _world;
    private readonly Arena _arena = new(Allocator.Persistent);
    private T _loopData = default!;
    private bool _disposed;

    /// <summary>The data shared with the systems of this loop.</summary>
    public ref T LoopData => ref _loopData;

    public EventManager EventManager => _eventManager;

    /// <summary>The world this loop was registered with.</summary>
    public World World => _world ?? throw new InvalidOperationException("Loop is not registered with a world");

    /// <summary>Scratch memory of the loop's systems; cleared at the end of every system run.</summary>
    public Arena Arena => _arena;

    public void Initialize(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>Appends <paramref name="system"/> and initializes it, so that it creates its groups.</summary>
    public void AddSystem(ComponentSystem<T> system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
        system.Initialize(this);
    }

    /// <summary>
    /// Runs every system once, in order; a failing system ends the execution after the after-execute event.
    /// </summary>
    public void Execute()
    {
        var world = World;
        try
        {
            world.ViewArena.Clear();
            _eventManager.OnBeforeExecute();
            var count = _systems.Count;
            if (world.SystemTimer is { } timer)
            {
                RunTimed(timer);
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    _systems[i].Run();
                }
            }
        }
        finally
        {
            _eventManager.OnAfterExecute();
        }
    }

    private void RunTimed(ISystemTimer timer)
    {
        var count = _systems.Count;
        for (var i = 0; i < count; i++)
        {
            var system = _systems[i];
            var start = Stopwatch.GetTimestamp();
            try
            {
                system.Run();
            }
            finally
            {
                timer.Record(system, Stopwatch.GetTimestamp() - start);
            }
        }
    }

    /// <summary>Disposes the systems in order, then the event manager, then frees the arena; later calls do nothing.</summary>
    public void Dispose()
    {
        // The world disposes its loops too: a loop disposed by hand first must not free its arena twice.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            DisposeUtility.DisposeAll(_systems, reverse: false);
        }
        finally
        {
            _systems.Clear();
            _eventManager.Dispose();
            _arena.Dispose();
            GC.SuppressFinalize(this);
        }
    }
}
