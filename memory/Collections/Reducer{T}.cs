using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace NativeMemory.Collections;

/// <summary>
/// Branch-free write cursor over one caller-provided block: write every candidate at the cursor with
/// <see cref="Set"/>, then <see cref="Advance(bool)"/> by the test's outcome. Owns nothing.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Reducer<T>
    where T : unmanaged
{
    private readonly int _capacity;
    private readonly T* _values;
    private int _count;

    public Reducer(int capacity, T* values)
    {
        _capacity = capacity;
        _values = values;
        _count = 0;
    }

    public readonly int Count => _count;

    /// <summary>The committed entries; the view keeps its length when the cursor moves on.</summary>
    public readonly Slice<T> Values => new(_values, _count);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(T value)
    {
        NativeChecks.Assert(_count < _capacity, "Reducer written past its capacity");
        _values[_count] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(bool condition) => _count += BoolToInt.Convert(condition);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance() => _count++;
}
