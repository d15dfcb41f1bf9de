/*
 * Applies the loop's snapshot to the world, building a new ImportContext on each run. Its
 * constructor checks the snapshot, pairs snapshot and local entities by sorted key, tags or
 * creates the unpaired ones, and leaves the imported entities in ascending order. The traits then
 * visit the context: an archetype's header visit splits that list into members and others, and its
 * component and buffer visits write to the first and remove from the second. The header visit must
 * therefore come first. Working arrays come from the system's arena.
 */
using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Lattix.Network;

/// <summary>The loop that imports a received snapshot into the world; a type of its own beside the export loop.</summary>
public sealed class ImportSnapshotLoop : SnapshotLoop
{
    public int AppliedInputTick;

    /// <summary>Set by the game state before every run for the loop's other systems; the import does not read it.</summary>
    public bool RestorePredicted;
}

/// <summary>
/// Applies the loop's snapshot to the world: network entities matched by key, vanished ones tagged destroyed,
/// new ones created, then every archetype's components and buffers written or removed.
/// </summary>
public sealed class SnapshotImportSystem : ComponentSystem<LattixSnapshot>
{
    private readonly SnapshotTraits _snapshotTraits;
    private readonly INetworkLogger? _logger;
    private Group? _networkEntities;

    public SnapshotImportSystem(SnapshotTraits snapshotTraits, INetworkLogger? logger)
        : base(lockWorld: true)
    {
        ArgumentNullException.ThrowIfNull(snapshotTraits);
        _snapshotTraits = snapshotTraits;
        _logger = logger;
    }

    /// <summary>
    /// Entities already tagged destroyed are left out, so a key that returns in a later snapshot
    /// gets a new entity instead of reviving the old one.
    /// </summary>
    protected override void Initialize() =>
        _networkEntities = CreateGroup()
            .Require<NetworkEntity>(true)
            .Require<NetworkGeneration>(true)
            .ExcludeTag<NetworkDestroyedTag>();

    protected override void Execute()
    {
        // The constructor already changes the world, matching, tagging and creating entities
        // before the first visit.
        var context = new ImportContext(LoopData, _networkEntities!, World, Arena, _logger);
        _snapshotTraits.Visit(ref context);
    }
}

/// <summary>Inversions of index permutations.</summary>
public static unsafe class IndirectionExtensions
{
    public static Slice<int> TakeIndirectionInverse(this Arena arena, Slice<int> indirection)
    {
        var inverse = arena.Take<int>(indirection.Length);
        InvertIndirection(indirection, inverse);
        return inverse;
    }

    /// <summary>
    /// The input must be a permutation of 0 to Length − 1 and the target at least as long, since
    /// each value is used directly as an index. For example {2, 0, 1} becomes {1, 2, 0}.
    /// </summary>
    public static void InvertIndirection(Slice<int> indirection, Slice<int> invertedIndirection)
    {
        for (var i = 0; i < indirection.Length; i++)
        {
            invertedIndirection.Buffer[indirection.Buffer[i]] = i;
        }
    }
}

/// <summary>One import run: the entity matching at construction, then per archetype its members and rows.</summary>
public readonly unsafe struct ImportContext : ISnapshotVisitor
{
    private readonly LattixSnapshot _snapshot;
    private readonly World _world;
    private readonly Arena _arena;
    private readonly SnapshotArray<Entity> _localEntities;
    private readonly SnapshotArray<int> _snapshotToLocal;
    private readonly SnapshotArray<ImportDescriptor> _descriptors;

    public ImportContext(LattixSnapshot snapshot, Group networkEntities, World world, Arena arena, INetworkLogger? logger)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        ArgumentNullException.ThrowIfNull(networkEntities);

        // A snapshot that breaks its layout is refused before the world changes at all.
        SnapshotConsistency.Check(snapshot);

        var s = snapshot.Entities.Length;
        // Indexed by snapshot entity; the walk fills the matched slots and the creation step fills
        // the others.
        var localBySnapshot = arena.TakeClean<Entity>(s);
        var group = networkEntities.Entities;
        var l = group.Length;
        var ids = networkEntities.GetComponents<NetworkEntity>();
        var generations = networkEntities.GetComponents<NetworkGeneration>();
        world.GetComponents(group, OwnerClientId.Invalid, out Slice<OwnerClientId> owners);
        var predicted = networkEntities.HasComponents<PredictedEntity>();

        var localKeys = SnapshotUtilities.GetKeys(ids, generations, owners, arena);
        // Sorts the keys and returns where each came from: localOrder[j] is the group position of
        // the j-th smallest key.
        var localOrder = Radix.SortWithIndirection(localKeys, arena);
        // Both flag arrays are indexed by group position, not by sorted key, so they line up with
        // group in the calls below.
        var removePredicted = arena.TakeClean<bool>(l);
        var destroy = arena.TakeClean<bool>(l);
        var snapshotKeys = snapshot.GetKeys(arena);
        var snapshotOrder = Radix.SortWithIndirection(snapshotKeys, arena);
        // Sized for the worst case, in which every snapshot entity is new; c counts the entries in
        // use.
        var newIndices = arena.Take<int>(s);
        var c = 0;

        int i = 0, j = 0;
        // Merge walk over two ascending key lists. With snapshot keys {10, 30} and local keys {10,
        // 20}, 10 is matched, 20 is marked for destruction, and 30 is left for the loop below,
        // which lists it as new.
        while (i < s && j < l)
        {
            var key = snapshotKeys.Buffer[i];
            var index = snapshotOrder.Buffer[i];
            while (j < l && localKeys.Buffer[j] < key)
            {
                var g = localOrder.Buffer[j];
                // A predicted entity that the snapshot does not contain is spared the tag and
                // stays in the world.
                destroy.Buffer[g] = !predicted.Buffer[g];
                j++;
            }

            // Leaves i where it is, so the current key is picked up as new after the walk.
            if (j == l)
            {
                break;
            }

            if (localKeys.Buffer[j] == key)
            {
                var g = localOrder.Buffer[j];
                localBySnapshot.Buffer[index] = group.Buffer[g];
                // A matched entity is now backed by the snapshot, so it loses its predicted mark
                // if it had one.
                removePredicted.Buffer[g] = predicted.Buffer[g];
                i++;
                j++;
            }
            else
            {
                newIndices.Buffer[c++] = index;
                i++;
            }
        }

        // At most one of the two remaining loops has work, since the walk ends when either list
        // runs out.
        for (; j < l; j++)
        {
            var g = localOrder.Buffer[j];
            destroy.Buffer[g] = !predicted.Buffer[g];
        }

        for (; i < s; i++)
        {
            newIndices.Buffer[c++] = snapshotOrder.Buffer[i];
        }

        world.AddTags<NetworkDestroyedTag>(group, destroy, sorted: true);
        world.RemoveComponents<PredictedEntity>(group, removePredicted, sorted: true);

        if (c > 0)
        {
            var created = arena.Take<Entity>(c);
            world.EntityManager.Create(created, forceAscending: false);
            // The entities were created without a forced order, but AddComponents is told below
            // that they are sorted. Sorting before they are paired with snapshot indices means no
            // permutation has to be tracked.
            if (c > 1)
            {
                Radix.Sort(created.Reinterpret<uint>(), arena);
            }

            var newIds = arena.Take<NetworkEntity>(c);
            var newGenerations = arena.Take<NetworkGeneration>(c);
            var newOwners = arena.Take<OwnerClientId>(c);
            for (var k = 0; k < c; k++)
            {
                var index = newIndices.Buffer[k];
                // Position k ties the created entity to its snapshot index, and the three arrays
                // below follow the same k.
                localBySnapshot.Buffer[index] = created.Buffer[k];
                newIds.Buffer[k] = snapshot.Entities[index];
                newGenerations.Buffer[k] = snapshot.Generations[index];
                newOwners.Buffer[k] = snapshot.Owners[index];
            }

            world.AddComponents(created, newIds, sorted: true);
            world.AddComponents(created, newGenerations, sorted: true);
            world.AddComponents(created, newOwners, sorted: true);
        }

        // Sorts the entities in place, so the array is no longer in snapshot order; the inverse
        // leads from a snapshot index to the new position. Entities {8, 3, 5} become {3, 5, 8}
        // with order {1, 2, 0} and inverse {2, 0, 1}.
        var order = Radix.SortWithIndirection(localBySnapshot.Reinterpret<uint>(), arena);
        var inverse = arena.TakeIndirectionInverse(order);
        if (inverse.Length != snapshot.Entities.Length)
        {
            throw new InvalidOperationException("Invalid import mapping size");
        }

        _snapshot = snapshot;
        _world = world;
        _arena = arena;
        _localEntities = localBySnapshot;
        _snapshotToLocal = inverse;
        // One slot per archetype, filled by its header visit and read by its component and buffer
        // visits.
        _descriptors = arena.Take<ImportDescriptor>(snapshot.ArchetypeCount);
    }

    /// <summary>The local entity of every snapshot entity, ascending by entity id.</summary>
    public Slice<Entity> LocalEntities => _localEntities;

    /// <summary>Per snapshot entity index, its local entity's position in <see cref="LocalEntities"/>.</summary>
    public Slice<int> SnapshotToLocal => _snapshotToLocal;

    public void Visit<THeader>(NetworkArchetype<THeader> archetype)
    {
        var header = _snapshot.GetHeader(archetype);
        var m = header.Length;
        var n = _localEntities.Length;
        // These two are taken before the scope opens because the descriptor keeps them for later
        // visits; what is taken inside the scope is only needed here.
        var rowOf = _arena.Take<ushort>(n);
        var arranged = _arena.Take<Entity>(n);
        using var scope = _arena.EnterScope();
        // Row r's header entry is a snapshot index, which this turns into the entity's position in
        // LocalEntities.
        var positions = SnapshotUtilities.TakeSelection<int>(_snapshotToLocal, header, _arena);
        var member = _arena.TakeClean<bool>(n);
        for (var r = 0; r < m; r++)
        {
            var p = positions.Buffer[r];
            member.Buffer[p] = true;
            rowOf.Buffer[p] = (ushort)r;
        }

        var kept = 0;
        // Packs the rows of members to the front in entity order. Rows at positions {3, 1} give
        // rowOf[3] = 0 and rowOf[1] = 1, packed to {1, 0}. Since kept never exceeds p, no unread
        // entry is overwritten.
        for (var p = 0; p < n; p++)
        {
            if (member.Buffer[p])
            {
                rowOf.Buffer[kept++] = rowOf.Buffer[p];
            }
        }

        // Two rows that point to the same entity set one flag between them, which leaves kept
        // below m.
        if (kept != m)
        {
            throw new InvalidOperationException("Imported header indirection corrupted");
        }

        SnapshotUtilities.Arrange(_localEntities, member, arranged, _arena);
        _descriptors[archetype.Index] = new ImportDescriptor(arranged, rowOf.Take(m));
    }

    public void Visit<THeader, TComponent>(NetworkArchetype<THeader> archetype, NetworkComponent<TComponent> component)
        where TComponent : unmanaged, IComponentData
    {
        using var scope = _arena.EnterScope();
        var channel = _snapshot.Get(archetype, component);
        var n = channel.Length;
        var descriptor = _descriptors[archetype.Index];
        // The channel is in row order but the entities ascend, so the values are rearranged to
        // match them one to one.
        var values = SnapshotUtilities.TakeSelection(channel, descriptor.HeaderIndirection, _arena);
        Slice<Entity> arranged = descriptor.ArrangedLocals;
        _world.AddComponents(arranged.Take(n), values, sorted: true);
        // The rest are imported entities outside this archetype's header. Spared predicted
        // entities are not in the list and keep their components.
        _world.RemoveComponents<TComponent>(arranged.Slice(n));
    }

    public void Visit<THeader, TItem>(NetworkArchetype<THeader> archetype, NetworkBuffer<TItem> buffer)
        where TItem : unmanaged, IBufferItemData
    {
        using var scope = _arena.EnterScope();
        var buffers = _snapshot.Get(archetype, buffer);
        var n = buffers.Length;
        // Rows differ in length and share one data block, so each row's start has to be worked out
        // from the sizes: 2, 0 and 3 start at 0, 2 and 2.
        var offsets = buffers.GetOffsets(_arena);
        var descriptor = _descriptors[archetype.Index];
        Slice<Entity> arranged = descriptor.ArrangedLocals;
        var iterator = _world.RequireBuffers<TItem>(arranged.Take(n), _arena, sorted: true);
        var sizes = buffers.Sizes;
        var data = buffers.Data;
        Slice<ushort> rows = descriptor.HeaderIndirection;
        for (var k = 0; k < n; k++)
        {
            // k counts members in entity order, while sizes and offsets are in header row order,
            // so both are looked up through r.
            var r = rows.Buffer[k];
            iterator[k].Reset(new Slice<TItem>(data.Buffer + offsets.Buffer[r], sizes.Buffer[r]));
        }

        _world.RemoveBuffers<TItem>(arranged.Slice(n));
    }

    /// <summary>An archetype's members first and the other imported entities after, each ascending; and each member's row.</summary>
    public readonly struct ImportDescriptor
    {
        public readonly SnapshotArray<Entity> ArrangedLocals;
        /// <summary>
        /// Entry k belongs to ArrangedLocals[k]. It is as long as the member count, while
        /// ArrangedLocals covers every imported entity.
        /// </summary>
        public readonly SnapshotArray<ushort> HeaderIndirection;

        public ImportDescriptor(Slice<Entity> arrangedLocals, Slice<ushort> headerIndirection)
        {
            ArrangedLocals = arrangedLocals;
            HeaderIndirection = headerIndirection;
        }
    }
}
