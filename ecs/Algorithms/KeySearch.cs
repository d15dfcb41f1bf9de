using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Algorithms;

/// <summary>
/// Positions of a short ascending id list in a much longer ascending key list, at a cost that follows the short
/// list: each id is first looked for at the position the keys' mean spacing predicts (entity ids are mostly
/// dense, so this usually hits), then from there by doubling steps and halving, never before where the previous
/// id was found.
/// </summary>
public static unsafe class KeySearch
{
    /// <summary>
    /// rows[i] becomes the position of ids[i] in <paramref name="keys"/> from <paramref name="start"/> on, or -1
    /// when it is not there. Both lists ascend as unsigned numbers; the keys hold no repeats, and a repeated id
    /// finds its key once.
    /// </summary>
    public static void FindRows(Slice<uint> keys, int start, Slice<uint> ids, Slice<int> rows)
    {
        var k = keys.GetPointer();
        var n = keys.Length;
        var id = ids.GetPointer();
        var output = rows.GetPointer();
        var count = ids.Length;
        if (start >= n)
        {
            new Span<int>(output, count).Fill(-1);
            return;
        }

        // The prediction comes from the id alone, not from where the previous search ended, so that the
        // lookups of consecutive ids do not wait on one another while the predictions hit.
        var first = (long)k[start];
        var span = (double)(k[n - 1] - first);
        var perId = span > 0 ? (n - 1 - start) / span : 0;
        var r = start;
        for (var i = 0; i < count; i++)
        {
            if (r >= n)
            {
                new Span<int>(output + i, count - i).Fill(-1);
                return;
            }

            var e = id[i];
            var predicted = start + (long)((e - first) * perId);
            if (predicted >= r && predicted < n && k[predicted] == e)
            {
                output[i] = (int)predicted;
                r = (int)predicted + 1;
                continue;
            }

            var key = k[r];
            if (e <= key)
            {
                var hit = e == key;
                output[i] = hit ? r : -1;
                r += hit ? 1 : 0;
                continue;
            }

            // keys[r] < e: the lower bound lies in (r, n].
            var g = (int)Math.Min(Math.Max(predicted, r + 1), n - 1);
            var p = k[g] < e ? GallopUp(k, n, g + 1, e) : GallopDown(k, r + 1, g, e);
            var found = p < n && k[p] == e;
            output[i] = found ? p : -1;
            r = found ? p + 1 : p;
        }
    }

    // The lower bound of e, knowing keys[lo - 1] < e.
    private static int GallopUp(uint* k, int n, int lo, uint e)
    {
        var step = 1;
        var hi = lo;
        while (hi < n && k[hi] < e)
        {
            lo = hi + 1;
            hi += step;
            step <<= 1;
        }

        return LowerBound(k, lo, Math.Min(hi, n), e);
    }

    // The lower bound of e in [lo, hi], knowing keys[lo - 1] < e and keys[hi] >= e.
    private static int GallopDown(uint* k, int lo, int hi, uint e)
    {
        var step = 1;
        while (hi - step >= lo && k[hi - step] >= e)
        {
            hi -= step;
            step <<= 1;
        }

        return LowerBound(k, Math.Max(lo, hi - step + 1), hi, e);
    }

    // The first position in [lo, hi) whose key is not below e, or hi.
    private static int LowerBound(uint* k, int lo, int hi, uint e)
    {
        while (lo < hi)
        {
            var mid = (int)((uint)(lo + hi) >> 1);
            if (k[mid] < e)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
