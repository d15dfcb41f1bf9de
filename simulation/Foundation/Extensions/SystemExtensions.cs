using Lattix;
using NativeMemory.Collections;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation.Extensions;

/// <summary>Helpers that battle systems use on their groups.</summary>
public static unsafe class SystemExtensions
{
    /// <summary>Narrows the group to the packing phase of a round, so its system runs only while packing lasts.</summary>
    public static Group RequireRoundPackingGroup(this Group group) => group.RequireRoundPhase<RoundPackingTimer>();

    /// <summary>Narrows the group to the fight phase of a round, so its system runs only while the fight lasts.</summary>
    public static Group RequireRoundBattleGroup(this Group group) => group.RequireRoundPhase<RoundBattleTimer>();

    private static Group RequireRoundPhase<TPhase>(this Group group)
        where TPhase : unmanaged, IComponentData =>
        group.Require<BattleStarted>(useCache: true)
            .Require<TPhase>(useCache: true)
            .Exclude<BattleFinished>()
            .EnsureNotEmpty();

    /// <summary>
    /// Writes, per entity of the group's current index, the position in <paramref name="sortedEntities"/> of the
    /// entity its <typeparamref name="TComponent"/> refers to, or the list's length when that entity is not listed.
    /// </summary>
    public static void BinarySearchReferences<TComponent>(this Group group, Slice<Entity> sortedEntities, Slice<int> indices)
        where TComponent : unmanaged, IComponentData =>
        BinarySearchReferences(group.GetComponents<TComponent>(), sortedEntities, indices);

    /// <summary>As the other form, into a new block of <paramref name="arena"/>.</summary>
    public static Slice<int> BinarySearchReferences<TComponent>(this Group group, Slice<Entity> sortedEntities, Arena arena)
        where TComponent : unmanaged, IComponentData
    {
        var references = group.GetComponents<TComponent>();
        var indices = new Slice<int>(arena.TakeRaw<int>(references.Length), references.Length);
        BinarySearchReferences(references, sortedEntities, indices);
        return indices;
    }

    /// <summary>
    /// Writes for each reference its position in <paramref name="sortedEntities"/>, or the list's length when the
    /// referenced entity is not in it, so that callers can keep one spare slot for absent entities.
    /// </summary>
    internal static void BinarySearchReferences<TComponent>(
        Slice<TComponent> references, Slice<Entity> sortedEntities, Slice<int> indices)
        where TComponent : unmanaged
    {
        var entities = references.Reinterpret<Entity>();
        for (var i = 0; i < entities.Length; i++)
        {
            indices.Buffer[i] = sortedEntities.BinarySearchIndexUnsigned(entities.Buffer[i]);
        }
    }
}
