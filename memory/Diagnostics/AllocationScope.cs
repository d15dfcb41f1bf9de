#if NATIVE_CHECKS
namespace NativeMemory.Diagnostics;

/// <summary>Live blocks allocated while this scope was open; see <see cref="AllocationTracker.BeginScope"/>.</summary>
public sealed class AllocationScope : IDisposable
{
    // Indexed by allocator number; kinds outside the enumeration share the last slot.
    private readonly int[] _live = new int[(int)Allocator.Persistent + 2];
    private int _allocations;
    private bool _disposed;

    internal AllocationScope(AllocationScope? parent) => Parent = parent;

    internal AllocationScope? Parent { get; }

    /// <summary>Blocks of this scope still alive under <paramref name="allocator"/>.</summary>
    public int LiveBlockCount(Allocator allocator) => Volatile.Read(ref _live[Slot(allocator)]);

    /// <summary>Blocks of this scope still alive, of every kind.</summary>
    public int LiveBlockCount()
    {
        var total = 0;
        for (var i = 0; i < _live.Length; i++)
        {
            total += Volatile.Read(ref _live[i]);
        }

        return total;
    }

    /// <summary>Blocks allocated while this scope was open, freed or not.</summary>
    public int AllocationCount => Volatile.Read(ref _allocations);

    /// <summary>Throws when a block of this scope is still alive, naming the count and bytes per kind.</summary>
    public void AssertNoLeaks()
    {
        if (LiveBlockCount() != 0)
        {
            throw new NativeCheckException($"Native memory leaked: {AllocationTracker.Describe(this)}");
        }
    }

    /// <summary>Closes the scope and fails when any of its blocks is still alive.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AllocationTracker.EndScope(this);
        AssertNoLeaks();
    }

    internal void Count(Allocator allocator, int delta)
    {
        Interlocked.Add(ref _live[Slot(allocator)], delta);
        if (delta > 0)
        {
            Interlocked.Increment(ref _allocations);
        }
    }

    private int Slot(Allocator allocator) => (uint)allocator < _live.Length - 1 ? (int)allocator : _live.Length - 1;
}
#endif
