using System.Diagnostics;
using Lattix.Algorithms;
using NativeMemory.Collections;
using NativeMemory.Diagnostics;
using NativeMemory.Extensions;

namespace Lattix;

// Membership reads: versions, keys, alive counts, presence and row indices. Presence means a key in the table,
// so a row deleted and not yet flushed is still present; only the alive count looks at the filter.
public sealed partial class TableManager
{
    // How many keys per listed entity make a search cheaper than the walk over both lists.
    private const int SearchRatio = 4;

    public int GetVersion(ComponentType type) => _versions[type.TableIndex];

    /// <summary>
    /// How many times any table's version rose: while it stands, no version moved, so a view checks its requested
    /// tables once per change, not at every refresh.
    /// </summary>
    internal long VersionChanges => _versionChanges;

    /// <summary>versions[i] becomes the version of types[i].</summary>
    public void GetVersions(Slice<ComponentType> types, Slice<int> versions)
    {
        for (var i = 0; i < types.Length; i++)
        {
            versions[i] = _versions[types[i].TableIndex];
        }
    }

    public int GetAliveRowsCount(ComponentType type) => _filters.GetChunkSlice(type.TableIndex).CountTrue();

    /// <summary>The table's keys, deleted rows included; valid until the next insertion into or flush of the table.</summary>
    public Slice<Entity> GetKeys(ComponentType type) => _keys.GetChunkSlice(type.TableIndex);

    public bool HasRow(ComponentType type, Entity entity) =>
        type.TableIndex != 0 && FindRow(type.TableIndex, entity) >= 0;

    public bool HasRow<T>(Entity entity)
        where T : unmanaged, IComponentData => HasRow(GetComponentType<T>(), entity);

    /// <summary>
    /// filter[i] becomes whether entities[i] has a row; the whole filter is cleared first. The list must ascend;
    /// an entity below its predecessor reads as absent.
    /// </summary>
    public unsafe void HasRows(ComponentType type, Slice<Entity> entities, Slice<bool> filter)
    {
        if (entities.Length == 0)
        {
            return;
        }

        filter.ClearMemory();
        var keys = _keys.GetChunkSlice(type.TableIndex);
        var presence = new PresenceStep((byte*)filter.GetPointer());
        SortedWalk.Run<RepeatedKeys, PresenceStep>(entities, keys, keys.GetLowerBound(entities[0]), ref presence);
    }

    public void HasRows<T>(Slice<Entity> entities, Slice<bool> filter)
        where T : unmanaged, IComponentData => HasRows(GetComponentType<T>(), entities, filter);

    /// <summary>
    /// indirection[i] becomes the row of entities[i], which must ascend strictly; an entity without a row gets -1.
    /// The indirection holds while the table's version stays.
    /// </summary>
    public unsafe void GetUniqueIndirection(ComponentType type, Slice<Entity> entities, Slice<int> indirection)
    {
        if (entities.Length == 0)
        {
            return;
        }

        var keys = _keys.GetChunkSlice(type.TableIndex);
        var r = keys.GetLowerBound(entities[0]);

        // A list far shorter than the keys it spans (a tagged few among all movers) is searched, so that a
        // group's rebuilt rows cost what its index holds rather than what the table holds.
        if (keys.Length - r >= SearchRatio * (long)entities.Length)
        {
            KeySearch.FindRows(keys.Reinterpret<uint>(), r, entities.Reinterpret<uint>(), indirection);
            CheckAllHaveRows(indirection.Take(entities.Length));
            return;
        }

        var rows = indirection.GetPointer();
        var step = new RowStep(rows);
        var i = SortedWalk.Run<UniqueKeys, RowStep>(entities, keys, r, ref step);
        new Span<int>(rows + i, entities.Length - i).Fill(-1);
        CheckAllHaveRows(indirection.Take(entities.Length));
    }

    public void GetUniqueIndirection<T>(Slice<Entity> entities, Slice<int> indirection)
        where T : unmanaged, IComponentData => GetUniqueIndirection(GetComponentType<T>(), entities, indirection);

    /// <summary>The row of <paramref name="entity"/> in the table, or -1 when it has none.</summary>
    private int FindRow(ushort table, Entity entity)
    {
        var keys = _keys.GetChunkSlice(table);
        var r = keys.GetLowerBound(entity);
        return r < keys.Length && keys[r] == entity ? r : -1;
    }

    [Conditional("NATIVE_CHECKS")]
    private static void CheckAllHaveRows(Slice<int> indirection)
    {
        for (var i = 0; i < indirection.Length; i++)
        {
            NativeChecks.Assert(indirection[i] >= 0, "Entity without a row in the table");
        }
    }

    private readonly unsafe struct PresenceStep(byte* present) : IWalkStep
    {
        // Steps that pass keys write 0; the entity's last step writes its answer.
        public void Visit(int entity, int key, int match) => present[entity] = (byte)match;
    }

    private readonly unsafe struct RowStep(int* rows) : IWalkStep
    {
        // A step that passes a key writes -1 too; the entity's own step overwrites it.
        public void Visit(int entity, int key, int match) => rows[entity] = ((key + 1) * match) - 1;
    }
}
