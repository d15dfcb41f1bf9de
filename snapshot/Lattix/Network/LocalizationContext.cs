using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>
/// Fills a receiving client's copy of a snapshot: every entity, and per archetype only the rows its broadcast
/// mode and the entity's owner let that client see, with their component and buffer rows.
/// </summary>
public readonly unsafe struct LocalizationContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly LattixSnapshot _localizedSnapshot;
    private readonly Arena _arena;
    private readonly SnapshotArray<bool> _ownedFilter;
    private readonly SnapshotArray<SnapshotArray<ushort>> _ownedIndices;

    public LocalizationContext(LattixSnapshot snapshot, LattixSnapshot localizedSnapshot, ClientId owner, Arena arena)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(localizedSnapshot);
        _snapshot = snapshot;
        _localizedSnapshot = localizedSnapshot;
        _arena = arena;
        _ownedFilter = snapshot.GetOwnedFilter(owner, arena);
        _ownedIndices = arena.TakeClean<SnapshotArray<ushort>>(snapshot.ArchetypeCount);
        localizedSnapshot.Clear();
        localizedSnapshot.Owner = owner;
        localizedSnapshot.AllocateCopy<NetworkEntity>(snapshot.Entities, out localizedSnapshot.Entities);
        localizedSnapshot.AllocateCopy<NetworkGeneration>(snapshot.Generations, out localizedSnapshot.Generations);
        localizedSnapshot.AllocateCopy<OwnerClientId>(snapshot.Owners, out localizedSnapshot.Owners);
    }

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        var header = _snapshot.GetHeader(archetype);
        var n = header.Length;
        if (n == 0)
        {
            return;
        }

        NativeChecks.Assert(n <= ushort.MaxValue, "Header longer than 16-bit rows can count");
        var selection = _arena.TakeClean<ushort>(n);
        var owners = (byte*)_snapshot.Owners.Slice.Buffer;
        var owned = (byte*)_ownedFilter.Slice.Buffer;
        var broadcast = (int)archetype.Broadcast;

        // Owned rows pass with the Owner bit, others' rows with the NotOwner bit, rows without owner always.
        var ownerBit = broadcast & 1;
        var notOwnerBit = (broadcast >> 1) & 1;
        var k = 0;
        for (var r = 0; r < n; r++)
        {
            var e = header.Buffer[r];
            var unowned = owners[e] == 0 ? 1 : 0;
            var mine = owned[e];
            selection.Buffer[k] = (ushort)r;
            k += unowned | (mine & ownerBit) | ((mine ^ 1) & notOwnerBit);
        }

        var localized = _localizedSnapshot.AllocateHeader(archetype, k);
        for (var i = 0; i < k; i++)
        {
            localized.Buffer[i] = header.Buffer[selection.Buffer[i]];
        }

        _ownedIndices[archetype.Index] = selection.Take(k);
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        Slice<ushort> selection = _ownedIndices[archetype.Index];
        if (selection.Length == 0)
        {
            return;
        }

        var source = _snapshot.Get(archetype, component);
        var target = _localizedSnapshot.Allocate(archetype, component);
        SnapshotUtilities.FillSelection(source, selection, target);
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        Slice<ushort> selection = _ownedIndices[archetype.Index];
        var n = selection.Length;
        if (n == 0)
        {
            return;
        }

        var source = _snapshot.Get(archetype, buffer);
        var sourceSizes = source.Sizes;
        var target = _localizedSnapshot.Allocate(archetype, buffer);
        SnapshotUtilities.FillSelection(sourceSizes, selection, target.Sizes);
        target = _localizedSnapshot.AllocateData(buffer);
        using var scope = _arena.EnterScope();
        var sourceItems = source.Data;
        var offsets = source.GetOffsets(_arena);
        var targetItems = target.Data;
        var p = 0;
        for (var i = 0; i < n; i++)
        {
            var r = selection.Buffer[i];
            int c = sourceSizes.Buffer[r];
            if (c != 0)
            {
                targetItems.Slice(p, c).CopyFrom(sourceItems.Slice(offsets.Buffer[r], c));
                p += c;
            }
        }
    }
}
