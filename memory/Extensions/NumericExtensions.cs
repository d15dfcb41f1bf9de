/*
 * Adds a constant to integers in place, taking whole hardware vectors first and finishing the
 * remainder one by one.
 */
using System.Numerics;
using NativeMemory.Collections;

namespace NativeMemory.Extensions;

/// <summary>In-place arithmetic over slices of 32-bit integers; sums wrap.</summary>
public static unsafe class NumericExtensions
{
    public static void Add(this Slice<int> values, int value)
    {
        var p = values.Buffer;
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var step = new System.Numerics.Vector<int>(value);
            // The bound admits only full vectors: with 8 lanes and 19 values, i stops at 16 and
            // the scalar loop handles three.
            for (; i <= values.Length - System.Numerics.Vector<int>.Count; i += System.Numerics.Vector<int>.Count)
            {
                (Vector.Load(p + i) + step).Store(p + i);
            }
        }

        for (; i < values.Length; i++)
        {
            p[i] = unchecked(p[i] + value);
        }
    }

    public static void Decrement(this Slice<int> values) => values.Add(-1);
}
