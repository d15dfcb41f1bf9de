using System.Runtime.CompilerServices;

namespace NativeMemory.Collections;

/// <summary>
/// Paged bump allocator for scratch memory. Copies share one record, so a take through any copy moves the
/// position for all; blocks are given back together by disposing a scope or clearing the arena.
/// </summary>
public readonly unsafe struct Arena : IDisposable
{
    public const int DefaultMinPageSize = 256;

    // The largest page whose power-of-two size still fits a signed 32-bit size.
    internal const int MaxBlockSize = 1 << 30;

    private readonly int _minPageSize;
    private readonly Allocator _allocator;
    private readonly ArenaData* _data;

    public Arena(int minPageSize, Allocator allocator)
    {
        if (minPageSize < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(minPageSize), "Page size must be non negative");
        }

        _minPageSize = minPageSize;
        _allocator = allocator;
        _data = ArenaData.Allocate(minPageSize, allocator);
    }

    public Arena(Allocator allocator)
        : this(DefaultMinPageSize, allocator)
    {
    }

    internal ArenaData* Data => _data;

    public void Dispose() => ArenaData.Free(_data, _allocator);

    public ArenaScope EnterScope() => ArenaData.CreateScope(_data);

    public void Clear() => _data->Rollback(0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T* TakeRaw<T>(int count) where T : unmanaged
    {
        if (count < 1)
        {
            return null;
        }

        var size = (long)count * sizeof(T);
        if (size > MaxBlockSize)
        {
            ThrowBlockTooLarge();
        }

        return (T*)_data->AllocateBlock((int)size, MemoryUtility.AlignOf<T>(), _minPageSize, _allocator);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<T> Take<T>(int count) where T : unmanaged => new(TakeRaw<T>(count), count);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowBlockTooLarge() =>
        throw new ArgumentOutOfRangeException("count", $"Count * sizeof(T) cannot exceed {MaxBlockSize} bytes");
}
