using System.Runtime.InteropServices;

namespace Playhost;

/// <summary>
/// The engine's fixed-length buffer of plain values at an address that does not move while it lives, for native
/// code and views over its memory. Disposed, it lets its storage go and refuses every further use.
/// </summary>
public sealed class NativeArray<T> : IDisposable
    where T : unmanaged
{
    private T[]? _items;

    public NativeArray(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _items = GC.AllocateArray<T>(length, pinned: true);
    }

    public bool IsCreated => _items is not null;

    public int Length => Items.Length;

    public T this[int index]
    {
        get => Items[index];
        set => Items[index] = value;
    }

    /// <summary>The address of the first element; 0 for an array without elements.</summary>
    public nint GetUnsafePtr()
    {
        var items = Items;
        return items.Length == 0 ? 0 : Marshal.UnsafeAddrOfPinnedArrayElement(items, 0);
    }

    public void Dispose() => _items = null;

    private T[] Items => _items ?? throw new ObjectDisposedException(nameof(NativeArray<T>));
}
