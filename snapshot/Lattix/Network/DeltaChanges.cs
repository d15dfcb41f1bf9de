using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>Per archetype: each current row's base row (or the base row count), and the rows equal to their base row.</summary>
public struct ArchetypeChanges
{
    public SnapshotArray<ushort> HeaderToBaseHeader;
    public SnapshotArray<ushort> UnchangedIndices;

    /// <summary>Current row i pairs with base row i for every row, and both headers have as many: channels compare as blocks.</summary>
    public bool SameRows;

    public ArchetypeChanges(Slice<ushort> headerToBaseHeader, Slice<ushort> unchangedIndices, bool sameRows = false)
    {
        HeaderToBaseHeader = headerToBaseHeader;
        UnchangedIndices = unchangedIndices;
        SameRows = sameRows;
    }
}

/// <summary>
/// First pass of a delta write: pairs the two snapshots' entities by key, then per archetype finds each current
/// row's base row and keeps the rows whose every byte equals it. The usual tick changes few values: when both
/// snapshots list the same entities and an archetype the same rows, its channels are compared as whole blocks and
/// rows are looked at only where the bytes differ, so the cost follows what changed.
/// </summary>
public readonly unsafe struct ChangesCollectionContext : ISnapshotVisitor
{
    // A base entity without a row in the archetype being visited.
    private const ushort NoRow = ushort.MaxValue;

    public readonly LattixSnapshot BaseSnapshot;
    public readonly LattixSnapshot Snapshot;
    public readonly Arena Arena;
    public readonly SnapshotArray<ArchetypeChanges> Changes;
    public readonly SnapshotArray<ushort> BaseToSnapshot;
    public readonly SnapshotArray<ushort> SnapshotToBase;

    /// <summary>Both snapshots list the same entities in the same order: the pairing is the identity.</summary>
    public readonly bool SameEntities;

    // Per base entity its row in the archetype being visited, else NoRow; each visit sets and clears its own rows.
    private readonly SnapshotArray<ushort> _baseRows;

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
        _baseRows = arena.TakeRepeated(b + 1, NoRow);

        // Equal keys in equal order pair every entity with itself, which the scan below would find one by one.
        SameEntities = SameBytes(baseSnapshot.Entities.Slice, snapshot.Entities.Slice)
            && SameBytes(baseSnapshot.Generations.Slice, snapshot.Generations.Slice)
            && SameBytes(baseSnapshot.Owners.Slice, snapshot.Owners.Slice);
        if (SameEntities)
        {
            var identity = SnapshotUtilities.TakeRange(b, arena);
            BaseToSnapshot = identity;
            SnapshotToBase = identity;
            return;
        }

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

    // The visits forward to one body each: their work depends only on sizes, not on the module's types, and one
    // body per archetype and component would make a walk run through far more code than the caches hold.
    public void Visit<THeader>(NetworkArchetype<THeader> archetype) => CollectRows(archetype.Index);

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData => CompareValues(archetype.Index, component.ValueIndex, sizeof(TComponent));

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData => CompareBuffers(archetype.Index, buffer.ValueIndex, sizeof(TItem));

    private void CollectRows(int index)
    {
        Slice<ushort> current = Snapshot.HeaderAt(index);
        var n = current.Length;
        if (n == 0)
        {
            return;
        }

        Slice<ushort> baseHeader = BaseSnapshot.HeaderAt(index);
        var rowMap = Arena.Take<ushort>(n);
        var rowList = Arena.Take<ushort>(n);
        if (baseHeader.Length == n && (SameEntities ? SameBytes(baseHeader, current) : PairRowByRow(current, baseHeader)))
        {
            SnapshotUtilities.FillRange(rowMap, 0);
            rowList.CopyFrom(rowMap);
            Changes[index] = new ArchetypeChanges(rowMap, rowList, sameRows: true);
            return;
        }

        Changes[index] = MatchRows(current, baseHeader, rowMap, rowList);
    }

    /// <summary>Whether current row i holds the entity paired with base row i's, for every row.</summary>
    private bool PairRowByRow(Slice<ushort> current, Slice<ushort> baseHeader)
    {
        var toBase = SnapshotToBase.Slice.Buffer;
        for (var i = 0; i < current.Length; i++)
        {
            if (toBase[current.Buffer[i]] != baseHeader.Buffer[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Each current row's base row through the base rows of its entity, one lookup a row.</summary>
    private ArchetypeChanges MatchRows(Slice<ushort> current, Slice<ushort> baseHeader, Slice<ushort> rowMap, Slice<ushort> rowList)
    {
        var n = current.Length;
        var m = (ushort)baseHeader.Length;
        var table = _baseRows.Slice.Buffer;
        for (var r = 0; r < m; r++)
        {
            table[baseHeader.Buffer[r]] = (ushort)r;
        }

        var toBase = SnapshotToBase.Slice.Buffer;
        var k = 0;
        for (var i = 0; i < n; i++)
        {
            var row = table[toBase[current.Buffer[i]]];
            var b = row == NoRow ? m : row;
            rowMap.Buffer[i] = b;
            rowList.Buffer[k] = (ushort)i;
            k += b != m ? 1 : 0;
        }

        for (var r = 0; r < m; r++)
        {
            table[baseHeader.Buffer[r]] = NoRow;
        }

        return new ArchetypeChanges(rowMap, rowList.Take(k));
    }

    private void CompareValues(int index, int valueIndex, int size)
    {
        ref var entry = ref Changes[index];
        Slice<ushort> list = entry.UnchangedIndices;
        var n = list.Length;
        if (n == 0)
        {
            return;
        }

        var baseValues = BaseSnapshot.ChannelAt(valueIndex).Slice.Buffer;
        var values = Snapshot.ChannelAt(valueIndex).Slice.Buffer;
        if (entry.SameRows)
        {
            entry.UnchangedIndices = DropChangedRows(list, baseValues, values, size, entry.HeaderToBaseHeader.Length);
            return;
        }

        var toBase = entry.HeaderToBaseHeader.Slice.Buffer;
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

    private void CompareBuffers(int index, int valueIndex, int size)
    {
        ref var entry = ref Changes[index];
        Slice<ushort> list = entry.UnchangedIndices;
        if (list.Length == 0)
        {
            return;
        }

        var baseSizes = BaseSnapshot.ChannelAt(valueIndex).Cast<ushort>();
        var sizes = Snapshot.ChannelAt(valueIndex).Cast<ushort>();
        Slice<byte> baseItems = BaseSnapshot.ChannelAt(valueIndex + 1);
        Slice<byte> items = Snapshot.ChannelAt(valueIndex + 1);

        // Same rows, same counts and the same items block: no row changed.
        if (!entry.SameRows || !SameBytes(baseSizes, sizes) || !SameBytes(baseItems, items))
        {
            entry.UnchangedIndices = DropChangedBuffers(ref entry, baseSizes, sizes, baseItems, items, size);
        }
    }

    /// <summary>The rows whose item counts and items equal their base row's: counts first, items only where they agree.</summary>
    private Slice<ushort> DropChangedBuffers(ref ArchetypeChanges entry, Slice<ushort> baseCounts, Slice<ushort> counts, Slice<byte> baseData, Slice<byte> data, int size)
    {
        Slice<ushort> list = entry.UnchangedIndices;
        var n = list.Length;
        var baseSizes = baseCounts.Buffer;
        var sizes = counts.Buffer;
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
            return default;
        }

        using var scope = Arena.EnterScope();
        var baseOffsets = new SnapshotBuffers<byte>(baseCounts, baseData).GetOffsets(Arena).Buffer;
        var baseItems = baseData.Buffer;
        var offsets = new SnapshotBuffers<byte>(counts, data).GetOffsets(Arena).Buffer;
        var items = data.Buffer;
        var j = 0;
        for (var p = 0; p < k; p++)
        {
            var i = list.Buffer[p];
            var b = toBase[i];
            list.Buffer[j] = i;
            var bytes = sizes[i] * size;
            j += Equal(baseItems + ((long)baseOffsets[b] * size), items + ((long)offsets[i] * size), bytes) ? 1 : 0;
        }

        return list.Take(j);
    }

    private static bool Equal(byte* left, byte* right, int size) =>
        size == 0 || new ReadOnlySpan<byte>(left, size).SequenceEqual(new ReadOnlySpan<byte>(right, size));

    private static bool SameBytes<T>(Slice<T> left, Slice<T> right)
        where T : unmanaged =>
        left.Length == right.Length && Equal((byte*)left.Buffer, (byte*)right.Buffer, left.Length * sizeof(T));

    /// <summary>
    /// Keeps in <paramref name="list"/> (ascending rows) those whose <paramref name="size"/> bytes are equal in both
    /// channels of <paramref name="rows"/> rows each, row i against row i: one wide compare finds each next
    /// difference, so equal stretches cost no per-row work.
    /// </summary>
    private static Slice<ushort> DropChangedRows(Slice<ushort> list, byte* baseValues, byte* values, int size, int rows)
    {
        var n = list.Length;
        var total = (long)rows * size;
        var p = 0;
        var k = 0;
        long offset = 0;
        while (offset < total)
        {
            var rest = (int)(total - offset);
            var equal = new ReadOnlySpan<byte>(baseValues + offset, rest).CommonPrefixLength(new ReadOnlySpan<byte>(values + offset, rest));
            if (equal == rest)
            {
                break;
            }

            var changed = (offset + equal) / size;
            while (p < n && list.Buffer[p] < changed)
            {
                list.Buffer[k++] = list.Buffer[p++];
            }

            if (p < n && list.Buffer[p] == changed)
            {
                p++;
            }

            offset = (changed + 1) * size;
        }

        if (k == p)
        {
            // Nothing dropped before the first kept row: the rest stays where it is.
            return list;
        }

        while (p < n)
        {
            list.Buffer[k++] = list.Buffer[p++];
        }

        return list.Take(k);
    }
}
