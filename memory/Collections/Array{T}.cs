using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Collections;

/// <summary>
/// Fixed-length buffer of <typeparamref name="T"/> on the native heap, tagged with its allocator kind.
/// Copies share one block; exactly one holder disposes it. Compared and hashed by identity.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly unsafe struct Array<T> : IDisposable, IEquatable<Array<T>>
    where T : unmanaged
{
    internal readonly T* Buffer;
    public readonly int Length;
    internal readonly Allocator Allocator;

    private Array(T* buffer, int length, Allocator allocator)
    {
        Buffer = buffer;
        Length = length;
        Allocator = allocator;
    }

    /// <summary>Allocates <paramref name="length"/> elements, not cleared.</summary>
    public Array(int length, Allocator allocator) => Allocate(length, out this, allocator);

    /// <summary>Allocates as many elements as <paramref name="array"/> holds and copies them in.</summary>
    public Array(Allocator allocator, T[] array)
    {
        Allocate(array.Length, out this, allocator);
        Copy(array, this);
    }

    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            CheckIndex(index);
            return Buffer[index];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            CheckIndex(index);
            Buffer[index] = value;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Slice<T>(Array<T> array) => new(array.Buffer, array.Length);

    /// <summary>The block as a span; valid until the array is disposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> AsSpan() => new(Buffer, Length);

    /// <summary>Elements <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> as a span; a range outside the array throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> AsSpan(int start, int length) => AsSpan().Slice(start, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T GetItem(int index)
    {
        CheckIndex(index);
        return ref Buffer[index];
    }

    /// <summary>Copies all of <paramref name="src"/> to the start of <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Copy(T[] src, Array<T> dst) => Copy(src, 0, dst, 0, src.Length);

    /// <summary>Copies <paramref name="length"/> elements; a null or empty source goes with a length of 0.</summary>
    public static void Copy(T[]? src, int srcIndex, Array<T> dst, int dstIndex, int length)
    {
        NativeChecks.Assert(
            length >= 0 && srcIndex >= 0 && dstIndex >= 0 && (long)srcIndex + length <= (src?.Length ?? 0) && (long)dstIndex + length <= dst.Length,
            "Copy range outside the source or the destination");
        fixed (T* source = src)
        {
            MemoryUtility.MemCpy(dst.Buffer + dstIndex, source + srcIndex, length * sizeof(T));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void ClearMemory() => MemoryUtility.MemClear(Buffer, Length * sizeof(T));

    /// <summary>Frees the block unless the kind is <see cref="Allocator.Invalid"/>; the record keeps its fields.</summary>
    public void Dispose()
    {
        if (Allocator != Allocator.Invalid)
        {
            MemoryUtility.Free(Buffer, Allocator);
        }
    }

    public bool Equals(Array<T> other) => Buffer == other.Buffer && Length == other.Length;

    public override bool Equals(object? obj) => obj is Array<T> other && Equals(other);

    public override int GetHashCode() => unchecked((int)(long)Buffer * 397) ^ Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckIndex(int index) =>
        NativeChecks.Assert((uint)index < (uint)Length, "Array index outside Length");

    private static void Allocate(int length, out Array<T> array, Allocator allocator)
    {
        if (length < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "Length must be non negative");
        }

        if (sizeof(T) > 1 && length > int.MaxValue / sizeof(T))
        {
            throw new ArgumentOutOfRangeException(nameof(length), string.Format(
                CultureInfo.InvariantCulture, "Length * sizeof(T) cannot exceed {0} bytes", int.MaxValue));
        }

        var buffer = MemoryUtility.Malloc((long)length * sizeof(T), MemoryUtility.AlignOf<T>(), allocator);
        array = new Array<T>((T*)buffer, length, allocator);
    }
}
