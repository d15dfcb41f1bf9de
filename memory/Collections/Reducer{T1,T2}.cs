using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace NativeMemory.Collections;

/// <summary>Write cursor over two parallel blocks: entry j of each belongs to the same candidate.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Reducer<T1, T2>
    where T1 : unmanaged
    where T2 : unmanaged
{
    private readonly int _capacity;
    private readonly T1* _values1;
    private readonly T2* _values2;
    private int _count;

    public Reducer(int capacity, T1* values1, T2* values2)
    {
        _capacity = capacity;
        _values1 = values1;
        _values2 = values2;
        _count = 0;
    }

    public readonly int Count => _count;

    public readonly Slice<T1> Values1 => new(_values1, _count);

    public readonly Slice<T2> Values2 => new(_values2, _count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(T1 value1, T2 value2)
    {
        CheckRoom();
        _values1[_count] = value1;
        _values2[_count] = value2;
    }

    /// <summary>Writes the first block only; the second block's slot keeps its bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(T1 value)
    {
        CheckRoom();
        _values1[_count] = value;
    }

    /// <summary>Writes the second block only; the first block's slot keeps its bytes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(T2 value)
    {
        CheckRoom();
        _values2[_count] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(bool condition) => _count += BoolToInt.Convert(condition);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance() => _count++;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private readonly void CheckRoom() => NativeChecks.Assert(_count < _capacity, "Reducer written past its capacity");
}
