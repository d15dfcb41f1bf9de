using System.IO.Hashing;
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

    internal static unsafe void AppendSlice<T>(XxHash3 hash, Slice<T> slice)
        where T : unmanaged
    {
        if (slice.Length > 0)
        {
            hash.Append(new ReadOnlySpan<byte>(slice.Buffer, slice.Length * sizeof(T)));
        }
    }
}
