using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace NativeMemory;

/// <summary>
/// Branch-free bulk kernels over caller-owned memory. Loop bodies carry no data-dependent jump: a condition
/// becomes 0 or 1 and is added to a position (Compress jumps once per block of 64 rows, by the block's holes).
/// Nothing is checked or allocated.
/// </summary>
public static unsafe class Algorithms
{
    // Blocks of this many filter bytes choose their path by how many holes they hold: up to MaxRunHoles, the
    // runs between the holes move as block copies (a mostly-kept filter costs a few copies per block, and a run
    // already in place costs nothing); past it, the branch-free loop, whose cost does not depend on the filter.
    private const int FilterBlock = 64;
    private const int MaxRunHoles = 8;

    /// <summary>
    /// Packs the elements whose filter byte is 1 at the front of <paramref name="target"/>, in order, and returns
    /// how many. As if every element were written to the current slot: when the last element is dropped it ends
    /// in the slot past the kept rows, and nothing lies further. The target needs room for
    /// <paramref name="length"/> elements, or may equal the source.
    /// </summary>
    public static int Compress<T>(int length, T* source, bool* filter, T* target)
        where T : unmanaged
    {
        CheckFilter(length, filter);
        var written = 0;
        var runStart = 0;
        var i = 0;
        for (; i + FilterBlock <= length; i += FilterBlock)
        {
            var holes = Holes((byte*)filter + i);
            if (BitOperations.PopCount(holes) > MaxRunHoles)
            {
                written += MoveRun(source + runStart, i - runStart, target + written);
                written += CompressBranchFree(FilterBlock, source + i, filter + i, target + written);
                runStart = i + FilterBlock;
                continue;
            }

            for (; holes != 0; holes &= holes - 1)
            {
                var hole = i + BitOperations.TrailingZeroCount(holes);
                written += MoveRun(source + runStart, hole - runStart, target + written);
                runStart = hole + 1;
            }
        }

        written += MoveRun(source + runStart, i - runStart, target + written);
        written += CompressBranchFree(length - i, source + i, filter + i, target + written);
        if (length != 0 && !filter[length - 1])
        {
            target[written] = source[length - 1];
        }

        return written;
    }
    public static int Compress16(int length, short* source, bool* filter, short* target) =>
        Compress(length, source, filter, target);

    public static int Compress32(int length, int* source, bool* filter, int* target) =>
        Compress(length, source, filter, target);

    /// <summary>
    /// Opens a gap at each of the strictly ascending <paramref name="indices"/> (positions in the expanded array)
    /// by moving the items behind it up; the gaps keep whatever bytes they held. <paramref name="data"/> has room
    /// for <paramref name="indicesLength"/> more items.
    /// </summary>
    public static void Expand(int itemSize, int dataLength, byte* data, int indicesLength, int* indices)
    {
        var end = dataLength + indicesLength;
        var remaining = dataLength;
        for (var k = indicesLength - 1; k >= 0; k--)
        {
            var gap = indices[k];
            var count = end - gap - 1;
            remaining -= count;
            if (count != 0)
            {
                MemoryUtility.MemMove(data + ((gap + 1) * itemSize), data + (remaining * itemSize), count * itemSize);
            }

            end = gap;
        }
    }

    /// <summary>
    /// Writes the intersection of <paramref name="sourcesCount"/> ascending key lists to <paramref name="target"/>
    /// and returns its length; a key occurring several times in every list is kept as often as in the list with
    /// fewest copies. Keys are entity ids and compare as unsigned 32-bit values. The lists' sizes and pointers are
    /// consumed. <paramref name="target"/> needs room for the shortest list and may be list 0's own memory.
    /// </summary>
    public static int Intersect(int sourcesCount, int* sourceSizes, int** sourceData, int* target)
    {
        var anyEmpty = 0;
        for (var k = 0; k < sourcesCount; k++)
        {
            anyEmpty |= BoolToInt.Convert(sourceSizes[k] == 0);
        }

        if (anyEmpty != 0)
        {
            return 0;
        }

        if (sourcesCount == 1)
        {
            var whole = sourceSizes[0];
            MemoryUtility.MemMove(target, sourceData[0], whole * 4L);
            sourceData[0] += whole;
            sourceSizes[0] = 0;
            return whole;
        }

        // Pairwise, list 0 with the shortest other list: the multiset intersection is associative, no pass
        // writes more keys than its shorter list holds, and each later pass shrinks the result in place.
        // List 0 goes first because a pass writes its first list's heads and the target may be list 0's memory.
        var partner = 1;
        for (var k = 2; k < sourcesCount; k++)
        {
            partner = sourceSizes[k] < sourceSizes[partner] ? k : partner;
        }

        var count = IntersectPair(ref sourceData[0], ref sourceSizes[0], ref sourceData[partner], ref sourceSizes[partner], target);
        for (var k = 1; k < sourcesCount && count != 0; k++)
        {
            if (k != partner)
            {
                var result = target;
                count = IntersectPair(ref result, ref count, ref sourceData[k], ref sourceSizes[k], target);
            }
        }

        return count;
    }

    // Writes every head of list a, then moves the output on when both heads are equal: no jump depends on the
    // keys. Ends when a list runs out.
    private static int IntersectPair(ref int* a, ref int sizeA, ref int* b, ref int sizeB, int* target)
    {
        var pa = a;
        var pb = b;
        var na = sizeA;
        var nb = sizeB;
        var output = target;
        while (true)
        {
            var x = (uint)*pa;
            var y = (uint)*pb;
            *output = (int)x;
            // A list moves when its head is below the larger head, or when both are equal.
            var stepA = BoolToInt.Convert(x <= y);
            var stepB = BoolToInt.Convert(y <= x);
            output += stepA & stepB;
            pa += stepA;
            pb += stepB;
            na -= stepA;
            nb -= stepB;
            if ((na == 0) | (nb == 0))
            {
                break;
            }
        }

        a = pa;
        b = pb;
        sizeA = na;
        sizeB = nb;
        return (int)(output - target);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int CompressBranchFree<T>(int length, T* source, bool* filter, T* target)
        where T : unmanaged
    {
        var slot = target;
        var keep = (sbyte*)filter;
        for (var i = 0; i < length; i++)
        {
            *slot = source[i];
            slot += keep[i];
        }

        return (int)(slot - target);
    }

    // The run moves towards the front or stays, so a forward move is safe in place.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int MoveRun<T>(T* run, int count, T* target)
        where T : unmanaged
    {
        if (count != 0 && run != target)
        {
            MemoryUtility.MemMove(target, run, (long)count * sizeof(T));
        }

        return count;
    }

    /// <summary>One bit per byte of the 64 at <paramref name="filter"/>: set where the byte is 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Holes(byte* filter)
    {
        var low = Vector256.Equals(Vector256.Load(filter), Vector256<byte>.Zero).ExtractMostSignificantBits();
        var high = Vector256.Equals(Vector256.Load(filter + 32), Vector256<byte>.Zero).ExtractMostSignificantBits();
        return low | ((ulong)high << 32);
    }

    [System.Diagnostics.Conditional("NATIVE_CHECKS")]
    private static void CheckFilter(int length, bool* filter)
    {
        for (var i = 0; i < length; i++)
        {
            NativeChecks.Assert(((byte*)filter)[i] <= 1, "Filter bytes must be 0 or 1");
        }
    }

    public static int Intersect32(int sourcesCount, int* sourceSizes, int** sourceData, int* target) =>
        Intersect(sourcesCount, sourceSizes, sourceData, target);
}
