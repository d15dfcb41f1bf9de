using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Diagnostics;

namespace NativeMemory.Collections;

/// <summary>
/// Non-owning view of <see cref="Length"/> values of <typeparamref name="T"/> lying back to back at
/// <see cref="Buffer"/>. Copies view the same memory; nothing here checks a bound outside the checking build.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public readonly unsafe struct Slice<T>
    where T : unmanaged
{
    public readonly T* Buffer;
    public readonly int Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice(T* buffer, int length)
    {
        Buffer = buffer;
        Length = length;
    }

    /// <summary>View of <paramref name="length"/> elements of <paramref name="array"/> from <paramref name="start"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice(Array<T> array, int start, int length)
    {
        CheckRange(start, length, array.Length);
        Buffer = (T*)((byte*)array.Buffer + ((long)start * sizeof(T)));
        Length = length;
    }

    /// <summary>View of <paramref name="length"/> elements of <paramref name="slice"/> from <paramref name="start"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice(Slice<T> slice, int start, int length)
    {
        CheckRange(start, length, slice.Length);
        Buffer = (T*)((byte*)slice.Buffer + ((long)start * sizeof(T)));
        Length = length;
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

    /// <summary>The viewed memory as a span; valid while the memory is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> AsSpan() => new(Buffer, Length);

    /// <summary>Elements <paramref name="start"/> to <paramref name="start"/> + <paramref name="length"/> as a span; a range outside the slice throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> AsSpan(int start, int length) => AsSpan().Slice(start, length);

    /// <summary>Reference to element <paramref name="index"/> in the viewed memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T GetItem(int index)
    {
        CheckIndex(index);
        return ref Buffer[index];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Swap(int index1, int index2)
    {
        CheckIndex(index1);
        CheckIndex(index2);
        var temporary = Buffer[index1];
        Buffer[index1] = Buffer[index2];
        Buffer[index2] = temporary;
    }

    /// <summary>
    /// Moves the elements behind <paramref name="index"/> + <paramref name="count"/> down to <paramref name="index"/>.
    /// <see cref="Length"/> stays; the last <paramref name="count"/> elements keep their old bytes.
    /// </summary>
    public void Erase(int index, int count)
    {
        NativeChecks.Assert(index >= 0 && count >= 0 && (long)index + count <= Length, "Erase range outside the slice");
        var destination = Buffer + index;
        MemoryUtility.MemMove(destination, destination + count, (long)(Length - (index + count)) * sizeof(T));
    }

    public void ClearMemory() => MemoryUtility.MemClear(Buffer, (long)Length * sizeof(T));

    /// <summary>Copies this slice's elements to the start of <paramref name="array"/>; its length is not read.</summary>
    public void CopyTo(Array<T> array)
    {
        NativeChecks.Assert(array.Length >= Length, "CopyTo destination shorter than the slice");
        MemoryUtility.MemCpy(array.Buffer, Buffer, (long)Length * sizeof(T));
    }

    /// <summary>Copies this slice's elements to the start of <paramref name="dst"/>; a null or empty one only with an empty slice.</summary>
    public void CopyTo(T[]? dst)
    {
        NativeChecks.Assert((dst?.Length ?? 0) >= Length, "CopyTo destination shorter than the slice");
        fixed (T* destination = dst)
        {
            MemoryUtility.MemCpy(destination, Buffer, (long)Length * sizeof(T));
        }
    }

    /// <summary>Fills this slice from the start of <paramref name="slice"/>; this slice's length counts.</summary>
    public void CopyFrom(Slice<T> slice)
    {
        NativeChecks.Assert(slice.Length >= Length, "CopyFrom source shorter than the slice");
        MemoryUtility.MemCpy(Buffer, slice.Buffer, (long)Length * sizeof(T));
    }

    public T[] ToArray()
    {
        var array = new T[Length];
        CopyTo(array);
        return array;
    }

    /// <summary>Views the same memory as <typeparamref name="U"/>, which must have the same size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Slice<U> Reinterpret<U>()
        where U : unmanaged
    {
        if (sizeof(U) != sizeof(T))
        {
            ThrowSizeMismatch<U>();
        }

        return new Slice<U>((U*)Buffer, Length);
    }

    // Hashes the view, not the values: equal to the native array's hash over the same block.
    public override int GetHashCode() => unchecked((int)(long)Buffer * 397) ^ Length;

    public override string ToString() => "[" + string.Join(", ", ToArray()) + "]";

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckIndex(int index) =>
        NativeChecks.Assert((uint)index < (uint)Length, "Slice index outside Length");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckRange(int start, int length, int sourceLength) =>
        NativeChecks.Assert(start >= 0 && length >= 0 && (long)start + length <= sourceLength, "Sub-view outside its source");

    private static void ThrowSizeMismatch<U>() =>
        throw new ArgumentException($"Values of type '{typeof(T).Name}' could not be interpreted as '{typeof(U).Name}'");
}
