/*
 * Packs, sorts, partitions, numbers and gathers rows held in slices. Nothing is kept between
 * calls: results come from the caller's arena or go into a target slice, and a result is taken
 * before the arena scope that holds the scratch memory is opened. The loops run over raw pointers
 * for the length of one leading slice, so the companion slices must be at least that long.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Lattix.Algorithms;
using NativeMemory.Collections;

namespace Lattix.Network;

/// <summary>Stateless routines shared by the snapshot, its formatters and its visitors.</summary>
public static unsafe class SnapshotUtilities
{
    /// <summary>Significant bits of <paramref name="value"/> read as unsigned: 0 for 0, 32 for a negative value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte GetBitCapacity(int value) => (byte)(32 - BitOperations.LeadingZeroCount((uint)value));

    /// <summary>Network id in bits 31 to 16, generation in 15 to 8, owner in 7 to 0.</summary>
    public static Slice<uint> GetKeys(Slice<NetworkEntity> entities, Slice<NetworkGeneration> generations, Slice<OwnerClientId> owners, Arena arena)
    {
        var count = entities.Length;
        var keys = arena.Take<uint>(count);
        var ids = entities.Buffer;
        var gens = generations.Buffer;
        var owned = owners.Buffer;
        for (var i = 0; i < count; i++)
        {
            // The fields stay apart only while generation and owner each fit in 8 bits. Id 3,
            // generation 2 and owner 7 give 0x00030207, so comparing keys compares ids first, then
            // generations, then owners.
            keys.Buffer[i] = ((uint)ids[i].Id << 16) | ((uint)gens[i].Index << 8) | owned[i].Owner.Value;
        }

        return keys;
    }

    /// <summary>Sorts <paramref name="headers"/> in place, stably; returns each sorted value's former position.</summary>
    public static Slice<int> SortHeaders(Slice<NetworkEntity> headers, Arena arena)
    {
        var count = headers.Length;
        var result = arena.Take<int>(count);
        if (count == 0)
        {
            return result;
        }

        using (arena.EnterScope())
        {
            var keys = arena.Take<uint>(count);
            var spare = arena.Take<uint>(count);
            var values = headers.Buffer;
            for (var j = 0; j < count; j++)
            {
                // The former position rides in the high half and the id in the low half: id 5 at
                // position 2 becomes 0x00020005. Only 16 bits hold the position, so more than
                // 65536 headers would lose part of it.
                keys.Buffer[j] = ((uint)j << 16) | values[j].Id;
            }

            // The passes swap source and target, so after the second one the ordered keys are back
            // in the array the loop below reads.
            Radix.Sort(0, keys, spare);
            Radix.Sort(1, spare, keys);
            for (var i = 0; i < count; i++)
            {
                var key = keys.Buffer[i];
                values[i] = new NetworkEntity((ushort)key);
                result.Buffer[i] = (int)(key >> 16);
            }
        }

        return result;
    }

    /// <summary>Stable partition into <paramref name="target"/>: flagged entities first; returns their count.</summary>
    public static int Arrange(Slice<Entity> source, Slice<bool> filter, Slice<Entity> target, Arena arena)
    {
        // Target needs room for the whole source and must not overlap it, since flagged entities
        // are written to the front before the unflagged ones are read. Entities A, B, C with flags
        // 0, 1, 1 come out as B, C, A with a count of 2.
        var n = source.Length;
        var flags = (byte*)filter.Buffer;
        var from = source.Buffer;
        var to = target.Buffer;
        var count = 0;
        var written = 0;
        for (var i = 0; i < n; i++)
        {
            // The sum adds the raw byte while the copy tests for nonzero, so the count is right
            // only when a flag is stored as exactly 0 or 1.
            count += flags[i];
            if (flags[i] != 0)
            {
                to[written++] = from[i];
            }
        }

        // With everything flagged, or nothing to arrange, the first pass has already filled the
        // target and no scratch is needed.
        if (count == n)
        {
            return count;
        }

        using (arena.EnterScope())
        {
            var inverted = (byte*)arena.TakeRaw<bool>(n);
            for (var i = 0; i < n; i++)
            {
                inverted[i] = flags[i] == 0 ? (byte)1 : (byte)0;
            }

            var rest = 0;
            for (var i = 0; i < n && written < n; i++)
            {
                if (inverted[i] == 1)
                {
                    to[written++] = from[i];
                    rest++;
                }
            }

            // Both groups together must account for each source entity; a flag byte above 1 can
            // upset this total.
            if (count + rest != n)
            {
                throw new InvalidOperationException("Header arrangement failed");
            }
        }

        return count;
    }

    /// <summary>0, 1, ..., <paramref name="count"/> − 1 in the arena.</summary>
    public static Slice<ushort> TakeRange(int count, Arena arena)
    {
        // Values are 16 bits wide, so a count above 65536 starts again at 0.
        var range = arena.Take<ushort>(count);
        FillRange(range, 0);
        return range;
    }

    /// <summary>
    /// Fills whole blocks of eight first, then the tail. Ten values from 5 are one block, 5 to 12,
    /// and two scalar writes, 13 and 14; from 65534 the values run 65534, 65535, 0.
    /// </summary>
    public static void FillRange(Slice<ushort> slice, ushort start)
    {
        var values = slice.Buffer;
        var n = slice.Length;
        var i = 0;
        if (n >= Vector128<ushort>.Count)
        {
            // Eight at a time: each step adds eight to every lane, wrapping as the scalar sum does.
            var step = Vector128.Create((ushort)Vector128<ushort>.Count);
            var next = Vector128.Create((ushort)0, 1, 2, 3, 4, 5, 6, 7) + Vector128.Create(start);
            for (; i + Vector128<ushort>.Count <= n; i += Vector128<ushort>.Count)
            {
                next.Store(values + i);
                next += step;
            }
        }

        for (; i < n; i++)
        {
            values[i] = unchecked((ushort)(start + i));
        }
    }

    public static Slice<T> TakeSelection<T>(Slice<T> source, Slice<ushort> indices, Arena arena)
        where T : unmanaged
    {
        var selection = arena.Take<T>(indices.Length);
        FillSelection(source, indices, selection);
        return selection;
    }

    /// <summary>
    /// Gathers source[indices[i]] into target[i], so indices may repeat or come in any order.
    /// Target must hold at least as many items as there are indices; it is returned whole, and
    /// items past that count keep their old content.
    /// </summary>
    public static Slice<T> FillSelection<T>(Slice<T> source, Slice<ushort> indices, Slice<T> target)
        where T : unmanaged
    {
        var from = source.Buffer;
        var to = target.Buffer;
        var at = indices.Buffer;
        for (var i = 0; i < indices.Length; i++)
        {
            NativeMemory.Diagnostics.NativeChecks.Assert(at[i] < source.Length, "Selection index outside the source");
            to[i] = from[at[i]];
        }

        return target;
    }

    /// <summary>Byte distance from <paramref name="baseLocation"/> to <paramref name="location"/>.</summary>
    public static int GetOffset<TBase, TLocation>(ref TBase baseLocation, ref TLocation location) =>
        (int)Unsafe.ByteOffset(ref Unsafe.As<TBase, byte>(ref baseLocation), ref Unsafe.As<TLocation, byte>(ref location));
}
