using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// Behaviour run by a loop. Groups are created in <see cref="Initialize()"/>; before each run they are refreshed,
/// and the run is skipped while a group marked with <see cref="Group.EnsureNotEmpty"/> is empty. Memory of the
/// loop's arena and of the world's view arena taken during a run is valid until that run ends.
/// </summary>
public abstract class ComponentSystem<T> : IDisposable
{
    private readonly List<Group> _groups = [];
    private readonly bool _lockWorld;
    private Loop<T>? _loop;

    /// <param name="lockWorld">Lock the world around every run, so that row deletions are flushed after it.</param>
    protected ComponentSystem(bool lockWorld) => _lockWorld = lockWorld;

    public ref T LoopData => ref GetLoop().LoopData;

    public World World => GetLoop().World;

    /// <summary>The loop's arena, shared with the loop's other systems and cleared after every run.</summary>
    public Arena Arena => GetLoop().Arena;

    /// <summary>The system's groups, in creation order.</summary>
    public IReadOnlyList<Group> GetGroups() => _groups;

    public Loop<T> GetLoop() => _loop ?? throw new InvalidOperationException("System is not added to a loop");

    /// <summary>Remembers the loop, then lets the system set itself up.</summary>
    public void Initialize(Loop<T> loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _loop = loop;
        Initialize();
    }

    /// <summary>A group over the world with a row-indirection cache, owned by this system.</summary>
    public Group CreateGroup() => AddGroup(new Group(World));

    public Group CreateGroup(ViewSettings viewSettings) => AddGroup(new Group(World, viewSettings));

    /// <summary>
    /// One run: lock when asked, refresh the groups in creation order up to the first required one that is
    /// empty, execute when none is, and at the end, also after a failure, clear both arenas and unlock.
    /// </summary>
    public void Run()
    {
        var loop = GetLoop();
        var world = loop.World;
        if (_lockWorld)
        {
            world.Lock();
        }

        try
        {
            if (RefreshGroups())
            {
                Execute();
            }
        }
        finally
        {
            try
            {
                loop.Arena.Clear();
                world.ViewArena.Clear();
            }
            finally
            {
                if (_lockWorld)
                {
                    world.Unlock();
                }
            }
        }
    }

    /// <summary>Terminates the system, then disposes its groups in creation order.</summary>
    public void Dispose()
    {
        try
        {
            Terminate();
        }
        finally
        {
            DisposeUtility.DisposeAll(_groups, reverse: false);
            _groups.Clear();
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void Initialize()
    {
    }

    protected virtual void Terminate()
    {
    }

    protected virtual void Execute()
    {
    }

    // False at the first required group that is empty; the groups after it keep their previous index.
    private bool RefreshGroups()
    {
        foreach (var group in _groups)
        {
            group.UpdateIndex();
            if (group.RequiredForExecute && group.Length == 0)
            {
                return false;
            }
        }

        return true;
    }

    private Group AddGroup(Group group)
    {
        _groups.Add(group);
        return group;
    }
}
