using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>Per archetype: each current row's base row (or the base row count), and the rows equal to their base row.</summary>
public struct ArchetypeChanges
{
    public SnapshotArray<ushort> HeaderToBaseHeader;
    public SnapshotArray<ushort> UnchangedIndices;

    public ArchetypeChanges(Slice<ushort> headerToBaseHeader, Slice<ushort> unchangedIndices)
    {
        HeaderToBaseHeader = headerToBaseHeader;
        UnchangedIndices = unchangedIndices;
    }
}

/// <summary>
/// First pass of a delta write: pairs the two snapshots' entities by key, then per archetype finds each current
/// row's base row and keeps the rows whose every byte equals it.
/// </summary>
public readonly unsafe struct ChangesCollectionContext : ISnapshotVisitor
{
    public readonly LattixSnapshot BaseSnapshot;
    public readonly LattixSnapshot Snapshot;
    public readonly Arena Arena;
    public readonly SnapshotArray<ArchetypeChanges> Changes;
    public readonly SnapshotArray<ushort> BaseToSnapshot;
    public readonly SnapshotArray<ushort> SnapshotToBase;

    public ChangesCollectionContext(LattixSnapshot baseSnapshot, LattixSnapshot snapshot, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(baseSnapshot);
        ArgumentNullException.ThrowIfNull(snapshot);
        BaseSnapshot = baseSnapshot;
        Snapshot = snapshot;
        Arena = arena;
        Changes = arena.TakeClean<ArchetypeChanges>(baseSnapshot.ArchetypeCount);
        var b = baseSnapshot.Entities.Length;
        var s = snapshot.Entities.Length;
        var baseToSnapshot = arena.TakeRepeated(b, (ushort)s);
        var snapshotToBase = arena.TakeRepeated(s, (ushort)b);
        using (arena.EnterScope())
        {
            var baseKeys = baseSnapshot.GetKeys(arena);
            var keys = snapshot.GetKeys(arena);

            // One forward cursor: common entities keep their order, so this is B + S compares in the usual case.
            var c = 0;
            for (var i = 0; i < b && c < s; i++)
            {
                var key = baseKeys.Buffer[i];
                for (var j = c; j < s; j++)
                {
                    if (keys.Buffer[j] == key)
                    {
                        baseToSnapshot.Buffer[i] = (ushort)j;
                        snapshotToBase.Buffer[j] = (ushort)i;
                        c = j + 1;
                        break;
                    }
                }
            }
        }

        BaseToSnapshot = baseToSnapshot;
        SnapshotToBase = snapshotToBase;
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        var current = Snapshot.GetHeader(archetype);
        var n = current.Length;
        if (n == 0)
        {
            return;
        }

        var baseHeader = BaseSnapshot.GetHeader(archetype);
        var m = (ushort)baseHeader.Length;
        var rowMap = Arena.Take<ushort>(n);
        var rowList = Arena.Take<ushort>(n);
        using var scope = Arena.EnterScope();
        var e = BaseToSnapshot.Length;
        var table = Arena.TakeRepeated(e + 1, m);
        for (var r = 0; r < m; r++)
        {
            table.Buffer[baseHeader.Buffer[r]] = (ushort)r;
        }

        var toBase = SnapshotToBase.Slice.Buffer;
        var k = 0;
        for (var i = 0; i < n; i++)
        {
            var b = table.Buffer[toBase[current.Buffer[i]]];
            rowMap.Buffer[i] = b;
            rowList.Buffer[k] = (ushort)i;
            k += b != m ? 1 : 0;
        }

        Changes[archetype.Index] = new ArchetypeChanges(rowMap, rowList.Take(k));
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        ref var entry = ref Changes[archetype.Index];
        Slice<ushort> list = entry.UnchangedIndices;
        var n = list.Length;
        if (n == 0)
        {
            return;
        }

        var baseValues = (byte*)BaseSnapshot.Get(archetype, component).Buffer;
        var values = (byte*)Snapshot.Get(archetype, component).Buffer;
        var toBase = entry.HeaderToBaseHeader.Slice.Buffer;
        var size = sizeof(TComponent);
        var k = 0;
        for (var p = 0; p < n; p++)
        {
            var i = list.Buffer[p];
            var b = toBase[i];
            list.Buffer[k] = i;
            k += Equal(baseValues + ((long)b * size), values + ((long)i * size), size) ? 1 : 0;
        }

        entry.UnchangedIndices = list.Take(k);
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        ref var entry = ref Changes[archetype.Index];
        Slice<ushort> list = entry.UnchangedIndices;
        var n = list.Length;
        if (n == 0)
        {
            return;
        }

        var baseBuffers = BaseSnapshot.Get(archetype, buffer);
        var buffers = Snapshot.Get(archetype, buffer);
        var baseSizes = baseBuffers.Sizes.Buffer;
        var sizes = buffers.Sizes.Buffer;
        var toBase = entry.HeaderToBaseHeader.Slice.Buffer;
        var k = 0;
        for (var p = 0; p < n; p++)
        {
            var i = list.Buffer[p];
            list.Buffer[k] = i;
            k += sizes[i] == baseSizes[toBase[i]] ? 1 : 0;
        }

        if (k == 0)
        {
            entry.UnchangedIndices = default;
            return;
        }

        using var scope = Arena.EnterScope();
        var baseOffsets = baseBuffers.GetOffsets(Arena).Buffer;
        var baseItems = (byte*)baseBuffers.Data.Buffer;
        var offsets = buffers.GetOffsets(Arena).Buffer;
        var items = (byte*)buffers.Data.Buffer;
        var size = sizeof(TItem);
        var j = 0;
        for (var p = 0; p < k; p++)
        {
            var i = list.Buffer[p];
            var b = toBase[i];
            list.Buffer[j] = i;
            var bytes = sizes[i] * size;
            j += Equal(baseItems + ((long)baseOffsets[b] * size), items + ((long)offsets[i] * size), bytes) ? 1 : 0;
        }

        entry.UnchangedIndices = list.Take(j);
    }

    private static bool Equal(byte* left, byte* right, int size) =>
        size == 0 || new ReadOnlySpan<byte>(left, size).SequenceEqual(new ReadOnlySpan<byte>(right, size));
}
