using System.IO.Hashing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using NativeMemory.Collections;

namespace Lattix;

/// <summary>
/// A hash of a world's whole component state, for comparing two runs tick by tick: per table its keys, alive
/// bytes, value rows and buffer items. Reads only; two worlds that registered their tables in the same order and
/// hold the same data hash equal.
/// </summary>
public static class WorldHash
{
    public static ulong Compute(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var hash = new XxHash3();
        Append(hash, world.TableManager);
        return hash.GetCurrentHashAsUInt64();
    }

    private static void Append(XxHash3 hash, TableManager tables)
    {
        Span<int> header = stackalloc int[2];
        for (var t = 1; t <= tables.TablesCount; t++)
        {
            var type = new ComponentType((ushort)t);
            var keys = tables.GetKeys(type);
            header[0] = t;
            header[1] = keys.Length;
            hash.Append(MemoryMarshal.AsBytes(header));
            AppendSlice(hash, keys);
            AppendSlice(hash, tables.GetFilter(type));
            if (tables.GetTable<ITableData>(type) is IHashedTableData rows)
            {
                rows.AppendRows(hash);
            }
        }
    }

    /// <summary>
    /// A copy of the bytes of <paramref name="values"/> with every padding byte between fields set to zero: the
    /// bytes that hash alike whatever code wrote the values.
    /// </summary>
    public static byte[] DefinedBytes<T>(ReadOnlySpan<T> values)
        where T : unmanaged
    {
        var bytes = MemoryMarshal.AsBytes(values).ToArray();
        ZeroPadding<T>(bytes);
        return bytes;
    }

    // Only the bytes the values' fields own: padding between fields is whatever the writing code left there.
    internal static unsafe void AppendSlice<T>(XxHash3 hash, Slice<T> slice)
        where T : unmanaged
    {
        if (slice.Length == 0)
        {
            return;
        }

        var bytes = new ReadOnlySpan<byte>(slice.Buffer, slice.Length * sizeof(T));
        var padding = PaddingBytes<T>.Offsets;
        if (padding.Length == 0)
        {
            hash.Append(bytes);
            return;
        }

        Span<byte> scratch = stackalloc byte[ScratchBytes];
        var perChunk = Math.Max(1, ScratchBytes / sizeof(T));
        if (perChunk * sizeof(T) > ScratchBytes)
        {
            // A single value larger than the scratch: append it field run by field run.
            for (var i = 0; i < slice.Length; i++)
            {
                AppendDefined(hash, bytes.Slice(i * sizeof(T), sizeof(T)), padding);
            }

            return;
        }

        for (var start = 0; start < slice.Length; start += perChunk)
        {
            var rows = Math.Min(perChunk, slice.Length - start);
            var chunk = scratch[..(rows * sizeof(T))];
            bytes.Slice(start * sizeof(T), chunk.Length).CopyTo(chunk);
            ZeroPadding<T>(chunk);
            hash.Append(chunk);
        }
    }

    private const int ScratchBytes = 2048;

    // Rows of T laid end to end, each with its padding bytes set to zero.
    private static void ZeroPadding<T>(Span<byte> rows)
        where T : unmanaged
    {
        var padding = PaddingBytes<T>.Offsets;
        var size = Unsafe.SizeOf<T>();
        for (var row = 0; padding.Length > 0 && row < rows.Length; row += size)
        {
            foreach (var offset in padding)
            {
                rows[row + offset] = 0;
            }
        }
    }

    // One value with its padding bytes hashed as zero, in pieces between them.
    private static void AppendDefined(XxHash3 hash, ReadOnlySpan<byte> value, int[] padding)
    {
        ReadOnlySpan<byte> zero = [0];
        var from = 0;
        foreach (var offset in padding)
        {
            hash.Append(value[from..offset]);
            hash.Append(zero);
            from = offset + 1;
        }

        hash.Append(value[from..]);
    }
}
