using System.Runtime.CompilerServices;
using NativeMemory.Diagnostics;
using NativeMemory.Utilities;

namespace NativeMemory;

/// <summary>
/// Branch-free bulk kernels over caller-owned memory. Loop bodies carry no data-dependent jump: a condition
/// becomes 0 or 1 and is added to a position. Nothing is checked or allocated.
/// </summary>
public static unsafe class Algorithms
{
    /// <summary>
    /// Packs the elements whose filter byte is 1 at the front of <paramref name="target"/>, in order, and returns
    /// how many. Every element is written to the current slot, so a dropped one lands in the slot past the kept
    /// rows: the target needs room for <paramref name="length"/> elements, or may equal the source.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Compress<T>(int length, T* source, bool* filter, T* target)
        where T : unmanaged
    {
        var slot = target;
        var keep = (sbyte*)filter;
        for (var i = 0; i < length; i++)
        {
            NativeChecks.Assert((byte)keep[i] <= 1, "Filter bytes must be 0 or 1");
            *slot = source[i];
            slot += keep[i];
        }

        return (int)(slot - target);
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
    /// A list at least eight times longer than the other of a pass is searched instead of walked.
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

    // A walk costs a step per key of both lists; a search in the longer list costs about two comparisons per
    // doubling of the distance to the next match, so it wins once one list is this many times longer.
    private const int SearchRatio = 8;

    // The most keys a search compares one by one at its end.
    private const int Window = 8;

    private static int IntersectPair(ref int* a, ref int sizeA, ref int* b, ref int sizeB, int* target)
    {
        if ((long)sizeA * SearchRatio <= sizeB)
        {
            return SearchPair(ref a, ref sizeA, ref b, ref sizeB, target);
        }

        if ((long)sizeB * SearchRatio <= sizeA)
        {
            return SearchPair(ref b, ref sizeB, ref a, ref sizeA, target);
        }

        return WalkPair(ref a, ref sizeA, ref b, ref sizeB, target);
    }

    // Writes every head of list a, then moves the output on when both heads are equal: no jump depends on the
    // keys. Ends when a list runs out.
    private static int WalkPair(ref int* a, ref int sizeA, ref int* b, ref int sizeB, int* target)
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

    // Looks up each key of the short list in the rest of the long one. The long list's key found is what is
    // written: the output slot lies at or before it and at or before the short key just read, so either list's
    // memory may be the target.
    private static int SearchPair(ref int* shortList, ref int shortSize, ref int* longList, ref int longSize, int* target)
    {
        var ps = shortList;
        var pl = longList;
        var ns = shortSize;
        var nl = longSize;
        var output = target;
        while (true)
        {
            var x = (uint)*ps;
            var skipped = LowerBound(pl, nl, x);
            pl += skipped;
            nl -= skipped;
            if (nl == 0)
            {
                break;
            }

            var y = (uint)*pl;
            *output = (int)y;
            var hit = BoolToInt.Convert(x == y);
            output += hit;
            pl += hit;
            nl -= hit;
            ps++;
            ns--;
            if ((ns == 0) | (nl == 0))
            {
                break;
            }
        }

        shortList = ps;
        longList = pl;
        shortSize = ns;
        longSize = nl;
        return (int)(output - target);
    }

    // The position of the first of the count (at least 1) ascending keys not below key, or count. Probes at
    // doubling distances from the front find a range that holds it, halving narrows that range without a jump
    // to at most eight keys, and the keys below key among those are counted: independent loads, where halving
    // further would wait on each load in turn.
    private static int LowerBound(int* keys, int count, uint key)
    {
        nint low = 0;
        nint step = Window;
        while (step < count && (uint)keys[step - 1] < key)
        {
            low = step;
            step <<= 1;
        }

        var window = keys + low;
        var length = Math.Min(step, count) - low;
        while (length > Window)
        {
            var half = length >> 1;
            window += half * BoolToInt.Convert((uint)window[half] < key);
            length -= half;
        }

        var below = 0;
        for (var i = 0; i < length; i++)
        {
            below += BoolToInt.Convert((uint)window[i] < key);
        }

        return (int)(window - keys) + below;
    }

    /// <summary>
    /// Removes from the ascending keys of <paramref name="a"/>, in place and in order, every key that the ascending
    /// <paramref name="b"/> holds, and returns how many are kept. Keys compare as unsigned 32-bit values. A list at
    /// least eight times longer than the other is searched instead of walked, so a short list costs what it holds.
    /// </summary>
    public static int Subtract(int* a, int sizeA, int* b, int sizeB)
    {
        if (sizeA == 0 || sizeB == 0)
        {
            return sizeA;
        }

        if ((long)sizeA * SearchRatio <= sizeB)
        {
            // Each kept key is looked up in the rest of the long list.
            var kept = 0;
            var pb = b;
            var nb = sizeB;
            for (var i = 0; i < sizeA; i++)
            {
                var x = (uint)a[i];
                var skipped = nb == 0 ? 0 : LowerBound(pb, nb, x);
                pb += skipped;
                nb -= skipped;
                a[kept] = (int)x;
                kept += BoolToInt.Convert(nb == 0 || (uint)*pb != x);
            }

            return kept;
        }

        if ((long)sizeB * SearchRatio <= sizeA)
        {
            // Each removed key is looked up in the long list; the runs between them move down as blocks.
            var read = 0;
            var write = 0;
            for (var k = 0; k < sizeB && read < sizeA; k++)
            {
                var x = (uint)b[k];
                var run = LowerBound(a + read, sizeA - read, x);
                if (write != read && run != 0)
                {
                    MemoryUtility.MemMove(a + write, a + read, run * 4L);
                }

                read += run;
                write += run;
                read += BoolToInt.Convert(read < sizeA && (uint)a[read] == x);
            }

            var rest = sizeA - read;
            if (write != read && rest != 0)
            {
                MemoryUtility.MemMove(a + write, a + read, rest * 4L);
            }

            return write + rest;
        }

        int ia = 0, ib = 0, n = 0;
        while (ia < sizeA && ib < sizeB)
        {
            var k0 = (uint)a[ia];
            var k1 = (uint)b[ib];
            a[n] = (int)k0;
            n += BoolToInt.Convert(k0 < k1);
            ia += BoolToInt.Convert(k0 <= k1);
            ib += BoolToInt.Convert(k0 >= k1);
        }

        var tail = sizeA - ia;
        if (tail != 0 && n != ia)
        {
            MemoryUtility.MemMove(a + n, a + ia, tail * 4L);
        }

        return n + tail;
    }

    public static int Intersect32(int sourcesCount, int* sourceSizes, int** sourceData, int* target) =>
        Intersect(sourcesCount, sourceSizes, sourceData, target);
}
