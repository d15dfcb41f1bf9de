using System.Numerics;
using System.Runtime.CompilerServices;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix.Algorithms;

/// <summary>Stable least-significant-byte radix sort of unsigned 32-bit keys.</summary>
public static unsafe class Radix
{
    [ThreadStatic]
    private static uint[]? _counter;

    /// <summary>The calling thread's 256-entry counter table, made on first use.</summary>
    public static uint[] GetCounter() => _counter ??= new uint[256];

    /// <summary>One stable counting pass on byte (<paramref name="byteIndex"/> &amp; 3) of every key.</summary>
    public static void Sort(int byteIndex, Slice<uint> source, Slice<uint> dest)
    {
        NativeChecks.Assert(dest.Length >= source.Length, "Radix destination is shorter than its source");
        Pass((byteIndex & 3) * 8, source.GetPointer(), dest.GetPointer(), source.Length, always: true);
    }

    /// <summary>One stable counting pass on byte (<paramref name="byteIndex"/> &amp; 7) of every value.</summary>
    public static void Sort(int byteIndex, Slice<ulong> source, Slice<ulong> dest)
    {
        NativeChecks.Assert(dest.Length >= source.Length, "Radix destination is shorter than its source");
        Pass((byteIndex & 7) * 8, source.GetPointer(), dest.GetPointer(), source.Length, always: true);
    }

    /// <summary>Sorts in place, ascending; the work buffer is a temporary native array.</summary>
    public static void Sort(Slice<uint> data)
    {
        var work = new NativeMemory.Collections.Array<uint>(data.Length, Allocator.Temp);
        try
        {
            SortWith(data.GetPointer(), work.GetPointer(), data.Length);
        }
        finally
        {
            work.Dispose();
        }
    }

    /// <summary>Sorts in place, ascending; the work buffer is taken from <paramref name="arena"/> inside a scope.</summary>
    public static void Sort(Slice<uint> data, Arena arena)
    {
        using var scope = arena.EnterScope();
        SortWith(data.GetPointer(), arena.TakeRaw<uint>(data.Length), data.Length);
    }

    /// <summary>
    /// Sorts in place and returns, in <paramref name="arena"/>, the former position of the key now at each position.
    /// </summary>
    public static Slice<int> SortWithIndirection(Slice<uint> data, Arena arena)
    {
        var length = data.Length;
        var result = arena.Take<int>(length);
        using var scope = arena.EnterScope();
        var first = arena.TakeRaw<ulong>(length);
        var second = arena.TakeRaw<ulong>(length);
        var keys = data.GetPointer();
        for (var j = 0; j < length; j++)
        {
            first[j] = (ulong)j << 32 | keys[j];
        }

        // The passes never look at the upper half, so equal keys keep their former order.
        var sorted = SortPasses(first, second, length);
        var positions = result.GetPointer();
        for (var k = 0; k < length; k++)
        {
            keys[k] = (uint)sorted[k];
            positions[k] = (int)(sorted[k] >> 32);
        }

        return result;
    }

    private static void SortWith(uint* data, uint* work, int length)
    {
        var sorted = SortPasses(data, work, length);
        if (sorted != data)
        {
            new Span<uint>(sorted, length).CopyTo(new Span<uint>(data, length));
        }
    }

    /// <summary>The four passes on the low 32 bits, alternating between the buffers; returns the one sorted.</summary>
    private static T* SortPasses<T>(T* data, T* work, int length)
        where T : unmanaged, IBinaryInteger<T>
    {
        for (var shift = 0; shift < 32; shift += 8)
        {
            if (Pass(shift, data, work, length, always: false))
            {
                var written = work;
                work = data;
                data = written;
            }
        }

        return data;
    }

    // A pass on a byte that every key shares would only copy: unless told otherwise it leaves dest unwritten and
    // returns false. New entity ids share their generation byte, and all but the largest lists their top byte.
    private static bool Pass<T>(int shift, T* source, T* dest, int length, bool always)
        where T : unmanaged, IBinaryInteger<T>
    {
        fixed (uint* counter = GetCounter())
        {
            new Span<uint>(counter, 256).Clear();
            for (var i = 0; i < length; i++)
            {
                counter[ByteOf(source[i], shift)]++;
            }

            if (!always && (length == 0 || counter[ByteOf(source[0], shift)] == (uint)length))
            {
                return false;
            }

            var sum = 0u;
            for (var b = 0; b < 256; b++)
            {
                var c = counter[b];
                counter[b] = sum;
                sum += c;
            }

            for (var i = 0; i < length; i++)
            {
                var key = source[i];
                dest[counter[ByteOf(key, shift)]++] = key;
            }
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ByteOf<T>(T key, int shift)
        where T : unmanaged, IBinaryInteger<T> => (int)(uint.CreateTruncating(key >> shift) & 0xFF);
}
