using NativeMemory;
using NativeMemory.Collections;

namespace Vantor.Foundation;

/// <summary>
/// Fixed-capacity vector over memory it does not own; its element count lives with the owner of the memory, so every
/// copy of the vector shares it.
/// </summary>
public readonly unsafe struct InstantVector<T>
    where T : unmanaged
{
    private readonly int* _length;
    private readonly T* _buffer;
    private readonly int _capacity;

    /// <summary>Over the whole elements of T that fit in <paramref name="buffer"/> once its start is aligned for T.</summary>
    public InstantVector(int* length, Slice<byte> buffer)
    {
        var alignment = (nuint)MemoryUtility.AlignOf<T>();
        var start = (nuint)buffer.Buffer;
        var aligned = (start + alignment - 1) & ~(alignment - 1);
        _length = length;
        _buffer = (T*)aligned;
        _capacity = (buffer.Length - (int)(aligned - start)) / sizeof(T);
    }

    public InstantVector(int* length, Slice<T> buffer)
    {
        _length = length;
        _buffer = buffer.Buffer;
        _capacity = buffer.Length;
    }

    public bool IsFull => *_length == _capacity;

    public Slice<T> Slice => new(_buffer, *_length);

    /// <summary>The slot after the last element, which becomes part of the vector; the caller writes it.</summary>
    public ref T Add()
    {
        var index = *_length;
        if (index >= _capacity)
        {
            throw new InvalidOperationException("Instant vector is full");
        }

        *_length = index + 1;
        return ref _buffer[index];
    }

    /// <summary>Replaces the contents by a bytewise copy of <paramref name="items"/>, which may lie in the buffer.</summary>
    public void Set(Slice<T> items)
    {
        if ((uint)items.Length > (uint)_capacity)
        {
            throw new ArgumentOutOfRangeException(nameof(items), items.Length, $"Instant vector holds at most {_capacity} items.");
        }

        MemoryUtility.MemMove(_buffer, items.Buffer, (long)items.Length * sizeof(T));
        *_length = items.Length;
    }
}
