/*
 * Filters candidates into three caller-provided blocks: Set writes all three values at the cursor,
 * and Advance then decides by the condition whether they stay, so the next Set overwrites a
 * rejected candidate. The Values views cover only committed entries. The cursor lives in the
 * struct, so a copy advances on its own.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace NativeMemory.Collections;

/// <summary>Write cursor over three parallel blocks: entry j of each belongs to the same candidate.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct Reducer<T1, T2, T3>
    where T1 : unmanaged
    where T2 : unmanaged
    where T3 : unmanaged
{
    private readonly int _capacity;
    private readonly T1* _values1;
    private readonly T2* _values2;
    private readonly T3* _values3;
    private int _count;

    public Reducer(int capacity, T1* values1, T2* values2, T3* values3)
    {
        _capacity = capacity;
        _values1 = values1;
        _values2 = values2;
        _values3 = values3;
        _count = 0;
    }

    public readonly int Count => _count;

    public readonly Slice<T1> Values1 => new(_values1, _count);

    public readonly Slice<T2> Values2 => new(_values2, _count);

    public readonly Slice<T3> Values3 => new(_values3, _count);

    /// <summary>
    /// Needs a free slot even for a candidate that Advance will reject, because the write comes
    /// before the decision.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly void Set(T1 value1, T2 value2, T3 value3)
    {
        NativeChecks.Assert(_count < _capacity, "Reducer written past its capacity");
        _values1[_count] = value1;
        _values2[_count] = value2;
        _values3[_count] = value3;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(bool condition) => _count += BoolToInt.Convert(condition);
}
