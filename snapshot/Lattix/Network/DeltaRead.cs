using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Corvane.BitStream;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Reads a delta body into a cleared snapshot against its base: the entities and a copy of every header and
/// channel of the base at construction, then per archetype the header from the base and the stream, then the
/// components' sent rows and the rows carried from the base. An archetype the delta leaves as it was keeps the
/// copy; only the archetypes it touches are rebuilt. Every count, index and order is checked against the limits
/// a valid writer keeps before it is used.
/// </summary>
public readonly unsafe struct ReadDeltaContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _baseSnapshot;
    private readonly LattixSnapshot _snapshot;
    private readonly BitReader _reader;
    private readonly Arena _arena;
    private readonly int _entityCount;
    private readonly SnapshotArray<ushort> _baseToSnapshot;
    private readonly SnapshotArray<SnapshotArray<ushort>> _archetypeBaseHeaderToHeader;
    private readonly SnapshotDataFormatter _dataFormatter;

    // No entity left or joined: base entity i is entity i.
    private readonly bool _sameEntities;

    // Per archetype: its rows are the base's, none sent, so every channel is the base's channel as it stands.
    private readonly SnapshotArray<bool> _carriedWhole;

    // Per archetype: every row carried from the base keeps its position and the others are all sent, so a
    // value channel is its copy from the base with the sent rows read over it.
    private readonly SnapshotArray<bool> _sentOverCopy;

    public ReadDeltaContext(LattixSnapshot baseSnapshot, LattixSnapshot snapshot, BitReader reader, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(baseSnapshot);
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(reader);
        _baseSnapshot = baseSnapshot;
        _snapshot = snapshot;
        _reader = reader;
        _arena = arena;
        var b = baseSnapshot.Entities.Length;

        MalformedBody.Require(reader, 1, "owner flag");
        if (reader.ReadBool())
        {
            MalformedBody.Require(reader, 8, "owner");
            snapshot.Owner = new ClientId(reader.ReadByte(8));
        }
        else
        {
            snapshot.Owner = baseSnapshot.Owner;
        }

        var wB = SnapshotUtilities.GetBitCapacity(b);
        MalformedBody.Require(reader, wB + 16, "entity counts");
        int r = reader.ReadUshort(wB);
        int a = reader.ReadUshort(16);
        if (r > b)
        {
            MalformedBody.Throw("{0} entities removed of {1}", r, b);
        }

        MalformedBody.Require(reader, (long)r * wB, "removed entities");
        var removed = arena.Take<ushort>(r + 1);
        reader.Read16(removed.Buffer, r, wB);
        removed.Buffer[r] = (ushort)b;
        CheckAscending(removed, r, b, "removed entity");

        var s32 = b - r + a;
        if (s32 > ushort.MaxValue)
        {
            MalformedBody.Throw("{0} base entities less {1} plus {2} make {3}", b, r, a, s32);
        }

        var s = s32;
        var wS = SnapshotUtilities.GetBitCapacity(s);
        MalformedBody.Require(reader, ((long)a * wS) + ((long)a * 32), "added entities");
        var added = arena.Take<ushort>(a + 1);
        added.Buffer[a] = (ushort)s;
        reader.Read16(added.Buffer, a, wS);
        CheckAscending(added, a, s, "added entity");
        var addedIds = arena.Take<NetworkEntity>(a);
        var addedGenerations = arena.Take<NetworkGeneration>(a);
        var addedOwners = arena.Take<OwnerClientId>(a);
        reader.Read(addedIds.AsBytes());
        reader.Read(addedGenerations.AsBytes());
        reader.Read(addedOwners.AsBytes());

        _archetypeBaseHeaderToHeader = arena.TakeClean<SnapshotArray<ushort>>(baseSnapshot.ArchetypeCount);
        _carriedWhole = arena.TakeClean<bool>(baseSnapshot.ArchetypeCount);
        _sentOverCopy = arena.TakeClean<bool>(baseSnapshot.ArchetypeCount);
        _sameEntities = r == 0 && a == 0;
        if (_sameEntities)
        {
            snapshot.AllocateCopy<NetworkEntity>(baseSnapshot.Entities, out snapshot.Entities);
            snapshot.AllocateCopy<NetworkGeneration>(baseSnapshot.Generations, out snapshot.Generations);
            snapshot.AllocateCopy<OwnerClientId>(baseSnapshot.Owners, out snapshot.Owners);
            _entityCount = b;
            _baseToSnapshot = SnapshotUtilities.TakeRange(b, arena);
            _dataFormatter = new SnapshotDataFormatter(snapshot, arena);
            snapshot.CopyArchetypesFrom(baseSnapshot);
            return;
        }

        // Kept base entities fill the places the added ones leave free, in base order; removed ones go to slot S.
        // Between a removal and an addition the kept entities move as one run.
        var ids = snapshot.Allocate(s, out snapshot.Entities).Buffer;
        var generations = snapshot.Allocate(s, out snapshot.Generations).Buffer;
        var owners = snapshot.Allocate(s, out snapshot.Owners).Buffer;
        var baseIds = baseSnapshot.Entities.Slice.Buffer;
        var baseGenerations = baseSnapshot.Generations.Slice.Buffer;
        var baseOwners = baseSnapshot.Owners.Slice.Buffer;
        var map = arena.Take<ushort>(b);
        int from = 0, to = 0, ai = 0, ri = 0;
        while (true)
        {
            var run = Math.Min(removed.Buffer[ri] - from, added.Buffer[ai] - to);
            if (run > 0)
            {
                new Slice<NetworkEntity>(ids + to, run).CopyFrom(new Slice<NetworkEntity>(baseIds + from, run));
                new Slice<NetworkGeneration>(generations + to, run).CopyFrom(new Slice<NetworkGeneration>(baseGenerations + from, run));
                new Slice<OwnerClientId>(owners + to, run).CopyFrom(new Slice<OwnerClientId>(baseOwners + from, run));
                SnapshotUtilities.FillRange(new Slice<ushort>(map.Buffer + from, run), (ushort)to);

                from += run;
                to += run;
            }

            if (ai < a && added.Buffer[ai] == to)
            {
                ids[to] = addedIds.Buffer[ai];
                generations[to] = addedGenerations.Buffer[ai];
                owners[to] = addedOwners.Buffer[ai];
                ai++;
                to++;
            }
            else if (ri < r && removed.Buffer[ri] == from)
            {
                map.Buffer[from] = (ushort)s;
                ri++;
                from++;
            }
            else
            {
                break;
            }
        }

        _entityCount = s;
        _baseToSnapshot = map;
        _dataFormatter = new SnapshotDataFormatter(snapshot, arena);
        snapshot.CopyArchetypesFrom(baseSnapshot);
    }

    /// <summary>Per archetype, whether it was carried from the base as it stood: checked when the base was made.</summary>
    internal Slice<bool> CarriedWhole => _carriedWhole;

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        // The usual archetype between ticks of the same entities: no header delta, so header and channels stay as
        // copied from the base and no row map is needed. Inline in the walk; everything else is one call.
        if (_sameEntities && _reader.TryReadZeroBit())
        {
            _carriedWhole[archetype.Index] = true;
            return;
        }

        VisitHeader(archetype.Index);
    }

    // The header's work does not depend on the archetype's type: one body for all, not one per archetype.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void VisitHeader(int index)
    {
        MalformedBody.Require(_reader, 1, "header delta flag of archetype", index);
        if (_reader.ReadBool())
        {
            ReadHeaderDelta(index);
        }
        else if (_sameEntities)
        {
            // Header and channels stay as copied from the base, so no row map is needed.
            _carriedWhole[index] = true;
            _dataFormatter.SetSelectionAt(index, default);
        }
        else
        {
            CarryHeader(index);
        }
    }

    /// <summary>Nothing sent for the archetype: its base rows whose entities stay, in base order.</summary>
    private void CarryHeader(int index)
    {
        Slice<ushort> baseHeader = _baseSnapshot.HeaderAt(index);
        var m = baseHeader.Length;
        var s = _entityCount;
        var toSnapshot = _baseToSnapshot.Slice.Buffer;

        // The copied header takes the surviving rows' entity numbers in place, in base order.
        ref var header = ref _snapshot.HeaderAt(index);
        var rows = header.Slice.Buffer;
        var kept = 0;
        for (var r = 0; r < m; r++)
        {
            var e = toSnapshot[baseHeader.Buffer[r]];
            rows[kept] = e;
            kept += e != s ? 1 : 0;
        }

        _dataFormatter.SetSelectionAt(index, default);
        if (kept == m)
        {
            // Every row stays, in base order: the channels as copied are right, only the entity numbers moved.
            _carriedWhole[index] = true;
            return;
        }

        // The rows of the entities that left are gone: the channels are laid out again for the header's rows.
        header = new SnapshotArray<ushort>(rows, kept);
        var carried = _arena.Take<ushort>(m);
        var row = 0;
        for (var r = 0; r < m; r++)
        {
            var stays = toSnapshot[baseHeader.Buffer[r]] != s;
            carried.Buffer[r] = (ushort)(stays ? row : kept);
            row += stays ? 1 : 0;
        }

        _archetypeBaseHeaderToHeader[index] = carried;
    }

    /// <summary>The archetype's removed rows and its new or changed rows, from the stream.</summary>
    private void ReadHeaderDelta(int index)
    {
        Slice<ushort> baseHeader = _baseSnapshot.HeaderAt(index);
        var m = baseHeader.Length;
        var s = _entityCount;
        var wM = SnapshotUtilities.GetBitCapacity(m);
        var wS = SnapshotUtilities.GetBitCapacity(s);
        MalformedBody.Require(_reader, wM + wS, "header delta counts of archetype", index);
        int x = _reader.ReadUshort(wM);
        int count = _reader.ReadUshort(wS);
        if (x > m || count > s)
        {
            MalformedBody.Throw("archetype {0} removes {1} of {2} rows and selects {3} of {4} entities", index, x, m, count, s);
        }

        var map = _arena.Take<ushort>(m);
        var selection = _arena.Take<ushort>(count);
        using (_arena.EnterScope())
        {
            MalformedBody.Require(_reader, ((long)x * wM) + ((long)count * wS), "header delta lists of archetype", index);
            var removedRows = _arena.Take<ushort>(x);
            var selected = _arena.Take<ushort>(count);
            _reader.Read16(removedRows.Buffer, x, wM);
            _reader.Read16(selected.Buffer, count, wS);

            // The usual delta: no row removed, none of the rows' entities gone, every selected entity with a row.
            var allSurvive = x == 0 && NoRowLeft(baseHeader);
            if (allSurvive)
            {
                CheckAscending(selected, count, s, "selected entity");
                if (TryReadResent(index, baseHeader, selected, count, selection))
                {
                    _dataFormatter.SetSelectionAt(index, selection);
                    return;
                }
            }

            LayOutHeader(index, removedRows, selected, map, selection, allSurvive);
        }

        _archetypeBaseHeaderToHeader[index] = map;
        _dataFormatter.SetSelectionAt(index, selection);
    }

    /// <summary>Whether every base row's entity is still there: always between ticks of the same entities.</summary>
    private bool NoRowLeft(Slice<ushort> baseHeader)
    {
        if (_sameEntities)
        {
            return true;
        }

        var s = _entityCount;
        var toSnapshot = _baseToSnapshot.Slice.Buffer;
        var left = 0;
        for (var r = 0; r < baseHeader.Length; r++)
        {
            left |= toSnapshot[baseHeader.Buffer[r]] == s ? 1 : 0;
        }

        return left == 0;
    }

    /// <summary>
    /// The archetype's rows laid out again: the surviving base rows in order, the new entities' rows where the
    /// stream puts them, and the map from base rows to rows. Kept apart from the usual delta so that its frame
    /// and its checks cost only the archetypes that take it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LayOutHeader(int index, Slice<ushort> removedRows, Slice<ushort> selected, Slice<ushort> map, Slice<ushort> selection, bool allSurvive)
    {
        Slice<ushort> baseHeader = _baseSnapshot.HeaderAt(index);
        var m = baseHeader.Length;
        var s = _entityCount;
        var toSnapshot = _baseToSnapshot.Slice.Buffer;
        var x = removedRows.Length;
        var count = selected.Length;
        using (_arena.EnterScope())
        {
            // With no row removed and every row's entity still there (checked before, when the selection was read
            // in order) every base row survives.
            var survive = _arena.Take<byte>(m);
            var d = 0;
            for (var r = 0; r < m && !allSurvive; r++)
            {
                var alive = toSnapshot[baseHeader.Buffer[r]] != s ? 1 : 0;
                survive.Buffer[r] = (byte)alive;
                d += alive ^ 1;
            }

            var previous = -1;
            for (var i = 0; i < x; i++)
            {
                int row = removedRows.Buffer[i];
                if (row <= previous || row >= m || survive.Buffer[row] == 0)
                {
                    MalformedBody.Throw("archetype {0} removes row {1} after {2} of {3}", index, row, previous, m);
                }

                survive.Buffer[row] = 0;
                previous = row;
            }

            CheckAscending(selected, count, s, "selected entity");
            if (allSurvive)
            {
                survive.Set((byte)1);
            }

            // A selected entity pairs only with the base row that carries that very entity on.
            var matched = _arena.TakeClean<byte>(m);
            var newRows = _arena.Take<int>(count);
            int u = 0, cursor = 0;
            for (var j = 0; j < count; j++)
            {
                var entity = selected.Buffer[j];
                var hit = false;
                for (var p = cursor; p < m; p++)
                {
                    if (toSnapshot[baseHeader.Buffer[p]] == entity)
                    {
                        matched.Buffer[p] = 1;
                        cursor = p + 1;
                        hit = true;
                        break;
                    }
                }

                if (!hit)
                {
                    newRows.Buffer[u++] = j;
                }
            }

            var n32 = m - (x + d) + u;
            if (n32 < 0 || n32 > ushort.MaxValue)
            {
                MalformedBody.Throw("archetype {0} would hold {1} rows", index, n32);
            }

            var n = n32;
            var wN = SnapshotUtilities.GetBitCapacity(n);
            MalformedBody.Require(_reader, (long)count * wN, "selected rows of archetype", index);
            _reader.Read16(selection.Buffer, count, wN);
            CheckAscending(selection, count, n, "selected row");

            int q = 0, c = 0;
            for (var r = 0; r < m; r++)
            {
                while (c < u && q == selection.Buffer[newRows.Buffer[c]])
                {
                    c++;
                    q++;
                }

                if (survive.Buffer[r] != 0)
                {
                    map.Buffer[r] = (ushort)q;
                    q++;
                }
                else
                {
                    map.Buffer[r] = (ushort)n;
                }
            }

            var header = _arena.TakeClean<ushort>(n);
            for (var r = 0; r < m; r++)
            {
                if (survive.Buffer[r] != 0)
                {
                    header.Buffer[map.Buffer[r]] = toSnapshot[baseHeader.Buffer[r]];
                }
            }

            for (var i = 0; i < u; i++)
            {
                var j = newRows.Buffer[i];
                header.Buffer[selection.Buffer[j]] = selected.Buffer[j];
            }

            var sameRows = n == m;
            for (var r = 0; r < m; r++)
            {
                if (matched.Buffer[r] != 0)
                {
                    map.Buffer[r] = (ushort)n;
                }

                sameRows &= map.Buffer[r] == r || map.Buffer[r] == n;
            }

            _snapshot.AllocateHeaderAt(index, n).CopyFrom(header);
            _sentOverCopy[index] = sameRows;
        }
    }

    /// <summary>
    /// The usual header delta: every base row stays and every selected entity already has a row, so the rows keep
    /// their places, the header is the base's renumbered for the entities, and only the selected rows' values are
    /// sent again. False, with nothing read, when a selected entity has no row yet.
    /// </summary>
    private bool TryReadResent(int index, Slice<ushort> baseHeader, Slice<ushort> selected, int count, Slice<ushort> selection)
    {
        var m = baseHeader.Length;
        var toSnapshot = _baseToSnapshot.Slice.Buffer;

        // The rows' entities, in the snapshot's numbering: ascending, as the map keeps the order of kept entities.
        var rows = _snapshot.HeaderAt(index).Slice.Buffer;
        if (!_sameEntities)
        {
            for (var r = 0; r < m; r++)
            {
                rows[r] = toSnapshot[baseHeader.Buffer[r]];
            }
        }

        // One walk along the rows costs a step a row; halving, a few steps an entity that no predictor foresees:
        // it pays only for a few entities among many rows.
        var halve = count * 32 < m;
        var p = 0;
        for (var j = 0; j < count; j++)
        {
            var entity = selected.Buffer[j];
            p = halve ? LowerBound(rows, p, m, entity) : Walk(rows, p, m, entity);
            if (p == m || rows[p] != entity)
            {
                // The general path lays the header out again from the base.
                return false;
            }

            p++;
        }

        // The rows sent again; the values of the others stay as copied from the base.
        var wN = SnapshotUtilities.GetBitCapacity(m);
        MalformedBody.Require(_reader, (long)count * wN, "selected rows of archetype", index);
        _reader.Read16(selection.Buffer, count, wN);
        CheckAscending(selection, count, m, "selected row");
        _sentOverCopy[index] = true;
        return true;
    }

    // The first of rows[from..to) not below the entity, rows ascending; each step picks its half without a branch.
    private static int LowerBound(ushort* rows, int from, int to, ushort entity)
    {
        var n = to - from;
        if (n == 0)
        {
            return from;
        }

        while (n > 1)
        {
            var half = n >> 1;
            from = rows[from + half - 1] < entity ? from + half : from;
            n -= half;
        }

        return rows[from] < entity ? from + 1 : from;
    }

    private static int Walk(ushort* rows, int from, int to, ushort entity)
    {
        while (from < to && rows[from] < entity)
        {
            from++;
        }

        return from;
    }

    /// <summary>
    /// The base row to row map of an archetype whose rows kept their places, for the buffers that still walk one:
    /// every row to itself but the sent ones, which take nothing from the base.
    /// </summary>
    private Slice<ushort> ResentMap(int index)
    {
        Slice<ushort> map = _archetypeBaseHeaderToHeader[index];
        var m = _baseSnapshot.HeaderAt(index).Length;
        if (map.Length == m)
        {
            return map;
        }

        map = _arena.Take<ushort>(m);
        SnapshotUtilities.FillRange(map, 0);
        Slice<ushort> selection = _dataFormatter.GetSelectionAt(index);
        for (var j = 0; j < selection.Length; j++)
        {
            map.Buffer[selection.Buffer[j]] = (ushort)m;
        }

        _archetypeBaseHeaderToHeader[index] = map;
        return map;
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        // Nothing of a carried archetype was sent: the channel is the base's, copied at construction.
        if (!_carriedWhole[archetype.Index])
        {
            ReadValues(archetype, component);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReadValues<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        if (_sentOverCopy[archetype.Index])
        {
            _dataFormatter.ReadOver(archetype, component, _reader);
            return;
        }

        _dataFormatter.Read(archetype, component, _reader);
        var baseValues = _baseSnapshot.Get(archetype, component);
        var values = _snapshot.Get(archetype, component);
        Slice<ushort> map = _archetypeBaseHeaderToHeader[archetype.Index];
        var rows = values.Length;
        var count = Math.Min(baseValues.Length, map.Length);
        for (var i = 0; i < count; i++)
        {
            var j = map.Buffer[i];
            if (j != rows)
            {
                values.Buffer[j] = baseValues.Buffer[i];
            }
        }
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        // Nothing of a carried archetype was sent: sizes and items are the base's, copied at construction.
        if (_carriedWhole[archetype.Index])
        {
            return;
        }

        _dataFormatter.ReadSizes(archetype, buffer, _reader);
        var baseBuffers = _baseSnapshot.Get(archetype, buffer);
        Slice<ushort> map = _sentOverCopy[archetype.Index] ? ResentMap(archetype.Index) : _archetypeBaseHeaderToHeader[archetype.Index];
        var sizes = _snapshot.Get(archetype, buffer).Sizes;
        var rows = sizes.Length;
        var carried = Math.Min(baseBuffers.Length, map.Length);
        var baseSizes = baseBuffers.Sizes;
        for (var i = 0; i < carried; i++)
        {
            var j = map.Buffer[i];
            if (j != rows)
            {
                sizes.Buffer[j] = baseSizes.Buffer[i];
            }
        }

        _dataFormatter.ReadData(archetype, buffer, _reader);
        var buffers = _snapshot.Get(archetype, buffer);
        using var scope = _arena.EnterScope();
        var baseItems = baseBuffers.Data;
        var baseOffsets = baseBuffers.GetOffsets(_arena);
        var items = buffers.Data;
        var offsets = buffers.GetOffsets(_arena);
        for (var i = 0; i < carried; i++)
        {
            var j = map.Buffer[i];
            int n = baseSizes.Buffer[i];
            if (j == rows || n == 0)
            {
                continue;
            }

            items.Slice(offsets.Buffer[j], n).CopyFrom(baseItems.Slice(baseOffsets.Buffer[i], n));
        }
    }

    private static void CheckAscending(Slice<ushort> values, int count, int limit, string field)
    {
        var previous = -1;
        for (var i = 0; i < count; i++)
        {
            int value = values.Buffer[i];
            if (value <= previous || value >= limit)
            {
                ThrowOutOfOrder(field, value, previous, limit);
            }

            previous = value;
        }
    }

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowOutOfOrder(string field, int value, int previous, int limit) =>
        MalformedBody.Throw($"{field} {value} after {previous} of {limit}");
}

/// <summary>A delta body written from two snapshots or read against a base, then checked.</summary>
internal static class DeltaSnapshotBody
{
    /// <summary>Writes <paramref name="snapshot"/> as a difference to <paramref name="baseSnapshot"/>: two passes of the module.</summary>
    public static void Write(LattixSnapshot baseSnapshot, LattixSnapshot snapshot, BitWriter writer, Arena arena)
    {
        using var scope = arena.EnterScope();
        var changes = new ChangesCollectionContext(baseSnapshot, snapshot, arena);
        snapshot.Traits.Visit(ref changes);
        var context = new WriteDeltaContext(changes, writer, null);
        snapshot.Traits.Visit(ref context);
    }

    /// <summary>Clears <paramref name="snapshot"/> and rebuilds it from a delta against <paramref name="baseSnapshot"/>; refuses malformed bodies.</summary>
    public static void Read(LattixSnapshot baseSnapshot, LattixSnapshot snapshot, BitReader reader, Arena arena)
    {
        snapshot.Clear();
        using (arena.EnterScope())
        {
            ReadDeltaContext context = default;
            try
            {
                context = new ReadDeltaContext(baseSnapshot, snapshot, reader, arena);
                snapshot.Traits.Visit(ref context);
            }
            catch (OverflowException e)
            {
                MalformedBody.Throw("the body ends inside a section: " + e.Message, e);
            }

            // The archetypes carried as they stood hold the base's checked layout. A rebuilt archetype's channels
            // are sized by its header and their sizes as they are read, so its header is what is left to check.
            var check = new ValidateSnapshotContext(snapshot);
            check.CheckEntityLists();
            var carried = context.CarriedWhole;
            for (var i = 0; i < snapshot.ArchetypeCount; i++)
            {
                if (!carried[i])
                {
                    check.CheckHeader(i);
                }
            }
        }
    }
}
